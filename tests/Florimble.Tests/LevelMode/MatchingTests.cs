/*
 * Follows a shot after it parks: whether its group is removed, which bubbles lose their hold and
 * how removed ones fall. The first tests fire through a LevelScene and read the grid, the log, the
 * sounds and the FallEffect component that a removed bubble carries. The later ones put a
 * FallEffect on a bare object in a TestEngine and step frames by hand, so the motion can be
 * checked against numbers without a board.
 */
using System.Numerics;
using Florimble.Engine.Objects;

namespace Florimble.Tests.LevelMode;

/// <summary>
/// Groups, drops and the falling effect. Every shot here goes straight up in colour '0' and parks
/// in row 1 under the two row-0 cells above the launcher (columns 3 and 4).
/// </summary>
public class MatchingTests
{
    /// <summary>
    /// The '1' at column 7 stays in each case, so a removal never empties the board and brings the
    /// win into play. In the last row four '0's and the shot make 5 removed, leaving 1.
    /// </summary>
    [Theory]
    [InlineData("---10--1", 0, 4)] // a group of 2 sticks
    [InlineData("---010-1", 0, 5)] // the '0' at column 5 touches the group only through the '1' at column 4
    [InlineData("---00--1", 3, 1)]
    [InlineData("-0000--1", 5, 1)]
    public void A_group_of_three_or_more_of_the_shot_colour_is_removed_and_a_smaller_one_sticks(string row0, int removed, int left)
    {
        using var s = new LevelScene(LevelScene.Level(row0));

        s.Shoot(90f, Bubble.Type.Color1);

        // A shot that sticks joins the grid, so the first case goes from three bubbles to four.
        Assert.Equal(left, s.M.Grid.Count);
        // Sticking and removal exclude each other: either one score line and the group sound, or
        // no score line and the stick sound.
        Assert.Equal(removed == 0 ? 0 : 1, s.LogCount("day chuyen score ="));
        if (removed > 0)
        {
            Assert.Contains("day chuyen score =" + removed, s.T.Messages);
        }
        Assert.Equal(removed == 0 ? 1 : 0, s.SoundCount("stick"));
        Assert.Equal(removed == 0 ? 0 : 1, s.SoundCount("destroy_group"));
    }

    [Fact]
    public void A_removed_group_bursts_the_parked_bubble_to_the_right_and_the_last_found_to_the_left()
    {
        using var s = new LevelScene(LevelScene.Level("---00--1"));
        // These references are taken before the shot, because the cells are empty once the group
        // has gone.
        Bubble left = s.M.Grid.Get(0, 3)!;
        Bubble right = s.M.Grid.Get(0, 4)!;

        LevelScene.Flight f = s.Shoot(90f, Bubble.Type.Color1);

        // Found from the parked cell (1, 3): its upper-left neighbour (0, 3), then its upper-right (0, 4).
        FallEffect first = Fall(f.Bubble);
        FallEffect middle = Fall(left);
        FallEffect last = Fall(right);
        Assert.Equal(15f, first.initialAngle);
        // A bubble that is neither first nor last gets an angle that is not fixed, so only its
        // range can be checked.
        Assert.InRange(middle.initialAngle, 15f, 175f);
        Assert.Equal(165f, last.initialAngle);
        Assert.All(new[] { first, middle, last }, e =>
        {
            Assert.Equal(1500f, e.gravity);
            Assert.InRange(e.initialVelocity, 100f, 200f);
            Assert.Equal(s.Rect.bottom, e.lowerLimit);
            // The effect has just begun: the bubbles are off the grid but their objects live on
            // until they have fallen.
            Assert.False(e.SceneObject.IsDestroyed);
        });
        Assert.Equal(3, s.Engine.Objects.Count(o => o.Name == "Burst" && !o.IsDestroyed));
        Assert.Null(s.M.Grid.Get(0, 3));
        Assert.Null(s.M.Grid.Get(1, 3));
    }

    [Fact]
    public void Bubbles_held_only_by_the_removed_group_drop_straight_down_and_row_0_never_drops()
    {
        using var s = new LevelScene(LevelScene.Level(
            "---00--1",
            "--1---1-", // (1, 2) hangs from the group; (1, 6) from (0, 7)
            "--1-----")); // (2, 2) hangs from (1, 2)
        Bubble hanging = s.M.Grid.Get(1, 2)!;
        Bubble below = s.M.Grid.Get(2, 2)!;
        Bubble anchor = s.M.Grid.Get(0, 7)!;
        Bubble held = s.M.Grid.Get(1, 6)!;
        // Positions are copied before the shot so that the fall can be measured against them.
        var start = new[] { hanging.Transform.Position, below.Transform.Position };

        s.Shoot(90f, Bubble.Type.Color1);
        s.Frames(5);

        // Six bubbles and the shot make seven; three leave as the group and two drop, so the
        // anchor and the one it holds remain.
        Assert.Equal(2, s.M.Grid.Count);
        Assert.Same(anchor, s.M.Grid.Get(0, 7));
        Assert.Same(held, s.M.Grid.Get(1, 6));
        Assert.Null(s.M.Grid.Get(1, 2));
        Assert.Null(s.M.Grid.Get(2, 2));
        // The score line counts the matched group only: it says 3, although five bubbles left the
        // board.
        Assert.Equal(1, s.LogCount("day chuyen score =3"));
        Bubble[] dropped = [hanging, below];
        for (int i = 0; i < 2; i++)
        {
            FallEffect fall = Fall(dropped[i]);
            // With no starting speed, gravity alone moves a dropped bubble, so its x must stay
            // exactly the same.
            Assert.Equal((0f, 0f, 1500f), (fall.initialVelocity, fall.initialAngle, fall.gravity));
            Vector3 now = dropped[i].Transform.Position;
            Assert.Equal(start[i].X, now.X);
            Assert.True(now.Y < start[i].Y, "a dropped bubble did not fall");
        }
        // Having no FallEffect shows that a bubble was left alone, not just that its cell is still
        // filled.
        Assert.Null(anchor.SceneObject.GetComponent<FallEffect>());
        Assert.Null(held.SceneObject.GetComponent<FallEffect>());
    }

    [Fact]
    public void A_dropped_bubble_100_units_above_the_bottom_is_destroyed_on_the_11th_frame_at_60_fps_and_stands_still_while_paused()
    {
        using var t = new TestEngine();
        SceneObject o = t.Engine.CreateObject("dropped");
        o.Position = new Vector3(5f, 100f, -1f);
        FallEffect fall = o.AddComponent<FallEffect>();
        (fall.gravity, fall.initialVelocity, fall.initialAngle, fall.lowerLimit) = (1500f, 0f, 0f, 0f);

        // A time scale of zero must leave the position exactly equal, not merely close, since any
        // drift would add up during a long pause.
        t.Engine.Time.TimeScale = 0f;
        t.RunFrames(3);
        Assert.Equal(new Vector3(5f, 100f, -1f), o.Position);

        t.Engine.Time.TimeScale = 1f;
        // Ten frames leave the bubble above the limit of 0 and the next one destroys it, which
        // pins the speed of the fall from both sides.
        t.RunFrames(10);
        Assert.False(o.IsDestroyed);
        Assert.InRange(o.Position.Y, 0.01f, 100f);
        Assert.Equal((5f, -1f), (o.Position.X, o.Position.Z));
        t.RunFrames(1);
        Assert.True(o.IsDestroyed);
    }

    [Theory]
    [InlineData(15f, 150f, 2.41481f, -6.43629f)]
    [InlineData(165f, 120f, -1.93185f, -6.56569f)]
    public void A_burst_leaves_along_its_angle_and_gravity_pulls_with_17_times_the_square_of_the_frame_time(float angle, float speed, float dx, float dy)
    {
        // One frame is 1/60 s. At 15 degrees and speed 150 the step is 2.5 units: x = 2.5·cos 15°
        // = 2.41481, and y = 2.5·sin 15° - 1500·17/3600 = 0.64705 - 7.08333 = -6.43629.
        using var t = new TestEngine();
        SceneObject o = t.Engine.CreateObject("burst");
        FallEffect fall = o.AddComponent<FallEffect>();
        (fall.gravity, fall.initialVelocity, fall.initialAngle, fall.lowerLimit) = (1500f, speed, angle, -1000f);

        t.RunFrames(1);

        Assert.Equal(dx, o.Position.X, 3);
        Assert.Equal(dy, o.Position.Y, 3);
    }

    /// <summary>
    /// Looks up the effect that marks a bubble as removed, and fails with a readable message
    /// instead of a null reference when the bubble is still in place.
    /// </summary>
    private static FallEffect Fall(Bubble b) =>
        b.SceneObject.GetComponent<FallEffect>() ?? throw new Xunit.Sdk.XunitException("the bubble was not removed");
}
