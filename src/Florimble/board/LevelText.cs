using System.Globalization;

namespace Florimble.Board;

/// <summary>
/// The level data text format, shared by the level store and the level file tools so that
/// both read a text the same way: blocks of row lines, each followed by one separator line.
/// </summary>
internal static class LevelText
{
    /// <summary>
    /// Appends every complete level of <paramref name="text"/> to <paramref name="levels"/>.
    /// A row line with too many cells throws <see cref="LevelDataException"/>; the levels
    /// before it stay appended and the row's first cells have been copied.
    /// </summary>
    internal static void Parse(string text, List<LevelData> levels)
    {
        var reader = new FastStringReader(text);
        try
        {
            int line = 0;
            while (true)
            {
                var level = new LevelData();
                for (int row = 0; row < G.rowsInData; row++)
                {
                    if (!reader.TryReadLine(out ReadOnlySpan<char> rowLine))
                    {
                        // A block cut short by the end of the text is not a level.
                        return;
                    }
                    line++;
                    int n = CleanRow(rowLine, LevelData.Cells(level.data).Slice(row * G.cols, G.cols));
                    if (n > G.cols)
                    {
                        throw new LevelDataException(line, TooLongReason(levels.Count, row, n));
                    }
                }
                levels.Add(level);
                if (!reader.TryReadLine(out _))
                {
                    return;
                }
                line++;
            }
        }
        finally
        {
            reader.Close();
        }
    }

    /// <summary>
    /// Cleans a row line (trim white space, drop inner spaces; tabs and the rest stay) into
    /// <paramref name="cells"/>, as far as it reaches, and returns the full cleaned length.
    /// </summary>
    internal static int CleanRow(ReadOnlySpan<char> line, Span<char> cells)
    {
        ReadOnlySpan<char> trimmed = line.Trim();
        int n = 0;
        foreach (char ch in trimmed)
        {
            if (ch == ' ')
            {
                continue;
            }
            if (n < cells.Length)
            {
                cells[n] = ch;
            }
            n++;
        }
        return n;
    }

    internal static string TooLongReason(int levelIndex, int row, int cells) =>
        LevelName(levelIndex) + ", board row " + row.ToString(CultureInfo.InvariantCulture)
        + ": row has " + cells.ToString(CultureInfo.InvariantCulture) + " cells, at most "
        + G.cols.ToString(CultureInfo.InvariantCulture) + " fit";

    /// <summary>Levels are named by their 0-based index, as the dump prints them.</summary>
    internal static string LevelName(int levelIndex) => "level index " + levelIndex.ToString(CultureInfo.InvariantCulture);
}
