namespace Florimble.Tests.Board;

/// <summary>Small level data texts for the tests.</summary>
internal static class LevelTexts
{
    /// <summary>Ten row lines: the given rows first, the rest empty lines.</summary>
    public static string[] Block(params string[] rows) =>
        Enumerable.Range(0, 10).Select(i => i < rows.Length ? rows[i] : "").ToArray();

    /// <summary>The lines, each ended by "\n" (a last empty row line needs its terminator).</summary>
    public static string Join(params IEnumerable<string>[] parts) => string.Concat(parts.SelectMany(p => p).Select(l => l + "\n"));

    public static string Row(LevelData level, int row) => new(Enumerable.Range(0, 8).Select(c => level.data[row, c]).ToArray());
}
