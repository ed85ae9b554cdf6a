namespace Florimble.Board;

/// <summary>What <see cref="LevelFile.Check"/> found, in line order.</summary>
public sealed class LevelCheck
{
    internal LevelCheck(IReadOnlyList<LevelProblem> problems, int levelCount)
    {
        Problems = problems;
        LevelCount = levelCount;
    }

    public IReadOnlyList<LevelProblem> Problems { get; }

    /// <summary>Complete level blocks in the text (those before an error included).</summary>
    public int LevelCount { get; }

    public bool HasErrors => Problems.Any(static p => p.Severity == LevelProblemSeverity.Error);

    /// <summary>0 when the game can load the text (warnings allowed), else 1.</summary>
    public int ExitCode => HasErrors ? 1 : 0;
}
