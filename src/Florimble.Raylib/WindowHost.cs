using System.Diagnostics;
using System.Globalization;
using Florimble.Engine.Frames;
using Florimble.Engine.Hosting;
using Florimble.Raylib.Drawing;
using Raylib_cs;
using System.Runtime.ExceptionServices;
using Rl = Raylib_cs.Raylib;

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

    /// <summary>False opens no audio device: the game runs silent, keeping each source's time.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Where the display check reads DISPLAY and WAYLAND_DISPLAY.</summary>
    public Func<string, string?> Environment { get; init; } = System.Environment.GetEnvironmentVariable;
}

/// <summary>What a window plays: the engine with its first scene loaded, its run loop and its script.</summary>
/// <param name="MaxFps">The player's own frame rate (the settings are read while the window opens); null paces by the display.</param>
public sealed record WindowGame(GameEngine Engine, RunLoop Loop, ScriptRunner? Script, int? MaxFps = null);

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
    public static int Run(GameEngine engine, RunLoop loop, ScriptRunner? script, WindowOptions options, TextWriter stderr) =>
        Run(engine.Input.ScreenWidth, engine.Input.ScreenHeight, engine.Resources.AssetFolder, () => new WindowGame(engine, loop, script), options, stderr);

    /// <summary>
    /// Runs the game that <paramref name="startGame"/> makes, as the other overload does. Opening
    /// the window (the display's connection and the OpenGL context) is most of a start, and it
    /// needs this thread; so the game is made meanwhile on another thread, and the picture sheet's
    /// pixels on a third. <paramref name="startGame"/> gives null when the game cannot start (it
    /// has said why): the window closes again and the run ends with exit 2. What it throws is
    /// thrown here, once the window is closed.
    /// </summary>
    public static int Run(int width, int height, string assetFolder, Func<WindowGame?> startGame, WindowOptions options, TextWriter stderr)
    {
        // Before the threads that make the game and its pictures start, so their large blocks go back too.
        NativeHeap.GiveBackLargeBlocks();
        // Held to the end of the run, so that the library's own connection never meets a server resetting itself.
        using DisplayCheck.Connection display = DisplayCheck.Connect(options.Environment);
        if (display.Problem is string problem)
        {
            stderr.WriteLine("florimble: " + problem);
            return ExitCodes.BadArguments;
        }
        // Set before the sheet's thread starts, so that its image loading prints no notes.
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Task<WindowGame?> game = Task.Run(startGame);
        using var library = new LibraryLog(Refusal(game, stderr));
        Task<SheetImage?> sheet = Task.Run(() => SheetImage.Make(assetFolder, options.FontFile, options.FontBaseSize, windowOpen: false));
        Task<List<Image>> icons = Task.Run(() => WindowIcon.Load(Path.Combine(assetFolder, "icons")));
        Task<bool> audio = Task.Run(() => GameWindow.OpenAudio(options));
        bool open = GameWindow.OpenWindow(width, height, options, library);
        try
        {
            Task.WaitAll(sheet, game, icons, audio);
        }
        catch (AggregateException)
        {
            // Seen below, through the task that failed.
        }
        using SheetImage? made = sheet.IsCompletedSuccessfully ? sheet.Result : null;
        // Neither can fail: a missing icon is left out, an audio device that does not open plays silent.
        var opened = new GameWindow.Opened(icons.Result, audio.Result);
        if (!open)
        {
            opened.Abandon();
            Rethrow(game);
            stderr.WriteLine("florimble: the window could not be opened on this display; use --headless to run without one");
            return ExitCodes.BadArguments;
        }
        WindowGame? started;
        try
        {
            Rethrow(game);
            Rethrow(sheet);
            started = game.Result;
        }
        catch
        {
            opened.Abandon();
            Rl.CloseWindow();
            throw;
        }
        if (started is null)
        {
            opened.Abandon();
            Rl.CloseWindow();
            return ExitCodes.BadArguments;
        }
        library.Attach(started.Engine.Log);
        GameWindow window;
        try
        {
            // Without a TrueType font the sheet waited for the window's built-in one.
            using SheetImage? late = made is null ? SheetImage.Make(assetFolder, options.FontFile, options.FontBaseSize, windowOpen: true) : null;
            window = new GameWindow(started.Engine, started.Script, options with { MaxFps = started.MaxFps ?? options.MaxFps }, made ?? late!, opened);
        }
        catch
        {
            opened.Abandon();
            Rl.CloseWindow();
            throw;
        }
        using (window)
        {
            int stamps = FrameStamps(options.Environment);
            RunFrames(window, started.Loop, stamps, stderr);
            window.CloseWindow();
            if (stamps > 0)
            {
                stderr.WriteLine("window-closed " + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture));
            }
        }
        return started.Loop.ExitCode ?? ExitCodes.Done;
    }

    /// <summary>
    /// Says why there is no window and ends the process: the library, once it failed to make its
    /// window or context, dies of a segmentation fault as soon as it is returned to. The game being
    /// made meanwhile is waited for, so that what it queued for the store is saved first.
    /// </summary>
    private static Action<string> Refusal(Task<WindowGame?> game, TextWriter stderr) => problem =>
    {
        try
        {
            if (game.Wait(TimeSpan.FromSeconds(10)) && game.Result is WindowGame started)
            {
                started.Engine.Preferences.Dispose();
            }
        }
        catch (AggregateException)
        {
            // The game failed to start too; there is nothing of it to save.
        }
        // Last, after whatever the game wrote while it was being made.
        stderr.WriteLine("florimble: " + problem);
        Environment.Exit(ExitCodes.BadArguments);
    };

    private static void Rethrow(Task task)
    {
        if (task.Exception is AggregateException e)
        {
            ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
    }

    /// <summary>
    /// How many of the first drawn frames to follow with a line "frame-shown N CLOCK" on standard
    /// error (CLOCK the monotonic clock's ticks, which every process of the machine shares), as
    /// FLORIMBLE_FRAME_STAMPS asks, with a line "window-closed CLOCK" once the window has closed:
    /// the start-up benchmark times the game by them.
    /// </summary>
    internal static int FrameStamps(Func<string, string?> environment) =>
        int.TryParse(environment("FLORIMBLE_FRAME_STAMPS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;

    // Small on purpose: a long method holding the loop was compiled again mid-run and stalled a frame.
    private static void RunFrames(GameWindow window, RunLoop loop, int stamps, TextWriter stderr)
    {
        for (int shown = 1; window.RunFrame(loop); shown++)
        {
            if (shown <= stamps)
            {
                stderr.WriteLine("frame-shown " + shown.ToString(CultureInfo.InvariantCulture) + " " + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture));
            }
        }
    }
}
