using System.Numerics;
using Florimble.Engine.Objects;

namespace Florimble.Engine.Physics;

/// <summary>
/// A shape that line casts can meet, placed at its object's world position plus <see cref="offset"/>
/// (in the object's units, so scaled with it). A trigger counts for casts like any other collider.
/// </summary>
public abstract class Collider2D : Component
{
    // Cached at creation: the cast loop reads them for every collider, and the component's own accessors check attachment on each read.
    private SceneObject? _owner;
    private Transform? _transform;

    public bool isTrigger { get; set; }

    public Vector2 offset { get; set; }

    protected override void OnCreate()
    {
        _owner = SceneObject;
        _transform = SceneObject.Transform;
        Engine.Physics2D.Add(this);
    }

    protected override void OnDestroy() => Engine.Physics2D.Remove(this);

    /// <summary>
    /// The fraction along <paramref name="delta"/> from <paramref name="start"/> at which the segment
    /// first meets the shape, if it does before <paramref name="limit"/>; 0 when it starts inside.
    /// </summary>
    internal bool Cast(Vector2 start, Vector2 delta, float limit, out float fraction)
    {
        fraction = 0f;
        if (!ObjectActive || _owner!.IsDestroying)
        {
            return false;
        }
        Transform transform = _transform!;
        Vector3 p = transform.Position;
        Vector3 s = transform.LocalScale;
        // Parents do not scale their children, so the local scale is the world scale.
        var scale = new Vector2(s.X, s.Y);
        Vector2 centre = new Vector2(p.X, p.Y) + (offset * scale);
        return CastShape(start - centre, delta, Vector2.Abs(scale), limit, ref fraction);
    }

    /// <param name="from">The cast's start relative to the shape's centre.</param>
    private protected abstract bool CastShape(Vector2 from, Vector2 delta, Vector2 scale, float limit, ref float fraction);
}

/// <summary>A circle of <see cref="radius"/> in the object's units; the larger of the two scale factors scales it.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    private protected override bool CastShape(Vector2 from, Vector2 delta, Vector2 scale, float limit, ref float fraction)
    {
        float r = radius * MathF.Max(scale.X, scale.Y);
        float rr = r * r;
        if (from.LengthSquared() <= rr)
        {
            return true;
        }
        float b = Vector2.Dot(from, delta);
        if (b >= 0f)
        {
            // Outside and not heading toward the centre: the segment cannot enter.
            return false;
        }
        float a = delta.LengthSquared();
        // a·r² − (from × delta)² is the quadratic's discriminant without the cancellation of b² − a·c.
        float cross = (from.X * delta.Y) - (from.Y * delta.X);
        float discriminant = (a * rr) - (cross * cross);
        if (discriminant < 0f)
        {
            return false;
        }
        float t = (-b - MathF.Sqrt(discriminant)) / a;
        if (t > 1f || t >= limit)
        {
            return false;
        }
        fraction = MathF.Max(t, 0f);
        return true;
    }
}

/// <summary>An axis-aligned box of <see cref="size"/> in the object's units (the object's rotation does not turn it).</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.One;

    private protected override bool CastShape(Vector2 from, Vector2 delta, Vector2 scale, float limit, ref float fraction)
    {
        Vector2 half = Vector2.Abs(size * scale) * 0.5f;
        float enter = 0f;
        float leave = 1f;
        if (!Slab(from.X, delta.X, half.X, ref enter, ref leave) || !Slab(from.Y, delta.Y, half.Y, ref enter, ref leave) || enter >= limit)
        {
            return false;
        }
        fraction = enter;
        return true;
    }

    /// <summary>Narrows [enter, leave] to the part of the segment between −half and +half on one axis.</summary>
    private static bool Slab(float from, float delta, float half, ref float enter, ref float leave)
    {
        if (delta == 0f)
        {
            return from >= -half && from <= half;
        }
        float t1 = (-half - from) / delta;
        float t2 = (half - from) / delta;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }
        enter = MathF.Max(enter, t1);
        leave = MathF.Min(leave, t2);
        return enter <= leave;
    }
}
