using System.Text;

namespace Stress;

/// <summary>What a mutated level file must get from the level check.</summary>
public enum LevelExpect
{
    /// <summary>An error at <see cref="MutatedLevels.Line"/>: the game cannot load the text.</summary>
    ErrorAt,

    /// <summary>A problem (error or warning) at <see cref="MutatedLevels.Line"/>.</summary>
    ProblemAt,

    /// <summary>A problem within the level block that starts at or after <see cref="MutatedLevels.Line"/>.</summary>
    ProblemNear,

    /// <summary>Some problem, wherever it is.</summary>
    AnyProblem,

    /// <summary>No error: the text still loads (a short row is a row with empty cells at its end).</summary>
    NoError,

    /// <summary>No problem at all: the text is as good as the one it came from.</summary>
    Clean,
}

/// <summary>A level file made from the shipped one by one kind of damage, and what the check must say of it.</summary>
public sealed record MutatedLevels(string Kind, byte[] Bytes, LevelExpect Expect, int Line);

/// <summary>
/// Seeded damage to the level data text: rows too long or too short, bad characters, missing
/// separators, extra lines, huge files, binary noise, empty files and files cut short.
/// </summary>
public static class LevelMutation
{
    private const int BlockLines = 11;
    private const int RowLines = 10;

    private static readonly char[] s_badCells =
        [.. "abcxyzABCXYZ89#*.+/\\|!?@&%$~^_=:;,'\"`()[]{}<>", '\0', '\u0007', '\u001b', '\u007f', '\u00e9', '\u20ac', '\uFFFD', '\u4e00', '\u00a0'];

    public static readonly string[] KindNames =
        ["row too long", "row too short", "bad character", "missing separator", "extra line", "huge file", "binary noise", "empty", "cut short"];

    private static readonly Lazy<string[]> s_shipped = new(() =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "leveldata.txt")).Split('\n')[..^1]);

    /// <summary>The lines of the shipped level file (its last line ends with a line break).</summary>
    public static IReadOnlyList<string> Shipped => s_shipped.Value;

    public static MutatedLevels Make(Random random)
    {
        var lines = new List<string>(Shipped);
        int blocks = lines.Count / BlockLines;
        int block = random.Next(blocks);
        int row = random.Next(RowLines);
        int rowIndex = (block * BlockLines) + row;
        int kind = random.Next(KindNames.Length);
        string name = KindNames[kind];
        switch (kind)
        {
            case 0:
                int extra = random.Next(5) == 0 ? random.Next(1000, 2_000_000) : random.Next(1, 20);
                lines[rowIndex] = Cells(lines[rowIndex]) + new string((char)('0' + random.Next(8)), extra);
                return Text(name, lines, LevelExpect.ErrorAt, rowIndex + 1);
            case 1:
                string cells = Cells(lines[rowIndex]);
                lines[rowIndex] = string.Join(' ', cells[..random.Next(cells.Length)].ToCharArray());
                return Text(name, lines, LevelExpect.NoError, rowIndex + 1);
            case 2:
                char[] row8 = Cells(lines[rowIndex]).ToCharArray();
                int col = random.Next(row8.Length);
                char bad = s_badCells[random.Next(s_badCells.Length)];
                // White space at either end of a row is trimmed, as a designer's stray blank would be.
                row8[col] = char.IsWhiteSpace(bad) && (col == 0 || col == row8.Length - 1) ? 'q' : bad;
                lines[rowIndex] = string.Join(' ', row8);
                return Text(name, lines, LevelExpect.ProblemAt, rowIndex + 1);
            case 3:
                // The last separator may go: a text may end right after its last row.
                int separator = (Math.Min(block, blocks - 2) * BlockLines) + RowLines;
                lines.RemoveAt(separator);
                return Text(name, lines, LevelExpect.ProblemAt, separator + 1);
            case 4:
                int at = random.Next(lines.Count + 1);
                lines.Insert(at, random.Next(2) == 0 || at == lines.Count ? "" : lines[at]);
                return Text(name, lines, LevelExpect.ProblemNear, at + 1);
            case 5:
                if (random.Next(2) == 0)
                {
                    int copies = random.Next(10, 60);
                    return Text(name, Enumerable.Range(0, copies).SelectMany(_ => Shipped).ToList(), LevelExpect.Clean, 0);
                }
                lines[rowIndex] = new string('-', random.Next(1_000_000, 8_000_000));
                return Text(name, lines, LevelExpect.ErrorAt, rowIndex + 1);
            case 6:
                return Noise(random, lines, name);
            case 7:
                string[] empties = ["", "\n", "\r\n\r\n", "   ", "\t\n \n"];
                return new MutatedLevels(name, Encoding.UTF8.GetBytes(empties[random.Next(empties.Length)]), LevelExpect.AnyProblem, 1);
            default:
                // Cut inside one of the first nine rows of a block: the block is left incomplete.
                int cutRow = (block * BlockLines) + random.Next(RowLines - 1);
                string kept = string.Join('\n', lines.Take(cutRow)) + (cutRow > 0 ? "\n" : "");
                // At least one character of the row is left, or a cut at a block's start would leave whole levels.
                string partial = lines[cutRow][..random.Next(1, lines[cutRow].Length + 1)];
                return new MutatedLevels(name, Encoding.UTF8.GetBytes(kept + partial), LevelExpect.ProblemNear, (block * BlockLines) + 1);
        }
    }

    private static MutatedLevels Noise(Random random, List<string> lines, string name)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n");
        byte[] noise = new byte[random.Next(8, 65)];
        random.NextBytes(noise);
        int at = random.Next(bytes.Length - noise.Length);
        noise.CopyTo(bytes, at);
        return new MutatedLevels(name, bytes, LevelExpect.AnyProblem, 1);
    }

    private static MutatedLevels Text(string kind, List<string> lines, LevelExpect expect, int line) =>
        new(kind, Encoding.UTF8.GetBytes(string.Join('\n', lines) + "\n"), expect, line);

    /// <summary>A row line's cells without its spaces.</summary>
    private static string Cells(string line) => line.Replace(" ", "", StringComparison.Ordinal);
}
