using Florimble.Engine.Audio;
using Florimble.Engine.Objects;
using Florimble.Raylib.Audio;

namespace Florimble.Tests.Audio;

/// <summary>
/// What a player hears of the engine's sources through the device's voices, against the engine's
/// audio clock: a voice sounds from the step at which it is started, for its clip's length, unless
/// it is cut.
/// </summary>
public sealed class WholeSoundTests
{
    private const double Slack = 1e-6;

    // The engine's float time and the double clock part at the last digits: near the end either answer is right.
    private const double Margin = 1e-4;

    /// <summary>
    /// A voice that keeps the time of what it plays on the engine's clock and notes what it is told.
    /// As a real device's, it is heard some time after it is started (a mixing period or two).
    /// </summary>
    private sealed class ClockVoice : IVoice
    {
        public const double Latency = 0.05;

        private readonly Func<double> _clock;
        private double? _startedAt;

        public ClockVoice(AudioClip clip, Func<double> clock)
        {
            Clip = clip;
            _clock = clock;
        }

        public AudioClip Clip { get; }

        public List<(string What, double At)> Events { get; } = new();

        public double At(string what) => Events.First(e => e.What == what).At;

        public void Start()
        {
            _startedAt = _clock();
            Events.Add(("start", _clock()));
        }

        public void Halt()
        {
            // Only a cut of something still sounding is heard as one.
            if (Sounding)
            {
                Events.Add(("cut", _clock()));
            }
            _startedAt = null;
        }

        private bool Sounding => _startedAt is double s && _clock() < s + Latency + Clip.length;

        public void SetPaused(bool paused) => Events.Add((paused ? "pause" : "resume", _clock()));

        public void SetVolume(float volume)
        {
        }

        public void SetLooping(bool loop)
        {
        }

        public bool Tick(bool loop)
        {
            if (Sounding)
            {
                return true;
            }
            _startedAt = null;
            if (loop)
            {
                Start();
            }
            return loop;
        }

        public void Unload() => Events.Add(("unload", _clock()));
    }

    /// <summary>Runs a callback inside the next frames' per-frame calls, as game code plays sounds.</summary>
    private sealed class OnFrame : Component, IFrameUpdate
    {
        public Action? Next { get; set; }

        public void OnUpdate()
        {
            Action? next = Next;
            Next = null;
            next?.Invoke();
        }
    }

    private sealed class Rig : IDisposable
    {
        private readonly TestEngine _t = new();

        public Rig()
        {
            Clock = () => _t.Engine.Time.UnscaledElapsed;
            Voices = new VoiceSet(source =>
            {
                var voice = new ClockVoice(source.clip!, Clock);
                Opened.Add(voice);
                return voice;
            });
            _t.Engine.Audio.Device = Voices;
            Frame = _t.Engine.CreateObject("frame").AddComponent<OnFrame>();
        }

        public Func<double> Clock { get; }

        public VoiceSet Voices { get; }

        public List<ClockVoice> Opened { get; } = new();

        public OnFrame Frame { get; }

        public Florimble.Engine.Frames.GameEngine Engine => _t.Engine;

        /// <summary>Runs one frame of <paramref name="dt"/> in whose per-frame calls <paramref name="act"/> runs.</summary>
        public void RunFrame(float dt, Action? act = null)
        {
            Frame.Next = act;
            _t.Engine.RunFrame(dt);
        }

        public AudioSource KeptSource(AudioClip clip, bool loop = false)
        {
            AudioSource source = _t.Engine.CreateObject("kept").AddComponent<AudioSource>();
            source.clip = clip;
            source.loop = loop;
            return source;
        }

        public void Dispose() => _t.Dispose();
    }

    // Each row: the clip, the frame in which the game plays it, the frames after.
    [Theory]
    [InlineData(0.04f, 1f / 60, 1f / 60, true)] // was cut one frame short
    [InlineData(0.04f, 1f / 60, 1f / 60, false)]
    [InlineData(0.04f, 0.1f, 1f / 60, true)] // a start frame longer than the clip: was never heard
    [InlineData(0.04f, 0.1f, 1f / 60, false)]
    [InlineData(0.2f, 1f / 250, 1f / 300, true)]
    [InlineData(0.18f, 1f / 60, 0.1f, true)] // long frames after the start
    public void A_sound_plays_its_whole_clip_whatever_the_frame_times(float length, float startFrame, float laterFrames, bool oneShot)
    {
        // Faults guarded: the engine counted the starting frame as heard, so the device stopped a sound
        // a frame early and never started one begun in a frame longer than its clip; and the end of a
        // one-shot destroyed after its length was cut with its source.
        using var rig = new Rig();
        var clip = new AudioClip("effect", length, "effect.wav");
        AudioSource? source = null;
        AudioSource kept = rig.KeptSource(clip);
        rig.RunFrame(startFrame, () => source = oneShot ? AudioManager.Instance(rig.Engine)!.Play(clip) : Play(kept));
        AudioSource played = Assert.IsType<AudioSource>(source);
        double heardFrom = rig.Clock();
        while (rig.Clock() - heardFrom < length + 0.2)
        {
            // The game is told it plays until its length has been heard, and not after.
            double heard = rig.Clock() - heardFrom;
            bool playing = !played.IsAbsent() && played.isPlaying;
            Assert.True(heard < length - Margin ? playing : heard <= length + Margin || !playing, $"{heard:F4} s heard, playing {playing}");
            rig.RunFrame(laterFrames);
        }

        ClockVoice voice = Assert.Single(rig.Opened);
        Assert.Equal(heardFrom, voice.At("start"));
        Assert.DoesNotContain(voice.Events, e => e.What == "cut");
        if (oneShot)
        {
            // Its object is gone after the clip's length; the voice is freed once it has played out.
            Assert.True(played.IsAbsent());
            Assert.True(voice.At("unload") >= heardFrom + length - Slack);
            Assert.Equal(0, rig.Voices.RingingCount);
        }
    }

    private static AudioSource Play(AudioSource source)
    {
        source.Play();
        return source;
    }

    public static TheoryData<string, string, Action<AudioSource>> Cuts => new()
    {
        { "Stop", "cut", s => s.Stop() },
        { "the player's Stop", "cut", s => AudioManager.Instance(s.SceneObject.Engine)!.Stop(s) },
        { "Pause", "pause", s => s.Pause() },
        { "a new clip", "cut", s => s.clip = new AudioClip("other", 1f, "other.wav") },
        { "its object destroyed", "cut", s => s.SceneObject.Engine.Destroy(s.SceneObject) },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void The_game_cuts_a_sound_at_once(string how, string heard, Action<AudioSource> cut)
    {
        _ = how;
        using var rig = new Rig();
        var clip = new AudioClip("long", 1f, "long.wav");
        AudioSource? source = null;
        rig.RunFrame(1f / 60, () => source = AudioManager.Instance(rig.Engine)!.Play(clip));
        rig.RunFrame(1f / 60);
        rig.RunFrame(1f / 60, () => cut(source!));
        double cutAt = rig.Clock();
        rig.RunFrame(1f / 60);

        ClockVoice voice = rig.Opened[0];
        Assert.Equal(cutAt, voice.At(heard));
    }

    [Fact]
    public void A_looped_sound_plays_on_past_its_clip_with_its_time_wrapped()
    {
        using var rig = new Rig();
        var clip = new AudioClip("loop", 0.1f, "loop.wav");
        AudioSource source = rig.KeptSource(clip, loop: true);
        rig.RunFrame(1f / 60, () => source.Play());
        for (int i = 0; i < 60; i++)
        {
            rig.RunFrame(1f / 60);
            Assert.True(source.isPlaying);
            Assert.InRange(source.time, 0f, clip.length);
        }

        ClockVoice voice = Assert.Single(rig.Opened);
        Assert.DoesNotContain(voice.Events, e => e.What == "cut");
        // Each pass is started as the one before runs out: a second holds several.
        Assert.InRange(voice.Events.Count(e => e.What == "start"), 6, 11);
    }
}
