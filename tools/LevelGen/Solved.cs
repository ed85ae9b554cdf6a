using System.Globalization;
using System.Text.RegularExpressions;

namespace LevelGen;

/// <summary>The output of "florimble levels solve": one row per level, in level order, and its summary line.</summary>
internal sealed partial record Solved(IReadOnlyList<Solved.Level> Levels, string Summary)
{
    internal readonly record struct Level(int Index, int Wins, int Tries, int Median)
    {
        public double Rate => Wins / (double)Tries;
    }

    [GeneratedRegex(@"^level (\d+): won (\d+)/(\d+), shots median (\d+)$")]
    private static partial Regex LevelLine();

    /// <summary>Reads the solve output; fails unless it holds every level from 0 on, each once and in order.</summary>
    internal static Solved Read(string path)
    {
        var levels = new List<Level>();
        string summary = "";
        foreach (string line in File.ReadAllLines(path))
        {
            Match m = LevelLine().Match(line);
            if (m.Success)
            {
                int Get(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
                var level = new Level(Get(1), Get(2), Get(3), Get(4));
                if (level.Index != levels.Count)
                {
                    throw new InvalidDataException($"{path}: level {level.Index} where level {levels.Count} was due: solve the whole set, not one level");
                }
                levels.Add(level);
            }
            else if (line.StartsWith("summary:", StringComparison.Ordinal))
            {
                summary = line;
            }
        }
        if (levels.Count == 0)
        {
            throw new InvalidDataException(path + ": no level line");
        }
        return new Solved(levels, summary);
    }
}
