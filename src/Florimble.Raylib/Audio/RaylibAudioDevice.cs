using Florimble.Engine.Assets;
using Florimble.Engine.Audio;
using Florimble.Engine.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Florimble.Raylib.Audio;

/// <summary>
/// Makes the engine's audio sources heard. Each source gets a voice: an alias of its clip's sound
/// (the clip's samples are loaded once and shared, while each alias plays on its own), or a
/// music stream from the file for long tracks. The engine keeps every source's state and time;
/// the voices follow it once a step (<see cref="VoiceSet"/>).
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Clips longer than this stream from their file rather than sit in memory.</summary>
    private const float StreamAfterSeconds = 10f;

    /// <summary>Each half of a music stream's buffer: about a quarter of a second, which outlasts a stalled frame.</summary>
    private const int StreamBufferFrames = 12288;

    private readonly ResourceLoader _resources;
    private readonly Log _log;
    private readonly Dictionary<string, Sound> _samples = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unplayable = new(StringComparer.Ordinal);
    private readonly VoiceSet _voices;
    private readonly Lock _streamSizing = new();
    // Music streams being opened on another thread, by source: opening a MOD plays it through once to learn its length (60 ms and more).
    private readonly Dictionary<AudioSource, (AudioClip Clip, Task<Music?> Load)> _opening = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    public RaylibAudioDevice(ResourceLoader resources, Log log)
    {
        _resources = resources;
        _log = log;
        _voices = new VoiceSet(Open);
    }

    public void Sync(IReadOnlyList<AudioSource> sources) => _voices.Sync(sources);

    public void Release(AudioSource source)
    {
        if (_disposed)
        {
            return;
        }
        Abandon(source);
        _voices.Release(source);
    }

    private IVoice? Open(AudioSource source)
    {
        AudioClip? clip = source.clip;
        if (clip?.FilePath is not string file)
        {
            return null;
        }
        string path = _resources.PathOf(file);
        if (_unplayable.Contains(path))
        {
            return null;
        }
        if (IsLongTrack(path, clip.length))
        {
            return OpenStream(source, clip, path);
        }
        if (!_samples.TryGetValue(path, out Sound samples))
        {
            samples = File.Exists(path) ? Rl.LoadSound(path) : default;
            if (!Rl.IsSoundValid(samples))
            {
                Unplayable(path, clip.name);
                return null;
            }
            _samples.Add(path, samples);
        }
        return new SoundVoice(clip, Rl.LoadSoundAlias(samples));
    }

    /// <summary>
    /// A music stream, opened on another thread so that the frame that starts the music is not held
    /// up: null until it is open (the source is asked for again each frame), and for good when it
    /// cannot be. The music starts as soon as it is open.
    /// </summary>
    private MusicVoice? OpenStream(AudioSource source, AudioClip clip, string path)
    {
        if (_opening.TryGetValue(source, out (AudioClip Clip, Task<Music?> Load) opening) && !ReferenceEquals(opening.Clip, clip))
        {
            Abandon(source);
            opening = default;
        }
        if (opening.Load is null)
        {
            opening = (clip, Task.Run(() => LoadStream(path)));
            _opening.Add(source, opening);
        }
        if (!opening.Load.IsCompleted)
        {
            return null;
        }
        _opening.Remove(source);
        if (opening.Load.Result is not Music music || !Rl.IsMusicValid(music))
        {
            if (opening.Load.Result is Music invalid)
            {
                Rl.UnloadMusicStream(invalid);
            }
            Unplayable(path, clip.name);
            return null;
        }
        if (HasExtension(path, ".mod"))
        {
            Rl.SetMusicPitch(music, ModulePitch.For(music.Stream.SampleRate));
        }
        return new MusicVoice(clip, music);
    }

    /// <summary>
    /// Opens a stream whose buffer halves hold <see cref="StreamBufferFrames"/>. The size is one
    /// setting of the library for every stream opened after it, so streams open one at a time.
    /// </summary>
    private Music? LoadStream(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        lock (_streamSizing)
        {
            // The library's own size holds one period of the device (75 ms here): a frame that long made the music stutter.
            Rl.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
            try
            {
                return Rl.LoadMusicStream(path);
            }
            finally
            {
                Rl.SetAudioStreamBufferSizeDefault(0);
            }
        }
    }

    /// <summary>Waits for a stream still being opened for <paramref name="source"/> and closes it: it is no longer wanted.</summary>
    private void Abandon(AudioSource source)
    {
        if (_opening.Remove(source, out (AudioClip Clip, Task<Music?> Load) opening) && opening.Load.Result is Music music && Rl.IsMusicValid(music))
        {
            Rl.UnloadMusicStream(music);
        }
    }

    private static bool IsLongTrack(string path, float length) =>
        length > StreamAfterSeconds || HasExtension(path, ".ogg") || HasExtension(path, ".mp3") || HasExtension(path, ".xm") || HasExtension(path, ".mod");

    private static bool HasExtension(string path, string ext) => Path.GetExtension(path).Equals(ext, StringComparison.OrdinalIgnoreCase);

    private void Unplayable(string path, string clipName)
    {
        _unplayable.Add(path);
        _log.Warning($"audio: cannot load '{clipName}' from {path}: it plays silent");
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        foreach (AudioSource source in _opening.Keys.ToArray())
        {
            Abandon(source);
        }
        _voices.Dispose();
        foreach (Sound samples in _samples.Values)
        {
            Rl.UnloadSound(samples);
        }
        _samples.Clear();
        _disposed = true;
    }

    /// <summary>An alias of a loaded sound: it shares the samples and plays on its own.</summary>
    private sealed class SoundVoice : IVoice
    {
        private readonly Sound _sound;

        public SoundVoice(AudioClip clip, Sound sound)
        {
            Clip = clip;
            _sound = sound;
        }

        public AudioClip Clip { get; }

        public void Start() => Rl.PlaySound(_sound);

        public void Halt() => Rl.StopSound(_sound);

        public void SetPaused(bool paused)
        {
            if (paused)
            {
                Rl.PauseSound(_sound);
            }
            else
            {
                Rl.ResumeSound(_sound);
            }
        }

        public void SetVolume(float volume) => Rl.SetSoundVolume(_sound, volume);

        // A sound has no loop of its own: Tick starts it again.
        public void SetLooping(bool loop)
        {
        }

        public bool Tick(bool loop)
        {
            if (Rl.IsSoundPlaying(_sound))
            {
                return true;
            }
            if (loop)
            {
                Rl.PlaySound(_sound);
            }
            return loop;
        }

        public void Unload() => Rl.UnloadSoundAlias(_sound);
    }

    /// <summary>A track streamed from its file.</summary>
    private sealed class MusicVoice : IVoice
    {
        private Music _music;

        public MusicVoice(AudioClip clip, Music music)
        {
            Clip = clip;
            _music = music;
        }

        public AudioClip Clip { get; }

        public void Start()
        {
            Rl.StopMusicStream(_music);
            Rl.PlayMusicStream(_music);
        }

        public void Halt() => Rl.StopMusicStream(_music);

        public void SetPaused(bool paused)
        {
            if (paused)
            {
                Rl.PauseMusicStream(_music);
            }
            else
            {
                Rl.ResumeMusicStream(_music);
            }
        }

        public void SetVolume(float volume) => Rl.SetMusicVolume(_music, volume);

        // The stream reads this flag when it reaches its end.
        public void SetLooping(bool loop) => _music.Looping = loop;

        public bool Tick(bool loop)
        {
            // The stream loops by itself while its flag is set, and stops by itself at its end otherwise.
            Rl.UpdateMusicStream(_music);
            return Rl.IsMusicStreamPlaying(_music);
        }

        public void Unload() => Rl.UnloadMusicStream(_music);
    }
}
