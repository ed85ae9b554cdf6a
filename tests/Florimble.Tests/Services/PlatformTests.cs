using Florimble.Engine.Services.Desktop;

/// <summary>Only web addresses reach the browser; the store app's address becomes the store's web page; sharing copies.</summary>
public sealed class PlatformTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData("https://florimble.example.org/privacypolicy.htm", "https://florimble.example.org/privacypolicy.htm", null)]
    [InlineData("http://example.org/a?b=c", "http://example.org/a?b=c", null)]
    [InlineData("market://details?id=com.tavelor.zumbrelix", "https://play.google.com/store/apps/details?id=com.tavelor.zumbrelix", "info platform: a desktop has no store app; opening the store's web page instead")]
    [InlineData("file:///etc/passwd", null, null)]
    [InlineData("javascript:alert(1)", null, null)]
    [InlineData("market://search?q=bubbles", null, null)]
    [InlineData("market://details?id=x;rm -rf /", null, null)]
    [InlineData("$(rm -rf /)", null, null)]
    [InlineData("https://example.org/$(rm -rf /)", null, null)]
    [InlineData("https://example.org/a\tb", null, null)]
    [InlineData("https:example.org", null, null)]
    [InlineData("", null, null)]
    public void Only_http_and_https_addresses_are_handed_to_the_opener(string address, string? opened, string? fallback)
    {
        RecordingOpener opener = ServiceRig.UsePlatform(_t.Engine);
        PlatformLinks.OpenURL(_t.Engine.Game.Services, address);
        Assert.Equal(opened is null ? [] : [opened], opener.Opened);
        string outcome = opened is null
            ? "warning platform: refused to open \"" + address + "\": only http and https addresses are opened"
            : "info platform: opening " + opened;
        Assert.Equal(fallback is null ? [outcome] : [fallback, outcome], ServiceRig.Lines(_t));
    }

    [Fact]
    public void Sharing_copies_the_subject_and_the_text_and_shows_the_note()
    {
        var clipboard = new MemoryClipboard();
        RecordingOpener opener = ServiceRig.UsePlatform(_t.Engine, clipboard);
        PlatformLinks.Share(_t.Engine.Game.Services, "I recommend the game 'Florimble'", "Download from Google Play:\n\n" + PlatformLinks.StoreWebPage(_t.Engine.Game.Services));
        Assert.Equal("I recommend the game 'Florimble'\n\nDownload from Google Play:\n\nhttps://play.google.com/store/apps/details?id=com.tavelor.zumbrelix", clipboard.Text);
        Assert.Equal(["info platform: copied to the clipboard with the run's own clipboard"], ServiceRig.Lines(_t));
        Assert.Contains(_t.Engine.FindObjectsOfType<Florimble.Engine.UI.Text>(), t => t.text == "Share message copied to the clipboard");
        Assert.Empty(opener.Opened);
        _t.RunFrames(200);
        Assert.DoesNotContain(_t.Engine.FindObjectsOfType<Florimble.Engine.UI.Text>(), t => t.text == "Share message copied to the clipboard");
    }
}
