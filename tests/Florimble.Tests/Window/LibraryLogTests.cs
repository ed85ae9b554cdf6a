using Florimble.Engine.Logging;
using Florimble.Raylib;

/// <summary>Which of the window library's messages are log lines and which mean that no window can be made.</summary>
public sealed class LibraryLogTests
{
    // The library's levels: 3 info, 4 warning, 5 error, 6 fatal.
    [Theory]
    [InlineData(4, "AUDIO: Failed to initialize playback device", false, LogLevel.Warning, null)]
    [InlineData(3, "DISPLAY: Device initialized successfully", true, LogLevel.Info, null)]
    [InlineData(5, "SHADER: [ID 3] Failed to link shader program", false, LogLevel.Error, null)]
    // Once the window stands, a GLFW error is a warning like any other.
    [InlineData(4, "GLFW: Error: 65542 Description: GLX: GLX extension not found", false, LogLevel.Warning, null)]
    [InlineData(4, "GLFW: Error: 65542 Description: GLX: GLX extension not found", true, LogLevel.Warning, "no OpenGL for the window (GLX: GLX extension not found): install libgl1 and libgl1-mesa-dri")]
    [InlineData(4, "GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true, LogLevel.Warning, "no OpenGL 3.3 driver for the window (GLX: Failed to create context: GLXBadFBConfig)")]
    [InlineData(4, "GLFW: Error: 65550 Description: X11: Failed to open display :6", true, LogLevel.Warning, "the display could not be reached (X11: Failed to open display :6)")]
    [InlineData(4, "GLFW: Failed to initialize GLFW", true, LogLevel.Warning, "the window could not be opened (GLFW: Failed to initialize GLFW)")]
    // A feature the platform lacks leaves the window standing, even while it is being made.
    [InlineData(4, "GLFW: Error: 65548 Description: X11: The platform does not support setting the window icon", true, LogLevel.Warning, null)]
    // With a callback the library no longer ends the process on a fatal message, so the game does.
    [InlineData(6, "PLATFORM: Failed to initialize graphics device", false, LogLevel.Error, "the window could not be opened (PLATFORM: Failed to initialize graphics device)")]
    public void A_library_message_is_a_log_line_unless_it_means_the_window_cannot_be_made(int level, string text, bool opening, LogLevel expected, string? refusal)
    {
        (LogLevel logLevel, string? reason) = LibraryLog.Judge(level, text, opening);

        Assert.Equal(expected, logLevel);
        if (refusal is null)
        {
            Assert.Null(reason);
        }
        else
        {
            Assert.NotNull(reason);
            Assert.StartsWith(refusal, reason, StringComparison.Ordinal);
            Assert.EndsWith("use --headless to run without a window", reason, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task While_the_window_opens_only_its_own_thread_s_failures_end_the_run()
    {
        // The audio device opens on another thread meanwhile, and its search past a missing sound
        // server ("Failed to initialize PulseAudio backend") must not be taken for a window that failed.
        ChildResult run = (await WindowRig.RunCheckAsync("library-log-threads")).AssertExit(0);

        string[] refusals = [.. run.StandardOutput.Split('\n').Where(l => l.StartsWith("refusal: ", StringComparison.Ordinal))];
        Assert.True(refusals is [string only] && only.StartsWith("refusal: the window could not be opened (GLFW: Failed to initialize GLFW)", StringComparison.Ordinal), run.Report());
    }
}
