/*
 * Checks the aim line on a real arcade field, either through HandleTouchMoved or by calling
 * LineShooter.Draw with a direction. Results are read back from the LineRenderer's points and
 * colour, from indexLine and from the log. Tests that need a known path first empty the grid with
 * Lay(), so the random rows cannot stop a cast.
 */
using System.Numerics;
using Florimble.Engine.Rendering;
using Florimble.Tests.LevelMode;

namespace Florimble.Tests.Arcade;

/// <summary>The aim guide line: its casts, its turns at the borders, its fixed number of points and its colour.</summary>
public class GuideLineTests
{
    [Fact]
    public void A_finger_straight_up_with_nothing_in_the_way_logs_the_miss_and_keeps_every_point_at_the_launcher()
    {
        using var s = new ArcadeField();
        s.Lay();

        s.M.HandleTouchMoved(s.FingerToward(90f));

        LineRenderer render = s.M.line!.render!;
        Assert.True(render.SceneObject.ActiveSelf);
        Assert.Equal(1, s.LogCount("NOT COLLIDER"));
        Vector3 launcher = s.M.GetShooterPosition();
        Assert.All(Enumerable.Range(0, render.positionCount), i => Assert.Equal(launcher, render.GetPosition(i)));
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(150f)]
    public void A_border_hit_goes_on_from_2_units_inside_toward_the_middle_and_four_points_end_the_line_at_the_third_hit(float degrees)
    {
        using var s = new ArcadeField();
        s.Lay();
        LineShooter line = s.M.line!;
        float a = degrees * MathF.PI / 180f;
        // The border boxes are one unit wide around the walls' lines: a cast meets their inner faces.
        float inner = line.borderRight!.Position.X - 0.5f;
        // The walls mirror each other about x = 0, so side * inner below gives the inner face of
        // either one.
        Assert.Equal(-inner, line.borderLeft!.Position.X + 0.5f, 3);
        float rise = MathF.Abs(MathF.Tan(a));

        line.Draw(new Vector3(MathF.Cos(a), MathF.Sin(a), 0f), Bubble.Type.Color1);

        float side = MathF.Sign(MathF.Cos(a));
        Vector2 from = new(line.startPosition.X, line.startPosition.Y);
        for (int i = 1; i <= 3; i++)
        {
            // Height gained is horizontal distance times slope. At 150 degrees side starts at -1
            // and rise is about 0.577; after the first hit each crossing spans 2 * inner - 2 and
            // climbs 0.577 times that.
            var hit = new Vector2(side * inner, from.Y + (MathF.Abs((side * inner) - from.X) * rise));
            Assert.Equal(new Vector3(hit, 0f), line.render!.GetPosition(i), new VectorNear(1e-2f));
            side = -side;
            from = new Vector2(hit.X + (2f * side), hit.Y);
        }
        Assert.Equal(4, line.indexLine);
        Assert.Equal(0, s.LogCount("NOT COLLIDER"));
    }

    [Fact]
    public void A_cast_ends_on_the_first_bubble_placed_in_the_grid_and_the_points_left_collapse_onto_it()
    {
        using var s = new ArcadeField();
        s.Lay();
        // Straight above the launcher: the centre of an odd-row cell 3 lies on x = 0.
        Bubble b = s.Place(11, 3, Bubble.Type.Color2);
        Vector3 scale = b.Transform.LocalScale;
        float radius = 26f * MathF.Max(scale.X, scale.Y);

        s.M.line!.Draw(new Vector3(0f, 1f, 0f), Bubble.Type.Color2);

        // The line stops at the circle's lowest point, one scaled radius under the centre, since
        // the cast comes from straight below.
        var end = new Vector3(b.Transform.Position.X, b.Transform.Position.Y - radius, 0f);
        LineRenderer render = s.M.line.render!;
        Assert.All(Enumerable.Range(1, 3), i => Assert.Equal(end, render.GetPosition(i), new VectorNear(1e-2f)));
        // The start and one hit give 2, although points 2 and 3 hold the hit position as well.
        Assert.Equal(2, s.M.line.indexLine);
    }

    [Fact]
    public void The_line_colour_is_written_only_when_the_shooter_colour_changes_and_is_white_for_a_colour_without_an_entry()
    {
        using var s = new ArcadeField();
        LineShooter line = s.M.line!;
        var red = new Color(1f, 0f, 0f);
        var marker = new Color(0.1f, 0.2f, 0.3f);
        line.colorLines = [new(Bubble.Type.Color1, red)];
        Vector3 up = new(0f, 1f, 0f);

        line.Draw(up, Bubble.Type.Color1);
        Assert.Equal(red, line.render!.materialColor);

        // Setting a marker by hand exposes a needless write: a second Color1 draw that wrote again
        // would put red back.
        line.render.materialColor = marker;
        line.Draw(up, Bubble.Type.Color1);
        Assert.Equal(marker, line.render.materialColor);

        line.Draw(up, Bubble.Type.Color3);
        Assert.Equal(Color.White, line.render.materialColor);

        line.Draw(up, Bubble.Type.Color1);
        Assert.Equal(red, line.render.materialColor);
    }
}
