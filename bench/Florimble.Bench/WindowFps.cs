using System.Diagnostics;
using System.Globalization;
using Florimble.Engine.Frames;
using Florimble.Engine.Hosting;
using Florimble.Engine.Input;
using Florimble.Engine.Logging;
using Florimble.Raylib;

/// <summary>
/// Frames per second of the level scene in the game's window (a full board, the launcher, the
/// next bubble, the top label and the two buttons), against a bare Raylib-cs loop that draws the
/// same sprites, shapes and glyphs from an equivalent single texture into a render texture of
/// the game's size, scaled into the same window. The two loops take turns of a few seconds in
/// the game's window, at the same frame-rate target, so that a busy machine slows both alike.
/// <code>dotnet run -c Release --project bench/Florimble.Bench -- window-fps [--seconds 2] [--rounds 15] [--warmup 2] [--target 300|0] [--fullscreen]</code>
/// A target of 0 lifts the cap on both sides, which shows what each loop could do. --fullscreen
/// toggles the window to fill the screen (as F11 does) before the warm-up, so the frame is shown larger.
/// </summary>
internal static class WindowFps
{
    private const int Width = 540;
    private const int Height = 960;

    public static int Run(string[] args)
    {
        double seconds = Option(args, "--seconds", 2);
        int rounds = (int)Option(args, "--rounds", 15);
        double warmup = Option(args, "--warmup", 2);
        int target = (int)Option(args, "--target", 300);
        int pictures = Array.IndexOf(args, "--pictures");
        string? pictureFolder = pictures >= 0 && pictures + 1 < args.Length ? args[pictures + 1] : null;
        bool fullscreen = args.Contains("--fullscreen");
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is string problem)
        {
            Console.Error.WriteLine("window-fps: " + problem + " (run it under xvfb-run)");
            return ExitCodes.BadArguments;
        }
        string levelFile = LevelScene.WriteFullLevelFile();
        var log = new MemoryLogSink();
        try
        {
            using GameEngine engine = LevelScene.Open(levelFile, log);
            // The controller asks for 300; a target of 0 asks the window for as many frames as it can give.
            engine.Time.TargetFrameRate = target > 0 ? target : int.MaxValue;
            DrawList list = DrawList.Capture(engine, Width, Height);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"level scene at {Width}x{Height}: {BubbleManager.istance(engine)!.Grid.Count} bubbles on the board; per frame {list.Sprites} world sprites, {list.Images} screen images ({list.Shapes} plain shapes), {list.Texts} texts of {list.Glyphs} glyphs; target {(target > 0 ? target.ToString(CultureInfo.InvariantCulture) : "none")} fps"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{rounds} rounds of a {seconds:F1} s turn each, game then bare loop, in one window, after {warmup:F1} s of warm-up of each"));
            var run = new FpsRun(engine, list, seconds, rounds, warmup, pictureFolder, fullscreen);
            int collections = GC.CollectionCount(0);
            run.Run();
            collections = GC.CollectionCount(0) - collections;
            List<Measure> game = run.Game;
            List<Measure> bare = run.Bare;
            for (int i = 0; i < game.Count; i++)
            {
                Measure g = game[i];
                Measure b = bare[i];
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {i + 1,2}: game {g.Fps,6:F1} fps (logic {g.LogicMs:F3} ms, draw submission {g.DrawMs:F3} ms, present and wait {g.RestMs:F3} ms), bare {b.Fps,6:F1} fps (draw submission {b.DrawMs:F3} ms, present and wait {b.RestMs:F3} ms), ratio {g.Fps / b.Fps:F3}"));
            }
            double gameFps = game.Sum(m => m.Frames) / game.Sum(m => m.Seconds);
            double bareFps = bare.Sum(m => m.Frames) / bare.Sum(m => m.Seconds);
            double[] ratios = [.. game.Zip(bare, (g, b) => g.Fps / b.Fps).Order()];
            double gameCpu = game.Sum(m => (m.LogicMs + m.DrawMs) * m.Frames) / game.Sum(m => m.Frames);
            double bareCpu = bare.Sum(m => m.DrawMs * m.Frames) / bare.Sum(m => m.Frames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"all rounds: game {gameFps:F1} fps, bare loop {bareFps:F1} fps, ratio {gameFps / bareFps:F3}; round ratios {ratios[0]:F3} .. {ratios[^1]:F3}, median {ratios[ratios.Length / 2]:F3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"work before the present, per frame: game {gameCpu:F3} ms (logic and draw submission), bare loop {bareCpu:F3} ms (draw submission); garbage collections during the run: {collections}"));
            foreach (MemoryLogSink.Line line in log.Lines.Where(l => l.Level != LogLevel.Info).DistinctBy(l => l.Message).Take(10))
            {
                Console.WriteLine("game log: " + Log.LevelText(line.Level) + " " + line.Message);
            }
            return 0;
        }
        finally
        {
            File.Delete(levelFile);
        }
    }

    private static double Option(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    internal readonly record struct Measure(long Frames, double Seconds, double LogicMs, double DrawMs, double RestMs)
    {
        public double Fps => Frames / Seconds;
    }

    /// <summary>
    /// One run of the game's own window host. Its turns are counted from the frame-ended event;
    /// when a turn is over the bare loop takes the window for a turn of its own (inside that
    /// event, before the game presents its next frame), and the game's next turn starts counting
    /// one frame later, so that no turn is charged with the other's present.
    /// </summary>
    private sealed class FpsRun(GameEngine engine, DrawList list, double seconds, int rounds, double warmup, string? pictureFolder, bool fullscreen)
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly FrameProbe _probe = new();
        private RunLoop? _loop;
        private BareLoop? _bare;
        private bool _warm;
        private bool _counting;
        private long _frames;
        private double _turnStart;

        public List<Measure> Game { get; } = new();

        public List<Measure> Bare { get; } = new();

        public void Run()
        {
            _loop = new RunLoop(engine, null, null, stopOnFault: false);
            engine.FrameEnded += OnFrameEnded;
            try
            {
                int exit = WindowHost.Run(engine, _loop, null, new WindowOptions(), Console.Error);
                if (exit != ExitCodes.Done || Game.Count < rounds)
                {
                    throw new InvalidOperationException("the game's window did not run to the end (exit " + exit.ToString(CultureInfo.InvariantCulture) + ")");
                }
            }
            finally
            {
                engine.FrameEnded -= OnFrameEnded;
                _probe.Unwrap(engine);
            }
        }

        private void OnFrameEnded()
        {
            _probe.Wrap(engine, _clock);
            double now = _clock.Elapsed.TotalSeconds;
            if (!_warm)
            {
                if (fullscreen && !Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode))
                {
                    Raylib_cs.Raylib.ToggleBorderlessWindowed();
                }
                if (now < warmup)
                {
                    return;
                }
                if (pictureFolder is not null)
                {
                    // The game's frame texture is its renderer's; reflection reaches it without widening the back-end.
                    Directory.CreateDirectory(pictureFolder);
                    object renderer = _probe.Inner!;
                    var frame = (Raylib_cs.RenderTexture2D)renderer.GetType().GetProperty("Target")!.GetValue(renderer)!;
                    BareLoop.SaveTarget(frame, Path.Combine(pictureFolder, "game.png"));
                }
                _bare = new BareLoop(list);
                _bare.RunTurn(warmup);
                if (pictureFolder is not null)
                {
                    _bare.SaveFrame(Path.Combine(pictureFolder, "bare.png"));
                }
                _warm = true;
                _counting = false;
                return;
            }
            if (!_counting)
            {
                // The frame that presents after a bare turn is not counted; counting starts at its end.
                _counting = true;
                _frames = 0;
                _turnStart = now;
                _probe.Reset();
                return;
            }
            _frames++;
            if (now - _turnStart < seconds)
            {
                return;
            }
            double s = now - _turnStart;
            double logic = _probe.LogicMs(_frames);
            double draw = _probe.DrawMs(_frames);
            Game.Add(new Measure(_frames, s, logic, draw, (1000.0 * s / _frames) - logic - draw));
            Bare.Add(_bare!.RunTurn(seconds));
            _counting = false;
            if (Game.Count == rounds)
            {
                _bare.Dispose();
                _bare = null;
                _loop!.Stop();
            }
        }
    }

    /// <summary>
    /// Times the game's frame from outside: the input sampling that opens it, the draw call within
    /// it and the frame-ended event that closes it, by standing in for the window's input source
    /// and renderer (each handing on to the real one).
    /// </summary>
    private sealed class FrameProbe : IInputSource, IFrameRenderer
    {
        private Stopwatch? _clock;
        private IInputSource? _input;
        private IFrameRenderer? _renderer;
        private long _frameStart;
        private long _frameTicks;
        private long _drawTicks;

        public void Wrap(GameEngine engine, Stopwatch clock)
        {
            _clock = clock;
            if (!ReferenceEquals(engine.InputSource, this))
            {
                _input = engine.InputSource;
                engine.InputSource = this;
            }
            if (!ReferenceEquals(engine.Renderer, this))
            {
                _renderer = engine.Renderer;
                engine.Renderer = this;
            }
            if (_frameStart != 0)
            {
                _frameTicks += clock.ElapsedTicks - _frameStart;
            }
        }

        public void Unwrap(GameEngine engine)
        {
            if (ReferenceEquals(engine.InputSource, this))
            {
                engine.InputSource = null;
            }
            if (ReferenceEquals(engine.Renderer, this))
            {
                engine.Renderer = null;
            }
        }

        public IFrameRenderer? Inner => _renderer;

        public void Reset()
        {
            _frameTicks = 0;
            _drawTicks = 0;
        }

        public double LogicMs(long frames) => (_frameTicks - _drawTicks) * 1000.0 / Stopwatch.Frequency / frames;

        public double DrawMs(long frames) => _drawTicks * 1000.0 / Stopwatch.Frequency / frames;

        public void Sample(InputState state)
        {
            _frameStart = _clock!.ElapsedTicks;
            _input?.Sample(state);
        }

        public void Draw(GameEngine engine)
        {
            long start = _clock!.ElapsedTicks;
            _renderer?.Draw(engine);
            _drawTicks += _clock.ElapsedTicks - start;
        }
    }
}
