using Zorlan.Engine;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;

namespace Zorlan.Tests.Support;

/// <summary>A review flow whose request and launch end with the errors given, noting the run counter each time it is asked.</summary>
public sealed class ScriptedReviewFlow(SettingsStore settings, ReviewError request = ReviewError.None, ReviewError launch = ReviewError.None) : IReviewFlow
{
    /// <summary>"CountRunning" as it stood at each request.</summary>
    public List<string> RunCounterAtRequest { get; } = new();
    public int Launches { get; private set; }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        RunCounterAtRequest.Add(settings.Get(LoadingController.CountRunningKey, "(none)"));
        var op = new ReviewOperation<ReviewInfo>();
        op.Complete(request == ReviewError.None ? new ReviewInfo() : null, request);
        return op;
    }

    public ReviewOperation<ReviewInfo> LaunchReviewFlow(ReviewInfo info)
    {
        Launches++;
        var op = new ReviewOperation<ReviewInfo>();
        op.Complete(null, launch);
        return op;
    }
}
