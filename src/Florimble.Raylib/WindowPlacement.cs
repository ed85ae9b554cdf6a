using System.Globalization;
using System.Text;

namespace Florimble.Raylib;

/// <summary>A monitor's area on the desktop, in screen pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public bool Holds(int x, int y, int width, int height) =>
        x >= X && y >= Y && x + width <= X + Width && y + height <= Y + Height;
}

/// <summary>What reading a saved placement came to; only a placement that still fits is used.</summary>
public enum PlacementVerdict
{
    Restored,
    Missing,
    Damaged,
    OffMonitor,
    TooSmall,
}

/// <summary>
/// Where the window was and how large (its drawable area; when fullscreen, the windowed place it
/// returns to), and whether it was fullscreen. Kept between runs as a few "key value" lines.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    private const string Header = "florimble window 1";

    public string Format() => string.Create(CultureInfo.InvariantCulture,
        $"{Header}\nx {X}\ny {Y}\nwidth {Width}\nheight {Height}\nfullscreen {(Fullscreen ? "yes" : "no")}\n");

    /// <summary>
    /// Reads a saved placement (null text: no file) and checks it against the connected monitors
    /// and the window's minimum size. The placement is set only for <see cref="PlacementVerdict.Restored"/>.
    /// </summary>
    public static (PlacementVerdict Verdict, WindowPlacement Placement) Read(string? text, IReadOnlyList<MonitorArea> monitors, int minimumWidth, int minimumHeight)
    {
        if (text is null)
        {
            return (PlacementVerdict.Missing, default);
        }
        if (Parse(text) is not WindowPlacement p)
        {
            return (PlacementVerdict.Damaged, default);
        }
        if (p.Width < minimumWidth || p.Height < minimumHeight)
        {
            return (PlacementVerdict.TooSmall, default);
        }
        foreach (MonitorArea m in monitors)
        {
            if (m.Holds(p.X, p.Y, p.Width, p.Height))
            {
                return (PlacementVerdict.Restored, p);
            }
        }
        return (PlacementVerdict.OffMonitor, default);
    }

    private static WindowPlacement? Parse(string text)
    {
        string[] lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n').Split('\n');
        if (lines.Length != 6 || lines[0] != Header)
        {
            return null;
        }
        int? x = Number(lines[1], "x");
        int? y = Number(lines[2], "y");
        int? w = Number(lines[3], "width");
        int? h = Number(lines[4], "height");
        bool? full = lines[5] switch
        {
            "fullscreen yes" => true,
            "fullscreen no" => false,
            _ => null,
        };
        return x is null || y is null || w is null || h is null || full is null ? null : new WindowPlacement(x.Value, y.Value, w.Value, h.Value, full.Value);
    }

    private static int? Number(string line, string key)
    {
        // A size or place beyond any desktop is damage, not a wish.
        return line.StartsWith(key + " ", StringComparison.Ordinal)
            && int.TryParse(line.AsSpan(key.Length + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)
            && v is > -100_000 and < 100_000
            ? v
            : null;
    }
}

/// <summary>The placement's file: read at start, written at exit; a failure costs one log line.</summary>
internal static class WindowPlacementFile
{
    /// <summary>The file's text, or null when there is none; unreadable counts as none, with the reason given.</summary>
    public static string? Load(string path, Action<string> warn)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"window: cannot read {path}: {e.Message}; default placement");
            return null;
        }
    }

    public static void Save(string path, WindowPlacement placement, Action<string> warn)
    {
        // Written beside and moved over, so a crash mid-write leaves the old file whole.
        string temporary = path + ".new";
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllText(temporary, placement.Format(), new UTF8Encoding(false));
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            warn($"window: cannot save the window's place to {path}: {e.Message}");
        }
    }
}
