using System.Globalization;

/// <summary>
/// The real game as a player runs it (no script), in a window under a window manager on a virtual
/// X server of its own; xdotool clicks and types as quickly as a touchpad tap, so the press and
/// the release reach the window between two of its frames.
/// </summary>
public sealed class TapWindowTests : IDisposable
{
    private const int GameWidth = 540;
    private const int GameHeight = 960;
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(60);

    private readonly WindowRig _rig = WindowRig.Open("1024x1200", windowManager: true);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public async Task Continue_clicked_quickly_opens_the_level()
    {
        (ChildProcess game, string window, int x, int y) = await OpenGame("consent: information updated");

        // Continue sits at the middle of the start screen, 53 % of its height up.
        (int cx, int cy) = ToScreen(x, y, GameWidth / 2, GameHeight * 0.53f);
        await _rig.OutputAsync("xdotool", "mousemove", Num(cx), Num(cy), "click", "1");

        await WaitAfterClick(game, window, (cx, cy), "level: 0/");
        await CloseGame(game);
    }

    [Fact]
    public async Task A_quick_click_above_the_launcher_fires_a_shot()
    {
        string levels = _rig.PathOf("levels.txt");
        File.WriteAllText(levels, "0 1 0 1 0 1 0 1\n1 0 1 0 1 0 1\n\n\n\n\n\n\n\n\n");
        (ChildProcess game, string window, int x, int y) = await OpenGame("level: 0/", "--scene", "MainPlayScene", "--levels", levels);
        // The first sound of a level is the launch; its player is made when it is first needed.
        const string Launched = "An instance of AudioManager is needed";
        Assert.True(await game.LineAsync(l => l.Contains(Launched, StringComparison.Ordinal), TimeSpan.Zero, standardError: true) is null,
            "a sound played before the click: " + game.Snapshot().Report());

        (int sx, int sy) = ToScreen(x, y, GameWidth * 0.4f, GameHeight * 0.6f);
        await _rig.OutputAsync("xdotool", "mousemove", Num(sx), Num(sy), "click", "1");

        await WaitAfterClick(game, window, (sx, sy), Launched);
        await CloseGame(game);
    }

    [Fact]
    public async Task Escape_tapped_quickly_quits_from_the_start_screen()
    {
        (ChildProcess game, string window, _, _) = await OpenGame("consent: information updated");
        // Keys go to the window that has the focus; a new window gets it, but only once the manager gives it.
        await _rig.OutputAsync("xdotool", "windowactivate", "--sync", window);

        await _rig.OutputAsync("xdotool", "key", "--delay", "0", "Escape");

        ChildResult run = (await game.WaitAsync(s_patience)).AssertExit(0);
        Assert.True(run.StandardError.Contains("quit from the start screen", StringComparison.Ordinal), run.Report());
    }

    /// <summary>Starts the game and waits for its window and the log line that says the screen is ready; the window and its place on the screen.</summary>
    private async Task<(ChildProcess Game, string Window, int X, int Y)> OpenGame(string ready, params string[] args)
    {
        // The frame limit only ends a run whose test went wrong: each test closes its game.
        ChildProcess game = _rig.StartGame(["--seed", "1", "--frames", "60000", "--data-dir", _rig.PathOf("data"), .. args]);

        string window = await _rig.WindowOfAsync(game);
        await WaitForLog(game, ready);
        // Lines of KEY=VALUE; X and Y are where the window's own area begins, inside the frame.
        var geometry = (await _rig.OutputAsync("xdotool", "getwindowgeometry", "--shell", window))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('='))
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        Assert.True(geometry["WIDTH"] == GameWidth && geometry["HEIGHT"] == GameHeight, $"the window is {geometry["WIDTH"]}x{geometry["HEIGHT"]}: " + game.Snapshot().Report());
        return (game, window, geometry["X"], geometry["Y"]);
    }

    /// <summary>A point of the game (y up from the bottom edge) on the screen.</summary>
    private static (int X, int Y) ToScreen(int windowX, int windowY, float x, float y) =>
        (windowX + (int)x, windowY + GameHeight - (int)y);

    /// <summary>Asks the window to close, as its close button does, and expects a clean end.</summary>
    private async Task CloseGame(ChildProcess game)
    {
        await _rig.OutputAsync("wmctrl", "-c", "Florimble");
        (await game.WaitAsync(s_patience)).AssertExit(0);
    }

    /// <summary>
    /// Waits for the log line a click at <paramref name="clicked"/> should bring; a click that
    /// brought nothing fails with where the window and the pointer are by then, beside the game's story.
    /// </summary>
    private async Task WaitAfterClick(ChildProcess game, string window, (int X, int Y) clicked, string text)
    {
        if (await game.LineAsync(l => l.Contains(text, StringComparison.Ordinal), s_patience, standardError: true) is null)
        {
            string where = await _rig.OutputAsync("xdotool", "getwindowgeometry", window) + "\n" + await _rig.OutputAsync("xdotool", "getmouselocation");
            Assert.Fail($"waited {s_patience.TotalSeconds:0} s for a log line with \"{text}\" after a click at {clicked.X},{clicked.Y}; now:\n{where}\n{game.Snapshot().Report()}");
        }
    }

    private static Task WaitForLog(ChildProcess game, string text) =>
        game.ExpectLineAsync($"a log line with \"{text}\"", l => l.Contains(text, StringComparison.Ordinal), s_patience, standardError: true);

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
