using System.Collections;
using System.Numerics;
using Florimble.Engine.Assets;
using Florimble.Engine.Audio;
using Florimble.Engine.Input;
using Florimble.Engine.Logging;
using Florimble.Engine.Objects;
using Florimble.Engine.Physics;
using Florimble.Engine.Rendering;
using Florimble.Engine.Scenes;
using Florimble.Engine.Storage;
using Florimble.Engine.UI;

namespace Florimble.Engine.Frames;

/// <summary>Draws a frame; the window back-end implements it, the headless host has none.</summary>
public interface IFrameRenderer
{
    void Draw(GameEngine engine);
}

/// <summary>Everything a host hands to the engine: clock-free services and the seed.</summary>
public sealed class EngineSetup
{
    public ulong Seed { get; init; }

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>Makes the preference store, given the engine's log (so the store can report what it finds).</summary>
    public Func<Log, IPreferenceStore>? Preferences { get; init; }

    /// <summary>Where log lines go from the first line on.</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];

    public string AssetFolder { get; init; } = DefaultAssetFolder;

    /// <summary>The assets folder beside the executable.</summary>
    public static string DefaultAssetFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Frames from a scene load's request to its completion (at least 1).</summary>
    public int SceneLoadFrames { get; init; } = 3;
}

/// <summary>
/// The engine: scene objects and their components, the frame loop, routines, scenes, time,
/// input, randomness, preferences, resources and the log. A host (window or headless) makes
/// one and calls <see cref="RunFrame"/> once per frame. Game code reaches its engine through
/// its components; nothing of an engine is reachable from a static, so engines in one process share nothing.
/// <see cref="RunFrame"/> lists the frame's order; the work is done in three rooms: the object
/// registry (objects, components and their life stages), the frame steps (input, focus, drawing,
/// audio, the preference commit) and the routine scheduler.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private readonly RoutineScheduler _routines;
    private readonly ObjectRegistry _registry;
    private readonly FrameSteps _steps;

    public GameEngine(EngineSetup setup)
    {
        Time = new Time();
        Log = new Log(() => Time.FrameCount);
        foreach (ILogSink sink in setup.LogSinks)
        {
            Log.AddSink(sink);
        }
        Random = new RandomSource(setup.Seed);
        Input = new InputState();
        Input.SetScreenSize(setup.ScreenWidth, setup.ScreenHeight);
        Preferences = setup.Preferences?.Invoke(Log) ?? new MemoryPreferenceStore();
        Resources = new ResourceLoader(setup.AssetFolder, Log);
        Scenes = new SceneManager(this, Math.Max(1, setup.SceneLoadFrames));
        HitTester = new HitTester(this);
        Focus = new FocusNavigator(this);
        ControlStates = new ControlStates(this);
        Transitions = new PanelTransitions(this);
        Audio = new AudioSystem();
        _routines = new RoutineScheduler(this);
        _registry = new ObjectRegistry(this, _routines);
        _steps = new FrameSteps(this);
    }

    public Time Time { get; }

    public Log Log { get; }

    public RandomSource Random { get; }

    public InputState Input { get; }

    public IPreferenceStore Preferences { get; }

    public ResourceLoader Resources { get; }

    public SceneManager Scenes { get; }

    public HitTester HitTester { get; }

    /// <summary>The keyboard's focus on the screen's controls.</summary>
    public FocusNavigator Focus { get; }

    /// <summary>The hover, focus and pressed states of the buttons and sliders.</summary>
    internal ControlStates ControlStates { get; }

    /// <summary>The panels' opening and closing.</summary>
    internal PanelTransitions Transitions { get; }

    public AudioSystem Audio { get; }

    /// <summary>Line casts against the colliders of this engine's objects.</summary>
    public Physics2D Physics2D { get; } = new();

    public IInputSource? InputSource { get; set; }

    public IFrameRenderer? Renderer { get; set; }

    /// <summary>
    /// The game's own state for this engine: the game puts it here and reaches it through its
    /// components' engine, so two engines in one process share nothing. The engine never looks inside.
    /// </summary>
    public object? GameState { get; set; }

    /// <summary>Called after the frame's writes are committed; the host may add its own end-of-frame work.</summary>
    public event Action? FrameEnded;

    /// <summary>Exceptions from game code caught so far; a headless run exits 3 when any occurred.</summary>
    public int UnhandledExceptions { get; private set; }

    /// <summary>Whether the application has the input focus, as the host last reported it and the components were told.</summary>
    public bool HasFocus => _steps.HasFocus;

    /// <summary>Set by the game to end the run (the start screen's back key).</summary>
    public bool QuitRequested { get; private set; }

    public IReadOnlyList<SceneObject> Objects => _registry.Objects;

    public void Quit() => QuitRequested = true;

    /// <summary>The host's word on the focus; a change reaches the components in the next frame's focus step.</summary>
    public void ReportFocus(bool focused) => _steps.ReportFocus(focused);

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> unscaled seconds: one step of the play. A
    /// window runs several steps for each frame it draws, and only the last of them draws
    /// (<paramref name="draw"/>); every other part of the order runs in every step. The order is fixed:
    /// 1. sample input (then the hit tester turns touches into button clicks, and the focus
    ///    navigator moves the focus and presses the focused control by keys), then tell the
    ///    components that implement <see cref="IApplicationFocus"/> of a change of focus;
    /// 2. start the components created since the last frame, in creation order;
    /// 3. per-frame calls, in creation order;
    /// 4. routines waiting for the next frame, for seconds, for an operation or another routine;
    /// 5. place the focus ring, show the controls' states and move the panels' transitions, draw (when <paramref name="draw"/>), and bring the audio device in line with the sources
    ///    (a fault in one of the three leaves the others to run);
    /// 6. routines waiting for the end of the frame;
    /// 7. destroy what was marked (and what a delayed destruction has reached);
    /// 8. finish a scene load whose time has come;
    /// 9. commit the frame's preference writes in one transaction.
    /// </summary>
    public void RunFrame(float deltaTime, bool draw = true)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("a frame is already running");
        }
        InFrame = true;
        FrameDraws = draw;
        try
        {
            Time.Advance(deltaTime);
            _steps.SampleInput();
            _steps.DispatchTouches();
            _steps.NavigateFocus();
            _steps.PassFocusChange();
            _registry.StartPending();
            _registry.RunUpdates();
            _routines.Resume(endOfFrame: false);
            _steps.PlaceFocusRing();
            _steps.ShowControls();
            if (draw)
            {
                _steps.Draw();
            }
            _steps.StepAudio();
            _routines.Resume(endOfFrame: true);
            _registry.DestroyMarked();
            Scenes.Step();
            _steps.CommitPreferences();
            FrameEnded?.Invoke();
            Time.FrameCount++;
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Whether the frame running (or run last) draws; read it from <see cref="FrameEnded"/> to count drawn frames.</summary>
    public bool FrameDraws { get; private set; }

    // ---- objects and components -------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null) => _registry.CreateObject(name, parent);

    /// <summary>
    /// Runs <paramref name="build"/> with creation hooks held back, then runs them for every
    /// component it added, in creation order: so the builder can set a component's fields
    /// (as a scene editor would) before the component sees them.
    /// </summary>
    public T Build<T>(Func<T> build) => _registry.Build(build);

    /// <summary>Makes a scene object from a template at a position, unrotated.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, SceneObject? parent = null) =>
        _registry.Instantiate(template, position, parent);

    /// <summary>Marks the object and its children for destruction at the end of this frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds = 0f) => _registry.Destroy(obj, delaySeconds);

    /// <summary>Marks the object to survive scene loads (its root carries the mark).</summary>
    public void DontDestroyOnLoad(SceneObject obj) => ObjectRegistry.DontDestroyOnLoad(obj);

    /// <summary>The first live component of type T, in creation order; inactive objects only when asked.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class => _registry.FindObjectOfType<T>(includeInactive);

    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class => _registry.FindObjectsOfType<T>(includeInactive);

    /// <summary>Components in creation order (for the back-ends and the hit tester).</summary>
    public IReadOnlyList<Component> Components => _registry.Components;

    /// <summary>The controls that are focus targets, in creation order.</summary>
    internal IReadOnlyList<UIControl> FocusTargets => _registry.FocusTargets;


    /// <summary>The focus targets that no scroll view holds far from its window, in no particular order.</summary>
    internal IReadOnlyList<UIControl> NearFocusTargets => _registry.NearFocusTargets;

    internal void OnFocusReachChanged(UIControl control) => _registry.OnFocusReachChanged(control);

    internal void Register(Component component) => _registry.Register(component);

    internal void CheckUsable(SceneObject obj) => _registry.CheckUsable(obj);

    internal void OnBecameActive(SceneObject obj) => _registry.OnBecameActive(obj);

    internal void MayWakeDormant() => _registry.MayWake();

    internal void OnLayerChanged(UIControl control, int was) => _registry.OnLayerChanged(control, was);

    /// <summary>The screen's controls by layer, lowest layer first.</summary>
    internal IReadOnlyList<LayerControls> Layers => _registry.Layers;

    internal void OnBecameInactive(SceneObject obj) => Transitions.Closed(obj);

    /// <summary>Destroys every object not marked to survive scene loads (a scene change).</summary>
    internal void ClearScene() => _registry.ClearScene();

    /// <summary>Routines started and not yet removed (a finished one goes at the end of its frame).</summary>
    internal int RoutineCount => _routines.Count;

    /// <summary>The first active camera: the main camera.</summary>
    public Camera? MainCamera => FindObjectOfType<Camera>();

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Camera? cam = MainCamera;
        return cam is null ? screen : cam.ScreenToWorldPoint(screen, Input.ScreenWidth, Input.ScreenHeight);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Camera? cam = MainCamera;
        return cam is null ? world : cam.WorldToScreenPoint(world, Input.ScreenWidth, Input.ScreenHeight);
    }

    // ---- routines ---------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine: its body runs at once up to its first yield. It ends with its owner's
    /// object, when it returns, or when stopped.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator body, Component? owner = null) => _routines.Start(body, owner);

    /// <summary>Stops the routine of this handle; does nothing when it has finished.</summary>
    public void StopRoutine(RoutineHandle? handle) => RoutineScheduler.Stop(handle);

    // ---- faults and shutdown ----------------------------------------------------------------

    /// <summary>Runs a piece of game code; an exception is logged with its stack trace and counted.</summary>
    public void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            ReportException(e);
        }
    }

    public void ReportException(Exception e)
    {
        UnhandledExceptions++;
        Log.Error("unhandled exception: " + e);
    }

    /// <summary>Commits what is pending and destroys every object (their destruction hooks run).</summary>
    public void Shutdown()
    {
        _steps.CommitPreferences();
        _registry.DestroyAll();
        _steps.CommitPreferences();
    }

    public void Dispose()
    {
        Preferences.Dispose();
    }
}
