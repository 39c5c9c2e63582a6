namespace Zorlan.Game.Services;

/// <summary>What every leaderboard query holds, the board asked for and the scores loaded; each service loads them its way.</summary>
public abstract class LeaderboardQuery : ILeaderboard
{
    public string Id { get; set; } = "";
    public (int From, int Count) Range { get; set; } = (1, 10);
    public LeaderboardTimeScope TimeScope { get; set; } = LeaderboardTimeScope.AllTime;
    public IReadOnlyList<LeaderboardScore> Scores { get; protected set; } = Array.Empty<LeaderboardScore>();

    public abstract Task<bool> LoadScoresAsync();

    /// <summary>The score store's scope of the query's time scope.</summary>
    protected Zorlan.Scores.BoardScope Scope => TimeScope switch
    {
        LeaderboardTimeScope.Today => Zorlan.Scores.BoardScope.Today,
        LeaderboardTimeScope.Week => Zorlan.Scores.BoardScope.Week,
        _ => Zorlan.Scores.BoardScope.All,
    };

    /// <summary>
    /// True, with nothing loaded, for a query that cannot be answered: before the sign-in, or without a board or ranks.
    /// </summary>
    protected bool Unanswerable(bool signedIn)
    {
        if (signedIn && !string.IsNullOrEmpty(Id) && Range.From >= 1 && Range.Count >= 1) return false;
        Scores = Array.Empty<LeaderboardScore>();
        return true;
    }
}
