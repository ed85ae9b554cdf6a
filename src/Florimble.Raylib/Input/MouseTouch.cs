using System.Numerics;
using Florimble.Engine.Input;

namespace Florimble.Raylib.Input;

/// <summary>
/// The first touch, made from the left mouse button: the button as the window library has it at
/// each sample, and the server's raw presses and releases since the last one. The library keeps
/// only the state at each poll, so a click whose press and release fall between two polls (a
/// touchpad tap, a quick click) is up at both; the raw events still show it, and it becomes a
/// touch that begins in one sample and ends at the same point in the next: a press with no drag.
/// </summary>
internal sealed class MouseTouch
{
    private bool _held;
    private Vector2? _tapEnd;
    private bool _rawDown;
    private int _rawAge;
    private bool _rawTap;
    private Vector2 _last;

    /// <summary>A raw press (true) or release (false) of the button, in the order they came.</summary>
    public void Raw(bool press)
    {
        // The raw events and the library's polls are not in step: a press read in the last
        // sample whose release comes now may still have been missed by the library. One held
        // longer was seen by it, or was not ours (pressed on another window and dragged in).
        if (!press && _rawDown && _rawAge <= 1)
        {
            _rawTap = true;
        }
        _rawDown = press;
        _rawAge = 0;
    }

    /// <summary>The touch of this sample, or none.</summary>
    /// <param name="down">The button as the library has it now.</param>
    /// <param name="at">The pointer in game pixels, as the library has it.</param>
    /// <param name="inFrame">That pointer is on the game's frame, not in the bars beside it.</param>
    /// <param name="tapAt">
    /// Where a tap that the library missed lands, in game pixels; null when the pointer is not on
    /// the game's frame (in the bars, over another window). Asked for such a tap alone.
    /// </param>
    public Touch? Sample(bool down, Vector2 at, bool inFrame, Func<Vector2?> tapAt)
    {
        Touch? touch = Fold(down, at, inFrame, tapAt);
        _last = at;
        _rawAge++;
        return touch;
    }

    private Touch? Fold(bool down, Vector2 at, bool inFrame, Func<Vector2?> tapAt)
    {
        if (_tapEnd is Vector2 end)
        {
            // The raw events stay for the next sample: a press that came meanwhile is its own.
            _tapEnd = null;
            return new Touch(0, end, TouchPhase.Ended);
        }
        if (down)
        {
            // The library has this press; its raw events are not a tap.
            _rawDown = false;
            _rawTap = false;
        }
        if (_held)
        {
            if (!down)
            {
                _held = false;
                return new Touch(0, at, TouchPhase.Ended);
            }
            return new Touch(0, at, at == _last ? TouchPhase.Stationary : TouchPhase.Moved);
        }
        if (down)
        {
            // A press in the bars is no touch (until it is dragged onto the frame).
            if (!inFrame)
            {
                return null;
            }
            _held = true;
            return new Touch(0, at, TouchPhase.Began);
        }
        if (!_rawTap)
        {
            return null;
        }
        // Two taps between two samples are one: the game could not tell them apart at one point.
        _rawTap = false;
        if (tapAt() is not Vector2 tap)
        {
            return null;
        }
        _tapEnd = tap;
        return new Touch(0, tap, TouchPhase.Began);
    }
}
