using System.Diagnostics;
using Raylib_cs;

/// <summary>The real game in a real window on a virtual X server: a shot is played and the frame is read back.</summary>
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

        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[]
        {
            "-a", "-s", "-screen 0 1024x1024x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "florimble.dll"),
            "--scene", "MainPlayScene", "--screen", "540x960", "--seed", "5", "--levels", levels,
            "--data-dir", Path.Combine(_folder, "data"), "--script", script,
        })
        {
            start.ArgumentList.Add(a);
        }
        Process game;
        try
        {
            game = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail("xvfb-run is needed for the window tests (apt-get install xvfb): " + e.Message);
            return;
        }
        using (game)
        {
            Task<string> output = game.StandardOutput.ReadToEndAsync();
            string log = await game.StandardError.ReadToEndAsync();
            await game.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
            _ = await output;
            Assert.True(game.ExitCode == 0, log);
        }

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
