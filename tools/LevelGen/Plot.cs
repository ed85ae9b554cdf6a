using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Shared;

namespace LevelGen;

/// <summary>
/// The difficulty curve from the output of "florimble levels solve": per level a bar of its win
/// rate (blue, 0 to 100% bottom to top) and a dot of its median shots (orange, 0 to the largest
/// median), with the ten-level means as lines over them; and a table of the groups of ten.
/// </summary>
internal static partial class Plot
{
    [GeneratedRegex(@"^level (\d+): won (\d+)/(\d+), shots median (\d+)$")]
    private static partial Regex LevelLine();

    public static int Run(string solved, string pngPath, string mdPath)
    {
        var rows = new List<(int Level, double Rate, int Median)>();
        foreach (string line in File.ReadAllLines(solved))
        {
            Match m = LevelLine().Match(line);
            if (m.Success)
            {
                int Get(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
                rows.Add((Get(1), Get(2) / (double)Get(3), Get(4)));
            }
        }
        Draw(rows, pngPath);
        Table(rows, mdPath, File.ReadAllLines(solved).LastOrDefault(static l => l.StartsWith("summary:", StringComparison.Ordinal)) ?? "");
        return 0;
    }

    private static void Draw(List<(int Level, double Rate, int Median)> rows, string path)
    {
        const int w = 960, h = 400, left = 40, right = 20, top = 20, bottom = 30;
        byte[] px = new byte[w * h * 4];
        void Set(int x, int y, (byte R, byte G, byte B) c)
        {
            if (x < 0 || y < 0 || x >= w || y >= h)
            {
                return;
            }
            int i = ((y * w) + x) * 4;
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.R, c.G, c.B, 255);
        }
        (byte, byte, byte) bg = (250, 250, 246), grid = (215, 215, 210), axis = (60, 60, 60), rate = (120, 160, 220), rateMean = (20, 60, 160), shots = (240, 150, 40), shotsMean = (180, 70, 0);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                Set(x, y, bg);
            }
        }
        int plotW = w - left - right, plotH = h - top - bottom;
        for (int q = 0; q <= 4; q++)
        {
            int y = top + (plotH * q / 4);
            for (int x = left; x < left + plotW; x++)
            {
                Set(x, y, q == 4 ? axis : grid);
            }
        }
        for (int g = 0; g <= rows.Count; g += 10)
        {
            int x = left + (plotW * g / Math.Max(1, rows.Count));
            for (int y = top; y < top + plotH + (g % 50 == 0 ? 8 : 4); y++)
            {
                Set(x, y, g == 0 ? axis : grid);
            }
        }
        int maxShots = Math.Max(1, rows.Count == 0 ? 1 : rows.Max(static r => r.Median));
        double colW = plotW / (double)Math.Max(1, rows.Count);
        int YOf(double fraction) => top + plotH - (int)Math.Round(fraction * plotH);
        for (int i = 0; i < rows.Count; i++)
        {
            int x0 = left + (int)(i * colW) + 1, x1 = left + (int)((i + 1) * colW) - 1;
            for (int x = x0; x < x1; x++)
            {
                for (int y = YOf(rows[i].Rate); y < top + plotH; y++)
                {
                    Set(x, y, rate);
                }
            }
            int cy = YOf(rows[i].Median / (double)maxShots), cx = (x0 + x1) / 2;
            for (int dx = -2; dx <= 2; dx++)
            {
                for (int dy = -2; dy <= 2; dy++)
                {
                    Set(cx + dx, cy + dy, shots);
                }
            }
        }
        // Ten-level means as thick steps.
        for (int g = 0; g < rows.Count; g += 10)
        {
            var part = rows.Skip(g).Take(10).ToList();
            int x0 = left + (int)(g * colW), x1 = left + (int)((g + part.Count) * colW);
            int yr = YOf(part.Average(static r => r.Rate)), ys = YOf(part.Average(static r => r.Median) / maxShots);
            for (int x = x0; x < x1; x++)
            {
                for (int t = -1; t <= 1; t++)
                {
                    Set(x, yr + t, rateMean);
                    Set(x, ys + t, shotsMean);
                }
            }
        }
        File.WriteAllBytes(path, Png.Encode(w, h, px));
    }

    private static void Table(List<(int Level, double Rate, int Median)> rows, string path, string summary)
    {
        int maxShots = rows.Count == 0 ? 0 : rows.Max(static r => r.Median);
        var sb = new StringBuilder();
        sb.Append("# Difficulty of the level set\n\n");
        sb.Append("Measured with `florimble levels solve src/Florimble/assets/leveldata.txt` (5 tries a level, the default seed); ");
        sb.Append("the bot aims from what a player sees and swaps when the next colour serves better.\n\n");
        sb.Append("![difficulty](difficulty.png)\n\n");
        sb.Append("In the plot, one column per level from level 0 on the left: the light blue bar is the level's win rate (0 at the bottom, 100% at the top), ");
        sb.Append("the orange dot its median shots over all tries, won or lost (0 at the bottom, ").Append(maxShots.ToString(CultureInfo.InvariantCulture)).Append(" at the top); ");
        sb.Append("the dark blue and brown steps are the means over each group of ten levels. Grey lines mark every tenth level and quarters of the height.\n\n");
        sb.Append("| levels | mean win rate | mean median shots |\n|---|---:|---:|\n");
        for (int g = 0; g < rows.Count; g += 10)
        {
            var part = rows.Skip(g).Take(10).ToList();
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"| {part[0].Level}-{part[^1].Level} | {part.Average(static r => r.Rate) * 100:0}% | {part.Average(static r => r.Median):0.0} |\n"));
        }
        sb.Append('\n').Append("`").Append(summary).Append("`\n");
        File.WriteAllText(path, sb.ToString());
    }
}
