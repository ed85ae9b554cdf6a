using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Florimble.Engine.Hosting;
using Florimble.Raylib;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

/// <summary>
/// The idle start screen's CPU against a bare Raylib-cs loop: the game (the built florimble.dll,
/// a fresh data folder, nothing touched; then a level paused by its menu, as a second figure) and the bare loop (80 sprites of the game's atlas and
/// 5 texts, at 60 frames a second) each run in a window of their own process at 540x960, in
/// turns, and each turn counts the child's user and system seconds over a stretch of wall time
/// after a warm-up. Every thread of the child counts, the software renderer's too; the X server's
/// does not.
/// <code>xvfb-run -a -s "-screen 0 1280x1280x24" dotnet run -c Release --project bench/Florimble.Bench -- window-cpu [--seconds 5] [--rounds 3] [--warmup 3]</code>
/// The screen must be taller than 960 / 0.9, or the game opens its window scaled down.
/// </summary>
internal static class WindowCpu
{
    private const int Width = 540;
    private const int Height = 960;
    private const int Sprites = 80;
    private const int Texts = 5;

    public static int Run(string[] args)
    {
        double seconds = WindowFps.Option(args, "--seconds", 5);
        int rounds = (int)WindowFps.Option(args, "--rounds", 3);
        double warmup = WindowFps.Option(args, "--warmup", 3);
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is string problem)
        {
            Console.Error.WriteLine("window-cpu: " + problem + " (run it under xvfb-run)");
            return ExitCodes.BadArguments;
        }
        string folder = Directory.CreateTempSubdirectory("florimble-window-cpu-").FullName;
        try
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{rounds} rounds of {seconds:F1} s each after {warmup:F1} s of warm-up: the game's idle start screen, the bare loop ({Sprites} sprites, {Texts} texts, 60 fps), a paused level, all {Width}x{Height}; {Environment.ProcessorCount} cores"));
            string paused = Path.Combine(folder, "paused.script");
            File.WriteAllText(paused, "wait 30\nkey Escape\nwait 60000\n");
            double startCpu = 0;
            double pausedCpu = 0;
            double bareCpu = 0;
            double wall = 0;
            for (int round = 1; round <= rounds; round++)
            {
                string data = Path.Combine(folder, "round" + round.ToString(CultureInfo.InvariantCulture));
                double start = Measure(Game(data), warmup, seconds);
                double bare = Measure(Bare(), warmup, seconds);
                double level = Measure(Game(data, "--scene", "MainPlayScene", "--script", paused), warmup, seconds);
                startCpu += start;
                pausedCpu += level;
                bareCpu += bare;
                wall += seconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {round}: start screen {start / seconds:F3} CPU s a wall s, paused level {level / seconds:F3}, bare loop {bare / seconds:F3}; ratios {start / bare:F2} and {level / bare:F2}"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"all rounds: start screen {startCpu / wall:F3} CPU s a wall s, paused level {pausedCpu / wall:F3}, bare loop {bareCpu / wall:F3}; start screen / bare loop {startCpu / bareCpu:F2}, paused level / bare loop {pausedCpu / bareCpu:F2}"));
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The game as a player starts it, its settings, saves and state kept in the run's own folder.</summary>
    private static ProcessStartInfo Game(string folder, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "florimble.dll"));
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(Path.Combine(folder, "data"));
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["XDG_STATE_HOME"] = Path.Combine(folder, "state");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
        return start;
    }

    private static ProcessStartInfo Bare()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(typeof(WindowCpu).Assembly.Location);
        start.ArgumentList.Add("bare-cpu-loop");
        return start;
    }

    /// <summary>CPU seconds the child spends in <paramref name="seconds"/> of wall time after <paramref name="warmup"/>; the child is killed after.</summary>
    private static double Measure(ProcessStartInfo start, double warmup, double seconds)
    {
        using Process child = Process.Start(start)!;
        // Drained, so a chatty child never blocks on a full pipe, and kept for a child that ends early.
        var said = new System.Collections.Concurrent.ConcurrentQueue<string>();
        child.OutputDataReceived += (_, e) => said.Enqueue(e.Data ?? "");
        child.ErrorDataReceived += (_, e) => said.Enqueue(e.Data ?? "");
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(warmup));
            if (child.HasExited)
            {
                throw new InvalidOperationException($"{string.Join(' ', start.ArgumentList)} ended early (exit {child.ExitCode}):\n{string.Join('\n', said.TakeLast(20))}");
            }
            child.Refresh();
            TimeSpan before = child.TotalProcessorTime;
            var clock = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            child.Refresh();
            TimeSpan used = child.TotalProcessorTime - before;
            return used.TotalSeconds * seconds / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }
            child.WaitForExit();
        }
    }

    /// <summary>
    /// The bare loop, in a process of its own: the game's atlas as a plain texture, 80 bubbles in
    /// a grid and 5 lines of the library's own font, drawn straight into the window at 60 frames a
    /// second until the window is closed or the process killed.
    /// </summary>
    public static int RunBareLoop()
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.InitWindow(Width, Height, "bare loop");
        Rl.SetTargetFPS(60);
        Texture2D atlas = Rl.LoadTexture(Path.Combine(AppContext.BaseDirectory, "assets", "atlas.png"));
        Rl.SetTextureFilter(atlas, TextureFilter.Bilinear);
        var bubbles = new Rectangle[8];
        foreach (string line in File.ReadLines(Path.Combine(AppContext.BaseDirectory, "assets", "atlas.txt")))
        {
            string[] p = line.Split(' ');
            if (p.Length == 5 && p[0].StartsWith("bubble_", StringComparison.Ordinal))
            {
                int n = int.Parse(p[0]["bubble_".Length..], CultureInfo.InvariantCulture) - 1;
                bubbles[n] = new Rectangle(
                    int.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture),
                    int.Parse(p[3], CultureInfo.InvariantCulture), int.Parse(p[4], CultureInfo.InvariantCulture));
            }
        }
        var background = new RColor(24, 28, 60, 255);
        string[] lines = [.. Enumerable.Range(1, Texts).Select(i => "Florimble line " + i.ToString(CultureInfo.InvariantCulture))];
        while (!Rl.WindowShouldClose())
        {
            Rl.BeginDrawing();
            Rl.ClearBackground(background);
            for (int i = 0; i < Sprites; i++)
            {
                var dest = new Rectangle(30 + ((i % 8) * 62), 120 + ((i / 8) * 62), 60, 60);
                Rl.DrawTexturePro(atlas, bubbles[i % 8], dest, Vector2.Zero, 0f, RColor.White);
            }
            for (int i = 0; i < Texts; i++)
            {
                Rl.DrawText(lines[i], 40, 780 + (i * 34), 30, RColor.White);
            }
            Rl.EndDrawing();
        }
        Rl.UnloadTexture(atlas);
        Rl.CloseWindow();
        return 0;
    }

}
