/*
 * Reads a level file, hands its text to LevelFile, prints what comes back and returns that
 * result's exit code, or BadArguments when there is no text.
 */
using Florimble.Board;
using Florimble.Engine.Hosting;

namespace Florimble.Platform;

/// <summary>The levels commands: dump and check a level data text.</summary>
public static class LevelTools
{
    public static int Dump(string file, TextWriter stdout, TextWriter stderr)
    {
        if (ReadText(file, stderr) is not string text)
        {
            return ExitCodes.BadArguments;
        }
        LevelDump dump = LevelFile.Dump(text, file);
        // Written before Error is looked at, so a dump that ends in an error still prints whatever
        // Output holds.
        stdout.Write(dump.Output);
        if (dump.Error is not null)
        {
            stderr.WriteLine(dump.Error);
        }
        return dump.ExitCode;
    }

    public static int Check(string file, TextWriter stdout, TextWriter stderr)
    {
        if (ReadText(file, stderr) is not string text)
        {
            return ExitCodes.BadArguments;
        }
        LevelCheck check = LevelFile.Check(text);
        // Problems go to stdout as the check's result; only a failed read writes to stderr.
        foreach (LevelProblem problem in check.Problems)
        {
            stdout.WriteLine(problem.Format(file));
        }
        return check.ExitCode;
    }

    /// <summary>
    /// Null tells the caller to stop; an empty string still counts as text and goes on to
    /// LevelFile.
    /// </summary>
    private static string? ReadText(string file, TextWriter stderr)
    {
        string? text = FileProblem.ReadText(file, "level file", out string? problem);
        if (problem is not null)
        {
            stderr.WriteLine("florimble: " + problem);
        }
        return text;
    }
}
