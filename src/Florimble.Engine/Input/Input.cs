using System.Numerics;

namespace Florimble.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>A touch in screen pixels, (0, 0) at the bottom-left corner, y upward.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);

/// <summary>The keys the game and its scripts name.</summary>
public enum Key
{
    None,
    Escape,
    Space,
    Enter,
    Tab,
    Backspace,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    S,
    W,
    P,
    M,
    F11,
    LeftAlt,
    RightAlt,
    LeftShift,
    RightShift,
}

/// <summary>Where the host's input comes from; sampled once at the start of every frame.</summary>
public interface IInputSource
{
    void Sample(InputState state);
}

/// <summary>
/// The input of the current frame: touches with phases, the pointer, keys and the screen size.
/// The host writes it during sampling; the game only reads it.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new(2);
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _up = new();

    public int ScreenWidth { get; private set; } = 540;

    public int ScreenHeight { get; private set; } = 960;

    /// <summary>The pointer position; on a touch screen, the position of the touch.</summary>
    public Vector2 PointerPosition { get; private set; }

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(Key key) => _held.Contains(key);

    /// <summary>The key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => _down.Contains(key);

    /// <summary>The key went up in this frame.</summary>
    public bool GetKeyUp(Key key) => _up.Contains(key);

    /// <summary>Clears what lasts one frame only; called by the engine before sampling.</summary>
    internal void BeginFrame()
    {
        _touches.Clear();
        _down.Clear();
        _up.Clear();
    }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    public void SetPointer(Vector2 position) => PointerPosition = position;

    public void AddTouch(Touch touch)
    {
        _touches.Add(touch);
        if (_touches.Count == 1)
        {
            PointerPosition = touch.Position;
        }
    }

    public void PressKey(Key key)
    {
        if (_held.Add(key))
        {
            _down.Add(key);
        }
    }

    public void ReleaseKey(Key key)
    {
        if (_held.Remove(key))
        {
            _up.Add(key);
        }
    }

    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (string.Equals(name, "Return", StringComparison.OrdinalIgnoreCase))
        {
            key = Key.Enter;
            return true;
        }
        if (string.Equals(name, "Back", StringComparison.OrdinalIgnoreCase))
        {
            key = Key.Escape;
            return true;
        }
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
