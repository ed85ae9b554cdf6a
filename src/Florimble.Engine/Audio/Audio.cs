using Florimble.Engine.Objects;

namespace Florimble.Engine.Audio;

/// <summary>A sound by the name the back-end loads it under, with its length in seconds.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, string? filePath = null)
    {
        this.name = name;
        this.length = length;
        FilePath = filePath;
    }

    public string name { get; }

    public float length { get; }

    /// <summary>The file the back-end plays; none for a clip that only keeps time.</summary>
    public string? FilePath { get; }

    public override string ToString() => name;
}

public enum AudioRolloffMode
{
    Logarithmic,
    Linear,
    Custom,
}

/// <summary>
/// An audio source. The engine keeps its state and its time (so a run without an audio device
/// behaves the same); the host's audio device makes it heard.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Slack between the source's clock and the engine's when telling a finished one-shot from a cut one.</summary>
    private const double LengthSlack = 0.001;

    private float _volume = 1f;

    // The device starts (or resumes) a sound at the step after the call, so that step's time is not yet heard.
    private bool _startsAtNextStep;
    private double _startedAt;
    private bool _stopped;

    public AudioClip? clip { get; set; }

    public bool loop { get; set; }

    public bool playOnAwake { get; set; }

    public float volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public AudioRolloffMode rolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    public float dopplerLevel { get; set; } = 1f;

    public float minDistance { get; set; } = 1f;

    public float maxDistance { get; set; } = 500f;

    /// <summary>Playing and not paused.</summary>
    public bool isPlaying => Playing && !Paused;

    /// <summary>Seconds into the clip, as heard: counted from the step after it was started.</summary>
    public float time { get; private set; }

    internal bool Playing { get; private set; }

    internal bool Paused { get; private set; }

    /// <summary>Rises on every (re)start, so the device can tell a restart from a running sound.</summary>
    public int PlayCount { get; private set; }

    /// <summary>
    /// Rises on every <see cref="Stop"/>, so the device cuts what it still plays. A clip that
    /// runs out by the engine's clock does not count: the device lets its sound end by itself.
    /// </summary>
    public int StopCount { get; private set; }

    public bool IsPausedForDevice => Paused;

    public bool IsPlayingForDevice => Playing;

    /// <summary>
    /// A one-shot that has had its clip's length since it started, unpaused and not stopped:
    /// what the device still has of it (audio runs a little behind the engine's clock) may ring
    /// out after the source is gone. Anything else ends with its source.
    /// </summary>
    public bool MayRingOut =>
        !loop && !Paused && clip is not null && PlayCount > 0 && !_stopped
        && (!Playing || Engine.Time.UnscaledElapsed - _startedAt >= clip.length - LengthSlack);

    public void Play()
    {
        Playing = clip is not null;
        Paused = false;
        time = 0f;
        PlayCount++;
        _stopped = false;
        _startsAtNextStep = true;
        _startedAt = Engine.Time.UnscaledElapsed;
    }

    public void Pause()
    {
        if (Playing)
        {
            Paused = true;
        }
    }

    public void UnPause()
    {
        if (Paused)
        {
            Paused = false;
            _startsAtNextStep = true;
        }
    }

    public void Stop()
    {
        End();
        _stopped = true;
        StopCount++;
    }

    protected override void OnCreate()
    {
        Engine.Audio.Register(this);
        if (playOnAwake)
        {
            Play();
        }
    }

    protected override void OnDestroy() => Engine.Audio.Unregister(this);

    private void End()
    {
        Playing = false;
        Paused = false;
        time = 0f;
    }

    /// <summary>
    /// Moves the source's time on by a step; a clip that is not looped ends when its length has
    /// been heard. The step in which it was started does not count: it is heard from that step's end.
    /// </summary>
    internal void Advance(float seconds)
    {
        bool starting = _startsAtNextStep;
        _startsAtNextStep = false;
        if (starting || !Playing || Paused || clip is null)
        {
            return;
        }
        time += seconds;
        if (time < clip.length)
        {
            return;
        }
        if (loop && clip.length > 0f)
        {
            time %= clip.length;
        }
        else
        {
            End();
        }
    }
}

/// <summary>Makes sources heard: the window back-end's device, or none (silent, time still kept).</summary>
public interface IAudioDevice
{
    /// <summary>Brings what is heard in line with the sources' state, once per frame.</summary>
    void Sync(IReadOnlyList<AudioSource> sources);

    /// <summary>
    /// A source is gone: its sound stops, unless <see cref="AudioSource.MayRingOut"/>, when the
    /// device lets what it still plays of it finish and then frees it.
    /// </summary>
    void Release(AudioSource source);
}

/// <summary>The engine's list of audio sources, advanced each frame and handed to the device.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> _sources = new();

    public IAudioDevice? Device { get; set; }

    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource source) => _sources.Add(source);

    internal void Unregister(AudioSource source)
    {
        _sources.Remove(source);
        Device?.Release(source);
    }

    internal void Step(float unscaledSeconds)
    {
        for (int i = 0; i < _sources.Count; i++)
        {
            _sources[i].Advance(unscaledSeconds);
        }
        Device?.Sync(_sources);
    }
}
