namespace Florimble.Engine.Services;

/// <summary>What became of text handed to the clipboard.</summary>
public enum CopyResult
{
    Copied,

    /// <summary>The system has no clipboard tool: nothing was copied.</summary>
    NoTool,

    /// <summary>A clipboard tool was there but did not take the text: nothing was copied.</summary>
    Failed,
}

/// <summary>What became of an address handed to the browser.</summary>
public enum LinkResult
{
    Opened,

    /// <summary>Not a web address: nothing was opened, and nothing should be suggested to the player.</summary>
    Refused,

    /// <summary>A web address that could not be opened (no opener, or it failed): the player may open it by hand.</summary>
    Failed,
}

/// <summary>The operating system's part: addresses, the clipboard, the application's identifier.</summary>
public interface IPlatform
{
    string ApplicationId { get; }

    /// <summary>
    /// Opens an address in the user's browser (only web addresses; others are refused and logged).
    /// <paramref name="outcome"/> hears once, on the main thread, what became of it and the address
    /// that was tried (a store app's address becomes its web page): at once when it was refused or
    /// could not be started, later when the opener has ended.
    /// </summary>
    void OpenUrl(string address, Action<LinkResult, string>? outcome = null);

    /// <summary>Puts text on the clipboard and says whether it got there.</summary>
    CopyResult CopyToClipboard(string text);
}
