using System.Numerics;

namespace Florimble.Play;

/// <summary>
/// What a shot being resolved has removed so far, bubble by bubble: how many popped and dropped,
/// the sums of their places and their points; <see cref="Score"/> makes the shot's one score event.
/// A value type, so counting a shot allocates nothing.
/// </summary>
public struct ShotTally
{
    private int _popped;
    private int _dropped;
    private Vector3 _popSum;
    private Vector3 _dropSum;
    private int _popPoints;
    private int _dropPoints;

    public readonly bool Any => _popped + _dropped > 0;

    /// <summary>Counts one removed bubble at its place, dropped or of the group, with its points.</summary>
    public void Add(bool dropped, Vector3 place, int points)
    {
        if (dropped)
        {
            (_dropped, _dropSum, _dropPoints) = (_dropped + 1, _dropSum + place, _dropPoints + points);
        }
        else
        {
            (_popped, _popSum, _popPoints) = (_popped + 1, _popSum + place, _popPoints + points);
        }
    }

    /// <summary>Each part with the centre of its bubbles' places (the origin for a part that removed nothing).</summary>
    public readonly ShotScore Score() => new(
        _popped, _popped == 0 ? Vector3.Zero : _popSum / _popped, _popPoints,
        _dropped, _dropped == 0 ? Vector3.Zero : _dropSum / _dropped, _dropPoints);
}
