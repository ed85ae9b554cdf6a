using Florimble.Engine.Input;

namespace Florimble.Board;

/// <summary>
/// The screen's shape, which sizes the bubbles: its ratio q of width to height, the tablet shape
/// (q at least 0.74), the wide phone shape (q from 0.5 to 0.6) and the bubble radius a shape gives.
/// The screen object tells it to the screens; the play reads it from the engine's screen size.
/// </summary>
public static class ScreenShape
{
    public static float RatioOf(int width, int height) => (float)width / height;

    /// <summary>Screen width over height now.</summary>
    public static float Ratio(InputState input) => RatioOf(input.ScreenWidth, input.ScreenHeight);

    /// <summary>The radius the screen object's start gives a screen of ratio <paramref name="q"/> (the scenes lay out with it).</summary>
    public static float RadiusFor(float q, float ratioDistanceBubble) =>
        IsTabletShape(q) ? 25f : q * ratioDistanceBubble;

    public static bool IsTabletShape(float q) => q >= 0.5f && q >= 0.74f;

    public static bool IsWidePhoneShape(float q) => q >= 0.5f && q <= 0.6f;
}
