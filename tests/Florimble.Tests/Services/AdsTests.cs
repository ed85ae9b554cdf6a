/*
 * Runs the ad controller on house ads that serve, have nothing to show or fail, and compares the
 * complete log with an expected list, so the order of messages is checked as well as their
 * wording. Loads report on later frames, which is why tests run frames between a request and its
 * outcome, and leave them out to catch the state before loading. xUnit builds a new instance for
 * each case, so every case has its own engine and log.
 */
using Florimble.Engine.Services.Desktop;

/// <summary>The ad controller on the house ads, driven into each outcome.</summary>
public sealed class AdsTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Registers the house ads before adding the component, so the controller cannot pick up
    /// another ad service as it is created. No request is made here; each test makes its own.
    /// </summary>
    private AdmobController Controller(HouseAdsMode mode)
    {
        _t.Engine.Game.Services.Use(ads: new HouseAds(_t.Engine, mode, StandIns.Copy));
        return _t.Engine.CreateObject("AdmobController").AddComponent<AdmobController>();
    }

    [Theory]
    [InlineData(HouseAdsMode.House, "info Banner view loaded an ad with response : house ad: arcade banner", "info Banner view recorded an impression.")]
    [InlineData(HouseAdsMode.NoFill, "error Banner view failed to load an ad with error : No house ad to show (code 3)", null)]
    [InlineData(HouseAdsMode.Fail, "error Banner view failed to load an ad with error : The ad service could not be reached (code 0)", null)]
    public void A_banner_request_logs_its_steps_then_the_outcome_of_the_load(HouseAdsMode mode, string outcome, string? impression)
    {
        AdmobController ads = Controller(mode);
        ads.RequestBanner();
        _t.RunFrames(2);
        // A null impression adds no element, so a failed load must log exactly four lines, and a
        // served one five.
        string[] expected = ["info Creating banner view.", "info Banner view created.", "info Banner view created.", outcome, .. impression is null ? Array.Empty<string>() : [impression]];
        Assert.Equal(expected, ServiceRig.Lines(_t));
        Assert.Equal(mode == HouseAdsMode.House, ServiceRig.HasButton(_t.Engine, "HouseBanner"));
    }

    [Fact]
    public void A_second_banner_request_destroys_the_first_after_saying_it_creates_one_and_leaves_one_strip()
    {
        AdmobController ads = Controller(HouseAdsMode.House);
        ads.RequestBanner();
        _t.RunFrames(2);
        ads.RequestBanner();
        _t.RunFrames(2);
        // The first request gives five lines and the second six, the extra one being the
        // destruction. It comes after "Creating banner view.", so the old banner is still held
        // when the second request begins.
        Assert.Equal(
            ["info Creating banner view.", "info Banner view created.", "info Banner view created.",
             "info Banner view loaded an ad with response : house ad: arcade banner", "info Banner view recorded an impression.",
             "info Creating banner view.", "info Destroying banner view.", "info Banner view created.", "info Banner view created.",
             "info Banner view loaded an ad with response : house ad: arcade banner", "info Banner view recorded an impression."],
            ServiceRig.Lines(_t));
        Assert.Single(_t.Engine.FindObjectsOfType<Florimble.Engine.UI.Button>(), b => b.HasHandler("HouseBanner"));
        // The strip must be gone at once, as no frame runs before the next check.
        ads.HideBanner();
        Assert.False(ServiceRig.HasButton(_t.Engine, "HouseBanner"));
    }

    [Theory]
    [InlineData(HouseAdsMode.House, "info Interstitial ad loaded with response : house ad: arcade interstitial")]
    [InlineData(HouseAdsMode.NoFill, "error Interstitial ad failed to load an ad with error : No house ad to show (code 3)")]
    [InlineData(HouseAdsMode.Fail, "error Interstitial ad failed to load an ad with error : The ad service could not be reached (code 0)")]
    public void An_interstitial_shows_only_once_loaded_and_only_once(HouseAdsMode mode, string outcome)
    {
        AdmobController ads = Controller(mode);
        Assert.False(ads.ShowInterstitial(false));
        ads.RequestInterstitial();
        // Requested but not yet loaded, since no frame has run: showing must still be refused.
        Assert.False(ads.ShowInterstitial(false));
        _t.RunFrames(2);
        bool house = mode == HouseAdsMode.House;
        // A successful show uses up the ad. The attempt two frames later is refused although the
        // first ad is still open, because it is closed only further down.
        Assert.Equal(house, ads.ShowInterstitial(false));
        _t.RunFrames(2);
        Assert.False(ads.ShowInterstitial(false));
        if (house)
        {
            ServiceRig.Press(_t.Engine, "CloseInterstitial");
        }
        _t.RunFrames(2);
        string[] shown = house
            ? ["info Interstitial ad full screen content opened.", "info Interstitial ad recorded an impression.", "info Interstitial ad full screen content closed."]
            : [];
        // The refused calls to ShowInterstitial have no line in this list, so they must leave the
        // log untouched.
        Assert.Equal(["info Loading interstitial ad.", outcome, .. shown], ServiceRig.Lines(_t));
        Assert.False(ServiceRig.HasButton(_t.Engine, "CloseInterstitial"));
    }

    [Fact]
    public void A_new_request_destroys_the_held_interstitial_before_it_loads_the_next()
    {
        AdmobController ads = Controller(HouseAdsMode.House);
        ads.RequestInterstitial();
        _t.RunFrames(2);
        ads.RequestInterstitial();
        // The first ad had loaded and could have been shown; false here proves that the new
        // request dropped it at once, before its own ad arrived.
        Assert.False(ads.ShowInterstitial(false));
        _t.RunFrames(2);
        Assert.Equal(
            ["info Loading interstitial ad.", "info Interstitial ad loaded with response : house ad: arcade interstitial",
             "info Destroying interstitial ad.", "info Loading interstitial ad.", "info Interstitial ad loaded with response : house ad: arcade interstitial"],
            ServiceRig.Lines(_t));
    }
}
