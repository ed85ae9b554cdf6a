using Florimble.Board;

namespace Florimble.Screens;

/// <summary>
/// The persistent screen object: it holds the loading panel and tells the screen's shape (<see cref="ScreenShape"/>).
/// When it starts it sets its game's bubble radius from the screen ratio, once for the whole run.
/// </summary>
public class UIAllGame : SingletonParent<UIAllGame>
{
    public PanelLoading? panelLoading;

    /// <summary>Factor from the screen ratio to the bubble radius on phone shapes.</summary>
    public float ratioDistanceBubble = 1f;

    /// <summary>Screen width over height, read afresh at every call.</summary>
    public float GetRatio() => ScreenShape.Ratio(Engine.Input);

    public bool isIpad() => ScreenShape.IsTabletShape(GetRatio());

    public bool Is16and9() => ScreenShape.IsWidePhoneShape(GetRatio());

    protected override void OnStart()
    {
        Engine.Game.radius = ScreenShape.RadiusFor(GetRatio(), ratioDistanceBubble);
    }
}
