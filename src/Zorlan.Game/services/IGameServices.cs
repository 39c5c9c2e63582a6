namespace Zorlan.Game.Services;

/// <summary>
/// The game-services client: sign-in, score reports, leaderboard queries, profiles and the leaderboard screen. Its
/// answers come as tasks that complete on the main thread, from its queue, so what awaits them goes on in play.
/// </summary>
public interface IGameServices
{
    bool IsSignedIn { get; }
    bool DebugLogging { get; }
    bool Active { get; }
    string PlayerName { get; }
    void ConfigureDefault(bool debugLogging);
    void Activate();
    Task<bool> SignInAsync();

    /// <summary>Reports a score of the signed-in player to a leaderboard; the answer says whether it was taken.</summary>
    Task<bool> ReportScoreAsync(long score, string leaderboardId);

    /// <summary>A new, empty query; set its identifier, range and time scope, then load it.</summary>
    ILeaderboard CreateLeaderboard();

    /// <summary>Loads the profiles of these user ids, in the order asked; null when the load failed.</summary>
    Task<IReadOnlyList<UserProfile>?> LoadUsersAsync(IReadOnlyList<string> userIds);

    /// <summary>Shows the service's own leaderboard screen for a leaderboard.</summary>
    void ShowLeaderboardUI(string leaderboardId);

    /// <summary>
    /// The player's game has ended. A service that sends one report a game (the server) sends the best score it
    /// was given since the last end, with the game's record where there is one (so that the server can play it
    /// through); one that keeps every report (the local leaderboard) has nothing to do.
    /// </summary>
    void EndGame(Zorlan.Records.GameRecord? record) { }

    /// <summary>
    /// A game to play on the server's terms, taken as Play is pressed: the ticket and the generator's state the game
    /// starts from. Null when there is none (offline, or none came yet): the game is played on the game's own
    /// generator, and its score is kept here only.
    /// </summary>
    Zorlan.Online.OnlineTicket? TakeTicket() => null;

    /// <summary>The player took a new nickname: a service that knows the player by name (the server) is told now.</summary>
    void NameChanged() { }
}
