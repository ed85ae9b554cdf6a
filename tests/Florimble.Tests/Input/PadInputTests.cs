using System.Globalization;
using System.Text.RegularExpressions;
using Florimble.Engine.Input;
using Florimble.Engine.Logging;
using Florimble.Raylib.Input;
using Raylib_cs;

namespace Florimble.Tests.Input;

/// <summary>The window's gamepads as the game sees them, from what the window library reports at each sample.</summary>
public partial class PadInputTests
{
    [Theory]
    // One sample a step, split by '|': each connected pad as SLOT[what it holds], the library's button
    // names and the left stick as x=V or y=V (the library's y is positive downward); a pad not named is
    // not connected. What the game sees: the buttons that went down or up, and the stick past its dead zone;
    // and where the case names them, the log's lines on pads (step and message).
    [InlineData("|0[]|0[RightFaceDown]|0[]", "-|-|A down|A up", "1 gamepad 0 connected: pad?0")] // plugged in while the game runs: it works at once
    [InlineData("0[RightFaceDown x=1]|", "A down x=1.00|A up", "0 gamepad 0 connected: pad?0, 1 gamepad 0 disconnected")] // pulled out: it lets go of all it held
    [InlineData("2[MiddleRight]|2[]", "Start down|Start up", "0 gamepad 2 connected: pad?2")] // any slot counts
    [InlineData("0[RightFaceLeft] 1[RightFaceLeft]|1[RightFaceLeft]|", "X down|X held|X up", "")] // held on any of two pads
    [InlineData("0[x=0.4 y=-1] 1[x=-0.9]|0[x=0.1]", "x=-0.87 y=1.00|-", "")] // the stick pushed furthest; up is up
    [InlineData("0[LeftFaceLeft LeftTrigger1 RightTrigger1]|0[]", "LeftShoulder RightShoulder DpadLeft down|LeftShoulder RightShoulder DpadLeft up", "")]
    public void The_game_sees_every_connected_pad_as_one_from_the_frame_it_is_connected(string samples, string expected, string logged)
    {
        var device = new FakePads();
        var lines = new MemoryLogSink();
        int step = 0;
        var log = new Log(() => step);
        log.AddSink(lines);
        var input = new PadInput(log, device);
        var state = new InputState();
        var seen = new List<string>();

        foreach (string sample in samples.Split('|'))
        {
            device.Set(sample);
            state.BeginFrame();
            input.Sample(state);
            seen.Add(Describe(state));
            step++;
        }

        Assert.Equal(expected, string.Join('|', seen));
        Assert.True(logged.Length == 0 || logged == string.Join(", ", lines.Lines.Where(l => l.Message.StartsWith("gamepad", StringComparison.Ordinal)).Select(l => $"{l.Frame} {l.Message}")), string.Join('\n', lines.Lines.Select(l => l.Message)));
    }

    private static string Describe(InputState state)
    {
        var down = Enum.GetValues<PadButton>().Where(state.GetButtonDown).ToList();
        var up = Enum.GetValues<PadButton>().Where(state.GetButtonUp).ToList();
        var held = Enum.GetValues<PadButton>().Where(b => state.GetButton(b) && !state.GetButtonDown(b)).ToList();
        var parts = new List<string>();
        if (down.Count > 0)
        {
            parts.Add(string.Join(' ', down) + " down");
        }
        if (held.Count > 0)
        {
            parts.Add(string.Join(' ', held) + " held");
        }
        if (up.Count > 0)
        {
            parts.Add(string.Join(' ', up) + " up");
        }
        foreach ((PadAxis axis, string name) in new[] { (PadAxis.LeftX, "x"), (PadAxis.LeftY, "y") })
        {
            if (state.GetAxis(axis) != 0f)
            {
                parts.Add(string.Create(CultureInfo.InvariantCulture, $"{name}={state.GetAxis(axis):F2}"));
            }
        }
        return parts.Count == 0 ? "-" : string.Join(' ', parts);
    }

    [GeneratedRegex(@"(\d)\[([^\]]*)\]")]
    private static partial Regex PadPattern();

    private sealed class FakePads : IPadDevice
    {
        private readonly Dictionary<int, string[]> _pads = new();

        public int Slots => 4;

        public void Set(string sample)
        {
            _pads.Clear();
            foreach (Match m in PadPattern().Matches(sample))
            {
                _pads[m.Groups[1].Value[0] - '0'] = m.Groups[2].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            }
        }

        public bool IsAvailable(int pad) => _pads.ContainsKey(pad);

        // A control character in a device's name must not reach the log as it stands.
        public string Name(int pad) => "pad\n" + pad.ToString(CultureInfo.InvariantCulture);

        public bool IsButtonDown(int pad, GamepadButton button) => _pads[pad].Contains(button.ToString());

        public float Axis(int pad, GamepadAxis axis)
        {
            string prefix = axis switch
            {
                GamepadAxis.LeftX => "x=",
                GamepadAxis.LeftY => "y=",
                _ => "?",
            };
            string? held = _pads[pad].FirstOrDefault(h => h.StartsWith(prefix, StringComparison.Ordinal));
            return held is null ? 0f : float.Parse(held[2..], CultureInfo.InvariantCulture);
        }
    }
}
