using System.Diagnostics;
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Hosting;
using Florimble.Engine.Input;
using Florimble.Raylib.Audio;
using Florimble.Raylib.Drawing;
using Florimble.Raylib.Input;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Rl = Raylib_cs.Raylib;

namespace Florimble.Raylib;

/// <summary>The open window with everything it owns: the picture sheet, the frame texture, the audio device.</summary>
internal sealed class GameWindow : IDisposable
{
    /// <summary>What is made on other threads while the window opens, besides the sheet.</summary>
    public sealed record Opened(List<Image> Icons, bool Audio)
    {
        /// <summary>Frees what no window took over: the icons' pixels and the audio device.</summary>
        public void Abandon()
        {
            WindowIcon.Free(Icons);
            if (Audio)
            {
                Rl.CloseAudioDevice();
            }
        }
    }

    /// <summary>The window's class name is its title, so it never changes.</summary>
    private const string Title = "Florimble";

    /// <summary>A minimised window draws nothing and looks in on its events this often, which costs next to no CPU.</summary>
    private const int MinimisedWaitMs = 40;

    // Resizable, hidden until its first frame is drawn, and running on while minimised (else the
    // library blocks until the window is restored, deaf to a close request).
    private const ConfigFlags OpenFlags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow;

    private static readonly RColor s_bars = new(14, 14, 18, 255);

    private readonly GameEngine _engine;
    private readonly ScriptRunner? _script;
    private readonly int _width;
    private readonly int _height;
    private readonly PictureSheet _sheet;
    private readonly SceneRenderer _renderer;
    private readonly MouseKeyInput? _input;
    private readonly InputHandOver? _handOver;
    private readonly RaylibAudioDevice? _audio;
    private readonly bool _audioOpen;
    private readonly WindowPlace _place;
    private readonly DrawPace _pace;
    private readonly StepClock _clock = new();
    private Letterbox _view;
    private long _lastFrame;
    private bool _hidden = true;
    private bool _minimised;
    private bool _closed;

    /// <summary>
    /// Takes over the open window for <paramref name="engine"/>, with what was made while it opened:
    /// the picture sheet's pixels, the icons' pixels (freed here) and the audio device, if it opened.
    /// </summary>
    public GameWindow(GameEngine engine, ScriptRunner? script, WindowOptions options, SheetImage sheet, Opened opened)
    {
        _pace = new DrawPace(engine.Log, options.MaxFps);
        _engine = engine;
        _script = script;
        _width = engine.Input.ScreenWidth;
        _height = engine.Input.ScreenHeight;
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(options.MinimumWidth, options.MinimumHeight);
        _place = new WindowPlace(engine.Log, options, _width, _height);
        WindowIcon.Set(opened.Icons, engine.Resources.PathOf("icons"), engine.Log);
        _pace.Start();
        _view = Letterbox.Fit(Rl.GetScreenWidth(), Rl.GetScreenHeight(), _width, _height);

        _sheet = new PictureSheet(engine.Resources, engine.Log, sheet);
        _renderer = new SceneRenderer(_sheet, _width, _height, copyToWindow: !options.Multisampling,
            check: options.Environment("FLORIMBLE_CHECK_FRAMES") == "1" ? engine.Log : null);
        if (opened.Audio)
        {
            _audioOpen = true;
            _audio = new RaylibAudioDevice(engine.Resources, engine.Log);
        }
        else if (options.Audio)
        {
            engine.Log.Warning("audio: no audio device, playing silent");
        }

        // Handed to the engine last, so a failure above leaves it as it was.
        engine.Renderer = _renderer;
        engine.Audio.Device = _audio;
        // A script is the input source then (the run loop set it); the mouse must not fight it.
        // The mouse, keys and gamepads are read once per drawn frame and handed to that frame's steps.
        if (script is null)
        {
            _input = new MouseKeyInput(() => _view);
            _handOver = new InputHandOver(_input, new PadInput(engine.Log));
            engine.InputSource = _handOver;
        }
        else
        {
            // Drawn afresh when taken: the last drawn frame may be some steps older than the script's point.
            script.Screenshots = new FrameScreenshots(
                () =>
                {
                    _renderer.Draw(_engine);
                    return _renderer.Target;
                },
                _width,
                _height);
        }
        _lastFrame = Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Opens the window at the game's screen size, on the calling thread, which then owns its OpenGL
    /// context; false when the display refuses it. A failure that the library would not survive ends
    /// the process through <paramref name="library"/> instead. Vsync is asked for here, as it can
    /// only be asked for at the opening; a player's own frame rate turns it off again.
    /// </summary>
    public static bool OpenWindow(int width, int height, WindowOptions options, LibraryLog library)
    {
        Rl.SetConfigFlags(OpenFlags | ConfigFlags.VSyncHint | (options.Multisampling ? ConfigFlags.Msaa4xHint : 0));
        library.Opening = true;
        Rl.InitWindow(width, height, Title);
        library.Opening = false;
        return Rl.IsWindowReady();
    }

    /// <summary>
    /// The audio device opened (false when it was not asked for or failed), on any thread: it needs
    /// no window, and the sound server's connection takes 15 to 35 ms.
    /// </summary>
    public static bool OpenAudio(WindowOptions options)
    {
        if (!options.Audio)
        {
            return false;
        }
        AlsaMessages.Silence();
        Rl.InitAudioDevice();
        return Rl.IsAudioDeviceReady();
    }

    /// <summary>
    /// One drawn frame: the steps the wall clock has gathered since the last one (the last of them
    /// draws the game into the frame texture), then the texture shown in the window. A minimised
    /// window steps on without drawing, and waits a little instead of showing a frame.
    /// </summary>
    public bool RunFrame(RunLoop loop)
    {
        if (Rl.WindowShouldClose())
        {
            loop.Stop();
            return false;
        }
        bool minimised = Rl.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            _engine.Log.Info(minimised ? "window: minimised" : "window: restored");
            _pace.Restart();
        }
        if (!minimised)
        {
            _place.Track();
            _view = Letterbox.Fit(Rl.GetScreenWidth(), Rl.GetScreenHeight(), _width, _height);
        }
        Texture2D before = _renderer.Target.Texture;
        _renderer.SetOutputSize(_view.Width, _view.Height);
        bool newTarget = _renderer.Target.Texture.Width != before.Width || _renderer.Target.Texture.Height != before.Height;
        // A script's run stays the same whatever the desktop does, so only a player's window reports
        // focus; a desktop may take it away for a moment while fullscreen is switched, which is no leaving.
        // Minimised is away too, whatever the desktop says of the focus.
        if (_script is null && !_hidden && !_place.Settling)
        {
            _engine.ReportFocus(Rl.IsWindowFocused() && !minimised);
        }
        _handOver?.Read();
        long now = Stopwatch.GetTimestamp();
        int rate = StepClock.RateOf(_engine.Time.TargetFrameRate);
        int steps = _clock.Take(Stopwatch.GetElapsedTime(_lastFrame, now).TotalSeconds, rate);
        _lastFrame = now;
        if (!RunSteps(loop, steps, 1f / rate, draw: !minimised, out bool fullscreenKey))
        {
            return false;
        }
        // The Alt+Enter chord never reaches the game.
        if (fullscreenKey | (_input?.TakeFullscreenToggle() ?? false))
        {
            _place.ToggleFullscreen();
        }
        if (minimised)
        {
            Rl.PollInputEvents();
            Thread.Sleep(MinimisedWaitMs);
            return true;
        }
        if (steps == 0 && newTarget)
        {
            // No step drew, and a resized window has a new, empty frame texture: the unchanged game is drawn into it.
            _renderer.Draw(_engine);
        }
        if (_hidden)
        {
            // Shown only now, placed and with its first frame drawn: no black window, no jump from a default place.
            _hidden = false;
            Rl.ClearWindowState(ConfigFlags.HiddenWindow);
        }
        Present();
        _pace.Shown();
        return true;
    }

    /// <summary>Runs the frame's steps, the last one drawing; F11 counts as the game saw it in any step, so a script can press it too.</summary>
    private bool RunSteps(RunLoop loop, int steps, float stepSeconds, bool draw, out bool fullscreenKey)
    {
        fullscreenKey = false;
        for (int i = 0; i < steps; i++)
        {
            if (!loop.Step(stepSeconds, draw && i == steps - 1))
            {
                return false;
            }
            fullscreenKey |= _engine.Input.GetKeyDown(Key.F11);
        }
        return true;
    }

    private void Present()
    {
        Rl.BeginDrawing();
        Letterbox v = _view;
        _renderer.Show(v.X, v.Y, v.Width, v.Height);
        // The scene's background, or else the bars, cover what the frame does not, so the window needs no clearing of its own.
        int windowWidth = Rl.GetScreenWidth();
        int windowHeight = Rl.GetScreenHeight();
        if (_renderer.ShowBeyond(windowWidth, windowHeight, v.X, v.Y, v.Width, v.Height))
        {
            Rl.EndDrawing();
            return;
        }
        if (v.Y > 0)
        {
            Rl.DrawRectangle(0, 0, windowWidth, v.Y, s_bars);
        }
        if (v.Y + v.Height < windowHeight)
        {
            Rl.DrawRectangle(0, v.Y + v.Height, windowWidth, windowHeight - v.Y - v.Height, s_bars);
        }
        if (v.X > 0)
        {
            Rl.DrawRectangle(0, v.Y, v.X, v.Height, s_bars);
        }
        if (v.X + v.Width < windowWidth)
        {
            Rl.DrawRectangle(v.X + v.Width, v.Y, windowWidth - v.X - v.Width, v.Height, s_bars);
        }
        Rl.EndDrawing();
    }

    /// <summary>
    /// Closes the window and what it drew with; the audio device stays open until
    /// <see cref="Dispose"/>. Closing the audio device within about two seconds of opening it
    /// waits that long for the sound server, and the player who asked the game to go must not
    /// see the window meanwhile.
    /// </summary>
    public void CloseWindow()
    {
        if (_closed)
        {
            return;
        }
        _closed = true;
        if (_clock.Dropped > 0)
        {
            _engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"window: {_clock.Dropped:F2} s of play dropped after stalls, to keep the pace"));
        }
        if (ReferenceEquals(_engine.Renderer, _renderer))
        {
            _engine.Renderer = null;
        }
        if (_handOver is not null && ReferenceEquals(_engine.InputSource, _handOver))
        {
            _engine.InputSource = null;
        }
        _input?.Dispose();
        if (_script is not null)
        {
            _script.Screenshots = null;
        }
        _renderer.Dispose();
        _sheet.Dispose();
        _place.Close();
        Rl.CloseWindow();
    }

    public void Dispose()
    {
        CloseWindow();
        if (_audio is not null)
        {
            _engine.Audio.Device = null;
            _audio.Dispose();
        }
        if (_audioOpen)
        {
            Rl.CloseAudioDevice();
        }
    }
}
