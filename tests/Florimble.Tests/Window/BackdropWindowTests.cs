/// <summary>The window around the game's frame, read back from the screen of a virtual X server.</summary>
public sealed class BackdropWindowTests
{
    /// <summary>The plain colour the window once filled beyond the frame with.</summary>
    private static readonly (byte R, byte G, byte B) Bars = (14, 14, 18);

    // Fullscreen on a landscape screen once left 68 % of it plain black bars beside the frame.
    [Theory]
    [InlineData("GameLevel")]
    [InlineData("MainPlayScene")]
    public async Task Fullscreen_on_a_wide_screen_shows_the_background_out_to_the_edges(string scene)
    {
        using WindowRig rig = WindowRig.Open("1920x1080");
        string script = rig.PathOf("full.script");
        File.WriteAllText(script, "wait 5\nkey F11\nuntil-log 600 window: fullscreen\nwait 9000\nquit\n");
        ChildProcess game = rig.StartGame("--scene", scene, "--screen", "540x960", "--seed", "5", "--data-dir", rig.PathOf("data"), "--script", script);
        // The log reaches the test in blocks, so the screen itself tells when the switch has shown.
        byte[] rgb = [];
        bool shown = false;
        for (int tries = 0; tries < 30 && !shown && !game.HasExited; tries++)
        {
            await Task.Delay(TimeSpan.FromSeconds(1));
            rgb = await Grab(rig);
            shown = Edges(rgb).All(ShowsPicture);
        }
        string report = shown ? "" : (await game.WaitAsync(TimeSpan.FromSeconds(1))).Report();
        Assert.True(shown, string.Join("\n", Edges(rgb).Select(c => string.Join(" ", c.Take(12)))) + "\n" + report);
    }

    /// <summary>Every tenth pixel down the left and the right edge of the screen.</summary>
    private static List<(byte R, byte G, byte B)>[] Edges(byte[] rgb) =>
        rgb.Length == 0 ? [[]] : [.. new[] { 0, 1919 }.Select(x => Enumerable.Range(0, 108).Select(i => At(rgb, x, i * 10)).ToList())];

    /// <summary>Neither the bars' colour nor black, and a picture rather than a fill of one colour.</summary>
    private static bool ShowsPicture(List<(byte R, byte G, byte B)> column) =>
        column.Count > 0 && column.All(p => p != Bars && p.R + p.G + p.B > 30) && column.Distinct().Count() > 10;

    /// <summary>The rig's screen, 1920x1080, as rows of 8-bit RGB from the top.</summary>
    private static async Task<byte[]> Grab(WindowRig rig)
    {
        string raw = rig.PathOf("root.rgb");
        // Straight to raw pixels: no picture file to encode and decode on a machine busy with other tests.
        ChildResult grab = await rig.RunAsync("import", ["-display", rig.Display, "-window", "root", "-depth", "8", "rgb:" + raw]);
        Assert.True(grab.ExitCode == 0, grab.Report());
        byte[] rgb = File.ReadAllBytes(raw);
        Assert.Equal(1920 * 1080 * 3, rgb.Length);
        return rgb;
    }

    private static (byte R, byte G, byte B) At(byte[] rgb, int x, int y)
    {
        int i = ((y * 1920) + x) * 3;
        return (rgb[i], rgb[i + 1], rgb[i + 2]);
    }
}
