using System.Globalization;

namespace Stress;

/// <summary>
/// Loads one level file with the game's own parse and its checker and judges them: they agree on
/// whether the text loads and where it fails, every problem names a line of the text in one short
/// line of words, and the damage done gets the finding it calls for.
/// </summary>
public static class LevelJudge
{
    public const int MaxMessage = 300;

    /// <summary>Start screen, the level map and back, Continue into the level scene.</summary>
    public const string Script = "wait 3\npress button_levels\nwait 6\npress ButtonBack\nwait 3\npress button_continue\nuntil-log 60 Done Load Scene\nwait 5\nexpect-scene MainPlayScene\nquit\n";

    /// <summary>What the game's loader and the checker made of a text.</summary>
    public sealed record Loaded(int Levels, LevelDataException? Failure, LevelCheck Check);

    public static Loaded Load(string text)
    {
        var levels = new List<LevelData>();
        LevelDataException? failure = null;
        try
        {
            LevelText.Parse(text, levels);
        }
        catch (LevelDataException e)
        {
            failure = e;
        }
        return new Loaded(levels.Count, failure, LevelFile.Check(text));
    }

    public static List<string> Judge(MutatedLevels mutated, string text, Loaded loaded)
    {
        var faults = new List<string>();
        LevelCheck check = loaded.Check;
        int? errorLine = check.Problems.Where(static p => p.Severity == LevelProblemSeverity.Error).Select(static p => (int?)p.Line).FirstOrDefault();
        if ((loaded.Failure is null) != (errorLine is null))
        {
            faults.Add(loaded.Failure is null ? "the check reports an error but the game loads the text" : "the game cannot load the text but the check finds no error");
        }
        else if (loaded.Failure is not null && loaded.Failure.LineNumber != errorLine)
        {
            faults.Add($"the game fails at line {loaded.Failure.LineNumber}, the check at line {errorLine}");
        }
        int lines = LineCount(text);
        foreach (LevelProblem p in check.Problems)
        {
            if (p.Line < 1 || p.Line > Math.Max(lines, 1) || p.Message.Length is 0 or > MaxMessage || p.Message.AsSpan().IndexOfAny('\r', '\n') >= 0)
            {
                faults.Add("unclear problem: " + SettingsJudge.Cut(p.Format("levels.txt")));
            }
        }
        bool found = mutated.Expect switch
        {
            LevelExpect.ErrorAt => check.Problems.Any(p => p.Severity == LevelProblemSeverity.Error && p.Line == mutated.Line),
            LevelExpect.ProblemAt => check.Problems.Any(p => p.Line == mutated.Line),
            LevelExpect.ProblemNear => check.Problems.Any(p => p.Line >= mutated.Line && p.Line <= mutated.Line + 22),
            LevelExpect.AnyProblem => check.Problems.Count > 0,
            LevelExpect.NoError => !check.HasErrors,
            _ => check.Problems.Count == 0,
        };
        if (!found)
        {
            string problems = check.Problems.Count == 0 ? "none" : string.Join(" | ", check.Problems.Take(3).Select(p => p.Format("levels.txt")));
            faults.Add($"wanted {mutated.Expect} at line {mutated.Line.ToString(CultureInfo.InvariantCulture)}; problems: {SettingsJudge.Cut(problems)}");
        }
        return faults;
    }

    /// <summary>Judges a real run of the game on the file: it plays on, and a text it cannot load is explained on the board.</summary>
    public static List<string> JudgeGame(Loaded loaded, int exit, string log)
    {
        var faults = new List<string>();
        if (exit != 0)
        {
            faults.Add($"the game ended with exit {exit}");
        }
        string? board = GameRunner.Lines(log, "warning").FirstOrDefault(static w => w.StartsWith("no board to play: ", StringComparison.Ordinal));
        if (loaded.Failure is not null)
        {
            string want = "could not be read: line " + loaded.Failure.LineNumber.ToString(CultureInfo.InvariantCulture) + ": ";
            if (board is null || !board.Contains(want, StringComparison.Ordinal))
            {
                faults.Add($"the board does not say \"{want}\": {board ?? "no notice"}");
            }
        }
        else if (loaded.Levels == 0 && (board is null || !board.Contains("no level", StringComparison.Ordinal)))
        {
            faults.Add($"a text without levels is not explained on the board: {board ?? "no notice"}");
        }
        return faults;
    }

    /// <summary>Lines as the game counts them: "\n", "\r" and "\r\n" each end one.</summary>
    private static int LineCount(string text)
    {
        int count = 0;
        var reader = new FastStringReader(text);
        while (reader.TryReadLine(out _))
        {
            count++;
        }
        return count;
    }
}
