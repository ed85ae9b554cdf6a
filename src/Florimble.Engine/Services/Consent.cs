namespace Florimble.Engine.Services;

/// <summary>A failure of the consent service: a code and a message.</summary>
public sealed record ConsentFailure(int Code, string Message)
{
    public override string ToString() => Message;
}

/// <summary>Whether the player must be offered a way to change their privacy choices.</summary>
public enum PrivacyOptionsStatus
{
    Unknown,
    NotRequired,
    Required,
}

/// <summary>What the consent request says about the player.</summary>
public sealed record ConsentRequest(bool UnderAgeOfConsent);

/// <summary>The consent service. Every completion is delivered on the engine's main thread.</summary>
public interface IConsent
{
    /// <summary>Updates what is known about the player's consent; the completion gets a failure or null.</summary>
    void Update(ConsentRequest request, Action<ConsentFailure?> onComplete);

    /// <summary>Shows the consent form when one is needed; the completion comes when it is dismissed (or was not needed).</summary>
    void LoadAndShowFormIfRequired(Action<ConsentFailure?> onDismissed);

    bool CanRequestAds { get; }

    PrivacyOptionsStatus PrivacyOptions { get; }

    void ShowPrivacyOptionsForm(Action<ConsentFailure?> onDismissed);
}
