using System.Diagnostics;
using System.Globalization;
using Florimble.Engine;
using Florimble.Engine.Frames;
using Florimble.Engine.Hosting;
using Florimble.Engine.Input;
using Florimble.Engine.Logging;
using Florimble.Engine.Rendering;
using Florimble.Engine.Services.Desktop;
using Florimble.Engine.Storage;
using Florimble.Raylib;
using Rl = Raylib_cs.Raylib;

/// <summary>
/// Frames per second of a scene in the game's window, against a bare Raylib-cs loop that draws the
/// same sprites, shapes and glyphs from an equivalent single texture into a render texture of
/// the game's size, scaled into the same window, every frame. The two loops take turns of a few
/// seconds in the game's window, at the same frame-rate target, so that a busy machine slows both alike.
/// <code>dotnet run -c Release --project bench/Florimble.Bench -- window-fps [--scene level|start] [--seconds 2] [--rounds 15] [--warmup 2] [--target 300|0] [--fullscreen] [--moving|--whole] [--pictures DIR]</code>
/// The scenes: "level", a level in play (a full board, the launcher, the next bubble, the top label
/// and the two buttons, with a finger held on the screen sweeping the aim every frame, so the
/// launcher turns); "start", the start screen as a player finds it. A target of 0 lifts the cap on
/// both sides, which shows what each loop could do. --fullscreen toggles the window to fill the
/// screen (as F11 does) before the warm-up, so the frame is shown larger. --moving moves every
/// bubble of the level's board by half a pixel each frame, back and forth, as the arcade's field
/// moves when it descends. --whole makes every frame of the game differ from the last everywhere
/// (the camera's clear colour, hidden under the background, changes each frame), so the game
/// draws each frame whole from nothing: its worst case.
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
        string? pictureFolder = Text(args, "--pictures");
        string scene = Text(args, "--scene") ?? "level";
        bool fullscreen = args.Contains("--fullscreen");
        bool whole = args.Contains("--whole");
        bool moving = args.Contains("--moving");
        if (scene is not ("level" or "start") || (moving && (whole || scene != "level")))
        {
            Console.Error.WriteLine("window-fps: --scene is level or start, and --moving (the level only) does not go with --whole");
            return ExitCodes.BadArguments;
        }
        if (DisplayCheck.Problem(Environment.GetEnvironmentVariable) is string problem)
        {
            Console.Error.WriteLine("window-fps: " + problem + " (run it under xvfb-run)");
            return ExitCodes.BadArguments;
        }
        string? levelFile = scene == "level" ? LevelScene.WriteFullLevelFile() : null;
        var log = new MemoryLogSink();
        try
        {
            using GameEngine engine = levelFile is null ? OpenStartScreen(log) : LevelScene.Open(levelFile, log);
            Console.WriteLine(levelFile is null
                ? "scene: the start screen, idle"
                : string.Create(CultureInfo.InvariantCulture, $"scene: a level in play, {BubbleManager.istance(engine)!.Grid.Count} bubbles on the board, a held finger sweeping the aim every frame"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{rounds} rounds of a {seconds:F1} s turn each, game then bare loop, in one window, after {warmup:F1} s of warm-up of each; target {(target > 0 ? target.ToString(CultureInfo.InvariantCulture) : "none")} fps on both{(whole ? "; the game draws every frame whole" : moving ? "; every bubble of the board moves every frame" : "")}"));
            IInputSource? finger = levelFile is null ? null : new HeldFinger(engine);
            Action<GameEngine>? change = whole ? ChangeClearColour() : moving ? MoveBoard() : null;
            // The play steps at the controller's 300 a second; the target paces the drawing, and 0 asks for as many frames as the window can give.
            var run = new FpsRun(engine, finger, change, seconds, rounds, warmup, pictureFolder, fullscreen, target > 0 ? target : 100_000);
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
                    $"round {i + 1,2}: game {g.Fps,6:F1} fps (logic {g.LogicMs:F3} ms, draw submission {g.DrawMs:F3} ms, present and wait {g.RestMs:F3} ms, processor {g.CpuMs:F2} ms), bare {b.Fps,6:F1} fps (draw submission {b.DrawMs:F3} ms, present and wait {b.RestMs:F3} ms, processor {b.CpuMs:F2} ms), ratio {g.Fps / b.Fps:F3}"));
            }
            double gameFps = game.Sum(m => m.Frames) / game.Sum(m => m.Seconds);
            double bareFps = bare.Sum(m => m.Frames) / bare.Sum(m => m.Seconds);
            double[] ratios = [.. game.Zip(bare, (g, b) => g.Fps / b.Fps).Order()];
            double gameCpu = game.Sum(m => (m.LogicMs + m.DrawMs) * m.Frames) / game.Sum(m => m.Frames);
            double bareCpu = bare.Sum(m => m.DrawMs * m.Frames) / bare.Sum(m => m.Frames);
            double gameProcessor = game.Sum(m => m.CpuMs * m.Frames) / game.Sum(m => m.Frames);
            double bareProcessor = bare.Sum(m => m.CpuMs * m.Frames) / bare.Sum(m => m.Frames);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"all rounds: game {gameFps:F1} fps, bare loop {bareFps:F1} fps, ratio {gameFps / bareFps:F3}; round ratios {ratios[0]:F3} .. {ratios[^1]:F3}, median {ratios[ratios.Length / 2]:F3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"work before the present, per frame: game {gameCpu:F3} ms (logic and draw submission), bare loop {bareCpu:F3} ms (draw submission); garbage collections during the run: {collections}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"processor time a frame, all threads of the process: game {gameProcessor:F2} ms, bare loop {bareProcessor:F2} ms, ratio {gameProcessor / bareProcessor:F3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"game frames that drew anything: {run.DrawnShare:P1}; pixels drawn a frame: {run.DrawnPixels:P1} of the frame texture; allocated by the renderer a frame: {run.DrawBytes:F1} B"));
            foreach (MemoryLogSink.Line line in log.Lines.Where(l => l.Level != LogLevel.Info).DistinctBy(l => l.Message).Take(10))
            {
                Console.WriteLine("game log: " + Log.LevelText(line.Level) + " " + line.Message);
            }
            return 0;
        }
        finally
        {
            if (levelFile is not null)
            {
                File.Delete(levelFile);
            }
        }
    }

    /// <summary>A fresh engine, as a launch makes it, on the start screen, settled for a few frames.</summary>
    private static GameEngine OpenStartScreen(ILogSink log)
    {
        var engine = new GameEngine(new EngineSetup
        {
            Seed = 1,
            ScreenWidth = Width,
            ScreenHeight = Height,
            Preferences = _ => new MemoryPreferenceStore(),
            LogSinks = [log],
        });
        engine.Game.Services.Install(GameSettings.Defaults, new NoUrlOpener(), new MemoryClipboard());
        GameScenes.Register(engine);
        engine.Scenes.LoadNow(SceneList.GameLevel);
        for (int i = 0; i < 5; i++)
        {
            engine.RunFrame(1f / 300f);
        }
        return engine;
    }

    /// <summary>A step of one in 255 in the blue of a colour that the background covers: every pixel is drawn, none changes.</summary>
    private static Action<GameEngine> ChangeClearColour()
    {
        bool odd = false;
        return engine =>
        {
            Camera camera = engine.MainCamera!;
            Color c = camera.backgroundColor;
            camera.backgroundColor = c with { B = odd ? c.B - (1f / 255f) : c.B + (1f / 255f) };
            odd = !odd;
        };
    }

    /// <summary>Half a pixel up, then back down: every bubble of the board is drawn somewhere new each frame.</summary>
    private static Action<GameEngine> MoveBoard()
    {
        bool odd = false;
        return engine =>
        {
            float step = (odd ? -0.5f : 0.5f) * engine.MainCamera!.UnitsPerPixel(engine.Input.ScreenHeight);
            BubbleGrid grid = BubbleManager.istance(engine)!.Grid;
            for (int row = 0; row < G.rows; row++)
            {
                for (int col = 0; col < G.cols; col++)
                {
                    if (grid.Get(row, col) is Bubble b)
                    {
                        b.Transform.Position += new System.Numerics.Vector3(0f, step, 0f);
                    }
                }
            }
            odd = !odd;
        };
    }

    private static string? Text(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    internal static double Option(string[] args, string name, double fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? double.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <param name="CpuMs">The process's processor time a frame, all its threads (the software renderer's too).</param>
    internal readonly record struct Measure(long Frames, double Seconds, double LogicMs, double DrawMs, double RestMs, double CpuMs)
    {
        /// <summary>The processor time of a frame's turn so far, in milliseconds, to subtract from at its end.</summary>
        public static double CpuNow => Environment.CpuUsage.TotalTime.TotalMilliseconds;

        public double Fps => Frames / Seconds;
    }

    /// <summary>
    /// One run of the game's own window host. Its turns are counted from the frame-ended event;
    /// when a turn is over the bare loop takes the window for a turn of its own (inside that
    /// event, before the game presents its next frame), and the game's next turn starts counting
    /// one frame later, so that no turn is charged with the other's present. The bare loop's list
    /// is read from the scene at the end of the warm-up, so it draws what the game shows then.
    /// </summary>
    private sealed class FpsRun(GameEngine engine, IInputSource? finger, Action<GameEngine>? change, double seconds, int rounds, double warmup, string? pictureFolder, bool fullscreen, int maxFps)
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly FrameProbe _probe = new(finger, change);
        private RunLoop? _loop;
        private BareLoop? _bare;
        private bool _warm;
        private bool _counting;
        private long _frames;
        private double _turnStart;
        private (long Frames, long Pixels) _turnDrawn;
        private double _turnCpu;
        private long _countedFrames;
        private long _drawnFrames;
        private double _drawnPixels;
        private double _drawBytes;

        public List<Measure> Game { get; } = new();

        public List<Measure> Bare { get; } = new();

        /// <summary>The share of the game's counted frames that drew anything into the frame texture.</summary>
        public double DrawnShare => _drawnFrames / (double)Math.Max(1, _countedFrames);

        /// <summary>The pixels drawn a counted frame, as a share of the frame texture.</summary>
        public double DrawnPixels => _drawnPixels / Math.Max(1, _countedFrames);

        /// <summary>The bytes the game's renderer allocated a counted frame.</summary>
        public double DrawBytes => _drawBytes / Math.Max(1, _countedFrames);

        public void Run()
        {
            _loop = new RunLoop(engine, null, null, stopOnFault: false);
            engine.FrameEnded += OnFrameEnded;
            try
            {
                int exit = WindowHost.Run(engine, _loop, null, new WindowOptions { MaxFps = maxFps }, Console.Error);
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

        // The game's renderer and its frame texture are the back-end's own; reflection reaches them without widening it.
        private object Renderer => _probe.Inner!;

        private Raylib_cs.RenderTexture2D Frame => (Raylib_cs.RenderTexture2D)Renderer.GetType().GetProperty("Target")!.GetValue(Renderer)!;

        /// <summary>The renderer's count of frames and pixels it drew; a renderer that counts none draws every frame whole.</summary>
        private (long Frames, long Pixels) Drawn =>
            Renderer.GetType().GetProperty("Drawn")?.GetValue(Renderer) is ValueTuple<long, long> drawn ? drawn : (_frames, _frames * Frame.Texture.Width * Frame.Texture.Height);

        private void OnFrameEnded()
        {
            _probe.Wrap(engine, _clock);
            // Several steps of the play run for each drawn frame; the turn counts drawn frames.
            if (!engine.FrameDraws)
            {
                return;
            }
            double now = _clock.Elapsed.TotalSeconds;
            if (!_warm)
            {
                if (fullscreen && !Rl.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode))
                {
                    Rl.ToggleBorderlessWindowed();
                }
                if (now < warmup)
                {
                    return;
                }
                DrawList list = DrawList.Capture(engine, Width, Height);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"window {Rl.GetScreenWidth()}x{Rl.GetScreenHeight()}{(fullscreen ? " fullscreen" : "")}, game frame drawn at {Frame.Texture.Width}x{Frame.Texture.Height}, bare loop's at {Width}x{Height}; per frame {list.Sprites} world sprites, {list.Images} screen images ({list.Shapes} plain shapes), {list.Texts} texts of {list.Glyphs} glyphs"));
                if (pictureFolder is not null)
                {
                    Directory.CreateDirectory(pictureFolder);
                    BareLoop.SaveTarget(Frame, Path.Combine(pictureFolder, "game.png"));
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
                _turnDrawn = Drawn;
                _turnCpu = Measure.CpuNow;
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
            Game.Add(new Measure(_frames, s, logic, draw, (1000.0 * s / _frames) - logic - draw, (Measure.CpuNow - _turnCpu) / _frames));
            _drawBytes += _probe.DrawBytes(1);
            (long drawnFrames, long drawnPixels) = Drawn;
            _countedFrames += _frames;
            _drawnFrames += drawnFrames - _turnDrawn.Frames;
            _drawnPixels += (drawnPixels - _turnDrawn.Pixels) / (double)(Frame.Texture.Width * Frame.Texture.Height);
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
    /// and renderer (each handing on to the real one). It adds the held finger's touch to the
    /// window's input, and makes the scene's <paramref name="change"/> before each frame is drawn.
    /// </summary>
    private sealed class FrameProbe(IInputSource? finger, Action<GameEngine>? change) : IInputSource, IFrameRenderer
    {
        private Stopwatch? _clock;
        private IInputSource? _input;
        private IFrameRenderer? _renderer;
        private long _frameStart;
        private long _frameTicks;
        private long _drawTicks;
        private long _drawBytes;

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
            _drawBytes = 0;
        }

        /// <summary>Bytes the renderer allocated a frame since the last <see cref="Reset"/>.</summary>
        public double DrawBytes(long frames) => _drawBytes / (double)frames;

        public double LogicMs(long frames) => (_frameTicks - _drawTicks) * 1000.0 / Stopwatch.Frequency / frames;

        public double DrawMs(long frames) => _drawTicks * 1000.0 / Stopwatch.Frequency / frames;

        public void Sample(InputState state)
        {
            _frameStart = _clock!.ElapsedTicks;
            _input?.Sample(state);
            finger?.Sample(state);
        }

        public void Draw(GameEngine engine)
        {
            change?.Invoke(engine);
            long start = _clock!.ElapsedTicks;
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            _renderer?.Draw(engine);
            _drawBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
            _drawTicks += _clock.ElapsedTicks - start;
        }
    }
}
