
/*
 * Plays one arcade run through CommandLine.Run with a fixed seed and a script that never fires,
 * then checks the exit code, the log and the lose panel. Log lines come back through stderr, while
 * a FrameEnded handler copies the panel's text during the run. Dispose deletes the folder holding
 * the script and data.
 */
namespace Florimble.Tests.Arcade;

/// <summary>Arcade mode played headless through the real command line.</summary>
public sealed class ArcadeScenarioTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-arcade-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_run_without_a_shot_is_lost_to_the_descent_once_and_the_lose_panel_shows_score_0()
    {
        string script = Path.Combine(_folder, "lose.script");
        File.WriteAllText(script, """
            until-log 20000 lose game
            wait 30
            expect-text Score 0
            expect-scene Arcade
            """);
        string? panelText = null;
        var stderr = new StringWriter();

        int exit = CommandLine.Run(
            ["--headless", "--seed", "11", "--data-dir", Path.Combine(_folder, "data"), "--scene", "Arcade", "--script", script],
            new StringWriter(),
            stderr,
            e => e.FrameEnded += () =>
            {
                // The null check keeps the text from the first frame that ends with the panel
                // active; if it never opens, the last assertion fails on null.
                if (panelText is null && UIGamePlay.Local(e) is { panelLose.SceneObject.ActiveSelf: true } screen)
                {
                    panelText = screen.txtLevelLose!.text;
                }
            });

        string log = stderr.ToString();
        Assert.True(exit == 0, log);
        string[] lines = log.Split('\n');
        Assert.Single(lines, l => l.EndsWith(" info totalScore0", StringComparison.Ordinal));
        // A second match fails here just as none does, which proves the run is lost once.
        string lose = Assert.Single(lines, l => l.EndsWith(" info lose game", StringComparison.Ordinal));
        // Even the lowest level row (grid row 19) needs some 256 steps of 8 frames each to reach the end point.
        Assert.True(long.Parse(lose.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) > 2000, lose);
        Assert.Equal("Score 0", panelText);
    }
}
