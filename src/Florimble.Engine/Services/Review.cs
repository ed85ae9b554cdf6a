using Florimble.Engine.Frames;

namespace Florimble.Engine.Services;

/// <summary>How a review operation ended; the game tells only success from any failure.</summary>
public enum ReviewErrorCode
{
    NoError,
    ErrorRequestingFlow,
    ErrorLaunchingFlow,
    StoreNotFound,
}

/// <summary>A prepared review, to be handed to a launch.</summary>
public sealed class ReviewTicket
{
}

/// <summary>A review operation a routine can wait for; completed on the main thread.</summary>
public sealed class ReviewOperation<T> : IAsyncOperation
    where T : class
{
    public bool IsDone { get; private set; }

    public ReviewErrorCode Error { get; private set; }

    public T? Result { get; private set; }

    public void Complete(T? result, ReviewErrorCode error)
    {
        Result = result;
        Error = error;
        IsDone = true;
    }
}

/// <summary>Nothing to hand back: a launch only ends, well or badly.</summary>
public sealed class ReviewDone
{
    public static ReviewDone Value { get; } = new();
}

/// <summary>The in-app review service.</summary>
public interface IReviewPrompt
{
    ReviewOperation<ReviewTicket> RequestFlow();

    ReviewOperation<ReviewDone> LaunchFlow(ReviewTicket? ticket);
}
