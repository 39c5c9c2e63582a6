namespace Zorlan.Game.Startup;

/// <summary>Identifiers issued by the game service.</summary>
public static class GPGSIds
{
    /// <summary>
    /// The game's one leaderboard, for score reports, queries and the leaderboard screen. It is a setting: the
    /// loading scene sets it once from the configuration when it starts; until then it holds the default.
    /// </summary>
    public static string leaderboard_vantreo { get; private set; } = GameConfig.DefaultLeaderboardId;

    internal static void Use(GameConfig config) => leaderboard_vantreo = config.LeaderboardId;
}
