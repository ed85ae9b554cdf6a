using System.Numerics;

namespace Florimble.Play;

/// <summary>
/// What a shot being resolved has removed so far, bubble by bubble: how many popped and how many
/// dropped, and the sums of their places; <see cref="Score"/> makes the shot's one score event
/// with the points the mode's rule gives them. A value type, so counting a shot allocates nothing.
/// </summary>
public struct ShotTally
{
    private Vector3 _popSum;
    private Vector3 _dropSum;

    public int Popped { get; private set; }

    public int Dropped { get; private set; }

    public readonly bool Any => Popped + Dropped > 0;

    /// <summary>Counts one removed bubble at its place, dropped or of the group.</summary>
    public void Add(bool dropped, Vector3 place)
    {
        if (dropped)
        {
            Dropped++;
            _dropSum += place;
        }
        else
        {
            Popped++;
            _popSum += place;
        }
    }

    /// <summary>Each part with the centre of its bubbles' places (the origin for a part that removed nothing) and its points.</summary>
    public readonly ShotScore Score(int popPoints, int dropPoints) => new(
        Popped, Popped == 0 ? Vector3.Zero : _popSum / Popped, popPoints,
        Dropped, Dropped == 0 ? Vector3.Zero : _dropSum / Dropped, dropPoints);
}
