using System.Numerics;
using Florimble.Engine.Objects;
using Florimble.Engine.UI;

namespace Florimble.Engine.Frames;

/// <summary>
/// The engine's scene objects and components, and the life stages they pass through: made
/// (creation hooks held back while a builder runs), started before their first frame, called
/// each frame in creation order, destroyed at the end of the frame they were marked in (or when
/// a delayed destruction comes due, or with the scene), then dropped from every list.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly GameEngine _engine;
    private readonly RoutineScheduler _routines;
    private readonly List<SceneObject> _objects = new();
    private readonly List<Component> _components = new();
    // The controls the keyboard can reach, kept apart so that the focus navigator's frame does not visit every component.
    private readonly List<UIControl> _focusTargets = new();
    // Those of them a scroll view does not hold far from its window: the navigator's frame looks at these only.
    private readonly List<UIControl> _nearFocusTargets = new();
    // Started components with a per-frame hook, kept in creation order.
    private readonly List<UpdateEntry> _updates = new();
    private readonly List<Component> _awaitingCreate = new();
    private List<Component> _awaitingStart = new();
    private List<Component> _awaitingStartNext = new();
    // Created on an inactive object: looked at again only once some object has become active, so a
    // screen with many switched-off parts (the locks of a long level list) costs nothing each frame.
    private readonly List<Component> _dormant = new();
    private readonly List<Component> _woken = new();
    private bool _mayWake;
    // The controls by layer: what lies above a layer is found without a look at the rest (a long list below).
    private readonly List<LayerControls> _layers = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<(SceneObject Object, double At)> _delayedDestroy = new();
    private readonly List<Transform> _scratchTransforms = new();
    private int _buildDepth;
    private long _creationCounter;
    private bool _destroyedThisFrame;
    private int _sceneGeneration;

    /// <param name="routines">Told when destroyed objects are dropped, so that the routines they owned end with them.</param>
    public ObjectRegistry(GameEngine engine, RoutineScheduler routines)
    {
        _engine = engine;
        _routines = routines;
    }

    public IReadOnlyList<SceneObject> Objects => _objects;

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(_engine, name) { SceneGeneration = _sceneGeneration };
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
            SceneObject made = template.Build(_engine);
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

    public void Register(Component component)
    {
        component.CreationOrder = _creationCounter++;
        component.Stage = LifeStage.Added;
        _components.Add(component);
        if (component is UIControl control)
        {
            LayerList(control.layer).Add(control);
            if (control is IFocusTarget)
            {
                _focusTargets.Add(control);
                OnFocusReachChanged(control);
            }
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

    public void CheckUsable(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            throw new InvalidOperationException($"scene object '{obj.Name}' has been destroyed and cannot be used");
        }
    }

    private List<UIControl> LayerList(int layer)
    {
        int i = _layers.Count;
        while (i > 0 && _layers[i - 1].Layer > layer)
        {
            i--;
        }
        if (i > 0 && _layers[i - 1].Layer == layer)
        {
            return _layers[i - 1].Controls;
        }
        var made = new LayerControls(layer);
        _layers.Insert(i, made);
        return made.Controls;
    }

    /// <summary>Keeps a focus target among the near ones while no scroll view holds it far, and out of them while one does.</summary>
    public void OnFocusReachChanged(UIControl control)
    {
        bool near = control.clipPlace != ClipPlace.Far;
        if (near && control.NearIndex < 0)
        {
            control.NearIndex = _nearFocusTargets.Count;
            _nearFocusTargets.Add(control);
        }
        else if (!near && control.NearIndex >= 0)
        {
            RemoveNear(control);
        }
    }

    // The order of the near ones means nothing (the navigator sorts what it takes), so the last one fills the gap.
    private void RemoveNear(UIControl control)
    {
        int at = control.NearIndex;
        UIControl last = _nearFocusTargets[^1];
        _nearFocusTargets[at] = last;
        last.NearIndex = at;
        _nearFocusTargets.RemoveAt(_nearFocusTargets.Count - 1);
        control.NearIndex = -1;
    }

    public void OnLayerChanged(UIControl control, int was)
    {
        foreach (LayerControls entry in _layers)
        {
            if (entry.Layer == was)
            {
                // Layers are set just after a control is made, so it is near the end of its old list.
                int i = entry.Controls.LastIndexOf(control);
                if (i >= 0)
                {
                    entry.Controls.RemoveAt(i);
                    LayerList(control.layer).Add(control);
                }
                return;
            }
        }
    }

    /// <summary>The screen's controls by layer, lowest layer first.</summary>
    public IReadOnlyList<LayerControls> Layers => _layers;

    /// <summary>Some object has become active: the dormant components are looked at in the next start step.</summary>
    public void MayWake() => _mayWake = true;

    public void OnBecameActive(SceneObject obj)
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
            _delayedDestroy.Add((obj, _engine.Time.Elapsed + delaySeconds));
            return;
        }
        MarkForDestruction(obj);
    }

    private void MarkForDestruction(SceneObject obj)
    {
        obj.IsDestroying = true;
        obj.Transform.Parent?.NoteChildChanged(obj.Transform);
        _destroyQueue.Add(obj);
    }

    /// <summary>Marks the object to survive scene loads (its root carries the mark).</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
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
    public IReadOnlyList<UIControl> FocusTargets => _focusTargets;

    public IReadOnlyList<UIControl> NearFocusTargets => _nearFocusTargets;

    /// <summary>The start step: starts the components created since the last frame, in creation order.</summary>
    public void StartPending()
    {
        // Components created while starting wait for the next frame, so swap the lists first.
        (_awaitingStart, _awaitingStartNext) = (_awaitingStartNext, _awaitingStart);
        List<Component> starting = _awaitingStartNext;
        if (_mayWake)
        {
            Wake(starting);
        }
        for (int i = 0; i < starting.Count; i++)
        {
            Component c = starting[i];
            if (c.Stage != LifeStage.Created)
            {
                continue;
            }
            if (!c.SceneObject.ActiveInHierarchy || c.SceneObject.IsDestroying)
            {
                _dormant.Add(c);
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

    /// <summary>Puts the dormant components whose objects are active now before those created since the last start step, in their order.</summary>
    private void Wake(List<Component> starting)
    {
        _mayWake = false;
        _woken.Clear();
        int kept = 0;
        for (int i = 0; i < _dormant.Count; i++)
        {
            Component c = _dormant[i];
            if (c.Stage != LifeStage.Created)
            {
                continue;
            }
            if (c.SceneObject.ActiveInHierarchy && !c.SceneObject.IsDestroying)
            {
                _woken.Add(c);
            }
            else
            {
                _dormant[kept++] = c;
            }
        }
        _dormant.RemoveRange(kept, _dormant.Count - kept);
        starting.InsertRange(0, _woken);
        _woken.Clear();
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

    /// <summary>The per-frame calls, in creation order.</summary>
    public void RunUpdates()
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
                _engine.ReportException(e);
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

    /// <summary>The destruction step: destroys what was marked, and what a delayed destruction has reached.</summary>
    public void DestroyMarked()
    {
        for (int i = 0; i < _delayedDestroy.Count; i++)
        {
            (SceneObject obj, double at) = _delayedDestroy[i];
            if (obj.IsDestroyed)
            {
                _delayedDestroy.RemoveAt(i--);
            }
            else if (at <= _engine.Time.Elapsed)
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
    private void DestroyNow(SceneObject obj)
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
        if (_nearFocusTargets.RemoveAll(static c => c.Stage == LifeStage.Destroyed) > 0)
        {
            for (int i = 0; i < _nearFocusTargets.Count; i++)
            {
                _nearFocusTargets[i].NearIndex = i;
            }
        }
        _updates.RemoveAll(static u => u.Component.Stage == LifeStage.Destroyed);
        _awaitingStart.RemoveAll(static c => c.Stage == LifeStage.Destroyed);
        _dormant.RemoveAll(static c => c.Stage == LifeStage.Destroyed);
        foreach (LayerControls entry in _layers)
        {
            entry.Controls.RemoveAll(static c => c.Stage == LifeStage.Destroyed);
        }
        _routines.EndOrphans();
    }

    /// <summary>Destroys every object not marked to survive scene loads (a scene change).</summary>
    public void ClearScene()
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

    private readonly record struct UpdateEntry(Component Component, IFrameUpdate Update);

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
            _engine.ReportException(e);
        }
    }

    /// <summary>Destroys every object, children with their roots (their destruction hooks run).</summary>
    public void DestroyAll()
    {
        foreach (SceneObject obj in _objects.ToArray())
        {
            if (obj.Transform.Parent is null)
            {
                DestroyNow(obj);
            }
        }
        CompactIfNeeded();
    }
}

/// <summary>The controls of one layer, in no particular order.</summary>
internal sealed class LayerControls(int layer)
{
    public int Layer { get; } = layer;

    public List<UIControl> Controls { get; } = new();
}
