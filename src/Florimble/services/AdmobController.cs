/// <summary>
/// The game's door to advertising: at most one banner and one loaded interstitial, shown and
/// hidden when the screens ask. Until a service is attached it holds neither, so every show is a no-op.
/// </summary>
public class AdmobController : SingletonParent<AdmobController>
{
    public string androidBannerID = "";
    public string androidInterstitialID = "";
    public string androidOpenID = "";
    public string iosBannerID = "";
    public string iosInterstitialID = "";
    public string iosOpenID = "";

    public void ShowBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void RequestInterstitial()
    {
    }

    public bool ShowInterstitial(bool video)
    {
        _ = video;
        return false;
    }
}
