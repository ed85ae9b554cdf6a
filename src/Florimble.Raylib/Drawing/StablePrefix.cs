namespace Florimble.Raylib.Drawing;

/// <summary>
/// How many of a frame's first calls the base texture holds: the calls that have stayed the same
/// over a whole period of frames (the background, the board's frame, what lies under everything
/// that moves). An area drawn again then starts from a copy of the base instead of a clear and
/// those calls, which under software GL saves the most costly pixels of the frame: the
/// full-screen background drawn at twice its size.
/// </summary>
internal sealed class StablePrefix
{
    /// <summary>Frames a prefix must stay unchanged before the base is drawn with it.</summary>
    public const int Period = 30;

    private int _shortest = int.MaxValue;
    private int _frames;

    /// <summary>The calls the base holds; 0 when it holds nothing usable.</summary>
    public int Count { get; private set; }

    /// <summary>
    /// Takes the number of first calls this frame shares with the last. Returns how many calls the
    /// base is to be drawn with now, or 0 when it stays as it is (<see cref="Count"/> may have
    /// dropped to 0: a change below the base's calls leaves it of no use).
    /// </summary>
    public int Next(int unchanged)
    {
        if (unchanged < Count)
        {
            Count = 0;
        }
        _shortest = Math.Min(_shortest, unchanged);
        if (++_frames < Period)
        {
            return 0;
        }
        int stable = _shortest;
        _shortest = int.MaxValue;
        _frames = 0;
        if (stable <= Count)
        {
            return 0;
        }
        Count = stable;
        return stable;
    }

    /// <summary>The base holds nothing (a new texture, a new clear colour, a failed draw).</summary>
    public void Reset()
    {
        Count = 0;
        _shortest = int.MaxValue;
        _frames = 0;
    }
}
