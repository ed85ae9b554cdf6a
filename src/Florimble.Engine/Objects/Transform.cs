using System.Numerics;

namespace Florimble.Engine.Objects;

/// <summary>
/// Position, rotation about z (degrees, counter-clockwise) and local scale of a scene object,
/// with an optional parent. A child follows its parent's position; parents do not rotate or
/// scale their children, which is all the game's hierarchies need.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Transform? _parent;
    private List<Transform>? _children;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Rotation about the z axis in degrees.</summary>
    public float Rotation { get; set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => _parent is null ? _localPosition : _parent.Position + _localPosition;
        set => _localPosition = _parent is null ? value : value - _parent.Position;
    }

    public Transform? Parent => _parent;

    public int ChildCount => _children?.Count ?? 0;

    public Transform GetChild(int index) => _children![index];

    // The lowest child index whose place in a layout may have changed (added, removed, switched
    // on or off, marked for destruction) since a layout last took it; a grid re-places from there only.
    private int _childrenChangedFrom = int.MaxValue;

    // Only a layout's transform keeps the note, so a switch under any other parent costs no search.
    private bool _tracksChildren;

    /// <summary>The lowest child index changed since the last call (int.MaxValue when none), and forgets it; from the first call on, changes are noted.</summary>
    internal int TakeChildrenChangedFrom()
    {
        if (!_tracksChildren)
        {
            _tracksChildren = true;
            return 0;
        }
        int from = _childrenChangedFrom;
        _childrenChangedFrom = int.MaxValue;
        return from;
    }

    /// <summary>Notes that this child's place in a layout may have changed.</summary>
    internal void NoteChildChanged(Transform child)
    {
        if (_children is null || !_tracksChildren)
        {
            return;
        }
        // New and changed children are nearly always the last ones: search from the end.
        int i = _children.LastIndexOf(child);
        if (i >= 0)
        {
            _childrenChangedFrom = Math.Min(_childrenChangedFrom, i);
        }
    }

    private void RemoveChild(Transform child)
    {
        if (_children is null)
        {
            return;
        }
        int i = _children.LastIndexOf(child);
        if (i >= 0)
        {
            _children.RemoveAt(i);
            _childrenChangedFrom = Math.Min(_childrenChangedFrom, i);
        }
    }

    /// <summary>Makes this transform a child of <paramref name="parent"/>, keeping its world position.</summary>
    public void SetParent(Transform? parent)
    {
        if (ReferenceEquals(parent, _parent))
        {
            return;
        }
        for (Transform? p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this))
            {
                throw new InvalidOperationException("a transform cannot become its own ancestor");
            }
        }
        Vector3 world = Position;
        _parent?.RemoveChild(this);
        _parent = parent;
        if (parent is not null)
        {
            (parent._children ??= new List<Transform>()).Add(this);
            parent._childrenChangedFrom = Math.Min(parent._childrenChangedFrom, parent._children.Count - 1);
        }
        Position = world;
        SceneObject.RefreshHierarchyActive();
    }

    internal void DetachChildrenList(List<Transform> into)
    {
        if (_children is not null)
        {
            into.AddRange(_children);
        }
    }

    internal void DetachFromParent()
    {
        _parent?.RemoveChild(this);
        _parent = null;
        SceneObject.RefreshHierarchyActive();
    }
}
