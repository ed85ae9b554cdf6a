using System.Globalization;
using System.Text;

namespace Florimble.Board;

/// <summary>
/// The level file tools behind "levels dump" and "levels check": pure functions from a level
/// data text to what to print. Both read the text exactly as the level store does.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// The levels the game would load from <paramref name="text"/>: per level "level N" (N from
    /// 0) and one line of cells per board row, then "count N". When the parse fails, the levels
    /// before the failure and no count; <see cref="LevelDump.Error"/> names
    /// <paramref name="fileName"/> and the line.
    /// </summary>
    public static LevelDump Dump(string text, string fileName)
    {
        var levels = new List<LevelData>();
        string? error = null;
        try
        {
            LevelText.Parse(text, levels);
        }
        catch (LevelDataException e)
        {
            error = fileName + ":" + e.LineNumber.ToString(CultureInfo.InvariantCulture) + ": " + e.Reason;
        }
        var output = new StringBuilder(levels.Count * ((G.rows * (G.cols + 1)) + 12));
        for (int i = 0; i < levels.Count; i++)
        {
            output.Append("level ").Append(i.ToString(CultureInfo.InvariantCulture)).Append('\n');
            char[,] cells = levels[i].data;
            for (int row = 0; row < cells.GetLength(0); row++)
            {
                for (int col = 0; col < cells.GetLength(1); col++)
                {
                    output.Append(cells[row, col]);
                }
                output.Append('\n');
            }
        }
        if (error is null)
        {
            output.Append("count ").Append(levels.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return new LevelDump(output.ToString(), error, levels.Count);
    }

    /// <summary>
    /// Every problem of <paramref name="text"/>, in line order. Unlike the game, the check reads
    /// on past an over-long row so that one run reports everything.
    /// </summary>
    public static LevelCheck Check(string text)
    {
        var problems = new List<LevelProblem>();
        var block = new List<LevelProblem>();
        var reader = new FastStringReader(text);
        Span<char> cells = stackalloc char[G.cols];
        int line = 0;
        int levelIndex = 0;
        try
        {
            while (true)
            {
                block.Clear();
                int firstLine = line + 1;
                int rows = 0;
                bool anyBubble = false;
                for (; rows < G.rowsInData; rows++)
                {
                    if (!reader.TryReadLine(out ReadOnlySpan<char> rowLine))
                    {
                        break;
                    }
                    line++;
                    int n = TextRow(rowLine, cells);
                    int used = Math.Min(n, cells.Length);
                    if (n > G.cols)
                    {
                        block.Add(new LevelProblem(line, LevelProblemSeverity.Error, LevelText.TooLongReason(levelIndex, rows, n) + "; the game cannot load this text"));
                    }
                    if ((rows & 1) == 1 && used == G.cols && cells[G.cols - 1] != '-')
                    {
                        block.Add(new LevelProblem(line, LevelProblemSeverity.Warning, RowName(levelIndex, rows)
                            + ": column " + (G.cols - 1).ToString(CultureInfo.InvariantCulture) + " holds " + Quote(cells[G.cols - 1])
                            + ", but odd rows hold columns 0 to " + (G.cols - 2).ToString(CultureInfo.InvariantCulture)
                            + "; the bubble is placed off the hexagonal field, on the board's right edge"));
                    }
                    string? colourless = ColourlessCells(cells[..used]);
                    if (colourless is not null)
                    {
                        block.Add(new LevelProblem(line, LevelProblemSeverity.Warning, RowName(levelIndex, rows) + ": " + colourless
                            + " no colour ('-' is empty, '0' to '7' are colours); the game gives such a bubble a colour already on the board"));
                    }
                    anyBubble |= cells[..used].ContainsAnyExcept('-');
                }
                if (rows < G.rowsInData)
                {
                    if (rows > 0)
                    {
                        problems.Add(new LevelProblem(firstLine, LevelProblemSeverity.Warning, LevelText.LevelName(levelIndex)
                            + " is cut short: the text ends after " + rows.ToString(CultureInfo.InvariantCulture) + " of its "
                            + G.rowsInData.ToString(CultureInfo.InvariantCulture) + " row lines, so the game drops it"));
                    }
                    // The game drops the block, so only what stops the load still matters.
                    problems.AddRange(block.Where(static p => p.Severity == LevelProblemSeverity.Error));
                    break;
                }
                if (!anyBubble)
                {
                    problems.Add(new LevelProblem(firstLine, LevelProblemSeverity.Warning, LevelText.LevelName(levelIndex) + " has no bubble: every cell is '-'"));
                }
                problems.AddRange(block);
                levelIndex++;
                if (!reader.TryReadLine(out ReadOnlySpan<char> separator))
                {
                    break;
                }
                line++;
                int rowCells = TextRow(separator, cells);
                if (rowCells >= G.cols - 1 && rowCells <= G.cols && ColourlessCells(cells[..rowCells]) is null
                    && (cells[..rowCells].ContainsAnyExcept('-') || separator.Trim().Contains(' ')))
                {
                    // Any text may separate levels, but one line too few or too many shifts every
                    // level after it without an error; a separator that reads as a full row shows where.
                    // A line of dashes alone ("--------") is a separator a designer may well choose.
                    problems.Add(new LevelProblem(line, LevelProblemSeverity.Warning, LevelText.LevelName(levelIndex - 1)
                        + ": the separator line after its rows reads as a board row of " + rowCells.ToString(CultureInfo.InvariantCulture)
                        + " cells; a separator line may be missing, or a row line be one too many, above it"));
                }
            }
        }
        finally
        {
            reader.Close();
        }
        if (levelIndex == 0 && problems.Count == 0)
        {
            // An empty text loads as no levels at all: the map is empty and nothing can be played.
            problems.Add(new LevelProblem(1, LevelProblemSeverity.Warning, "the text is empty: it holds no level"));
        }
        return new LevelCheck(problems, levelIndex);
    }

    private static int TextRow(ReadOnlySpan<char> rowLine, Span<char> cells)
    {
        cells.Fill('-');
        return LevelText.CleanRow(rowLine, cells);
    }

    /// <summary>"column 2 holds 'x'" or "columns 2, 5 hold 'x', '?'", or null when every cell is '-' or a colour.</summary>
    private static string? ColourlessCells(ReadOnlySpan<char> cells)
    {
        List<int>? columns = null;
        for (int col = 0; col < cells.Length; col++)
        {
            char ch = cells[col];
            if (ch != '-' && Bubble.CharToType(ch) == Bubble.Type.None)
            {
                (columns ??= new List<int>()).Add(col);
            }
        }
        if (columns is null)
        {
            return null;
        }
        var sb = new StringBuilder(columns.Count == 1 ? "column " : "columns ");
        sb.AppendJoin(", ", columns.Select(static c => c.ToString(CultureInfo.InvariantCulture)));
        sb.Append(columns.Count == 1 ? " holds " : " hold ");
        for (int i = 0; i < columns.Count; i++)
        {
            sb.Append(i == 0 ? "" : ", ").Append(Quote(cells[columns[i]]));
        }
        sb.Append(columns.Count == 1 ? ", which names" : ", which name");
        return sb.ToString();
    }

    private static string RowName(int levelIndex, int row) => LevelText.LevelName(levelIndex) + ", board row " + row.ToString(CultureInfo.InvariantCulture);

    /// <summary>A cell character as a designer can read it: tabs and control characters escaped.</summary>
    private static string Quote(char ch) => ch switch
    {
        '\t' => "'\\t'",
        _ when char.IsControl(ch) || char.IsWhiteSpace(ch) => "'\\u" + ((int)ch).ToString("x4", CultureInfo.InvariantCulture) + "'",
        _ => "'" + ch + "'",
    };
}
