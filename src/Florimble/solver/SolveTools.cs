/*
 * Checks the arguments and the level file, has the bot play the chosen levels in file order, and
 * reports to the given writers. Solve does its checks before any play, so a bad argument or an
 * unreadable or malformed file ends the run with a message on stderr and no result lines.
 * LevelLine and SummaryLine only format results, in the invariant culture, so the text is the same
 * on every machine.
 */
using System.Globalization;
using Florimble.Board;
using Florimble.Engine.Hosting;

namespace Florimble.Solver;

/// <summary>"levels solve": the bot plays every level of a file (or one) a few times and reports.</summary>
public static class SolveTools
{
    /// <summary>The seed of a run when none is given, so that runs repeat.</summary>
    public const ulong DefaultSeed = 20240601;

    public const int DefaultTries = 5;

    public static int Solve(string file, int? level, int tries, ulong seed, TextWriter stdout, TextWriter stderr)
    {
        if (tries < 1)
        {
            stderr.WriteLine("florimble: --tries wants a whole number from 1");
            return ExitCodes.BadArguments;
        }
        if (FileProblem.ReadText(file, "level file", out string? problem) is not string text)
        {
            stderr.WriteLine("florimble: " + problem);
            return ExitCodes.BadArguments;
        }
        var levels = new List<LevelData>();
        try
        {
            LevelText.Parse(text, levels);
        }
        catch (LevelDataException e)
        {
            stderr.WriteLine(file + ":" + e.LineNumber.ToString(CultureInfo.InvariantCulture) + ": " + e.Reason);
            return ExitCodes.ExpectationFailed;
        }
        // A null level skips this check and means that every level is played.
        if (level is int n && (n < 0 || n >= levels.Count))
        {
            stderr.WriteLine("florimble: --level wants a level index from 0 to " + (levels.Count - 1).ToString(CultureInfo.InvariantCulture) + ", not " + n.ToString(CultureInfo.InvariantCulture));
            return ExitCodes.BadArguments;
        }
        string path = Path.GetFullPath(file);
        var results = new List<LevelResult>();
        for (int i = 0; i < levels.Count; i++)
        {
            if (level is int only && only != i)
            {
                continue;
            }
            // The engine loads the level from the path itself; levels[i] only serves to see
            // whether the level has a bubble at all.
            LevelResult r = LevelSolver.SolveLevel(path, levels[i], i, tries, seed);
            results.Add(r);
            stdout.WriteLine(LevelLine(r, tries));
        }
        stdout.WriteLine(SummaryLine(results, tries));
        // One win per level is enough for Done. A level without bubbles has no tries and so no
        // wins, which makes the run end with ExpectationFailed.
        return results.All(static r => r.Wins > 0) ? ExitCodes.Done : ExitCodes.ExpectationFailed;
    }

    /// <summary>"level N: won W/K, shots median M".</summary>
    public static string LevelLine(LevelResult r, int tries) => string.Create(CultureInfo.InvariantCulture,
        $"level {r.Level}: won {r.Wins}/{tries}, shots median {r.MedianShots}");

    /// <summary>"summary: A/L levels won at least once, won T/P tries, shots median M".</summary>
    public static string SummaryLine(IReadOnlyList<LevelResult> results, int tries)
    {
        int atLeastOnce = results.Count(static r => r.Wins > 0);
        int wins = results.Sum(static r => r.Wins);
        int[] shots = results.SelectMany(static r => r.Tries).Select(static t => t.Shots).Order().ToArray();
        // The lower middle of the pooled shots of all levels, not a median of medians: for 12, 20,
        // 31, 40 the index is (4 - 1) / 2 = 1, giving 20.
        int median = shots.Length == 0 ? 0 : shots[(shots.Length - 1) / 2];
        return string.Create(CultureInfo.InvariantCulture,
            $"summary: {atLeastOnce}/{results.Count} levels won at least once, won {wins}/{results.Count * tries} tries, shots median {median}");
    }
}
