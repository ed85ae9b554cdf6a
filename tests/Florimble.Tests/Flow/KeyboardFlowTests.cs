using System.Numerics;
using Florimble.Engine.Input;
using Florimble.Engine.UI;

namespace Florimble.Tests.Flow;

/// <summary>The game played headless from the keyboard alone (or a gamepad alone), through the real command line and scripts.</summary>
public sealed class KeyboardFlowTests : IDisposable
{
    private readonly FlowRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void On_a_fresh_level_Space_fires_straight_up_and_the_shot_parks_straight_above_the_launcher()
    {
        Bubble? shot = null;
        float angle = float.NaN;
        Vector3 launcher = default;
        float radius = 0f;
        var path = new List<Vector3>();
        Vector3? parked = null;
        (int exit, string log) = _run.Play(FlowRun.Continue + "key Space\nwait 90\n", eachFrame: e =>
        {
            BubbleManager? m = BubbleManager.istance(e);
            if (m is null || m.IsDestroyed)
            {
                return;
            }
            if (shot is null && m.Fired)
            {
                (shot, angle, launcher, radius) = (m.Shooter, m.ShootingAngle, m.GetShooterPosition(), m.Engine.Game.radius);
            }
            if (shot is not null && parked is null)
            {
                // The flight's positions, then the cell it was parked in (before any burst or drop moves it).
                path.Add(shot.Transform.Position);
                parked = m.Fired ? null : shot.Transform.Position;
            }
        });

        Assert.True(exit == 0, log);
        Assert.Equal(1, FlowRun.Lines(log, "level: 0/"));
        Assert.NotNull(shot);
        Assert.Equal(90f, angle);
        Assert.NotNull(parked);
        Assert.True(path.Count > 3, "the shot parked at once");
        Assert.All(path.SkipLast(1), p => Assert.Equal(launcher.X, p.X, 1e-3f));
        Assert.True(parked.Value.Y > path[0].Y, "the shot parked below where it flew");
        // Parked in the cell straight above: its centre is less than a bubble's radius off the line of flight.
        Assert.Equal(launcher.X, parked.Value.X, radius);
    }

    [Theory]
    // The map opens with the focus on level 1 (not on Back), and Enter plays it.
    [InlineData("wait 5\nkey Tab\nkey Down\nkey Enter\nwait 10\nkey Enter\nuntil-log 30 Done Load Scene\nexpect-scene MainPlayScene\n", "Level button")]
    // Escape opens the pause menu as before; the keys then reach Restart.
    [InlineData(FlowRun.Continue + "key Escape\nkey Down\nkey Down\nkey Enter\nuntil-log 30 Done Load Scene\nexpect-scene MainPlayScene\nwait 2\n", "Restart")]
    // The start screen's menu panel takes the keys and gives them back to the start panel when closed.
    [InlineData("wait 5\nkey Tab\nkey Down\nkey Down\nkey Down\nkey Right\nkey Right\nkey Enter\nwait 2\nkey Down\nkey Down\nkey Down\nkey Down\nkey Down\nkey Enter\nwait 2\nkey Enter\nwait 2\nexpect-scene GameLevel\n", "Menu")]
    // The gamepad the same ways: A shows the focus, then presses; the d-pad moves it; Start pauses.
    [InlineData("wait 5\npad A\npad DpadDown\npad A\nwait 10\npad A\nuntil-log 30 Done Load Scene\nexpect-scene MainPlayScene\n", "Level button")]
    [InlineData(FlowRun.Continue + "pad Start\npad DpadDown\npad DpadDown\npad A\nuntil-log 30 Done Load Scene\nexpect-scene MainPlayScene\nwait 2\n", "Restart")]
    public void Menus_work_from_the_keyboard_and_the_gamepad(string script, string lastPressed)
    {
        string? pressed = null;
        (int exit, string log) = _run.Play(script, eachFrame: e =>
        {
            if ((e.Input.GetKeyDown(Key.Enter) || e.Input.GetButtonDown(PadButton.A)) && e.Focus.Focused is UIControl f)
            {
                pressed = f.SceneObject.Name;
            }
        });

        Assert.True(exit == 0, log);
        Assert.Equal(lastPressed, pressed);
    }

    [Theory]
    [InlineData("pad B", true)] // where Escape quits, B quits
    [InlineData("pad Start", false)] // Start only pauses a game
    [InlineData("key Escape", true)]
    public void On_the_start_screen_B_quits_as_Escape_does(string back, bool quits)
    {
        (int exit, string log) = _run.Play("wait 5\n" + back + "\nwait 5\n", quits: quits);

        Assert.True(exit == 0, log);
        Assert.Equal(quits ? 1 : 0, FlowRun.Lines(log, "quit from the start screen"));
    }
}
