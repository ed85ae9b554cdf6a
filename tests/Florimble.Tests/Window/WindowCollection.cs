/// <summary>
/// A collection for a test that must run alone, after the tests that run in parallel. No window
/// test needs it now: each has its own X server, folder and game, the window library never loads
/// into the test host, and side by side on a machine with a busy loop on every core the longest
/// window test took well under its waits (27 s of 120 s); their waits are for what they await, a
/// log line or a window, not for a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "one at a time";
}
