using System.Globalization;
using System.Text;

namespace LevelGen;

/// <summary>
/// The pars: each level's median shots as the bot played it in "florimble levels solve"
/// (default tries and seed), one "INDEX SHOTS" line per level after the '#' comments.
/// </summary>
internal static class Par
{
    public static int Run(string solvedPath, string parPath)
    {
        Solved solved = Solved.Read(solvedPath);
        var sb = new StringBuilder();
        sb.Append("# The par of each level: the bot's median shots, from \"florimble levels solve\" on leveldata.txt\n");
        sb.Append("# (").Append(solved.Levels[0].Tries.ToString(CultureInfo.InvariantCulture)).Append(" tries a level, the default seed). Written by tools/LevelGen: INDEX SHOTS, the index from 0.\n");
        foreach (Solved.Level level in solved.Levels)
        {
            // A median of 0 means the level has no bubble: no par can be set for it.
            if (level.Median < 1)
            {
                Console.Error.WriteLine($"LevelGen: level {level.Index} has a median of {level.Median} shots: no par written");
                return 1;
            }
            sb.Append(level.Index.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(level.Median.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        File.WriteAllText(parPath, sb.ToString());
        return 0;
    }
}
