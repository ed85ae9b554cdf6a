using Florimble.Engine.Frames;

namespace Florimble.Tests.Flow;

/// <summary>The records as a player meets them: a won level's stars on the map, the best arcade score on the start screen, the statistics panel.</summary>
public sealed class RecordsFlowTests : IDisposable
{
    private readonly FlowRun _run = new();

    public void Dispose() => _run.Dispose();

    private static Dictionary<int, int> MapStars(GameEngine e) =>
        e.FindObjectsOfType<LevelMapObject>().ToDictionary(b => b.level, b => b.imgStars.Count(s => s.SceneObject.ActiveInHierarchy) switch
        {
            0 => 0,
            3 => b.StarsShown,
            _ => -1,
        });

    [Fact]
    public void A_won_level_shows_its_best_stars_on_its_map_button()
    {
        // Index 1 was won with two stars before; index 2 was won before stars were kept, so it shows none; index 3 is open.
        _run.Store(4, ("level1", 2), ("level2", 2), ("stars.1", 2), ("level3", 1));
        Dictionary<int, int>? shown = null;
        bool played = false;
        (int exit, string log) = _run.Play(
            FlowRun.Continue.Replace("button_continue", "button_levels\nwait 8\npress ButtonLevel", StringComparison.Ordinal)
            + "shoot 90\nuntil-log 200 win game\nwait 30\npress ReturnMenu\nuntil-log 30 Done Load Scene\nwait 5\n"
            // Going back to the menu is an ad occasion: the interstitial comes first.
            + "press CloseInterstitial\nwait 2\npress button_levels\nwait 10\n",
            FlowRun.Repeat(FlowRun.Won, 4),
            e =>
            {
                played |= e.Scenes.ActiveSceneName == SceneList.MainPlayScene;
                if (played && e.Scenes.ActiveSceneName == SceneList.GameLevel && e.FindObjectsOfType<LevelMapObject>().Count == 4)
                {
                    shown = MapStars(e);
                }
            });

        Assert.True(exit == 0, log);
        Assert.Equal(1, FlowRun.Lines(log, "win game"));
        Assert.Equal("3", _run.Get("stars.0"));
        Assert.NotNull(shown);
        // Index 0, won in one shot against the fallback par: three stars.
        Assert.Equal(new Dictionary<int, int> { [0] = 3, [1] = 2, [2] = 0, [3] = 0 }, shown);
    }

    [Fact]
    public void The_start_screen_shows_the_best_arcade_score_and_the_menu_opens_the_statistics()
    {
        _run.Store(3, ("level0", 2), ("level1", 2), ("stars.0", 3), ("stars.1", 1), ("arcade.best", 4210),
            ("stats.shots", 1234), ("stats.popped", 800), ("stats.dropped", 95), ("stats.arcade_seconds", 725));
        (bool Stats, bool Menu) open = default;
        string[] rows = ["2 of 3", "4 of 9", "1,234", "800", "95", "4,210", "12 min 05 s"];
        (int exit, string log) = _run.Play(
            "wait 5\nexpect-text Best arcade score 4210\npress ShowPanelMenu\npress ShowPanelStats\nexpect-text Statistics\n"
            + string.Concat(rows.Select(r => "expect-text " + r + "\n"))
            // The back key closes the panel; it does not quit from under it.
            + "key Escape\nwait 2\n",
            FlowRun.Repeat(FlowRun.Won, 3),
            e => open = (e.FindObjectOfType<PanelStats>(includeInactive: true)?.IsOpen ?? true, e.FindObjectOfType<UIGameStart>()!.panelMenu!.SceneObject.ActiveSelf));

        Assert.True(exit == 0, log);
        Assert.Equal((false, true), open);
    }
}
