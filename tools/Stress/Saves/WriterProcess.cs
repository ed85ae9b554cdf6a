using System.Diagnostics;
using System.Globalization;

namespace Stress;

/// <summary>
/// A <see cref="SaveWriter"/> running as a process of its own, optionally behind a wrapper
/// (strace, unshare): its acknowledgements and log lines are collected as they come.
/// </summary>
public sealed class WriterProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _log = new();
    private readonly object _gate = new();
    private int _lastAck;
    private int _acks;
    private string? _closing;
    private int _longestCommitMs;

    private WriterProcess(Process process)
    {
        _process = process;
    }

    /// <summary>Starts "wrapper... dotnet Stress.dll crash writer DIR writerArgs...".</summary>
    public static WriterProcess Start(IEnumerable<string> wrapper, string dir, params string[] writerArgs)
    {
        var info = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        List<string> line = [.. wrapper, DotnetHost(), typeof(SaveWriter).Assembly.Location, "crash", SaveWriter.Command, dir, .. writerArgs];
        info.FileName = line[0];
        foreach (string arg in line.Skip(1))
        {
            info.ArgumentList.Add(arg);
        }
        var process = new Process { StartInfo = info };
        var writer = new WriterProcess(process);
        process.OutputDataReceived += (_, e) => writer.OnOutput(e.Data);
        process.ErrorDataReceived += (_, e) => writer.OnLog(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return writer;
    }

    public int Pid => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>The frame of the last commit that returned with nothing unsaved.</summary>
    public int LastAck
    {
        get
        {
            lock (_gate)
            {
                return _lastAck;
            }
        }
    }

    public int Acks
    {
        get
        {
            lock (_gate)
            {
                return _acks;
            }
        }
    }

    /// <summary>The longest a frame's commit took, in milliseconds, once the writer has stopped.</summary>
    public int LongestCommitMs
    {
        get
        {
            lock (_gate)
            {
                return _longestCommitMs;
            }
        }
    }

    /// <summary>"closed N" or "unsaved N" once the writer has closed its store, else null.</summary>
    public string? Closing
    {
        get
        {
            lock (_gate)
            {
                return _closing;
            }
        }
    }

    public List<string> LogLines()
    {
        lock (_gate)
        {
            return [.. _log];
        }
    }

    public int CountLog(string text) => LogLines().Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until <paramref name="done"/> holds or the process ends; true when it holds.</summary>
    public bool WaitFor(Func<WriterProcess, bool> done, int timeoutMs = 60_000)
    {
        for (int waited = 0; waited < timeoutMs; waited++)
        {
            if (done(this))
            {
                return true;
            }
            if (_process.HasExited)
            {
                _process.WaitForExit();
                return done(this);
            }
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>SIGKILL to the process itself (not to a wrapper: a traced child would live on).</summary>
    public void Kill() => _process.Kill(entireProcessTree: false);

    public void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    public void CloseInput() => _process.StandardInput.Close();

    /// <summary>Waits for the end and returns the exit code (137 for a SIGKILL through strace, -1 on timeout).</summary>
    public int WaitForExit(int timeoutMs = 120_000)
    {
        if (!_process.WaitForExit(timeoutMs))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            return -1;
        }
        // The parameterless wait also drains the output and error readers.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    private void OnOutput(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_gate)
        {
            if (line.StartsWith("ack ", StringComparison.Ordinal))
            {
                _lastAck = int.Parse(line.AsSpan(4), CultureInfo.InvariantCulture);
                _acks++;
            }
            else if (line.StartsWith("longest commit ", StringComparison.Ordinal))
            {
                _longestCommitMs = int.Parse(line.AsSpan(15), CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("closed ", StringComparison.Ordinal) || line.StartsWith("unsaved ", StringComparison.Ordinal))
            {
                _closing = line;
            }
        }
    }

    private void OnLog(string? line)
    {
        if (line is null)
        {
            return;
        }
        lock (_gate)
        {
            _log.Add(line);
        }
    }

    /// <summary>The dotnet host that runs this harness (dotnet run and dotnet test name it), else the one on the path.</summary>
    internal static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }
        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
