using System.Globalization;
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Hosting;
using Florimble.Engine.Input;
using Florimble.Engine.Logging;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Florimble.Raylib;
using Raylib_cs;
using Color = Florimble.Engine.Rendering.Color;
using Image = Florimble.Engine.UI.Image;

namespace WindowScenes;

/// <summary>
/// Runs one scene built from the engine's parts in the real window, on the display DISPLAY names,
/// and exits with the window host's exit code. The log goes to standard error in the game's format.
/// </summary>
internal static class Program
{
    private const int Width = 300;
    private const int Height = 600;

    private static int Main(string[] args) => args switch
    {
        ["sprites", string folder, string shot] => Sprites(folder, shot),
        ["placement", string folder, string file] => Placement(folder, file),
        ["pads", string folder] => Pads(folder),
        ["library-log-threads"] => LibraryChecks.LibraryLogThreads(),
        ["glyph-copy"] => LibraryChecks.GlyphCopy(),
        _ => Usage(),
    };

    private static int Usage()
    {
        Console.Error.WriteLine("usage: WindowScenes sprites FOLDER SHOT | placement FOLDER FILE | pads FOLDER | library-log-threads | glyph-copy");
        return ExitCodes.BadArguments;
    }

    /// <summary>
    /// Pictures from a two-colour atlas (one missing from it), UI images, outlines and text, and a
    /// component that throws: a screenshot of the frame goes to SHOT.
    /// </summary>
    private static int Sprites(string folder, string shot)
    {
        WriteAtlas(folder);
        using GameEngine engine = NewEngine(folder, out MemoryLogSink log);
        engine.Build(() =>
        {
            // One world unit is one pixel, the world's origin at the screen's centre.
            engine.CreateObject("camera").AddComponent(new Camera { orthographicSize = Height / 2f, backgroundColor = new Color(0, 0, 1) });
            // Made first but sorted above: sorting order outranks creation order.
            World("green", new Vector2(60, 60), pixelX: 70, pixelY: 40, order: 1);
            World("red", new Vector2(60, 60), pixelX: 40, pixelY: 40, order: 0);
            // Red on the left, green on the right; a quarter turn counter-clockwise puts green on top.
            World("duo", new Vector2(100, 20), pixelX: 200, pixelY: 100, order: 0).Transform.Rotation = 90f;
            World("not_in_the_atlas", new Vector2(40, 40), pixelX: 200, pixelY: 250, order: 0);
            Ui(new Image { size = new Vector2(40, 40), color = new Color(1, 1, 0) }, x: 30, y: 30);
            Ui(new Image { size = new Vector2(200, 20), color = Color.White, fillMethod = ImageFill.Horizontal, fillAmount = 0.25f }, x: 150, y: 300);
            Ui(new Text { text = "Hi", fontSize = 40, size = new Vector2(200, 50) }, x: 150, y: 200);
            // Outlines lie inside their rectangles, square-cornered and round alike.
            Ui(new Image { size = new Vector2(60, 60), color = new Color(1, 1, 0), outlineWidth = 6 }, x: 60, y: 100);
            Ui(new Image { size = new Vector2(60, 60), color = new Color(1, 1, 0), outlineWidth = 6, cornerRadius = 30 }, x: 200, y: 100);
            engine.CreateObject("faulty").AddComponent(new Faulty());
            return 0;
        });
        var script = new ScriptRunner(engine, ScriptParser.Parse($"wait 3\nscreenshot {shot}\nquit\n"), "scene", log);
        var loop = new RunLoop(engine, script, frameLimit: 100, stopOnFault: false);
        return WindowHost.Run(engine, loop, script, new WindowOptions { Audio = false }, Console.Error);

        SceneObject World(string picture, Vector2 size, float pixelX, float pixelY, int order)
        {
            // Pixels as the picture file has them: from the top-left corner, y down.
            SceneObject o = engine.CreateObject(picture);
            o.Position = new Vector3(pixelX - (Width / 2f), (Height / 2f) - pixelY, 0);
            o.AddComponent(new SpriteRenderer { sprite = new Sprite(picture, size), sortingOrder = order });
            return o;
        }

        void Ui(UIControl control, float x, float y)
        {
            SceneObject o = engine.CreateObject(control.GetType().Name);
            o.Position = new Vector3(x, y, 0);
            o.AddComponent(control);
        }
    }

    /// <summary>
    /// An empty scene run for 30 frames with its window place kept in FILE; says on standard output
    /// whether the window was ever fullscreen ("fullscreen yes" or "fullscreen no").
    /// </summary>
    private static int Placement(string folder, string file)
    {
        using GameEngine engine = NewEngine(folder, out MemoryLogSink log);
        var script = new ScriptRunner(engine, ScriptParser.Parse("wait 30\nquit\n"), "scene", log);
        var loop = new RunLoop(engine, script, frameLimit: 100, stopOnFault: false);
        bool fullscreen = false;
        engine.FrameEnded += () => fullscreen |= Raylib.IsWindowState(ConfigFlags.UndecoratedWindow) && Raylib.GetScreenWidth() == 400;

        int code = WindowHost.Run(engine, loop, script, new WindowOptions { Audio = false, PlacementFile = file, MinimumWidth = 100, MinimumHeight = 100 }, Console.Error);
        Console.WriteLine(fullscreen ? "fullscreen yes" : "fullscreen no");
        return code;
    }

    /// <summary>
    /// An empty scene played with no script, as a player plays the game, that logs what the game
    /// sees of the gamepads: "pad: BUTTON down" and "pad: BUTTON up", and "pad: stick X Y" whenever
    /// the left stick (past its dead zone) moves. Back held and Start pressed ends it.
    /// </summary>
    private static int Pads(string folder)
    {
        using GameEngine engine = NewEngine(folder, out _);
        engine.Build(() =>
        {
            engine.CreateObject("camera").AddComponent(new Camera { orthographicSize = Height / 2f });
            engine.CreateObject("pads").AddComponent(new PadEcho());
            return 0;
        });
        // Two minutes of steps at most, should the test that drives it go away.
        var loop = new RunLoop(engine, null, frameLimit: 300 * 120, stopOnFault: false);
        return WindowHost.Run(engine, loop, null, new WindowOptions { Audio = false }, Console.Error);
    }

    /// <summary>An engine at the scenes' screen size whose log goes to standard error and, for the script, to memory.</summary>
    private static GameEngine NewEngine(string folder, out MemoryLogSink log)
    {
        log = new MemoryLogSink();
        var engine = new GameEngine(new EngineSetup { ScreenWidth = Width, ScreenHeight = Height, AssetFolder = folder, LogSinks = [log, new TextLogSink(Console.Error)] });
        return engine;
    }

    private static void WriteAtlas(string folder)
    {
        Raylib_cs.Image atlas = Raylib.GenImageColor(16, 8, Raylib_cs.Color.Blank);
        Raylib.ImageDrawRectangle(ref atlas, 0, 0, 8, 8, new Raylib_cs.Color(255, 0, 0, 255));
        Raylib.ImageDrawRectangle(ref atlas, 8, 0, 8, 8, new Raylib_cs.Color(0, 255, 0, 255));
        if (!Raylib.ExportImage(atlas, Path.Combine(folder, "atlas.png")))
        {
            throw new IOException("the atlas could not be written to " + folder);
        }
        Raylib.UnloadImage(atlas);
        File.WriteAllText(Path.Combine(folder, "atlas.txt"), "red 0 0 8 8\ngreen 8 0 8 8\nduo 0 0 16 8\n");
    }

    private sealed class PadEcho : Component, IFrameUpdate
    {
        private (float X, float Y) _stick;

        public void OnUpdate()
        {
            InputState input = Engine.Input;
            foreach (PadButton button in Enum.GetValues<PadButton>())
            {
                if (input.GetButtonDown(button))
                {
                    Engine.Log.Info($"pad: {button} down");
                }
                if (input.GetButtonUp(button))
                {
                    Engine.Log.Info($"pad: {button} up");
                }
            }
            (float X, float Y) stick = (input.GetAxis(PadAxis.LeftX), input.GetAxis(PadAxis.LeftY));
            if (stick != _stick)
            {
                _stick = stick;
                Engine.Log.Info(string.Create(CultureInfo.InvariantCulture, $"pad: stick {stick.X:F2} {stick.Y:F2}"));
            }
            if (input.GetButton(PadButton.Back) && input.GetButtonDown(PadButton.Start))
            {
                Engine.Quit();
            }
        }
    }

    private sealed class Faulty : Component, IFrameUpdate
    {
        public void OnUpdate()
        {
            if (Engine.Time.FrameCount == 1)
            {
                throw new InvalidOperationException("a fault in game code");
            }
        }
    }
}
