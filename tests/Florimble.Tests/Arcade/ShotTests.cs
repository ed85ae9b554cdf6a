using System.Numerics;
using Florimble.Engine.Objects;

namespace Florimble.Tests.Arcade;

/// <summary>
/// The arcade shot: the wall contact, parking, groups, drops and their points. Shots go straight up
/// into a field laid from row 0 and park in cell (1, 3), under the row-0 cells 3 and 4.
/// </summary>
public class ShotTests
{
    [Theory]
    [InlineData(-1, true)]
    [InlineData(1, true)]
    [InlineData(-1, false)]
    public void A_step_across_a_wall_ends_where_the_path_meets_the_wall_line_and_turns_back(int side, bool playSound)
    {
        using var s = new ArcadeField();
        float wall = side < 0 ? s.Rect.left + s.R : s.Rect.right - s.R;
        float dx = 0.6f * side;

        ParkingStateInfo info = s.M.IsFinalParkingIndex(40f, s.M.collisionEpsilon, wall - (10f * side), 0f, dx, 0.8f, playSound);

        // Level mode would keep the whole rise of the step, 32.
        Assert.Equal((false, wall, -dx, 0.8f), (info.final, info.x, info.dx, info.dy));
        Assert.Equal(13.333f, info.y, 3);
        Assert.Equal(playSound ? 1 : 0, s.Heard("rebound"));
    }

    [Theory]
    // A group of three (the shot and the two above it) that held four bubbles: all seven score.
    [InlineData(new[] { "2--00---", "----1--", "-----1--", "-----1-", "-----1--" }, 70, "destroy_group", 1)]
    [InlineData(new[] { "2--00---" }, 30, "destroy_group", 1)]
    // Only one bubble of the shot's colour: the shot sticks.
    [InlineData(new[] { "2--02---" }, 0, "stick", 4)]
    public void A_parked_shot_scores_each_bubble_it_removes_and_the_label_shows_the_total(string[] rows, int score, string sound, int left)
    {
        using var s = new ArcadeField();
        s.FreezeDescent();
        s.Lay(rows);

        s.Shoot(90f, Bubble.Type.Color1);

        Assert.Equal(score, s.M.totalScore);
        Assert.Equal("Score " + score, UIGamePlay.Local(s.Engine)!.txtLevel!.text);
        Assert.Equal(left, s.Grid.Count);
        Assert.Equal(1, s.Heard(sound));
        Assert.Equal(0, s.Heard(sound == "stick" ? "destroy_group" : "stick"));
        Assert.NotNull(s.M.Shooter);
    }

    [Fact]
    public void The_group_falls_first_from_the_parked_bubble_then_the_unanchored_bubbles_straight_down_in_reading_order()
    {
        using var s = new ArcadeField();
        s.FreezeDescent();
        s.Lay("2--00---", "----1--", "-----1--", "-----1-", "-----1--");
        Bubble left = s.Grid.Get(0, 3)!;
        Bubble right = s.Grid.Get(0, 4)!;
        Bubble[] dropped = [s.Grid.Get(1, 4)!, s.Grid.Get(2, 5)!, s.Grid.Get(3, 5)!, s.Grid.Get(4, 5)!];

        Bubble shot = s.Shoot(90f, Bubble.Type.Color1);

        // Found from the parked cell (1, 3): its upper-left neighbour (0, 3), then its upper-right (0, 4).
        Assert.Equal(15f, Fall(shot).initialAngle);
        Assert.InRange(Fall(left).initialAngle, 15f, 175f);
        Assert.Equal(165f, Fall(right).initialAngle);
        Assert.All(new[] { shot, left, right }, b => Assert.InRange(Fall(b).initialVelocity, 100f, 200f));
        Assert.All(dropped, b => Assert.Equal((0f, 0f), (Fall(b).initialVelocity, Fall(b).initialAngle)));
        Assert.All(new[] { shot, left, right }.Concat(dropped), b =>
        {
            Assert.Equal((1500f, s.Rect.bottom), (Fall(b).gravity, Fall(b).lowerLimit));
            Assert.False(b.SceneObject.IsDestroying, "a removed bubble was destroyed before its fall");
        });
        Assert.Equal(7, s.Engine.Objects.Count(o => o.Name == "Burst" && !o.IsDestroyed));
    }

    [Fact]
    public void A_group_that_empties_the_grid_refills_it_during_the_removal_and_nothing_of_the_refill_drops()
    {
        using var s = new ArcadeField();
        s.FreezeDescent();
        s.Lay("---00---");

        s.Shoot(90f, Bubble.Type.Color1);

        Assert.Equal(68, s.Grid.Count);
        Assert.Equal(30, s.M.totalScore);
        Assert.All(s.Cells().Keys, b => Assert.Null(b.SceneObject.GetComponent<FallEffect>()));
        Assert.False(s.M.Fired);
        Assert.NotNull(s.M.Shooter);
        Assert.Equal(s.M.GetShooterPosition(), s.M.Shooter!.Transform.Position);
    }

    private static FallEffect Fall(Bubble b) => b.SceneObject.GetComponent<FallEffect>()!;
}
