using Florimble.Engine.Services;

namespace Florimble.Services;

/// <summary>
/// The game's addresses and its door to the platform for them and for sharing: the privacy page
/// and the store's web details page come from the settings; opening and copying go to the platform service.
/// </summary>
public static class PlatformLinks
{
    public const string ApplicationId = "com.tavelor.zumbrelix";

    public const string ShareNote = "Share message copied to the clipboard";

    public const string NoClipboardNote = "No clipboard tool: here is the text";

    public const string CopyFailedNote = "The clipboard did not take it: here is the text";

    public const string LinkNote = "This address could not be opened here. Open it in a browser:";

    /// <summary>The store's web details page of an application: the store's site, the details path, the identifier.</summary>
    public static string StoreWebPage(string storeWeb, string applicationId) => storeWeb + "/store/apps/details?id=" + applicationId;

    /// <summary>The store's web details page of the game: the configured site and the platform's application identifier.</summary>
    public static string StoreWebPage(GameServices services) => StoreWebPage(services.Settings.StoreWeb, services.Platform.ApplicationId);

    /// <summary>The privacy-policy page: the configured site and "/privacypolicy.htm".</summary>
    public static string PrivacyPage(GameServices services) => services.Settings.PrivacySite + "/privacypolicy.htm";

    /// <summary>Opens an address; <paramref name="outcome"/> hears what became of it (see <see cref="IPlatform.OpenUrl"/>).</summary>
    public static void OpenURL(GameServices services, string address, Action<LinkResult, string>? outcome = null) => services.Platform.OpenUrl(address, outcome);

    /// <summary>The share message as a desktop copies it: the subject, a blank line, the text.</summary>
    public static string ShareMessage(string subject, string text) => subject + "\n\n" + text;

    /// <summary>A desktop shares by putting the message on the clipboard; says whether it got there.</summary>
    public static CopyResult Share(GameServices services, string subject, string text) => services.Platform.CopyToClipboard(ShareMessage(subject, text));
}
