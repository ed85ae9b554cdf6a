namespace Florimble.State;

/// <summary>
/// A debug sink that discards its message, kept as the game has always declared it; nothing calls
/// it, and messages that must appear go to the engine's log.
/// </summary>
public static class DB
{
    public static void Log(object? message)
    {
        _ = message;
    }
}
