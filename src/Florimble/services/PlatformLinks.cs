namespace Florimble.Services;

/// <summary>
/// The game's addresses and its door to the platform for them and for sharing: the privacy page
/// and the store's web details page come from the settings; opening and copying go to the platform service.
/// </summary>
public static class PlatformLinks
{
    public const string ApplicationId = "com.tavelor.zumbrelix";

    public const string ShareNote = "Share message copied to the clipboard";

    /// <summary>The store's web details page of an application: the store's site, the details path, the identifier.</summary>
    public static string StoreWebPage(string storeWeb, string applicationId) => storeWeb + "/store/apps/details?id=" + applicationId;

    /// <summary>The store's web details page of the game: the configured site and the platform's application identifier.</summary>
    public static string StoreWebPage(GameServices services) => StoreWebPage(services.Settings.StoreWeb, services.Platform.ApplicationId);

    /// <summary>The privacy-policy page: the configured site and "/privacypolicy.htm".</summary>
    public static string PrivacyPage(GameServices services) => services.Settings.PrivacySite + "/privacypolicy.htm";

    public static void OpenURL(GameServices services, string address) => services.Platform.OpenUrl(address);

    /// <summary>A desktop shares by putting the message (subject, a blank line, the text) on the clipboard.</summary>
    public static void Share(GameServices services, string subject, string text) => services.Platform.CopyToClipboard(subject + "\n\n" + text, ShareNote);
}
