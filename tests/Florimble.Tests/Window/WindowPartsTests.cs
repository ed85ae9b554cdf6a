/*
 * Checks the pieces of the window code that can be tried without opening a window: fitting the
 * frame, reading the atlas index, breaking text, checking the display, and the window host's early
 * exit. Plain numbers, strings and delegates take the place of the screen, the font and the X
 * server. The tests share no state, and Env builds the environment lookup that the two display
 * tests pass in.
 */
using System.Numerics;
using Florimble.Raylib;
using Florimble.Raylib.Drawing;

public class WindowPartsTests
{
    [Theory]
    [InlineData(1000, 960, 230, 0, 540, 960)] // wider than the game: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)] // taller: bars above and below
    [InlineData(271, 480, 0, 0, 270, 480)] // a pixel too wide: the spare column is a bar
    public void The_frame_is_centred_in_the_window_and_window_points_map_to_game_pixels_with_y_up(
        int windowW, int windowH, int x, int y, int w, int h)
    {
        // At 1000x960 the game fits at scale 1 and leaves 460 spare columns, so the box starts at
        // 230. At 271x480 the scale is one half and the one spare column halves to 0, which leaves
        // it on the right.
        Letterbox box = Letterbox.Fit(windowW, windowH, 540, 960);

        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
        // Window y counts down and game y counts up, so the box's top left corner is (0, 960). In
        // the third row the 270x480 box still maps to the full 540x960.
        Assert.Equal(new Vector2(0, 960), box.ToGame(new Vector2(x, y)));
        Assert.Equal(new Vector2(540, 0), box.ToGame(new Vector2(x + w, y + h)));
        Assert.Equal(new Vector2(270, 480), box.ToGame(new Vector2(x + (w / 2f), y + (h / 2f))));
        Assert.True(box.Contains(new Vector2(x + 0.5f, y + 0.5f)));
        // In the third row this x is -0.5, which a cast to int would turn into 0 and count as
        // inside.
        Assert.False(box.Contains(new Vector2(x - 0.5f, y + 0.5f)));
        Assert.False(box.Contains(new Vector2(x + 0.5f, y + h + 0.5f)));
    }

    [Fact]
    public void The_atlas_index_keeps_every_good_picture_and_reports_each_bad_line_by_number()
    {
        var problems = new List<string>();
        Dictionary<string, AtlasRect> pictures = AtlasIndex.Parse(
            "# pictures\nbubble_red 0 0 64 64\n\nbubble_blue 64 0 64 64\nbroken 1 2 3\nhuge 0 0 512 8\nbubble_red 8 8 8 8\r\nstar 128 0 32 32\r\n",
            256, 256, problems);

        // The first listing wins: the second bubble_red, 8 8 8 8, is reported and changes nothing.
        Assert.Equal(new AtlasRect(0, 0, 64, 64), pictures["bubble_red"]);
        Assert.Equal(new AtlasRect(64, 0, 64, 64), pictures["bubble_blue"]);
        Assert.Equal(new AtlasRect(128, 0, 32, 32), pictures["star"]);
        Assert.Equal(3, pictures.Count);
        Assert.Collection(problems,
            p => Assert.StartsWith("line 5:", p),
            p => Assert.Contains("line 6: 'huge' lies outside", p),
            p => Assert.Contains("line 7: 'bubble_red' is listed twice", p));
    }

    [Fact]
    public void Text_breaks_at_line_breaks_and_wraps_at_spaces_keeping_a_long_word_whole()
    {
        var layout = new TextLayout();
        // Every glyph is 10 units wide at a base size of 10, so at size 20 each is 20 pixels.
        layout.Build(_ => 10f, "aaa bbb ccc\r\nextraordinary x  ", 20f, 150f, 10f);

        // "aaa bbb" is 7 glyphs of 20, 140 of the 150 allowed; with " ccc" it would be 220.
        // "extraordinary" takes 260 and stays whole. Spaces at a break or at the end count in no
        // line's width.
        Assert.Equal(
            [("aaa bbb", 140f), ("ccc", 60f), ("extraordinary", 260f), ("x", 20f)],
            layout.Lines.Select(l => ("aaa bbb ccc\r\nextraordinary x  ".Substring(l.Start, l.Length), l.Width)));
        Assert.True(layout.IsFor("aaa bbb ccc\r\nextraordinary x  ", 20f, 150f));
        Assert.False(layout.IsFor("aaa bbb ccc\r\nextraordinary x  ", 21f, 150f));
    }

    [Fact]
    public void The_display_check_says_what_is_missing_before_the_library_can_crash_on_it()
    {
        // These stand in for the attempt to open a display and give one answer whatever the name.
        Func<string, DisplayCheck.Answer> answers = _ => DisplayCheck.Answer.Ready;
        Func<string, DisplayCheck.Answer> refuses = _ => DisplayCheck.Answer.Refused;
        Func<string, DisplayCheck.Answer> noLibrary = _ => DisplayCheck.Answer.NoX11Library;

        Assert.Null(DisplayCheck.Problem(Env(display: ":0"), answers));
        Assert.Contains("DISPLAY is not set", DisplayCheck.Problem(Env(display: ""), answers));
        Assert.Contains("needs XWayland", DisplayCheck.Problem(Env(wayland: "wayland-0"), answers));
        Assert.Contains("cannot open the display :9", DisplayCheck.Problem(Env(display: ":9"), refuses));
        Assert.Contains("libX11", DisplayCheck.Problem(Env(display: ":0"), noLibrary));
        // Without GLX or an OpenGL library the library's window dies of a segmentation fault.
        Assert.Contains("display :0 has no GLX extension", DisplayCheck.Problem(Env(display: ":0"), _ => DisplayCheck.Answer.NoGlx));
        Assert.Contains("install libgl1 and libgl1-mesa-dri", DisplayCheck.Problem(Env(display: ":0"), _ => DisplayCheck.Answer.NoGlLibrary));
    }

    [Fact]
    public void With_no_display_the_window_host_writes_one_line_and_exits_2_without_touching_the_engine()
    {
        using var t = new TestEngine();
        var loop = new Florimble.Engine.Hosting.RunLoop(t.Engine, null, null, stopOnFault: false);
        var stderr = new StringWriter();

        int code = WindowHost.Run(t.Engine, loop, null, new WindowOptions { Environment = Env() }, stderr);

        Assert.Equal(2, code);
        Assert.Equal(
            "florimble: no display to open a window on (DISPLAY is not set); use --headless to run without one" + Environment.NewLine,
            stderr.ToString());
        // No renderer and no counted frame show that the host returned before it began to drive
        // the engine.
        Assert.Null(t.Engine.Renderer);
        Assert.Equal(0, t.Engine.Time.FrameCount);
    }

    /// <summary>
    /// A lookup in place of the process's environment, which tests running side by side share. A
    /// variable not given reads as null, so Env() describes a machine with no display.
    /// </summary>
    private static Func<string, string?> Env(string? display = null, string? wayland = null) =>
        name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        };
}
