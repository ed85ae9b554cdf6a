using System.Numerics;
using Florimble.Engine.Input;
using Florimble.Raylib;
using Florimble.Raylib.Input;
using Raylib_cs;

/// <summary>
/// The window's input between two samples: the window library keeps only the state of the button
/// and the keys at each poll, so a click or a key that goes down and up in between must come from
/// elsewhere (the server's raw button events, the library's queue of key presses).
/// </summary>
public class MouseKeyInputTests
{
    // A window wider than the game: bars of 100 pixels on either side of the frame.
    private static readonly Letterbox s_view = Letterbox.Fit(740, 960, 540, 960);
    private static readonly Vector2 s_onFrame = new(370, 480);
    private static readonly Vector2 s_elsewhereOnFrame = new(300, 300);
    private static readonly Vector2 s_inBars = new(50, 480);

    [Theory]
    // One token a sample: 'p' and 'r' raw presses and releases since the last one, in order; 'D' the
    // library has the button down; 'm' the pointer is elsewhere on the frame, 'b' in the bars, 'o'
    // over a window above the game's; 's' the library has heard of no pointer yet (the window
    // opened under it). What the game sees: Began, Moved, Stationary, Ended where it began ('E')
    // or elsewhere ('e'), or no touch.
    [InlineData("pr - -", "B E -")] // a tap between two samples: a touch with no drag
    [InlineData("pr m -", "B E -")] // it ends where it began, though the pointer has moved on
    [InlineData("pD D mD mr -", "B S M e -")] // a held press, as the library has it
    [InlineData("pD r - -", "B E - -")] // a press the library had for one sample only: told once, not again as a tap
    [InlineData("p r -", "- B E")] // pressed just after the library's poll, let go before the next: missed by it
    [InlineData("p D r -", "- B E -")] // pressed just after the poll and seen by the next: its own hold, once
    [InlineData("p - - r -", "- - - - -")] // let go long after a press the library never saw: pressed on another window
    [InlineData("prpr - -", "B E -")] // two taps between two samples are one
    [InlineData("pD D rpr - -", "B S E B E")] // let go and tapped again between two samples
    [InlineData("pr pD r -", "B E B E")] // pressed again while the tap ends, and let go
    [InlineData("pr pD D r", "B E B E")] // pressed again while the tap ends, and held
    [InlineData("prs -", "B E")] // a tap lands where the pointer is, not where the library last heard of it
    [InlineData("prb -", "- -")] // a tap in the bars is no touch
    [InlineData("pro -", "- -")] // nor one over a window above the game's
    [InlineData("pDb Db r -", "- - - -")] // nor a press held in the bars
    public void A_press_and_release_between_two_samples_is_a_tap_and_nothing_is_told_twice(string samples, string expected)
    {
        var device = new FakeDevice();
        var input = new MouseKeyInput(() => s_view, device);
        var state = new InputState();
        var seen = new List<string>();
        Vector2 began = default;
        foreach (string sample in samples.Split(' '))
        {
            device.Raw = sample;
            device.LeftDown = sample.Contains('D', StringComparison.Ordinal);
            Vector2 pointer = sample.Contains('b', StringComparison.Ordinal) ? s_inBars : sample.Contains('m', StringComparison.Ordinal) ? s_elsewhereOnFrame : s_onFrame;
            device.Pointer = sample.Contains('s', StringComparison.Ordinal) ? Vector2.Zero : pointer;
            device.OnWindow = sample.Contains('o', StringComparison.Ordinal) ? null : pointer;
            state.BeginFrame();
            input.Sample(state);
            if (state.TouchCount == 0)
            {
                seen.Add("-");
                continue;
            }
            Touch t = state.GetTouch(0);
            // The play decides on the pointer at a release (the control strip): it is the touch's point.
            Assert.Equal(t.Position, state.PointerPosition);
            if (t.Phase == TouchPhase.Began)
            {
                Assert.Equal(s_view.ToGame(device.OnWindow!.Value), t.Position);
                began = t.Position;
            }
            seen.Add(t.Phase switch
            {
                TouchPhase.Began => "B",
                TouchPhase.Moved => "M",
                TouchPhase.Stationary => "S",
                TouchPhase.Ended => t.Position == began ? "E" : "e",
                _ => t.Phase.ToString(),
            });
        }

        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Theory]
    // One token a sample: 'q' the key was pressed since the last poll, 'h' it is down now. What the
    // game sees: went down, held, went up, or up.
    [InlineData(KeyboardKey.Space, Key.Space, "q - -", "v ^ -")] // pressed and let go between two samples: down in one, up in the next
    [InlineData(KeyboardKey.Space, Key.Space, "qh h -", "v h ^")] // held, as the library has it
    [InlineData(KeyboardKey.KpEnter, Key.Enter, "q - -", "v ^ -")] // the keypad's Enter is Enter
    public void A_key_pressed_and_let_go_between_two_samples_is_down_in_one_and_up_in_the_next(KeyboardKey key, Key game, string samples, string expected)
    {
        var device = new FakeDevice();
        var input = new MouseKeyInput(() => s_view, device);
        var state = new InputState();
        var seen = new List<string>();
        foreach (string sample in samples.Split(' '))
        {
            if (sample.Contains('q', StringComparison.Ordinal))
            {
                device.Pressed.Enqueue(key);
            }
            device.Held.Clear();
            if (sample.Contains('h', StringComparison.Ordinal))
            {
                device.Held.Add(key);
            }
            state.BeginFrame();
            input.Sample(state);
            seen.Add(state.GetKeyDown(game) ? "v" : state.GetKeyUp(game) ? "^" : state.GetKey(game) ? "h" : "-");
        }

        Assert.Equal(expected, string.Join(' ', seen));
    }

    private sealed class FakeDevice : IInputDevice
    {
        public string Raw { get; set; } = "";

        public Queue<KeyboardKey> Pressed { get; } = new();

        public HashSet<KeyboardKey> Held { get; } = new();

        public Vector2 Pointer { get; set; }

        public Vector2? OnWindow { get; set; }

        public bool LeftDown { get; set; }

        public void DrainRawButton(MouseTouch touch)
        {
            foreach (char c in Raw)
            {
                if (c is 'p' or 'r')
                {
                    touch.Raw(c == 'p');
                }
            }
            Raw = "";
        }

        public bool TryPointerOnWindow(out Vector2 at)
        {
            at = OnWindow ?? default;
            return OnWindow is not null;
        }

        public KeyboardKey NextKeyPressed() => Pressed.TryDequeue(out KeyboardKey k) ? k : KeyboardKey.Null;

        public bool IsKeyDown(KeyboardKey key) => Held.Contains(key);

        public void Dispose()
        {
        }
    }
}
