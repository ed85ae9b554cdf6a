using System.Numerics;
using Florimble.Engine.Input;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Florimble.Raylib.Input;

/// <summary>
/// The window's input: the left mouse button is the first touch, in the game's pixels, and the
/// keys the game names. A press in the bars beside the game's frame is no touch.
/// </summary>
internal sealed class MouseKeyInput : IInputSource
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
    private readonly Func<Letterbox> _view;
    private bool _held;
    private Vector2 _last;

    /// <param name="view">Where the game's frame is in the window now (it moves when the window is resized).</param>
    public MouseKeyInput(Func<Letterbox> view)
    {
        _view = view;
    }

    /// <summary>True once after each Alt+Enter: the window's fullscreen toggle, which the game never sees.</summary>
    public bool TakeFullscreenToggle() => _chord.TakeToggle();

    public void Sample(InputState state)
    {
        SampleMouse(state);
        SampleKeys(state);
    }

    private void SampleMouse(InputState state)
    {
        Letterbox view = _view();
        Vector2 mouse = Rl.GetMousePosition();
        Vector2 at = view.ToGame(mouse);
        bool down = Rl.IsMouseButtonDown(MouseButton.Left);
        if (!_held)
        {
            if (down && view.Contains(mouse))
            {
                _held = true;
                state.AddTouch(new Touch(0, at, TouchPhase.Began));
            }
        }
        else if (!down)
        {
            _held = false;
            state.AddTouch(new Touch(0, at, TouchPhase.Ended));
        }
        else
        {
            state.AddTouch(new Touch(0, at, at == _last ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        _last = at;
        state.SetPointer(at);
    }

    private void SampleKeys(InputState state)
    {
        // A key pressed and let go between two samples is down in neither; the library's queue
        // of presses still has it, so it is reported down for one frame and up in the next.
        Array.Clear(_tapped);
        for (var pressed = (KeyboardKey)Rl.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)Rl.GetKeyPressed())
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
            bool down = _tapped[i] || Rl.IsKeyDown(key) || (also != KeyboardKey.Null && Rl.IsKeyDown(also));
            if (game == Key.Enter)
            {
                down = _chord.GameEnter(Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt), down, state.GetKey(Key.Enter));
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
