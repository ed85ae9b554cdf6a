/// <summary>
/// The built game against displays that cannot give it an OpenGL window, each run in a process of
/// its own: the window library, left to itself, died of a segmentation fault inside InitWindow there.
/// </summary>
public sealed class NoOpenGlTests
{
    [Fact]
    public async Task A_display_without_GLX_gets_one_line_naming_it_and_exit_2()
    {
        // The window was opened on a server started with -extension GLX and the process died of SIGSEGV (exit 139).
        ChildResult run = (await RunGame(["-extension", "GLX"], [])).AssertExit(2);

        string line = Assert.Single(run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("florimble: ", line, StringComparison.Ordinal);
        Assert.Contains("GLX", line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_display_whose_OpenGL_is_too_old_for_the_window_gets_a_line_naming_the_driver_and_exit_2()
    {
        // Mesa's indirect rendering offers no OpenGL 3.3 context: the library's context fails inside InitWindow,
        // after the game's own check has passed, and the library carried on into a segmentation fault.
        ChildResult run = (await RunGame([], new() { ["LIBGL_ALWAYS_INDIRECT"] = "1" })).AssertExit(2);

        string last = run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        // GLFW's own words come through the library's formatted message.
        Assert.Contains("OpenGL 3.3 driver for the window (GLX: Failed to create context", last, StringComparison.Ordinal);
        Assert.EndsWith("use --headless to run without a window", last, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_library_s_own_warnings_reach_the_game_s_log_in_its_format()
    {
        // They were printed on standard output in the library's format ("WARNING: AUDIO: ..."), beside the game's log.
        ChildResult run = (await RunGame([], new() { ["PULSE_SERVER"] = "unix:/nonexistent", ["ALSA_CONFIG_PATH"] = "/dev/null" }, "--frames", "5")).AssertExit(0);

        Assert.Equal("", run.StandardOutput);
        Assert.Matches(@"(?m)^\d+ warning raylib: AUDIO: Failed to initialize playback device$", run.StandardError);
    }

    /// <summary>Runs the built game to its end on a rig whose X server takes <paramref name="serverOptions"/>.</summary>
    private static async Task<ChildResult> RunGame(string[] serverOptions, Dictionary<string, string?> environment, params string[] args)
    {
        using WindowRig rig = WindowRig.Open("640x1024", serverOptions);
        return await rig.RunAsync("dotnet", [WindowRig.GameDll, "--data-dir", rig.PathOf("data"), .. args], environment: environment);
    }
}
