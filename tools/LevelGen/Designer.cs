using System.Text;
using Florimble.Solver;
using Shared;

namespace LevelGen;

/// <summary>
/// Makes the level of one slot of the set: its difficulty grows with the slot (more colours,
/// deeper boards, smaller same-colour patches, shapes that need rebounds or reward drops), and
/// a candidate is kept only when the bot wins it at least once, as near to the slot's aimed win
/// rate as a few candidates allow.
/// </summary>
internal static class Designer
{
    internal const int Count = 120;
    internal const int Tries = 5;
    private const int Candidates = 10;

    internal static (string Block, int Wins, int Median, string Name) MakeSlot(int slot, string workDir)
    {
        double d = slot / (double)(Count - 1);
        // Aimed wins out of five: from every try at the start to two at the end.
        double aim = Tries * (1.0 - (0.6 * d));
        string probe = Path.Combine(workDir, "probe-" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".txt");
        (string Block, int Wins, int Median, string Name)? best = null;
        double bestMiss = double.MaxValue;
        for (int candidate = 0; candidate < Candidates; candidate++)
        {
            var rng = Rng.XorShift((ulong)(((slot + 1) * 7919) + (candidate * 104729)));
            (string block, string name) = Candidate(slot, d, rng);
            // The bot's seeds depend on the level's index, so the candidate stands at its own.
            var text = new StringBuilder();
            for (int i = 0; i < slot; i++)
            {
                text.Append(Filler);
            }
            text.Append(block).Append("end\n");
            File.WriteAllText(probe, text.ToString());
            LevelResult r = LevelSolver.SolveLevel(probe, slot, Tries, SolveTools.DefaultSeed);
            if (r.Wins == 0)
            {
                continue;
            }
            double miss = Math.Abs(r.Wins - aim);
            if (miss < bestMiss)
            {
                bestMiss = miss;
                best = (block, r.Wins, r.MedianShots, name);
            }
            if (miss <= 0.6)
            {
                break;
            }
        }
        File.Delete(probe);
        return best ?? throw new InvalidOperationException("no candidate of slot " + slot + " was won");
    }

    private const string Filler = "0 0 0 0 0 0 0 0\n- - - - - - - -\n- - - - - - - -\n- - - - - - - -\n- - - - - - - -\n- - - - - - - -\n- - - - - - - -\n- - - - - - - -\n- - - - - - - -\n- - - - - - - -\nx\n";

    private static (string Block, string Name) Candidate(int slot, double d, Rng rng)
    {
        int colours = Math.Min(7, 2 + (int)((d * 5.2) + 0.2));
        int depth = Math.Min(10, 3 + (int)(d * 7.6));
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
        double patch = 0.8 - (0.65 * d);
        int[] palette = Palette(rng);
        int[,] cells = new int[Shapes.Rows, Shapes.Cols];
        string name;
        if (kind == 7)
        {
            name = Surprise(slot, depth, colours, palette, rng, cells);
        }
        else
        {
            Shapes.Shape shape = Shapes.Make(kind, depth, rng);
            name = shape.Name;
            Paint(shape, colours, patch, palette, rng, cells);
        }
        return (Write(cells), name + ", " + colours + " colours");
    }

    private static int[] Palette(Rng rng)
    {
        int[] p = [0, 1, 2, 3, 4, 5, 6];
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

    /// <summary>Odd ones out: a sea of one colour with a few strangers, a chequer of two, a hanging letter.</summary>
    private static string Surprise(int slot, int depth, int colours, int[] palette, Rng rng, int[,] cells)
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
                cells[r, c] = variant switch
                {
                    0 => rng.Below(6) == 0 ? palette[1 + rng.Below(colours - 1)] : palette[0],
                    1 => palette[((r / 2) + (c / 2)) % 2],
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
