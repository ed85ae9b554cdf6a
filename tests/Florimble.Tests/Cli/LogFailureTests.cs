/*
 * Runs the game headless with logs that fail in different ways and checks what the player gets to
 * see. Failures that appear while playing, a full disk or a closed standard error, must leave exit
 * code 0 and the run complete; a path that can never be a log file must stop the command with exit
 * 2. Most cases call `CommandLine.Run` in-process, but closing standard error needs a process of
 * its own.
 */
using System.Diagnostics;

/// <summary>A log that cannot be written costs the log, never the game; a --log that names no file is refused before the game starts.</summary>
public sealed class LogFailureTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-log-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Data => Path.Combine(_folder, "data");

    [Fact]
    public void A_log_file_on_a_full_disk_costs_one_line_and_the_game_plays_on()
    {
        // The first write to a full disk threw out of the log and ended the run with an unhandled IOException.
        var stderr = new StringWriter();

        int exit = CommandLine.Run(["--headless", "--frames", "60", "--log", "/dev/full", "--data-dir", Data], TextWriter.Null, stderr);

        string[] lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(exit == 0, stderr.ToString());
        int failure = Array.IndexOf(lines, "florimble: cannot write the log to /dev/full: No space left on device; playing on without it");
        Assert.True(failure >= 0, stderr.ToString());
        // The full disk is reported once, not again for each later log line.
        Assert.Single(lines, l => l.Contains("/dev/full", StringComparison.Ordinal));
        // Only lines after the failure are searched, which shows that messages still reach
        // standard error once the file is given up.
        Assert.Contains(lines[(failure + 1)..], l => l.EndsWith(" info level count 120", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_closed_standard_error_ends_the_messages_not_the_game(bool logOnFullDisk)
    {
        // Writing the first log line to a closed standard error threw, and the process died of SIGABRT.
        string log = logOnFullDisk ? "/dev/full" : Path.Combine(_folder, "game.log");
        var start = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true };
        // The shell's `2>&-` closes standard error, and `exec` replaces the shell so the exit code
        // is the game's own. The word "sh" after the script fills `$0`; what follows becomes
        // `"$@"`.
        foreach (string a in new[] { "-c", "exec dotnet \"$@\" 2>&-", "sh", Path.Combine(AppContext.BaseDirectory, "florimble.dll"),
            "--headless", "--frames", "60", "--data-dir", Data, "--log", log })
        {
            start.ArgumentList.Add(a);
        }
        using Process game = Process.Start(start)!;
        string stdout = game.StandardOutput.ReadToEnd();
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not end");

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}, stdout: {stdout}");
        if (!logOnFullDisk)
        {
            Assert.Contains(" info level count 120", File.ReadAllText(log), StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("", "it is a folder, not a file")]
    [InlineData("new/", "it names a folder (it ends in a slash), not a file")]
    [InlineData("missing/game.log", "the folder {0}/missing does not exist")]
    [InlineData("file/game.log", "{0}/file is a file, not a folder")]
    public void A_log_path_that_names_no_writable_file_is_refused_with_the_reason(string path, string reason)
    {
        // Gives the "file/game.log" case a parent that is a file.
        File.WriteAllText(Path.Combine(_folder, "file"), "");
        // Combining with an empty path returns the folder itself, which is the first case.
        string log = Path.Combine(_folder, path);
        var stderr = new StringWriter();

        int exit = CommandLine.Run(["--headless", "--frames", "5", "--log", log, "--data-dir", Data], TextWriter.Null, stderr);

        Assert.Equal(2, exit);
        Assert.Equal($"florimble: cannot write the log file {log}: {string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, _folder)}\n", stderr.ToString());
    }
}
