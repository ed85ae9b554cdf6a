/*
 * Checks the desktop platform at its two borders, the browser opener and the clipboard, with
 * doubles in place of both so that no real program runs. The first tests go through PlatformLinks
 * and the shared rig; the later ones build DesktopPlatform themselves to control how an opener or
 * clipboard answers. Opening is asynchronous: the platform watches the opener over frames and
 * calls back with a result, so those tests count engine frames. Log lines are compared too, since
 * they are the record of a refusal or failure.
 */
using Florimble.Engine.Frames;
using Florimble.Engine.Services;
using Florimble.Engine.Services.Desktop;

/// <summary>Only web addresses reach the browser; the store app's address becomes the store's web page; sharing copies.</summary>
public sealed class PlatformTests : IDisposable
{
    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// A market: address is accepted only as a details link with a plain id; a search or an id
    /// followed by shell text is refused. An http or https scheme is not enough either: shell
    /// characters, a tab or a missing "//" also lead to refusal.
    /// </summary>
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
        // The fallback line comes first, and the outcome after it names the web page, not the
        // market: address that was asked for.
        Assert.Equal(fallback is null ? [outcome] : [fallback, outcome], ServiceRig.Lines(_t));
    }

    [Fact]
    public void Sharing_copies_the_subject_and_the_text_and_says_it_did()
    {
        var clipboard = new MemoryClipboard();
        RecordingOpener opener = ServiceRig.UsePlatform(_t.Engine, clipboard);
        // Share puts a blank line between subject and text, as the expected clipboard content
        // shows.
        CopyResult result = PlatformLinks.Share(_t.Engine.Game.Services, "I recommend the game 'Florimble'", "Download from Google Play:\n\n" + PlatformLinks.StoreWebPage(_t.Engine.Game.Services));
        Assert.Equal(CopyResult.Copied, result);
        Assert.Equal("I recommend the game 'Florimble'\n\nDownload from Google Play:\n\nhttps://play.google.com/store/apps/details?id=com.tavelor.zumbrelix", clipboard.Text);
        // The single log line names the tool and leaves out the copied text.
        Assert.Equal(["info platform: copied to the clipboard with the run's own clipboard"], ServiceRig.Lines(_t));
        Assert.Empty(opener.Opened);
    }

    /// <summary>A clipboard that gives the answer it is told to.</summary>
    private sealed class FixedClipboard(CopyResult result, string tool) : IClipboard
    {
        /// <summary>
        /// Ignores the text and reports the given tool name, which the platform puts into its log
        /// line. For a failure this can be a list, as in "xclip, xsel".
        /// </summary>
        public CopyResult Copy(string text, out string used)
        {
            used = tool;
            return result;
        }
    }

    // Guards against a copy that failed being reported as done: the screen then said "copied" while nothing was.
    [Theory]
    [InlineData(CopyResult.Copied, "xclip", "info platform: copied to the clipboard with xclip")]
    [InlineData(CopyResult.NoTool, "", "warning platform: no clipboard tool (wl-copy, xclip, xsel) could take the text; nothing was copied")]
    [InlineData(CopyResult.Failed, "xclip, xsel", "warning platform: the clipboard tool found (xclip, xsel) could not take the text; nothing was copied")]
    public void The_platform_says_truly_whether_the_text_reached_the_clipboard(CopyResult result, string tool, string logged)
    {
        // Built by hand because ServiceRig.UsePlatform accepts only a MemoryClipboard.
        var platform = new DesktopPlatform(_t.Engine, PlatformLinks.ApplicationId, GameSettings.DefaultStoreWeb, new RecordingOpener(), new FixedClipboard(result, tool));
        Assert.Equal(result, platform.CopyToClipboard("text"));
        Assert.Equal([logged], ServiceRig.Lines(_t));
    }

    /// <summary>An opener that cannot start, or whose opening ends as told after some frames (never, for null).</summary>
    private sealed class ScriptedOpener(bool starts, int endsAfterFrames, bool? endsWell, GameEngine engine) : IUrlOpener
    {
        /// <summary>
        /// The end is fixed as an absolute frame at the moment of opening: opened on frame 100 with
        /// 5 to go, it ends on frame 105. An opener that cannot start throws from this call, and
        /// the platform has to turn that into Failed.
        /// </summary>
        public IOpening Open(string address) => starts
            ? new Opening(engine.Time.FrameCount + endsAfterFrames, endsWell, engine)
            : throw new InvalidOperationException("xdg-open is not installed");

        private sealed class Opening(long endsAt, bool? endsWell, GameEngine engine) : IOpening
        {
            /// <summary>
            /// Null means still running. With a null endsWell it stays null even past the end
            /// frame, so such an opening never finishes.
            /// </summary>
            public bool? Succeeded => engine.Time.FrameCount >= endsAt ? endsWell : null;

            public string Ending => "xdg-open ended with status 3";
        }
    }

    // Guards against a link that could not be opened being shown as nothing at all: the player had only a log line.
    [Theory]
    [InlineData("https://example.org/p", false, 0, null, 0, LinkResult.Failed, "warning platform: the browser could not be started: xdg-open is not installed")]
    [InlineData("https://example.org/p", true, 0, true, 0, LinkResult.Opened, null)]
    [InlineData("https://example.org/p", true, 5, false, 5, LinkResult.Failed, "warning platform: the browser could not open https://example.org/p (xdg-open ended with status 3)")]
    [InlineData("https://example.org/p", true, 5, true, 5, LinkResult.Opened, null)]
    [InlineData("file:///etc/passwd", true, 0, true, 0, LinkResult.Refused, "warning platform: refused to open \"file:///etc/passwd\": only http and https addresses are opened")]
    public void The_opening_of_an_address_is_heard_once_when_it_has_ended(string address, bool starts, int endsAfter, bool? endsWell, int heardAfter, LinkResult result, string? warning)
    {
        var platform = new DesktopPlatform(_t.Engine, PlatformLinks.ApplicationId, GameSettings.DefaultStoreWeb, new ScriptedOpener(starts, endsAfter, endsWell, _t.Engine), new MemoryClipboard());
        var heard = new List<(LinkResult, string, long)>();
        long from = _t.Engine.Time.FrameCount;
        platform.OpenUrl(address, (r, a) => heard.Add((r, a, _t.Engine.Time.FrameCount - from)));
        // Runs well past the longest ending of 5 frames, so a second callback would be caught by
        // Assert.Single below.
        _t.RunFrames(20);

        (LinkResult got, string tried, long frames) = Assert.Single(heard);
        Assert.Equal((result, address), (got, tried));
        // The platform may notice the ending on its own frame or the next: an opener ending after
        // 5 frames may be heard at 5 or 6.
        Assert.InRange(frames, heardAfter, heardAfter + 1);
        // Only warnings are compared, so a successful opening expects an empty list whatever
        // information lines were logged.
        Assert.Equal(warning is null ? [] : [warning], ServiceRig.Lines(_t).Where(l => l.StartsWith("warning", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_opener_still_running_after_the_watch_counts_as_opened()
    {
        // xdg-open may run the browser in its own process: while it runs, nothing failed.
        var platform = new DesktopPlatform(_t.Engine, PlatformLinks.ApplicationId, GameSettings.DefaultStoreWeb, new ScriptedOpener(true, int.MaxValue / 2, null, _t.Engine), new MemoryClipboard());
        var heard = new List<LinkResult>();
        platform.OpenUrl("https://example.org/p", (r, _) => heard.Add(r));
        // Stops five frames short of the end of the watch, where nothing may be heard yet; the ten
        // frames that follow cross it by five.
        _t.RunFrames((int)((DesktopPlatform.WatchSeconds * 60) - 5));
        Assert.Empty(heard);
        _t.RunFrames(10);
        Assert.Equal([LinkResult.Opened], heard);
    }
}
