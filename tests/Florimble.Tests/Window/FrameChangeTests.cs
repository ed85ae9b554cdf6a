/*
 * Checks the two classes that decide what is drawn again from one frame to the next.
 * DirtyRegion.Compare takes two lists of draw calls and leaves rectangles in Rects; one test holds
 * them against a slow pixel-by-pixel check on random frames, the other against exact rectangles
 * for hand-made frames. The first catches too little being redrawn, the second also too much.
 * StablePrefix is fed one count of unchanged calls per frame, and its answers depend on every
 * count fed before.
 */
using Florimble.Raylib.Drawing;

/// <summary>What the renderer draws again: only where a frame's calls differ from the last frame's, and never less.</summary>
public class FrameChangeTests
{
    /// <summary>
    /// Right and bottom are exclusive, so pixels run from 0 to 39. It has to start at 0, 0, because
    /// its Right and Bottom also size the array of drawn pixels.
    /// </summary>
    private static readonly PixelRect Whole = new(0, 0, 40, 40);

    /// <summary>A call told apart from others by its name (kept in its tint), touching the given pixels.</summary>
    private static DrawOp Op(int name, int left, int top, int right, int bottom) =>
        new() { Tint = new Raylib_cs.Color((byte)name, (byte)(name >> 8), (byte)0, (byte)255), Bounds = new PixelRect(left, top, right, bottom) };

    /// <summary>
    /// The seed is fixed, so the run number in a failure message leads to the same two frames each
    /// time.
    /// </summary>
    [Fact]
    public void Every_pixel_left_alone_is_covered_by_the_same_calls_in_the_same_order_in_both_frames()
    {
        // Pairing calls out of order, or losing the old place of a moved call, would leave stale pixels on screen.
        var random = new Random(13);
        // One region serves all the runs, so Compare must also replace the result of the run
        // before.
        var region = new DirtyRegion();
        for (int run = 0; run < 600; run++)
        {
            List<DrawOp> before = [.. Enumerable.Range(0, random.Next(0, 14)).Select(_ => RandomOp(random))];
            List<DrawOp> after = [.. before];
            // Zero to three edits, each made on the result of the last; with none, the two frames
            // are equal.
            for (int edits = random.Next(0, 4); edits > 0; edits--)
            {
                Edit(random, after);
            }

            DrawOp[] was = [.. before];
            DrawOp[] now = [.. after];
            region.Compare(was, now, Whole);

            for (int k = 0; k < region.Rects.Count; k++)
            {
                // Cutting to the frame must change nothing, which proves the rectangle lies inside
                // it and keeps the indexes into drawn within bounds.
                Assert.Equal(region.Rects[k], region.Rects[k].Intersect(Whole));
                Assert.False(region.Rects[k].IsEmpty);
                for (int o = k + 1; o < region.Rects.Count; o++)
                {
                    Assert.False(region.Rects[k].Overlaps(region.Rects[o]), "areas overlap, so a pixel would be drawn twice");
                }
            }
            var drawn = new bool[Whole.Right, Whole.Bottom];
            foreach (PixelRect r in region.Rects)
            {
                for (int y = r.Top; y < r.Bottom; y++)
                {
                    for (int x = r.Left; x < r.Right; x++)
                    {
                        drawn[x, y] = true;
                    }
                }
            }
            for (int y = 0; y < Whole.Bottom; y++)
            {
                for (int x = 0; x < Whole.Right; x++)
                {
                    // The check goes one way: a pixel drawn again without need passes here, but
                    // one left alone must have the same cover in both frames.
                    if (!drawn[x, y] && !SameCover(was, now, new PixelRect(x, y, x + 1, y + 1)))
                    {
                        Assert.Fail($"run {run}: pixel ({x}, {y}) changed but is not drawn again");
                    }
                }
            }
        }
    }

    /// <summary>Whether the calls touching the pixel are the same, in the same order, in both frames.</summary>
    private static bool SameCover(DrawOp[] before, DrawOp[] after, PixelRect pixel)
    {
        // Walks both lists at once, skipping calls that miss the pixel. Where A and B both cover
        // it, A B against B A fails at the first pair; where only A does, B is skipped and the
        // swap goes unnoticed, as it should.
        int i = 0;
        int j = 0;
        while (true)
        {
            while (i < before.Length && !before[i].Bounds.Overlaps(pixel))
            {
                i++;
            }
            while (j < after.Length && !after[j].Bounds.Overlaps(pixel))
            {
                j++;
            }
            // After the skipping, an index short of its end stands on a call that covers the
            // pixel, so the frames agree only if both lists ran out together.
            if (i == before.Length || j == after.Length)
            {
                return i == before.Length && j == after.Length;
            }
            if (!DrawOp.Same(before[i++], after[j++]))
            {
                return false;
            }
        }
    }

    // A call is [name, left, top, right, bottom]; an area [left, top, right, bottom].
    public static TheoryData<string, int[][], int[][], int[][]> Cases() => new()
    {
        { "nothing changed", [[1, 0, 0, 40, 40], [2, 5, 5, 9, 9]], [[1, 0, 0, 40, 40], [2, 5, 5, 9, 9]], [] },
        { "a shot moved: its old and its new place", [[1, 0, 0, 40, 40], [2, 5, 5, 9, 9]], [[1, 0, 0, 40, 40], [2, 20, 5, 24, 9]], [[5, 5, 9, 9], [20, 5, 24, 9]] },
        { "two places that overlap are one", [[2, 5, 5, 9, 9]], [[2, 7, 5, 11, 9]], [[5, 5, 11, 9]] },
        { "a call added on top", [[1, 0, 0, 40, 40]], [[1, 0, 0, 40, 40], [3, 1, 2, 3, 4]], [[1, 2, 3, 4]] },
        { "a bubble gone from the middle", [[1, 0, 0, 40, 40], [2, 5, 5, 9, 9], [3, 30, 30, 34, 34]], [[1, 0, 0, 40, 40], [3, 30, 30, 34, 34]], [[5, 5, 9, 9]] },
        { "two calls that swap places", [[2, 5, 5, 15, 15], [3, 10, 10, 20, 20]], [[3, 10, 10, 20, 20], [2, 5, 5, 15, 15]], [[10, 10, 20, 20]] },
        { "most of the frame: the whole frame", [[2, 0, 0, 32, 32]], [[2, 1, 1, 33, 33]], [[0, 0, 40, 40]] },
        { "many scattered changes: the area around them", [.. Enumerable.Range(0, 9).Select(i => new[] { i, 4 * i, 0, (4 * i) + 2, 2 })], [.. Enumerable.Range(0, 9).Select(i => new[] { i + 100, 4 * i, 0, (4 * i) + 2, 2 })], [[0, 0, 34, 2]] },
        { "a call beyond the frame's edge is cut to it", [], [[2, 35, -3, 45, 5]], [[35, 0, 40, 5]] },
    };

    /// <summary>
    /// In the swap case only 10 to 15 is shared, yet the whole of call 3's place is expected: calls
    /// are redrawn by their full bounds. In the case of most of the frame, the two places together
    /// span 33 by 33, or 1089 of 1600 pixels, and the answer grows to the whole frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_change_draws_again_only_the_pixels_of_the_calls_that_changed(string change, int[][] before, int[][] after, int[][] expected)
    {
        var region = new DirtyRegion();
        static DrawOp[] Calls(int[][] calls) => [.. calls.Select(c => Op(c[0], c[1], c[2], c[3], c[4]))];

        region.Compare(Calls(before), Calls(after), Whole);

        // Compared as sets, so the order in which Compare lists its rectangles is free.
        Assert.True(expected.Select(r => new PixelRect(r[0], r[1], r[2], r[3])).ToHashSet().SetEquals(region.Rects), $"{change}: {string.Join(", ", region.Rects)}");
    }

    [Fact]
    public void The_base_keeps_the_first_calls_that_stayed_the_same_for_a_whole_period_and_drops_them_when_one_changes()
    {
        var prefix = new StablePrefix();
        // Every call goes on with the same prefix, so the assertions below depend on their order.
        int[] Feed(int unchanged, int frames) => [.. Enumerable.Range(0, frames).Select(_ => prefix.Next(unchanged))];

        // Next gives a count only on the frame that ends a period and 0 before it: a period of 4
        // would give 0, 0, 0, 5. Count keeps the 5 afterwards.
        Assert.Equal([.. new int[StablePrefix.Period - 1], 5], Feed(5, StablePrefix.Period));
        Assert.Equal(5, prefix.Count);
        // A longer stable run redraws the base with more calls; one no longer leaves it alone.
        Assert.Equal(8, Feed(8, StablePrefix.Period).Last());
        Assert.All(Feed(8, StablePrefix.Period), n => Assert.Equal(0, n));
        // A change among its calls makes the base useless at once, until the next period.
        Assert.Equal(0, prefix.Next(3));
        Assert.Equal(0, prefix.Count);
        // The 3 fed just above belongs to this period, and the smallest count wins over the nines.
        // The filter finds the answer even if it does not fall on the last frame.
        Assert.Equal(3, Feed(9, StablePrefix.Period).Last(n => n != 0));
    }

    private static DrawOp RandomOp(Random random)
    {
        // Corners run from -5 to 39 and sides from 1 to 14, so a call is never empty but may stick
        // out of the frame or miss it altogether.
        int x = random.Next(-5, 40);
        int y = random.Next(-5, 40);
        return Op(random.Next(0, 6), x, y, x + random.Next(1, 15), y + random.Next(1, 15));
    }

    private static void Edit(Random random, List<DrawOp> calls)
    {
        // The position may be one past the end, which suits only the insert; the guards below turn
        // any other edit that does not fit into no edit, as on an empty list.
        int at = random.Next(0, calls.Count + 1);
        switch (random.Next(0, 4))
        {
            case 0:
                calls.Insert(at, RandomOp(random));
                break;
            case 1 when at < calls.Count:
                calls.RemoveAt(at);
                break;
            case 2 when at < calls.Count:
                calls[at] = RandomOp(random);
                break;
            case 3 when at + 1 < calls.Count:
                (calls[at], calls[at + 1]) = (calls[at + 1], calls[at]);
                break;
        }
    }
}
