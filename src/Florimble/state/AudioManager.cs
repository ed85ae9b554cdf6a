/*
 * Starts sounds on scene objects of their own and keeps a list of them for group control. The
 * shorter Play overloads, PlayLoop and PlayMusic all end in the four-argument Play, which builds
 * the source, schedules its destruction and lists it. The latest music source is also remembered
 * apart, so that effects and music can be paused and resumed separately. Sources vanish without
 * telling the list, so the methods that walk it test IsAbsent before touching one, and OnUpdate
 * removes the dead entries.
 */
using Florimble.Board;
using Florimble.Engine.Audio;
using Florimble.Engine.Objects;

namespace Florimble.State;

/// <summary>
/// Plays one-shot sound effects: each sound gets its own scene object, destroyed after the clip's
/// length. The list of started sounds lets them be paused, resumed or stopped together.
/// </summary>
public class AudioManager : Singleton<AudioManager>, IFrameUpdate
{
    public sealed class ClipInfo
    {
        public ClipInfo(AudioSource source, float defaultVolume)
        {
            this.source = source;
            this.defaultVolume = defaultVolume;
        }

        public AudioSource source { get; }

        public float defaultVolume { get; }
    }

    private List<ClipInfo> _activeAudio = new();
    /// <summary>
    /// The source from the latest PlayMusic call. It is not reset when that source is destroyed, so
    /// each use tests IsAbsent first.
    /// </summary>
    private AudioSource? _activeMusic;
    /// <summary>
    /// Scratch list for OnUpdate, kept as a field so that it is not allocated anew each frame.
    /// </summary>
    private readonly List<ClipInfo> _toDrop = new();

    internal IReadOnlyList<ClipInfo> ActiveAudio => _activeAudio;

    protected override void OnCreate()
    {
        _activeAudio = new List<ClipInfo>();
        Transform.Position = System.Numerics.Vector3.Zero;
    }

    /// <summary>The game's entry point: at the volume of the "sound" switch times the effects slider, loop off.</summary>
    public AudioSource Play(AudioClip clip) => Play(clip, Transform, Engine.Game.PlayerSettings.SoundVolume, false);

    public AudioSource Play(AudioClip clip, Transform emitter, float volume) => Play(clip, Transform, volume, false);

    public AudioSource PlayLoop(AudioClip clip, Transform emitter, float volume) => Play(clip, Transform, volume, true);

    public AudioSource PlayMusic(AudioClip music, float volume)
    {
        // Replacing the reference does not stop earlier music; if that still exists, PauseFX and
        // UnpauseFX treat it as an effect from here on.
        _activeMusic = Play(music, Transform, volume, true);
        return _activeMusic;
    }

    public AudioSource Play(AudioClip clip, Transform emitter, float volume, bool isLoop)
    {
        SceneObject sound = Engine.CreateObject("Audio: " + clip.name);
        sound.Position = emitter.Position;
        sound.Transform.SetParent(emitter);
        AudioSource source = sound.AddComponent<AudioSource>();
        source.rolloffMode = AudioRolloffMode.Logarithmic;
        source.dopplerLevel = 0.2f;
        source.minDistance = 150f;
        source.maxDistance = 1500f;
        source.clip = clip;
        source.loop = isLoop;
        source.volume = volume;
        source.Play();
        Engine.Destroy(sound, clip.length);
        _activeAudio.Add(new ClipInfo(source, volume));
        return source;
    }

    /// <summary>Ends the first listed sound of this source; one that is not listed is left alone.</summary>
    public void Stop(AudioSource toStop)
    {
        foreach (ClipInfo info in _activeAudio)
        {
            if (ReferenceEquals(info.source, toStop))
            {
                if (!info.source.IsAbsent())
                {
                    Engine.Destroy(info.source.SceneObject);
                }
                // The entry stays listed; OnUpdate drops it once the source is absent.
                return;
            }
        }
    }

    public void PauseFX()
    {
        foreach (ClipInfo info in _activeAudio)
        {
            if (!IsMusic(info.source) && !info.source.IsAbsent())
            {
                info.source.Pause();
            }
        }
    }

    public void UnpauseFX()
    {
        foreach (ClipInfo info in _activeAudio)
        {
            if (!IsMusic(info.source) && !info.source.IsAbsent() && !info.source.isPlaying)
            {
                info.source.UnPause();
                // UnPause resumes a paused source where it stood; if the source is still not
                // playing after that, Play starts it.
                if (!info.source.isPlaying)
                {
                    info.source.Play();
                }
            }
        }
    }

    public void PauseMusic()
    {
        if (!_activeMusic.IsAbsent())
        {
            _activeMusic!.Pause();
        }
    }

    public void UnpauseMusic()
    {
        if (!_activeMusic.IsAbsent() && !_activeMusic!.isPlaying)
        {
            _activeMusic.UnPause();
            if (!_activeMusic.isPlaying)
            {
                _activeMusic.Play();
            }
        }
    }

    /// <summary>
    /// False for every source once the music is absent or before any was played.
    /// </summary>
    private bool IsMusic(AudioSource source) => !_activeMusic.IsAbsent() && ReferenceEquals(source, _activeMusic);

    /// <summary>Drops the entries whose sounds are gone.</summary>
    public void OnUpdate()
    {
        if (_activeAudio.Count == 0)
        {
            return;
        }
        _toDrop.Clear();
        foreach (ClipInfo info in _activeAudio)
        {
            if (info.source.IsAbsent())
            {
                _toDrop.Add(info);
            }
        }
        // Removal needs this second pass, because changing a List while a foreach runs over it
        // makes the loop throw.
        foreach (ClipInfo info in _toDrop)
        {
            _activeAudio.Remove(info);
        }
    }
}
