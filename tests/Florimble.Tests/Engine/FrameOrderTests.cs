/*
 * Checks the order in which the engine calls component hooks, routines, destruction and scene
 * loads within a frame, and that a fault in one step of a frame leaves the others running. The
 * order tests attach recorders that write to one shared journal with the frame number, then
 * compare the whole journal, so a missing, repeated or misplaced hook fails them. The fault test
 * instead counts draws and audio syncs around a single frame in which one chosen part throws.
 */
using System.Collections;
using Florimble.Engine.Audio;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Scenes;
using Florimble.Engine.UI;

public class FrameOrderTests
{
    /// <summary>Writes every hook it receives into a shared journal, tagged with the frame.</summary>
    private sealed class Recorder : Component, IFrameUpdate
    {
        public required List<string> Journal { get; init; }

        /// <summary>
        /// Runs inside the start hook, after its journal entry, so a test can create, destroy or
        /// start things in the middle of a frame.
        /// </summary>
        public Action<Recorder>? OnStarted { get; init; }

        public Action<Recorder>? OnEachFrame { get; init; }

        private string Name => SceneObject.Name;

        private long Frame => Engine.Time.FrameCount;

        protected override void OnCreate() => Journal.Add($"{Name}:create");

        protected override void OnStart()
        {
            Journal.Add($"{Name}:start@{Frame}");
            OnStarted?.Invoke(this);
        }

        public void OnUpdate()
        {
            Journal.Add($"{Name}:update@{Frame}");
            OnEachFrame?.Invoke(this);
        }

        protected override void OnDestroy() => Journal.Add($"{Name}:destroy@{Frame}");

        /// <summary>
        /// Covers three resume points. Started in frame 0, it passes the plain yield in frame 1
        /// after the updates and the first end-of-frame wait at the end of that same frame. The
        /// second wait begins at the end of frame 1, so it lasts until the end of frame 2.
        /// </summary>
        public IEnumerator Routine()
        {
            Journal.Add($"{Name}:routine-begins@{Frame}");
            yield return null;
            Journal.Add($"{Name}:next-frame@{Frame}");
            yield return Wait.EndOfFrame;
            Journal.Add($"{Name}:end-of-frame@{Frame}");
            yield return Wait.EndOfFrame;
            Journal.Add($"{Name}:end-of-next-frame@{Frame}");
        }
    }

    [Fact]
    public void A_scene_load_runs_every_hook_once_in_the_documented_order()
    {
        using var t = new TestEngine(sceneLoadFrames: 2);
        GameEngine e = t.Engine;
        var journal = new List<string>();
        SceneLoad? load = null;
        e.Scenes.Register("A", engine =>
        {
            SceneObject a = engine.CreateObject("a");
            a.AddComponent(new Recorder
            {
                Journal = journal,
                OnStarted = r =>
                {
                    // Runs up to its first yield inside this call, which is why the journal has
                    // routine-begins before doomed:create.
                    r.Engine.StartRoutine(r.Routine(), r);
                    SceneObject doomed = r.Engine.CreateObject("doomed");
                    doomed.AddComponent(new Recorder { Journal = journal });
                    // Destruction waits for the end of the frame: doomed is created, never starts
                    // or updates, and is destroyed after the updates of frame 0.
                    r.Engine.Destroy(doomed);
                },
            });
            SceneObject keeper = engine.CreateObject("keeper");
            // Keeps the object through the change of scene, so the journal has no destroy entry
            // for it and it still updates in frame 3, ahead of the newer b.
            engine.DontDestroyOnLoad(keeper);
            keeper.AddComponent(new Recorder
            {
                Journal = journal,
                OnEachFrame = r =>
                {
                    if (r.Engine.Time.FrameCount == 1)
                    {
                        // Asked for in frame 1 with a load of two frames, the switch comes at the
                        // end of frame 2: a is destroyed, b is created, and b starts in frame 3.
                        load = r.Engine.Scenes.LoadSceneAsync("B");
                    }
                },
            });
        });
        e.Scenes.Register("B", engine => engine.CreateObject("b").AddComponent(new Recorder { Journal = journal }));

        e.Scenes.LoadNow("A");
        t.RunFrames(4);

        Assert.Equal(
            new[]
            {
                "a:create", "keeper:create",
                "a:start@0", "a:routine-begins@0", "doomed:create", "keeper:start@0",
                "a:update@0", "keeper:update@0",
                "doomed:destroy@0",
                "a:update@1", "keeper:update@1",
                "a:next-frame@1", "a:end-of-frame@1",
                "a:update@2", "keeper:update@2",
                "a:end-of-next-frame@2",
                "a:destroy@2", "b:create",
                "b:start@3", "keeper:update@3", "b:update@3",
            },
            journal);
        Assert.True(load!.isDone);
        Assert.Equal("B", e.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_destroyed_object_is_absent_and_refuses_new_components()
    {
        using var t = new TestEngine();
        SceneObject o = t.Engine.CreateObject("o");
        var c = o.AddComponent(new Recorder { Journal = [] });
        // Only marks the object; the component still counts as present until the next frame has
        // run, as the two checks around RunFrames show.
        t.Engine.Destroy(o);
        Assert.False(c.IsAbsent());
        t.RunFrames(1);
        Assert.True(c.IsAbsent());
        Assert.True(o.IsAbsent());
        Assert.Equal(LifeStage.Destroyed, c.Stage);
        Assert.Throws<InvalidOperationException>(() => o.AddComponent(new Recorder { Journal = [] }));
        Assert.Null(t.Engine.FindObjectOfType<Recorder>());
    }

    [Fact]
    public void A_component_on_an_inactive_object_starts_in_the_frame_it_is_switched_on()
    {
        using var t = new TestEngine();
        var journal = new List<string>();
        SceneObject o = t.Engine.CreateObject("late");
        // Switched off before the component is added, so frames 0 and 1 pass with no start.
        // Switched on before frame 2, it gets its start and its first update both in that frame.
        o.SetActive(false);
        o.AddComponent(new Recorder { Journal = journal });
        t.RunFrames(2);
        o.SetActive(true);
        t.RunFrames(1);
        Assert.Equal(new[] { "late:create", "late:start@2", "late:update@2" }, journal);
    }

    /// <summary>A focus target whose focus check throws once told to, as a faulty control of the game would.</summary>
    private sealed class ShakyControl : UIControl, IFocusTarget
    {
        public bool Fails { get; set; }

        /// <summary>
        /// The throw comes out of a property read, so the fault arises wherever the engine asks
        /// whether the control can take focus.
        /// </summary>
        public bool CanFocus => Fails ? throw new InvalidOperationException("ring fault") : true;

        public void Submit()
        {
        }

        public bool Adjust(int direction) => false;
    }

    /// <summary>Counts the draws (or audio syncs) that got through; throws instead once told to.</summary>
    private sealed class StepProbe : IFrameRenderer, IAudioDevice
    {
        public bool Fails { get; set; }

        public int Done { get; private set; }

        public void Draw(GameEngine engine) => Pass("draw fault");

        public void Sync(IReadOnlyList<AudioSource> sources) => Pass("audio fault");

        public void Release(AudioSource source)
        {
        }

        /// <summary>
        /// Counts only calls that did not throw, so a faulty step leaves Done unchanged.
        /// </summary>
        private void Pass(string fault)
        {
            if (Fails)
            {
                throw new InvalidOperationException(fault);
            }
            Done++;
        }
    }

    [Theory]
    [InlineData("ring")]
    [InlineData("draw")]
    [InlineData("audio")]
    public void A_fault_in_the_ring_the_drawing_or_the_audio_costs_the_frame_none_of_the_others(string faulty)
    {
        // Guards against the focus ring, the drawing and the audio sharing one guard, where a drawing fault skipped that frame's audio.
        using var t = new TestEngine();
        var keys = new Keyboard(t.Engine);
        ShakyControl control = t.Engine.CreateObject("control").AddComponent(new ShakyControl { raycastTarget = true });
        StepProbe renderer = new(), device = new();
        t.Engine.Renderer = renderer;
        t.Engine.Audio.Device = device;
        // The control must hold the focus before it starts to fail. The stroke itself runs two
        // frames, one down and one up, so the counts are read after it and compared by difference.
        keys.Strokes("Tab");
        Assert.Same(control, t.Engine.Focus.Focused);
        control.Fails = faulty == "ring";
        renderer.Fails = faulty == "draw";
        device.Fails = faulty == "audio";
        (int draws, int syncs) = (renderer.Done, device.Done);

        t.RunFrames(1);

        // Only the faulty step may miss the frame. With "draw" the draws stay as they were and the
        // syncs grow by one; with "ring" both grow by one.
        Assert.Equal((renderer.Fails ? draws : draws + 1, device.Fails ? syncs : syncs + 1), (renderer.Done, device.Done));
        // Each fault text begins with the name of its case, so this also proves that the intended
        // part threw.
        Assert.Contains(t.Messages, m => m.StartsWith($"unhandled exception: System.InvalidOperationException: {faulty} fault", StringComparison.Ordinal));
    }
}
