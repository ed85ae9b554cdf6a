using System.Diagnostics;

namespace Stress;

/// <summary>The system programs the save harnesses lean on, and whether this machine lets us use them.</summary>
public static class SaveTools
{
    /// <summary>Null when strace can trace and inject here, else why not.</summary>
    public static string? StraceProblem() =>
        Problem(["strace", "-f", "-qq", "-o", "/dev/null", "-e", "inject=getpid:retval=1", "true"], "strace");

    /// <summary>Null when a private mount namespace with a tmpfs and a read-only bind mount can be made, else why not.</summary>
    public static string? UnshareProblem()
    {
        string dir = Directory.CreateTempSubdirectory("florimble-ns-").FullName;
        try
        {
            return Problem(
                ["unshare", "-m", "--propagation", "private", "sh", "-c",
                 "mount -t tmpfs -o size=64k tmpfs \"$0\" && mount --bind \"$0\" \"$0\" && mount -o remount,bind,ro \"$0\" && ! touch \"$0/x\" 2>/dev/null", dir],
                "unshare");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Runs a short command; returns null when it exits 0.</summary>
    public static string? Run(IReadOnlyList<string> command) => Problem(command, command[0]);

    private static string? Problem(IReadOnlyList<string> command, string what)
    {
        var info = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in command.Skip(1))
        {
            info.ArgumentList.Add(arg);
        }
        try
        {
            using Process process = Process.Start(info)!;
            string error = process.StandardError.ReadToEnd();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? null : $"{what} does not work here (exit {process.ExitCode}): {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"{what} is not installed: {e.Message}";
        }
    }

    /// <summary>
    /// strace arguments that inject <paramref name="action"/> (for example "signal=KILL" or "error=EIO")
    /// into calls <paramref name="when"/> of <paramref name="syscall"/>, counting only calls on the store's
    /// files and folder, so the writer's own output and the runtime's files are left alone.
    /// (Not with --seccomp-bpf: with it, strace 6.1 no longer injects into calls picked out by -P.)
    /// </summary>
    public static List<string> Strace(string dir, string syscall, string action, string when) =>
    [
        "strace", "-f", "-qq", "-o", "/dev/null",
        "-P", dir, "-P", Path.Combine(dir, "preferences.db"), "-P", Path.Combine(dir, "preferences.db-journal"),
        "-e", "trace=" + syscall, "-e", $"inject={syscall}:{action}:when={when}",
    ];
}
