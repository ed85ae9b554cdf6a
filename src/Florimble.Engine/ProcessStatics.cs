namespace Florimble.Engine;

/// <summary>
/// Static state that lives for one run of the app (singletons, run-time globals, pick memory)
/// registers how to reset itself here. A new process starts fresh anyway; an in-process run
/// (a test, a benchmark) calls <see cref="ResetAll"/> to start as a fresh launch would.
/// </summary>
public static class ProcessStatics
{
    private static readonly List<Action> s_resets = new();
    private static readonly object s_lock = new();

    public static void Register(Action reset)
    {
        lock (s_lock)
        {
            s_resets.Add(reset);
        }
    }

    public static void ResetAll()
    {
        Action[] resets;
        lock (s_lock)
        {
            resets = s_resets.ToArray();
        }
        foreach (Action reset in resets)
        {
            reset();
        }
    }
}
