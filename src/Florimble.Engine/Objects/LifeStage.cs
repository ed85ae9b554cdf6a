namespace Florimble.Engine.Objects;

/// <summary>
/// Where a component is in its life. Stages only move forward, and each hook runs once,
/// on the move into the stage that it names.
/// </summary>
public enum LifeStage
{
    /// <summary>Added to its object; its creation hook has not run yet (the object is still being built).</summary>
    Added,

    /// <summary>The creation hook has run; the start hook runs before the first frame in which the object is active.</summary>
    Created,

    /// <summary>The start hook has run; per-frame calls reach it while its object is active.</summary>
    Started,

    /// <summary>Its object was marked for destruction; the destruction hook runs at the end of the frame.</summary>
    Destroying,

    /// <summary>The destruction hook has run; the component counts as absent and refuses to be used.</summary>
    Destroyed,
}
