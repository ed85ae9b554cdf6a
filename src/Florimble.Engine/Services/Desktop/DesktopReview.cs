using Florimble.Engine.Frames;

namespace Florimble.Engine.Services.Desktop;

/// <summary>How the review stand-in behaves: works, fails to prepare, or fails to launch.</summary>
public enum ReviewMode
{
    Ok,
    RequestError,
    LaunchError,
}

/// <summary>
/// The desktop's review prompt, in the game's words: a rating dialog in the window (handlers "ReviewSubmit",
/// "ReviewLater"). As with a store's prompt, the launch ends without telling what the player chose.
/// A launch without a ticket fails.
/// </summary>
public sealed class DesktopReview : IReviewPrompt
{
    private readonly GameEngine _engine;
    private readonly ReviewMode _mode;
    private readonly StandInCopy _copy;

    public DesktopReview(GameEngine engine, ReviewMode mode, StandInCopy copy)
    {
        _engine = engine;
        _mode = mode;
        _copy = copy;
    }

    public ReviewOperation<ReviewTicket> RequestFlow()
    {
        var op = new ReviewOperation<ReviewTicket>();
        ServiceUi.Later(_engine, () =>
        {
            if (_mode == ReviewMode.RequestError)
            {
                op.Complete(null, ReviewErrorCode.ErrorRequestingFlow);
            }
            else
            {
                op.Complete(new ReviewTicket(), ReviewErrorCode.NoError);
            }
        });
        return op;
    }

    public ReviewOperation<ReviewDone> LaunchFlow(ReviewTicket? ticket)
    {
        var op = new ReviewOperation<ReviewDone>();
        if (ticket is null || _mode == ReviewMode.LaunchError)
        {
            ServiceUi.Later(_engine, () => op.Complete(null, ReviewErrorCode.ErrorLaunchingFlow));
            return op;
        }
        ServiceUi.Dialog(_engine, _copy.Look, "Rating dialog", _copy.ReviewTitle, _copy.ReviewMessage, ServiceUi.DialogLayer,
            new ServiceUi.DialogButton(_copy.ReviewRate, "ReviewSubmit", () =>
            {
                _engine.Log.Info("review: rated");
                op.Complete(ReviewDone.Value, ReviewErrorCode.NoError);
            }, Primary: true),
            new ServiceUi.DialogButton(_copy.ReviewLater, "ReviewLater", () =>
            {
                _engine.Log.Info("review: later");
                op.Complete(ReviewDone.Value, ReviewErrorCode.NoError);
            }));
        return op;
    }
}
