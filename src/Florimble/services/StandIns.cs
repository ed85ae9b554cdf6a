using System.Numerics;
using Florimble.Engine.Rendering;
using Florimble.Engine.Services.Desktop;
using Florimble.Engine.UI;

namespace Florimble.Services;

/// <summary>What the game's desktop stand-ins say, and the colours of the game they are drawn in.</summary>
public static class StandIns
{
    public static readonly StandInCopy Copy = new()
    {
        BannerText = "Try arcade mode: how long can you last?",
        BannerSource = "house ad: arcade banner",
        CardTitle = "Florimble Arcade",
        CardMessage = "Endless bubbles, a creeping field: try arcade mode from the start screen!",
        CardShow = "Show me",
        CardClose = "Close",
        CardSource = "house ad: arcade interstitial",
        ConsentTitle = "Your privacy",
        ConsentMessage = "Florimble shows its own house ads. May it show them?",
        ConsentAccept = "Accept",
        ConsentDecline = "Decline",
        PrivacyTitle = "Privacy options",
        PrivacyNotAsked = "You have not been asked.",
        PrivacyChoice = "Your choice: {0}.",
        PrivacyAllow = "Allow ads",
        PrivacyRefuse = "Refuse ads",
        PrivacyClose = "Close",
        ReviewTitle = "Enjoying Florimble?",
        ReviewMessage = "Tell us with a rating: it helps the game a lot.",
        ReviewRate = "Rate it",
        ReviewLater = "Later",
        // The dialogs in the look of the game's own panels (its pictures, its green for the way on and
        // its blue for the rest, its dark ink), the banner in the screens' green.
        Look = new StandInLook(
            Dialog: new PanelLook(
                Shade: new Color(0.05f, 0.06f, 0.12f, 0.72f),
                Card: new Sprite("panel", Vector2.One),
                CardTint: Color.White,
                Ink: Color.FromBytes(38, 44, 74),
                ButtonPicture: new Sprite("button", Vector2.One),
                ButtonInk: Color.FromBytes(38, 44, 74),
                Primary: Color.FromBytes(86, 200, 120),
                Secondary: Color.FromBytes(96, 170, 255),
                ButtonEnds: 0.6f),
            BannerBack: Color.FromBytes(86, 200, 120),
            BannerButton: Color.FromBytes(255, 230, 150)),
    };
}
