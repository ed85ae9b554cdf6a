using System.Numerics;

namespace Florimble.Play;

/// <summary>
/// What one landed shot removed and what it earned: the group that popped and what fell with it,
/// each with the world point its bubbles stood around (the centre of their places) and its points.
/// A part that removed nothing has a count and points of 0.
/// </summary>
public readonly record struct ShotScore(int Popped, Vector3 PopCentre, int PopPoints, int Dropped, Vector3 DropCentre, int DropPoints)
{
    public int Points => PopPoints + DropPoints;
}
