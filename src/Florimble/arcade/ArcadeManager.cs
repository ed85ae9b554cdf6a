using Florimble.Engine.Objects;

/// <summary>The play controller of arcade mode.</summary>
public partial class ArcadeManager : Component
{
    /// <summary>Swaps the shooter and the next bubble.</summary>
    public void ChangeBubble()
    {
    }
}
