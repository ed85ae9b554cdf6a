/*
 * Checks how a saved window placement is judged when read and how it is stored.
 * WindowPlacement.Read takes the text, the monitors and a least size, so the table of cases needs
 * no disk. The other test goes through WindowPlacementFile with real files in a temporary folder.
 * xUnit makes a new instance for each case, so each has a folder of its own, which Dispose
 * removes.
 */
using Florimble.Raylib;

public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// A landscape monitor with a portrait one to its right: they meet at x = 1920, and only the
    /// second reaches below y = 1080.
    /// </summary>
    private static readonly MonitorArea[] s_twoMonitors = [new(0, 0, 1920, 1080), new(1920, 0, 1080, 1920)];

    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-place-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Values are strings so that a row can hold a word or a number too long for an int. The name
    /// hides System.IO.File in this class, so the last test writes that one out in full.
    /// </summary>
    private static string File(string x, string y, string w, string h, string full = "no") =>
        $"florimble window 1\nx {x}\ny {y}\nwidth {w}\nheight {h}\nfullscreen {full}\n";

    /// <summary>
    /// Each row has a name, the file's text (null for no file) and the verdict. The cut at 40
    /// characters falls just after the width line, so height and fullscreen are missing. From x
    /// 1700 a width of 540 ends at 2240, past the seam at 1920; from y 600 a height of 960 ends at
    /// 1560, below the first monitor. A negative size is still a readable number, so it is too
    /// small and not damaged.
    /// </summary>
    public static TheoryData<string, string?, PlacementVerdict> Files => new()
    {
        { "good", File("100", "50", "540", "960"), PlacementVerdict.Restored },
        { "good, fullscreen, on the second monitor", File("2000", "100", "600", "1000", "yes"), PlacementVerdict.Restored },
        { "good, Windows line ends", File("100", "50", "540", "960").Replace("\n", "\r\n", StringComparison.Ordinal), PlacementVerdict.Restored },
        { "no file", null, PlacementVerdict.Missing },
        { "empty", "", PlacementVerdict.Damaged },
        { "cut short", File("100", "50", "540", "960")[..40], PlacementVerdict.Damaged },
        { "not a number", File("100", "fifty", "540", "960"), PlacementVerdict.Damaged },
        { "a number beyond any desktop", File("100", "50", "540", "99999999999"), PlacementVerdict.Damaged },
        { "unknown fullscreen word", File("100", "50", "540", "960", "maybe"), PlacementVerdict.Damaged },
        { "lines swapped", "florimble window 1\ny 50\nx 100\nwidth 540\nheight 960\nfullscreen no\n", PlacementVerdict.Damaged },
        { "another format's header", File("100", "50", "540", "960").Replace("window 1", "window 2", StringComparison.Ordinal), PlacementVerdict.Damaged },
        { "binary junk", "\0\u0001PNG\u00ff", PlacementVerdict.Damaged },
        { "left of every monitor", File("-600", "50", "540", "960"), PlacementVerdict.OffMonitor },
        { "across two monitors", File("1700", "50", "540", "960"), PlacementVerdict.OffMonitor },
        { "below the first monitor", File("100", "600", "540", "960"), PlacementVerdict.OffMonitor },
        { "larger than any monitor", File("0", "0", "4000", "4000"), PlacementVerdict.OffMonitor },
        { "too small", File("100", "50", "200", "960"), PlacementVerdict.TooSmall },
        { "negative size", File("100", "50", "-540", "960"), PlacementVerdict.TooSmall },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_saved_placement_is_used_only_when_whole_and_still_on_a_connected_monitor(string what, string? text, PlacementVerdict expected)
    {
        (PlacementVerdict verdict, WindowPlacement placement) = WindowPlacement.Read(text, s_twoMonitors, 270, 480);

        // Assert.True takes a message, so a failure names the row.
        Assert.True(expected == verdict, $"{what}: {verdict}");
        if (verdict == PlacementVerdict.Restored)
        {
            // What was read is what is written back, so a restored place survives any number of runs.
            Assert.Equal(text!.Replace("\r\n", "\n", StringComparison.Ordinal), placement.Format());
        }
    }

    [Fact]
    public void Saving_creates_the_folder_and_an_unwritable_place_costs_one_warning()
    {
        var warnings = new List<string>();
        // Neither "state" nor "florimble" exists yet, so Save has to make both.
        string path = Path.Combine(_folder, "state", "florimble", "window.txt");
        var placement = new WindowPlacement(10, 20, 300, 500, true);

        WindowPlacementFile.Save(path, placement, warnings.Add);
        string? text = WindowPlacementFile.Load(path, warnings.Add);
        // A folder where the file should be: neither read nor written, and said so once each.
        string blocked = Path.Combine(_folder, "blocked");
        Directory.CreateDirectory(blocked);
        WindowPlacementFile.Save(blocked, placement, warnings.Add);
        // The folder exists but the file in it does not: Load gives null and adds no warning.
        string? unread = WindowPlacementFile.Load(Path.Combine(blocked, "missing.txt"), warnings.Add);

        Assert.Equal((PlacementVerdict.Restored, placement), WindowPlacement.Read(text, [new MonitorArea(0, 0, 800, 600)], 100, 100));
        Assert.Null(unread);
        // All four calls share this list, so the one warning must be from the save onto a folder;
        // the good save and both loads stay silent.
        Assert.Single(warnings);
        Assert.Contains("cannot save the window's place", warnings[0], StringComparison.Ordinal);
        Assert.False(System.IO.File.Exists(path + ".new"), "the temporary file was left behind");
    }
}
