using System.Numerics;
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.Engine.UI;

namespace Florimble.Engine.Services.Desktop;

/// <summary>How the house ads behave: fill every request, have nothing to show, or fail.</summary>
public enum HouseAdsMode
{
    House,
    NoFill,
    Fail,
}

/// <summary>
/// The desktop's advertising: the game's own house ads drawn in the window, in the game's words.
/// A banner is a strip with the game's invitation (handler "HouseBanner"); an interstitial is a
/// full-window card with a button that follows it ("HouseInterstitial") and one that closes it
/// ("CloseInterstitial"). Every completion and event comes in a later frame, on the main thread.
/// </summary>
public sealed class HouseAds : IAdvertising
{
    private readonly GameEngine _engine;

    public HouseAds(GameEngine engine, HouseAdsMode mode, StandInCopy copy)
    {
        _engine = engine;
        Mode = mode;
        Copy = copy;
    }

    public HouseAdsMode Mode { get; }

    internal StandInCopy Copy { get; }

    public bool PauseAppInBackground { get; set; }

    public bool EventsOnMainThread { get; set; }

    internal AdFailure? Failure => Mode switch
    {
        HouseAdsMode.NoFill => new AdFailure(3, "No house ad to show"),
        HouseAdsMode.Fail => new AdFailure(0, "The ad service could not be reached"),
        _ => null,
    };

    public void Initialize(Action onComplete) => ServiceUi.Later(_engine, onComplete);

    public BannerSize AdaptiveBannerSize(int width)
    {
        int w = width == BannerSize.FullWidth ? _engine.Input.ScreenWidth : Math.Max(1, width);
        return new BannerSize(w, Math.Clamp(w / 8, 50, 90));
    }

    public IBannerAd CreateBanner(string adUnitId, BannerSize size, BannerPosition position) =>
        new HouseBanner(this, _engine, size, position);

    public void LoadInterstitial(string adUnitId, AdRequestOptions request, Action<IInterstitialAd?, AdFailure?> onComplete)
    {
        AdFailure? failure = Failure;
        ServiceUi.Later(_engine, () =>
        {
            if (failure is not null)
            {
                onComplete(null, failure);
            }
            else
            {
                onComplete(new HouseInterstitial(_engine, Copy), null);
            }
        });
    }
}

/// <summary>The house banner: a strip at the top (or bottom) of the window, visible once loaded unless hidden.</summary>
internal sealed class HouseBanner : IBannerAd
{
    private readonly HouseAds _ads;
    private readonly GameEngine _engine;
    private readonly SceneObject _strip;
    private bool _loaded;
    private bool _wanted = true;
    private bool _destroyed;
    private bool _impression;

    public HouseBanner(HouseAds ads, GameEngine engine, BannerSize size, BannerPosition position)
    {
        _ads = ads;
        _engine = engine;
        float w = engine.Input.ScreenWidth;
        float y = position == BannerPosition.Top ? engine.Input.ScreenHeight - (size.Height / 2f) : size.Height / 2f;
        var centre = new Vector2(w / 2f, y);
        StandInLook look = ads.Copy.Look;
        _strip = ControlKit.Node(engine, "House banner", null, centre);
        engine.DontDestroyOnLoad(_strip);
        Image back = ControlKit.Box(engine, "House banner back", _strip, centre, new Vector2(size.Width, size.Height), look.BannerBack, ServiceUi.BannerLayer, null, 0f);
        back.raycastTarget = false;
        // Only the middle of the strip takes touches, so the corners of the screen below stay usable.
        Button button = ServiceUi.ServiceButton(engine, look, "House banner button", _strip, centre, new Vector2(size.Width * 0.8f, size.Height * 0.8f),
            ads.Copy.BannerText, look.BannerButton, ServiceUi.BannerLayer, "HouseBanner", () => Clicked?.Invoke());
        // The banner sits above every screen: as a focus target it would own the keyboard and take the player's Enter.
        button.focusable = false;
        _strip.SetActive(false);
    }

    public event Action? Loaded;

    public event Action<AdFailure>? LoadFailed;

#pragma warning disable CS0067 // House ads earn nothing, and a strip opens no full-screen content.
    public event Action<AdEarning>? Paid;

    public event Action? FullScreenOpened;

    public event Action? FullScreenClosed;
#pragma warning restore CS0067

    public event Action? ImpressionRecorded;

    public event Action? Clicked;

    public AdResponse? Response { get; private set; }

    public bool Visible => !_destroyed && _strip.ActiveSelf;

    public void Load(AdRequestOptions request)
    {
        AdFailure? failure = _ads.Failure;
        ServiceUi.Later(_engine, () =>
        {
            if (_destroyed)
            {
                return;
            }
            if (failure is not null)
            {
                LoadFailed?.Invoke(failure);
                return;
            }
            _loaded = true;
            Response = new AdResponse(_ads.Copy.BannerSource);
            Loaded?.Invoke();
            Refresh();
        });
    }

    public void Show()
    {
        _wanted = true;
        Refresh();
    }

    public void Hide()
    {
        _wanted = false;
        Refresh();
    }

    public void Destroy()
    {
        if (_destroyed)
        {
            return;
        }
        _destroyed = true;
        _engine.Destroy(_strip);
    }

    private void Refresh()
    {
        if (_destroyed)
        {
            return;
        }
        bool show = _loaded && _wanted;
        _strip.SetActive(show);
        if (show && !_impression)
        {
            _impression = true;
            ImpressionRecorded?.Invoke();
        }
    }
}

/// <summary>The house interstitial: shown once as a full-window card; closing it ends it.</summary>
internal sealed class HouseInterstitial : IInterstitialAd
{
    private readonly GameEngine _engine;
    private readonly StandInCopy _copy;
    private bool _shown;
    private bool _destroyed;

    public HouseInterstitial(GameEngine engine, StandInCopy copy)
    {
        _engine = engine;
        _copy = copy;
        Response = new AdResponse(copy.CardSource);
    }

#pragma warning disable CS0067 // House ads earn nothing.
    public event Action<AdEarning>? Paid;
#pragma warning restore CS0067

    public event Action? ImpressionRecorded;

    public event Action? Clicked;

    public event Action? FullScreenOpened;

    public event Action? FullScreenClosed;

    public event Action<AdFailure>? FullScreenFailed;

    public AdResponse? Response { get; }

    public bool CanShow => !_shown && !_destroyed;

    public void Show()
    {
        if (!CanShow)
        {
            ServiceUi.Later(_engine, () => FullScreenFailed?.Invoke(new AdFailure(1, "The ad has already been shown or destroyed")));
            return;
        }
        _shown = true;
        // The card stays up until it is closed, even when the ad is destroyed or the scene changes beneath it.
        ServiceUi.Dialog(_engine, _copy.Look, "House interstitial", _copy.CardTitle, _copy.CardMessage, ServiceUi.OverlayLayer,
            new ServiceUi.DialogButton(_copy.CardShow, "HouseInterstitial", () =>
            {
                Clicked?.Invoke();
                FullScreenClosed?.Invoke();
            }, Primary: true),
            new ServiceUi.DialogButton(_copy.CardClose, "CloseInterstitial", () => FullScreenClosed?.Invoke()));
        ServiceUi.Later(_engine, () =>
        {
            FullScreenOpened?.Invoke();
            ImpressionRecorded?.Invoke();
        });
    }

    public void Destroy() => _destroyed = true;
}
