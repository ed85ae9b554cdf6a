using System.Diagnostics;
using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Hosting;
using Florimble.Engine.Logging;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;
using Florimble.Raylib;
using Raylib_cs;
using Color = Florimble.Engine.Rendering.Color;
using Image = Florimble.Engine.UI.Image;

/// <summary>Runs the real window on a virtual X server and reads back what it drew.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRunTests : IDisposable
{
    private const int Width = 300;
    private const int Height = 600;

    private readonly string _folder = Directory.CreateTempSubdirectory("florimble-window-").FullName;
    private readonly VirtualDisplay _xserver;
    private readonly string? _oldDisplay = Environment.GetEnvironmentVariable("DISPLAY");

    public WindowRunTests()
    {
        // A screen smaller than the game, so the window opens scaled down and a frame taken
        // from the window instead of the game would show in the picture's size.
        _xserver = VirtualDisplay.Start("400x400x24");
        SetDisplay(_xserver.Name);
    }

    // The window library reads the C environment, which .NET's own setter leaves alone on Unix.
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int CSetEnv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int CUnsetEnv(string name);

    private static void SetDisplay(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        _ = display is null ? CUnsetEnv("DISPLAY") : CSetEnv("DISPLAY", display, 1);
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

    [Fact]
    public void A_scripted_run_saves_the_game_frame_upright_at_its_own_size_and_outlives_a_fault()
    {
        WriteAtlas();
        var log = new MemoryLogSink();
        using var engine = new GameEngine(new EngineSetup { ScreenWidth = Width, ScreenHeight = Height, AssetFolder = _folder, LogSinks = [log] });
        engine.MakeCurrent();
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
        string shot = Path.Combine(_folder, "shots", "a", "b.png");
        var script = new ScriptRunner(engine, ScriptParser.Parse($"wait 3\nscreenshot {shot}\nquit\n"), "test", log);
        var loop = new RunLoop(engine, script, frameLimit: 100, stopOnFault: false);

        int code = WindowHost.Run(engine, loop, script, new WindowOptions { Audio = false }, TextWriter.Null);

        Assert.Equal(0, code);
        Assert.Contains(log.Lines, l => l.Message.Contains("a fault in game code", StringComparison.Ordinal));
        Assert.Single(log.Lines, l => l.Message.Contains("not_in_the_atlas", StringComparison.Ordinal));
        Raylib_cs.Image frame = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((Width, Height), (frame.Width, frame.Height));
            Assert.Equal("red", ColourAt(frame, 20, 40));
            Assert.Equal("green", ColourAt(frame, 55, 40));
            Assert.Equal("green", ColourAt(frame, 200, 70));
            Assert.Equal("red", ColourAt(frame, 200, 130));
            Assert.Equal("blue", ColourAt(frame, 240, 100));
            Assert.Equal("magenta", ColourAt(frame, 200, 250));
            Assert.Equal("yellow", ColourAt(frame, 30, Height - 30));
            Assert.Equal("white", ColourAt(frame, 75, 300));
            Assert.Equal("blue", ColourAt(frame, 150, 300));
            Assert.True(AnyWhite(frame, 100, 380, 200, 420), "the text's glyphs are drawn inside its control");
            foreach (int centre in new[] { 60, 200 })
            {
                Assert.Equal(
                    ["blue", "yellow", "blue", "yellow", "blue"],
                    new[] { centre - 33, centre - 27, centre, centre + 27, centre + 33 }.Select(x => ColourAt(frame, x, Height - 100)));
            }
        }
        finally
        {
            Raylib.UnloadImage(frame);
        }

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

    [Theory]
    [InlineData("fullscreen")]
    [InlineData("damaged")]
    public void The_window_place_file_is_restored_and_written_back_whole(string saved)
    {
        // Restored fullscreen, the window once took the monitor's corner for its windowed place and came back there the next run.
        string file = Path.Combine(_folder, "state", "window.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var place = new WindowPlacement(20, 30, 200, 300, true);
        File.WriteAllText(file, saved == "fullscreen" ? place.Format() : "florimble window 1\nx twenty\n");
        var log = new MemoryLogSink();
        using var engine = new GameEngine(new EngineSetup { ScreenWidth = Width, ScreenHeight = Height, AssetFolder = _folder, LogSinks = [log] });
        engine.MakeCurrent();
        var script = new ScriptRunner(engine, ScriptParser.Parse("wait 30\nquit\n"), "test", log);
        var loop = new RunLoop(engine, script, frameLimit: 100, stopOnFault: false);
        bool fullscreen = false;
        engine.FrameEnded += () => fullscreen |= Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

        int code = WindowHost.Run(engine, loop, script, new WindowOptions { Audio = false, PlacementFile = file, MinimumWidth = 100, MinimumHeight = 100 }, TextWriter.Null);

        Assert.Equal(0, code);
        (PlacementVerdict verdict, WindowPlacement written) = WindowPlacement.Read(File.ReadAllText(file), [new MonitorArea(0, 0, 400, 400)], 100, 100);
        Assert.Equal(PlacementVerdict.Restored, verdict);
        if (saved == "fullscreen")
        {
            Assert.True(fullscreen, "the window did not open fullscreen");
            Assert.Equal(place, written);
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains(file, StringComparison.Ordinal));
        }
        else
        {
            Assert.False(fullscreen);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("is damaged", StringComparison.Ordinal));
        }
    }

    private void WriteAtlas()
    {
        Raylib_cs.Image atlas = Raylib.GenImageColor(16, 8, Raylib_cs.Color.Blank);
        Raylib.ImageDrawRectangle(ref atlas, 0, 0, 8, 8, new Raylib_cs.Color(255, 0, 0, 255));
        Raylib.ImageDrawRectangle(ref atlas, 8, 0, 8, 8, new Raylib_cs.Color(0, 255, 0, 255));
        Assert.True(Raylib.ExportImage(atlas, Path.Combine(_folder, "atlas.png")));
        Raylib.UnloadImage(atlas);
        File.WriteAllText(Path.Combine(_folder, "atlas.txt"), "red 0 0 8 8\ngreen 8 0 8 8\nduo 0 0 16 8\n");
    }

    private static string ColourAt(Raylib_cs.Image image, int x, int y)
    {
        Raylib_cs.Color c = Raylib.GetImageColor(image, x, y);
        return (c.R > 200, c.G > 200, c.B > 200, c.R < 60, c.G < 60, c.B < 60) switch
        {
            (true, _, _, _, true, true) => "red",
            (_, true, _, true, _, true) => "green",
            (_, _, true, true, true, _) => "blue",
            (true, _, true, _, true, _) => "magenta",
            (true, true, _, _, _, true) => "yellow",
            (true, true, true, _, _, _) => "white",
            _ => $"({c.R},{c.G},{c.B})",
        };
    }

    private static bool AnyWhite(Raylib_cs.Image image, int left, int top, int right, int bottom)
    {
        for (int y = top; y < bottom; y++)
        {
            for (int x = left; x < right; x++)
            {
                if (ColourAt(image, x, y) == "white")
                {
                    return true;
                }
            }
        }
        return false;
    }

    public void Dispose()
    {
        SetDisplay(_oldDisplay);
        _xserver.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
