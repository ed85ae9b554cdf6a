/*
 * Drives a level or arcade scene with simulated key strokes and checks the aim angle, the cannon,
 * the launch sound, the shooter's colour and the guide line. Angles are in degrees, with 90
 * straight up, larger to the left and smaller to the right. A stroke such as "Left*15" holds the
 * key for that many frames, and strokes separated by spaces follow one another. Each test builds
 * its own scene and attaches a Keyboard to that scene's engine before sending anything.
 */
using System.Numerics;
using Florimble.Engine.Rendering;
using Florimble.Tests.Arcade;
using Florimble.Tests.LevelMode;

namespace Florimble.Tests.Input;

/// <summary>Play from the keyboard: the keys' effects on the launcher, the shot and the swap, and when they are ignored.</summary>
public class KeyPlayTests
{
    private static readonly string TwoColours = LevelScene.Level("-------0", "1-------");

    /// <summary>
    /// The angles add up frame by frame at 60 frames a second: "Left*15" is 1 degree for the tap
    /// plus 14 frames of 40/60, so 90 + 1 + 9.333 = 100.333, and "Right*10" gives 90 - 1 - 6 = 83.
    /// A new stroke starts again with a one-degree tap, so "Right*90 Left" ends at 15 + 1 = 16.
    /// </summary>
    [Theory]
    [InlineData("", "Left", 91f, 0, false)] // a tap turns one degree
    [InlineData("", "A", 91f, 0, false)]
    [InlineData("", "Right", 89f, 0, false)]
    [InlineData("", "D", 89f, 0, false)]
    [InlineData("", "Left Right", 90f, 0, false)]
    [InlineData("", "Left*15", 100.333f, 0, false)] // the first quarter second: 40 degrees a second after the tap
    [InlineData("", "Left*36", 134.333f, 0, false)] // then faster: the next 21 frames turn over three times as far
    [InlineData("", "Left*90", 165f, 0, false)] // held to the limits
    [InlineData("", "Right*90", 15f, 0, false)]
    [InlineData("", "Right*90 Left", 16f, 0, false)]
    [InlineData("", "Space", 90f, 1, false)]
    [InlineData("", "Enter", 90f, 1, false)]
    [InlineData("", "Right*10 Space", 83f, 1, false)]
    [InlineData("", "Tab", 90f, 0, true)]
    [InlineData("", "S", 90f, 0, true)]
    [InlineData("", "Tab S", 90f, 0, false)]
    [InlineData("paused", "Left Space Tab", 90f, 0, false)]
    [InlineData("pause menu", "A S", 90f, 0, false)]
    [InlineData("flying", "Left Space Tab", 90f, 1, false)]
    [InlineData("panel open", "Left Tab A S", 90f, 0, false)] // Left and Tab move the panel's focus
    [InlineData("outcome", "Left Space Tab", 90f, 0, false)]
    [InlineData("loading", "Left Space Tab", 90f, 0, false)]
    public void Keys_turn_the_launcher_fire_and_swap_only_while_a_shot_can_be_aimed(string state, string strokes, float angle, int launches, bool swapped)
    {
        using var s = new LevelScene(TwoColours);
        var keys = new Keyboard(s.Engine);
        // The two bubbles get different colours because a swap is detected only by the colour the
        // shooter ends up with.
        s.M.Shooter!.type = Bubble.Type.Color1;
        s.M.Next!.type = Bubble.Type.Color2;
        // An empty state matches no case and leaves the scene ready to aim; the others block the
        // launcher before the tested strokes are sent.
        switch (state)
        {
            case "paused":
                // Only time is stopped here and no menu is opened, so this case does not depend on
                // a panel taking the keys.
                s.Engine.Time.TimeScale = 0f;
                break;
            case "pause menu":
                UIGamePlay.Local(s.Engine)!.ShowPanelMenu();
                break;
            case "flying":
                // This shot is the one launch the "flying" row expects; the Space among the tested
                // strokes must not add a second.
                keys.Strokes("Space");
                break;
            case "panel open":
                UIGamePlay.Local(s.Engine)!.panelLose!.showPanel();
                break;
            case "outcome":
                s.Utils.gamerun = false;
                break;
            case "loading":
                UIAllGame.s_Instance(s.Engine)!.panelLoading!.StartLoading();
                break;
        }

        keys.Strokes(strokes);

        Assert.Equal(angle, s.M.ShootingAngle, 2);
        // The cannon's picture points straight up at rotation 0, so an aim of 91 is a rotation of
        // 1.
        Assert.Equal(angle - 90f, s.M.cannon!.Transform.Rotation, 2);
        Assert.Equal(launches, s.SoundCount("launch"));
        // After a launch the colour is not compared, so the "flying" row judges its Tab by the
        // angle and launch count alone.
        if (launches == 0)
        {
            Assert.Equal(swapped ? Bubble.Type.Color2 : Bubble.Type.Color1, s.M.Shooter!.type);
        }
    }

    [Fact]
    public void A_key_fire_starts_the_same_shot_as_a_release_in_its_own_frame()
    {
        using var s = new LevelScene(TwoColours);
        var keys = new Keyboard(s.Engine);
        // Taken before the strokes, so the distance below includes the step made in the frame of
        // the key itself.
        Vector3 start = s.M.Shooter!.Transform.Position;

        keys.Strokes("Right*10 Space");
        // The aim is 83 degrees here, so the expected move is about (9.75, 79.40); a shot that
        // started a frame late would cover only half of it.
        float a = s.M.ShootingAngle * MathF.PI / 180f;
        Vector3 moved = s.M.Shooter!.Transform.Position - start;

        // Two steps of 40 units along the aim: the frame of the key, and the one that let it go.
        Assert.True(s.M.Fired);
        Assert.Equal(new Vector3(80f * MathF.Cos(a), 80f * MathF.Sin(a), 0f), moved, new VectorNear(1e-3f));
    }

    [Fact]
    public void In_arcade_mode_the_guide_line_follows_the_keyboard_aim_and_hides_on_fire()
    {
        using var s = new ArcadeField();
        s.Lay();
        s.FreezeDescent();
        var keys = new Keyboard(s.Engine);
        LineRenderer render = s.M.line!.render!;

        keys.Strokes("Left*20");
        Assert.True(render.SceneObject.ActiveSelf);
        Vector3 first = render.GetPosition(1) - render.GetPosition(0);
        float a = s.M.ShootingAngle * MathF.PI / 180f;
        // Makes sure the aim has clearly left 90, as a line stuck straight up would otherwise pass
        // the next check.
        Assert.True(s.M.ShootingAngle > 100f);
        // Only the first segment is compared with the aim, and it is normalized because its length
        // does not matter.
        Assert.Equal(new Vector3(MathF.Cos(a), MathF.Sin(a), 0f), Vector3.Normalize(first), new VectorNear(1e-3f));

        keys.Strokes("Space");
        Assert.False(render.SceneObject.ActiveSelf);
        Assert.True(s.M.Fired);
    }
}
