using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

/// <summary>
/// A program a test starts and always stops: an X server, a window manager, the game. It runs in
/// a process group of its own (setsid), so a timeout or Dispose stops it with whatever it started,
/// and the kernel stops it when the test host dies (setpriv --pdeathsig), however the host dies:
/// a crashed host must not leave servers and games running. Both output streams are kept for the
/// failure message.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    /// <summary>Marks every process started here with the test host that started it, so a later run can tell its own leftovers from anyone else's.</summary>
    public const string HostVariable = "FLORIMBLE_TEST_HOST";

    private const int SigKill = 9;
    private const int SigTerm = 15;

    private readonly Process _process;
    private readonly bool _terminate;
    private readonly OutputLines _out = new();
    private readonly OutputLines _err = new();
    private readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ChildProcess(Process process, string commandLine, bool terminate)
    {
        _process = process;
        CommandLine = commandLine;
        _terminate = terminate;
    }

    /// <summary>The command as a shell would take it, for messages.</summary>
    public string CommandLine { get; }

    public int Id { get; private set; }

    public bool HasExited => _exited.Task.IsCompleted;

    /// <summary>
    /// Starts <paramref name="program"/>. <paramref name="environment"/> adds to the test host's
    /// (a null value removes a variable). With <paramref name="terminate"/> it is asked to stop
    /// with SIGTERM first, as an X server wants in order to remove its socket; otherwise
    /// it is killed.
    /// </summary>
    public static ChildProcess Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, bool terminate = false)
    {
        string[] argv = [program, .. args];
        var start = new ProcessStartInfo("setsid") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])["setpriv", "--pdeathsig", terminate ? "TERM" : "KILL", "--", .. argv])
        {
            start.ArgumentList.Add(a);
        }
        start.Environment[HostVariable] = ThisHost();
        foreach ((string name, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        // The kernel sends the death signal when the thread that started the child ends, not the
        // process: a pool thread that retires would kill it mid-test. This thread outlives the child.
        var started = new TaskCompletionSource<ChildProcess>(TaskCreationOptions.RunContinuationsAsynchronously);
        var parent = new Thread(() =>
        {
            ChildProcess child;
            try
            {
                var process = new Process { StartInfo = start };
                child = new ChildProcess(process, string.Join(' ', argv.Select(Quote)), terminate);
                process.OutputDataReceived += (_, e) => child._out.Add(e.Data);
                process.ErrorDataReceived += (_, e) => child._err.Add(e.Data);
                process.Start();
                child.Id = process.Id;
                process.StandardInput.Close();
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
            }
            catch (Exception e)
            {
                // Thrown on this thread, it would take the test host down: the caller gets it instead.
                started.SetException(e is System.ComponentModel.Win32Exception
                    ? new InvalidOperationException("the window tests need setsid and setpriv (util-linux): " + e.Message, e)
                    : e);
                return;
            }
            started.SetResult(child);
            while (!child._process.WaitForExit(60_000))
            {
            }
            child._exited.SetResult();
        })
        { IsBackground = true, Name = "parent of " + program };
        parent.Start();
        return started.Task.GetAwaiter().GetResult();
    }

    /// <summary>Whether <paramref name="program"/> is on the PATH, for a test that says what to install rather than fail on a missing tool.</summary>
    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, program)));

    /// <summary>
    /// The <paramref name="number"/>th line of standard output (or of standard error) that
    /// <paramref name="match"/> accepts, already written or still to come; null when the stream
    /// ends or the time runs out first.
    /// </summary>
    public async Task<string?> LineAsync(Func<string, bool> match, TimeSpan timeout, bool standardError = false, int number = 1)
    {
        Task<string?> line = (standardError ? _err : _out).Find(match, number);
        return await Task.WhenAny(line, Task.Delay(timeout)) == line ? await line : null;
    }

    /// <summary>
    /// As <see cref="LineAsync"/>, but a line that does not come fails the test with the program's
    /// story so far: <paramref name="what"/> names the line in the message.
    /// </summary>
    public async Task<string> ExpectLineAsync(string what, Func<string, bool> match, TimeSpan timeout, bool standardError = false, int number = 1)
    {
        string? line = await LineAsync(match, timeout, standardError, number);
        Assert.True(line is not null, $"waited {timeout.TotalSeconds:0} s for {what} (number {number}): {Snapshot().Report()}");
        return line;
    }

    /// <summary>What the program has written so far and whether it still runs, for a failure message that cannot wait for its end.</summary>
    public ChildResult Snapshot() =>
        new(CommandLine, HasExited ? _process.ExitCode : 0, null, _out.Text(), _err.Text(), Running: !HasExited);

    /// <summary>Waits for the program to end; past <paramref name="timeout"/> it is killed with its process group.</summary>
    public async Task<ChildResult> WaitAsync(TimeSpan timeout)
    {
        bool timedOut = await Task.WhenAny(_exited.Task, Task.Delay(timeout)) != _exited.Task;
        if (timedOut)
        {
            Signal(SigKill);
            await _exited.Task;
        }
        // What a program wrote just before it ended can still be on its way; a process it left
        // behind may hold the streams open, so this waits only a little.
        await Task.WhenAny(Task.WhenAll(_out.Ended, _err.Ended), Task.Delay(TimeSpan.FromSeconds(5)));
        return new ChildResult(CommandLine, _process.ExitCode, timedOut ? timeout : null, _out.Text(), _err.Text());
    }

    public void Dispose()
    {
        if (!HasExited)
        {
            Signal(_terminate ? SigTerm : SigKill);
            if (!_exited.Task.Wait(TimeSpan.FromSeconds(10)))
            {
                Signal(SigKill);
                _exited.Task.Wait();
            }
        }
        _process.Dispose();
    }

    /// <summary>
    /// Stops what an earlier test host started and could not stop (it died before the kernel took
    /// note of the child): only processes that carry the mark of a host that is gone, never anyone
    /// else's. An X server stopped so removes its socket itself.
    /// </summary>
    public static void StopLeftovers()
    {
        foreach (string folder in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                && HostOf(pid) is string host
                && IsGone(host))
            {
                _ = Kill(pid, SigTerm);
            }
        }
    }

    /// <summary>Whether the test host a mark of <see cref="ThisHost"/> names has ended.</summary>
    public static bool IsGone(string host) =>
        host.Split('.') is [string hostPid, string started]
        && int.TryParse(hostPid, NumberStyles.None, CultureInfo.InvariantCulture, out int hostId)
        && StartTime(hostId) != started;

    /// <summary>The host mark in a process's environment, or null (none, gone, or not ours to read).</summary>
    private static string? HostOf(int pid)
    {
        try
        {
            string prefix = HostVariable + "=";
            return File.ReadAllText($"/proc/{pid}/environ").Split('\0').FirstOrDefault(v => v.StartsWith(prefix, StringComparison.Ordinal))?[prefix.Length..];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>This test host, as the process id and its start time, so a reused process id is not taken for it.</summary>
    public static string ThisHost() => Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." + StartTime(Environment.ProcessId);

    /// <summary>A process's start time in clock ticks since boot, or null when it is gone.</summary>
    public static string? StartTime(int pid)
    {
        try
        {
            // The command name, in parentheses, may hold spaces: the fields are counted after it.
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[19];
        }
        catch (IOException)
        {
            return null;
        }
    }

    /// <summary>Signals the whole process group, while its leader runs: once it is gone, its number may be another's.</summary>
    private void Signal(int signal)
    {
        if (!HasExited)
        {
            _ = Kill(-Id, signal);
        }
    }

    private static string Quote(string arg) =>
        arg.Length > 0 && arg.All(c => char.IsAsciiLetterOrDigit(c) || "-_./:=+,@%".Contains(c, StringComparison.Ordinal))
            ? arg
            : "'" + arg.Replace("'", "'\\''", StringComparison.Ordinal) + "'";

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    /// <summary>The lines of one output stream, and the searches waiting on them.</summary>
    private sealed class OutputLines
    {
        private readonly List<string> _lines = [];
        private readonly List<Search> _searches = [];
        private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task Ended => _ended.Task;

        public void Add(string? line)
        {
            lock (_lines)
            {
                if (line is null)
                {
                    _searches.ForEach(s => s.Found.TrySetResult(null));
                    _searches.Clear();
                    _ended.TrySetResult();
                    return;
                }
                _lines.Add(line);
                _searches.RemoveAll(s => s.Try(line));
            }
        }

        public Task<string?> Find(Func<string, bool> match, int number)
        {
            lock (_lines)
            {
                var search = new Search(match, number);
                foreach (string line in _lines)
                {
                    if (search.Try(line))
                    {
                        return search.Found.Task;
                    }
                }
                if (_ended.Task.IsCompleted)
                {
                    return Task.FromResult<string?>(null);
                }
                _searches.Add(search);
                return search.Found.Task;
            }
        }

        public string Text()
        {
            lock (_lines)
            {
                return string.Join('\n', _lines);
            }
        }

        /// <summary>A wait for the <c>Left</c>th line still to match.</summary>
        private sealed class Search(Func<string, bool> match, int left)
        {
            public TaskCompletionSource<string?> Found { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

            /// <summary>Whether the search is over; a search that throws ends with its exception, never in the reading thread, which would take the host down.</summary>
            public bool Try(string line)
            {
                try
                {
                    return match(line) && --left == 0 && Found.TrySetResult(line);
                }
                catch (Exception e)
                {
                    return Found.TrySetException(e);
                }
            }
        }
    }
}

/// <summary>How a child program ended, and what it wrote.</summary>
/// <param name="TimedOut">The time it was given, when it ran past it and was killed.</param>
/// <param name="Running">Taken while the program still ran (<see cref="ChildProcess.Snapshot"/>): there is no exit code yet.</param>
internal sealed record ChildResult(string CommandLine, int ExitCode, TimeSpan? TimedOut, string StandardOutput, string StandardError, bool Running = false)
{
    /// <summary>How many last lines of each stream a failure message shows.</summary>
    private const int TailLines = 60;

    /// <summary>Fails the test with the whole story unless the program ended by itself with <paramref name="expected"/>.</summary>
    /// <param name="besides">More of the story, for example of the game a failed tool acted on.</param>
    public ChildResult AssertExit(int expected = 0, string besides = "")
    {
        Assert.True(TimedOut is null && !Running && ExitCode == expected, $"expected exit {expected}: " + Report() + besides);
        return this;
    }

    /// <summary>The command line, how it ended (exit code, signal or timeout) and the last lines of both streams.</summary>
    public string Report() =>
        $"{CommandLine}\n{Ending()}\n{Tail("standard error", StandardError)}\n{Tail("standard output", StandardOutput)}";

    public override string ToString() => Report();

    private string Ending()
    {
        if (Running)
        {
            return "still running";
        }
        if (TimedOut is TimeSpan t)
        {
            return $"ran past its {t.TotalSeconds:0} s and was killed";
        }
        // The runtime reports a death by signal N as exit 128 + N, as a shell does.
        return ExitCode > 128 && ExitCode < 160
            ? $"exit {ExitCode}: killed by signal {ExitCode - 128}{SignalName(ExitCode - 128)}"
            : $"exit {ExitCode}";
    }

    private static string SignalName(int signal) => signal switch
    {
        4 => " (SIGILL)",
        6 => " (SIGABRT)",
        7 => " (SIGBUS)",
        8 => " (SIGFPE)",
        9 => " (SIGKILL)",
        11 => " (SIGSEGV)",
        13 => " (SIGPIPE)",
        15 => " (SIGTERM)",
        _ => "",
    };

    private static string Tail(string name, string text)
    {
        string[] lines = text.Length == 0 ? [] : text.Split('\n');
        if (lines.Length <= TailLines)
        {
            return $"--- {name} ({lines.Length} lines) ---\n{text}";
        }
        return $"--- {name} (the last {TailLines} of {lines.Length} lines) ---\n{string.Join('\n', lines[^TailLines..])}";
    }
}
