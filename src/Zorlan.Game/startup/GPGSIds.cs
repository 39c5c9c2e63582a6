namespace Zorlan.Game.Startup;

/// <summary>Identifiers issued by the game service.</summary>
public static class GPGSIds
{
    // Set by the game that runs here, as the arena's tables are, so that games side by side keep their own.
    private static readonly AsyncLocal<string?> s_leaderboard = new();

    /// <summary>
    /// The game's one leaderboard, for score reports, queries and the leaderboard screen. It is a setting: the
    /// loading scene sets it once from the configuration when it starts; until then it holds the default.
    /// </summary>
    public static string leaderboard_vantreo => s_leaderboard.Value ?? GameConfig.DefaultLeaderboardId;

    internal static void Use(GameConfig config) => s_leaderboard.Value = config.LeaderboardId;
}
