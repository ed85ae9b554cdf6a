/*
 * Prints "not yet" to standard error and returns 2, whatever the arguments.
 */
namespace Stress;

public static class IoFaultHarness
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("not yet");
        return 2;
    }
}
