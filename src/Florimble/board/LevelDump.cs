namespace Florimble.Board;

/// <summary>
/// What <see cref="LevelFile.Dump"/> found: the text for standard output and, when the game
/// could not load the text, the one line for standard error.
/// </summary>
public sealed class LevelDump
{
    internal LevelDump(string output, string? error, int levelCount)
    {
        Output = output;
        Error = error;
        LevelCount = levelCount;
    }

    /// <summary>The level blocks, then "count N" unless the parse failed; every line ends in "\n".</summary>
    public string Output { get; }

    /// <summary>"FILE:LINE: REASON" without a line end, or null when the parse succeeded.</summary>
    public string? Error { get; }

    public bool Failed => Error is not null;

    /// <summary>Levels in <see cref="Output"/>.</summary>
    public int LevelCount { get; }

    public int ExitCode => Failed ? 1 : 0;
}
