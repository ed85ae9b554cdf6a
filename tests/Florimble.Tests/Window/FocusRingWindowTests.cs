using System.Diagnostics;
using Raylib_cs;

/// <summary>The focus ring as the window draws it: an outline around the focused button, nothing over the button itself.</summary>
public sealed class FocusRingWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-ring-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task A_key_rings_the_focused_button_and_leaves_its_face_as_it_was()
    {
        string before = Path.Combine(_folder, "before.png");
        string after = Path.Combine(_folder, "after.png");
        string script = Path.Combine(_folder, "ring.script");
        File.WriteAllText(script, $"wait 10\nscreenshot {before}\nkey Tab\nwait 2\nscreenshot {after}\nquit\n");

        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[]
        {
            "-a", "-s", "-screen 0 1024x1024x24", "dotnet", Path.Combine(AppContext.BaseDirectory, "florimble.dll"),
            "--screen", "540x960", "--seed", "5", "--data-dir", Path.Combine(_folder, "data"), "--script", script,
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

        // Continue, the first button: centred at x 270, 960 - 0.53 * 960 from the top, 334.8 by 81.6 pixels.
        const int left = 270 - 167, right = 270 + 167, top = 451 - 41, bottom = 451 + 41;
        Raylib_cs.Image a0 = Raylib.LoadImage(before);
        Raylib_cs.Image a1 = Raylib.LoadImage(after);
        try
        {
            Assert.True(RingPixels(a0, left, right, top, bottom) < 10, "a ring before any key");
            int ring = RingPixels(a1, left, right, top, bottom);
            // The light band is 4 pixels wide all round: well over two perimeters of pixels.
            Assert.True(ring > 2 * 2 * (right - left + bottom - top), $"ring pixels: {ring}");
            for (int x = left + 20; x < right - 20; x += 10)
            {
                Assert.Equal(Raylib.GetImageColor(a0, x, 451), Raylib.GetImageColor(a1, x, 451));
            }
        }
        finally
        {
            Raylib.UnloadImage(a0);
            Raylib.UnloadImage(a1);
        }
    }

    // The ring's light band is a strong yellow; the button's orange face is far less green, its gloss far more blue.
    private static int RingPixels(Raylib_cs.Image image, int left, int right, int top, int bottom)
    {
        int n = 0;
        for (int y = top - 12; y <= bottom + 12; y++)
        {
            for (int x = left - 12; x <= right + 12; x++)
            {
                Color c = Raylib.GetImageColor(image, x, y);
                if (c.R > 230 && c.G > 195 && c.G < 240 && c.B < 120)
                {
                    n++;
                }
            }
        }
        return n;
    }
}
