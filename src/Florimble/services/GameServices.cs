using Florimble.Engine;
using Florimble.Engine.Frames;
using Florimble.Engine.Services;
using Florimble.Engine.Services.Desktop;

namespace Florimble.Services;

/// <summary>
/// The outside services the game talks to (advertising, consent, review, the platform) and the
/// settings they were made from. The launch installs the desktop stand-ins; until then (a test
/// engine) the stand-ins are made on first use with the default settings, opening no browser and
/// touching no system clipboard. Tests may put their own in place with <see cref="Use"/>.
/// </summary>
public static class GameServices
{
    private static IAdvertising? s_ads;
    private static IConsent? s_consent;
    private static IReviewPrompt? s_review;
    private static IPlatform? s_platform;
    private static IUrlOpener? s_opener;
    private static IClipboard? s_clipboard;

    static GameServices()
    {
        ProcessStatics.Register(static () =>
        {
            Settings = GameSettings.Defaults;
            s_ads = null;
            s_consent = null;
            s_review = null;
            s_platform = null;
            s_opener = null;
            s_clipboard = null;
        });
    }

    public static GameSettings Settings { get; private set; } = GameSettings.Defaults;

    public static IAdvertising Ads => s_ads ??= new HouseAds(GameEngine.Current, Settings.AdsMode);

    public static IConsent Consent => s_consent ??= new DesktopConsent(GameEngine.Current, Settings.ConsentMode);

    public static IReviewPrompt Review => s_review ??= new DesktopReview(GameEngine.Current, Settings.ReviewMode);

    public static IPlatform Platform => s_platform ??= new DesktopPlatform(
        GameEngine.Current, PlatformLinks.ApplicationId, Settings.StoreWeb, s_opener ?? new NoUrlOpener(), s_clipboard ?? new MemoryClipboard());

    /// <summary>Sets the settings and the system's opener and clipboard; the stand-ins are made from them on first use.</summary>
    public static void Install(GameSettings settings, IUrlOpener opener, IClipboard clipboard)
    {
        Settings = settings;
        s_opener = opener;
        s_clipboard = clipboard;
        s_ads = null;
        s_consent = null;
        s_review = null;
        s_platform = null;
    }

    /// <summary>Puts the given services in place of the stand-ins (those not given stay as they are).</summary>
    public static void Use(IAdvertising? ads = null, IConsent? consent = null, IReviewPrompt? review = null, IPlatform? platform = null)
    {
        s_ads = ads ?? s_ads;
        s_consent = consent ?? s_consent;
        s_review = review ?? s_review;
        s_platform = platform ?? s_platform;
    }
}
