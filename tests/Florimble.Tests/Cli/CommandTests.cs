using System.Diagnostics;

/// <summary>The prefs commands in-process, and the built executable as a person would start it.</summary>
public sealed class CommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-cli-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private (int Exit, string Out, string Err) Cli(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int exit = CommandLine.Run(args, stdout, stderr);
        return (exit, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Prefs_commands_store_typed_values_that_the_next_command_reads()
    {
        string dir = Path.Combine(_folder, "data");
        Assert.Equal(0, Cli("prefs", "set", "levelmax", "7", "--data-dir", dir).Exit);
        Assert.Equal(0, Cli("--data-dir", dir, "prefs", "set", "volume", "0.5", "--float").Exit);
        Assert.Equal(0, Cli("prefs", "--data-dir", dir, "set", "name", "Ada Lovelace", "--string").Exit);
        Assert.Equal(0, Cli("prefs", "set", "level0", "2", "--data-dir", dir).Exit);

        Assert.Equal((0, "7\n"), (Cli("prefs", "get", "levelmax", "--data-dir", dir) is var g ? (g.Exit, g.Out) : default));
        Assert.Equal("level0=2\nlevelmax=7\nname=Ada Lovelace\nvolume=0.5\n", Cli("prefs", "list", "--data-dir", dir).Out);

        Assert.Equal(0, Cli("prefs", "delete", "name", "--data-dir", dir).Exit);
        (int exit, string output, _) = Cli("prefs", "get", "name", "--data-dir", dir);
        Assert.Equal((1, ""), (exit, output));

        Assert.Equal(0, Cli("prefs", "reset", "--data-dir", dir).Exit);
        Assert.Equal("", Cli("prefs", "list", "--data-dir", dir).Out);
    }

    [Fact]
    public void Prefs_set_can_lower_progress_that_the_game_would_never_lower()
    {
        // The tool once opened the store with the game's rising rule, so "set levelmax 2" after 5 left 5 and still exited 0.
        string dir = Path.Combine(_folder, "data");
        Assert.Equal(0, Cli("prefs", "set", "levelmax", "5", "--data-dir", dir).Exit);
        Assert.Equal(0, Cli("prefs", "set", "levelmax", "2", "--data-dir", dir).Exit);
        Assert.Equal("2\n", Cli("prefs", "get", "levelmax", "--data-dir", dir).Out);
    }

    [Theory]
    [InlineData("prefs", "set", "levelmax", "seven")]
    [InlineData("prefs", "set", "volume", "x", "--float")]
    [InlineData("prefs", "set", "k", "1", "--float", "--string")]
    [InlineData("prefs", "get")]
    [InlineData("levels", "dump")]
    [InlineData("levels", "check", "/nonexistent/levels.txt")]
    public void Bad_command_lines_exit_2_with_a_message(params string[] args)
    {
        (int exit, _, string err) = Cli([.. args, "--data-dir", Path.Combine(_folder, "data")]);
        Assert.Equal(2, exit);
        Assert.NotEqual("", err.Trim());
    }

    [Fact]
    public void A_prefs_write_that_cannot_reach_the_disk_fails()
    {
        string notAFolder = Path.Combine(_folder, "file");
        File.WriteAllText(notAFolder, "not a folder");
        (int exit, _, string err) = Cli("prefs", "set", "levelmax", "3", "--data-dir", notAFolder);
        Assert.Equal(2, exit);
        Assert.Contains(notAFolder, err, StringComparison.Ordinal);
    }

    /// <summary>
    /// Guards against prefs set beside a running game giving up on the store after a frame's moment
    /// and exiting 2 "could not be saved" although the value reached the store a moment later.
    /// </summary>
    [Theory]
    [InlineData(300, 0)] // the game commits and lets go: the command waits, stores and says so
    [InlineData(-1, 2)] // the store stays locked for longer than a person would wait: nothing is stored, and it says so
    public void Prefs_set_waits_a_few_seconds_for_a_store_another_game_holds_and_exits_with_what_happened(int releaseAfterMs, int expectedExit)
    {
        string dir = Path.Combine(_folder, "data");
        Assert.Equal(0, Cli("prefs", "set", "levelmax", "3", "--data-dir", dir).Exit);
        // Another connection: SQLite locks it out exactly as it does another process.
        using var game = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, "preferences.db")};Pooling=False");
        game.Open();
        using Microsoft.Data.Sqlite.SqliteCommand hold = game.CreateCommand();
        hold.CommandText = "BEGIN IMMEDIATE; UPDATE prefs SET int_value = 4 WHERE key = 'levelmax'";
        hold.ExecuteNonQuery();
        // A thread of its own: on the thread pool, beside tests that block its threads, the release
        // once came only after the command had waited its whole five seconds.
        Exception? releaseFailed = null;
        var release = new Thread(() =>
        {
            try
            {
                Thread.Sleep(releaseAfterMs);
                hold.CommandText = "COMMIT";
                hold.ExecuteNonQuery();
            }
            catch (Exception e)
            {
                releaseFailed = e;
            }
        });
        if (releaseAfterMs >= 0)
        {
            release.Start();
        }

        (int exit, _, string err) = Cli("prefs", "set", "name", "Flora", "--string", "--data-dir", dir);
        if (releaseAfterMs >= 0)
        {
            release.Join();
            Assert.Null(releaseFailed);
        }
        else
        {
            hold.CommandText = "ROLLBACK";
            hold.ExecuteNonQuery();
        }

        Assert.True(exit == expectedExit, err);
        (int found, string name, _) = Cli("prefs", "get", "name", "--data-dir", dir);
        Assert.Equal(expectedExit == 0 ? (0, "Flora\n") : (1, ""), (found, name));
        if (expectedExit != 0)
        {
            Assert.Contains($"the change could not be saved in {dir}: another program kept the store locked", err, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_executable_runs_headless_on_the_start_scene_and_answers_version()
    {
        string script = Path.Combine(_folder, "start.script");
        File.WriteAllText(script, "wait 3\nexpect-scene GameLevel\nexpect-log seed 9\n");
        (int exit, string _, string err) = Executable("--headless", "--seed", "9", "--data-dir", Path.Combine(_folder, "data"), "--script", script);
        Assert.True(exit == 0, err);

        (int vExit, string version, string _) = Executable("--version");
        Assert.Equal(0, vExit);
        Assert.Matches(@"^\d+\.\d+\.\d+", version.Trim());
    }

    private static (int Exit, string Out, string Err) Executable(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "florimble.dll"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr);
    }
}
