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
/// the device follows it once a frame.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Clips longer than this stream from their file rather than sit in memory.</summary>
    private const float StreamAfterSeconds = 10f;

    private readonly ResourceLoader _resources;
    private readonly Log _log;
    private readonly Dictionary<string, Sound> _samples = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unplayable = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    // Music streams being opened on another thread, by source: opening a MOD plays it through once to learn its length (60 ms and more).
    private readonly Dictionary<AudioSource, (AudioClip Clip, Task<Music?> Load)> _opening = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

    public RaylibAudioDevice(ResourceLoader resources, Log log)
    {
        _resources = resources;
        _log = log;
    }

    public void Sync(IReadOnlyList<AudioSource> sources)
    {
        if (_disposed)
        {
            return;
        }
        for (int i = 0; i < sources.Count; i++)
        {
            AudioSource source = sources[i];
            if (_voices.TryGetValue(source, out Voice? voice) && !ReferenceEquals(voice.Clip, source.clip))
            {
                Drop(source, voice);
                voice = null;
            }
            if (voice is null)
            {
                if (!source.IsPlayingForDevice)
                {
                    continue;
                }
                voice = Open(source);
                if (voice is null)
                {
                    continue;
                }
                _voices.Add(source, voice);
            }
            Follow(source, voice);
        }
    }

    public void Release(AudioSource source)
    {
        if (_disposed)
        {
            return;
        }
        Abandon(source);
        if (_voices.TryGetValue(source, out Voice? voice))
        {
            Drop(source, voice);
        }
    }

    private static void Follow(AudioSource source, Voice voice)
    {
        if (voice.Volume != source.volume)
        {
            voice.Volume = source.volume;
            if (voice.IsStream)
            {
                Rl.SetMusicVolume(voice.Music, voice.Volume);
            }
            else
            {
                Rl.SetSoundVolume(voice.Sound, voice.Volume);
            }
        }
        if (voice.IsStream)
        {
            // The stream reads this flag when it reaches its end.
            voice.Music.Looping = source.loop;
        }
        bool wanted = source.IsPlayingForDevice;
        bool paused = wanted && source.IsPausedForDevice;
        if (source.PlayCount != voice.PlayCount)
        {
            voice.PlayCount = source.PlayCount;
            if (wanted)
            {
                voice.Start();
                voice.Playing = true;
                voice.Paused = false;
            }
        }
        if (!wanted && voice.Playing)
        {
            voice.Stop();
            voice.Playing = false;
            voice.Paused = false;
        }
        else if (voice.Playing && paused != voice.Paused)
        {
            voice.Paused = paused;
            voice.SetPaused(paused);
        }
        if (voice.Playing && !voice.Paused)
        {
            voice.Tick(source.loop);
        }
    }

    private Voice? Open(AudioSource source)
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
        return new Voice(clip, Rl.LoadSoundAlias(samples));
    }

    /// <summary>
    /// A music stream, opened on another thread so that the frame that starts the music is not held
    /// up: null until it is open (the source is asked for again each frame), and for good when it
    /// cannot be. The music starts as soon as it is open.
    /// </summary>
    private Voice? OpenStream(AudioSource source, AudioClip clip, string path)
    {
        if (_opening.TryGetValue(source, out (AudioClip Clip, Task<Music?> Load) opening) && !ReferenceEquals(opening.Clip, clip))
        {
            Abandon(source);
            opening = default;
        }
        if (opening.Load is null)
        {
            opening = (clip, Task.Run(() => File.Exists(path) ? Rl.LoadMusicStream(path) : (Music?)null));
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
        return new Voice(clip, music);
    }

    /// <summary>Waits for a stream still being opened for <paramref name="source"/> and closes it: it is no longer wanted.</summary>
    private void Abandon(AudioSource source)
    {
        if (_opening.Remove(source, out (AudioClip Clip, Task<Music?> Load) opening) && opening.Load.Result is Music music && Rl.IsMusicValid(music))
        {
            Rl.UnloadMusicStream(music);
        }
    }

    private static bool IsLongTrack(string path, float length)
    {
        string ext = Path.GetExtension(path);
        return length > StreamAfterSeconds
            || ext.Equals(".ogg", StringComparison.OrdinalIgnoreCase) || ext.Equals(".mp3", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".xm", StringComparison.OrdinalIgnoreCase) || ext.Equals(".mod", StringComparison.OrdinalIgnoreCase);
    }

    private void Unplayable(string path, string clipName)
    {
        _unplayable.Add(path);
        _log.Warning($"audio: cannot load '{clipName}' from {path}: it plays silent");
    }

    private void Drop(AudioSource source, Voice voice)
    {
        voice.Stop();
        voice.Unload();
        _voices.Remove(source);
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
        foreach (Voice voice in _voices.Values)
        {
            voice.Stop();
            voice.Unload();
        }
        _voices.Clear();
        foreach (Sound samples in _samples.Values)
        {
            Rl.UnloadSound(samples);
        }
        _samples.Clear();
        _disposed = true;
    }

    /// <summary>What plays one source: its sound alias or its music stream, and the state last given to it.</summary>
    private sealed class Voice
    {
        public Voice(AudioClip clip, Sound sound)
        {
            Clip = clip;
            Sound = sound;
        }

        public Voice(AudioClip clip, Music music)
        {
            Clip = clip;
            Music = music;
            IsStream = true;
        }

        public AudioClip Clip { get; }

        public bool IsStream { get; }

        public Sound Sound;

        public Music Music;

        public int PlayCount { get; set; }

        public bool Playing { get; set; }

        public bool Paused { get; set; }

        public float Volume { get; set; } = 1f;

        public void Start()
        {
            if (IsStream)
            {
                Rl.StopMusicStream(Music);
                Rl.PlayMusicStream(Music);
            }
            else
            {
                Rl.PlaySound(Sound);
            }
        }

        public void Stop()
        {
            if (IsStream)
            {
                Rl.StopMusicStream(Music);
            }
            else
            {
                Rl.StopSound(Sound);
            }
        }

        public void SetPaused(bool paused)
        {
            if (IsStream)
            {
                if (paused)
                {
                    Rl.PauseMusicStream(Music);
                }
                else
                {
                    Rl.ResumeMusicStream(Music);
                }
            }
            else if (paused)
            {
                Rl.PauseSound(Sound);
            }
            else
            {
                Rl.ResumeSound(Sound);
            }
        }

        /// <summary>Feeds a stream its next samples; starts a looped sound again once it has run out.</summary>
        public void Tick(bool loop)
        {
            if (IsStream)
            {
                Rl.UpdateMusicStream(Music);
            }
            else if (loop && !Rl.IsSoundPlaying(Sound))
            {
                Rl.PlaySound(Sound);
            }
        }

        public void Unload()
        {
            if (IsStream)
            {
                Rl.UnloadMusicStream(Music);
            }
            else
            {
                Rl.UnloadSoundAlias(Sound);
            }
        }
    }
}
