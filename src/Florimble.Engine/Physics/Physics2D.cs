using System.Numerics;
using System.Runtime.InteropServices;

namespace Florimble.Engine.Physics;

/// <summary>What a line cast met: the collider (null for none), where, how far along and at what fraction of the segment.</summary>
public readonly record struct RaycastHit2D(Collider2D? collider, Vector2 point, float distance, float fraction)
{
    public bool hit => collider is not null;
}

/// <summary>
/// An engine's collision queries. Colliders join at creation and leave at destruction, so a cast
/// visits only colliders, in creation order (the earlier one wins an exact tie).
/// </summary>
public sealed class Physics2D
{
    private readonly List<Collider2D> _colliders = new(64);

    internal Physics2D()
    {
    }

    /// <summary>Colliders of live objects, active or not.</summary>
    internal int ColliderCount => _colliders.Count;

    internal void Add(Collider2D collider) => _colliders.Add(collider);

    internal void Remove(Collider2D collider) => _colliders.Remove(collider);

    /// <summary>
    /// The first collider met from <paramref name="start"/> to <paramref name="end"/>, triggers included;
    /// one that contains the start is met at the start. Colliders of inactive objects and of objects
    /// being destroyed are passed through.
    /// </summary>
    public RaycastHit2D Linecast(Vector2 start, Vector2 end)
    {
        Vector2 delta = end - start;
        Collider2D? nearest = null;
        float best = float.PositiveInfinity;
        // A span walk: the list's own enumerator would check for changes on every step.
        ReadOnlySpan<Collider2D> colliders = CollectionsMarshal.AsSpan(_colliders);
        for (int i = 0; i < colliders.Length; i++)
        {
            Collider2D c = colliders[i];
            if (c.Cast(start, delta, best, out float fraction))
            {
                nearest = c;
                best = fraction;
                if (fraction == 0f)
                {
                    break;
                }
            }
        }
        if (nearest is null)
        {
            return default;
        }
        Vector2 point = best == 0f ? start : start + (delta * best);
        return new RaycastHit2D(nearest, point, best * delta.Length(), best);
    }
}
