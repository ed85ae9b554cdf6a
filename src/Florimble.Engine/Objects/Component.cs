using Florimble.Engine.Frames;

namespace Florimble.Engine.Objects;

/// <summary>
/// A piece of behaviour on a scene object. The hooks are explicit virtual methods with empty
/// defaults; the engine calls each once, in the order creation, start, destruction. Per-frame
/// calls go only to components that implement <see cref="IFrameUpdate"/>, so that components
/// without one cost nothing in the frame loop.
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    public LifeStage Stage { get; internal set; }

    /// <summary>A copy of its object's hierarchy flag, so the frame loop reads one object per call.</summary>
    internal bool ObjectActive;

    /// <summary>Order of creation across the whole engine; per-frame calls follow it.</summary>
    internal long CreationOrder { get; set; }

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    public GameEngine Engine => SceneObject.Engine;

    /// <summary>True once destroyed; test references with <see cref="Absence.IsAbsent(Component?)"/>.</summary>
    public bool IsDestroyed => Stage == LifeStage.Destroyed;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    internal bool IsAttached => _sceneObject is not null;

    /// <summary>Runs once when the component is created (after its object has been built).</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Runs once, before the first frame in which the component's object is active.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Runs each time the object becomes active in the hierarchy, and at creation when it is.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Runs once when the component's object is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    // The engine calls the hooks through these, so that overrides in every assembly are plain 'protected override'.
    internal void InvokeCreate() => OnCreate();

    internal void InvokeStart() => OnStart();

    internal void InvokeEnable() => OnEnable();

    internal void InvokeDestroy() => OnDestroy();

    public override string ToString() => $"{_sceneObject?.Name ?? "?"} ({GetType().Name})";
}

/// <summary>A component with a per-frame call.</summary>
public interface IFrameUpdate
{
    void OnUpdate();
}

/// <summary>Helpers for references that may point at destroyed objects.</summary>
public static class Absence
{
    /// <summary>True for null and for a destroyed component: the engine's notion of absent.</summary>
    public static bool IsAbsent(this Component? component) => component is null || component.Stage == LifeStage.Destroyed;

    /// <summary>True for null and for a destroyed scene object.</summary>
    public static bool IsAbsent(this SceneObject? sceneObject) => sceneObject is null || sceneObject.IsDestroyed;
}
