using System.Numerics;

namespace Florimble.Board;

/// <summary>
/// The board rectangle, kept as left/bottom/width/height. Writing <see cref="right"/> or
/// <see cref="top"/> moves only that edge, which is how the ceiling push lowers the top.
/// </summary>
public class LBRect
{
    private float _left;
    private float _bottom;
    private float _width;
    private float _height;

    public LBRect(float left, float bottom, float width, float height)
    {
        _left = left;
        _bottom = bottom;
        _width = width;
        _height = height;
    }

    public float left
    {
        get => _left;
        set => _left = value;
    }

    public float bottom
    {
        get => _bottom;
        set => _bottom = value;
    }

    public float width => _width;

    public float height => _height;

    public float right
    {
        get => _left + _width;
        set => _width = value - _left;
    }

    public float top
    {
        get => _bottom + _height;
        set => _height = value - _bottom;
    }

    /// <summary>True when (x, y) lies at least <paramref name="offset"/> inside every edge (edges inclusive).</summary>
    public bool IsInInnerOffset(float offset, float x, float y) =>
        x >= _left + offset && x <= right - offset && y >= _bottom + offset && y <= top - offset;

    public bool IsInBounds(Vector3 hit) => IsInInnerOffset(0f, hit.X, hit.Y);
}
