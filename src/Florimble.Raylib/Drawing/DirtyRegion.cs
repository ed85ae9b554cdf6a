namespace Florimble.Raylib.Drawing;

/// <summary>
/// The parts of the frame texture to draw again: where the calls of the new frame differ from
/// those of the last. A pixel outside them is covered by the same calls in the same order in both
/// frames, so it already holds the new frame's colour. Under software GL every pixel drawn costs,
/// so an unchanged screen costs only its presentation and a moving shot only its own few pixels.
/// </summary>
internal sealed class DirtyRegion
{
    /// <summary>How far the walk looks ahead for a call that was added or removed before giving both up as changed.</summary>
    private const int LookAhead = 8;

    /// <summary>More separate areas than this are drawn as the one rectangle around them.</summary>
    private const int MaxRects = 8;

    private readonly List<PixelRect> _rects = new(MaxRects + 1);
    private PixelRect _whole;

    /// <summary>Disjoint rectangles, in no particular order; empty when nothing changed.</summary>
    public IReadOnlyList<PixelRect> Rects => _rects;

    public bool IsEmpty => _rects.Count == 0;

    /// <summary>Everything, as after a change of texture or background.</summary>
    public void SetWhole(PixelRect whole)
    {
        _whole = whole;
        _rects.Clear();
        _rects.Add(whole);
    }

    /// <summary>
    /// Pairs equal calls of the two frames in order (the same call at the same place in the
    /// sequence, or a few places on where calls were added or removed) and marks the bounds of
    /// every call left unpaired. A pairing that keeps the order is all the argument above needs.
    /// </summary>
    public void Compare(ReadOnlySpan<DrawOp> before, ReadOnlySpan<DrawOp> after, PixelRect whole)
    {
        _whole = whole;
        _rects.Clear();
        int i = 0;
        int j = 0;
        while (i < before.Length && j < after.Length)
        {
            if (DrawOp.Same(before[i], after[j]))
            {
                i++;
                j++;
                continue;
            }
            int added = Find(after, j, before[i]);
            int removed = added < 0 ? Find(before, i, after[j]) : -1;
            if (added > 0)
            {
                Mark(after.Slice(j, added));
                j += added;
            }
            else if (removed > 0)
            {
                Mark(before.Slice(i, removed));
                i += removed;
            }
            else
            {
                Add(before[i].Bounds);
                Add(after[j].Bounds);
                i++;
                j++;
            }
        }
        Mark(before[i..]);
        Mark(after[j..]);
        long area = 0;
        foreach (PixelRect r in _rects)
        {
            area += r.Area;
        }
        // Past most of the frame, several clipped passes cost more than one whole one.
        if (area * 10 > whole.Area * 6)
        {
            SetWhole(whole);
        }
    }

    /// <summary>How many calls after <paramref name="from"/> come before one the same as <paramref name="op"/>, or -1.</summary>
    private static int Find(ReadOnlySpan<DrawOp> calls, int from, in DrawOp op)
    {
        int end = Math.Min(calls.Length, from + 1 + LookAhead);
        for (int k = from + 1; k < end; k++)
        {
            if (DrawOp.Same(calls[k], op))
            {
                return k - from;
            }
        }
        return -1;
    }

    private void Mark(ReadOnlySpan<DrawOp> calls)
    {
        foreach (ref readonly DrawOp op in calls)
        {
            Add(op.Bounds);
        }
    }

    private void Add(PixelRect r)
    {
        r = r.Intersect(_whole);
        if (r.IsEmpty)
        {
            return;
        }
        // Overlapping areas become one, so no pixel is drawn twice in a frame.
        for (int k = _rects.Count - 1; k >= 0; k--)
        {
            if (_rects[k].Overlaps(r))
            {
                r = r.Union(_rects[k]);
                _rects.RemoveAt(k);
                k = _rects.Count;
            }
        }
        _rects.Add(r);
        if (_rects.Count > MaxRects)
        {
            PixelRect all = _rects[0];
            foreach (PixelRect o in _rects)
            {
                all = all.Union(o);
            }
            _rects.Clear();
            _rects.Add(all);
        }
    }
}
