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

    public string AssetFolder { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Frames from a scene load's request to its completion (at least 1).</summary>
    public int SceneLoadFrames { get; init; } = 3;
}

/// <summary>
/// The engine: scene objects and their components, the frame loop, routines, scenes, time,
/// input, randomness, preferences, resources and the log. A host (window or headless) makes
/// one and calls <see cref="RunFrame"/> once per frame. Game code reaches the running engine
/// through its components, or through <see cref="Current"/> from static accessors.
/// </summary>
public sealed class GameEngine : IDisposable
{
    private static GameEngine? s_current;

    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    // The controls the keyboard can reach, kept apart so that the focus navigator's frame does not visit every component.
    private readonly List<UIControl> _focusTargets = new();
    // Started components with a per-frame hook, kept in creation order.
    private readonly List<UpdateEntry> _updates = new();
    private readonly List<Component> _awaitingCreate = new();
    private List<Component> _awaitingStart = new();
    private List<Component> _awaitingStartNext = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<(SceneObject Object, double At)> _delayedDestroy = new();
    private readonly List<RoutineHandle> _routines = new();
    private readonly List<Transform> _scratchTransforms = new();
    private int _buildDepth;
    private long _creationCounter;
    private bool _destroyedThisFrame;
    private bool _inEndOfFrame;
    private int _sceneGeneration;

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
        Audio = new AudioSystem();
    }

    /// <summary>The engine whose frame is running (or that was made last), for static accessors.</summary>
    public static GameEngine Current => s_current ?? throw new InvalidOperationException("no engine is running");

    public static bool HasCurrent => s_current is not null;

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

    public AudioSystem Audio { get; }

    /// <summary>Line casts against the colliders of this engine's objects.</summary>
    public Physics2D Physics2D { get; } = new();

    public IInputSource? InputSource { get; set; }

    public IFrameRenderer? Renderer { get; set; }

    /// <summary>The screen point that scripted shots aim from (the launcher); the play scenes set it.</summary>
    public Func<Vector2?>? AimOrigin { get; set; }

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
    public bool HasFocus { get; private set; } = true;

    private bool _reportedFocus = true;

    /// <summary>Set by the game to end the run (the start screen's back key).</summary>
    public bool QuitRequested { get; private set; }

    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Makes this engine the one that static accessors reach.</summary>
    public void MakeCurrent() => s_current = this;

    public void Quit() => QuitRequested = true;

    /// <summary>The host's word on the focus; a change reaches the components in the next frame's focus step.</summary>
    public void ReportFocus(bool focused) => _reportedFocus = focused;

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> unscaled seconds. The order is fixed:
    /// 1. sample input (then the hit tester turns touches into button clicks, and the focus
    ///    navigator moves the focus and presses the focused control by keys), then tell the
    ///    components that implement <see cref="IApplicationFocus"/> of a change of focus;
    /// 2. start the components created since the last frame, in creation order;
    /// 3. per-frame calls, in creation order;
    /// 4. routines waiting for the next frame, for seconds, for an operation or another routine;
    /// 5. place the focus ring, draw, and bring the audio device in line with the sources;
    /// 6. routines waiting for the end of the frame;
    /// 7. destroy what was marked (and what a delayed destruction has reached);
    /// 8. finish a scene load whose time has come;
    /// 9. commit the frame's preference writes in one transaction.
    /// </summary>
    public void RunFrame(float deltaTime)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("a frame is already running");
        }
        InFrame = true;
        try
        {
            RunFrameSteps(deltaTime);
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    private void RunFrameSteps(float deltaTime)
    {
        MakeCurrent();
        Time.Advance(deltaTime);
        Input.BeginFrame();
        InputSource?.Sample(Input);
        try
        {
            HitTester.Dispatch();
        }
        catch (Exception e)
        {
            ReportException(e);
        }
        try
        {
            Focus.Navigate();
        }
        catch (Exception e)
        {
            ReportException(e);
        }
        PassFocusChange();
        StartPending();
        RunUpdates();
        ResumeRoutines(endOfFrame: false);
        try
        {
            Focus.PlaceRing();
            Renderer?.Draw(this);
            Audio.Step(Time.UnscaledDeltaTime);
        }
        catch (Exception e)
        {
            ReportException(e);
        }
        ResumeRoutines(endOfFrame: true);
        DestroyMarked();
        Scenes.Step();
        CommitPreferences();
        FrameEnded?.Invoke();
        Time.FrameCount++;
    }

    // ---- objects and components -------------------------------------------------------------

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name) { SceneGeneration = _sceneGeneration };
        _objects.Add(obj);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform);
        }
        return obj;
    }

    /// <summary>
    /// Runs <paramref name="build"/> with creation hooks held back, then runs them for every
    /// component it added, in creation order: so the builder can set a component's fields
    /// (as a scene editor would) before the component sees them.
    /// </summary>
    public T Build<T>(Func<T> build)
    {
        _buildDepth++;
        T result;
        try
        {
            result = build();
        }
        finally
        {
            _buildDepth--;
        }
        if (_buildDepth == 0)
        {
            FlushCreation();
        }
        return result;
    }

    /// <summary>Makes a scene object from a template at a position, unrotated.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3 position, SceneObject? parent = null)
    {
        SceneObject obj = Build(() =>
        {
            SceneObject made = template.Build(this);
            if (parent is not null)
            {
                made.Transform.SetParent(parent.Transform);
            }
            made.Transform.Position = position;
            made.Transform.Rotation = 0f;
            return made;
        });
        return obj;
    }

    internal void Register(Component component)
    {
        component.CreationOrder = _creationCounter++;
        component.Stage = LifeStage.Added;
        _components.Add(component);
        if (component is UIControl and IFocusTarget)
        {
            _focusTargets.Add((UIControl)component);
        }
        _awaitingCreate.Add(component);
        if (_buildDepth == 0)
        {
            FlushCreation();
        }
    }

    private void FlushCreation()
    {
        // Creation hooks may build more objects; those join the end of the list.
        for (int i = 0; i < _awaitingCreate.Count; i++)
        {
            Component c = _awaitingCreate[i];
            if (c.Stage != LifeStage.Added)
            {
                continue;
            }
            c.Stage = LifeStage.Created;
            _awaitingStart.Add(c);
            RunHook(c, Hook.Create);
            if (c.Stage == LifeStage.Created && c.SceneObject.ActiveInHierarchy && !c.SceneObject.IsDestroying)
            {
                RunHook(c, Hook.Enable);
            }
        }
        _awaitingCreate.Clear();
    }

    internal void CheckUsable(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            throw new InvalidOperationException($"scene object '{obj.Name}' has been destroyed and cannot be used");
        }
    }

    internal void OnBecameActive(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }
        for (int i = 0; i < obj.Components.Count; i++)
        {
            Component c = obj.Components[i];
            if (c.Stage is LifeStage.Created or LifeStage.Started)
            {
                RunHook(c, Hook.Enable);
            }
        }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            SceneObject child = obj.Transform.GetChild(i).SceneObject;
            if (child.ActiveSelf)
            {
                OnBecameActive(child);
            }
        }
    }

    /// <summary>Marks the object and its children for destruction at the end of this frame, or after <paramref name="delaySeconds"/> of scaled time.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed || obj.IsDestroying)
        {
            return;
        }
        if (delaySeconds > 0f)
        {
            _delayedDestroy.Add((obj, Time.Elapsed + delaySeconds));
            return;
        }
        MarkForDestruction(obj);
    }

    private void MarkForDestruction(SceneObject obj)
    {
        obj.IsDestroying = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Marks the object to survive scene loads (its root carries the mark).</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        Transform root = obj.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        root.SceneObject.SurvivesSceneLoads = true;
    }

    /// <summary>The first live component of type T, in creation order; inactive objects only when asked.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (c is T found && IsFindable(c, includeInactive))
            {
                return found;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (c is T found && IsFindable(c, includeInactive))
            {
                result.Add(found);
            }
        }
        return result;
    }

    private static bool IsFindable(Component c, bool includeInactive) =>
        c.Stage is LifeStage.Created or LifeStage.Started or LifeStage.Added
        && !c.SceneObject.IsDestroying
        && (includeInactive || c.SceneObject.ActiveInHierarchy);

    /// <summary>Components in creation order (for the back-ends and the hit tester).</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The controls that are focus targets, in creation order.</summary>
    internal IReadOnlyList<UIControl> FocusTargets => _focusTargets;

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

    // ---- the frame's steps ------------------------------------------------------------------

    private void StartPending()
    {
        // Components created while starting wait for the next frame, so swap the lists first.
        (_awaitingStart, _awaitingStartNext) = (_awaitingStartNext, _awaitingStart);
        List<Component> starting = _awaitingStartNext;
        for (int i = 0; i < starting.Count; i++)
        {
            Component c = starting[i];
            if (c.Stage != LifeStage.Created)
            {
                continue;
            }
            if (!c.SceneObject.ActiveInHierarchy || c.SceneObject.IsDestroying)
            {
                _awaitingStart.Add(c);
                continue;
            }
            c.Stage = LifeStage.Started;
            if (c is IFrameUpdate update)
            {
                AddUpdate(new UpdateEntry(c, update));
            }
            RunHook(c, Hook.Start);
        }
        starting.Clear();
    }

    private void PassFocusChange()
    {
        if (_reportedFocus == HasFocus)
        {
            return;
        }
        HasFocus = _reportedFocus;
        // Only started components on active objects hear it, in creation order, as with per-frame calls.
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            Component c = _components[i];
            if (c is IApplicationFocus listener && c.Stage == LifeStage.Started && c.SceneObject.ActiveInHierarchy && !c.SceneObject.IsDestroying)
            {
                try
                {
                    listener.OnApplicationFocus(HasFocus);
                }
                catch (Exception e)
                {
                    ReportException(e);
                }
            }
        }
    }

    private void AddUpdate(UpdateEntry entry)
    {
        // Starts come in creation order nearly always; a late start (an object switched on later) is slotted in.
        int i = _updates.Count;
        while (i > 0 && _updates[i - 1].Component.CreationOrder > entry.Component.CreationOrder)
        {
            i--;
        }
        _updates.Insert(i, entry);
    }

    private void RunUpdates()
    {
        // The loop itself has no exception handler, so the JIT keeps it tight; a fault resumes after the failing call.
        int n = _updates.Count;
        int cursor = 0;
        while (cursor < n)
        {
            try
            {
                RunUpdatesFrom(ref cursor, n);
            }
            catch (Exception e)
            {
                ReportException(e);
                cursor++;
            }
        }
    }

    private void RunUpdatesFrom(ref int cursor, int count)
    {
        // Components started during the loop join the list and wait for the next frame; the span keeps
        // the entries as they were when the loop began.
        ReadOnlySpan<UpdateEntry> entries = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_updates);
        for (; cursor < count; cursor++)
        {
            UpdateEntry entry = entries[cursor];
            if (entry.Component.ObjectActive)
            {
                entry.Update.OnUpdate();
            }
        }
    }

    private void DestroyMarked()
    {
        for (int i = 0; i < _delayedDestroy.Count; i++)
        {
            (SceneObject obj, double at) = _delayedDestroy[i];
            if (obj.IsDestroyed)
            {
                _delayedDestroy.RemoveAt(i--);
            }
            else if (at <= Time.Elapsed)
            {
                _delayedDestroy.RemoveAt(i--);
                if (!obj.IsDestroying)
                {
                    MarkForDestruction(obj);
                }
            }
        }
        // Destruction hooks may mark more objects; they go in this same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            DestroyNow(_destroyQueue[i]);
        }
        _destroyQueue.Clear();
        CompactIfNeeded();
    }

    /// <summary>Destroys an object and its children at once: destruction hooks, then removal.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        obj.IsDestroying = true;
        _scratchTransforms.Clear();
        obj.Transform.DetachChildrenList(_scratchTransforms);
        if (_scratchTransforms.Count > 0)
        {
            Transform[] children = _scratchTransforms.ToArray();
            foreach (Transform child in children)
            {
                DestroyNow(child.SceneObject);
            }
        }
        for (int i = 0; i < obj.Components.Count; i++)
        {
            Component c = obj.Components[i];
            if (c.Stage == LifeStage.Destroyed)
            {
                continue;
            }
            bool hadCreated = c.Stage != LifeStage.Added;
            c.Stage = LifeStage.Destroying;
            if (hadCreated)
            {
                RunHook(c, Hook.Destroy);
            }
            c.Stage = LifeStage.Destroyed;
        }
        obj.IsDestroyed = true;
        obj.Transform.DetachFromParent();
        _destroyedThisFrame = true;
    }

    private void CompactIfNeeded()
    {
        if (!_destroyedThisFrame)
        {
            return;
        }
        _destroyedThisFrame = false;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _components.RemoveAll(static c => c.Stage == LifeStage.Destroyed);
        _focusTargets.RemoveAll(static c => c.Stage == LifeStage.Destroyed);
        _updates.RemoveAll(static u => u.Component.Stage == LifeStage.Destroyed);
        _awaitingStart.RemoveAll(static c => c.Stage == LifeStage.Destroyed);
        foreach (RoutineHandle r in _routines)
        {
            if (r.Owner is not null && r.Owner.Stage == LifeStage.Destroyed)
            {
                r.IsFinished = true;
            }
        }
        _routines.RemoveAll(static r => r.IsFinished);
    }

    /// <summary>Destroys every object not marked to survive scene loads (a scene change).</summary>
    internal void ClearScene()
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            SceneObject obj = _objects[i];
            if (obj.IsDestroyed || obj.Transform.Parent is not null || obj.SurvivesSceneLoads)
            {
                continue;
            }
            DestroyNow(obj);
        }
        _destroyQueue.RemoveAll(static o => o.IsDestroyed);
        CompactIfNeeded();
        _sceneGeneration++;
    }

    // ---- routines ---------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine: its body runs at once up to its first yield. It ends with its owner's
    /// object, when it returns, or when stopped.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator body, Component? owner = null)
    {
        var routine = new RoutineHandle(body, owner);
        _routines.Add(routine);
        Advance(routine);
        return routine;
    }

    /// <summary>Stops the routine of this handle; does nothing when it has finished.</summary>
    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is not null)
        {
            handle.IsFinished = true;
        }
    }

    private void ResumeRoutines(bool endOfFrame)
    {
        _inEndOfFrame = endOfFrame;
        int n = _routines.Count;
        long frame = Time.FrameCount;
        for (int i = 0; i < n; i++)
        {
            RoutineHandle r = _routines[i];
            if (r.IsFinished)
            {
                continue;
            }
            if (r.Owner is not null && (r.Owner.Stage == LifeStage.Destroyed || r.Owner.SceneObject.IsDestroyed))
            {
                r.IsFinished = true;
                continue;
            }
            bool ready = r.Kind switch
            {
                RoutineHandle.WaitKind.EndOfFrame => endOfFrame && r.ResumeFrame <= frame,
                RoutineHandle.WaitKind.NextFrame => !endOfFrame && r.ResumeFrame <= frame,
                RoutineHandle.WaitKind.Seconds => !endOfFrame && r.ResumeTime <= Time.Elapsed,
                RoutineHandle.WaitKind.Operation => !endOfFrame && r.Operation!.IsDone,
                RoutineHandle.WaitKind.Routine => !endOfFrame && r.Awaited!.IsFinished,
                _ => false,
            };
            if (ready)
            {
                Advance(r);
            }
        }
        _inEndOfFrame = false;
        if (endOfFrame)
        {
            _routines.RemoveAll(static r => r.IsFinished);
        }
    }

    private void Advance(RoutineHandle r)
    {
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            ReportException(e);
            r.IsFinished = true;
            return;
        }
        if (!more || r.IsFinished)
        {
            r.IsFinished = true;
            return;
        }
        long frame = Time.FrameCount;
        switch (r.Body.Current)
        {
            case null:
                r.Kind = RoutineHandle.WaitKind.NextFrame;
                r.ResumeFrame = frame + 1;
                break;
            case Wait.EndOfFrameMarker:
                r.Kind = RoutineHandle.WaitKind.EndOfFrame;
                r.ResumeFrame = _inEndOfFrame ? frame + 1 : frame;
                break;
            case Wait.SecondsWait s:
                r.Kind = RoutineHandle.WaitKind.Seconds;
                r.ResumeTime = Time.Elapsed + s.Seconds;
                break;
            case RoutineHandle other:
                r.Kind = RoutineHandle.WaitKind.Routine;
                r.Awaited = other;
                break;
            case IAsyncOperation op:
                r.Kind = RoutineHandle.WaitKind.Operation;
                r.Operation = op;
                break;
            default:
                r.Kind = RoutineHandle.WaitKind.NextFrame;
                r.ResumeFrame = frame + 1;
                break;
        }
    }

    private readonly record struct UpdateEntry(Component Component, IFrameUpdate Update);

    // ---- faults and shutdown ----------------------------------------------------------------

    private enum Hook
    {
        Create,
        Enable,
        Start,
        Destroy,
    }

    /// <summary>Runs one hook of a component; an exception is logged and counted. No delegate is made, so starting components allocates nothing.</summary>
    private void RunHook(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Create:
                    c.InvokeCreate();
                    break;
                case Hook.Enable:
                    c.InvokeEnable();
                    break;
                case Hook.Start:
                    c.InvokeStart();
                    break;
                default:
                    c.InvokeDestroy();
                    break;
            }
        }
        catch (Exception e)
        {
            ReportException(e);
        }
    }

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

    private void CommitPreferences()
    {
        try
        {
            Preferences.Commit();
        }
        catch (Exception e)
        {
            Log.Error("preferences: commit failed: " + e.Message);
        }
    }

    /// <summary>Commits what is pending and destroys every object (their destruction hooks run).</summary>
    public void Shutdown()
    {
        CommitPreferences();
        foreach (SceneObject obj in _objects.ToArray())
        {
            if (obj.Transform.Parent is null)
            {
                DestroyNow(obj);
            }
        }
        CompactIfNeeded();
        CommitPreferences();
    }

    public void Dispose()
    {
        Preferences.Dispose();
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }
    }
}
