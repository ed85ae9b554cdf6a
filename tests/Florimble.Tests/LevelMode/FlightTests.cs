/*
 * Follows level-mode shots frame by frame: their even steps, the turn at a wall, the cell they
 * park in, and the ceiling push with the loss it can bring. Each test builds a LevelScene and
 * calls Shoot, which returns the bubble, its start and its position after each frame. CellOf and
 * Field then read the grid itself, so the board can be held against the flight. Field has to be
 * taken before a shot to show what that shot changed.
 */
using System.Numerics;

namespace Florimble.Tests.LevelMode;

/// <summary>The frame-locked flight of a shot, the walls, parking in a cell and the ceiling push.</summary>
public class FlightTests
{
    [Theory]
    [InlineData("0-------", 0)] // nothing above the launcher: held at the ceiling line, parked in the row-0 cell there
    [InlineData("0--01---", 1)] // both row-0 cells above it are taken: backs off into the free cell below them
    public void A_straight_shot_rises_40_units_a_frame_and_parks_in_the_cell_above_the_launcher(string row0, int row)
    {
        using var s = new LevelScene(LevelScene.Level(row0));

        LevelScene.Flight f = s.Shoot(90f, Bubble.Type.Color3);

        Vector3 before = f.Start;
        // The last entry is the snap into the cell, not a free step, so it is left out. Measuring
        // from the previous recorded position keeps rounding from adding up.
        foreach (Vector3 p in f.Path.SkipLast(1))
        {
            Assert.Equal(before + new Vector3(0f, 40f, 0f), p, new VectorNear(1e-3f));
            before = p;
        }
        Assert.True(before.Y <= s.Rect.top - s.R);
        (int parkedRow, int parkedCol) = CellOf(s, f.Bubble);
        Assert.Equal(row, parkedRow);
        // Two row-0 cells meet above the launcher, their centres one radius either side of x = 0,
        // so an offset of up to R accepts both.
        Assert.True(MathF.Abs(s.CellCentre(parkedRow, parkedCol).X) <= s.R, "parked away from the launcher's column");
        Assert.Equal(s.CellCentre(parkedRow, parkedCol), f.Path[^1]);
        Assert.False(s.M.Fired);
        Assert.NotSame(f.Bubble, s.M.Shooter);
        Assert.Equal(f.Start, s.M.Shooter!.Transform.Position);
    }

    [Theory]
    [InlineData(165f, -1)]
    [InlineData(15f, 1)]
    public void A_shot_that_would_cross_a_wall_is_put_on_it_turns_back_and_plays_the_rebound_once(float aim, int side)
    {
        using var s = new LevelScene(LevelScene.Level("0-------"));
        float wall = side < 0 ? s.Rect.left + s.R : s.Rect.right - s.R;
        long firstFrame = s.Engine.Time.FrameCount;

        LevelScene.Flight f = s.Shoot(aim);

        int hit = f.Path.FindIndex(p => MathF.Abs(p.X - wall) < 1e-3f);
        Assert.True(hit > 0, "the shot never reached the wall");
        float stepX = 40f * MathF.Cos(aim * MathF.PI / 180f);
        float stepY = 40f * MathF.Sin(aim * MathF.PI / 180f);
        // Multiplying by side lets one check serve both walls: at 165 degrees stepX is about
        // -38.6, and the negative overshoot at the left wall turns positive.
        Assert.True(side * (f.Path[hit - 1].X + stepX - wall) > 0f, "the step into the wall would have crossed it");
        // The overshoot is dropped, not mirrored: the next frame takes a whole step back from the
        // wall itself.
        Assert.Equal(wall - stepX, f.Path[hit + 1].X, 3);
        Vector3 before = f.Start;
        foreach (Vector3 p in f.Path.Take(hit + 2))
        {
            Assert.Equal(stepY, p.Y - before.Y, 3);
            before = p;
        }
        // Path[0] is made in the frame numbered firstFrame, so Path[hit] belongs to firstFrame +
        // hit.
        long wallFrame = firstFrame + hit;
        // A shot this flat can meet the other wall later and sound again, so only sounds up to one
        // frame after this hit are compared.
        Assert.Equal(new[] { wallFrame }, s.Sounds.Where(x => x.Name == "Audio: rebound" && x.Frame <= wallFrame + 1).Select(x => x.Frame));
    }

    [Fact]
    public void The_fourth_parked_shot_lowers_the_ceiling_and_the_field_by_one_row_pitch_and_the_fifth_does_not()
    {
        using var s = new LevelScene(LevelScene.Level("01010101"));
        // Rows of touching bubbles lie the square root of 3 times the radius apart.
        float h = s.R * 1.7320508f;
        // Five shots of five colours the board lacks: none makes a group, none drops.
        Bubble.Type[] colours = [Bubble.Type.Color3, Bubble.Type.Color4, Bubble.Type.Color5, Bubble.Type.Color6, Bubble.Type.Color7];

        for (int shot = 1; shot <= 5; shot++)
        {
            Vector3 compressor = s.M.compressor!.Position;
            float top = s.Rect.top;
            Dictionary<Bubble, Vector3> field = Field(s);
            int pushes = s.SoundCount("new_root");

            LevelScene.Flight f = s.Shoot(90f, colours[shot - 1]);

            // Single fails unless exactly one bubble is new, so a shot that popped on landing
            // would be caught here.
            Assert.Same(f.Bubble, Field(s).Keys.Single(b => !field.ContainsKey(b)));
            float drop = shot == 4 ? h : 0f;
            Assert.Equal(shot >= 4 ? 1 : 0, s.M.CompressorLevel);
            Assert.Equal(compressor - new Vector3(0f, drop, 0f), s.M.compressor.Position, new VectorNear(1e-3f));
            Assert.Equal(top - drop, s.Rect.top, 3);
            Assert.All(field, kv => Assert.Equal(kv.Value - new Vector3(0f, drop, 0f), kv.Key.Transform.Position, new VectorNear(1e-3f)));
            Assert.Equal(pushes + (shot == 4 ? 1 : 0), s.SoundCount("new_root"));
        }
        Assert.Equal(13, s.M.Grid.Count);
        Assert.DoesNotContain("lose game", s.T.Messages);
    }

    [Fact]
    public void A_field_reaching_row_14_loses_the_level_when_the_first_ceiling_push_comes()
    {
        // A chain down the first column, rows 0 to 14, in two alternating colours.
        string[] rows = Enumerable.Range(0, 10).Select(r => (r % 2 == 0 ? "0" : "1") + "-------").ToArray();
        using var s = new LevelScene(LevelScene.Level(rows));
        // A level text holds ten rows, so rows 10 to 14 are placed by hand, keeping the colours
        // alternating so that no group forms.
        for (int row = 10; row < 15; row++)
        {
            s.Place(row, 0, row % 2 == 0 ? Bubble.Type.Color1 : Bubble.Type.Color2);
        }
        Bubble.Type[] colours = [Bubble.Type.Color3, Bubble.Type.Color4, Bubble.Type.Color5, Bubble.Type.Color6];

        for (int shot = 0; shot < 3; shot++)
        {
            s.Shoot(90f, colours[shot]);
        }
        // Row 14 is the lowest that survives without a push; one push moves that limit up to row
        // 13.
        Assert.Equal(14, s.M.Grid.MaxRow);
        Assert.DoesNotContain("lose game", s.T.Messages);
        Assert.True(s.Utils.gamerun);

        long frame = s.Engine.Time.FrameCount;
        LevelScene.Flight last = s.Shoot(90f, colours[3]);
        // Shoot stops once the game is over; the extra frames would expose a loss reported twice.
        s.Frames(10);

        Assert.Equal(1, s.M.CompressorLevel);
        Assert.Equal(1, s.LogCount("lose game"));
        Assert.Equal(frame + last.Path.Count - 1, s.T.LogLines.Lines.Single(l => l.Message == "lose game").Frame);
        Assert.True(s.M.isLose);
        Assert.True(UIGamePlay.Local(s.Engine)!.panelLose!.SceneObject.ActiveSelf);
        Assert.False(UIGamePlay.Local(s.Engine)!.panelWin!.SceneObject.ActiveSelf);
        Assert.DoesNotContain("win game", s.T.Messages);
    }

    private static (int Row, int Col) CellOf(LevelScene s, Bubble b)
    {
        // The upper bound is inclusive, so the row numbered G.rows is searched too.
        for (int row = 0; row <= G.rows; row++)
        {
            for (int col = 0; col < G.cols; col++)
            {
                if (s.M.Grid.Get(row, col) == b)
                {
                    return (row, col);
                }
            }
        }
        throw new Xunit.Sdk.XunitException("the shot is not on the board");
    }

    private static Dictionary<Bubble, Vector3> Field(LevelScene s)
    {
        // Positions are stored as values, so the snapshot stays put when the bubbles move later.
        var field = new Dictionary<Bubble, Vector3>();
        for (int row = 0; row <= G.rows; row++)
        {
            for (int col = 0; col < G.cols; col++)
            {
                if (s.M.Grid.Get(row, col) is Bubble b)
                {
                    field[b] = b.Transform.Position;
                }
            }
        }
        return field;
    }
}
