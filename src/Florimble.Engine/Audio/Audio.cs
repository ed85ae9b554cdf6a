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
    private float _volume = 1f;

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

    /// <summary>Seconds into the clip.</summary>
    public float time { get; private set; }

    internal bool Playing { get; private set; }

    internal bool Paused { get; private set; }

    /// <summary>Rises on every (re)start, so the device can tell a restart from a running sound.</summary>
    public int PlayCount { get; private set; }

    public bool IsPausedForDevice => Paused;

    public bool IsPlayingForDevice => Playing;

    public void Play()
    {
        Playing = clip is not null;
        Paused = false;
        time = 0f;
        PlayCount++;
    }

    public void Pause()
    {
        if (Playing)
        {
            Paused = true;
        }
    }

    public void UnPause() => Paused = false;

    public void Stop()
    {
        Playing = false;
        Paused = false;
        time = 0f;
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

    /// <summary>Moves the source's time on by a frame; a clip that is not looped stops at its end.</summary>
    internal void Advance(float seconds)
    {
        if (!Playing || Paused || clip is null)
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
            Stop();
        }
    }
}

/// <summary>Makes sources heard: the window back-end's device, or none (silent, time still kept).</summary>
public interface IAudioDevice
{
    /// <summary>Brings what is heard in line with the sources' state, once per frame.</summary>
    void Sync(IReadOnlyList<AudioSource> sources);

    /// <summary>A source is gone; its sound stops.</summary>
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
