/*
 * Ignores its arguments, writes one line to standard error and returns 2.
 */
namespace Stress;

public static class SoakHarness
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("not yet");
        return 2;
    }
}
