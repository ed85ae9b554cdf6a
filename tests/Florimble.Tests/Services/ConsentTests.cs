/*
 * Plays the consent flow in a small scene with an ad controller, a consent controller and usually
 * a privacy button, then checks the log, the stored choice and the state of the button. No test
 * starts the flow by hand: Scene sets up the objects and running frames sets it going, up to the
 * ad requests if they are allowed. The preference store is created outside the engine, so a test
 * can plant an earlier choice before calling Scene and read the result afterwards.
 */
using Florimble.Engine.Services.Desktop;
using Florimble.Engine.Storage;
using Florimble.Engine.UI;

/// <summary>The consent controller on the consent stand-in: each outcome of the flow, and the privacy button.</summary>
public sealed class ConsentTests : IDisposable
{
    private const string Ready = "info consent: information updated, consent is required";
    private const string NotRequired = "info consent: information updated, consent is not required";
    private const string ErrorLine = "error Consent information could not be updated: the consent service is unreachable.";

    /// <summary>
    /// Both requests are logged before either load reports, so the interstitial's "Loading" line
    /// stands ahead of the banner's outcome.
    /// </summary>
    private static readonly string[] AdsRequested =
    [
        "info Creating banner view.", "info Banner view created.", "info Banner view created.", "info Loading interstitial ad.",
        "info Banner view loaded an ad with response : house ad: arcade banner", "info Banner view recorded an impression.",
        "info Interstitial ad loaded with response : house ad: arcade interstitial",
    ];

    private readonly MemoryPreferenceStore _store = new();
    private readonly TestEngine _t;
    /// <summary>
    /// Stays null until Scene runs with a button; tests that read it rely on that.
    /// </summary>
    private Button? _button;

    public ConsentTests()
    {
        _t = new TestEngine(preferences: _store);
    }

    public void Dispose() => _t.Dispose();

    private void Scene(ConsentMode mode, bool withButton = true)
    {
        // The ads are set to serve in each test, so whether ad lines appear depends on consent
        // alone.
        _t.Engine.Game.Services.Use(ads: new HouseAds(_t.Engine, HouseAdsMode.House, StandIns.Copy), consent: new DesktopConsent(_t.Engine, mode, StandIns.Copy));
        _t.Engine.CreateObject("AdmobController").AddComponent<AdmobController>();
        UMPController ump = _t.Engine.CreateObject("UMPController").AddComponent<UMPController>();
        if (withButton)
        {
            _button = _t.Engine.CreateObject("Privacy options").AddComponent<Button>();
            // Starts disabled, so that finding it enabled later proves the flow did it. It is
            // handed to the controller before the first frame runs.
            _button.interactable = false;
            ump._privacyButton = _button;
        }
    }

    /// <summary>
    /// A choice kept from before replaces the form: those rows log only the Ready line and need no
    /// press. Ads follow when consent is not required or was accepted, and stay away after a
    /// refusal or an error.
    /// </summary>
    [Theory]
    [InlineData(ConsentMode.NotRequired, null, null, new[] { NotRequired }, true)]
    [InlineData(ConsentMode.Required, null, "ConsentAccept", new[] { Ready, "info consent: form shown", "info consent: accepted" }, true)]
    [InlineData(ConsentMode.Required, null, "ConsentDecline", new[] { Ready, "info consent: form shown", "info consent: declined" }, false)]
    [InlineData(ConsentMode.Required, "accepted", null, new[] { Ready }, true)]
    [InlineData(ConsentMode.Required, "declined", null, new[] { Ready }, false)]
    [InlineData(ConsentMode.Error, null, null, new[] { ErrorLine }, false)]
    public void The_consent_step_requests_the_banner_then_the_interstitial_only_when_ads_may_be_requested(
        ConsentMode mode, string? keptChoice, string? press, string[] consentLines, bool adsRequested)
    {
        if (keptChoice is not null)
        {
            _store.SetString(DesktopConsent.ChoiceKey, keptChoice);
        }
        Scene(mode);
        _t.RunFrames(10);
        if (press is not null)
        {
            ServiceRig.Press(_t.Engine, press);
            _t.RunFrames(10);
        }
        Assert.Equal([.. consentLines, .. adsRequested ? AdsRequested : []], ServiceRig.Lines(_t));
        Assert.False(ServiceRig.HasButton(_t.Engine, "ConsentAccept"));
        // The switch binds tighter than ??, so a kept choice is expected unchanged and the pressed
        // button decides only when none was kept.
        Assert.Equal(keptChoice ?? press switch { "ConsentAccept" => "accepted", "ConsentDecline" => "declined", _ => "" }, _store.GetString(DesktopConsent.ChoiceKey));
        // Holds for all rows, including a declined form and a failed update.
        Assert.True(_button!.interactable);
    }

    [Fact]
    public void A_scene_without_a_privacy_button_runs_the_same_flow()
    {
        Scene(ConsentMode.NotRequired, withButton: false);
        _t.RunFrames(10);
        Assert.Equal([NotRequired, .. AdsRequested], ServiceRig.Lines(_t));
    }

    /// <summary>
    /// Closing the form disables the button where consent is not required and leaves it enabled
    /// where it is. In the error row no form opens, so there is nothing to press, and the button
    /// stays enabled.
    /// </summary>
    [Theory]
    [InlineData(ConsentMode.NotRequired, "PrivacyClose", null, false)]
    [InlineData(ConsentMode.Required, "PrivacyClose", null, true)]
    [InlineData(ConsentMode.Required, "PrivacyDecline", "info consent: declined", true)]
    [InlineData(ConsentMode.Error, null, "error Error showing privacy options form with error: Privacy options are not available: consent information was not updated.", true)]
    public void The_privacy_button_shows_the_form_first_and_the_closed_form_sets_the_button_from_the_requirement(
        ConsentMode mode, string? press, string? afterForm, bool interactableAfter)
    {
        Scene(mode);
        _t.RunFrames(10);
        // The start of the flow has already logged lines; their count is used below to cut them
        // off and compare only what the press adds.
        int before = _t.LogLines.Lines.Count;
        ServiceRig.Press(_t.Engine, "UpdatePrivacyButton");
        if (press is not null)
        {
            // Pressed without running a frame, so the form must be up as soon as the privacy
            // button's click returns.
            ServiceRig.Press(_t.Engine, press);
        }
        _t.RunFrames(4);
        string[] expected = ["info Showing privacy options form.", "info Privacy button clicked!", .. afterForm is null ? Array.Empty<string>() : [afterForm]];
        Assert.Equal(expected, ServiceRig.Lines(_t)[before..]);
        Assert.Equal(interactableAfter, _button!.interactable);
    }
}
