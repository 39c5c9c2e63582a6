namespace Zorlan.Game.Services;

/// <summary>The game-services client: sign-in, score reports, leaderboard queries, profiles and the leaderboard screen.</summary>
public interface IGameServices
{
    bool IsSignedIn { get; }
    bool DebugLogging { get; }
    bool Active { get; }
    string PlayerName { get; }
    void ConfigureDefault(bool debugLogging);
    void Activate();
    void SignIn(Action<bool> done);

    /// <summary>Reports a score of the signed-in player to a leaderboard; <paramref name="done"/> says whether it was taken.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> done);

    /// <summary>A new, empty query; set its identifier, range and time scope, then load it.</summary>
    ILeaderboard CreateLeaderboard();

    /// <summary>Loads the profiles of these user ids, in the order asked; null when the load failed.</summary>
    void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>?> done);

    /// <summary>Shows the service's own leaderboard screen for a leaderboard.</summary>
    void ShowLeaderboardUI(string leaderboardId);

    /// <summary>
    /// The player's game has ended. A service that sends one report a game (the server) sends the best score it
    /// was given since the last end; one that keeps every report (the local leaderboard) has nothing to do.
    /// </summary>
    void EndGame() { }
}
