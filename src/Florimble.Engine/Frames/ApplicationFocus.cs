namespace Florimble.Engine.Frames;

/// <summary>
/// A component told when the application gains or loses the input focus (on the desktop, the
/// window's). The engine calls it at one point of the frame, after input, so a change never
/// lands in the middle of the per-frame calls.
/// </summary>
public interface IApplicationFocus
{
    void OnApplicationFocus(bool hasFocus);
}
