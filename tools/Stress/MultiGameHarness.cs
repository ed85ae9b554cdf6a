/*
 * Ignores its arguments, prints "not yet" to standard error, returns 2.
 */
namespace Stress;

public static class MultiGameHarness
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("not yet");
        return 2;
    }
}
