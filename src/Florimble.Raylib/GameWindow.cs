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

    /// <summary>A stall (a drag of the window, a breakpoint) must not throw the game a huge step.</summary>
    private const float MaxFrameTime = 0.1f;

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
    private readonly WindowPlace _place;
    private Letterbox _view;
    private int _frameRate;
    private bool _closed;

    /// <summary>
    /// Takes over the open window for <paramref name="engine"/>, with what was made while it opened:
    /// the picture sheet's pixels, the icons' pixels (freed here) and the audio device, if it opened.
    /// </summary>
    public GameWindow(GameEngine engine, ScriptRunner? script, WindowOptions options, SheetImage sheet, Opened opened)
    {
        _engine = engine;
        _script = script;
        _width = engine.Input.ScreenWidth;
        _height = engine.Input.ScreenHeight;
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(options.MinimumWidth, options.MinimumHeight);
        _place = new WindowPlace(engine.Log, options, _width, _height);
        WindowIcon.Set(opened.Icons, engine.Resources.PathOf("icons"), engine.Log);
        ApplyFrameRate();
        _view = Letterbox.Fit(Rl.GetScreenWidth(), Rl.GetScreenHeight(), _width, _height);

        _sheet = new PictureSheet(engine.Resources, engine.Log, sheet);
        _renderer = new SceneRenderer(_sheet, _width, _height);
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

    /// <summary>
    /// Opens the window at the game's screen size, on the calling thread, which then owns its OpenGL
    /// context; false when the display refuses it. A failure that the library would not survive ends
    /// the process through <paramref name="library"/> instead.
    /// </summary>
    public static bool OpenWindow(int width, int height, WindowOptions options, LibraryLog library)
    {
        // Vsync stays off: the frame rate is the game's target, paced by the library.
        Rl.SetConfigFlags(options.Multisampling ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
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

    /// <summary>One frame: the engine's frame (drawn into the frame texture), then the texture shown in the window.</summary>
    public bool RunFrame(RunLoop loop)
    {
        if (Rl.WindowShouldClose())
        {
            loop.Stop();
            return false;
        }
        ApplyFrameRate();
        _place.Track();
        _view = Letterbox.Fit(Rl.GetScreenWidth(), Rl.GetScreenHeight(), _width, _height);
        _renderer.SetOutputSize(_view.Width, _view.Height);
        // A script's run stays the same whatever the desktop does, so only a player's window reports
        // focus; a desktop may take it away for a moment while fullscreen is switched, which is no leaving.
        if (_script is null && !_place.Settling)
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
            _place.ToggleFullscreen();
        }
        Present();
        return true;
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
        if (ReferenceEquals(_engine.Renderer, _renderer))
        {
            _engine.Renderer = null;
        }
        if (_input is not null && ReferenceEquals(_engine.InputSource, _input))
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
