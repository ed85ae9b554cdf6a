using System.Buffers.Binary;

/// <summary>
/// Gamepads for a window test where there is no real one: fakepad.c, built in the rig's folder
/// with the system's C compiler and preloaded into the program, shows the window library a folder
/// of the rig's own as /dev/input. A pad is plugged in by making a named pipe there, pulled out by
/// removing it; what a test writes into the pipe is what the pad reports, as the kernel would.
/// </summary>
internal sealed class FakePad
{
    public const int BtnSouth = 0x130;
    public const int BtnEast = 0x131;
    public const int BtnNorth = 0x133;
    public const int BtnWest = 0x134;
    public const int BtnTl = 0x136;
    public const int BtnTr = 0x137;
    public const int BtnSelect = 0x13a;
    public const int BtnStart = 0x13b;
    public const int AbsX = 0x00;
    public const int AbsY = 0x01;
    public const int AbsHat0X = 0x10;
    public const int AbsHat0Y = 0x11;

    private const ushort EvSyn = 0;
    private const ushort EvKey = 1;
    private const ushort EvAbs = 3;

    private static readonly Lazy<string?> s_problem = new(() =>
        ChildProcess.OnPath("cc")
            ? null
            : "skipped: no C compiler (cc) to build the stand-in gamepad (apt-get install gcc libc6-dev)");

    private readonly WindowRig _rig;

    private FakePad(WindowRig rig, string library)
    {
        _rig = rig;
        Environment = new Dictionary<string, string?> { ["LD_PRELOAD"] = library, ["FAKE_PAD_DIR"] = rig.PathOf("input") };
    }

    /// <summary>Why the machine cannot have a stand-in pad, or null.</summary>
    public static string? Problem => s_problem.Value;

    /// <summary>What a program started with the pads must have in its environment.</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; }

    /// <summary>Builds the stand-in in the rig's folder; no pad is plugged in yet.</summary>
    public static async Task<FakePad> BuildAsync(WindowRig rig)
    {
        string library = rig.PathOf("fakepad.so");
        string source = Path.Combine(AppContext.BaseDirectory, "Window", "FakePad", "fakepad.c");
        (await rig.RunAsync("cc", ["-shared", "-fPIC", "-O2", "-o", library, source, "-ldl"], TimeSpan.FromMinutes(1))).AssertExit(0);
        Directory.CreateDirectory(rig.PathOf("input"));
        return new FakePad(rig, library);
    }

    /// <summary>Plugs pad N in: the window library sees it at once.</summary>
    public async Task<Device> PlugAsync(int n)
    {
        string path = _rig.PathOf("input", "event" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        (await _rig.RunAsync("mkfifo", [path], TimeSpan.FromSeconds(30))).AssertExit(0);
        // Opened for reading too, so the write end never waits for the game to open the pipe.
        return new Device(path, new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0));
    }

    /// <summary>One plugged-in pad.</summary>
    internal sealed class Device : IDisposable
    {
        private readonly string _path;
        private readonly FileStream _pipe;

        public Device(string path, FileStream pipe)
        {
            _path = path;
            _pipe = pipe;
        }

        /// <summary>A button goes down (true) or up, as one report.</summary>
        public void Button(int code, bool down) => Report(EvKey, code, down ? 1 : 0);

        /// <summary>An axis moves: a stick from -32768 to 32767 (y positive downward), the d-pad's hat -1, 0 or 1.</summary>
        public void Axis(int code, int value) => Report(EvAbs, code, value);

        /// <summary>Pulls the pad out.</summary>
        public void Dispose()
        {
            _pipe.Dispose();
            File.Delete(_path);
        }

        private void Report(ushort type, int code, int value)
        {
            // Two input events of 24 bytes: a time the library ignores, type, code, value; then the end of the report.
            byte[] events = new byte[48];
            Write(events.AsSpan(0, 24), type, (ushort)code, value);
            Write(events.AsSpan(24, 24), EvSyn, 0, 0);
            _pipe.Write(events);
        }

        private static void Write(Span<byte> e, ushort type, ushort code, int value)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(e[16..], type);
            BinaryPrimitives.WriteUInt16LittleEndian(e[18..], code);
            BinaryPrimitives.WriteInt32LittleEndian(e[20..], value);
        }
    }
}

/// <summary>A window test that is skipped, with the reason, where no stand-in gamepad can be built.</summary>
public sealed class FakePadFactAttribute : FactAttribute
{
    public FakePadFactAttribute()
    {
        Skip = FakePad.Problem;
    }
}
