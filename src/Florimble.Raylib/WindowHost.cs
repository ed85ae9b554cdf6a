using Florimble.Engine.Frames;
using Florimble.Engine.Hosting;

namespace Florimble.Raylib;

/// <summary>How the window host opens its window, font and audio; the defaults suit a player.</summary>
public sealed record WindowOptions
{
    /// <summary>
    /// The smallest window the player can drag it to: half the game's 540x960, where the smallest
    /// text (0.024 of the height, the dialogs' messages) is still about 11 pixels high.
    /// </summary>
    public int MinimumWidth { get; init; } = 270;

    public int MinimumHeight { get; init; } = 480;

    /// <summary>Where the window's size and place are kept between runs; null keeps none.</summary>
    public string? PlacementFile { get; init; }

    /// <summary>A TrueType font file; null finds a bold sans-serif through fontconfig.</summary>
    public string? FontFile { get; init; }

    /// <summary>Pixel size the font is rasterised at; text drawn larger than this gets soft.</summary>
    public int FontBaseSize { get; init; } = 64;

    /// <summary>
    /// Asks for a 4x multisampled window. The game is drawn into a texture that multisampling never
    /// reaches, so it only smooths the one scaled picture of the frame, and under software GL it
    /// costs about a third of the frame time (170 against 250 frames a second, 200 sprites).
    /// </summary>
    public bool Multisampling { get; init; }

    /// <summary>Frames a second to draw by a timer; null draws at the display's pace.</summary>
    public int? MaxFps { get; init; }

    /// <summary>
    /// Draws the game afresh every frame, even a frame that shows what the last one did (which is
    /// otherwise kept as it was drawn): for measuring what drawing costs.
    /// </summary>
    public bool DrawEveryFrame { get; init; }

    /// <summary>False opens no audio device: the game runs silent, keeping each source's time.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Where the display check reads DISPLAY and WAYLAND_DISPLAY.</summary>
    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;
}

/// <summary>
/// Plays the game in a desktop window: draws each frame at the game's screen size and scales it
/// into the window, plays the audio sources and turns the mouse and keys into the engine's input.
/// </summary>
public static class WindowHost
{
    /// <summary>
    /// Runs <paramref name="loop"/> until it ends or the window is closed (exit 0); returns its exit
    /// code. A fault in game code does not end the window's run: make the loop with stopOnFault false.
    /// With no display it writes one line to <paramref name="stderr"/> and returns 2 at once.
    /// </summary>
    public static int Run(GameEngine engine, RunLoop loop, ScriptRunner? script, WindowOptions options, TextWriter stderr)
    {
        if (DisplayCheck.Problem(options.Environment) is string problem)
        {
            stderr.WriteLine("florimble: " + problem);
            return ExitCodes.BadArguments;
        }
        using GameWindow? window = GameWindow.Open(engine, script, options);
        if (window is null)
        {
            stderr.WriteLine("florimble: the window could not be opened on this display; use --headless to run without one");
            return ExitCodes.BadArguments;
        }
        RunFrames(window, loop);
        return loop.ExitCode ?? ExitCodes.Done;
    }

    // Small on purpose: a long method holding the loop was compiled again mid-run and stalled a frame.
    private static void RunFrames(GameWindow window, RunLoop loop)
    {
        while (window.RunFrame(loop))
        {
        }
    }
}
