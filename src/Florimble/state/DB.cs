namespace Florimble.State;

/// <summary>A debug sink that discards its message; messages that must appear go to the engine's log.</summary>
public static class DB
{
    public static void Log(object? message)
    {
        _ = message;
    }
}
