using System.Numerics;
using Florimble.Engine.Input;
using Raylib_cs;

namespace Florimble.Raylib.Input;

/// <summary>
/// The window's input: the left mouse button is the first touch, in the game's pixels, and the
/// keys the game names. A press in the bars beside the game's frame is no touch. A click or a key
/// too quick for the library's polls still counts, as a touch or a key down for one sample.
/// </summary>
internal sealed class MouseKeyInput : IInputSource, IDisposable
{
    private static readonly (KeyboardKey Key, KeyboardKey Also, Key Game)[] s_keys =
    [
        (KeyboardKey.Escape, KeyboardKey.Null, Key.Escape),
        (KeyboardKey.Space, KeyboardKey.Null, Key.Space),
        (KeyboardKey.Enter, KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, KeyboardKey.Null, Key.Tab),
        (KeyboardKey.Backspace, KeyboardKey.Null, Key.Backspace),
        (KeyboardKey.Left, KeyboardKey.Null, Key.Left),
        (KeyboardKey.Right, KeyboardKey.Null, Key.Right),
        (KeyboardKey.Up, KeyboardKey.Null, Key.Up),
        (KeyboardKey.Down, KeyboardKey.Null, Key.Down),
        (KeyboardKey.A, KeyboardKey.Null, Key.A),
        (KeyboardKey.D, KeyboardKey.Null, Key.D),
        (KeyboardKey.S, KeyboardKey.Null, Key.S),
        (KeyboardKey.W, KeyboardKey.Null, Key.W),
        (KeyboardKey.P, KeyboardKey.Null, Key.P),
        (KeyboardKey.M, KeyboardKey.Null, Key.M),
        (KeyboardKey.F11, KeyboardKey.Null, Key.F11),
        (KeyboardKey.LeftAlt, KeyboardKey.Null, Key.LeftAlt),
        (KeyboardKey.RightAlt, KeyboardKey.Null, Key.RightAlt),
        (KeyboardKey.LeftShift, KeyboardKey.Null, Key.LeftShift),
        (KeyboardKey.RightShift, KeyboardKey.Null, Key.RightShift),
    ];

    private readonly bool[] _tapped = new bool[s_keys.Length];
    private readonly FullscreenChord _chord = new();
    private readonly MouseTouch _touch = new();
    private readonly Func<Letterbox> _view;
    private readonly IInputDevice _device;
    private readonly Func<Vector2?> _tapAt;

    /// <param name="view">Where the game's frame is in the window now (it moves when the window is resized).</param>
    public MouseKeyInput(Func<Letterbox> view)
        : this(view, new RaylibDevice())
    {
    }

    internal MouseKeyInput(Func<Letterbox> view, IInputDevice device)
    {
        _view = view;
        _device = device;
        _tapAt = TapAt;
    }

    /// <summary>True once after each Alt+Enter: the window's fullscreen toggle, which the game never sees.</summary>
    public bool TakeFullscreenToggle() => _chord.TakeToggle();

    /// <summary>Reads what came since the last call; called once a drawn frame, which may run several steps.</summary>
    public void Sample(InputState state)
    {
        SampleMouse(state);
        SampleKeys(state);
    }

    public void Dispose() => _device.Dispose();

    private void SampleMouse(InputState state)
    {
        _device.DrainRawButton(_touch);
        Letterbox view = _view();
        Vector2 mouse = _device.Pointer;
        Vector2 at = view.ToGame(mouse);
        if (_touch.Sample(_device.LeftDown, at, view.Contains(mouse), _tapAt) is Touch touch)
        {
            // A tap ends where it began, and the pointer with it: the play looks at the pointer on release.
            state.AddTouch(touch);
            at = touch.Position;
        }
        state.SetPointer(at);
    }

    private Vector2? TapAt()
    {
        Letterbox view = _view();
        return _device.TryPointerOnWindow(out Vector2 at) && view.Contains(at) ? view.ToGame(at) : null;
    }

    private void SampleKeys(InputState state)
    {
        // A key pressed and let go between two samples is down in neither; the library's queue
        // of presses still has it, so it is reported down for one frame and up in the next.
        Array.Clear(_tapped);
        for (var pressed = _device.NextKeyPressed(); pressed != KeyboardKey.Null; pressed = _device.NextKeyPressed())
        {
            for (int i = 0; i < s_keys.Length; i++)
            {
                if (s_keys[i].Key == pressed || s_keys[i].Also == pressed)
                {
                    _tapped[i] = true;
                }
            }
        }
        for (int i = 0; i < s_keys.Length; i++)
        {
            (KeyboardKey key, KeyboardKey also, Key game) = s_keys[i];
            bool down = _tapped[i] || _device.IsKeyDown(key) || (also != KeyboardKey.Null && _device.IsKeyDown(also));
            if (game == Key.Enter)
            {
                down = _chord.GameEnter(_device.IsKeyDown(KeyboardKey.LeftAlt) || _device.IsKeyDown(KeyboardKey.RightAlt), down, state.GetKey(Key.Enter));
            }
            if (down)
            {
                state.PressKey(game);
            }
            else
            {
                state.ReleaseKey(game);
            }
        }
    }
}
