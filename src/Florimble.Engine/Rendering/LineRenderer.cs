using System.Numerics;
using Florimble.Engine.Objects;

namespace Florimble.Engine.Rendering;

/// <summary>
/// A polyline through <see cref="positionCount"/> world points (the object's own transform does not
/// move them), <see cref="width"/> world units thick, in <see cref="materialColor"/>; drawn with the
/// sprites in sorting order.
/// </summary>
public sealed class LineRenderer : Component
{
    private Vector3[] _positions = [];
    private int _count;

    /// <summary>Resizing keeps the points below the new count; points added by growing start at zero.</summary>
    public int positionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _positions.Length)
            {
                // Grown by doubling, so a line that is resized every frame stops allocating.
                Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            }
            if (value > _count)
            {
                // A shrink leaves the old points in the array; growing back must not bring them back.
                Array.Clear(_positions, _count, value - _count);
            }
            _count = value;
        }
    }

    public Color materialColor { get; set; } = Color.White;

    /// <summary>Thickness in world units.</summary>
    public float width { get; set; } = 4f;

    public int sortingOrder { get; set; }

    public void SetPosition(int index, Vector3 p)
    {
        CheckIndex(index);
        _positions[index] = p;
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return _positions[index];
    }

    private void CheckIndex(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _count);
    }
}
