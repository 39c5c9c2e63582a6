namespace Zorlan.Game.Services;

/// <summary>A game service whose leaderboard screen is the game's own panel.</summary>
public interface IOwnLeaderboardScreen
{
    /// <summary>The leaderboard screen was asked for, with this leaderboard's identifier.</summary>
    event Action<string>? LeaderboardScreenRequested;

    /// <summary>True when the last board loaded came from the scores kept here, because the server did not answer.</summary>
    bool Offline { get; }

    /// <summary>Whether a board's row (its player's id and name) is the player's own.</summary>
    bool IsPlayer(string userId, string name);
}
