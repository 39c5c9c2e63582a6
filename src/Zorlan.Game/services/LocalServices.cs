using Zorlan.Engine;
using Zorlan.Game.Startup;
using Zorlan.Game.UI;

namespace Zorlan.Game.Services;

/// <summary>
/// Every service the game looks up, registered once by a host's composition root: the local stand-ins for the
/// outside systems, the game service over a server where there is one, and whatever the host brings of its own.
/// </summary>
public static class LocalServices
{
    /// <param name="server">The Zorlan server to play online with; null plays with the local leaderboard alone.</param>
    /// <param name="opener">Opens addresses with the system; by default the system's own opener.</param>
    /// <param name="review">The in-app review flow; by default the desktop's, which has none.</param>
    public static void Install(GameRuntime runtime, GameConfig config, Uri? server = null, IUrlOpener? opener = null,
        IReviewFlow? review = null)
    {
        var services = runtime.Services;
        services.Set(config);
        StoreNotices.SettingsDamage(runtime);
        if (server is null) services.Set<IGameServices>(GameServices(runtime));
        else OnlineServices.Install(runtime, server, config.Room);
        services.Set<IShareSheet>(new DesktopShareSheet(runtime));
        services.Set(review ?? new LocalReviewFlow());
        services.Set(opener ?? new SystemUrlOpener(runtime.Log));
        services.Set<IAdvertising>(new LocalAdvertising());
        services.Set<IKeepAwake>(new HostKeepAwake(runtime));
        services.Set(new ReplayShelf(runtime.Folders?.Data, runtime.Log, runtime.MainThread));
    }

    /// <summary>The local game service on the data folder's leaderboard (in memory without a folder).</summary>
    public static LocalGameServices GameServices(GameRuntime runtime) => new(
        // The local player is whoever the nickname says, read when a score is reported.
        () => runtime.Scene?.Services.Find<GameState>()?.Nickname ?? "",
        new LocalScores(runtime.Folders?.Data, runtime.Log, runtime.MainThread, runtime.Folders?.Config, key => StoreNotices.Show(runtime, key)),
        () => runtime.Clock.GetLocalNow());

    /// <summary>Lets the services finish what they hold (scores not yet on disk) as the program ends.</summary>
    public static void Shutdown(GameRuntime runtime)
    {
        runtime.Services.Find<ReplayShelf>()?.Flush(TimeSpan.FromSeconds(5));
        (runtime.Services.Find<IGameServices>() as IDisposable)?.Dispose();
    }
}
