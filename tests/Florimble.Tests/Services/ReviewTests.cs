/*
 * Runs the two review routines of the in-level screen, preparing a ticket and launching the
 * review, against a review service set to succeed or to fail at either step. Screen supplies an
 * inactive screen and a recording opener; the tests start the routines on the engine and run
 * frames until they are through. A fallback shows twice, as an address in the opener and as a line
 * in the log, and both are counted.
 */
using Florimble.Engine.Services.Desktop;

/// <summary>The review routines of the in-level screen on the review stand-in, with a browser that only records.</summary>
public sealed class ReviewTests : IDisposable
{
    private const string StorePage = "https://play.google.com/store/apps/details?id=com.tavelor.zumbrelix";
    private const string Opening = "info platform: opening " + StorePage;

    private readonly TestEngine _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>The screen on an object that never starts, so that only the routines under test run.</summary>
    private (UIGamePlay Screen, RecordingOpener Opener) Screen(ReviewMode mode)
    {
        RecordingOpener opener = ServiceRig.UsePlatform(_t.Engine);
        _t.Engine.Game.Services.Use(review: new DesktopReview(_t.Engine, mode, StandIns.Copy));
        var o = _t.Engine.CreateObject("UIGamePlay");
        // Must come before AddComponent: on an active object the screen would start its own work
        // and add to the log.
        o.SetActive(false);
        return (o.AddComponent<UIGamePlay>(), opener);
    }

    /// <summary>
    /// Force matters only when the request fails: a forced success opens nothing.
    /// </summary>
    [Theory]
    [InlineData(ReviewMode.Ok, false, 0)]
    [InlineData(ReviewMode.Ok, true, 0)]
    [InlineData(ReviewMode.RequestError, false, 0)]
    [InlineData(ReviewMode.RequestError, true, 1)]
    public void Preparing_a_ticket_opens_the_store_page_only_when_it_fails_and_is_forced(ReviewMode mode, bool force, int opened)
    {
        (UIGamePlay screen, RecordingOpener opener) = Screen(mode);
        _t.Engine.StartRoutine(screen.InitReview(force), screen);
        _t.RunFrames(6);
        Assert.Equal(Enumerable.Repeat(StorePage, opened), opener.Opened);
        Assert.Equal(Enumerable.Repeat(Opening, opened), ServiceRig.Lines(_t));
    }

    /// <summary>
    /// With a request error the launch opens the store page twice, prepared beforehand or not; with
    /// a launch error it opens it once.
    /// </summary>
    [Theory]
    [InlineData(ReviewMode.Ok, true, "ReviewSubmit", new[] { "info review: rated" }, 0)]
    [InlineData(ReviewMode.Ok, false, "ReviewLater", new[] { "info review: later" }, 0)]
    [InlineData(ReviewMode.RequestError, false, null, new[] { Opening, Opening }, 2)]
    [InlineData(ReviewMode.RequestError, true, null, new[] { Opening, Opening }, 2)]
    [InlineData(ReviewMode.LaunchError, true, null, new[] { Opening }, 1)]
    [InlineData(ReviewMode.LaunchError, false, null, new[] { Opening }, 1)]
    public void A_launch_prepares_a_missing_ticket_and_falls_back_to_the_store_page_on_each_failure(
        ReviewMode mode, bool preparedFirst, string? press, string[] lines, int opened)
    {
        (UIGamePlay screen, RecordingOpener opener) = Screen(mode);
        if (preparedFirst)
        {
            // Unforced, so a failure here opens nothing and the openings counted below all come
            // from LaunchReview.
            _t.Engine.StartRoutine(screen.InitReview(false), screen);
            _t.RunFrames(4);
        }
        _t.Engine.StartRoutine(screen.LaunchReview(), screen);
        _t.RunFrames(10);
        if (press is not null)
        {
            ServiceRig.Press(_t.Engine, press);
            _t.RunFrames(4);
        }
        Assert.Equal(lines, ServiceRig.Lines(_t));
        Assert.Equal(Enumerable.Repeat(StorePage, opened), opener.Opened);
        Assert.False(ServiceRig.HasButton(_t.Engine, "ReviewSubmit"));
    }
}
