namespace Zorlan.Game.Services;

/// <summary>The in-app review flow: request it, then launch it with what the request gave.</summary>
public interface IReviewFlow
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    /// <summary>The result carries no value; only its error counts.</summary>
    ReviewOperation<ReviewInfo> LaunchReviewFlow(ReviewInfo info);
}
