/*
 * Plays a script up to a given moment, reports the focus lost once from the per-frame callback,
 * and reports it back five frames later. The callback notes whether the pause menu is up and the
 * time scale, both while away and at the end, and the asserts compare them after Play returns.
 * Reached decides the moment, and PauseShown knows the menu by its text.
 */
using Florimble.Engine.Frames;
using Florimble.Engine.UI;

namespace Florimble.Tests.Flow;

/// <summary>Losing the window's focus pauses a game in play, and only that.</summary>
public sealed class FocusFlowTests : IDisposable
{
    private readonly FlowRun _run = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The losing shots are spelled out because attribute arguments must be constants, and
    /// FlowRun.LoseBlocked is built at run time.
    /// </summary>
    [Theory]
    // Where the player is, the script that gets there, and whether the pause menu is up at the end.
    [InlineData("level", FlowRun.Continue, true)]
    [InlineData("arcade", "press button_arcade\nuntil-log 30 Done Load Scene\n", true)]
    [InlineData("start screen", "", false)]
    [InlineData("lose panel", FlowRun.Continue + "shoot 90\nwait 40\nshoot 90\nwait 40\nshoot 90\nwait 40\nshoot 90\nwait 40\nshoot 90\nwait 40\nexpect-log lose game\n", false)]
    [InlineData("pause menu", FlowRun.Continue + "key Escape\n", true)]
    public void Focus_lost_opens_the_pause_menu_only_while_a_game_is_in_play(string moment, string reach, bool pauses)
    {
        long lostAt = -1;
        int openings = 0;
        bool wasOpen = false;
        (bool Paused, float Scale) away = default;
        (bool Paused, float Scale) last = default;
        (int exit, string log) = _run.Play(reach + "wait 30\n", FlowRun.Levels(FlowRun.Blocked), e =>
        {
            bool open = PauseShown(e);
            // Counts only the change from closed to open, so a menu that stays up for many frames
            // is one opening.
            openings += open && !wasOpen ? 1 : 0;
            wasOpen = open;
            if (lostAt < 0 && Reached(moment, e))
            {
                lostAt = e.Time.FrameCount;
                e.ReportFocus(false);
            }
            else if (lostAt >= 0 && e.Time.FrameCount == lostAt + 5)
            {
                // Read before the focus is reported back, so away holds the state with the window
                // still unfocused.
                away = (open, e.Time.TimeScale);
                e.ReportFocus(true);
            }
            last = (open, e.Time.TimeScale);
        });

        Assert.True(exit == 0, log);
        // Checked first, as a moment never reached would leave away at its default of false and 0.
        Assert.True(lostAt >= 0, $"{moment} was never reached");
        Assert.Equal((pauses, pauses ? 0f : 1f), away);
        // Coming back changes nothing: the player resumes when ready.
        Assert.Equal(away, last);
        Assert.True(openings <= 1, $"{moment}: the pause menu opened {openings} times");
    }

    private static bool Reached(string moment, GameEngine e) => moment switch
    {
        "level" => e.Game.Utils.gamerun && e.Scenes.ActiveSceneName == SceneList.MainPlayScene,
        "arcade" => e.Game.Utils.gamerun && e.Scenes.ActiveSceneName == SceneList.Arcade,
        "start screen" => e.Time.FrameCount == 3,
        "lose panel" => UIGamePlay.Local(e)?.panelLose is { } panel && panel.SceneObject.ActiveSelf,
        _ => PauseShown(e),
    };

    private static bool PauseShown(GameEngine e) => e.FindObjectsOfType<Text>().Exists(t => t.text == "Paused");
}
