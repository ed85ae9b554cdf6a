using Florimble.Board;
using Florimble.Engine.Services;

namespace Florimble.Services;

/// <summary>
/// The game's only door to advertising: initialises the service, keeps at most one banner and one
/// loaded interstitial, logs every ad event, and shows or hides them when the screens ask. It
/// decides nothing about pacing (the screens do) nor when ads are first requested (the consent controller does).
/// </summary>
public class AdmobController : SingletonParent<AdmobController>
{
    public string androidBannerID = "";
    public string androidInterstitialID = "";
    public string androidOpenID = "";
    public string iosBannerID = "";
    public string iosInterstitialID = "";
    public string iosOpenID = "";

    private IBannerAd? _bannerView;
    private IInterstitialAd? _interstitialAd;

    /// <summary>Declared as the ad controller always has it, for the platform builds; nothing sets or reads it.</summary>
    public static readonly bool? _isInitialized;

    /// <summary>Declared as the ad controller always has it; nothing sets or reads it (the registered controller is <c>s_Instance</c>).</summary>
    public static readonly AdmobController? instance;

    private IAdvertising Ads => Engine.Game.Services.Ads;

    /// <summary>The banner held, for the screens and the tests; null until the first request.</summary>
    internal IBannerAd? BannerView => _bannerView;

    internal IInterstitialAd? InterstitialAd => _interstitialAd;

    public void GoogleMobileAdsInit()
    {
        Ads.Initialize(static () => { });
        Ads.PauseAppInBackground = true;
        Ads.EventsOnMainThread = true;
    }

    public void RequestBanner()
    {
        Log("Creating banner view.");
        if (_bannerView is not null)
        {
            BannerAdDestroy();
        }
        AdRequestOptions request = AdRequestOptions.Default;
        BannerSize size = Ads.AdaptiveBannerSize(BannerSize.FullWidth);
        _bannerView = Ads.CreateBanner(androidBannerID, size, BannerPosition.Top);
        _bannerView.Load(request);
        Log("Banner view created.");
        ListenToAdEvents();
        Log("Banner view created.");
    }

    public void ListenToAdEvents()
    {
        IBannerAd? banner = _bannerView;
        if (banner is null)
        {
            return;
        }
        banner.Loaded += () => Log("Banner view loaded an ad with response : " + banner.Response);
        banner.LoadFailed += error => LogError("Banner view failed to load an ad with error : " + error);
        banner.Paid += value => Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Banner view paid {0} {1}.", value.Amount, value.Currency));
        banner.ImpressionRecorded += () => Log("Banner view recorded an impression.");
        banner.Clicked += () => Log("Banner view was clicked.");
        banner.FullScreenOpened += () => Log("Banner view full screen content opened.");
        banner.FullScreenClosed += () => Log("Banner view full screen content closed.");
    }

    public void BannerAdDestroy()
    {
        if (_bannerView is not null)
        {
            Log("Destroying banner view.");
            _bannerView.Destroy();
            _bannerView = null;
        }
    }

    public void BannerLogResponseInfo()
    {
        if (_bannerView?.Response is AdResponse response)
        {
            Log(response.ToString());
        }
    }

    public void ShowBanner() => _bannerView?.Show();

    public void HideBanner() => _bannerView?.Hide();

    public void RequestInterstitial()
    {
        if (_interstitialAd is not null)
        {
            InterstitialAdDestroy();
        }
        Log("Loading interstitial ad.");
        AdRequestOptions request = AdRequestOptions.Default;
        Ads.LoadInterstitial(androidInterstitialID, request, (ad, error) =>
        {
            if (error is not null)
            {
                LogError("Interstitial ad failed to load an ad with error : " + error);
                return;
            }
            if (ad is null)
            {
                LogError("Unexpected error: Interstitial load event fired with null ad and null error.");
                return;
            }
            Log("Interstitial ad loaded with response : " + ad.Response);
            _interstitialAd = ad;
            RegisterEventHandlers(ad);
        });
    }

    public void RegisterEventHandlers(IInterstitialAd ad)
    {
        ad.Paid += value => Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Interstitial ad paid {0} {1}.", value.Amount, value.Currency));
        ad.ImpressionRecorded += () => Log("Interstitial ad recorded an impression.");
        ad.Clicked += () => Log("Interstitial ad was clicked.");
        ad.FullScreenOpened += () => Log("Interstitial ad full screen content opened.");
        ad.FullScreenClosed += () => Log("Interstitial ad full screen content closed.");
        ad.FullScreenFailed += error => LogError("Interstitial ad failed to open full screen content with error : " + error);
    }

    public void InterstitialAdDestroy()
    {
        if (_interstitialAd is not null)
        {
            Log("Destroying interstitial ad.");
            _interstitialAd.Destroy();
            _interstitialAd = null;
        }
    }

    public void InterstitialLogResponseInfo()
    {
        if (_interstitialAd is not null)
        {
            Log(_interstitialAd.Response?.ToString() ?? "");
        }
    }

    /// <summary>Shows the held interstitial when the service says it can; <paramref name="video"/> has no effect.</summary>
    public bool ShowInterstitial(bool video)
    {
        _ = video;
        if (_interstitialAd is not null && _interstitialAd.CanShow)
        {
            _interstitialAd.Show();
            return true;
        }
        return false;
    }

    public void ShowInterstitial(IInterstitialAd? ad)
    {
        if (ad is not null && ad.CanShow)
        {
            ad.Show();
        }
    }

    private void Log(string message) => Engine.Log.Info(message);

    private void LogError(string message) => Engine.Log.Error(message);
}
