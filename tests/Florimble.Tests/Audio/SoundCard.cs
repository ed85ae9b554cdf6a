using System.Globalization;

namespace Florimble.Tests.Audio;

/// <summary>
/// A sound server of the test's own with one null sink at a chosen rate, and recorders of what is
/// played into it. The server lives in a folder of its own, so it never meets the user's server
/// or another test's; everything it starts is stopped on disposal, also when a test fails.
/// </summary>
internal sealed class SoundCard : IDisposable
{
    private const string Sink = "florimble";

    private readonly string _folder;
    private readonly ChildProcess _server;
    private readonly List<ChildProcess> _recorders = new();
    private ChildProcess? _hum;

    private SoundCard(string folder, ChildProcess server, int rate)
    {
        _folder = folder;
        _server = server;
        Rate = rate;
    }

    public int Rate { get; }

    /// <summary>Why this machine cannot play and record, or null when it can.</summary>
    public static string? Missing { get; } = FindMissing();

    /// <summary>What a client needs in its environment to play into this sink.</summary>
    public IReadOnlyDictionary<string, string?> ClientEnvironment => new Dictionary<string, string?>
    {
        ["PULSE_SERVER"] = "unix:" + Path.Combine(_folder, "native"),
        ["PULSE_CLIENTCONFIG"] = Path.Combine(_folder, "client.conf"),
        ["PULSE_SINK"] = Sink,
    };

    public static SoundCard Start(int rate)
    {
        string folder = Directory.CreateTempSubdirectory("florimble-sound-").FullName;
        // The server keeps its real-time scheduling, so a busy machine does not starve the sink.
        // A client that cannot reach this server must fail, not start a server of its own. Shared
        // memory stays off: the server (16.1) aborted on an assertion in its shared-memory import
        // when clients came and went.
        File.WriteAllText(Path.Combine(folder, "client.conf"), "autospawn = no\nenable-shm = no\nenable-memfd = no\n");
        ChildProcess server = ChildProcess.Start("pulseaudio",
            [
                "-n", "--daemonize=no", "--system=false", "--exit-idle-time=-1", "--use-pid-file=no", "--disable-shm=yes",
                "--log-target=stderr", "--log-level=error",
                "-L", $"module-null-sink sink_name={Sink} rate={rate.ToString(CultureInfo.InvariantCulture)}",
                "-L", $"module-native-protocol-unix socket={Path.Combine(folder, "native")} auth-anonymous=1",
            ],
            new Dictionary<string, string?>
            {
                ["HOME"] = folder,
                ["XDG_RUNTIME_DIR"] = folder,
                ["PULSE_RUNTIME_PATH"] = Path.Combine(folder, "run"),
                ["PULSE_STATE_PATH"] = Path.Combine(folder, "state"),
                ["PULSE_CONFIG_PATH"] = Path.Combine(folder, "config"),
            },
            terminate: true);
        var card = new SoundCard(folder, server, rate);
        DateTime giveUp = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!File.Exists(Path.Combine(folder, "native")))
        {
            if (server.HasExited || DateTime.UtcNow > giveUp)
            {
                ChildResult ended = server.WaitAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
                card.Dispose();
                throw new InvalidOperationException("the sound server did not start: " + ended.Report());
            }
            Thread.Sleep(20);
        }
        // A null sink with nothing playing into it records less than real time (two seconds of
        // three, here); an endless silent stream keeps it running.
        card._hum = ChildProcess.Start("pacat",
            ["--playback", "--raw", "--format=s16le", "--channels=2", "--rate=" + rate.ToString(CultureInfo.InvariantCulture), "/dev/zero"],
            card.ClientEnvironment);
        return card;
    }

    /// <summary>
    /// Records the sink into <paramref name="file"/> (WAV, 16-bit stereo at the sink's rate) until
    /// the result is disposed. Returns once the recording runs: a player started before the
    /// recorder's stream flowed left recordings that began only at its first sound and lost most of
    /// the silence after it.
    /// </summary>
    public IDisposable Record(string file)
    {
        // Asked to stop, the recorder closes its file.
        ChildProcess recorder = ChildProcess.Start("parec",
            [
                "--latency-msec=20", "-d", Sink + ".monitor", "--file-format=wav", "--format=s16le", "--channels=2",
                "--rate=" + Rate.ToString(CultureInfo.InvariantCulture), file,
            ],
            ClientEnvironment,
            terminate: true);
        _recorders.Add(recorder);
        long running = 44 + (Rate * 4L / 10);
        DateTime giveUp = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!File.Exists(file) || new FileInfo(file).Length < running)
        {
            if (recorder.HasExited || DateTime.UtcNow > giveUp)
            {
                throw new InvalidOperationException("the recorder did not start: " + recorder.WaitAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult().Report());
            }
            Thread.Sleep(20);
        }
        return new Recorder(this, recorder);
    }

    public void Dispose()
    {
        foreach (ChildProcess recorder in _recorders)
        {
            recorder.Dispose();
        }
        _recorders.Clear();
        _hum?.Dispose();
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static string? FindMissing()
    {
        string[] missing = [.. new[] { "pulseaudio", "parec", "pacat" }.Where(tool => !ChildProcess.OnPath(tool))];
        return missing.Length == 0 ? null : $"needs {string.Join(" and ", missing)} (apt-get install pulseaudio pulseaudio-utils)";
    }

    private sealed class Recorder(SoundCard card, ChildProcess recorder) : IDisposable
    {
        public void Dispose()
        {
            if (card._recorders.Remove(recorder))
            {
                recorder.Dispose();
            }
        }
    }
}

/// <summary>A fact that is skipped, with the reason, where the machine has no sound server to record.</summary>
public sealed class SoundCardFactAttribute : FactAttribute
{
    public SoundCardFactAttribute()
    {
        Skip = SoundCard.Missing;
    }
}

/// <summary>
/// A check that records minutes of music: run by hand (FLORIMBLE_LISTEN_LONG=1), skipped otherwise.
/// </summary>
public sealed class LongListeningFactAttribute : FactAttribute
{
    public LongListeningFactAttribute()
    {
        Skip = SoundCard.Missing
            ?? (Environment.GetEnvironmentVariable("FLORIMBLE_LISTEN_LONG") == "1" ? null : "records two minutes of music: run with FLORIMBLE_LISTEN_LONG=1");
    }
}
