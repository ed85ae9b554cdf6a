using System.Globalization;
using Florimble.Engine.Input;
using Florimble.Engine.Logging;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Florimble.Raylib.Input;

/// <summary>What the window library reports of its gamepads at a sample.</summary>
internal interface IPadDevice
{
    /// <summary>How many gamepads the library tells apart.</summary>
    int Slots { get; }

    bool IsAvailable(int pad);

    string Name(int pad);

    bool IsButtonDown(int pad, GamepadButton button);

    /// <summary>The axis from -1 to 1, as the library reads it: a stick's y is positive downward.</summary>
    float Axis(int pad, GamepadAxis axis);
}

/// <summary>
/// The window library's gamepads. It maps each known pad to one layout (A at the bottom of the
/// four face buttons) and notices pads plugged in or pulled out while the window is open.
/// </summary>
internal sealed class RaylibPads : IPadDevice
{
    // The library keeps four.
    public int Slots => 4;

    public bool IsAvailable(int pad) => Rl.IsGamepadAvailable(pad);

    public string Name(int pad) => Rl.GetGamepadName_(pad) ?? "";

    public bool IsButtonDown(int pad, GamepadButton button) => Rl.IsGamepadButtonDown(pad, button);

    public float Axis(int pad, GamepadAxis axis) => Rl.GetGamepadAxisMovement(pad, axis);
}

/// <summary>
/// The gamepads' buttons and left stick, read once per drawn frame. Every connected pad counts: a
/// button is held while it is held on any of them, and a stick reads where one is pushed furthest.
/// A pad plugged in while the game runs works from the next read; one pulled out lets go of all
/// it held. Each connection and disconnection is logged.
/// </summary>
internal sealed class PadInput : IInputSource
{
    private static readonly (GamepadButton Pad, PadButton Game)[] s_buttons =
    [
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DpadRight),
    ];

    private readonly IPadDevice _device;
    private readonly Log _log;
    private readonly bool[] _connected;
    private readonly bool[] _held = new bool[s_buttons.Length];

    public PadInput(Log log)
        : this(log, new RaylibPads())
    {
    }

    internal PadInput(Log log, IPadDevice device)
    {
        _log = log;
        _device = device;
        _connected = new bool[device.Slots];
    }

    public void Sample(InputState state)
    {
        Array.Clear(_held);
        float x = 0f;
        float y = 0f;
        for (int pad = 0; pad < _connected.Length; pad++)
        {
            bool available = _device.IsAvailable(pad);
            if (available != _connected[pad])
            {
                _connected[pad] = available;
                string slot = pad.ToString(CultureInfo.InvariantCulture);
                _log.Info(available ? $"gamepad {slot} connected: {Printable(_device.Name(pad))}" : $"gamepad {slot} disconnected");
            }
            if (!available)
            {
                continue;
            }
            for (int i = 0; i < s_buttons.Length; i++)
            {
                _held[i] |= _device.IsButtonDown(pad, s_buttons[i].Pad);
            }
            x = Furthest(x, _device.Axis(pad, GamepadAxis.LeftX));
            y = Furthest(y, -_device.Axis(pad, GamepadAxis.LeftY));
        }
        for (int i = 0; i < s_buttons.Length; i++)
        {
            if (_held[i])
            {
                state.PressButton(s_buttons[i].Game);
            }
            else
            {
                state.ReleaseButton(s_buttons[i].Game);
            }
        }
        state.SetAxis(PadAxis.LeftX, x);
        state.SetAxis(PadAxis.LeftY, y);
    }

    private static float Furthest(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    /// <summary>The device's own name, with anything that could break a log line replaced.</summary>
    private static string Printable(string name)
    {
        string shown = string.Create(name.Length, name, static (span, n) =>
        {
            for (int i = 0; i < n.Length; i++)
            {
                span[i] = char.IsControl(n[i]) ? '?' : n[i];
            }
        });
        return shown.Length == 0 ? "(no name)" : shown;
    }
}
