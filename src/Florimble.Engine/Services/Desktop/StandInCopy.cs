using Florimble.Engine.Rendering;
using Florimble.Engine.UI;

namespace Florimble.Engine.Services.Desktop;

/// <summary>
/// What the desktop stand-ins say, and the colours they are drawn in. The game gives its own: the
/// engine keeps the interfaces, the dialogs' layout and their drawing, and no game's words.
/// </summary>
public sealed record StandInCopy
{
    /// <summary>The house banner's invitation.</summary>
    public required string BannerText { get; init; }

    /// <summary>Where the banner's ad comes from, as its response tells it.</summary>
    public required string BannerSource { get; init; }

    /// <summary>The full-window house ad: its title, message, the button that follows it and the one that closes it.</summary>
    public required string CardTitle { get; init; }

    public required string CardMessage { get; init; }

    public required string CardShow { get; init; }

    public required string CardClose { get; init; }

    /// <summary>Where the full-window ad comes from, as its response tells it.</summary>
    public required string CardSource { get; init; }

    /// <summary>The consent form: its title, its question and the two answers.</summary>
    public required string ConsentTitle { get; init; }

    public required string ConsentMessage { get; init; }

    public required string ConsentAccept { get; init; }

    public required string ConsentDecline { get; init; }

    /// <summary>The privacy options: the title, what is said before any choice, and the choice kept ("{0}" stands for it).</summary>
    public required string PrivacyTitle { get; init; }

    public required string PrivacyNotAsked { get; init; }

    public required string PrivacyChoice { get; init; }

    public required string PrivacyAllow { get; init; }

    public required string PrivacyRefuse { get; init; }

    public required string PrivacyClose { get; init; }

    /// <summary>The rating prompt: its title, its message and the two answers.</summary>
    public required string ReviewTitle { get; init; }

    public required string ReviewMessage { get; init; }

    public required string ReviewRate { get; init; }

    public required string ReviewLater { get; init; }

    public required StandInLook Look { get; init; }
}

/// <summary>The look of the stand-ins: the dialogs' (the game's own panels' look), and the colours of the banner's strip and button.</summary>
public sealed record StandInLook(PanelLook Dialog, Color BannerBack, Color BannerButton);
