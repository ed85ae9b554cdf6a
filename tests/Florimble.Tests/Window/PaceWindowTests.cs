using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>
/// The built game in a window of its own process, on a virtual X server of the test's own: the
/// play keeps wall time, and under a real window manager (openbox) a minimised level pauses and
/// a close request is honoured while minimised.
/// </summary>
public sealed partial class PaceWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-pace-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_scripted_wait_of_1500_steps_takes_about_five_seconds_of_wall_time()
    {
        string script = Path.Combine(_folder, "wait.script");
        string started = Path.Combine(_folder, "started.png");
        // The screenshot marks the moment the play is under way in an open window.
        File.WriteAllText(script, $"wait 1\nscreenshot {started}\nwait 1500\nquit\n");
        using VirtualDisplay display = VirtualDisplay.Start("1024x1024x24");
        using var game = GameChild.Start(display.Name, _folder, "--scene", "MainPlayScene", "--seed", "3", "--script", script);

        int exit = game.WaitForExit(TimeSpan.FromMinutes(2));
        DateTime ended = DateTime.UtcNow;

        Assert.True(exit == 0, game.Report(exit));
        double seconds = (ended - File.GetLastWriteTimeUtc(started)).TotalSeconds;
        // 300 steps a second make five seconds; the band is wide, as the machine is shared.
        Assert.True(seconds is > 3.5 and < 9, $"1,500 steps took {seconds:F2} s\n" + game.Report(exit));
    }

    [Fact]
    public void Under_a_window_manager_a_minimised_level_pauses_and_a_close_while_minimised_ends_the_game()
    {
        foreach (string tool in new[] { "openbox", "xdotool", "wmctrl", "xwininfo", "import", "convert" })
        {
            Assert.True(Tools.Has(tool), $"this test needs {tool} (apt-get install openbox xdotool wmctrl x11-utils imagemagick)");
        }
        using VirtualDisplay display = VirtualDisplay.Start("1024x1024x24");
        using Running manager = Tools.StartWindowManager(display.Name);
        using var game = GameChild.Start(display.Name, _folder, "--scene", "MainPlayScene", "--seed", "3");

        string window = Tools.Run(display.Name, "xdotool", "search", "--sync", "--onlyvisible", "--name", "^Florimble$").Split('\n')[0];
        Tools.Run(display.Name, "xdotool", "windowactivate", "--sync", window);
        // Playing with the focus: the board shows and no pause panel covers it.
        Assert.True(PanelShare(display.Name, window) < 0.3, "the level was paused before it was minimised\n" + game.Report(null));

        Tools.Run(display.Name, "xdotool", "windowminimize", window);
        game.WaitForLine(line => line.EndsWith("window: minimised", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
        Tools.Run(display.Name, "xdotool", "windowactivate", "--sync", window);
        game.WaitForLine(line => line.EndsWith("window: restored", StringComparison.Ordinal), TimeSpan.FromSeconds(30));
        Assert.True(
            Eventually(() => PanelShare(display.Name, window) > 0.8, TimeSpan.FromSeconds(20)),
            "no pause panel after the window was minimised and restored\n" + game.Report(null));

        Tools.Run(display.Name, "xdotool", "windowminimize", window);
        game.WaitForLine(line => line.EndsWith("window: minimised", StringComparison.Ordinal), TimeSpan.FromSeconds(30), after: 1);
        Tools.Run(display.Name, "wmctrl", "-i", "-c", window);
        int exit = game.WaitForExit(TimeSpan.FromSeconds(30));

        Assert.True(exit == 0, game.Report(exit));
        Assert.Equal(1, game.Lines.Count(l => l.EndsWith("window: restored", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The share of near-white pixels in a strip of the game's window where the pause panel is
    /// plain white, and the board's dark background, below its bubbles, shows otherwise.
    /// </summary>
    private double PanelShare(string display, string window)
    {
        string info = Tools.Run(display, "xwininfo", "-id", window);
        int Read(Regex pattern) => int.Parse(pattern.Match(info).Groups[1].Value, CultureInfo.InvariantCulture);
        int x = Read(LeftPattern());
        int y = Read(TopPattern());
        int w = Read(WidthPattern());
        int h = Read(HeightPattern());
        string shot = Path.Combine(_folder, "root.png");
        Tools.Run(display, "import", "-window", "root", shot);
        string crop = string.Create(CultureInfo.InvariantCulture, $"{w * 11 / 100}x{h * 35 / 100}+{x + (w * 12 / 100)}+{y + (h * 35 / 100)}");
        string mean = Tools.Run(display, "convert", shot, "-crop", crop, "+repage", "-colorspace", "Gray", "-threshold", "85%", "-format", "%[fx:mean]", "info:");
        return double.Parse(mean, CultureInfo.InvariantCulture);
    }

    private static bool Eventually(Func<bool> condition, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > within)
            {
                return false;
            }
            Thread.Sleep(200);
        }
        return true;
    }

    [GeneratedRegex(@"Absolute upper-left X:\s+(-?\d+)")]
    private static partial Regex LeftPattern();

    [GeneratedRegex(@"Absolute upper-left Y:\s+(-?\d+)")]
    private static partial Regex TopPattern();

    [GeneratedRegex(@"Width:\s+(\d+)")]
    private static partial Regex WidthPattern();

    [GeneratedRegex(@"Height:\s+(\d+)")]
    private static partial Regex HeightPattern();

    /// <summary>A process the test starts beside the game (the window manager), ended with the test.</summary>
    private sealed class Running(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit();
            }
            process.Dispose();
        }
    }

    /// <summary>The built game, its state, settings and saves in the test's folder, its output gathered line by line as it comes.</summary>
    private sealed class GameChild : IDisposable
    {
        private readonly Process _process;
        private readonly List<string> _lines = new();
        private readonly StringBuilder _output = new();

        private GameChild(Process process)
        {
            _process = process;
        }

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (_lines)
                {
                    return [.. _lines];
                }
            }
        }

        public static GameChild Start(string display, string folder, params string[] args)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "florimble.dll"));
            foreach (string a in new[] { "--data-dir", Path.Combine(folder, "data") }.Concat(args))
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["DISPLAY"] = display;
            start.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
            var child = new GameChild(Process.Start(start)!);
            child._process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (child._lines)
                    {
                        child._lines.Add(e.Data);
                        Monitor.PulseAll(child._lines);
                    }
                }
            };
            child._process.OutputDataReceived += (_, e) =>
            {
                lock (child._output)
                {
                    child._output.AppendLine(e.Data);
                }
            };
            child._process.BeginErrorReadLine();
            child._process.BeginOutputReadLine();
            return child;
        }

        /// <summary>Waits for a line of standard error that matches, past the first <paramref name="after"/> matching ones.</summary>
        public void WaitForLine(Func<string, bool> match, TimeSpan within, int after = 0)
        {
            var clock = Stopwatch.StartNew();
            lock (_lines)
            {
                while (_lines.Count(match) <= after)
                {
                    TimeSpan left = within - clock.Elapsed;
                    if (left <= TimeSpan.Zero || _process.HasExited)
                    {
                        Assert.Fail("no such line from the game\n" + Report(_process.HasExited ? _process.ExitCode : null));
                    }
                    Monitor.Wait(_lines, TimeSpan.FromMilliseconds(Math.Min(200, left.TotalMilliseconds)));
                }
            }
        }

        public int WaitForExit(TimeSpan within)
        {
            if (!_process.WaitForExit(within))
            {
                Assert.Fail($"the game did not end within {within.TotalSeconds:F0} s\n" + Report(null));
            }
            // The parameterless wait also waits for the output streams to be read to their end.
            _process.WaitForExit();
            return _process.ExitCode;
        }

        public string Report(int? exit) =>
            $"exit code: {(exit is int code ? code.ToString(CultureInfo.InvariantCulture) : "still running")}\nstandard error:\n{string.Join('\n', Lines)}\nstandard output:\n{_output}";

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit();
            }
            _process.Dispose();
        }
    }

    /// <summary>The desktop tools the test drives the window with.</summary>
    private static class Tools
    {
        public static bool Has(string tool) =>
            (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));

        /// <summary>Runs a tool on the display; its standard output, or a failed assertion with both streams.</summary>
        public static string Run(string display, string tool, params string[] args)
        {
            var start = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in args)
            {
                start.ArgumentList.Add(a);
            }
            start.Environment["DISPLAY"] = display;
            using Process p = Process.Start(start)!;
            Task<string> error = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(30_000))
            {
                p.Kill();
                Assert.Fail($"{tool} {string.Join(' ', args)} did not end within 30 s");
            }
            Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed with {p.ExitCode}: {error.Result}{output}");
            return output.Trim();
        }

        /// <summary>Openbox on the display, once it manages windows (wmctrl can name it).</summary>
        public static Running StartWindowManager(string display)
        {
            var start = new ProcessStartInfo("openbox") { RedirectStandardError = true, RedirectStandardOutput = true };
            start.Environment["DISPLAY"] = display;
            Process manager = Process.Start(start)!;
            manager.ErrorDataReceived += (_, _) => { };
            manager.OutputDataReceived += (_, _) => { };
            manager.BeginErrorReadLine();
            manager.BeginOutputReadLine();
            var probe = new ProcessStartInfo("wmctrl", "-m") { RedirectStandardError = true, RedirectStandardOutput = true };
            probe.Environment["DISPLAY"] = display;
            var clock = Stopwatch.StartNew();
            while (true)
            {
                using (Process p = Process.Start(probe)!)
                {
                    p.WaitForExit();
                    if (p.ExitCode == 0)
                    {
                        return new Running(manager);
                    }
                }
                if (clock.Elapsed > TimeSpan.FromSeconds(30) || manager.HasExited)
                {
                    manager.Kill();
                    manager.Dispose();
                    Assert.Fail("openbox did not start managing the virtual display");
                }
                Thread.Sleep(100);
            }
        }
    }
}
