using System.Globalization;

/// <summary>The rig the window tests stand on: what a failure tells, and what is left running afterwards.</summary>
public sealed class WindowRigTests
{
    [Theory]
    [InlineData("echo out; echo err >&2; exit 3", "exit 3", "--- standard error (1 lines) ---\nerr")]
    [InlineData("echo out; echo err >&2; kill -SEGV $$", "exit 139: killed by signal 11 (SIGSEGV)", "--- standard error (1 lines) ---\nerr")]
    [InlineData("seq 1000 >&2; echo out", "exit 0", "--- standard error (the last 60 of 1000 lines) ---\n941\n942\n")]
    public async Task A_childs_report_has_its_command_line_how_it_ended_and_the_tail_of_both_streams(string script, string ending, string errors)
    {
        using var child = ChildProcess.Start("sh", ["-c", script]);

        string report = (await child.WaitAsync(TimeSpan.FromMinutes(1))).Report();

        Assert.StartsWith($"sh -c '{script}'\n{ending}\n", report, StringComparison.Ordinal);
        Assert.Contains(errors, report, StringComparison.Ordinal);
        Assert.EndsWith("--- standard output (1 lines) ---\nout", report, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_child_past_its_time_is_killed_with_what_it_started()
    {
        using var child = ChildProcess.Start("sh", ["-c", "sleep 300 & echo $!; wait"]);
        int sleeper = int.Parse((await child.LineAsync(_ => true, TimeSpan.FromMinutes(1)))!, CultureInfo.InvariantCulture);

        ChildResult result = await child.WaitAsync(TimeSpan.FromSeconds(1));

        Assert.Contains("ran past its 1 s and was killed", result.Report(), StringComparison.Ordinal);
        await AssertStopped(sleeper);
    }

    [Fact]
    public async Task A_wait_for_the_nth_line_counts_the_lines_before_it_began_and_a_line_that_never_comes_tells_the_story_so_far()
    {
        using var child = ChildProcess.Start("sh", ["-c", "echo x1; echo y; sleep 1; echo x2; echo x3; sleep 300"]);
        static bool IsX(string line) => line.StartsWith('x');
        await child.ExpectLineAsync("the first", IsX, TimeSpan.FromMinutes(1));

        string third = await child.ExpectLineAsync("the third", IsX, TimeSpan.FromMinutes(1), number: 3);
        var missing = await Assert.ThrowsAnyAsync<Xunit.Sdk.XunitException>(() => child.ExpectLineAsync("a fourth", IsX, TimeSpan.FromSeconds(1), number: 4));

        Assert.Equal("x3", third);
        Assert.Contains("waited 1 s for a fourth (number 4): sh -c", missing.Message, StringComparison.Ordinal);
        Assert.Contains("\nstill running\n", missing.Message, StringComparison.Ordinal);
        Assert.Contains("--- standard output (4 lines) ---\nx1\ny\nx2\nx3", missing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_child_outlives_the_thread_that_started_it()
    {
        // The kernel's parent-death signal follows the thread that started a child, not the
        // process: started from a pool thread that later retired, a game was killed mid-test.
        ChildProcess? child = null;
        var starter = new Thread(() =>
        {
            child = ChildProcess.Start("sleep", ["300"]);
            // Ends only once the death signal is set, which the program's start shows.
            while (!File.ReadAllText($"/proc/{child.Id}/comm").StartsWith("sleep", StringComparison.Ordinal))
            {
                Thread.Sleep(10);
            }
        });
        starter.Start();
        starter.Join();
        using ChildProcess started = child!;

        await Task.Delay(500);

        Assert.False(started.HasExited, "the child died with the thread that started it");
    }

    [Fact]
    public async Task Opening_a_rig_stops_and_removes_only_what_a_test_host_that_is_gone_left()
    {
        string deadHost = $"{await DeadProcessId()}.1";
        using var orphan = ChildProcess.Start("sleep", ["300"], new Dictionary<string, string?> { [ChildProcess.HostVariable] = deadHost });
        using var ours = ChildProcess.Start("sleep", ["300"]);
        using var unmarked = ChildProcess.Start("sleep", ["300"], new Dictionary<string, string?> { [ChildProcess.HostVariable] = null });
        string[] folders = [Folder(deadHost), Folder(ChildProcess.ThisHost()), Folder(null)];
        try
        {
            using (WindowRig.Open("320x240"))
            {
            }

            await AssertStopped(orphan.Id);
            Assert.False(ours.HasExited, "a child of this test host was stopped");
            Assert.False(unmarked.HasExited, "a process not started by a test host was stopped");
            Assert.Equal([false, true, true], folders.Select(Directory.Exists));
        }
        finally
        {
            foreach (string folder in folders.Where(Directory.Exists))
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        static string Folder(string? host)
        {
            string folder = Directory.CreateTempSubdirectory(WindowRig.FolderPrefix).FullName;
            if (host is not null)
            {
                File.WriteAllText(Path.Combine(folder, WindowRig.HostFile), host);
            }
            return folder;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_closed_rig_leaves_no_program_server_socket_or_folder(bool windowManager)
    {
        using WindowRig rig = WindowRig.Open("320x240", windowManager: windowManager);
        string folder = rig.Folder;
        int server = rig.ServerId;
        string socket = "/tmp/.X11-unix/X" + rig.Display[1..];
        string? ours = await FileIdentity(socket);
        Assert.True(ours is not null, socket);
        ChildProcess sleeper = rig.Start("sleep", ["300"]);
        ChildResult listed = await rig.RunAsync("wmctrl", ["-m"]);

        rig.Dispose();

        // A window manager answers on the display only when there is one.
        Assert.Equal(windowManager ? 0 : 1, listed.ExitCode);
        await AssertStopped(sleeper.Id);
        await AssertStopped(server);
        // Another test's server may take the freed number at once and make a socket of its own there.
        Assert.True(await FileIdentity(socket) != ours, "the server's socket was left behind");
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// The device, inode and birth time of a file, or null when there is none: the file system
    /// gives a removed file's inode to the next file made in the folder, so the inode alone does not tell.
    /// </summary>
    private static async Task<string?> FileIdentity(string path)
    {
        using var stat = ChildProcess.Start("stat", ["--format=%d:%i:%w", path]);
        ChildResult run = await stat.WaitAsync(TimeSpan.FromMinutes(1));
        return run.ExitCode == 0 ? run.StandardOutput.Trim() : null;
    }

    /// <summary>The number of a process that has ended, not yet reused.</summary>
    private static async Task<int> DeadProcessId()
    {
        using var child = ChildProcess.Start("true", []);
        await child.WaitAsync(TimeSpan.FromMinutes(1));
        return child.Id;
    }

    /// <summary>Fails unless the process ends within a few seconds (an unreaped zombie counts as ended).</summary>
    private static async Task AssertStopped(int pid)
    {
        for (int i = 0; i < 100 && IsRunning(pid); i++)
        {
            await Task.Delay(50);
        }
        Assert.False(IsRunning(pid), $"process {pid} is still running");
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[stat.LastIndexOf(')')..] is not [')', ' ', 'Z' or 'X', ..];
        }
        catch (IOException)
        {
            return false;
        }
    }
}
