using Florimble.Engine.Rendering;
using Florimble.Engine.Services.Desktop;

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
        // The buttons in the screens' accent, the banner in their green, the words in their dark ink.
        Look = new StandInLook(
            Shade: new Color(0.02f, 0.03f, 0.08f, 0.78f),
            Card: Color.FromBytes(250, 247, 240),
            Ink: Color.FromBytes(38, 44, 74),
            Button: Color.FromBytes(255, 176, 59),
            BannerBack: Color.FromBytes(86, 200, 120),
            BannerButton: Color.FromBytes(255, 230, 150)),
    };
}
