using System.Security.Cryptography;
using System.Text;

namespace Zorlan.Game.Services;

/// <summary>
/// The local stand-in for the game service. The local player is signed in under their nickname at once, since a
/// desktop has no account to ask for. Reported scores are kept per player in a <see cref="ScoreBook"/> (on disk
/// when a data folder is given), each with its date; queries answer by range and time scope, profiles by id, and
/// the leaderboard screen is whatever listens to <see cref="LeaderboardScreenRequested"/>.
/// </summary>
public sealed class LocalGameServices : IGameServices, IDisposable
{
    private readonly Func<string> _playerName;
    private readonly Func<DateTimeOffset> _now;

    /// <summary>Scores in memory only, dated by the system clock.</summary>
    public LocalGameServices(Func<string> playerName) : this(playerName, new ScoreBook(null, _ => { }), () => DateTimeOffset.Now) { }

    public LocalGameServices(Func<string> playerName, ScoreBook book, Func<DateTimeOffset> now)
    {
        _playerName = playerName;
        Book = book;
        _now = now;
    }

    public ScoreBook Book { get; }
    public bool IsSignedIn { get; private set; }
    public bool DebugLogging { get; private set; }
    public bool Active { get; private set; }
    public string PlayerName => _playerName() ?? "";
    public int LeaderboardScreens { get; private set; }

    /// <summary>The leaderboard screen was asked for, with this leaderboard's identifier.</summary>
    public event Action<string>? LeaderboardScreenRequested;

    public void ConfigureDefault(bool debugLogging) => DebugLogging = debugLogging;
    public void Activate() => Active = true;

    public void SignIn(Action<bool> done)
    {
        IsSignedIn = true;
        done(true);
    }

    /// <summary>Taken when signed in under a nickname, for a named board, and not negative; only a day's best is kept.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        string name = PlayerName;
        if (!IsSignedIn || name.Length == 0 || string.IsNullOrEmpty(leaderboardId) || score < 0)
        {
            done(false);
            return;
        }
        Book.Report(leaderboardId, name, score, _now());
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
        done(Book.Profiles(userIds));
    }

    public void ShowLeaderboardUI(string leaderboardId)
    {
        LeaderboardScreens++;
        LeaderboardScreenRequested?.Invoke(leaderboardId);
    }

    /// <summary>Writes what is not on disk yet and stops the writer.</summary>
    public void Dispose() => Book.Dispose();

    /// <summary>A stable, opaque id for a nickname, the same in every process.</summary>
    public static string UserId(string name) =>
        "local-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)), 0, 8);

    private sealed class Query(LocalGameServices owner) : ILeaderboard
    {
        private IReadOnlyList<LeaderboardScore> _scores = Array.Empty<LeaderboardScore>();
        public string Id { get; set; } = "";
        public (int From, int Count) Range { get; set; } = (1, 10);
        public LeaderboardTimeScope TimeScope { get; set; } = LeaderboardTimeScope.AllTime;
        public IReadOnlyList<LeaderboardScore> Scores => _scores;

        public void LoadScores(Action<bool> done)
        {
            if (!owner.IsSignedIn || string.IsNullOrEmpty(Id) || Range.From < 1 || Range.Count < 1)
            {
                _scores = Array.Empty<LeaderboardScore>();
                done(false);
                return;
            }
            _scores = owner.Book.Top(Id, TimeScope, owner._now(), Range.From, Range.Count);
            done(true);
        }
    }
}
