/*
 * Prints "not yet" to standard error and returns exit code 2.
 */
namespace Stress;

public static class DamageHarness
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("not yet");
        return 2;
    }
}
