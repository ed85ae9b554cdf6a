using System.Diagnostics;
using System.Globalization;
using System.Text;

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

    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-taps-").FullName;
    private readonly VirtualDisplay _display;
    private readonly Process _manager;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private Process? _game;

    public TapWindowTests()
    {
        _display = VirtualDisplay.Start("1024x1200x24");
        _manager = Start("openbox", "--sm-disable");
        try
        {
            // The manager is ready once it has claimed the screen.
            WaitFor(() => Run(TimeSpan.FromSeconds(10), "wmctrl", "-m").Exit == 0, "openbox to manage the screen");
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        foreach (Process p in new[] { _game, _manager }.OfType<Process>())
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
            p.WaitForExit();
            p.Dispose();
        }
        _display.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Continue_clicked_quickly_opens_the_level()
    {
        (_, int x, int y) = OpenGame("consent: information updated");

        // Continue sits at the middle of the start screen, 53 % of its height up.
        (int cx, int cy) = ToScreen(x, y, GameWidth / 2, GameHeight * 0.53f);
        Xdo("mousemove", Num(cx), Num(cy), "click", "1");

        WaitForLog("level: 0/");
        CloseGame();
    }

    [Fact]
    public void A_quick_click_above_the_launcher_fires_a_shot()
    {
        string levels = Path.Combine(_folder, "levels.txt");
        File.WriteAllText(levels, "0 1 0 1 0 1 0 1\n1 0 1 0 1 0 1\n\n\n\n\n\n\n\n\n");
        (_, int x, int y) = OpenGame("level: 0/", "--scene", "MainPlayScene", "--levels", levels);
        // The first sound of a level is the launch; its player is made when it is first needed.
        const string Launched = "An instance of AudioManager is needed";
        Assert.False(HasLog(Launched), "a sound played before the click: " + Report());

        (int sx, int sy) = ToScreen(x, y, GameWidth * 0.4f, GameHeight * 0.6f);
        Xdo("mousemove", Num(sx), Num(sy), "click", "1");

        WaitForLog(Launched);
        CloseGame();
    }

    [Fact]
    public void Escape_tapped_quickly_quits_from_the_start_screen()
    {
        (string window, _, _) = OpenGame("consent: information updated");
        // Keys go to the window that has the focus; a new window gets it, but only once the manager gives it.
        Xdo("windowactivate", "--sync", window);

        Xdo("key", "--delay", "0", "Escape");

        Assert.True(_game!.WaitForExit(s_patience), "the game did not quit: " + Report());
        Assert.True(_game.ExitCode == 0 && HasLog("quit from the start screen"), Report());
    }

    /// <summary>Starts the game and waits for its window and the log line that says the screen is ready; the window and its place on the screen.</summary>
    private (string Window, int X, int Y) OpenGame(string ready, params string[] args)
    {
        // The frame limit only ends a run whose test went wrong: each test closes its game.
        ProcessStartInfo start = OnDisplay("dotnet", [Path.Combine(AppContext.BaseDirectory, "florimble.dll"), "--seed", "1", "--frames", "60000", "--data-dir", Path.Combine(_folder, "data"), .. args]);
        // A window run keeps its log, place and settings in the user's folders; a test keeps them in its own.
        start.Environment["XDG_STATE_HOME"] = Path.Combine(_folder, "state");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_folder, "config");
        _game = Process.Start(start)!;
        _game.OutputDataReceived += (_, e) => Append(_stdout, e.Data);
        _game.ErrorDataReceived += (_, e) => Append(_stderr, e.Data);
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();

        string window = "";
        WaitFor(() => (window = Run(TimeSpan.FromSeconds(10), "xdotool", "search", "--onlyvisible", "--name", "^Florimble$").Out.Split('\n')[0].Trim()).Length > 0, "the window");
        WaitForLog(ready);
        // Lines of KEY=VALUE; X and Y are where the window's own area begins, inside the frame.
        var geometry = Xdo("getwindowgeometry", "--shell", window)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('='))
            .ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        Assert.True(geometry["WIDTH"] == GameWidth && geometry["HEIGHT"] == GameHeight, $"the window is {geometry["WIDTH"]}x{geometry["HEIGHT"]}: " + Report());
        return (window, geometry["X"], geometry["Y"]);
    }

    /// <summary>A point of the game (y up from the bottom edge) on the screen.</summary>
    private static (int X, int Y) ToScreen(int windowX, int windowY, float x, float y) =>
        (windowX + (int)x, windowY + GameHeight - (int)y);

    /// <summary>Asks the window to close, as its close button does, and expects a clean end.</summary>
    private void CloseGame()
    {
        Run(TimeSpan.FromSeconds(10), "wmctrl", "-c", "Florimble");
        Assert.True(_game!.WaitForExit(s_patience), "the game did not close: " + Report());
        Assert.True(_game.ExitCode == 0, Report());
    }

    private void WaitForLog(string text) => WaitFor(() => HasLog(text), "a log line with \"" + text + "\"");

    private bool HasLog(string text)
    {
        lock (_stderr)
        {
            return _stderr.ToString().Contains(text, StringComparison.Ordinal);
        }
    }

    private void WaitFor(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < s_patience && _game is not { HasExited: true }, $"waited for {what}: " + Report());
            Thread.Sleep(100);
        }
    }

    private string Report()
    {
        string exit = _game is null ? "not started" : _game.HasExited ? "exit code " + _game.ExitCode.ToString(CultureInfo.InvariantCulture) : "still running";
        lock (_stderr)
        {
            lock (_stdout)
            {
                return $"{exit}\n--- standard output\n{_stdout}\n--- standard error\n{_stderr}";
            }
        }
    }

    private static void Append(StringBuilder to, string? line)
    {
        if (line is not null)
        {
            lock (to)
            {
                to.AppendLine(line);
            }
        }
    }

    private string Xdo(params string[] args)
    {
        (int exit, string output, string error) = Run(TimeSpan.FromSeconds(30), "xdotool", args);
        Assert.True(exit == 0, $"xdotool {string.Join(' ', args)}: exit {exit}: {error}\n" + Report());
        return output;
    }

    private ProcessStartInfo OnDisplay(string tool, string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = _display.Name;
        return start;
    }

    private Process Start(string tool, params string[] args)
    {
        Process p = Process.Start(OnDisplay(tool, args))!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private (int Exit, string Out, string Error) Run(TimeSpan limit, string tool, params string[] args)
    {
        using Process p = Process.Start(OnDisplay(tool, args))!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill();
            p.WaitForExit();
        }
        return (p.ExitCode, output.Result, error.Result);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
