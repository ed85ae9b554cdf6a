using Florimble.Board;

namespace Florimble.Screens;

/// <summary>
/// The persistent screen object: it holds the loading panel and tells the screen's shape.
/// When it starts it sets its game's bubble radius from the screen ratio, once for the whole run.
/// </summary>
public class UIAllGame : SingletonParent<UIAllGame>
{
    public PanelLoading? panelLoading;

    /// <summary>Factor from the screen ratio to the bubble radius on phone shapes.</summary>
    public float ratioDistanceBubble = 1f;

    /// <summary>Screen width over height, read afresh at every call.</summary>
    public float GetRatio() => RatioOf(Engine.Input.ScreenWidth, Engine.Input.ScreenHeight);

    public bool isIpad() => IsTabletShape(GetRatio());

    public bool Is16and9() => IsWidePhoneShape(GetRatio());

    protected override void OnStart()
    {
        Engine.Game.radius = RadiusFor(GetRatio(), ratioDistanceBubble);
    }

    public static float RatioOf(int width, int height) => (float)width / height;

    /// <summary>The radius the start step gives a screen of ratio <paramref name="q"/> (the scenes lay out with it).</summary>
    public static float RadiusFor(float q, float ratioDistanceBubble) =>
        IsTabletShape(q) ? 25f : q * ratioDistanceBubble;

    public static bool IsTabletShape(float q) => q >= 0.5f && q >= 0.74f;

    public static bool IsWidePhoneShape(float q) => q >= 0.5f && q <= 0.6f;
}
