namespace Zorlan.Game.Services;

/// <summary>A leaderboard query: which board, which ranks, which time span; its scores once loaded.</summary>
public interface ILeaderboard
{
    string Id { get; set; }
    /// <summary>The first rank (1 is the best) and how many entries.</summary>
    (int From, int Count) Range { get; set; }
    LeaderboardTimeScope TimeScope { get; set; }
    IReadOnlyList<LeaderboardScore> Scores { get; }
    /// <summary>Loads the scores; the answer, on the main thread, says whether they came.</summary>
    Task<bool> LoadScoresAsync();
}
