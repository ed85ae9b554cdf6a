/// <summary>Where a window run leaves its log and the window's place, and that tests and headless runs leave it alone.</summary>
public sealed class StateFolderTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-state-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("/xdg/state", "/xdg/state/florimble")]
    [InlineData("", "/home/ada/.local/state/florimble")]
    [InlineData(null, "/home/ada/.local/state/florimble")]
    [InlineData("relative/state", "/home/ada/.local/state/florimble")] // the XDG rules say to ignore a relative path
    public void The_state_folder_follows_XDG_STATE_HOME_else_the_home_folder(string? xdg, string expected)
    {
        string folder = StateFolder.Path(name => name == "XDG_STATE_HOME" ? xdg : null, "/home/ada");

        Assert.Equal(expected, folder);
    }

    [Fact]
    public void Each_run_starts_a_fresh_log_and_keeps_the_previous_one_beside_it()
    {
        string folder = Path.Combine(_folder, "new", "florimble");
        for (int run = 1; run <= 3; run++)
        {
            using StreamWriter log = StateFolder.OpenLog(folder, TextWriter.Null)!;
            log.WriteLine($"run {run}");
        }

        Assert.Equal("run 3\n", File.ReadAllText(Path.Combine(folder, "florimble.log")));
        Assert.Equal("run 2\n", File.ReadAllText(Path.Combine(folder, "florimble.log.1")));
        Assert.Equal(2, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void An_unwritable_state_folder_costs_one_line_on_stderr()
    {
        // A file where the folder should be stands for any folder that cannot be made or written.
        string blocked = Path.Combine(_folder, "blocked");
        File.WriteAllText(blocked, "");
        var stderr = new StringWriter();

        StreamWriter? log = StateFolder.OpenLog(Path.Combine(blocked, "florimble"), stderr);

        Assert.Null(log);
        Assert.Single(stderr.ToString().TrimEnd('\n').Split('\n'));
        Assert.Contains("playing on without it", stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_writes_nothing_in_the_state_folder()
    {
        // Tests run headless; a log or window file in the user's state folder would be a test touching the user's files.
        // The state folder is handed in, so the check needs no process-wide environment that a test beside it would see.
        string state = Path.Combine(_folder, "state");
        var options = new LaunchOptions { Headless = true, DataDir = Path.Combine(_folder, "data"), Frames = 5, StateDir = state };

        int exit = GameLaunch.Run(options, TextWriter.Null);

        Assert.Equal(0, exit);
        Assert.False(Directory.Exists(state), "the headless run made the state folder");
    }
}
