using System.Globalization;

namespace Florimble.Board;

/// <summary>
/// The par of each level, the shots a good player needs: read from the text asset "levelpar"
/// ('#' comment lines, then one line "INDEX SHOTS" per level, the index from 0, SHOTS a whole number
/// from 1). A level the text does not name gets <see cref="Fallback"/> from its bubble count.
/// </summary>
public sealed class LevelPars
{
    private readonly Dictionary<int, int> _pars;

    private LevelPars(Dictionary<int, int> pars)
    {
        _pars = pars;
    }

    /// <summary>No text at all: every level falls back to its bubble count.</summary>
    public static LevelPars None { get; } = new(new Dictionary<int, int>());

    public int Count => _pars.Count;

    /// <summary>
    /// Reads the text. A line that is not two whole numbers, a par below 1, an index past
    /// <paramref name="levelCount"/> or named twice is one warning and is skipped (the first of
    /// two stays), as the level file's problems are reported: line by line, and the rest still read.
    /// </summary>
    public static LevelPars Parse(string text, int levelCount, List<LevelProblem> problems)
    {
        var pars = new Dictionary<int, int>();
        int line = 0;
        using var reader = new StringReader(text);
        while (reader.ReadLine() is string raw)
        {
            line++;
            string content = raw.Trim();
            if (content.Length == 0 || content[0] == '#')
            {
                continue;
            }
            string? problem = Read(content, levelCount, pars, out int index, out int shots);
            if (problem is null)
            {
                pars.Add(index, shots);
            }
            else
            {
                problems.Add(new LevelProblem(line, LevelProblemSeverity.Warning, problem + "; the line is skipped"));
            }
        }
        return new LevelPars(pars);
    }

    private static string? Read(string content, int levelCount, Dictionary<int, int> pars, out int index, out int shots)
    {
        index = 0;
        shots = 0;
        string[] fields = content.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length != 2
            || !int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out index)
            || !int.TryParse(fields[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out shots))
        {
            return "'" + content + "' is not INDEX SHOTS (two whole numbers)";
        }
        string level = "level " + index.ToString(CultureInfo.InvariantCulture);
        if (shots < 1)
        {
            return level + ": a par of " + shots.ToString(CultureInfo.InvariantCulture) + " shots; a par is 1 or more";
        }
        if (index >= levelCount)
        {
            return level + " is not in the level set, which holds " + levelCount.ToString(CultureInfo.InvariantCulture) + " levels";
        }
        if (pars.TryGetValue(index, out int first))
        {
            return level + " has its par already (" + first.ToString(CultureInfo.InvariantCulture) + ")";
        }
        return null;
    }

    /// <summary>The par the text gives the level, or null.</summary>
    public int? Of(int index) => _pars.TryGetValue(index, out int shots) ? shots : null;

    /// <summary>
    /// The par of a level the text does not name: a shot for every four bubbles, and never under 3.
    /// The shipped levels' measured pars run at about one shot for three to five bubbles.
    /// </summary>
    public static int Fallback(int bubbles) => Math.Max(3, (bubbles + 3) / 4);

    /// <summary>The bubbles a level lays out.</summary>
    public static int Bubbles(LevelData level)
    {
        int count = 0;
        foreach (char c in LevelData.Cells(level.data))
        {
            if (c != '-')
            {
                count++;
            }
        }
        return count;
    }
}
