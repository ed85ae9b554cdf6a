using System.Globalization;

namespace Florimble.Board;

/// <summary>One finding of <see cref="LevelFile.Check"/>: where (1-based line), how bad, and what.</summary>
public readonly record struct LevelProblem(int Line, LevelProblemSeverity Severity, string Message)
{
    /// <summary>"FILE:LINE: error: MESSAGE" or "FILE:LINE: warning: MESSAGE", as compilers print.</summary>
    public string Format(string fileName) =>
        fileName + ":" + Line.ToString(CultureInfo.InvariantCulture) + ": "
        + (Severity == LevelProblemSeverity.Error ? "error" : "warning") + ": " + Message;
}
