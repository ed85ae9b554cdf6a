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

/// <summary>A gamepad's buttons, named as on the common layout (A at the bottom of the four, B on its right).</summary>
public enum PadButton
{
    None,
    A,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,
    Back,
    Start,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

/// <summary>A gamepad's stick axes, each from -1 to 1: x to the right, y upward, as the engine's screen.</summary>
public enum PadAxis
{
    LeftX,
    LeftY,
}

/// <summary>Where the host's input comes from; sampled once at the start of every frame.</summary>
public interface IInputSource
{
    void Sample(InputState state);
}

/// <summary>
/// The input of the current frame: touches with phases, the pointer, keys, the gamepad's buttons
/// and sticks, and the screen size. The host writes it during sampling; the game only reads it.
/// Every connected gamepad counts as one: a button is held while it is held on any of them.
/// </summary>
public sealed class InputState
{
    /// <summary>
    /// How far a stick moves before it counts: a stick at rest seldom reads zero, and a worn one
    /// reads up to about a fifth off centre.
    /// </summary>
    public const float PadDeadZone = 0.25f;

    private readonly List<Touch> _touches = new(2);
    private readonly float[] _axes = new float[Enum.GetValues<PadAxis>().Length];

    public int ScreenWidth { get; private set; } = 540;

    public int ScreenHeight { get; private set; } = 960;

    /// <summary>The pointer position; on a touch screen, the position of the touch.</summary>
    public Vector2 PointerPosition { get; private set; }

    public int TouchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    internal Switches<Key> Keys { get; } = new();

    internal Switches<PadButton> Buttons { get; } = new();

    public bool GetKey(Key key) => Keys.Held(key);

    /// <summary>The key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => Keys.Down(key);

    /// <summary>The key went up in this frame.</summary>
    public bool GetKeyUp(Key key) => Keys.Up(key);

    public bool GetButton(PadButton button) => Buttons.Held(button);

    /// <summary>The gamepad button went down in this frame.</summary>
    public bool GetButtonDown(PadButton button) => Buttons.Down(button);

    /// <summary>The gamepad button went up in this frame.</summary>
    public bool GetButtonUp(PadButton button) => Buttons.Up(button);

    /// <summary>
    /// The stick's position on the axis past the dead zone, from -1 to 1: 0 inside the zone, and
    /// from there rising evenly to 1 at the end of the stick's travel, so a small push is a small value.
    /// </summary>
    public float GetAxis(PadAxis axis)
    {
        float raw = _axes[(int)axis];
        float beyond = MathF.Abs(raw) - PadDeadZone;
        return beyond <= 0f ? 0f : MathF.CopySign(beyond / (1f - PadDeadZone), raw);
    }

    /// <summary>Escape or the gamepad's B went down in this frame: back, where the screen has a way back.</summary>
    public bool GetBackDown() => GetKeyDown(Key.Escape) || GetButtonDown(PadButton.B);

    /// <summary>Clears what lasts one frame only; called by the engine before sampling. Held keys, buttons and stick positions stay.</summary>
    internal void BeginFrame()
    {
        _touches.Clear();
        Keys.BeginFrame();
        Buttons.BeginFrame();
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

    public void PressKey(Key key) => Keys.Press(key);

    public void ReleaseKey(Key key) => Keys.Release(key);

    public void PressButton(PadButton button) => Buttons.Press(button);

    public void ReleaseButton(PadButton button) => Buttons.Release(button);

    /// <summary>Where the stick is on the axis, as the device reads it (the dead zone applies when it is read); held until set again.</summary>
    public void SetAxis(PadAxis axis, float value) => _axes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    /// <summary>The stick's position as it was set, before the dead zone.</summary>
    internal float RawAxis(PadAxis axis) => _axes[(int)axis];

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
        return TryParseName(name, out key);
    }

    /// <summary>
    /// A named member of <typeparamref name="T"/> other than its first (None), any case. Only a
    /// name counts: the enum parser would also take a number ("3") or a list of names ("A,B")
    /// and turn them into whatever member has that value.
    /// </summary>
    internal static bool TryParseName<T>(string name, out T value)
        where T : struct, Enum
    {
        value = default;
        if (name.Length == 0 || !char.IsAsciiLetter(name[0]) || !name.All(char.IsAsciiLetterOrDigit))
        {
            return false;
        }
        return Enum.TryParse(name, ignoreCase: true, out value) && !value.Equals(default(T)) && Enum.IsDefined(value);
    }
}
