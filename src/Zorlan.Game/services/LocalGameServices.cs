using Zorlan.Engine;
using Zorlan.Scores;

namespace Zorlan.Game.Services;

/// <summary>
/// The local stand-in for the game service. The local player is signed in under their nickname at once, since a
/// desktop has no account to ask for. Reported scores go to the <see cref="LocalScores"/> of the data folder, each
/// with its date; queries answer by range and time scope and profiles by id, later, on the main thread; the
/// leaderboard screen is whatever listens to <see cref="LeaderboardScreenRequested"/>.
/// </summary>
public sealed class LocalGameServices : IGameServices, IOwnLeaderboardScreen, IDisposable
{
    private readonly Func<string> _playerName;
    private readonly Func<DateTimeOffset> _now;

    public LocalGameServices(Func<string> playerName, LocalScores scores, Func<DateTimeOffset> now)
    {
        _playerName = playerName;
        Scores = scores;
        _now = now;
    }

    public LocalScores Scores { get; }
    public bool IsSignedIn { get; private set; }
    public bool DebugLogging { get; private set; }
    public bool Active { get; private set; }
    public string PlayerName => _playerName() ?? "";
    public int LeaderboardScreens { get; private set; }

    /// <summary>Every board here is the kept one: there is no server to miss.</summary>
    public bool Offline => false;

    public bool IsPlayer(string userId, string name) => name.Length > 0 && name == PlayerName;

    /// <summary>The leaderboard screen was asked for, with this leaderboard's identifier.</summary>
    public event Action<string>? LeaderboardScreenRequested;

    public void ConfigureDefault(bool debugLogging) => DebugLogging = debugLogging;
    public void Activate() => Active = true;

    public void SignIn(Action<bool> done)
    {
        IsSignedIn = true;
        done(true);
    }

    /// <summary>
    /// Taken when signed in under a nickname, for a named board, and not negative; only a day's best is kept. The
    /// score is written a moment later, off the main thread: <paramref name="done"/> says it was taken.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        string name = PlayerName;
        if (!IsSignedIn || name.Length == 0 || string.IsNullOrEmpty(leaderboardId) || score < 0)
        {
            done(false);
            return;
        }
        Scores.Report(leaderboardId, name, score, _now());
        done(true);
    }

    public ILeaderboard CreateLeaderboard() => new Query(this);

    public void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>?> done)
    {
        if (!IsSignedIn || userIds is null)
        {
            done(null);
            return;
        }
        Scores.Players(userIds.ToArray(), players =>
            done(players?.Select(p => new UserProfile(p.Id, p.Name)).ToList()));
    }

    public void ShowLeaderboardUI(string leaderboardId)
    {
        LeaderboardScreens++;
        LeaderboardScreenRequested?.Invoke(leaderboardId);
    }

    /// <summary>Writes what is not on disk yet and closes the store.</summary>
    public void Dispose() => Scores.Dispose();

    private sealed class Query(LocalGameServices owner) : LeaderboardQuery
    {
        public override void LoadScores(Action<bool> done)
        {
            if (Unanswerable(owner.IsSignedIn, done)) return;
            owner.Scores.Board(Id, Scope, owner._now(), Range.From, Range.Count, rows =>
            {
                Scores = rows?.Select(r => new LeaderboardScore(r.PlayerId, r.Value, r.At, r.Rank)).ToList()
                    ?? (IReadOnlyList<LeaderboardScore>)Array.Empty<LeaderboardScore>();
                done(rows is not null);
            });
        }
    }
}
