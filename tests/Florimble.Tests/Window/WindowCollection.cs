/// <summary>
/// The tests that call the window library in the test host: it is not thread-safe, so they run
/// one at a time, after the tests that run in parallel.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window library in the test host";
}
