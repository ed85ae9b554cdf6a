using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

/// <summary>
/// Start-up of a window run: from the start of the process to the end of its second drawn frame,
/// and the process's peak resident memory, for the game opening its start screen against a bare
/// Raylib-cs loop that opens a window of the same size, loads the same atlas, background and font
/// and draws 80 sprites and 5 texts a frame. Each is a process of its own, started the same way
/// (its executable, no `dotnet run`), in turns, so that a busy machine slows both alike.
/// <code>xvfb-run -a -s "-screen 0 1024x1024x24" dotnet run -c Release --project bench/Florimble.Bench -- window-start [--rounds 15] [--game PATH] [--steps N]</code>
/// The time is read from the child's own line after its second frame (the monotonic clock, which
/// every process of the machine shares), so the exit that follows is not counted (the time from
/// its last frame to the window's closing and to the exit is shown apart); the memory is the
/// child's peak from wait4. --game runs another build of the game (a published folder's
/// executable); the default is the game built beside this bench. The game's window runs fixed
/// steps (300 a second on the start screen), as many a drawn frame as the wall clock has
/// gathered: one in the first frame, at most a quarter of a second's worth (75) in any later one.
/// So the game is run for <see cref="Steps"/> steps (--steps N), the fewest that always reach the
/// end of its second drawn frame; a build from before the fixed steps drew a frame a step (--steps 2).
/// </summary>
internal static class WindowStart
{
    /// <summary>The environment variable that asks the game's window to print the clock after each of its first frames.</summary>
    internal const string StampVariable = "FLORIMBLE_FRAME_STAMPS";

    /// <summary>The first frame's one step, the second's at most 75, and one more, which ends the run in a later frame.</summary>
    internal const int Steps = 1 + 75 + 1;

    public static int Run(string[] args)
    {
        int rounds = (int)Option(args, "--rounds", 15);
        string steps = ((int)Option(args, "--steps", Steps)).ToString(CultureInfo.InvariantCulture);
        string game = Text(args, "--game") ?? Path.Combine(AppContext.BaseDirectory, "florimble");
        string bench = Path.Combine(AppContext.BaseDirectory, "Florimble.Bench");
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine("window-start: no DISPLAY (run it under xvfb-run)");
            return 2;
        }
        if (!File.Exists(game))
        {
            Console.Error.WriteLine("window-start: no game executable at " + game);
            return 2;
        }
        string assets = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(game))!, "assets");
        string? font = BareLoop.FontPath();
        string work = Directory.CreateTempSubdirectory("florimble-start-").FullName;
        // An X server whose last client leaves resets itself, and the next client to connect waits
        // for that (about 50 ms under Xvfb); a desktop always has clients, so one is held open here.
        IntPtr display = Native.XOpenDisplay(null);
        try
        {
            // The game's data, state and settings folders live in the work folder, made by the warm-up as a player's first run makes them.
            var env = new Dictionary<string, string>
            {
                ["XDG_DATA_HOME"] = Path.Combine(work, "data"),
                ["XDG_STATE_HOME"] = Path.Combine(work, "state"),
                ["XDG_CONFIG_HOME"] = Path.Combine(work, "config"),
                // Every frame is stamped, so that the window's closing is timed from the last one.
                [StampVariable] = "1000",
            };
            string[] gameArgs = [game, "--frames", steps];
            string[] bareArgs = [bench, "bare-start", assets, font ?? ""];
            Console.WriteLine($"game: {game} --frames {steps} (its start screen){Environment.NewLine}bare: {bench} bare-start (font {font ?? "built-in"})");
            for (int i = 0; i < 2; i++)
            {
                Spawn(gameArgs, env, work, "warm-up");
                Spawn(bareArgs, env, work, "warm-up");
            }
            var games = new List<Child>();
            var bares = new List<Child>();
            for (int i = 0; i < rounds; i++)
            {
                Child g = Spawn(gameArgs, env, work, "game");
                Child b = Spawn(bareArgs, env, work, "bare");
                games.Add(g);
                bares.Add(b);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {i + 1,2}: game {g.SecondFrame * 1000,6:F0} ms {g.PeakBytes / 1048576.0,6:F1} MB, bare {b.SecondFrame * 1000,6:F0} ms {b.PeakBytes / 1048576.0,6:F1} MB, ratios {g.SecondFrame / b.SecondFrame:F2} and {(double)g.PeakBytes / b.PeakBytes:F2}"));
            }
            double gameTime = Median(games.Select(c => c.SecondFrame));
            double bareTime = Median(bares.Select(c => c.SecondFrame));
            double gameFirst = Median(games.Select(c => c.FirstFrame));
            double bareFirst = Median(bares.Select(c => c.FirstFrame));
            double gamePeak = Median(games.Select(c => (double)c.PeakBytes));
            double barePeak = Median(bares.Select(c => (double)c.PeakBytes));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"medians of {rounds} rounds: second frame drawn at game {gameTime * 1000:F0} ms, bare {bareTime * 1000:F0} ms, ratio {gameTime / bareTime:F2} (first frame {gameFirst * 1000:F0} against {bareFirst * 1000:F0} ms, ratio {gameFirst / bareFirst:F2})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"peak memory: game {gamePeak / 1048576:F1} MB, bare {barePeak / 1048576:F1} MB, ratio {gamePeak / barePeak:F2}; until exit: game {Median(games.Select(c => c.Exit)) * 1000:F0} ms, bare {Median(bares.Select(c => c.Exit)) * 1000:F0} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"from the last frame ({Median(games.Select(c => (double)c.Frames)):F0} drawn by the game, 2 by the bare loop): window closed after game {Median(games.Select(c => c.WindowClosed - c.LastFrame)) * 1000:F0} ms, bare {Median(bares.Select(c => c.WindowClosed - c.LastFrame)) * 1000:F0} ms; process ended after game {Median(games.Select(c => c.Exit - c.LastFrame)) * 1000:F0} ms, bare {Median(bares.Select(c => c.Exit - c.LastFrame)) * 1000:F0} ms"));
            return 0;
        }
        finally
        {
            if (display != IntPtr.Zero)
            {
                _ = Native.XCloseDisplay(display);
            }
            Directory.Delete(work, recursive: true);
        }
    }

    internal static double Median(IEnumerable<double> values)
    {
        double[] sorted = [.. values.Order()];
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>One child's figures: seconds from its start to the end of its first, second and last frames, to its window's closing (NaN when it does not say) and to its exit, its frames and its peak memory.</summary>
    internal readonly record struct Child(double FirstFrame, double SecondFrame, double LastFrame, double WindowClosed, double Exit, int Frames, long PeakBytes);

    /// <summary>
    /// Starts a child with posix_spawn and waits for it with wait4, which gives its peak memory
    /// (System.Diagnostics.Process reaps its children itself and keeps no such figure).
    /// Its output goes to files in <paramref name="work"/>, read once it has ended.
    /// </summary>
    internal static Child Spawn(string[] argv, Dictionary<string, string> extraEnv, string work, string what)
    {
        string stdout = Path.Combine(work, "stdout.txt");
        string stderr = Path.Combine(work, "stderr.txt");
        var environment = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
        foreach ((string key, string value) in extraEnv)
        {
            environment[key] = value;
        }
        IntPtr[] args = [.. argv.Select(Marshal.StringToCoTaskMemUTF8), IntPtr.Zero];
        IntPtr[] envp = [.. environment.Select(kv => Marshal.StringToCoTaskMemUTF8(kv.Key + "=" + kv.Value)), IntPtr.Zero];
        IntPtr actions = Marshal.AllocHGlobal(256);
        try
        {
            Check(Native.posix_spawn_file_actions_init(actions), "posix_spawn_file_actions_init");
            Check(Native.posix_spawn_file_actions_addopen(actions, 1, stdout, Native.WriteCreateTruncate, 420), "addopen");
            Check(Native.posix_spawn_file_actions_addopen(actions, 2, stderr, Native.WriteCreateTruncate, 420), "addopen");
            long start = Stopwatch.GetTimestamp();
            Check(Native.posix_spawn(out int pid, argv[0], actions, IntPtr.Zero, args, envp), "posix_spawn " + argv[0]);
            int waited;
            Native.RUsage usage;
            int status;
            do
            {
                waited = Native.wait4(pid, out status, 0, out usage);
            }
            while (waited < 0 && Marshal.GetLastPInvokeError() == 4);
            long end = Stopwatch.GetTimestamp();
            if (waited != pid)
            {
                throw new InvalidOperationException("wait4 failed: errno " + Marshal.GetLastPInvokeError().ToString(CultureInfo.InvariantCulture));
            }
            string output = File.ReadAllText(stdout) + File.ReadAllText(stderr);
            int exitCode = (status & 0x7f) == 0 ? (status >> 8) & 0xff : -1;
            if (exitCode != 0)
            {
                throw new InvalidOperationException($"{what} run ended with status {status}: {output}");
            }
            long[] stamps = [.. output.Split('\n').Where(l => l.StartsWith("frame-shown ", StringComparison.Ordinal))
                .Select(l => long.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture))];
            if (stamps.Length < 2)
            {
                throw new InvalidOperationException($"{what} run printed no stamps of two frames: {output}");
            }
            double Seconds(long t) => (t - start) / (double)Stopwatch.Frequency;
            double closed = output.Split('\n').FirstOrDefault(l => l.StartsWith("window-closed ", StringComparison.Ordinal)) is string c
                ? Seconds(long.Parse(c.Split(' ')[1], CultureInfo.InvariantCulture))
                : double.NaN;
            return new Child(Seconds(stamps[0]), Seconds(stamps[1]), Seconds(stamps[^1]), closed, Seconds(end), stamps.Length, usage.MaxRssKilobytes * 1024);
        }
        finally
        {
            Native.posix_spawn_file_actions_destroy(actions);
            Marshal.FreeHGlobal(actions);
            foreach (IntPtr p in args.Concat(envp))
            {
                Marshal.FreeCoTaskMem(p);
            }
        }
    }

    private static void Check(int result, string what)
    {
        if (result != 0)
        {
            throw new InvalidOperationException(what + " failed: " + result.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static double Option(string[] args, string name, double fallback) =>
        Text(args, name) is string s ? double.Parse(s, CultureInfo.InvariantCulture) : fallback;

    private static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    internal static class Native
    {
        public const int WriteCreateTruncate = 0x1 | 0x40 | 0x200;

        [StructLayout(LayoutKind.Sequential)]
        public struct RUsage
        {
            public long UserSeconds;
            public long UserMicroseconds;
            public long SystemSeconds;
            public long SystemMicroseconds;
            public long MaxRssKilobytes;
            public long IxRss;
            public long IdRss;
            public long IsRss;
            public long MinFlt;
            public long MajFlt;
            public long NSwap;
            public long InBlock;
            public long OuBlock;
            public long MsgSnd;
            public long MsgRcv;
            public long NSignals;
            public long NVCsw;
            public long NIvCsw;
        }

        [DllImport("libc", SetLastError = true)]
        public static extern int posix_spawn(out int pid, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr fileActions, IntPtr attributes, IntPtr[] argv, IntPtr[] envp);

        [DllImport("libc")]
        public static extern int posix_spawn_file_actions_init(IntPtr actions);

        [DllImport("libc")]
        public static extern int posix_spawn_file_actions_addopen(IntPtr actions, int fd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc")]
        public static extern int posix_spawn_file_actions_destroy(IntPtr actions);

        [DllImport("libX11.so.6")]
        public static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string? name);

        [DllImport("libX11.so.6")]
        public static extern int XCloseDisplay(IntPtr display);

        [DllImport("libc", SetLastError = true)]
        public static extern int wait4(int pid, out int status, int options, out RUsage usage);
    }
}

/// <summary>
/// The bare loop of <see cref="WindowStart"/>, run as a child: a 540x960 window, the atlas and a
/// background as textures, the font at the game's size and glyphs, a render texture of the
/// game's size scaled into the window, 80 sprites and 5 texts, two frames at the game's frame-rate
/// target, then the clock after each frame on standard output.
/// <code>Florimble.Bench bare-start ASSET_FOLDER [FONT_FILE]</code>
/// </summary>
internal static class BareStart
{
    private const int Width = 540;
    private const int Height = 960;

    public static int Run(string[] args)
    {
        string assets = args[0];
        string? fontPath = args.Length > 1 && args[1].Length > 0 ? args[1] : null;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow(Width, Height, "bare");
        Rl.SetTargetFPS(300);
        Texture2D atlas = Rl.LoadTexture(Path.Combine(assets, "atlas.png"));
        Texture2D background = Rl.LoadTexture(Path.Combine(assets, "images", "background_0.png"));
        int[] codepoints = BareLoop.Codepoints();
        Font font = fontPath is null ? Rl.GetFontDefault() : Rl.LoadFontEx(fontPath, 64, codepoints, codepoints.Length);
        RenderTexture2D target = Rl.LoadRenderTexture(Width, Height);
        List<Rectangle> sprites = [.. File.ReadAllLines(Path.Combine(assets, "atlas.txt"))
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Where(p => p.Length == 5 && !p[0].StartsWith('#'))
            .Select(p => new Rectangle(int.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture),
                int.Parse(p[3], CultureInfo.InvariantCulture), int.Parse(p[4], CultureInfo.InvariantCulture)))];
        long[] shown = new long[2];
        for (int frame = 0; frame < 2; frame++)
        {
            Rl.BeginTextureMode(target);
            Rl.ClearBackground(RColor.Black);
            Rl.DrawTexture(background, 0, 0, RColor.White);
            for (int i = 0; i < 80; i++)
            {
                Rectangle src = sprites[i % sprites.Count];
                Rl.DrawTexturePro(atlas, src, new Rectangle(30 + (i % 8 * 62), 120 + (i / 8 * 62), 56, 56), Vector2.Zero, 0f, RColor.White);
            }
            for (int i = 0; i < 5; i++)
            {
                Rl.DrawTextEx(font, "Florimble " + i.ToString(CultureInfo.InvariantCulture), new Vector2(60, 780 + (i * 34)), 30, 0f, RColor.White);
            }
            Rl.EndTextureMode();
            Rl.BeginDrawing();
            Rl.DrawTexturePro(target.Texture, new Rectangle(0, 0, Width, -Height),
                new Rectangle(0, 0, Rl.GetScreenWidth(), Rl.GetScreenHeight()), Vector2.Zero, 0f, RColor.White);
            Rl.EndDrawing();
            shown[frame] = Stopwatch.GetTimestamp();
        }
        Console.WriteLine("frame-shown 1 " + shown[0].ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("frame-shown 2 " + shown[1].ToString(CultureInfo.InvariantCulture));
        Rl.UnloadRenderTexture(target);
        if (fontPath is not null)
        {
            Rl.UnloadFont(font);
        }
        Rl.UnloadTexture(background);
        Rl.UnloadTexture(atlas);
        Rl.CloseWindow();
        Console.WriteLine("window-closed " + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture));
        return 0;
    }
}
