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
    /// <summary>The window's class name is its title, so it never changes.</summary>
    private const string Title = "Florimble";

    /// <summary>A stall (a drag of the window, a breakpoint) must not throw the game a huge step.</summary>
    private const float MaxFrameTime = 0.1f;

    /// <summary>Frames after a fullscreen toggle before the window's size is taken for its windowed size again: the desktop resizes it a little later.</summary>
    private const int SettleFrames = 10;

    private static readonly RColor s_bars = new(14, 14, 18, 255);

    private readonly GameEngine _engine;
    private readonly ScriptRunner? _script;
    private readonly int _width;
    private readonly int _height;
    private readonly PictureSheet _sheet;
    private readonly SceneRenderer _renderer;
    private readonly MouseKeyInput? _input;
    private readonly RaylibAudioDevice? _audio;
    private readonly bool _audioOpen;
    private readonly string? _placementFile;
    private Letterbox _view;
    private int _frameRate;
    private WindowPlacement _windowed;
    private int _settling;

    private GameWindow(GameEngine engine, ScriptRunner? script, WindowOptions options)
    {
        _engine = engine;
        _script = script;
        _width = engine.Input.ScreenWidth;
        _height = engine.Input.ScreenHeight;
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(options.MinimumWidth, options.MinimumHeight);
        _placementFile = options.PlacementFile;
        _windowed = RestorePlacement(options) ?? DefaultPlacement();
        WindowIcon.Set(engine.Resources, engine.Log);
        ApplyFrameRate();
        _view = Letterbox.Fit(Rl.GetScreenWidth(), Rl.GetScreenHeight(), _width, _height);

        _sheet = new PictureSheet(engine.Resources, engine.Log, options.FontFile, options.FontBaseSize);
        _renderer = new SceneRenderer(_sheet, _width, _height);
        if (options.Audio)
        {
            AlsaMessages.Silence();
            Rl.InitAudioDevice();
            if (Rl.IsAudioDeviceReady())
            {
                _audioOpen = true;
                _audio = new RaylibAudioDevice(engine.Resources, engine.Log);
            }
            else
            {
                engine.Log.Warning("audio: no audio device, playing silent");
            }
        }

        // Handed to the engine last, so a failure above leaves it as it was.
        engine.Renderer = _renderer;
        engine.Audio.Device = _audio;
        // A script is the input source then (the run loop set it); the mouse must not fight it.
        if (script is null)
        {
            _input = new MouseKeyInput(() => _view);
            engine.InputSource = _input;
        }
        else
        {
            script.Screenshots = new FrameScreenshots(() => _renderer.Target, _width, _height);
        }
    }

    /// <summary>Opens the window at the game's screen size; null when the display refuses it.</summary>
    public static GameWindow? Open(GameEngine engine, ScriptRunner? script, WindowOptions options)
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        // Vsync stays off: the frame rate is the game's target, paced by the library.
        Rl.SetConfigFlags(options.Multisampling ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Rl.InitWindow(engine.Input.ScreenWidth, engine.Input.ScreenHeight, Title);
        if (!Rl.IsWindowReady())
        {
            return null;
        }
        try
        {
            return new GameWindow(engine, script, options);
        }
        catch
        {
            Rl.CloseWindow();
            throw;
        }
    }

    /// <summary>One frame: the engine's frame (drawn into the frame texture), then the texture shown in the window.</summary>
    public bool RunFrame(RunLoop loop)
    {
        if (Rl.WindowShouldClose())
        {
            loop.Stop();
            return false;
        }
        ApplyFrameRate();
        TrackWindowedPlace();
        _view = Letterbox.Fit(Rl.GetScreenWidth(), Rl.GetScreenHeight(), _width, _height);
        _renderer.SetOutputSize(_view.Width, _view.Height);
        // A script's run stays the same whatever the desktop does, so only a player's window reports focus.
        if (_script is null)
        {
            _engine.ReportFocus(Rl.IsWindowFocused());
        }
        if (!loop.Step(MathF.Min(Rl.GetFrameTime(), MaxFrameTime)))
        {
            return false;
        }
        // F11 as the game saw it, so a script can press it too; the Alt+Enter chord never reaches the game.
        bool chord = _input?.TakeFullscreenToggle() ?? false;
        if (_engine.Input.GetKeyDown(Key.F11) || chord)
        {
            ToggleFullscreen();
        }
        Present();
        return true;
    }

    private static bool IsFullscreen => Rl.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            _windowed = CurrentPlacement();
        }
        Rl.ToggleBorderlessWindowed();
        _settling = SettleFrames;
    }

    private void TrackWindowedPlace()
    {
        if (_settling > 0)
        {
            if (--_settling == 0)
            {
                _engine.Log.Info($"window: {(IsFullscreen ? "fullscreen" : "windowed")} at {Rl.GetScreenWidth()}x{Rl.GetScreenHeight()}");
            }
        }
        else if (!IsFullscreen)
        {
            _windowed = CurrentPlacement();
        }
    }

    private static WindowPlacement CurrentPlacement()
    {
        Vector2 at = Rl.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight(), IsFullscreen);
    }

    private WindowPlacement DefaultPlacement()
    {
        FitToMonitor();
        return CurrentPlacement();
    }

    /// <summary>Puts the window where the last run left it, when that still fits a monitor, and gives its windowed place; null leaves the default placement to the caller.</summary>
    private WindowPlacement? RestorePlacement(WindowOptions options)
    {
        if (options.PlacementFile is not string file)
        {
            return null;
        }
        string? text = WindowPlacementFile.Load(file, _engine.Log.Warning);
        (PlacementVerdict verdict, WindowPlacement p) = WindowPlacement.Read(text, Monitors(), options.MinimumWidth, options.MinimumHeight);
        switch (verdict)
        {
            case PlacementVerdict.Restored:
                Rl.SetWindowSize(p.Width, p.Height);
                Rl.SetWindowPosition(p.X, p.Y);
                if (p.Fullscreen)
                {
                    Rl.ToggleBorderlessWindowed();
                    _settling = SettleFrames;
                }
                // The windowed place, which fullscreen returns to and the next run restores.
                return p with { Fullscreen = false };
            case PlacementVerdict.Damaged:
                _engine.Log.Warning($"window: {file} is damaged; default placement, and the file is rewritten at exit");
                return null;
            case PlacementVerdict.OffMonitor:
                _engine.Log.Info("window: the saved place is off every connected monitor; default placement");
                return null;
            case PlacementVerdict.TooSmall:
                _engine.Log.Info("window: the saved size is below the smallest window; default placement");
                return null;
            default:
                return null;
        }
    }

    private static List<MonitorArea> Monitors()
    {
        var monitors = new List<MonitorArea>();
        for (int i = 0; i < Rl.GetMonitorCount(); i++)
        {
            Vector2 origin = Rl.GetMonitorPosition(i);
            monitors.Add(new MonitorArea((int)origin.X, (int)origin.Y, Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i)));
        }
        return monitors;
    }

    private void Present()
    {
        Rl.BeginDrawing();
        Letterbox v = _view;
        // Render textures are upside down: a negative source height turns the frame upright.
        Texture2D frame = _renderer.Target.Texture;
        Rl.DrawTexturePro(frame, new Rectangle(0, 0, frame.Width, -frame.Height),
            new Rectangle(v.X, v.Y, v.Width, v.Height), Vector2.Zero, 0f, RColor.White);
        // The bars cover what the frame does not, so the window needs no clearing of its own.
        int windowWidth = Rl.GetScreenWidth();
        int windowHeight = Rl.GetScreenHeight();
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

    private void ApplyFrameRate()
    {
        int wanted = _engine.Time.TargetFrameRate > 0 ? _engine.Time.TargetFrameRate : 60;
        if (wanted != _frameRate)
        {
            _frameRate = wanted;
            Rl.SetTargetFPS(wanted);
        }
    }

    /// <summary>A screen size taller than the monitor (--screen 1080x1920) opens scaled down to fit.</summary>
    private void FitToMonitor()
    {
        int monitor = Rl.GetCurrentMonitor();
        int monitorWidth = Rl.GetMonitorWidth(monitor);
        int monitorHeight = Rl.GetMonitorHeight(monitor);
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return;
        }
        float scale = MathF.Min(0.9f * monitorWidth / _width, 0.9f * monitorHeight / _height);
        if (scale < 1f)
        {
            int w = (int)(_width * scale);
            int h = (int)(_height * scale);
            Rl.SetWindowSize(w, h);
            Vector2 origin = Rl.GetMonitorPosition(monitor);
            Rl.SetWindowPosition((int)origin.X + ((monitorWidth - w) / 2), (int)origin.Y + ((monitorHeight - h) / 2));
        }
    }

    public void Dispose()
    {
        if (ReferenceEquals(_engine.Renderer, _renderer))
        {
            _engine.Renderer = null;
        }
        if (_input is not null && ReferenceEquals(_engine.InputSource, _input))
        {
            _engine.InputSource = null;
        }
        if (_script is not null)
        {
            _script.Screenshots = null;
        }
        if (_audio is not null)
        {
            _engine.Audio.Device = null;
            _audio.Dispose();
        }
        if (_audioOpen)
        {
            Rl.CloseAudioDevice();
        }
        _renderer.Dispose();
        _sheet.Dispose();
        if (_placementFile is not null)
        {
            WindowPlacementFile.Save(_placementFile, _windowed with { Fullscreen = IsFullscreen }, _engine.Log.Warning);
        }
        // The library keeps its window flags past closing: the next window of this process would think itself fullscreen.
        if (IsFullscreen)
        {
            Rl.ToggleBorderlessWindowed();
        }
        Rl.CloseWindow();
    }
}
