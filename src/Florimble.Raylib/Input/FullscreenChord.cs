namespace Florimble.Raylib.Input;

/// <summary>
/// Alt+Enter belongs to the window (it toggles fullscreen), so the Enter of the chord is kept from
/// the game until it is let go: the game fires and presses buttons with Enter.
/// </summary>
internal sealed class FullscreenChord
{
    private bool _claimed;
    private bool _toggle;

    /// <summary>Whether the game sees Enter down this frame, given the keys as the keyboard has them.</summary>
    /// <param name="enterWasDown">Whether the game saw Enter down in the last frame.</param>
    public bool GameEnter(bool altHeld, bool enterDown, bool enterWasDown)
    {
        if (_claimed)
        {
            _claimed = enterDown;
            return false;
        }
        if (enterDown && !enterWasDown && altHeld)
        {
            _claimed = true;
            _toggle = true;
            return false;
        }
        return enterDown;
    }

    /// <summary>True once for every chord since the last call.</summary>
    public bool TakeToggle()
    {
        bool toggle = _toggle;
        _toggle = false;
        return toggle;
    }
}
