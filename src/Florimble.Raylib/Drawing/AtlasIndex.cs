using System.Globalization;

namespace Florimble.Raylib.Drawing;

/// <summary>A picture's place in the atlas, in pixels from the top-left corner.</summary>
internal readonly record struct AtlasRect(int X, int Y, int Width, int Height);

/// <summary>
/// The atlas's index: one picture a line, "name x y w h". Blank lines and lines starting with
/// '#' are skipped; a bad line is reported and skipped, so one typo loses one picture, not all.
/// </summary>
internal static class AtlasIndex
{
    public static Dictionary<string, AtlasRect> Parse(string text, int atlasWidth, int atlasHeight, List<string> problems)
    {
        var pictures = new Dictionary<string, AtlasRect>(StringComparer.Ordinal);
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            int lineNo = i + 1;
            if (parts.Length != 5
                || !TryInt(parts[1], out int x) || !TryInt(parts[2], out int y)
                || !TryInt(parts[3], out int w) || !TryInt(parts[4], out int h))
            {
                problems.Add($"line {lineNo.ToString(CultureInfo.InvariantCulture)}: want 'name x y w h'");
                continue;
            }
            if (w <= 0 || h <= 0 || x + w > atlasWidth || y + h > atlasHeight)
            {
                problems.Add($"line {lineNo.ToString(CultureInfo.InvariantCulture)}: '{parts[0]}' lies outside the atlas");
                continue;
            }
            if (!pictures.TryAdd(parts[0], new AtlasRect(x, y, w, h)))
            {
                problems.Add($"line {lineNo.ToString(CultureInfo.InvariantCulture)}: '{parts[0]}' is listed twice; the first stands");
            }
        }
        return pictures;
    }

    private static bool TryInt(string s, out int value) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
}
