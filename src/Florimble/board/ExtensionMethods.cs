/*
 * Offsets passed to MoveBy add up over successive calls, which is how the arcade descent lowers
 * its compressor step by step, while SetX overwrites one coordinate.
 */
using System.Numerics;
using Florimble.Engine.Objects;

namespace Florimble.Board;

/// <summary>Shortcuts that read a transform's world position and write it back changed.</summary>
public static class ExtensionMethods
{
    public static void SetX(this Transform trans, float x)
    {
        Vector3 p = trans.Position;
        trans.Position = new Vector3(x, p.Y, p.Z);
    }

    public static void MoveBy(this Transform trans, float dx, float dy, float dz)
    {
        trans.Position += new Vector3(dx, dy, dz);
    }

    public static void MoveBy(this Transform trans, Vector3 dv)
    {
        trans.Position += dv;
    }

    public static void MoveBy(this Transform trans, Vector2 dv)
    {
        // Zero for Z keeps the depth: (3, 4) takes (1, 1, -1) to (4, 5, -1).
        trans.Position += new Vector3(dv.X, dv.Y, 0f);
    }
}
