using Zorlan.Engine;

namespace Zorlan.Game.Services;

/// <summary>The advertising layer: consent and interstitial requests. A desktop game shows no advertisements; it keeps the record.</summary>
public interface IAdvertising
{
    void SetConsent(string type, bool granted, long unixMilliseconds);
    void ShowInterstitial();
}

/// <summary>Keeps the screen from dimming or sleeping while the game runs.</summary>
public interface IKeepAwake
{
    void KeepAwake(bool on);
    bool Requested { get; }
}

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

/// <summary>
/// The live channel to the other players, where there is a server: their peer messages in, this player's own out.
/// Used on the main thread only; nothing here waits.
/// </summary>
public interface IPeerLink
{
    /// <summary>The live switch: whether the player wants the channel open (it opens once signed in).</summary>
    bool Wanted { get; set; }

    /// <summary>The channel is open and the server took its hello.</summary>
    bool Connected { get; }

    /// <summary>This player's score as the peer message "name,score,N"; only the latest goes out, and nothing is made for it.</summary>
    void SendScore(string name, int score);

    /// <summary>The next peer message that arrived (UTF-8, as <c>SoundManager.Received</c> takes it), without waiting.</summary>
    bool TryReceive(out byte[] message);
}

public enum LeaderboardTimeScope { Today, Week, AllTime }

/// <summary>One score of a leaderboard: whose, how much, when, and its rank (1 is the best).</summary>
public sealed record LeaderboardScore(string UserId, long Value, DateTimeOffset Date, int Rank);

public sealed record UserProfile(string Id, string UserName);

/// <summary>A leaderboard query: which board, which ranks, which time span; its scores once loaded.</summary>
public interface ILeaderboard
{
    string Id { get; set; }
    /// <summary>The first rank (1 is the best) and how many entries.</summary>
    (int From, int Count) Range { get; set; }
    LeaderboardTimeScope TimeScope { get; set; }
    IReadOnlyList<LeaderboardScore> Scores { get; }
    void LoadScores(Action<bool> done);
}

/// <summary>What every leaderboard query holds, the board asked for and the scores loaded; each service loads them its way.</summary>
public abstract class LeaderboardQuery : ILeaderboard
{
    public string Id { get; set; } = "";
    public (int From, int Count) Range { get; set; } = (1, 10);
    public LeaderboardTimeScope TimeScope { get; set; } = LeaderboardTimeScope.AllTime;
    public IReadOnlyList<LeaderboardScore> Scores { get; protected set; } = Array.Empty<LeaderboardScore>();

    public abstract void LoadScores(Action<bool> done);

    /// <summary>The score store's scope of the query's time scope.</summary>
    protected Zorlan.Scores.BoardScope Scope => TimeScope switch
    {
        LeaderboardTimeScope.Today => Zorlan.Scores.BoardScope.Today,
        LeaderboardTimeScope.Week => Zorlan.Scores.BoardScope.Week,
        _ => Zorlan.Scores.BoardScope.All,
    };

    /// <summary>
    /// True, with nothing loaded and <paramref name="done"/> told so, for a query that cannot be answered: before the
    /// sign-in, or without a board or ranks.
    /// </summary>
    protected bool Unanswerable(bool signedIn, Action<bool> done)
    {
        if (signedIn && !string.IsNullOrEmpty(Id) && Range.From >= 1 && Range.Count >= 1) return false;
        Scores = Array.Empty<LeaderboardScore>();
        done(false);
        return true;
    }
}

public sealed class LocalAdvertising : IAdvertising
{
    public (string Type, bool Granted, long Timestamp)? Consent { get; private set; }
    public int InterstitialRequests { get; private set; }

    public void SetConsent(string type, bool granted, long unixMilliseconds) => Consent = (type, granted, unixMilliseconds);

    public void ShowInterstitial() => InterstitialRequests++;
}

/// <summary>Asks the host to hold off the screen saver; where it cannot, the request is still recorded.</summary>
public sealed class HostKeepAwake(GameRuntime runtime) : IKeepAwake
{
    public bool Requested { get; private set; }
    public bool Held { get; private set; }

    public void KeepAwake(bool on)
    {
        Requested = on;
        Held = runtime.Host?.InhibitScreenSaver(on) ?? false;
    }
}
