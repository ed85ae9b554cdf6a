using Florimble.Engine.Input;

namespace Florimble.Engine.UI;

/// <summary>One move of the focus, from a key or a gamepad.</summary>
internal enum FocusMove
{
    None,
    Next,
    Previous,
    Press,
    Left,
    Right,
    Up,
    Down,
}

/// <summary>
/// The gamepad on menus: the d-pad or the left stick moves the focus once when pushed and, held,
/// again after a pause and then steadily, as a held key repeats; A presses; the right shoulder
/// goes to the next control in reading order, the left one to the one before.
/// </summary>
internal sealed class PadNavigation
{
    /// <summary>Seconds a direction is held before it repeats, and seconds between repeats.</summary>
    internal const float RepeatDelay = 0.4f;

    internal const float RepeatInterval = 0.12f;

    /// <summary>How far past the dead zone a stick is pushed to move the focus, and how far it may come back while it holds.</summary>
    internal const float StickPush = 0.5f;

    internal const float StickHold = 0.3f;

    private FocusMove _held;
    private float _heldFor;
    private float _nextRepeat;
    private bool _stale;

    /// <summary>
    /// This frame's move, or None. While nothing can take the focus (<paramref name="active"/> false)
    /// it moves nothing, and a direction held then (aiming in play when a panel opens) must be let go
    /// before it moves the focus.
    /// </summary>
    public FocusMove Take(InputState input, float seconds, bool active)
    {
        FocusMove direction = Direction(input);
        if (!active)
        {
            _held = direction;
            _stale = direction != FocusMove.None;
            return FocusMove.None;
        }
        FocusMove held = Held(direction, seconds);
        if (input.GetButtonDown(PadButton.A))
        {
            return FocusMove.Press;
        }
        if (input.GetButtonDown(PadButton.RightShoulder))
        {
            return FocusMove.Next;
        }
        if (input.GetButtonDown(PadButton.LeftShoulder))
        {
            return FocusMove.Previous;
        }
        return held;
    }

    /// <summary>The direction's move when it is first pushed and at each repeat.</summary>
    private FocusMove Held(FocusMove direction, float seconds)
    {
        if (direction != _held)
        {
            _held = direction;
            _stale = false;
            _heldFor = 0f;
            _nextRepeat = RepeatDelay;
            return direction;
        }
        if (direction == FocusMove.None || _stale)
        {
            return FocusMove.None;
        }
        _heldFor += seconds;
        if (_heldFor < _nextRepeat)
        {
            return FocusMove.None;
        }
        _nextRepeat = _heldFor + RepeatInterval;
        return direction;
    }

    /// <summary>Where the d-pad points, else the stick along its stronger axis.</summary>
    private FocusMove Direction(InputState input)
    {
        if (input.GetButton(PadButton.DpadLeft))
        {
            return FocusMove.Left;
        }
        if (input.GetButton(PadButton.DpadRight))
        {
            return FocusMove.Right;
        }
        if (input.GetButton(PadButton.DpadUp))
        {
            return FocusMove.Up;
        }
        if (input.GetButton(PadButton.DpadDown))
        {
            return FocusMove.Down;
        }
        float x = input.GetAxis(PadAxis.LeftX);
        float y = input.GetAxis(PadAxis.LeftY);
        bool across = MathF.Abs(x) >= MathF.Abs(y);
        FocusMove way = across ? (x < 0f ? FocusMove.Left : FocusMove.Right) : (y < 0f ? FocusMove.Down : FocusMove.Up);
        // Pushing starts a move; a stick that holds its way may come back a little without ending it.
        float reach = way == _held ? StickHold : StickPush;
        return MathF.Abs(across ? x : y) >= reach ? way : FocusMove.None;
    }
}
