/// <summary>
/// Gamepads in the real window, through the window library's own gamepad input and its mapping:
/// a stand-in pad (see <see cref="FakePad"/>) is plugged in while the program runs and reports
/// as a wired pad of the common layout would.
/// </summary>
public sealed class PadWindowTests : IDisposable
{
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(60);

    private readonly WindowRig _rig = WindowRig.Open();
    private readonly Dictionary<string, int> _waited = new();

    public void Dispose() => _rig.Dispose();

    [FakePadFact]
    public async Task A_pad_plugged_in_while_the_window_runs_reports_every_button_and_the_stick_in_the_common_layout()
    {
        FakePad pads = await FakePad.BuildAsync(_rig);
        ChildProcess scene = _rig.Start("dotnet", [WindowRig.ScenesDll, "pads", _rig.Folder], pads.Environment);
        await Expect(scene, "window: vsync");

        FakePad.Device pad = await pads.PlugAsync(0);
        await Expect(scene, "gamepad 0 connected: Florimble test pad");
        (int Code, string Name)[] buttons =
        [
            (FakePad.BtnSouth, "A"), (FakePad.BtnEast, "B"), (FakePad.BtnNorth, "X"), (FakePad.BtnWest, "Y"),
            (FakePad.BtnTl, "LeftShoulder"), (FakePad.BtnTr, "RightShoulder"), (FakePad.BtnSelect, "Back"), (FakePad.BtnStart, "Start"),
        ];
        foreach ((int code, string name) in buttons)
        {
            pad.Button(code, down: true);
            await Expect(scene, $"pad: {name} down");
            pad.Button(code, down: false);
            await Expect(scene, $"pad: {name} up");
        }
        foreach ((int hat, int value, string name) in new[] { (FakePad.AbsHat0X, -1, "DpadLeft"), (FakePad.AbsHat0X, 1, "DpadRight"), (FakePad.AbsHat0Y, -1, "DpadUp"), (FakePad.AbsHat0Y, 1, "DpadDown") })
        {
            pad.Axis(hat, value);
            await Expect(scene, $"pad: {name} down");
            pad.Axis(hat, 0);
            await Expect(scene, $"pad: {name} up");
        }
        // The device's y is positive downward, the game's upward; half way reads a third past the dead zone.
        foreach ((int axis, int value, string seen) in new[] { (FakePad.AbsX, -32768, "-1.00 0.00"), (FakePad.AbsY, -32768, "-1.00 1.00"), (FakePad.AbsX, 16384, "0.33 1.00"), (FakePad.AbsY, 32767, "0.33 -1.00") })
        {
            pad.Axis(axis, value);
            await Expect(scene, "pad: stick " + seen);
        }

        // Pulled out with a button held and the stick pushed, it lets go of both.
        pad.Button(FakePad.BtnSouth, down: true);
        await Expect(scene, "pad: A down");
        pad.Dispose();
        await Expect(scene, "gamepad 0 disconnected");
        await Expect(scene, "pad: A up");
        await Expect(scene, "pad: stick 0.00 0.00");

        // Plugged in again, it works again: Back held and Start ends the scene.
        FakePad.Device again = await pads.PlugAsync(0);
        await Expect(scene, "gamepad 0 connected: Florimble test pad");
        again.Button(FakePad.BtnSelect, down: true);
        await Expect(scene, "pad: Back down");
        again.Button(FakePad.BtnStart, down: true);
        (await scene.WaitAsync(s_patience)).AssertExit(0);
        again.Dispose();
    }

    [FakePadFact]
    public async Task The_game_plays_from_a_pad_plugged_in_on_the_start_screen()
    {
        FakePad pads = await FakePad.BuildAsync(_rig);
        ChildProcess game = _rig.Start("dotnet", [WindowRig.GameDll, "--seed", "1", "--frames", "600000"], pads.Environment);
        await Expect(game, "consent: information updated");

        using FakePad.Device pad = await pads.PlugAsync(0);
        await Expect(game, "gamepad 0 connected: Florimble test pad");
        // The first A shows where the focus is (on Continue), the second presses it.
        await Tap(pad, FakePad.BtnSouth);
        await Tap(pad, FakePad.BtnSouth);
        await Expect(game, "level: 0/");
        // The first sound of a level is the launch; its player is made when it is first needed.
        const string Launched = "An instance of AudioManager is needed";
        pad.Axis(FakePad.AbsX, -32768);
        await Task.Delay(200);
        pad.Axis(FakePad.AbsX, 0);
        Assert.Null(await game.LineAsync(l => l.Contains(Launched, StringComparison.Ordinal), TimeSpan.Zero, standardError: true));
        await Tap(pad, FakePad.BtnSouth);
        await Expect(game, Launched);
    }

    /// <summary>A press held over a few drawn frames, as a thumb makes it, and the release.</summary>
    private static async Task Tap(FakePad.Device pad, int button)
    {
        pad.Button(button, down: true);
        await Task.Delay(120);
        pad.Button(button, down: false);
        await Task.Delay(200);
    }

    /// <summary>Waits for the next log line with the text (the second wait for one text waits for its second line, and so on).</summary>
    private async Task Expect(ChildProcess child, string text)
    {
        int n = _waited[text] = _waited.GetValueOrDefault(text) + 1;
        await child.ExpectLineAsync($"a log line with \"{text}\"", l => l.Contains(text, StringComparison.Ordinal), s_patience, standardError: true, number: n);
    }
}
