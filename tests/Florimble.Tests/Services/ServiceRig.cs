using Florimble.Engine.Frames;
using Florimble.Engine.Logging;
using Florimble.Engine.Services.Desktop;
using Florimble.Engine.UI;

/// <summary>Records the addresses handed to the browser, so no test ever starts one.</summary>
internal sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public IOpening Open(string address)
    {
        Opened.Add(address);
        return OpenedAtOnce.Instance;
    }
}

internal static class ServiceRig
{
    /// <summary>Presses the one active, interactable button with this handler, as a click would.</summary>
    public static void Press(GameEngine engine, string handler)
    {
        Button button = Assert.Single(engine.FindObjectsOfType<Button>(), b => b.interactable && b.HasHandler(handler));
        button.Click();
    }

    public static bool HasButton(GameEngine engine, string handler) =>
        engine.FindObjectsOfType<Button>().Any(b => b.HasHandler(handler));

    public static string[] Lines(TestEngine t) =>
        [.. t.LogLines.Lines.Select(l => Log.LevelText(l.Level) + " " + l.Message)];

    /// <summary>A platform stand-in with the default store site and a recording opener.</summary>
    public static RecordingOpener UsePlatform(GameEngine engine, MemoryClipboard? clipboard = null)
    {
        var opener = new RecordingOpener();
        engine.Game.Services.Use(platform: new DesktopPlatform(engine, PlatformLinks.ApplicationId, GameSettings.DefaultStoreWeb, opener, clipboard ?? new MemoryClipboard()));
        return opener;
    }
}
