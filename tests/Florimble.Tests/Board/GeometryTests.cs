/*
 * Pins down the arithmetic of the bubble board: Misc turns cells into positions and back and lists
 * a cell's neighbours, while LBRect holds the board's edges. Rows count downwards from the top
 * edge, and odd rows sit one radius further right and hold one column fewer. The tests combine a
 * round trip over several board sizes with hand-worked values for a radius of 15, then probe
 * edges, row boundaries and negative rows. The last test covers the transform shortcuts, which
 * need a running TestEngine.
 */
using System.Numerics;

namespace Florimble.Tests.Board;

public class GeometryTests
{
    // The board of a 15-radius phone layout: 16 radii wide, top at 400, right at 120.
    private static LBRect Board15() => new(-120f, -400f, 240f, 800f);

    /// <summary>
    /// Radius times the square root of 3, about 25.98: rows of touching circles nest into each
    /// other, so they lie closer than the diameter of 30.
    /// </summary>
    private const float RowPitch15 = 15f * 1.7320508f;

    /// <summary>
    /// The values are radius, left, bottom and height; the width is left out because the test
    /// derives it from the radius. Small radii and uneven origins are there to expose rounding
    /// errors.
    /// </summary>
    public static TheoryData<float, float, float, float> Boards() => new()
    {
        { 15f, -120f, -400f, 800f },
        { 25f, -200f, -613.7f, 1000f },
        { 0.5625f, -4.5f, -5.3f, 9.6f },
        { 0.45f, 0f, 0f, 7.5f },
        { 13.37f, 31.3f, 123.456f, 900.5f },
        { 19.9f, -159.2f, -1003.83f, 1400f },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void Every_cell_centre_maps_back_to_its_cell(float radius, float left, float bottom, float height)
    {
        var board = new LBRect(left, bottom, 16f * radius, height);
        for (int row = 0; row < 64; row++)
        {
            // The parity test uses the lowest bit, so row 0 counts as even and gets the full
            // G.cols columns.
            int cols = (row & 1) == 0 ? G.cols : G.cols - 1;
            for (int col = 0; col < cols; col++)
            {
                var cell = new Index(row, col);
                Vector3 centre = Misc.IndexToPosition(board, cell, -1f, radius);
                Assert.Equal(cell, Misc.PositionToIndex(board, centre, radius));
            }
        }
    }

    /// <summary>
    /// On an even row x is -120 + 15 + 30 * col, and an odd row adds another 15: column 3 of row 2
    /// gives -15, column 6 of row 1 gives 90. Row 0 lies one radius below the top, at 385.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -105f, 385f)]
    [InlineData(1, 0, -90f, 385f - RowPitch15)]
    [InlineData(0, 7, 105f, 385f)]
    [InlineData(1, 6, 90f, 385f - RowPitch15)]
    [InlineData(2, 3, -15f, 385f - (2f * RowPitch15))]
    public void Cell_centres_on_a_radius_15_board(int row, int col, float x, float y)
    {
        Vector3 p = Misc.IndexToPosition(Board15(), new Index(row, col), -1f, 15f);
        Assert.Equal(x, p.X, 3);
        Assert.Equal(y, p.Y, 3);
        Assert.Equal(-1f, p.Z);
    }

    [Theory]
    // Odd rows clamp on both sides: they never yield column 7.
    [InlineData(-119f, 385f - RowPitch15, 1, 0)]
    [InlineData(119f, 385f - RowPitch15, 1, 6)]
    [InlineData(500f, 385f - RowPitch15, 1, 6)]
    [InlineData(-500f, 385f - RowPitch15, 1, 0)]
    // Even rows clamp only on the left: past the right edge the column keeps growing.
    [InlineData(-500f, 385f, 0, 0)]
    [InlineData(119f, 385f, 0, 7)]
    [InlineData(121f, 385f, 0, 8)]
    // Rows are not clamped: above the board they go negative, low on the board past 14.
    [InlineData(-105f, 420f, -1, 0)]
    [InlineData(-105f, -395f, 30, 0)]
    public void Position_to_cell_at_the_edges(float x, float y, int row, int col)
    {
        // The nearest row centre wins: y = -395 lies 780 below row 0, and 780 / 25.98 is about
        // 30.02, hence row 30. Likewise x = 121 is 241 from the left edge, just past eight cells
        // of 30, hence column 8.
        Assert.Equal(new Index(row, col), Misc.PositionToIndex(Board15(), new Vector3(x, y, 0f), 15f));
    }

    [Fact]
    public void The_boundary_between_two_rows_belongs_to_the_lower_row()
    {
        float halfPitch = 0.8660254f * 15f;
        LBRect tall = Board15();
        // Half a pitch below row 0's centre: 400 - 15 - 12.99 is about 372.01.
        float line = tall.top - 15f - halfPitch;
        Assert.Equal(1, Misc.PositionToIndex(tall, new Vector3(-90f, line - 0.01f, 0f), 15f).row);
        Assert.Equal(0, Misc.PositionToIndex(tall, new Vector3(-90f, line + 0.01f, 0f), 15f).row);

        // On a board this small the line itself is computed without rounding it onto row 0's side.
        var small = new LBRect(-120f, -200f, 240f, 400f);
        Assert.Equal(1, Misc.PositionToIndex(small, new Vector3(-90f, small.top - 15f - halfPitch, 0f), 15f).row);
    }

    /// <summary>
    /// The order is two cells above, left, right, two cells below. Even rows touch columns col - 1
    /// and col in the adjacent rows, odd rows col and col + 1. Cells off the board are returned as
    /// well, so callers must check the range. Row -1 has to count as odd, although -1 % 2 is -1 in
    /// C#.
    /// </summary>
    public static TheoryData<int, int, Index[]> NeighbourCases() => new()
    {
        { 0, 0, [new(-1, -1), new(-1, 0), new(0, -1), new(0, 1), new(1, -1), new(1, 0)] },
        { 1, 7, [new(0, 7), new(0, 8), new(1, 6), new(1, 8), new(2, 7), new(2, 8)] },
        { 4, 3, [new(3, 2), new(3, 3), new(4, 2), new(4, 4), new(5, 2), new(5, 3)] },
        { -1, 2, [new(-2, 2), new(-2, 3), new(-1, 1), new(-1, 3), new(0, 2), new(0, 3)] },
    };

    [Theory]
    [MemberData(nameof(NeighbourCases))]
    public void Neighbours_come_in_slot_order_by_row_parity(int row, int col, Index[] expected)
    {
        Assert.Equal(expected, Misc.GetNeighbours(new Index(row, col)));
    }

    [Fact]
    public void Writing_right_or_top_moves_only_that_edge()
    {
        var rect = new LBRect(-120f, -400f, 240f, 800f);
        rect.top = 350f;
        rect.right = 100f;
        // Left and bottom stay put, so the size absorbs the change: 100 + 120 = 220 wide and 350 +
        // 400 = 750 high.
        Assert.Equal((-120f, -400f, 220f, 750f), (rect.left, rect.bottom, rect.width, rect.height));
        Assert.Equal((100f, 350f), (rect.right, rect.top));
    }

    [Theory]
    [InlineData(10f, -110f, -390f, true)]
    [InlineData(10f, 110f, 390f, true)]
    [InlineData(10f, -110.01f, 0f, false)]
    [InlineData(10f, 0f, 390.01f, false)]
    [InlineData(0f, 120f, -400f, true)]
    [InlineData(0f, 120.01f, 0f, false)]
    public void Inner_offset_test_includes_its_bounds(float offset, float x, float y, bool inside)
    {
        var rect = new LBRect(-120f, -400f, 240f, 800f);
        Assert.Equal(inside, rect.IsInInnerOffset(offset, x, y));
        // With no offset the test must agree with IsInBounds, which ignores z.
        if (offset == 0f)
        {
            Assert.Equal(inside, rect.IsInBounds(new Vector3(x, y, 5f)));
        }
    }

    [Fact]
    public void Transform_shortcuts_change_the_world_position()
    {
        using var t = new TestEngine();
        var parent = t.Engine.CreateObject("parent");
        // The parent is moved off the origin so that local and world positions differ; a shortcut
        // that worked on local values would give other numbers below.
        parent.Transform.Position = new Vector3(100f, 100f, 0f);
        var obj = t.Engine.CreateObject("o", parent);
        obj.Transform.Position = new Vector3(1f, 2f, 3f);

        obj.Transform.SetX(10f);
        Assert.Equal(new Vector3(10f, 2f, 3f), obj.Transform.Position);
        obj.Transform.MoveBy(1f, -2f, 0.5f);
        Assert.Equal(new Vector3(11f, 0f, 3.5f), obj.Transform.Position);
        obj.Transform.MoveBy(new Vector3(-1f, 1f, -0.5f));
        Assert.Equal(new Vector3(10f, 1f, 3f), obj.Transform.Position);
        obj.Transform.MoveBy(new Vector2(5f, 5f));
        Assert.Equal(new Vector3(15f, 6f, 3f), obj.Transform.Position);
    }
}
