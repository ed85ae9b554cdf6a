namespace Florimble.State;

/// <summary>Fixed limits of the game.</summary>
public static class Constrains
{
    /// <summary>Cap of the level counter "levelmax".</summary>
    public static readonly int maxlevel = 5000;
}
