using Florimble.Engine.Frames;

/// <summary>
/// The game's door to the platform for addresses and sharing. Until the desktop's own opener and
/// clipboard are attached it says in the log what it would do, so nothing is done behind the player's back.
/// </summary>
public static class PlatformLinks
{
    public const string ApplicationId = "com.tavelor.zumbrelix";

    public static void OpenURL(string address) => GameEngine.Current.Log.Info("open address: " + address);

    public static void Share(string subject, string text) => GameEngine.Current.Log.Info("share: " + subject + " | " + text.Replace("\n", " ", StringComparison.Ordinal));
}
