using System.Numerics;

namespace Florimble.Tests.LevelMode;

/// <summary>The readable ceiling: the lose line against the lose rule, the shot dots and the warning against the push rule.</summary>
public class CeilingGaugeTests
{
    private static CeilingGauge Gauge(LevelScene s) => s.Engine.FindObjectOfType<CeilingGauge>()!;

    /// <summary>
    /// After k pushes the lowest row that does not lose is 14 - k: a bubble there rests on the line
    /// and the outcome check lets it be, one a row lower crosses the line and loses. The line is
    /// the same world height whatever k is, since the board came down as far as the row went up.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(9)]
    [InlineData(14)]
    public void The_line_lies_under_the_lowest_row_that_does_not_lose_after_any_number_of_pushes(int pushes)
    {
        using var s = new LevelScene(LevelScene.Level("0-------"));
        float lineAtStart = CeilingGauge.LoseLineY(s.Rect, 0, s.R);
        for (int i = 0; i < pushes; i++)
        {
            s.M.PushCeiling();
        }
        float line = CeilingGauge.LoseLineY(s.Rect, s.M.CompressorLevel, s.R);
        Assert.Equal(lineAtStart, line, 3);

        Bubble safe = s.Place(14 - pushes, 2, Bubble.Type.Color2);
        s.M.WinOrLose();
        s.Frames(1);
        Assert.False(s.M.isLose);
        Assert.Equal(line, safe.Transform.Position.Y - s.R, 3);
        // Its lowest bubble on the last row that does not lose: the line at its brightest.
        Assert.Equal(1f, Gauge(s).Nearness);
        Assert.Equal(1f, Gauge(s).line!.color.A);

        Bubble over = s.Place(15 - pushes, 4, Bubble.Type.Color2);
        s.M.WinOrLose();
        Assert.True(s.M.isLose);
        float y = over.Transform.Position.Y;
        Assert.True(y - s.R < line && line < y + s.R, $"a losing bubble at {y} does not cross the line at {line}");
    }

    [Fact]
    public void The_line_brightens_row_by_row_as_the_lowest_bubble_comes_near_it_and_a_push_counts_as_a_row()
    {
        float[] Brightness(int pushes)
        {
            var seen = new float[G.rows - pushes];
            using var s = new LevelScene(LevelScene.Level("0-------"));
            for (int i = 0; i < pushes; i++)
            {
                s.M.PushCeiling();
            }
            for (int row = 0; row < seen.Length; row++)
            {
                s.Place(row, 2, Bubble.Type.Color1);
                s.Frames(1);
                seen[row] = Gauge(s).line!.color.A;
            }
            return seen;
        }

        float[] unpushed = Brightness(0);
        float[] pushed = Brightness(3);

        for (int row = 1; row < unpushed.Length; row++)
        {
            Assert.True(unpushed[row] >= unpushed[row - 1], $"dimmer at row {row} than at row {row - 1}");
        }
        Assert.True(unpushed[0] <= 0.5f, $"a field far from the line already draws it at {unpushed[0]}");
        Assert.True(unpushed[^1] > unpushed[0]);
        // Three pushes bring every row three rows nearer.
        Assert.Equal(unpushed.Skip(3), pushed);
    }

    /// <summary>
    /// The dots count down with the real push rule (the ceiling comes down on every fourth parked
    /// shot), and the warning is on exactly for the shot that brings it down, from the moment it is
    /// on the launcher to its landing; afterwards the bar is back where it was.
    /// </summary>
    [Fact]
    public void The_dots_count_the_parked_shots_to_the_next_push_and_the_warning_marks_the_last_one()
    {
        using var s = new LevelScene(LevelScene.Level("01010101"));
        CeilingGauge gauge = Gauge(s);
        Vector3 barHome = gauge.bar!.LocalPosition;
        // Colours the board lacks, never two alike in a row: nothing pops, nothing drops.
        Bubble.Type[] colours = [Bubble.Type.Color3, Bubble.Type.Color4, Bubble.Type.Color5, Bubble.Type.Color6, Bubble.Type.Color7];
        int[] dotsBefore = [4, 3, 2, 1, 4, 3, 2, 1, 4];

        for (int shot = 0; shot < dotsBefore.Length; shot++)
        {
            s.Frames(1);
            int level = s.M.CompressorLevel;
            Assert.Equal(dotsBefore[shot], gauge.DotsFull);
            Assert.Equal(dotsBefore[shot], gauge.dots.Count(d => d.sprite == gauge.dotFull));
            // The dot by the launcher is the last to empty.
            Assert.Same(gauge.dotFull, gauge.dots[^1].sprite);
            bool warned = gauge.Warning;
            Assert.Equal(warned, gauge.glow!.SceneObject.ActiveSelf);
            if (warned)
            {
                s.Frames(3);
                Assert.NotEqual(barHome, gauge.bar.LocalPosition);
            }

            LevelScene.Flight f = s.Shoot(90f, colours[shot % colours.Length]);

            bool pushed = s.M.CompressorLevel > level;
            Assert.True(warned == pushed, $"shot {shot + 1}: warned {warned}, pushed {pushed}");
            Assert.False(s.M.isLose);
            Assert.NotNull(s.M.Grid.Get(CellOf(s, f.Bubble)));
        }
        s.Frames(1);
        Assert.False(gauge.Warning);
        Assert.False(gauge.glow!.SceneObject.ActiveSelf);
        Assert.Equal(barHome, gauge.bar.LocalPosition);
    }

    [Fact]
    public void The_warning_holds_while_the_last_shot_flies_and_ends_with_the_level()
    {
        using var s = new LevelScene(LevelScene.Level("01010101"));
        CeilingGauge gauge = Gauge(s);
        for (int shot = 0; shot < 3; shot++)
        {
            s.Shoot(90f, shot % 2 == 0 ? Bubble.Type.Color3 : Bubble.Type.Color4);
        }
        s.Frames(1);
        Assert.True(gauge.Warning);

        s.M.HandleTouchMoved(s.FingerAt(s.Toward(90f)));
        s.M.StartFire();
        s.Frames(1);
        Assert.True(s.M.Fired);
        Assert.True(gauge.Warning);

        s.M.loseCallback();
        s.Frames(1);
        Assert.False(gauge.Warning);
        Assert.False(gauge.glow!.SceneObject.ActiveSelf);
    }

    private static Index CellOf(LevelScene s, Bubble b) => Misc.PositionToIndex(s.Rect, b.Transform.Position, s.R);
}
