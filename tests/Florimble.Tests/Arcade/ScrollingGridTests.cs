using System.Numerics;
using Florimble.Tests.LevelMode;

namespace Florimble.Tests.Arcade;

/// <summary>The arcade grid: refills, re-indexing by position, colliders and its read-outs.</summary>
public class ScrollingGridTests
{
    [Theory]
    [InlineData(false)] // the last bubble removed
    [InlineData(true)] // a re-index of an empty grid
    public void An_emptied_grid_fills_rows_0_to_8_at_their_cell_centres_without_colliders(bool rebuild)
    {
        using var s = new ArcadeField();
        s.Lay();
        // A lowered board rectangle: the refill must follow the current one, not the starting place.
        s.Rect.top -= 7f * s.Step;
        LBRect target = s.Rect;
        Bubble? last = null;

        if (rebuild)
        {
            // Re-indexed onto a rectangle of its own, so the closing repositioning shows.
            target = new LBRect(s.Rect.left, s.Rect.bottom, s.Rect.width, s.Rect.height - (3f * s.Step));
            s.Grid.Rebuild(target);
        }
        else
        {
            last = s.Place(12, 3, Bubble.Type.Color1);
            s.Grid.Remove(new Index(12, 3));
            Assert.False(last.SceneObject.IsDestroying, "a removal destroyed the bubble it forgot");
        }

        Assert.Equal(68, s.Grid.Count);
        Assert.Equal(new[] { 8, 7, 8, 7, 8, 7, 8, 7, 8, 0 }, Enumerable.Range(0, 10).Select(s.RowCount));
        Assert.All(s.Cells(), kv =>
        {
            Assert.Equal(Misc.IndexToPosition(target, new Index(kv.Value.Row, kv.Value.Col), -1f, s.R), kv.Value.At, new VectorNear(1e-3f));
            Assert.Equal(0, ArcadeField.Colliders(kv.Key));
            Assert.NotSame(last, kv.Key);
        });
    }

    [Fact]
    public void A_rebuild_clash_keeps_the_bubble_from_the_later_old_cell_and_destroys_the_earlier_one()
    {
        using var s = new ArcadeField();
        s.Lay();
        // Two pairs, each moved onto one point; in each pair the first placed comes later in reading order.
        Bubble lateA = s.Place(13, 2, Bubble.Type.Color1);
        Bubble earlyA = s.Place(12, 5, Bubble.Type.Color2);
        Bubble lateB = s.Place(16, 0, Bubble.Type.Color3);
        Bubble earlyB = s.Place(15, 6, Bubble.Type.Color4);
        earlyA.Transform.Position = lateA.Transform.Position = s.CellCentre(14, 4);
        earlyB.Transform.Position = lateB.Transform.Position = s.CellCentre(18, 1);

        s.Grid.Rebuild(s.Rect);

        Assert.Same(lateA, s.Grid.Get(14, 4));
        Assert.Same(lateB, s.Grid.Get(18, 1));
        Assert.True(earlyA.SceneObject.IsDestroying && earlyB.SceneObject.IsDestroying);
        Assert.False(lateA.SceneObject.IsDestroying || lateB.SceneObject.IsDestroying);
        Assert.Equal(2, s.LogCount("==> Added Bubble"));
        Assert.Equal(2, ArcadeField.Colliders(lateA));
        // The grid was not empty: the top fill runs down to the first occupied cell, past row 8.
        Assert.Equal(Enumerable.Range(0, 14).Select(row => row % 2 == 0 ? 8 : 7), Enumerable.Range(0, 14).Select(s.RowCount));
        Assert.Equal(5, s.RowCount(14));
    }

    [Fact]
    public void A_rebuild_whose_bubbles_start_at_row_5_fills_rows_0_to_4_and_the_empty_cells_before_the_first_bubble()
    {
        using var s = new ArcadeField();
        s.Lay(
            "--------",
            "-------",
            "--------",
            "-------",
            "--------",
            "-00-----",
            "1-------");
        Dictionary<Bubble, (int Row, int Col, Vector3 At)> kept = s.Cells();

        s.Grid.Rebuild(s.Rect);

        Assert.Equal(new[] { 8, 7, 8, 7, 8, 3, 1, 0 }, Enumerable.Range(0, 8).Select(s.RowCount));
        Assert.NotNull(s.Grid.Get(5, 0));
        Assert.DoesNotContain(s.Grid.Get(5, 0)!, kept.Keys);
        Assert.Null(s.Grid.Get(5, 3));
        Assert.All(kept, kv =>
        {
            Assert.Same(kv.Key, s.Grid.Get(kv.Value.Row, kv.Value.Col));
            // Set at the lay-out and again by the re-index.
            Assert.Equal(2, ArcadeField.Colliders(kv.Key));
        });
        Assert.All(s.Cells().Keys.Except(kept.Keys), b => Assert.Equal(0, ArcadeField.Colliders(b)));
        Assert.Equal(0, s.LogCount("==> Added Bubble"));
    }

    [Fact]
    public void The_read_outs_scan_every_row_and_column_including_the_last_cell_of_an_odd_row()
    {
        using var s = new ArcadeField();
        s.Grid.Reset();

        Assert.Equal((0, -1), (s.Grid.Count, s.Grid.MaxRow));
        Assert.Empty(s.Grid.GetAllUniqueTypes());

        s.Place(2, 6, Bubble.Type.Color5);
        s.Place(2, 1, Bubble.Type.Color2);
        s.Place(0, 7, Bubble.Type.Color5);
        s.Place(7, 0, Bubble.Type.Color3);
        s.Place(20, 3, Bubble.Type.Color2);
        s.Place(s.Grid.Rows - 1, 7, Bubble.Type.Color8);

        Assert.Equal(new[] { Bubble.Type.Color5, Bubble.Type.Color2, Bubble.Type.Color3, Bubble.Type.Color8 }, s.Grid.GetAllUniqueTypes());
        Assert.Equal((6, s.Grid.Rows - 1), (s.Grid.Count, s.Grid.MaxRow));
    }
}
