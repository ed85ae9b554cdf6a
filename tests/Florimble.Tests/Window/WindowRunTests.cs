/*
 * Runs scenes of the scene program as child processes and judges them from outside, by exit code,
 * log lines, the saved picture and the place file. Each test case opens its own rig through the
 * field, and Dispose closes it. A test starts its scene through Scene, has LogLines pick the log
 * out of standard error, and then reads the files the run left in the rig's folder. ColourAt names
 * pixels, so small differences of shade do not matter.
 */
using Florimble.Raylib;

/// <summary>Runs the real window on a virtual X server and reads back what it drew.</summary>
public sealed class WindowRunTests : IDisposable
{
    private const int Width = 300;
    private const int Height = 600;

    // A screen smaller than the game, so the window opens scaled down and a frame taken
    // from the window instead of the game would show in the picture's size.
    private readonly WindowRig _rig = WindowRig.Open("400x400");

    /// <summary>
    /// Removes the rig's folder too, so a run's files have to be read within the test.
    /// </summary>
    public void Dispose() => _rig.Dispose();

    [Fact]
    public async Task A_scripted_run_saves_the_game_frame_upright_at_its_own_size_and_outlives_a_fault()
    {
        // Nothing here makes "shots/a", so the run must create the folders itself.
        string shot = _rig.PathOf("shots", "a", "b.png");

        // The exit code is checked first, so a run that failed tells its own story before a
        // missing picture can. Exit 0 together with the logged fault below shows that the fault
        // did not end the run.
        ChildResult run = (await Scene("sprites", _rig.Folder, shot)).AssertExit(0);

        IReadOnlyList<(string Level, string Message)> log = LogLines(run);
        Assert.Contains(log, l => l.Message.Contains("a fault in game code", StringComparison.Ordinal));
        // Single also fails on a repeat: the missing picture must be logged exactly once in the
        // whole run.
        Assert.Single(log, l => l.Message.Contains("not_in_the_atlas", StringComparison.Ordinal));
        Picture frame = Picture.Load(shot, run);
        Assert.Equal((Width, Height), (frame.Width, frame.Height));
        // The points are pixels of the 300x600 frame, not of the scaled window. A frame saved
        // upside down would have the colours of row 40 in row 559.
        Assert.Equal("red", ColourAt(frame, 20, 40));
        Assert.Equal("green", ColourAt(frame, 55, 40));
        Assert.Equal("green", ColourAt(frame, 200, 70));
        Assert.Equal("red", ColourAt(frame, 200, 130));
        Assert.Equal("blue", ColourAt(frame, 240, 100));
        Assert.Equal("magenta", ColourAt(frame, 200, 250));
        Assert.Equal("yellow", ColourAt(frame, 30, Height - 30));
        Assert.Equal("white", ColourAt(frame, 75, 300));
        Assert.Equal("blue", ColourAt(frame, 150, 300));
        // Where a glyph's strokes fall depends on the font, so one white pixel anywhere in the
        // area is enough.
        Assert.True(AnyWhite(frame, 100, 380, 200, 420), "the text's glyphs are drawn inside its control");
        // Two drawings with the same bands, mirrored about their centres. For centre 60 the
        // columns are 27, 33, 60, 87 and 93, so the outer edge of the yellow must lie between 27
        // and 33 pixels from the centre.
        foreach (int centre in new[] { 60, 200 })
        {
            Assert.Equal(
                ["blue", "yellow", "blue", "yellow", "blue"],
                new[] { centre - 33, centre - 27, centre, centre + 27, centre + 33 }.Select(x => ColourAt(frame, x, Height - 100)));
        }
    }

    [Theory]
    [InlineData("fullscreen")]
    [InlineData("damaged")]
    public async Task The_window_place_file_is_restored_and_written_back_whole(string saved)
    {
        // Restored fullscreen, the window once took the monitor's corner for its windowed place and came back there the next run.
        string file = _rig.PathOf("state", "window.txt");
        // WriteAllText does not create folders, so this has to come first.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // It ends at 220 and 330, inside the 400x400 screen, and differs from the monitor's own 0,
        // 0, 400, 400, so fullscreen bounds written back in its place would fail the comparison
        // below.
        var place = new WindowPlacement(20, 30, 200, 300, true);
        File.WriteAllText(file, saved == "fullscreen" ? place.Format() : "florimble window 1\nx twenty\n");

        ChildResult run = (await Scene("placement", _rig.Folder, file)).AssertExit(0);

        IReadOnlyList<(string Level, string Message)> log = LogLines(run);
        bool fullscreen = run.StandardOutput.Contains("fullscreen yes", StringComparison.Ordinal);
        (PlacementVerdict verdict, WindowPlacement written) = WindowPlacement.Read(File.ReadAllText(file), [new MonitorArea(0, 0, 400, 400)], 100, 100);
        // Holds for both cases: after a damaged file the run must leave a whole one in its place.
        Assert.Equal(PlacementVerdict.Restored, verdict);
        if (saved == "fullscreen")
        {
            Assert.True(fullscreen, "the window did not open fullscreen: " + run.Report());
            Assert.Equal(place, written);
            // No log line may name the file, so a good restore passes without a warning about it.
            Assert.DoesNotContain(log, l => l.Message.Contains(file, StringComparison.Ordinal));
        }
        else
        {
            Assert.False(fullscreen);
            Assert.Single(log, l => l.Level == "warning" && l.Message.Contains("is damaged", StringComparison.Ordinal));
        }
    }

    /// <summary>Runs a scene of the scene program in the rig's window.</summary>
    private Task<ChildResult> Scene(params string[] args) =>
        _rig.RunAsync("dotnet", [WindowRig.ScenesDll, .. args]);

    /// <summary>The log lines ("FRAME LEVEL MESSAGE") of a run's standard error.</summary>
    private static IReadOnlyList<(string Level, string Message)> LogLines(ChildResult run) =>
        run.StandardError.Split('\n')
            .Select(l => l.Split(' ', 3))
            .Where(p => p.Length == 3 && long.TryParse(p[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _))
            .Select(p => (p[1], p[2]))
            .ToList();

    private static string ColourAt(Picture image, int x, int y)
    {
        (byte r, byte g, byte b) = image.At(x, y);
        // A channel counts as on above 200 and off below 60. Anything between is neither, so
        // (255,128,0) matches no arm and comes back as its numbers, which a failed assertion then
        // shows. No colour fits two arms, so their order does not matter.
        return (r > 200, g > 200, b > 200, r < 60, g < 60, b < 60) switch
        {
            (true, _, _, _, true, true) => "red",
            (_, true, _, true, _, true) => "green",
            (_, _, true, true, true, _) => "blue",
            (true, _, true, _, true, _) => "magenta",
            (true, true, _, _, _, true) => "yellow",
            (true, true, true, _, _, _) => "white",
            _ => $"({r},{g},{b})",
        };
    }

    /// <summary>
    /// The right and bottom edges are exclusive, so an empty area gives false.
    /// </summary>
    private static bool AnyWhite(Picture image, int left, int top, int right, int bottom)
    {
        for (int y = top; y < bottom; y++)
        {
            for (int x = left; x < right; x++)
            {
                if (ColourAt(image, x, y) == "white")
                {
                    return true;
                }
            }
        }
        return false;
    }
}
