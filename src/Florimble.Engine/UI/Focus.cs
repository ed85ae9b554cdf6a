namespace Florimble.Engine.UI;

/// <summary>
/// A control the keyboard can reach: the focus moves between such controls and Enter presses
/// the focused one. Buttons and sliders are focus targets.
/// </summary>
public interface IFocusTarget
{
    /// <summary>False while the control can't be used; the focus then passes it by.</summary>
    bool CanFocus { get; }

    /// <summary>Enter (or Space) on the focused control.</summary>
    void Submit();

    /// <summary>Left (-1) or right (+1) on the focused control; true when the control used the key (a slider), so the focus stays.</summary>
    bool Adjust(int direction);
}
