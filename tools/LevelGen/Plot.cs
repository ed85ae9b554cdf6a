/*
 * Turns the solver's per-level results into a PNG chart and a Markdown table, and prints whether
 * the set gets steadily harder. Run reads the results once, then hands them to the drawing and,
 * gathered in tens, to the verdict and the table. The drawing gathers the same groups again, so
 * its steps agree with the table's rows. Bars are placed by position in the list but steps by
 * level index, so the two line up when the indexes run from 0 without gaps.
 */
using System.Globalization;
using System.Text;
using Shared;

namespace LevelGen;

/// <summary>
/// The difficulty curve from the output of "florimble levels solve": per level a bar of its win
/// rate (blue, 0 to 100% bottom to top) and a dot of its median shots (orange, 0 to the top of
/// the shots scale), the ten-level means as steps over them and the aimed curve as dotted lines;
/// and a table of the groups of ten.
/// </summary>
internal static class Plot
{
    public static int Run(string solvedPath, string pngPath, string mdPath)
    {
        Solved solved = Solved.Read(solvedPath);
        List<Group> groups = Groups(solved.Levels);
        // One scale serves both the drawing and the caption that explains it. A largest median of
        // 31 gives 35; anything up to 28 gives 30, so the aimed curve always fits.
        int top = ShotsScale(solved.Levels);
        Draw(solved.Levels, top, pngPath);
        string verdict = Verdict(groups);
        Table(groups, top, mdPath, solved.Summary, verdict);
        Console.WriteLine(verdict);
        return 0;
    }

    /// <summary>
    /// First and Last are level indexes, both inclusive. Rate is a fraction from 0 to 1; Median and
    /// Mean are in shots and summarise the levels' medians, not the single tries.
    /// </summary>
    internal readonly record struct Group(int First, int Last, double Rate, double Median, double Mean);

    internal static List<Group> Groups(IReadOnlyList<Solved.Level> levels)
    {
        var groups = new List<Group>();
        // The last group may be short: 25 levels give groups of 10, 10 and 5.
        for (int g = 0; g < levels.Count; g += 10)
        {
            var part = levels.Skip(g).Take(10).ToList();
            double[] medians = part.Select(static l => (double)l.Median).Order().ToArray();
            // For ten sorted values this averages positions 4 and 5; for an odd count such as 5
            // both positions are 2, which gives the middle value itself.
            double median = (medians[(medians.Length - 1) / 2] + medians[medians.Length / 2]) / 2;
            // Wins and tries are pooled before dividing, so 31 wins in 50 tries give 0.62. The
            // cast prevents an integer division.
            double rate = part.Sum(static l => l.Wins) / (double)part.Sum(static l => l.Tries);
            groups.Add(new Group(part[0].Index, part[^1].Index, rate, median, medians.Average()));
        }
        return groups;
    }

    /// <summary>A group is harder than the one before when its median and mean shots are higher and its win rate is not.</summary>
    internal static string Verdict(List<Group> groups)
    {
        var easier = new List<string>();
        for (int i = 1; i < groups.Count; i++)
        {
            Group a = groups[i - 1], b = groups[i];
            // A tie in median or mean already counts as not harder, while an equal win rate is
            // allowed. With fewer than two groups nothing is compared and the favourable sentence
            // is returned.
            if (!(b.Median > a.Median && b.Mean > a.Mean && b.Rate <= a.Rate))
            {
                easier.Add(string.Create(CultureInfo.InvariantCulture, $"{b.First}-{b.Last}"));
            }
        }
        return easier.Count == 0
            ? "every group of ten is harder than the one before"
            : "groups not harder than the one before: " + string.Join(", ", easier);
    }

    /// <summary>The top of the shots scale: the largest median or the aimed last, up to a multiple of five.</summary>
    private static int ShotsScale(IReadOnlyList<Solved.Level> levels) =>
        5 * (int)Math.Ceiling(Math.Max(levels.Max(static l => l.Median), Curve.LastShots) / 5);

    /// <summary>
    /// Paints back to front into one RGBA buffer: background, grid, bars with dots, aimed curve,
    /// group steps. Later pixels overwrite earlier ones, so moving a block changes what stays
    /// visible.
    /// </summary>
    private static void Draw(IReadOnlyList<Solved.Level> rows, int maxShots, string path)
    {
        const int w = 960, h = 400, left = 40, right = 20, top = 20, bottom = 30;
        byte[] px = new byte[w * h * 4];
        void Set(int x, int y, (byte R, byte G, byte B) c)
        {
            // Pixels off the canvas are dropped, so callers can draw dots and thick lines without
            // checking edges; otherwise an x past the right edge would land on the next row.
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
            // The lines run past the plot's bottom as tick marks, 4 pixels long, or 8 at every
            // fiftieth level.
            for (int y = top; y < top + plotH + (g % 50 == 0 ? 8 : 4); y++)
            {
                Set(x, y, g == 0 ? axis : grid);
            }
        }
        double colW = plotW / (double)Math.Max(1, rows.Count);
        // Rows count downwards, so the fraction is subtracted: 0 lands on the axis at y = 370, 1
        // at the top at y = 20.
        int YOf(double fraction) => top + plotH - (int)Math.Round(fraction * plotH);
        for (int i = 0; i < rows.Count; i++)
        {
            // Each bar is inset to leave a gap. With 120 levels a column is 7.5 pixels wide, so
            // level 0 fills x = 41 to 45 and level 1 starts at 48.
            int x0 = left + (int)(i * colW) + 1, x1 = left + (int)((i + 1) * colW) - 1;
            for (int x = x0; x < x1; x++)
            {
                // A win rate of 0 starts at the axis, so no bar is drawn.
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
        // The aimed curve, dotted, under the means.
        for (int x = left; x < left + plotW; x += 4)
        {
            // The cap keeps the slot in range should the division round up. The curve spreads over
            // Designer.Count slots, not over the rows, so a shorter list shows only the curve's
            // beginning.
            int slot = Math.Min(rows.Count - 1, (int)((x - left) / colW));
            for (int t = 0; t <= 1; t++)
            {
                // The aimed wins are a count, so they are divided by the tries to share the bars'
                // scale.
                Set(x + t, YOf(Curve.Wins(slot) / Designer.Tries), rateMean);
                Set(x + t, YOf(Curve.Shots(slot) / maxShots), shotsMean);
            }
        }
        // Ten-level means as thick steps.
        foreach (Group g in Groups(rows))
        {
            // Last is inclusive, hence the + 1: with 120 levels, group 10-19 spans x = 115 up to
            // 190, where the next step begins.
            int x0 = left + (int)(g.First * colW), x1 = left + (int)((g.Last + 1) * colW);
            // The step shows the mean of the medians; the group's own median appears only in the
            // table.
            int yr = YOf(g.Rate), ys = YOf(g.Mean / maxShots);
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

    private static void Table(List<Group> groups, int maxShots, string path, string summary, string verdict)
    {
        var sb = new StringBuilder();
        sb.Append("# Difficulty of the level set\n\n");
        sb.Append("Measured with `florimble levels solve src/Florimble/assets/leveldata.txt` (5 tries a level, the default seed); ");
        sb.Append("the bot aims from what a player sees and swaps when the next colour serves better. ");
        sb.Append("A level's median shots (over all its tries, won or lost) is its par in `src/Florimble/assets/levelpar.txt`.\n\n");
        // The link is a fixed relative name, so the image shows only if the plot is saved as
        // difficulty.png beside the table.
        sb.Append("![difficulty](difficulty.png)\n\n");
        sb.Append("In the plot, one column per level from level 0 on the left: the light blue bar is the level's win rate (0 at the bottom, 100% at the top), ");
        sb.Append("the orange dot its median shots (0 at the bottom, ").Append(maxShots.ToString(CultureInfo.InvariantCulture)).Append(" at the top); ");
        sb.Append("the dark blue and brown steps are each group of ten levels' win rate and mean of the medians, and the dotted lines the curve the generator aims at. ");
        sb.Append("Grey lines mark every tenth level and quarters of the height.\n\n");
        sb.Append("| levels | win rate | median shots | mean shots |\n|---|---:|---:|---:|\n");
        foreach (Group g in groups)
        {
            // A median of ten values can end in a half, so 12.5 keeps its decimal while 12 prints
            // without one.
            sb.Append(string.Create(CultureInfo.InvariantCulture,
                $"| {g.First}-{g.Last} | {g.Rate * 100:0}% | {g.Median:0.#} | {g.Mean:0.0} |\n"));
        }
        sb.Append("\nThe win rate is the group's won tries of all its tries; the median and mean shots are taken over the ten levels' medians. ");
        sb.Append("A group counts as harder than the one before when its median and mean shots are higher and its win rate is not. In this set: ").Append(verdict).Append(".\n");
        sb.Append('\n').Append('`').Append(summary).Append("`\n");
        File.WriteAllText(path, sb.ToString());
    }
}
