using Florimble.Board;
using Florimble.Engine.Audio;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;

namespace Florimble.State;

/// <summary>
/// Plays the background music and the click and lost sounds, one audio source per clip, and turns
/// the saved switches and volume sliders into volumes. It registers itself and survives scene
/// loads; a copy that a later scene brings removes itself.
/// </summary>
public class SingletonSound : Component
{
    public AudioSource[] lstSound = [];

    /// <summary>How many leading clips get sources that do not loop (click and lost).</summary>
    public int numberMaxMusicBackground;

    /// <summary>0: click, 1: level lost, then the music tracks.</summary>
    public AudioClip[] lstClip = [];

    public int minMusicIndex = 2;
    public int maxMusicIndex = 3;

    /// <summary>The registered music player of the game of <paramref name="engine"/>, or one found in the loaded scenes; never made.</summary>
    public static SingletonSound? instance(GameEngine engine) => SceneRegistration.Lookup<SingletonSound>(engine);

    protected override void OnCreate()
    {
        SceneRegistration.Register(this);
        createSound();
    }

    protected override void OnStart() => ApplyVolumes();

    /// <summary>Sets every source from the stored switches and sliders.</summary>
    public void ApplyVolumes()
    {
        SetVolumeMusic(Engine.Game.DataGame.getI_PlayPref(DataGame.music));
        SetVolumeSound(Engine.Game.DataGame.getI_PlayPref(DataGame.sound));
    }

    public void createSound()
    {
        lstSound = new AudioSource[lstClip.Length];
        for (int i = 0; i < numberMaxMusicBackground && i < lstClip.Length; i++)
        {
            lstSound[i] = AddAudio(false, lstClip[i]);
        }
        for (int i = numberMaxMusicBackground; i < lstClip.Length; i++)
        {
            lstSound[i] = AddAudio(true, lstClip[i]);
        }
    }

    public AudioSource AddAudio(bool loop, AudioClip clip)
    {
        AudioSource source = SceneObject.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        source.playOnAwake = false;
        return source;
    }

    /// <summary>An index outside the music range picks a track at random (never the last, as the range's upper end is exclusive).</summary>
    public void playMusicGameLevel(int indexMusic)
    {
        if (indexMusic < minMusicIndex || indexMusic > maxMusicIndex)
        {
            indexMusic = Engine.Random.Range(minMusicIndex, maxMusicIndex);
        }
        Source(indexMusic)?.Play();
    }

    public void stopMusicGameLevel()
    {
        for (int i = minMusicIndex; i <= maxMusicIndex; i++)
        {
            Source(i)?.Stop();
        }
    }

    public void StopAllMusic()
    {
        foreach (AudioSource s in lstSound)
        {
            if (s.isPlaying)
            {
                s.Stop();
            }
        }
    }

    public void playSoundClick() => Source(0)?.Play();

    public void playSoundLose() => Source(1)?.Play();

    /// <summary>The music switch's stored value <paramref name="i"/> times the music slider.</summary>
    public void SetVolumeMusic(int i) => SetMusicLevel(PlayerSettings.Effective(i, Engine.Game.PlayerSettings.MusicSlider));

    /// <summary>The sound switch's stored value <paramref name="i"/> times the effects slider.</summary>
    public void SetVolumeSound(int i) => SetLevel(0, 1, PlayerSettings.Effective(i, Engine.Game.PlayerSettings.SoundSlider));

    /// <summary>Every music source at this volume: a slider being dragged is heard before it is stored.</summary>
    public void SetMusicLevel(float volume) => SetLevel(minMusicIndex, maxMusicIndex, volume);

    private void SetLevel(int first, int last, float volume)
    {
        for (int k = first; k <= last; k++)
        {
            if (Source(k) is AudioSource s)
            {
                s.volume = volume;
            }
        }
    }

    // A scene whose clip list is shorter than its indices plays nothing there instead of failing.
    private AudioSource? Source(int index) => index >= 0 && index < lstSound.Length ? lstSound[index] : null;
}
