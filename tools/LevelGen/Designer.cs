using System.Globalization;
using System.Text;
using Florimble.Solver;
using Shared;

namespace LevelGen;

/// <summary>
/// Makes the level of one slot of the set. A candidate is drawn from a hardness knob (more
/// colours, deeper boards, smaller same-colour patches as it grows) and played by the bot; the
/// draws are walked towards the slot's aimed median shots and wins on the <see cref="Curve"/>,
/// and the candidate nearest to the aim is kept.
/// </summary>
internal static class Designer
{
    internal const int Count = 120;
    internal const int Tries = SolveTools.DefaultTries;
    private const int Candidates = 60;

    /// <summary>What the bot made of a kept level, with what it aimed at.</summary>
    internal readonly record struct Made(string Block, string Name, int Wins, int Median, int AimWins, double AimShots);

    internal static Made MakeSlot(int slot, string workDir)
    {
        double aimShots = Curve.Shots(slot);
        int aimWins = Curve.WholeWins(slot);
        string probe = Path.Combine(workDir, "probe-" + slot.ToString(CultureInfo.InvariantCulture) + ".txt");
        Made? best = null;
        double bestMiss = double.MaxValue;
        // Two walks: the knob follows the shots; extra depth, which leaves less room above the
        // floor, follows the wins.
        double knob = Curve.StartKnob(slot);
        double step = 0.15;
        int deeper = 0;
        for (int candidate = 0; candidate < Candidates; candidate++)
        {
            var rng = Rng.XorShift((ulong)(((slot + 1) * 7919) + (candidate * 104729)));
            (string block, string name) = Candidate(slot, knob, deeper, rng);
            LevelResult r = Play(probe, slot, block);
            // Shots over the aim in steps that widen a little with the aim (negative: under).
            double shotsOver = (r.MedianShots - aimShots) / (1 + (0.05 * aimShots));
            int winsOver = r.Wins - aimWins;
            if (Acceptable(r))
            {
                // A win missed counts more than a shot: losses are rarer to come by.
                double miss = Math.Abs(shotsOver) + (1.5 * Math.Abs(winsOver));
                if (miss < bestMiss)
                {
                    bestMiss = miss;
                    best = new Made(block, name, r.Wins, r.MedianShots, aimWins, aimShots);
                }
                if (miss <= 0.35)
                {
                    break;
                }
            }
            else
            {
                // Never won is too hard all round; a one-shot win wants more colours, not more rows.
                shotsOver = r.Wins == 0 ? 1 : -1;
                winsOver = r.Wins == 0 ? -1 : 0;
            }
            if (Math.Abs(shotsOver) > 0.35)
            {
                knob = Math.Clamp(knob - (Math.Sign(shotsOver) * step), 0, MaxKnob);
                step = Math.Max(0.03, step * 0.85);
            }
            deeper = Math.Clamp(deeper + Math.Sign(winsOver), -3, 4);
        }
        File.Delete(probe);
        return best ?? throw new InvalidOperationException("no candidate of slot " + slot + " was won");
    }

    /// <summary>Past this the levels are lost sooner, not longer.</summary>
    private const double MaxKnob = 1.3;

    /// <summary>Won at least once, and never by a single shot.</summary>
    private static bool Acceptable(LevelResult r) => r.Wins > 0 && !r.Tries.Any(static t => t.Won && t.Shots <= 1);

    /// <summary>Plays a candidate at its slot's own index: the bot's seeds depend on it, so the figures match "levels solve".</summary>
    private static LevelResult Play(string probe, int slot, string block)
    {
        var text = new StringBuilder();
        for (int i = 0; i < slot; i++)
        {
            text.Append(Filler);
        }
        text.Append(block).Append("end\n");
        File.WriteAllText(probe, text.ToString());
        return LevelSolver.SolveLevel(probe, slot, Tries, SolveTools.DefaultSeed);
    }

    private const string Filler = "0 0 0 0 0 0 0 0\n- - - - - - - -\n- - - - - - - -\n- - - - - - - -\n- - - - - - - -\n- - - - - - - -\n- - - - - - - -\n- - - - - - - -\n- - - - - - - -\n- - - - - - - -\nx\n";

    /// <summary>
    /// A level drawn at hardness <paramref name="knob"/>: its colours, depth and patch size
    /// follow the knob, and <paramref name="deeper"/> adds rows.
    /// </summary>
    private static (string Block, string Name) Candidate(int slot, double knob, int deeper, Rng rng)
    {
        int colours = Math.Clamp(2 + (int)Math.Round(knob * 5), 2, 8);
        int depth = Math.Clamp(3 + (int)Math.Round(knob * 7) + deeper + rng.Below(3) - 1, 3, Shapes.Rows);
        double patch = Math.Max(0.1, 0.85 - (0.7 * knob));
        int kind;
        if (slot < 8)
        {
            kind = slot % 2;
        }
        else if (slot % 17 == 16)
        {
            kind = 7; // a surprise
        }
        else
        {
            kind = rng.Below(7);
        }
        int[] palette = Palette(rng);
        int[,] cells = new int[Shapes.Rows, Shapes.Cols];
        string name;
        if (kind == 7)
        {
            name = Surprise(slot, depth, colours, Math.Min(0.7, 0.1 + (0.5 * knob)), palette, rng, cells);
        }
        else
        {
            Shapes.Shape shape = Shapes.Make(kind, depth, rng);
            name = shape.Name;
            Paint(shape, colours, patch, palette, rng, cells);
        }
        return (Write(cells), string.Create(CultureInfo.InvariantCulture, $"{name}, {colours} colours, {depth} rows"));
    }

    private static int[] Palette(Rng rng)
    {
        int[] p = [0, 1, 2, 3, 4, 5, 6, 7];
        for (int i = p.Length - 1; i > 0; i--)
        {
            int j = rng.Below(i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        return p;
    }

    /// <summary>Colours the shape in patches: a cell takes a painted neighbour's colour with probability <paramref name="patch"/>.</summary>
    private static void Paint(Shapes.Shape shape, int colours, double patch, int[] palette, Rng rng, int[,] cells)
    {
        for (int r = 0; r < Shapes.Rows; r++)
        {
            for (int c = 0; c < Shapes.Cols; c++)
            {
                cells[r, c] = -1;
                if (!shape.Cells[r, c] || c >= Shapes.Width(r))
                {
                    continue;
                }
                if (shape.Wall[r, c] >= 0)
                {
                    cells[r, c] = palette[shape.Wall[r, c] % colours];
                    continue;
                }
                var near = new List<int>();
                if (c > 0 && cells[r, c - 1] >= 0)
                {
                    near.Add(cells[r, c - 1]);
                }
                if (r > 0)
                {
                    int up = (r & 1) == 0 ? c - 1 : c;
                    foreach (int uc in new[] { up, up + 1 })
                    {
                        if (uc >= 0 && uc < Shapes.Cols && cells[r - 1, uc] >= 0)
                        {
                            near.Add(cells[r - 1, uc]);
                        }
                    }
                }
                cells[r, c] = near.Count > 0 && rng.Next() < patch ? near[rng.Below(near.Count)] : palette[rng.Below(colours)];
            }
        }
    }

    /// <summary>
    /// Odd ones out: a sea of one colour or a chequer of two, both with strangers of the other
    /// colours (more of them as <paramref name="strangers"/> grows), or a hanging letter.
    /// </summary>
    private static string Surprise(int slot, int depth, int colours, double strangers, int[] palette, Rng rng, int[,] cells)
    {
        int variant = (slot / 17) % 3;
        for (int r = 0; r < Shapes.Rows; r++)
        {
            for (int c = 0; c < Shapes.Cols; c++)
            {
                cells[r, c] = -1;
                if (r >= depth || c >= Shapes.Width(r))
                {
                    continue;
                }
                bool stranger = rng.Next() < strangers;
                cells[r, c] = variant switch
                {
                    0 => stranger ? palette[rng.Below(colours)] : palette[0],
                    1 => stranger ? palette[rng.Below(colours)] : palette[((r / 2) + (c / 2)) % 2],
                    _ => (r == 0 || c == 3 || (r == depth - 1 && c is >= 1 and <= 5)) ? palette[rng.Below(colours)] : -1,
                };
            }
        }
        return variant switch { 0 => "sea with strangers", 1 => "chequer", _ => "hanging letter" };
    }

    private static string Write(int[,] cells)
    {
        var sb = new StringBuilder();
        for (int r = 0; r < Shapes.Rows; r++)
        {
            for (int c = 0; c < Shapes.Cols; c++)
            {
                if (c > 0)
                {
                    sb.Append(' ');
                }
                sb.Append(cells[r, c] >= 0 && c < Shapes.Width(r) ? (char)('0' + cells[r, c]) : '-');
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
