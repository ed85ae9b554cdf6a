namespace Florimble.Engine.Services;

/// <summary>The operating system's part: addresses, the clipboard, the application's identifier.</summary>
public interface IPlatform
{
    string ApplicationId { get; }

    /// <summary>Opens an address in the user's browser (only web addresses; others are refused and logged).</summary>
    void OpenUrl(string address);

    /// <summary>Puts text on the clipboard and shows <paramref name="note"/> on screen for a moment.</summary>
    void CopyToClipboard(string text, string note);
}
