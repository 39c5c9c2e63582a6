using Zorlan.Engine;

namespace Zorlan.Game.Services;

/// <summary>Registers the game service over a Zorlan server, with the local leaderboard behind it.</summary>
public static class OnlineServices
{
    /// <summary>The game speaks to <paramref name="server"/>, keeping its scores and waiting reports in the data folder.</summary>
    public static OnlineGameServices Install(GameRuntime runtime, Uri server, string? room = null)
    {
        var online = new OnlineGameServices(server, LocalServices.GameServices(runtime),
            new ReportOutbox(runtime.Folders?.Data, runtime.Log), runtime)
        { WantedRoom = room };
        runtime.Services.Set<IGameServices>(online);
        runtime.Services.Set<IPeerLink>(online);
        runtime.Services.Set<IRoomLink>(online);
        runtime.Services.Set(online);
        return online;
    }
}
