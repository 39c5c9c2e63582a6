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

    public Task<bool> SignInAsync()
    {
        IsSignedIn = true;
        return Task.FromResult(true);
    }

    /// <summary>
    /// Taken when signed in under a nickname, for a named board, and not negative; only a day's best is kept. The
    /// score is written a moment later, off the main thread: the answer, at once, says it was taken.
    /// </summary>
    public Task<bool> ReportScoreAsync(long score, string leaderboardId)
    {
        string name = PlayerName;
        if (!IsSignedIn || name.Length == 0 || string.IsNullOrEmpty(leaderboardId) || score < 0) return Task.FromResult(false);
        Scores.Report(leaderboardId, name, score, _now());
        return Task.FromResult(true);
    }

    public ILeaderboard CreateLeaderboard() => new Query(this);

    public Task<IReadOnlyList<UserProfile>?> LoadUsersAsync(IReadOnlyList<string> userIds)
    {
        if (!IsSignedIn || userIds is null) return Task.FromResult<IReadOnlyList<UserProfile>?>(null);
        // Completed by the store's answer, which the main thread's queue hands over: what awaits it goes on there.
        var answer = new TaskCompletionSource<IReadOnlyList<UserProfile>?>();
        Scores.Players(userIds.ToArray(), players =>
            answer.SetResult(players?.Select(p => new UserProfile(p.Id, p.Name)).ToList()));
        return answer.Task;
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
        public override Task<bool> LoadScoresAsync()
        {
            if (Unanswerable(owner.IsSignedIn)) return Task.FromResult(false);
            var answer = new TaskCompletionSource<bool>();
            owner.Scores.Board(Id, Scope, owner._now(), Range.From, Range.Count, rows =>
            {
                Scores = rows?.Select(r => new LeaderboardScore(r.PlayerId, r.Value, r.At, r.Rank)).ToList()
                    ?? (IReadOnlyList<LeaderboardScore>)Array.Empty<LeaderboardScore>();
                answer.SetResult(rows is not null);
            });
            return answer.Task;
        }
    }
}
