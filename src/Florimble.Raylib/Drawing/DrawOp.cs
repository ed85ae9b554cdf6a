using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Florimble.Raylib.Drawing;

/// <summary>A rectangle of the frame texture's pixels, y down, right and bottom exclusive.</summary>
internal readonly record struct PixelRect(int Left, int Top, int Right, int Bottom)
{
    public int Width => Right - Left;

    public int Height => Bottom - Top;

    public bool IsEmpty => Right <= Left || Bottom <= Top;

    public long Area => IsEmpty ? 0 : (long)Width * Height;

    public PixelRect Intersect(PixelRect o) =>
        new(Math.Max(Left, o.Left), Math.Max(Top, o.Top), Math.Min(Right, o.Right), Math.Min(Bottom, o.Bottom));

    public PixelRect Union(PixelRect o) =>
        new(Math.Min(Left, o.Left), Math.Min(Top, o.Top), Math.Max(Right, o.Right), Math.Max(Bottom, o.Bottom));

    public bool Overlaps(PixelRect o) => !Intersect(o).IsEmpty;

    /// <summary>The whole pixels that a shape spanning these coordinates can touch, with a margin for filtering and smoothing.</summary>
    public static PixelRect Around(float left, float top, float right, float bottom, int margin) =>
        new((int)MathF.Floor(left) - margin, (int)MathF.Floor(top) - margin, (int)MathF.Ceiling(right) + margin, (int)MathF.Ceiling(bottom) + margin);
}

internal enum DrawKind
{
    Picture,
    Rectangle,
    RoundedRectangle,
    RectangleOutline,
    RoundedOutline,
    Line,
}

/// <summary>
/// One call to the library with everything that decides its pixels, so that a frame can be
/// compared with the one before it. All fields are four bytes wide, so two calls are the same
/// exactly when their bytes are.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct DrawOp
{
    public DrawKind Kind;
    public Texture2D Texture;
    public Rectangle Source;

    /// <summary>Where it goes, in game pixels; a line runs from (X, Y) to (Width, Height).</summary>
    public Rectangle Dest;
    public Vector2 Origin;
    public float Rotation;
    public float Roundness;
    public float Thickness;
    public RColor Tint;

    /// <summary>The texture pixels it may draw into: the whole texture unless a scroll view or a partial fill cuts it.</summary>
    public PixelRect Clip;

    /// <summary>The texture pixels it can touch.</summary>
    public PixelRect Bounds;

    public static bool Same(ReadOnlySpan<DrawOp> a, ReadOnlySpan<DrawOp> b) =>
        MemoryMarshal.AsBytes(a).SequenceEqual(MemoryMarshal.AsBytes(b));

    public static bool Same(in DrawOp a, in DrawOp b) =>
        Same(new ReadOnlySpan<DrawOp>(in a), new ReadOnlySpan<DrawOp>(in b));
}
