namespace Florimble.Engine.Frames;

/// <summary>
/// The engine's clock. The host hands in each frame's length; nothing here reads a wall clock,
/// so a headless run with a fixed frame time replays exactly.
/// </summary>
public sealed class Time
{
    private float _timeScale = 1f;

    /// <summary>The frame being run, from 0.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Length of this frame in seconds, scaled by <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Length of this frame in seconds, unscaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Unscaled seconds since the engine started.</summary>
    public double UnscaledElapsed { get; private set; }

    /// <summary>0 pauses everything that follows the frame time; 1 is normal speed.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>The frame rate the game asks the host for; the host decides how close it gets.</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance(float unscaledSeconds)
    {
        if (unscaledSeconds < 0f || float.IsNaN(unscaledSeconds))
        {
            unscaledSeconds = 0f;
        }
        UnscaledDeltaTime = unscaledSeconds;
        DeltaTime = unscaledSeconds * _timeScale;
        Elapsed += DeltaTime;
        UnscaledElapsed += unscaledSeconds;
    }
}
