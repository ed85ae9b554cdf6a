using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

/// <summary>
/// The built game in a window of its own process, on a virtual X server of the test's own: the
/// play keeps wall time, and under a real window manager (openbox) a minimised level pauses and
/// a close request is honoured while minimised.
/// </summary>
public sealed partial class PaceWindowTests
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task A_scripted_wait_of_1500_steps_takes_about_five_seconds_of_wall_time()
    {
        using WindowRig rig = WindowRig.Open("1024x1024");
        string script = rig.PathOf("wait.script");
        string started = rig.PathOf("started.png");
        string waited = rig.PathOf("waited.png");
        // The screenshots mark the moments the play is under way in an open window and the wait is over.
        File.WriteAllText(script, $"wait 1\nscreenshot {started}\nwait 1500\nscreenshot {waited}\nquit\n");

        ChildResult run = (await rig.RunGameAsync("--data-dir", rig.PathOf("data"), "--scene", "MainPlayScene", "--seed", "3", "--script", script)).AssertExit(0);

        double seconds = (File.GetLastWriteTimeUtc(waited) - File.GetLastWriteTimeUtc(started)).TotalSeconds;
        // A machine too busy to give the game its steps makes it give up play after a stall, and
        // it says how much: that time is the machine's, not the pace's.
        Match dropped = DroppedPattern().Match(run.StandardError);
        double given = seconds - (dropped.Success ? double.Parse(dropped.Groups[1].Value, CultureInfo.InvariantCulture) : 0);
        // 300 steps a second make five seconds; the band is wide, as the machine is shared.
        Assert.True(seconds > 3.5 && given < 9, $"1,500 steps took {seconds:F2} s, {given:F2} s without the play dropped\n" + run.Report());
    }

    [Fact]
    public async Task Under_a_window_manager_a_minimised_level_pauses_and_a_close_while_minimised_ends_the_game()
    {
        foreach (string tool in new[] { "openbox", "xdotool", "wmctrl", "xwininfo", "import", "convert" })
        {
            Assert.True(ChildProcess.OnPath(tool), $"this test needs {tool} (apt-get install openbox xdotool wmctrl x11-utils imagemagick)");
        }
        using WindowRig rig = WindowRig.Open("1024x1024", windowManager: true);
        ChildProcess game = rig.StartGame("--data-dir", rig.PathOf("data"), "--scene", "MainPlayScene", "--seed", "3");

        string window = await rig.WindowOfAsync(game);
        await rig.OutputAsync("xdotool", "windowactivate", "--sync", window);
        // Playing with the focus: the board shows and no pause panel covers it.
        Assert.True(await PanelShare(rig, window) < 0.3, "the level was paused before it was minimised\n" + game.Snapshot().Report());

        await rig.OutputAsync("xdotool", "windowminimize", window);
        await game.ExpectLineAsync("the minimised line", IsMinimised, s_patience, standardError: true);
        await rig.OutputAsync("xdotool", "windowactivate", "--sync", window);
        await game.ExpectLineAsync("the restored line", IsRestored, s_patience, standardError: true);
        Assert.True(
            await Eventually(async () => await PanelShare(rig, window) > 0.8, TimeSpan.FromSeconds(20)),
            "no pause panel after the window was minimised and restored\n" + game.Snapshot().Report());

        await rig.OutputAsync("xdotool", "windowminimize", window);
        await game.ExpectLineAsync("the second minimised line", IsMinimised, s_patience, standardError: true, number: 2);
        await rig.OutputAsync("wmctrl", "-i", "-c", window);
        ChildResult run = (await game.WaitAsync(s_patience)).AssertExit(0);

        Assert.Equal(1, run.StandardError.Split('\n').Count(IsRestored));
    }

    private static bool IsMinimised(string line) => line.EndsWith("window: minimised", StringComparison.Ordinal);

    private static bool IsRestored(string line) => line.EndsWith("window: restored", StringComparison.Ordinal);

    /// <summary>
    /// The share of near-white pixels in a strip of the game's window where the pause panel is
    /// plain white, and the board's dark background, below its bubbles, shows otherwise.
    /// </summary>
    private static async Task<double> PanelShare(WindowRig rig, string window)
    {
        string info = await rig.OutputAsync("xwininfo", "-id", window);
        int Read(Regex pattern) => int.Parse(pattern.Match(info).Groups[1].Value, CultureInfo.InvariantCulture);
        int x = Read(LeftPattern());
        int y = Read(TopPattern());
        int w = Read(WidthPattern());
        int h = Read(HeightPattern());
        string shot = rig.PathOf("root.png");
        await rig.OutputAsync("import", "-window", "root", shot);
        string crop = string.Create(CultureInfo.InvariantCulture, $"{w * 11 / 100}x{h * 35 / 100}+{x + (w * 12 / 100)}+{y + (h * 35 / 100)}");
        string mean = await rig.OutputAsync("convert", shot, "-crop", crop, "+repage", "-colorspace", "Gray", "-threshold", "85%", "-format", "%[fx:mean]", "info:");
        return double.Parse(mean, CultureInfo.InvariantCulture);
    }

    private static async Task<bool> Eventually(Func<Task<bool>> condition, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            if (clock.Elapsed > within)
            {
                return false;
            }
            await Task.Delay(200);
        }
        return true;
    }

    [GeneratedRegex(@"window: (\d+\.\d+) s of play dropped after stalls")]
    private static partial Regex DroppedPattern();

    [GeneratedRegex(@"Absolute upper-left X:\s+(-?\d+)")]
    private static partial Regex LeftPattern();

    [GeneratedRegex(@"Absolute upper-left Y:\s+(-?\d+)")]
    private static partial Regex TopPattern();

    [GeneratedRegex(@"Width:\s+(\d+)")]
    private static partial Regex WidthPattern();

    [GeneratedRegex(@"Height:\s+(\d+)")]
    private static partial Regex HeightPattern();
}
