using Florimble.Board;
using Florimble.Engine.Frames;
using Florimble.Engine.Services;
using Florimble.Engine.Services.Desktop;

namespace Florimble.Services;

/// <summary>
/// The outside services one game talks to (advertising, consent, review, the platform) and the
/// settings they were made from. The launch installs the desktop stand-ins; until then (a test
/// engine) the stand-ins are made on first use with the default settings, opening no browser and
/// touching no system clipboard. Tests may put their own in place with <see cref="Use"/>.
/// </summary>
public sealed class GameServices
{
    private readonly GameEngine _engine;
    private IAdvertising? _ads;
    private IConsent? _consent;
    private IReviewPrompt? _review;
    private IPlatform? _platform;
    private IUrlOpener? _opener;
    private IClipboard? _clipboard;

    internal GameServices(GameEngine engine)
    {
        _engine = engine;
    }

    public GameSettings Settings { get; private set; } = GameSettings.Defaults;

    public IAdvertising Ads => _ads ??= new HouseAds(_engine, Settings.AdsMode, StandIns.Copy);

    public IConsent Consent => _consent ??= new DesktopConsent(_engine, Settings.ConsentMode, StandIns.Copy);

    public IReviewPrompt Review => _review ??= new DesktopReview(_engine, Settings.ReviewMode, StandIns.Copy);

    public IPlatform Platform => _platform ??= new DesktopPlatform(
        _engine, PlatformLinks.ApplicationId, Settings.StoreWeb, _opener ?? new NoUrlOpener(), _clipboard ?? new MemoryClipboard());

    /// <summary>Sets the settings and the system's opener and clipboard; the stand-ins are made from them on first use.</summary>
    public void Install(GameSettings settings, IUrlOpener opener, IClipboard clipboard)
    {
        Settings = settings;
        _opener = opener;
        _clipboard = clipboard;
        _ads = null;
        _consent = null;
        _review = null;
        _platform = null;
    }

    /// <summary>Puts the given services in place of the stand-ins (those not given stay as they are).</summary>
    public void Use(IAdvertising? ads = null, IConsent? consent = null, IReviewPrompt? review = null, IPlatform? platform = null)
    {
        _ads = ads ?? _ads;
        _consent = consent ?? _consent;
        _review = review ?? _review;
        _platform = platform ?? _platform;
    }
}

/// <summary>The outside services that each game keeps in its context.</summary>
public static class ServiceParts
{
    extension(GameContext game)
    {
        /// <summary>The game's outside services and their settings.</summary>
        public GameServices Services => game.Part(static g => new GameServices(g.Engine));
    }
}
