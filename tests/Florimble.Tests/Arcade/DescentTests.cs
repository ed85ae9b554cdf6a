using System.Numerics;
using Florimble.Tests.LevelMode;

namespace Florimble.Tests.Arcade;

/// <summary>The endless descent: small steps paced by the interval, and the re-index five rows lower every 264 steps.</summary>
public class DescentTests
{
    [Theory]
    [InlineData(0.01f, 1f / 60f, "1111")] // an interval shorter than the frame: one step a frame, no catching up
    [InlineData(0.01f, 0.5f, "111")]
    [InlineData(0.1f, 0.07f, "010101")] // 0.14 s gathered: the step drops the 0.04 s beyond the interval
    [InlineData(0.12f, 1f / 60f, "0000000100000001")]
    public void A_step_comes_once_the_interval_has_gathered_and_the_surplus_time_is_dropped(float interval, float dt, string steps)
    {
        using var s = new ArcadeField();
        s.M.speedMoveDown = interval;
        s.M.countTimeMove = 0f;
        Bubble b = s.Grid.Get(9, 0)!;

        foreach (char step in steps)
        {
            float compressor = s.M.compressor!.Position.Y;
            float bubble = b.Transform.Position.Y;

            s.T.RunFrames(1, dt);

            float expected = step == '1' ? s.Step : 0f;
            Assert.Equal(expected, compressor - s.M.compressor.Position.Y, 3);
            Assert.Equal(expected, bubble - b.Transform.Position.Y, 3);
        }
    }

    [Fact]
    public void Over_264_steps_the_field_creeps_down_263_steps_then_the_ceiling_resets_and_the_field_is_five_rows_lower()
    {
        using var s = new ArcadeField(["01----23", "4-----5-"]);
        s.M.speedMoveDown = 0f;
        float top = s.Rect.top;
        Vector3 compressor = s.M.compressor!.Position;
        Dictionary<Bubble, (int Row, int Col, Vector3 At)> before = s.Cells();
        int count = before.Count;

        s.T.RunFrames(263);

        float down = 263f * s.Step;
        Assert.Equal(compressor.Y - down, s.M.compressor.Position.Y, 2);
        Assert.Equal(top - down, s.Rect.top, 2);
        Assert.Equal(down, s.M.CountLengthMove, 2);
        Assert.All(before, kv => Assert.Equal(kv.Value.At - new Vector3(0f, down, 0f), kv.Key.Transform.Position, new VectorNear(1e-2f)));

        s.T.RunFrames(1);

        Assert.Equal(compressor, s.M.compressor.Position);
        Assert.Equal((top, 0f), (s.Rect.top, s.M.CountLengthMove));
        // Five rows is an odd number, so each bubble changes row parity: an even-row bubble keeps its column
        // (the last one falls onto the one before it), an odd-row bubble moves one column right.
        var expected = new Dictionary<(int, int), Bubble>();
        int clashes = 0;
        foreach ((Bubble b, (int row, int col, _)) in before.OrderBy(kv => (kv.Value.Row, kv.Value.Col)))
        {
            (int, int) cell = (row + 5, row % 2 == 0 ? Math.Min(col, 6) : Math.Min(col + 1, 7));
            if (expected.TryGetValue(cell, out Bubble? earlier))
            {
                Assert.True(earlier.SceneObject.IsDestroying || earlier.SceneObject.IsDestroyed);
                clashes++;
            }
            expected[cell] = b;
        }
        Assert.All(expected, kv =>
        {
            Assert.Same(kv.Value, s.Grid.Get(kv.Key.Item1, kv.Key.Item2));
            Assert.Equal(s.CellCentre(kv.Key.Item1, kv.Key.Item2), kv.Value.Transform.Position, new VectorNear(1e-3f));
            Assert.Equal(before[kv.Value].At.Y - (5f * s.Pitch), kv.Value.Transform.Position.Y, 2);
        });
        // The random rows 0, 2, 4, 6 and 8 and the level's first row hold both of the last two columns.
        Assert.Equal(6, clashes);
        Assert.Equal(clashes, s.LogCount("==> Added Bubble"));
        Assert.Equal(new[] { 8, 7, 8, 7, 8 }, Enumerable.Range(0, 5).Select(s.RowCount));
        Assert.Equal(count - clashes + 38, s.Grid.Count);
        Assert.DoesNotContain("lose game", s.T.Messages);
    }

    [Fact]
    public void A_level_bubble_in_the_last_column_of_an_odd_row_takes_the_last_cell_of_its_even_row_after_a_cycle()
    {
        // Such a bubble re-indexed to column 8, one past the grid, and the first re-index threw.
        using var s = new ArcadeField(["--------", "3------6"]);
        s.M.speedMoveDown = 0f;
        Bubble edge = s.Grid.Get(11, 7)!;
        Bubble first = s.Grid.Get(11, 0)!;

        s.T.RunFrames(264);

        Assert.Equal(0, s.Engine.UnhandledExceptions);
        Assert.Same(edge, s.Grid.Get(16, 7));
        Assert.Equal(s.CellCentre(16, 7), edge.Transform.Position, new VectorNear(1e-3f));
        Assert.Same(first, s.Grid.Get(16, 1));
        Assert.False(edge.SceneObject.IsDestroying);
    }
}
