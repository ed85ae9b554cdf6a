using Florimble.Engine.Rendering;
using Florimble.Tests.Arcade;
using Florimble.Tests.LevelMode;

namespace Florimble.Tests.Input;

/// <summary>Play from a gamepad: what recorded buttons and stick positions over frames do to the launcher, the shot, the swap and the pause.</summary>
public class PadPlayTests
{
    private static readonly string TwoColours = LevelScene.Level("-------0", "1-------");

    [Theory]
    [InlineData("", "DpadLeft", 91f, 0, false)] // the d-pad turns as the keys do: a tap one degree
    [InlineData("", "DpadRight*90", 15f, 0, false)]
    [InlineData("", "x=1*15", 50f, 0, false)] // all the way: 160 degrees a second, from the first frame
    [InlineData("", "x=-1*15", 130f, 0, false)]
    [InlineData("", "x=0.625*15", 70f, 0, false)] // half way past the dead zone: half as fast
    [InlineData("", "x=-1*90", 165f, 0, false)] // within the same limits as a finger
    [InlineData("", "x=0.2*60", 90f, 0, false)] // a stick at rest a little off centre turns nothing
    [InlineData("", "y=1*30", 90f, 0, false)]
    [InlineData("", "DpadLeft+x=1*15", 100.333f, 0, false)] // the d-pad before the stick
    [InlineData("", "A", 90f, 1, false)]
    [InlineData("", "x=1*6 A", 74f, 1, false)]
    [InlineData("", "X", 90f, 0, true)]
    [InlineData("", "LeftShoulder", 90f, 0, true)]
    [InlineData("", "RightShoulder", 90f, 0, true)]
    [InlineData("", "X RightShoulder", 90f, 0, false)]
    [InlineData("", "Y B", 90f, 0, false)] // Y does nothing; B pauses
    [InlineData("pause menu", "x=1*15 X LeftShoulder", 90f, 0, false)] // the pause menu's focus takes the pad
    [InlineData("flying", "x=1*2 A X", 90f, 1, false)]
    [InlineData("outcome", "x=1*15 A X", 90f, 0, false)]
    public void The_pad_turns_the_launcher_fires_and_swaps_only_while_a_shot_can_be_aimed(string state, string strokes, float angle, int launches, bool swapped)
    {
        using var s = new LevelScene(TwoColours);
        var pad = new Gamepad(s.Engine);
        s.M.Shooter!.type = Bubble.Type.Color1;
        s.M.Next!.type = Bubble.Type.Color2;
        switch (state)
        {
            case "pause menu":
                UIGamePlay.Local(s.Engine)!.ShowPanelMenu();
                break;
            case "flying":
                pad.Strokes("A");
                break;
            case "outcome":
                s.Engine.Game.Utils.gamerun = false;
                break;
        }

        pad.Strokes(strokes);

        Assert.Equal(angle, s.M.ShootingAngle, 2);
        Assert.Equal(launches, s.SoundCount("launch"));
        if (launches == 0)
        {
            Assert.Equal(swapped ? Bubble.Type.Color2 : Bubble.Type.Color1, s.M.Shooter!.type);
        }
    }

    [Theory]
    [InlineData("Start")]
    [InlineData("B")]
    public void Start_and_B_open_the_pause_menu_in_a_level_and_in_arcade_mode(string button)
    {
        using (var s = new LevelScene(TwoColours))
        {
            new Gamepad(s.Engine).Strokes(button);
            Assert.True(UIGamePlay.Local(s.Engine)!.panelMenu!.SceneObject.ActiveSelf);
            Assert.Equal(0f, s.Engine.Time.TimeScale);
        }
        using var a = new ArcadeField();
        a.Lay();
        new Gamepad(a.Engine).Strokes(button);
        Assert.Equal(0f, a.Engine.Time.TimeScale);
    }

    [Fact]
    public void In_arcade_mode_the_guide_line_follows_the_stick()
    {
        using var s = new ArcadeField();
        s.Lay();
        s.FreezeDescent();
        LineRenderer render = s.M.line!.render!;
        render.SceneObject.SetActive(false);

        new Gamepad(s.Engine).Strokes("x=-1*10");

        Assert.True(s.M.ShootingAngle > 100f);
        Assert.True(render.SceneObject.ActiveSelf);
    }
}
