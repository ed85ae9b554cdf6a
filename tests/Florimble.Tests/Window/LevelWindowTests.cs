using System.Diagnostics;
using Raylib_cs;

/// <summary>The real game in a real window on a virtual X server: a shot is played and the frame is read back.</summary>
[Collection(WindowCollection.Name)]
public sealed class LevelWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-level-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task A_played_shot_leaves_the_board_on_screen()
    {
        string levels = Path.Combine(_folder, "levels.txt");
        File.WriteAllText(levels, "0 1 0 1 0 1 0 1\n1 0 1 0 1 0 1\n\n\n\n\n\n\n\n\n");
        string shot = Path.Combine(_folder, "frames", "shot.png");
        string script = Path.Combine(_folder, "shot.script");
        File.WriteAllText(script, $"wait 5\nshoot 100\nwait 60\nscreenshot {shot}\nquit\n");

        (int exit, string log) = await RunGame("1024x1024",
            "--scene", "MainPlayScene", "--screen", "540x960", "--seed", "5", "--levels", levels,
            "--data-dir", Path.Combine(_folder, "data"), "--script", script);
        Assert.True(exit == 0, log);

        Raylib_cs.Image frame = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (frame.Width, frame.Height));
            // Red and blue bubbles fill the top of the board; a frame without the board has neither.
            (int red, int blue) = CountBubblePixels(frame, top: 0, bottom: frame.Height * 2 / 5);
            int area = frame.Width * frame.Height * 2 / 5;
            Assert.True(red > area / 50, $"red bubble pixels: {red}");
            Assert.True(blue > area / 50, $"blue bubble pixels: {blue}");
        }
        finally
        {
            Raylib.UnloadImage(frame);
        }
    }

    [Fact]
    public async Task F11_fills_the_screen_and_returns_and_the_larger_frame_is_still_saved_at_the_games_size()
    {
        string windowed = Path.Combine(_folder, "windowed.png");
        string shot = Path.Combine(_folder, "full.png");
        string script = Path.Combine(_folder, "f11.script");
        File.WriteAllText(script, $"wait 5\nkey Escape\nwait 5\nscreenshot {windowed}\nkey F11\nuntil-log 100 window: fullscreen\nwait 2\nscreenshot {shot}\nkey F11\nuntil-log 100 window: windowed\nquit\n");

        (int exit, string log) = await RunGame("800x1200", "--scene", "MainPlayScene", "--seed", "5", "--data-dir", Path.Combine(_folder, "data"), "--script", script);

        Assert.True(exit == 0, log);
        Assert.Contains("window: fullscreen at 800x1200", log, StringComparison.Ordinal);
        Assert.Contains("window: windowed at 540x960", log, StringComparison.Ordinal);
        Raylib_cs.Image small = Raylib.LoadImage(windowed);
        Raylib_cs.Image frame = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (frame.Width, frame.Height));
            // Drawn larger and brought back to the game's size, the paused frame is the one drawn at that size:
            // a part placed or clipped at the wrong scale would differ over a whole region, not at a few edges.
            double differing = DifferingShare(small, frame);
            Assert.True(differing < 0.02, $"{differing:P1} of the pixels differ between the windowed and the fullscreen frame");
        }
        finally
        {
            Raylib.UnloadImage(frame);
            Raylib.UnloadImage(small);
        }
        // A scripted run keeps no window place, so the next run is not moved by this one.
        Assert.True(File.Exists(Path.Combine(_folder, "state", "florimble", "florimble.log")));
        Assert.False(File.Exists(Path.Combine(_folder, "state", "florimble", "window.txt")));
    }

    private static double DifferingShare(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        int differing = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                Color p = Raylib.GetImageColor(a, x, y);
                Color q = Raylib.GetImageColor(b, x, y);
                differing += Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 48 ? 1 : 0;
            }
        }
        return differing / (double)(a.Width * a.Height);
    }

    /// <summary>Runs the built game under its own virtual X server of the given screen size; its state folder is the test's.</summary>
    private async Task<(int Exit, string Log)> RunGame(string screen, params string[] args)
    {
        using VirtualDisplay display = VirtualDisplay.Start($"{screen}x24");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "florimble.dll") }.Concat(args))
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["DISPLAY"] = display.Name;
        // A window run writes its log in the state folder; a test keeps it out of the user's.
        start.Environment["XDG_STATE_HOME"] = Path.Combine(_folder, "state");
        using (Process game = Process.Start(start)!)
        {
            Task<string> output = game.StandardOutput.ReadToEndAsync();
            string log = await game.StandardError.ReadToEndAsync();
            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
            _ = await output;
            return (game.ExitCode, log);
        }
    }

    private static (int Red, int Blue) CountBubblePixels(Raylib_cs.Image image, int top, int bottom)
    {
        int red = 0, blue = 0;
        for (int y = top; y < bottom; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                Color c = Raylib.GetImageColor(image, x, y);
                if (c.R > 170 && c.G < 110 && c.B < 110)
                {
                    red++;
                }
                else if (c.B > 120 && c.R < 60 && c.G < 90)
                {
                    blue++;
                }
            }
        }
        return (red, blue);
    }
}
