using Zorlan.Engine;

namespace Zorlan.Game.Services;

/// <summary>How a step of the in-app review flow ended.</summary>
public enum ReviewError
{
    None,
    /// <summary>The platform has no review flow, or it cannot be shown now.</summary>
    Unavailable,
    /// <summary>The platform could not be reached.</summary>
    Failed,
}

/// <summary>What a granted request hands to the launch.</summary>
public sealed class ReviewInfo;

/// <summary>A step of the review flow that the platform carries out; a routine that yields it waits until it is done.</summary>
public sealed class ReviewOperation<T> : IOperation where T : class
{
    public bool IsDone { get; private set; }
    public T? Result { get; private set; }
    public ReviewError Error { get; private set; }

    public void Complete(T? result, ReviewError error = ReviewError.None)
    {
        Result = result;
        Error = error;
        IsDone = true;
    }
}

/// <summary>The in-app review flow: request it, then launch it with what the request gave.</summary>
public interface IReviewFlow
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    /// <summary>The result carries no value; only its error counts.</summary>
    ReviewOperation<ReviewInfo> LaunchReviewFlow(ReviewInfo info);
}

/// <summary>The desktop stand-in: both steps end at once without an error, and nothing is shown.</summary>
public sealed class LocalReviewFlow : IReviewFlow
{
    public int Requests { get; private set; }
    public int Launches { get; private set; }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        Requests++;
        var op = new ReviewOperation<ReviewInfo>();
        op.Complete(new ReviewInfo());
        return op;
    }

    public ReviewOperation<ReviewInfo> LaunchReviewFlow(ReviewInfo info)
    {
        Launches++;
        var op = new ReviewOperation<ReviewInfo>();
        op.Complete(info);
        return op;
    }
}
