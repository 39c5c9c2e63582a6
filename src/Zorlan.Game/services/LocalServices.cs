using Zorlan.Engine;
using Zorlan.Game.UI;

namespace Zorlan.Game.Services;

/// <summary>Registers the local stand-ins for the outside services, where nothing else was registered first.</summary>
public static class LocalServices
{
    public static void Install(GameRuntime runtime)
    {
        var services = runtime.Services;
        services.GetOrAdd<IGameServices>(() => GameServices(runtime));
        services.GetOrAdd<IShareSheet>(() => new DesktopShareSheet(runtime));
        services.GetOrAdd<IReviewFlow>(() => new LocalReviewFlow());
        services.GetOrAdd<IUrlOpener>(() => new SystemUrlOpener(runtime.Log));
    }

    /// <summary>The local game service on the data folder's leaderboard (in memory without a folder).</summary>
    public static LocalGameServices GameServices(GameRuntime runtime) => new(
        // The local player is whoever the nickname says, read when a score is reported.
        () => SoundManager.Instance?.devicename ?? "",
        new LocalScores(runtime.Folders?.Data, runtime.Log, runtime.MainThread),
        () => runtime.Clock.Now);

    /// <summary>Lets the services finish what they hold (scores not yet on disk) as the program ends.</summary>
    public static void Shutdown(GameRuntime runtime) => (runtime.Services.Find<IGameServices>() as IDisposable)?.Dispose();
}
