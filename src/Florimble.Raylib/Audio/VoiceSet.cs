using Florimble.Engine.Audio;

namespace Florimble.Raylib.Audio;

/// <summary>What plays one source on the device: a sound of the library or a music stream.</summary>
internal interface IVoice
{
    AudioClip Clip { get; }

    /// <summary>Plays from the beginning, also when it is playing.</summary>
    void Start();

    /// <summary>Cuts the sound where it is.</summary>
    void Halt();

    void SetPaused(bool paused);

    void SetVolume(float volume);

    /// <summary>Whether a stream starts again by itself at its end.</summary>
    void SetLooping(bool loop);

    /// <summary>
    /// Keeps the sound going (a stream gets its next samples; a looped sound that has run out
    /// starts again). False once a sound that is not looped has played to its end.
    /// </summary>
    bool Tick(bool loop);

    void Unload();
}

/// <summary>
/// Makes the engine's sources heard through voices, once a step. A sound is started and cut when
/// the game says so (play, stop, pause, a new clip, a source destroyed early), but one that is not
/// looped ends by itself: what is heard runs a little behind the engine's clock, so stopping it
/// when that clock says it is over would cut its end.
/// </summary>
internal sealed class VoiceSet : IAudioDevice, IDisposable
{
    private readonly Func<AudioSource, IVoice?> _open;
    private readonly Dictionary<AudioSource, Follower> _voices = new(ReferenceEqualityComparer.Instance);
    // One-shots whose sources are gone, playing out what is left of them.
    private readonly List<IVoice> _ringing = new();
    private bool _disposed;

    /// <param name="open">Makes the voice of a source that starts playing; null plays it silent.</param>
    public VoiceSet(Func<AudioSource, IVoice?> open)
    {
        _open = open;
    }

    /// <summary>Voices still playing out after their sources were destroyed.</summary>
    public int RingingCount => _ringing.Count;

    public void Sync(IReadOnlyList<AudioSource> sources)
    {
        if (_disposed)
        {
            return;
        }
        for (int i = 0; i < sources.Count; i++)
        {
            AudioSource source = sources[i];
            if (_voices.TryGetValue(source, out Follower? follower) && !ReferenceEquals(follower.Voice.Clip, source.clip))
            {
                Drop(source, follower);
                follower = null;
            }
            if (follower is null)
            {
                if (!source.IsPlayingForDevice || _open(source) is not IVoice voice)
                {
                    continue;
                }
                follower = new Follower(voice);
                _voices.Add(source, follower);
            }
            follower.Follow(source);
        }
        for (int i = _ringing.Count - 1; i >= 0; i--)
        {
            if (!_ringing[i].Tick(loop: false))
            {
                _ringing[i].Unload();
                _ringing.RemoveAt(i);
            }
        }
    }

    public void Release(AudioSource source)
    {
        if (_disposed || !_voices.TryGetValue(source, out Follower? follower))
        {
            return;
        }
        if (follower.InLineWith(source) && follower.Playing && !follower.Paused && source.MayRingOut)
        {
            _voices.Remove(source);
            _ringing.Add(follower.Voice);
        }
        else
        {
            Drop(source, follower);
        }
    }

    private void Drop(AudioSource source, Follower follower)
    {
        follower.Voice.Halt();
        follower.Voice.Unload();
        _voices.Remove(source);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        foreach (IVoice voice in _voices.Values.Select(f => f.Voice).Concat(_ringing))
        {
            voice.Halt();
            voice.Unload();
        }
        _voices.Clear();
        _ringing.Clear();
        _disposed = true;
    }

    /// <summary>A voice with the state last given to it.</summary>
    private sealed class Follower
    {
        private int _playCount;
        private int _stopCount;
        private float _volume = 1f;

        public Follower(IVoice voice)
        {
            Voice = voice;
        }

        public IVoice Voice { get; }

        /// <summary>Started and not yet heard to end or cut, as far as the device knows.</summary>
        public bool Playing { get; private set; }

        public bool Paused { get; private set; }

        public bool InLineWith(AudioSource source) => source.PlayCount == _playCount && source.StopCount == _stopCount;

        public void Follow(AudioSource source)
        {
            if (_volume != source.volume)
            {
                _volume = source.volume;
                Voice.SetVolume(_volume);
            }
            Voice.SetLooping(source.loop);
            bool wanted = source.IsPlayingForDevice;
            if (source.PlayCount != _playCount)
            {
                _playCount = source.PlayCount;
                _stopCount = source.StopCount;
                if (wanted)
                {
                    Voice.Start();
                    Playing = true;
                    Paused = false;
                }
            }
            if (source.StopCount != _stopCount)
            {
                _stopCount = source.StopCount;
                Voice.Halt();
                Playing = false;
                Paused = false;
            }
            if (!Playing)
            {
                return;
            }
            // A one-shot that has run out by the engine's clock is no longer paused: it plays to its end.
            bool paused = wanted && source.IsPausedForDevice;
            if (paused != Paused)
            {
                Paused = paused;
                Voice.SetPaused(paused);
            }
            if (!Paused && !Voice.Tick(wanted && source.loop))
            {
                Playing = false;
            }
        }
    }
}
