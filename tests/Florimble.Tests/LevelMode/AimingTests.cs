using System.Numerics;
using Florimble.Engine.Input;

namespace Florimble.Tests.LevelMode;

/// <summary>Aiming and firing from the first touch, as the engine reports it frame by frame.</summary>
public class AimingTests
{
    private static readonly string OneBubble = LevelScene.Level("-------0");

    [Theory]
    [InlineData(300f, 0f, TouchPhase.Began, 15f)] // level with the launcher, to its right
    [InlineData(-300f, 0f, TouchPhase.Moved, 165f)] // level, to its left
    [InlineData(300f, 40f, TouchPhase.Moved, 15f)]
    [InlineData(200f, 200f, TouchPhase.Began, 45f)]
    [InlineData(-100f, 173.20508f, TouchPhase.Moved, 120f)]
    public void A_finger_above_the_launcher_turns_it_toward_the_finger_within_15_to_165_degrees(float dx, float dy, TouchPhase phase, float aim)
    {
        using var s = new LevelScene(OneBubble);

        s.Touch(phase, s.Launcher + new Vector2(dx, dy));
        s.Frames(1);

        Assert.Equal(aim, s.M.ShootingAngle, 2);
        Assert.Equal(aim - 90f, s.M.cannon!.Transform.Rotation, 2);
        Assert.False(s.M.Fired);
    }

    [Theory]
    [InlineData(540, 108f, false)] // the strip's upper edge belongs to it
    [InlineData(540, 108.5f, true)]
    [InlineData(544, 108f, false)]
    [InlineData(544, 108.5f, true)] // 544 / 5 is 108 in whole pixels, not 108.8
    public void A_release_on_the_control_strip_does_not_fire(int width, float y, bool fires)
    {
        using var s = new LevelScene(OneBubble, width: width);

        s.Touch(TouchPhase.Ended, new Vector2(s.Launcher.X, y));
        s.Frames(1);

        Assert.Equal(fires, s.M.Fired);
        Assert.Equal(fires ? 1 : 0, s.SoundCount("launch"));
    }

    [Fact]
    public void A_finger_dragged_below_the_launcher_keeps_the_aim_and_lifting_it_there_fires_along_it()
    {
        using var s = new LevelScene(OneBubble);
        Vector3 start = s.M.Shooter!.Transform.Position;
        var below = new Vector2(s.Launcher.X + 150f, s.Launcher.Y - 3f);

        s.Touch(TouchPhase.Began, s.Toward(45f));
        s.Frames(1);
        s.Touch(TouchPhase.Moved, below);
        s.Frames(1);
        Assert.Equal(45f, s.M.ShootingAngle, 2);

        s.Touch(TouchPhase.Ended, below);
        s.Frames(1);

        // The flight's first step runs in the frame of the release.
        Assert.True(s.M.Fired);
        Vector3 moved = s.M.Shooter!.Transform.Position - start;
        Assert.Equal(40f * MathF.Cos(MathF.PI / 4f), moved.X, 2);
        Assert.Equal(40f * MathF.Sin(MathF.PI / 4f), moved.Y, 2);
    }

    [Fact]
    public void A_release_without_any_aiming_fires_straight_up_and_the_flight_ignores_every_later_touch()
    {
        using var s = new LevelScene(OneBubble);
        Vector3 start = s.M.Shooter!.Transform.Position;

        // The end position is not examined: this release is up and to the right, the shot goes straight up.
        s.Touch(TouchPhase.Ended, s.Toward(30f));
        s.Frames(1);
        Assert.True(s.M.Fired);
        Assert.Equal(start + new Vector3(0f, 40f, 0f), s.M.Shooter!.Transform.Position, new VectorNear(1e-3f));

        s.Touch(TouchPhase.Began, s.Toward(10f));
        s.Frames(1);
        s.Touch(TouchPhase.Moved, s.Toward(170f));
        s.Frames(1);
        s.Touch(TouchPhase.Ended, s.Toward(170f));
        s.Frames(1);

        Assert.Equal(90f, s.M.ShootingAngle);
        Assert.Equal(0f, s.M.cannon!.Transform.Rotation);
        Assert.Equal(start + new Vector3(0f, 160f, 0f), s.M.Shooter!.Transform.Position, new VectorNear(1e-3f));
        Assert.Equal(1, s.SoundCount("launch"));
    }
}
