/*
 * Plays a whole level through CommandLine.Run, with the level text, the script and the store in a
 * temporary folder, then reads the saved progress back with separate prefs runs. Run captures both
 * output streams; the log that FrameOf searches comes from the error stream.
 */
namespace Florimble.Tests.LevelMode;

/// <summary>Level mode played headless through the real command line, with a script and a store folder.</summary>
public sealed class LevelScenarioTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's store; Dispose removes
    /// the folder with everything in it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-level-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_top_row_of_one_colour_is_won_by_one_shot_straight_up_and_the_store_keeps_the_progress()
    {
        string levels = Write("levels.txt", LevelScene.Level("00000000"));
        string script = Write("win.script", """
            wait 1
            shoot 90
            until-log 40 win game
            expect-log day chuyen score =9
            expect-log level: 0/0
            expect-no-log lose game
            """);
        string data = Path.Combine(_folder, "data");

        (int exit, _, string log) = Run("--headless", "--seed", "5", "--data-dir", data, "--levels", levels, "--scene", "MainPlayScene", "--script", script);

        Assert.True(exit == 0, log);
        // The eight bubbles of the row and the shot make the 9, and the win has to come in the
        // very frame they pop.
        Assert.Equal(FrameOf(log, "day chuyen score =9"), FrameOf(log, "win game"));
        Assert.Equal((0, "2"), Prefs("get", "level0", "--data-dir", data));
        Assert.Equal((0, "1"), Prefs("get", "level1", "--data-dir", data));
    }

    private string Write(string name, string text)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static (int Exit, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = CommandLine.Run(args, stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    private static (int Exit, string Value) Prefs(params string[] args)
    {
        (int exit, string stdout, _) = Run(["prefs", .. args]);
        return (exit, stdout.Trim());
    }

    /// <summary>
    /// The text before the first space is the frame: "41 info win game" gives "41". Single throws
    /// if the message is missing or logged twice.
    /// </summary>
    private static string FrameOf(string log, string message) =>
        log.Split('\n').Single(l => l.EndsWith(" info " + message, StringComparison.Ordinal)).Split(' ')[0];
}
