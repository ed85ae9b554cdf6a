/// <summary>The real game in a real window on a virtual X server: a shot is played and the frame is read back.</summary>
public sealed class LevelWindowTests
{
    [Fact]
    public async Task A_played_shot_leaves_the_board_on_screen()
    {
        using WindowRig rig = WindowRig.Open("1024x1024");
        string levels = rig.PathOf("levels.txt");
        File.WriteAllText(levels, "0 1 0 1 0 1 0 1\n1 0 1 0 1 0 1\n\n\n\n\n\n\n\n\n");
        string shot = rig.PathOf("frames", "shot.png");
        string script = rig.PathOf("shot.script");
        File.WriteAllText(script, $"wait 5\nshoot 100\nwait 60\nscreenshot {shot}\nquit\n");

        ChildResult run = (await rig.RunGameAsync(
            "--scene", "MainPlayScene", "--screen", "540x960", "--seed", "5", "--levels", levels,
            "--data-dir", rig.PathOf("data"), "--script", script)).AssertExit(0);

        Picture frame = Picture.Load(shot, run);
        Assert.Equal((540, 960), (frame.Width, frame.Height));
        // Red and blue bubbles fill the top of the board; a frame without the board has neither.
        (int red, int blue) = CountBubblePixels(frame, top: 0, bottom: frame.Height * 2 / 5);
        int area = frame.Width * frame.Height * 2 / 5;
        Assert.True(red > area / 50, $"red bubble pixels: {red}");
        Assert.True(blue > area / 50, $"blue bubble pixels: {blue}");
    }

    [Fact]
    public async Task F11_fills_the_screen_and_returns_and_the_larger_frame_is_still_saved_at_the_games_size()
    {
        using WindowRig rig = WindowRig.Open("800x1200");
        string windowed = rig.PathOf("windowed.png");
        string shot = rig.PathOf("full.png");
        string script = rig.PathOf("f11.script");
        // Steps keep wall time (300 a second), and the desktop takes its own time to resize the window: two seconds of steps for each change.
        // The pause menu fades in: the windowed frame is taken once it has settled.
        File.WriteAllText(script, $"wait 5\nkey Escape\nwait 60\nscreenshot {windowed}\nkey F11\nuntil-log 600 window: fullscreen\nwait 2\nscreenshot {shot}\nkey F11\nuntil-log 600 window: windowed\nquit\n");

        ChildResult run = (await rig.RunGameAsync("--scene", "MainPlayScene", "--seed", "5", "--data-dir", rig.PathOf("data"), "--script", script)).AssertExit(0);

        Assert.Contains("window: fullscreen at 800x1200", run.StandardError, StringComparison.Ordinal);
        Assert.Contains("window: windowed at 540x960", run.StandardError, StringComparison.Ordinal);
        Picture small = Picture.Load(windowed, run);
        Picture frame = Picture.Load(shot, run);
        Assert.Equal((540, 960), (frame.Width, frame.Height));
        // Drawn larger and brought back to the game's size, the paused frame is the one drawn at that size:
        // a part placed or clipped at the wrong scale would differ over a whole region, not at a few edges.
        double differing = DifferingShare(small, frame);
        Assert.True(differing < 0.02, $"{differing:P1} of the pixels differ between the windowed and the fullscreen frame");
        // A scripted run keeps no window place, so the next run is not moved by this one.
        Assert.True(File.Exists(rig.PathOf("state", "florimble", "florimble.log")));
        Assert.False(File.Exists(rig.PathOf("state", "florimble", "window.txt")));
    }

    [Fact]
    public async Task Every_frame_drawn_in_parts_has_the_pixels_of_the_same_frame_drawn_whole_windowed_and_at_twice_the_size()
    {
        // A call whose old place is not drawn again, or an area drawn from a stale base, leaves pixels of an earlier frame on screen.
        // (The pause menu's fades are drawn whole; the shots' flights give the frames drawn in parts, enough of them also on a busy machine.)
        using WindowRig rig = WindowRig.Open("1080x1920");
        string script = rig.PathOf("check.script");
        File.WriteAllText(script, "wait 40\npress button_levels\nwait 40\npress ButtonLevel 0\nuntil-log 60 Done Load Scene\nwait 40\n"
            + "shoot 80\nwait 80\nkey Escape\nwait 40\npress HidePanelMenu\nwait 20\n"
            + "key F11\nuntil-log 600 window: fullscreen\nwait 20\nshoot 60\nwait 80\nshoot 120\nwait 80\nshoot 90\nwait 80\nshoot 70\nwait 80\nshoot 110\nwait 80\nkey Escape\nwait 40\nquit\n");

        ChildProcess game = rig.Start("dotnet", [WindowRig.GameDll, "--seed", "5", "--data-dir", rig.PathOf("data"), "--script", script],
            new Dictionary<string, string?> { ["FLORIMBLE_CHECK_FRAMES"] = "1" });
        ChildResult run = (await game.WaitAsync(WindowRig.DefaultTimeout)).AssertExit(0);

        string log = run.StandardError;
        Assert.Contains("window: fullscreen at 1080x1920", log, StringComparison.Ordinal);
        Assert.DoesNotContain("frame check: the frame drawn in parts differs", log, StringComparison.Ordinal);
        System.Text.RegularExpressions.Match summary = System.Text.RegularExpressions.Regex.Match(log, @"frame check: (\d+) frames compared, 0 differed");
        // Only frames that are drawn are compared, and a loaded machine draws fewer in the same
        // steps (17 here with a busy loop on every core): a handful proves the check ran.
        Assert.True(summary.Success && int.Parse(summary.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 5, run.Report());
    }

    private static double DifferingShare(Picture a, Picture b)
    {
        int differing = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                (byte R, byte G, byte B) p = a.At(x, y);
                (byte R, byte G, byte B) q = b.At(x, y);
                differing += Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 48 ? 1 : 0;
            }
        }
        return differing / (double)(a.Width * a.Height);
    }

    private static (int Red, int Blue) CountBubblePixels(Picture image, int top, int bottom)
    {
        int red = 0, blue = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                (byte r, byte g, byte b) = image.At(x, y);
                if (r > 170 && g < 110 && b < 110)
                {
                    red++;
                }
                else if (b > 120 && r < 60 && g < 90)
                {
                    blue++;
                }
            }
        }
        return (red, blue);
    }
}
