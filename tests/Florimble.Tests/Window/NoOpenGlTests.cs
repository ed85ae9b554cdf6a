using System.Diagnostics;

/// <summary>
/// The built game against displays that cannot give it an OpenGL window, each run in a process of
/// its own: the window library, left to itself, died of a segmentation fault inside InitWindow there.
/// </summary>
public sealed class NoOpenGlTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-nogl-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_display_without_GLX_gets_one_line_naming_it_and_exit_2()
    {
        // The window was opened on a server started with -extension GLX and the process died of SIGSEGV (exit 139).
        (int exit, string stdout, string stderr) = RunGame(["-extension", "GLX"], []);

        string report = Report(exit, stdout, stderr);
        Assert.True(exit == 2, report);
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("florimble: ", line, StringComparison.Ordinal);
        Assert.Contains("GLX", line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_display_whose_OpenGL_is_too_old_for_the_window_gets_a_line_naming_the_driver_and_exit_2()
    {
        // Mesa's indirect rendering offers no OpenGL 3.3 context: the library's context fails inside InitWindow,
        // after the game's own check has passed, and the library carried on into a segmentation fault.
        (int exit, string stdout, string stderr) = RunGame([], [("LIBGL_ALWAYS_INDIRECT", "1")]);

        string report = Report(exit, stdout, stderr);
        Assert.True(exit == 2, report);
        string last = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        // GLFW's own words come through the library's formatted message.
        Assert.Contains("OpenGL 3.3 driver for the window (GLX: Failed to create context", last, StringComparison.Ordinal);
        Assert.EndsWith("use --headless to run without a window", last, StringComparison.Ordinal);
    }

    [Fact]
    public void The_library_s_own_warnings_reach_the_game_s_log_in_its_format()
    {
        // They were printed on standard output in the library's format ("WARNING: AUDIO: ..."), beside the game's log.
        (int exit, string stdout, string stderr) = RunGame([], [("PULSE_SERVER", "unix:/nonexistent"), ("ALSA_CONFIG_PATH", "/dev/null")], "--frames", "5");

        string report = Report(exit, stdout, stderr);
        Assert.True(exit == 0, report);
        Assert.Equal("", stdout);
        Assert.Matches(@"(?m)^\d+ warning raylib: AUDIO: Failed to initialize playback device$", stderr);
    }

    private static string Report(int exit, string stdout, string stderr) => $"exit {exit}\n--- stdout\n{stdout}\n--- stderr\n{stderr}";

    /// <summary>Runs the built game on a virtual X server of its own, which is stopped however the run ends.</summary>
    private (int Exit, string Out, string Err) RunGame(string[] serverOptions, (string Name, string Value)[] environment, params string[] args)
    {
        using VirtualDisplay display = VirtualDisplay.Start("640x1024x24", serverOptions);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "florimble.dll"), "--data-dir", Path.Combine(_folder, "data") }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = display.Name;
        // A window run writes its log in the state folder; a test keeps it out of the user's.
        start.Environment["XDG_STATE_HOME"] = Path.Combine(_folder, "state");
        foreach ((string name, string value) in environment)
        {
            start.Environment[name] = value;
        }
        using Process game = Process.Start(start)!;
        Task<string> stdout = game.StandardOutput.ReadToEndAsync();
        Task<string> stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
        }
        return (game.ExitCode, stdout.Result, stderr.Result);
    }
}
