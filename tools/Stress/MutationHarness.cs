namespace Stress;

public static class MutationHarness
{
    public static int Run(string[] args)
    {
        Console.Error.WriteLine("not yet");
        return 2;
    }
}
