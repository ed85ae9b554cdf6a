/*
 * Answers consent questions from two pieces of state: a status in memory, which Update sets, and a
 * choice string in the engine's preference store. Until an Update has succeeded the status is
 * Unknown, so both form methods report a failure and CanRequestAds is false. The accept and
 * decline buttons of both dialogs end in Choose, which stores the choice before calling back.
 * Answers that need no dialog go through ServiceUi.Later.
 */
using Florimble.Engine.Frames;
using Florimble.Engine.Storage;

namespace Florimble.Engine.Services.Desktop;

/// <summary>How the consent stand-in behaves: no consent needed, consent asked for, or the service fails.</summary>
public enum ConsentMode
{
    NotRequired,
    Required,
    Error,
}

/// <summary>
/// The desktop's consent service, in the game's words: an in-game dialog (handlers "ConsentAccept", "ConsentDecline")
/// when consent is required and not yet given, and a privacy options dialog ("PrivacyAccept",
/// "PrivacyDecline", "PrivacyClose"). The choice is kept in the preference store under
/// <see cref="ChoiceKey"/>, so it holds across launches; a declined choice lets no ads be requested.
/// </summary>
public sealed class DesktopConsent : IConsent
{
    /// <summary>
    /// The key and both values are written to the store, so renaming one orphans saved choices and
    /// the consent form asks again.
    /// </summary>
    public const string ChoiceKey = "consent.choice";
    public const string Accepted = "accepted";
    public const string Declined = "declined";

    private readonly GameEngine _engine;
    private readonly ConsentMode _mode;
    private readonly StandInCopy _copy;
    private PrivacyOptionsStatus _status = PrivacyOptionsStatus.Unknown;

    public DesktopConsent(GameEngine engine, ConsentMode mode, StandInCopy copy)
    {
        _engine = engine;
        _mode = mode;
        _copy = copy;
    }

    private IPreferenceStore Store => _engine.Preferences;

    private string Choice => Store.GetString(ChoiceKey);

    public PrivacyOptionsStatus PrivacyOptions => _status;

    /// <summary>
    /// The stored choice counts only under Required, where anything but "accepted", including no
    /// choice yet, gives false.
    /// </summary>
    public bool CanRequestAds => _status switch
    {
        PrivacyOptionsStatus.NotRequired => true,
        PrivacyOptionsStatus.Required => Choice == Accepted,
        _ => false,
    };

    /// <summary>
    /// The status changes inside the deferred action, just before onComplete, so callers wait for
    /// that completion before asking for a form.
    /// </summary>
    public void Update(ConsentRequest request, Action<ConsentFailure?> onComplete) => ServiceUi.Later(_engine, () =>
    {
        if (_mode == ConsentMode.Error)
        {
            _status = PrivacyOptionsStatus.Unknown;
            onComplete(new ConsentFailure(2, "Consent information could not be updated: the consent service is unreachable."));
            return;
        }
        _status = _mode == ConsentMode.Required ? PrivacyOptionsStatus.Required : PrivacyOptionsStatus.NotRequired;
        _engine.Log.Info(_status == PrivacyOptionsStatus.Required ? "consent: information updated, consent is required" : "consent: information updated, consent is not required");
        onComplete(null);
    });

    public void LoadAndShowFormIfRequired(Action<ConsentFailure?> onDismissed)
    {
        if (_status == PrivacyOptionsStatus.Unknown)
        {
            ServiceUi.Later(_engine, () => onDismissed(new ConsentFailure(3, "The consent form is not available: consent information was not updated.")));
            return;
        }
        // A stored "declined" also counts as answered, so the player is not asked again here;
        // ShowPrivacyOptionsForm is the way to change it.
        if (_status == PrivacyOptionsStatus.NotRequired || Choice is Accepted or Declined)
        {
            ServiceUi.Later(_engine, () => onDismissed(null));
            return;
        }
        _engine.Log.Info("consent: form shown");
        ServiceUi.Dialog(_engine, _copy.Look, "Consent form", _copy.ConsentTitle, _copy.ConsentMessage, ServiceUi.DialogLayer,
            new ServiceUi.DialogButton(_copy.ConsentAccept, "ConsentAccept", () => Choose(Accepted, onDismissed), Primary: true),
            new ServiceUi.DialogButton(_copy.ConsentDecline, "ConsentDecline", () => Choose(Declined, onDismissed)));
    }

    /// <summary>
    /// Opens even when consent is not required or a choice is already stored.
    /// </summary>
    public void ShowPrivacyOptionsForm(Action<ConsentFailure?> onDismissed)
    {
        if (_status == PrivacyOptionsStatus.Unknown)
        {
            ServiceUi.Later(_engine, () => onDismissed(new ConsentFailure(4, "Privacy options are not available: consent information was not updated.")));
            return;
        }
        // The stored word itself goes into the text as argument 0, so the player reads "accepted"
        // or "declined" as saved.
        string now = Choice.Length == 0 ? _copy.PrivacyNotAsked : string.Format(System.Globalization.CultureInfo.InvariantCulture, _copy.PrivacyChoice, Choice);
        // Closing leaves the stored choice untouched.
        ServiceUi.Dialog(_engine, _copy.Look, "Privacy options", _copy.PrivacyTitle, now, ServiceUi.DialogLayer,
            new ServiceUi.DialogButton(_copy.PrivacyAllow, "PrivacyAccept", () => Choose(Accepted, onDismissed), Primary: true),
            new ServiceUi.DialogButton(_copy.PrivacyRefuse, "PrivacyDecline", () => Choose(Declined, onDismissed)),
            new ServiceUi.DialogButton(_copy.PrivacyClose, "PrivacyClose", () => onDismissed(null)));
    }

    /// <summary>
    /// Storing comes first so that a callback reading CanRequestAds sees the new choice. The null
    /// it receives means only that nothing failed; declining gives null too.
    /// </summary>
    private void Choose(string choice, Action<ConsentFailure?> onDismissed)
    {
        Store.SetString(ChoiceKey, choice);
        _engine.Log.Info("consent: " + choice);
        onDismissed(null);
    }
}
