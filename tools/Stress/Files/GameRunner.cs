using System.Diagnostics;

namespace Stress;

/// <summary>
/// Runs the real game with a command line: in this process through <see cref="CommandLine.Run"/>
/// (fast, what the tests use), or as a process of its own when a program file is given.
/// </summary>
public sealed class GameRunner
{
    private readonly string? _program;
    private readonly TimeSpan _limit;

    /// <param name="program">florimble.dll to start with "dotnet", or null to run in this process.</param>
    public GameRunner(string? program, TimeSpan limit)
    {
        _program = program;
        _limit = limit;
    }

    /// <summary>The florimble.dll built beside this harness.</summary>
    public static string BuiltProgram => Path.Combine(AppContext.BaseDirectory, "florimble.dll");

    public string Mode => _program is null ? "in-process" : "process " + _program;

    /// <summary>The exit code and everything written to standard error; exit -1 when the run outlived the limit.</summary>
    public (int Exit, string Log) Run(IReadOnlyList<string> args) =>
        _program is null ? RunHere(args) : RunProcess(_program, args);

    private static (int Exit, string Log) RunHere(IReadOnlyList<string> args)
    {
        var stderr = new StringWriter();
        int exit = CommandLine.Run([.. args], new StringWriter(), stderr);
        return (exit, stderr.ToString());
    }

    private (int Exit, string Log) RunProcess(string program, IReadOnlyList<string> args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(_limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, stderr.Result);
        }
        stdout.Wait();
        return (process.ExitCode, stderr.Result);
    }

    /// <summary>The log lines of a run at one level ("warning", "error"), without their frame numbers.</summary>
    public static List<string> Lines(string log, string level)
    {
        var lines = new List<string>();
        foreach (string line in log.Split('\n'))
        {
            string[] parts = line.Split(' ', 3);
            if (parts.Length == 3 && parts[1] == level && long.TryParse(parts[0], out _))
            {
                lines.Add(parts[2].TrimEnd('\r'));
            }
        }
        return lines;
    }
}
