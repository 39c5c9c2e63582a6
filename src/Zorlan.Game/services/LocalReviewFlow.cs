namespace Zorlan.Game.Services;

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
