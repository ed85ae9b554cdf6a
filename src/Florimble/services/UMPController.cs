using Florimble.Board;
using Florimble.Engine.Objects;
using Florimble.Engine.Services;
using Florimble.Engine.UI;

namespace Florimble.Services;

/// <summary>
/// Gathers the player's advertising consent before the first ads are requested, and offers a
/// privacy button that reopens the privacy options. Placed in a scene with its button; runs once
/// each time that scene starts.
/// </summary>
public class UMPController : Component
{
    public Button? _privacyButton;

    /// <summary>Set by the scene; not read (the ad controller is reached through its registration).</summary>
    public AdmobController? admobController;

    private IConsent Consent => Engine.Game.Services.Consent;

    protected override void OnStart()
    {
        RequestConsentInfo();
        AdmobController.s_Instance(Engine)?.GoogleMobileAdsInit();
        PrivacyButton();
    }

    public void RequestConsentInfo()
    {
        var request = new ConsentRequest(UnderAgeOfConsent: false);
        Consent.Update(request, OnConsentInfoUpdated);
    }

    public void OnConsentInfoUpdated(ConsentFailure? consentError)
    {
        if (consentError is not null)
        {
            Engine.Log.Error(consentError.ToString());
            return;
        }
        Consent.LoadAndShowFormIfRequired(formError =>
        {
            if (formError is not null)
            {
                Engine.Log.Error(formError.ToString());
                return;
            }
            if (Consent.CanRequestAds)
            {
                Engine.Game.Services.Ads.Initialize(() =>
                {
                    AdmobController.s_Instance(Engine)?.RequestBanner();
                    AdmobController.s_Instance(Engine)?.RequestInterstitial();
                });
            }
        });
    }

    public void PrivacyButton()
    {
        if (_privacyButton is not null)
        {
            _privacyButton.AddListener(nameof(UpdatePrivacyButton), UpdatePrivacyButton);
            _privacyButton.interactable = true;
        }
    }

    public void UpdatePrivacyButton()
    {
        ShowPrivacyOptionsForm();
        Engine.Log.Info("Privacy button clicked!");
    }

    public void ShowPrivacyOptionsForm()
    {
        Engine.Log.Info("Showing privacy options form.");
        Consent.ShowPrivacyOptionsForm(showError =>
        {
            if (showError is not null)
            {
                Engine.Log.Error("Error showing privacy options form with error: " + showError.Message);
                return;
            }
            if (_privacyButton is not null)
            {
                _privacyButton.interactable = Consent.PrivacyOptions == PrivacyOptionsStatus.Required;
            }
        });
    }
}
