namespace Florimble.Tests.Arcade;

/// <summary>The best arcade score: kept when a run beats it, told on the lose panel, and the run's time counted.</summary>
public class ArcadeBestTests
{
    [Theory]
    [InlineData(0, 120, "New best!", 120)]
    [InlineData(50, 120, "New best!", 120)]
    [InlineData(120, 120, "Best 120", 120)] // a tie is no new best
    [InlineData(500, 120, "Best 500", 500)]
    [InlineData(500, 0, "Best 500", 500)]
    public void A_lost_run_keeps_its_score_when_it_beats_the_best_and_the_panel_says_so(int best, int score, string told, int kept)
    {
        using var a = new ArcadeField();
        a.FreezeDescent();
        a.Engine.Preferences.SetInt("arcade.best", best);
        a.T.RunFrames(150);
        a.M.totalScore = score;
        UIGamePlay.Local(a.Engine)!.SetTextScore(score);

        a.M.loseCallback();
        a.T.RunFrames(1);

        UIGamePlay screen = UIGamePlay.Local(a.Engine)!;
        Assert.True(screen.panelLose!.SceneObject.ActiveSelf);
        Assert.Equal(("Score " + score.ToString(System.Globalization.CultureInfo.InvariantCulture), told), (screen.txtLevelLose!.text, screen.txtBestLose!.text));
        Assert.Equal(kept, a.Engine.Preferences.GetInt("arcade.best"));
        // Two and a half seconds of the run were played; whole seconds are kept.
        Assert.Equal(2, a.Engine.Preferences.GetInt("stats.arcade_seconds"));
    }
}
