/*
 * Checks a BubbleGrid attached to a scene object in a test engine: bubbles are put into cells,
 * then the grid's count, highest occupied row, colour list and cell contents are compared with
 * what was placed. Rows 0 to 14 are scanned for colours and cleared by a reset, while row 15 is a
 * spare that only counts. Tests that destroy objects run one frame before looking at the result.
 */
using System.Numerics;
using Florimble.Engine.Objects;

namespace Florimble.Tests.Board;

public class BubbleGridTests
{
    private static BubbleGrid MakeGrid(TestEngine t) => t.Engine.CreateObject("controller").AddComponent<BubbleGrid>();

    /// <summary>
    /// Hands back the bubble so a test can still follow it once the grid has let go of it.
    /// </summary>
    private static Bubble Put(TestEngine t, BubbleGrid grid, int row, int col, Bubble.Type type)
    {
        Bubble b = t.Engine.CreateObject("bubble").AddComponent<Bubble>();
        b.type = type;
        grid.Set(row, col, b);
        return b;
    }

    [Fact]
    public void Unique_colours_come_in_reading_order_of_first_appearance()
    {
        using var t = new TestEngine();
        BubbleGrid grid = MakeGrid(t);
        Put(t, grid, 2, 1, Bubble.Type.Color3);
        Put(t, grid, 0, 5, Bubble.Type.Color1);
        Put(t, grid, 0, 0, Bubble.Type.Color3);
        Put(t, grid, 1, 0, Bubble.Type.Color2);
        Put(t, grid, 14, 7, Bubble.Type.Color8);

        // Row 0 gives Color3 then Color1, row 1 adds Color2, row 2 repeats Color3 and row 14 adds
        // Color8. Going column by column would put Color2 before Color1.
        Assert.Equal([Bubble.Type.Color3, Bubble.Type.Color1, Bubble.Type.Color2, Bubble.Type.Color8], grid.GetAllUniqueTypes());
        Assert.Equal(5, grid.Count);
        Assert.Equal(14, grid.MaxRow);
    }

    [Fact]
    public void The_spare_row_is_counted_but_not_scanned_or_reset()
    {
        using var t = new TestEngine();
        BubbleGrid grid = MakeGrid(t);
        // An empty grid reports row -1, which keeps it distinct from one whose only bubbles are in
        // row 0.
        Assert.Equal((0, -1), (grid.Count, grid.MaxRow));

        Bubble spare = Put(t, grid, 15, 3, Bubble.Type.Color4);
        Assert.Empty(grid.GetAllUniqueTypes());
        Assert.Equal((1, 15), (grid.Count, grid.MaxRow));

        Bubble inPlay = Put(t, grid, 14, 0, Bubble.Type.Color1);
        grid.Reset();
        t.RunFrames(1);

        Assert.True(inPlay.SceneObject.IsDestroyed);
        Assert.Null(grid.Get(14, 0));
        Assert.False(spare.SceneObject.IsDestroyed);
        Assert.Same(spare, grid.Get(new Index(15, 3)));
    }

    [Fact]
    public void Remove_forgets_the_bubble_and_a_destroyed_bubble_counts_as_absent()
    {
        using var t = new TestEngine();
        BubbleGrid grid = MakeGrid(t);
        Bubble kept = Put(t, grid, 3, 3, Bubble.Type.Color1);
        Bubble gone = Put(t, grid, 4, 4, Bubble.Type.Color2);
        Put(t, grid, 5, 5, Bubble.Type.Color3);

        // Remove only empties the cell: the bubble's object lives on, unlike after Reset.
        grid.Remove(new Index(3, 3));
        t.Engine.Destroy(gone.SceneObject);
        t.RunFrames(1);

        Assert.False(kept.SceneObject.IsDestroyed);
        Assert.Null(grid.Get(3, 3));
        Assert.Null(grid.Get(4, 4));
        // Of three bubbles one was removed and one destroyed, leaving the one in row 5.
        Assert.Equal((1, 5), (grid.Count, grid.MaxRow));
        Assert.Equal([Bubble.Type.Color3], grid.GetAllUniqueTypes());
    }

    [Fact]
    public void Recalculate_moves_every_bubble_to_its_cell_centre()
    {
        using var t = new TestEngine();
        BubbleGrid grid = MakeGrid(t);
        Bubble top = Put(t, grid, 0, 0, Bubble.Type.Color1);
        Bubble spare = Put(t, grid, 15, 6, Bubble.Type.Color2);
        // Starts away from any expected place, z included, so that only a real move can pass.
        top.Transform.Position = new Vector3(7f, 7f, 7f);
        var lowered = new LBRect(-120f, -410f, 240f, 800f);

        grid.Recalculate(lowered);

        // The top edge is -410 + 800 = 390; the centre of cell (0, 0) lies 15 in from the left and
        // 15 down: -120 + 15 = -105 and 390 - 15 = 375.
        Assert.Equal(new Vector3(-105f, 375f, -1f), top.Transform.Position);
        Assert.Equal(Misc.IndexToPosition(lowered, new Index(15, 6), -1f, t.Engine.Game.radius), spare.Transform.Position);
    }
}
