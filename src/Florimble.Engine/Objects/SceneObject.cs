using System.Numerics;
using Florimble.Engine.Frames;

namespace Florimble.Engine.Objects;

/// <summary>
/// An object of the loaded scene: a name, a tag, an active flag, a transform and components.
/// Made through <see cref="GameEngine.CreateObject"/> or from an <see cref="ObjectTemplate"/>.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new(2);
    private bool _activeSelf = true;

    internal SceneObject(GameEngine engine, string name)
    {
        Engine = engine;
        Name = name;
        Transform = new Transform(this);
    }

    public GameEngine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every ancestor active (kept up to date on every change, as the frame loop reads it for each call).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    private bool _activeInHierarchy = true;

    /// <summary>Recomputes the hierarchy flag of this object and its descendants after a change above or at it.</summary>
    internal void RefreshHierarchyActive()
    {
        Transform? parent = Transform.Parent;
        bool was = _activeInHierarchy;
        _activeInHierarchy = _activeSelf && (parent is null || parent.SceneObject._activeInHierarchy);
        if (!was && _activeInHierarchy)
        {
            // Components made while it was off may start now (also when it became active by a move to an active parent).
            Engine.MayWakeDormant();
        }
        for (int i = 0; i < _components.Count; i++)
        {
            _components[i].ObjectActive = _activeInHierarchy;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.RefreshHierarchyActive();
        }
    }

    /// <summary>Marked to survive scene loads (only the root's mark counts).</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Marked for destruction at the end of this frame.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>The scene the object was built for; objects that survive loads keep their first one.</summary>
    public int SceneGeneration { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        Transform.Parent?.NoteChildChanged(Transform);
        RefreshHierarchyActive();
        if (!wasActive && ActiveInHierarchy)
        {
            Engine.OnBecameActive(this);
        }
        else if (wasActive && !active)
        {
            Engine.OnBecameInactive(this);
        }
    }

    public T AddComponent<T>(T component)
        where T : Component
    {
        Engine.CheckUsable(this);
        component.Attach(this);
        component.ObjectActive = _activeInHierarchy;
        _components.Add(component);
        Engine.Register(component);
        return component;
    }

    public T AddComponent<T>()
        where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>()
        where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T found && _components[i].Stage != LifeStage.Destroyed)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first component of type T on this object or any descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        T? own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public void SetParent(SceneObject? parent) => Transform.SetParent(parent?.Transform);

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The engine's text form of an object, as log lines quote it.</summary>
    public override string ToString() => $"{Name} (SceneObject)";
}

/// <summary>
/// A stored object from which scene objects are made: a function that builds one.
/// Making an object from a template calls it, then runs the creation hooks of what it built.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Func<GameEngine, SceneObject> _build;

    public ObjectTemplate(string name, Func<GameEngine, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal SceneObject Build(GameEngine engine) => _build(engine);
}
