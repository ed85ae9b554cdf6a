namespace Florimble.Engine.Services;

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition
{
    Top,
    Bottom,
}

/// <summary>A banner's size in pixels.</summary>
public readonly record struct BannerSize(int Width, int Height)
{
    /// <summary>Asks for the full width of the screen.</summary>
    public const int FullWidth = -1;
}

/// <summary>What the ad service tells about where an ad came from.</summary>
public sealed record AdResponse(string Source)
{
    public override string ToString() => Source;
}

/// <summary>An ad that could not be loaded or shown.</summary>
public sealed record AdFailure(int Code, string Message)
{
    public override string ToString() => Message + " (code " + Code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
}

/// <summary>What an ad earned: an amount in micro-units of a currency.</summary>
public readonly record struct AdEarning(long Amount, string Currency);

/// <summary>A request for an ad; the game asks with no extras.</summary>
public sealed class AdRequestOptions
{
    public static AdRequestOptions Default { get; } = new();
}

/// <summary>A banner: loaded once, then shown or hidden until it is destroyed. Events come on the main thread.</summary>
public interface IBannerAd
{
    event Action? Loaded;

    event Action<AdFailure>? LoadFailed;

    event Action<AdEarning>? Paid;

    event Action? ImpressionRecorded;

    event Action? Clicked;

    event Action? FullScreenOpened;

    event Action? FullScreenClosed;

    void Load(AdRequestOptions request);

    void Show();

    void Hide();

    void Destroy();

    /// <summary>Where the ad on show came from; null until one has loaded.</summary>
    AdResponse? Response { get; }
}

/// <summary>A loaded full-screen ad. Events come on the main thread.</summary>
public interface IInterstitialAd
{
    event Action<AdEarning>? Paid;

    event Action? ImpressionRecorded;

    event Action? Clicked;

    event Action? FullScreenOpened;

    event Action? FullScreenClosed;

    event Action<AdFailure>? FullScreenFailed;

    bool CanShow { get; }

    void Show();

    void Destroy();

    AdResponse? Response { get; }
}

/// <summary>The advertising service. Every completion and event is delivered on the engine's main thread.</summary>
public interface IAdvertising
{
    void Initialize(Action onComplete);

    /// <summary>Pause the app while it is in the background (a phone's notion; a desktop keeps it).</summary>
    bool PauseAppInBackground { get; set; }

    /// <summary>Deliver ad events on the main thread (the stand-ins always do).</summary>
    bool EventsOnMainThread { get; set; }

    BannerSize AdaptiveBannerSize(int width);

    IBannerAd CreateBanner(string adUnitId, BannerSize size, BannerPosition position);

    /// <summary>Loads a full-screen ad; the completion gets the ad or the failure (a broken service may give neither).</summary>
    void LoadInterstitial(string adUnitId, AdRequestOptions request, Action<IInterstitialAd?, AdFailure?> onComplete);
}
