using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Florimble.Raylib.Input;

/// <summary>What the mouse and the keyboard report at a sample.</summary>
internal interface IInputDevice : IDisposable
{
    /// <summary>The pointer in window pixels, y down, as the library last heard of it.</summary>
    Vector2 Pointer { get; }

    /// <summary>Where the pointer is now in the game's window, when it is over it and not over a window above it.</summary>
    bool TryPointerOnWindow(out Vector2 at);

    bool LeftDown { get; }

    /// <summary>Hands the left button's raw presses and releases since the last call to the touch, oldest first.</summary>
    void DrainRawButton(MouseTouch touch);

    /// <summary>The next key pressed since the last poll, or <see cref="KeyboardKey.Null"/>.</summary>
    KeyboardKey NextKeyPressed();

    bool IsKeyDown(KeyboardKey key);
}

/// <summary>The window library's mouse and keys, with the X server's raw button events where there are any.</summary>
internal sealed class RaylibDevice : IInputDevice
{
    private readonly XRawButtons? _raw = XRawButtons.Open();

    public Vector2 Pointer => Rl.GetMousePosition();

    public bool TryPointerOnWindow(out Vector2 at)
    {
        at = default;
        return _raw?.TryPointerOnWindow(out at) ?? false;
    }

    public bool LeftDown => Rl.IsMouseButtonDown(MouseButton.Left);

    public void DrainRawButton(MouseTouch touch) => _raw?.Drain(touch);

    public KeyboardKey NextKeyPressed() => (KeyboardKey)Rl.GetKeyPressed();

    public bool IsKeyDown(KeyboardKey key) => Rl.IsKeyDown(key);

    public void Dispose() => _raw?.Dispose();
}
