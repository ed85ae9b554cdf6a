/*
 * Lays named pictures out on one sheet and writes or reads the text listing that says where each
 * lies. Pack tries sheet sizes from the smallest up; TrySkyline either places the whole set or
 * returns null, which moves Pack on to the next size. Once a layout fits, the pixels are copied
 * in, the padding is bled and the entries are put back in input order. Listing and ParseListing
 * share one line format and must change together.
 */
using System.Globalization;
using System.Text;

namespace AssetGen;

/// <summary>
/// The picture's own rectangle in sheet pixels, padding left out.
/// </summary>
internal readonly record struct AtlasEntry(string Name, int X, int Y, int W, int H);

/// <summary>Packs pictures into one power-of-two texture, so the back-end binds a single texture.</summary>
internal static class Atlas
{
    /// <summary>
    /// Clear pixels kept between neighbours and along the sheet's edges.
    /// </summary>
    public const int Padding = 2;

    public static (int W, int H, byte[] Rgba, List<AtlasEntry> Entries) Pack(IReadOnlyList<(string Name, Canvas Picture)> pictures)
    {
        foreach ((int w, int h) in new[] { (512, 512), (1024, 512), (1024, 1024), (2048, 1024), (2048, 2048) })
        {
            List<AtlasEntry>? placed = TrySkyline(pictures, w, h);
            if (placed == null)
            {
                continue;
            }
            byte[] sheet = new byte[w * h * 4];
            // Throws if two pictures share a name.
            var byName = pictures.ToDictionary(p => p.Name, p => p.Picture);
            foreach (AtlasEntry e in placed)
            {
                byte[] px = byName[e.Name].ToRgba8();
                for (int y = 0; y < e.H; y++)
                {
                    // Copies one row at four bytes a pixel. In a 512-wide sheet, row 0 of an entry
                    // at (2, 2) starts at byte (2 * 512 + 2) * 4 = 4104.
                    Array.Copy(px, y * e.W * 4, sheet, (((e.Y + y) * w) + e.X) * 4, e.W * 4);
                }
            }
            // One more pass lets the padding take its neighbour's colour (still fully transparent).
            Canvas.Bleed(sheet, w, h, 1);
            // List in the order the pictures were made, which groups families.
            var order = pictures.Select((p, i) => (p.Name, i)).ToDictionary(t => t.Name, t => t.i);
            placed.Sort((a, b) => order[a.Name].CompareTo(order[b.Name]));
            return (w, h, sheet, placed);
        }
        throw new InvalidOperationException("the pictures do not fit a 2048x2048 atlas");
    }

    // Skyline, tallest first: each picture goes where its top lands highest (then leftmost).
    // With a 512-tall wall strip among small icons, plain shelves would waste most of the sheet.
    private static List<AtlasEntry>? TrySkyline(IReadOnlyList<(string Name, Canvas Picture)> pictures, int width, int height)
    {
        // The ordinal name breaks ties in size, so the layout does not depend on input order or
        // culture.
        var sorted = pictures
            .OrderByDescending(p => p.Picture.Height)
            .ThenByDescending(p => p.Picture.Width)
            .ThenBy(p => p.Name, StringComparer.Ordinal)
            .ToList();
        // For each column, the first row still free; everything above it counts as used, even
        // gaps.
        int[] sky = new int[width];
        var placed = new List<AtlasEntry>();
        foreach ((string name, Canvas pic) in sorted)
        {
            int span = pic.Width + Padding;
            int bestX = -1, bestY = int.MaxValue;
            // A picture too wide for the sheet never enters this loop, which leaves bestX at -1
            // and fails the size below.
            for (int x = 0; x + span + Padding <= width; x++)
            {
                int top = 0;
                for (int i = x; i < x + span; i++)
                {
                    top = Math.Max(top, sky[i]);
                }
                // Strictly less, so the leftmost of equal positions wins.
                if (top < bestY)
                {
                    bestY = top;
                    bestX = x;
                }
            }
            // bestY is the smallest top any column offers, so if the picture overruns here it fits
            // nowhere on this sheet.
            if (bestX < 0 || bestY + pic.Height + (2 * Padding) > height)
            {
                return null;
            }
            for (int i = bestX; i < bestX + span; i++)
            {
                // A 40-pixel picture placed at top 0 fills rows 2 to 41 and raises its columns to
                // 42; the next one below it starts at row 44, two clear rows further down.
                sky[i] = bestY + pic.Height + Padding;
            }
            placed.Add(new AtlasEntry(name, bestX + Padding, bestY + Padding, pic.Width, pic.Height));
        }
        return placed;
    }

    public static string Listing(IEnumerable<AtlasEntry> entries)
    {
        var sb = new StringBuilder();
        foreach (AtlasEntry e in entries)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{e.Name} {e.X} {e.Y} {e.W} {e.H}\n");
        }
        return sb.ToString();
    }

    public static List<AtlasEntry> ParseListing(string text)
    {
        var list = new List<AtlasEntry>();
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] f = line.Split(' ');
            // Two spaces in a row yield an empty field and so fail this check too.
            if (f.Length != 5)
            {
                throw new InvalidDataException($"atlas line '{line}' is not 'name x y w h'");
            }
            // NumberStyles.None takes digits alone: a sign, or a carriage return left at the
            // line's end, throws FormatException.
            int N(int i) => int.Parse(f[i], NumberStyles.None, CultureInfo.InvariantCulture);
            list.Add(new AtlasEntry(f[0], N(1), N(2), N(3), N(4)));
        }
        return list;
    }
}
