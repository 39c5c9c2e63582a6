using System.Text;
using Zorlan.Engine;
using Zorlan.Game.Startup;
using Zorlan.Online;
using Zorlan.Scores;

namespace Zorlan.Game.Services;

/// <summary>
/// The game service over a Zorlan server, on top of the local leaderboard. The player is signed in at once, as
/// with the local service, and every score is kept locally as before; the server is reached by a worker of its
/// own: it signs in with the token kept in the settings, sends each finished game's best score once (under an
/// idempotency key kept in a <see cref="ReportOutbox"/> until the server answered), and tries again with a
/// backoff when the server cannot be reached. Boards come from the server, or from the local leaderboard while it
/// does not answer. The live channel carries the peer messages. Nothing here waits on the network on the main
/// thread: answers are handed over through the runtime's main-thread queue, and while a call is out the headless
/// host lets real time pass.
/// </summary>
public sealed class OnlineGameServices : IGameServices, IOwnLeaderboardScreen, IPeerLink, IRoomLink, IDisposable
{
    // The settings the sign-in is kept in: the server it belongs to, the player's id there and the token (a
    // secret: never logged or shown, and the file is then kept readable by its owner only).
    public const string ServerKey = "ServerAddress";
    public const string PlayerIdKey = "ServerPlayer";
    public const string TokenKey = "ServerToken";

    /// <summary>What the player is told once when the server is lost.</summary>
    public const string OfflineText = "Offline: your scores will be sent when the server is back";

    /// <summary>What the player is told once when another player holds the nickname on the server.</summary>
    public const string NameTakenText = "This nickname is taken on the server: choose another one; until then you play offline";

    /// <summary>How long the end of the program waits for the reports still to be sent.</summary>
    public static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(2);

    private const int MaxKnownNames = 4096, MaxPeerNames = 100_000;

    private readonly GameRuntime _runtime;
    private readonly LocalGameServices _local;
    private readonly ReportOutbox _outbox;
    private readonly ZorlanClient _client;
    private readonly string _server, _shown;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0);
    private Task? _worker;
    private bool _disposed;

    // Games that ended, handed from the main thread to the worker; filled without making anything.
    private readonly object _gate = new();
    private readonly List<(string Board, long Value, DateTimeOffset At, string? Ticket, byte[]? Record)> _ended = new(8);

    // The next game's ticket, fetched by the worker and taken on the main thread at Play; a ticket with less than
    // this left is not played on, as its score could not be reported in time.
    private volatile OnlineTicket? _ticket;
    private static readonly TimeSpan TicketMargin = TimeSpan.FromMinutes(10);
    // The server gives no tickets (it takes scores on the client's word): reports go without records, as before.
    private volatile bool _noTickets;

    // Main thread: the running game's best, the live channel, what was seen of the peers and boards.
    private string _board = "";
    private long _gameBest = -1;
    private LiveChannel? _live;
    private bool _wanted = true, _signedIn, _wasConnected;
    private string? _lastName;
    private int _lastScore;
    private readonly HashSet<string> _peerNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);

    // Shared with the worker and the live channel's task.
    private volatile OnlineSession? _session;
    private volatile string _wantedName = "";
    private string? _signedInAs;
    // The nickname the server said another player holds: nothing goes to the server under it.
    private volatile string? _takenName;
    private int _reach; // 0 not tried yet, 1 the server answers, 2 it does not
    private long _accepted, _roundsStarted, _roundsEnded;
    private string _lastRefusal = "";

    /// <param name="timeout">The time limit of one call (the client's default without one).</param>
    public OnlineGameServices(Uri server, LocalGameServices local, ReportOutbox outbox, GameRuntime runtime, TimeSpan? timeout = null)
    {
        _runtime = runtime;
        _local = local;
        _outbox = outbox;
        _client = new ZorlanClient(server, timeout: timeout);
        _server = _client.Server.AbsoluteUri;
        _shown = MessageText.Escape(_server, 200);
        var settings = runtime.Settings;
        // A token is good only on the server that gave it.
        if (settings.Get(ServerKey) == _server && settings.Get(TokenKey) is { Length: > 0 } token)
            _session = new OnlineSession(settings.Get(PlayerIdKey), "", token);
    }

    public Uri Server => _client.Server;
    public LocalGameServices Local => _local;

    /// <summary>Reports the server answered in this run.</summary>
    public long ReportsAccepted => Interlocked.Read(ref _accepted);

    /// <summary>Distinct peer names whose messages came in this run.</summary>
    public int PeerNames => _peerNames.Count;

    /// <summary>The id the server knows the player by, once signed in.</summary>
    public string? PlayerId => _session?.Id is { Length: > 0 } id ? id : null;

    // --- The game-services calls (main thread) ---

    public bool IsSignedIn => _local.IsSignedIn;
    public bool DebugLogging => _local.DebugLogging;
    public bool Active => _local.Active;
    public string PlayerName => _local.PlayerName;
    public bool Offline { get; private set; }

    public event Action<string>? LeaderboardScreenRequested;

    public void ConfigureDefault(bool debugLogging) => _local.ConfigureDefault(debugLogging);
    public void Activate() => _local.Activate();

    /// <summary>Signed in at once, as locally; the server's sign-in follows on the worker, which starts here.</summary>
    public Task<bool> SignInAsync()
    {
        _wantedName = _local.PlayerName;
        _worker ??= Task.Run(() => WorkAsync(_stop.Token));
        return _local.SignInAsync();
    }

    /// <summary>Kept locally as before; the best of the running game goes to the server when it ends.</summary>
    public Task<bool> ReportScoreAsync(long score, string leaderboardId)
    {
        var taken = _local.ReportScoreAsync(score, leaderboardId);
        if (score < 1 || string.IsNullOrEmpty(leaderboardId)) return taken;
        if (leaderboardId != _board)
        {
            SealGame();
            _board = leaderboardId;
        }
        if (score > _gameBest) _gameBest = score;
        return taken;
    }

    public void EndGame(Zorlan.Records.GameRecord? record)
    {
        _wantedName = _local.PlayerName;
        SealGame(record);
        Wake();
    }

    /// <summary>
    /// The running game's best becomes a report of its own; nothing is made here (the key is made by the worker).
    /// A game played on a ticket goes with its record, at the score the record ends on; one played without (offline,
    /// or no ticket came in time) stays on the local board, unless the server gives no tickets at all.
    /// </summary>
    private void SealGame(Zorlan.Records.GameRecord? record = null)
    {
        if (_gameBest < 1) return;
        if (record is { Ticket.Length: > 0 })
            lock (_gate) _ended.Add((_board, record.Score, _runtime.Clock.GetLocalNow(), record.Ticket, record.ToBytes()));
        else if (_noTickets)
            lock (_gate) _ended.Add((_board, _gameBest, _runtime.Clock.GetLocalNow(), null, null));
        _gameBest = -1;
    }

    /// <summary>A ticket is ready for the next game.</summary>
    public bool HasTicket => _ticket is not null;

    public OnlineTicket? TakeTicket()
    {
        var ticket = _ticket;
        _ticket = null;
        Wake();
        return ticket is not null && ticket.Expires - _runtime.Clock.GetUtcNow() > TicketMargin ? ticket : null;
    }

    /// <summary>The worker signs in again under the new name (the server renames the player the token is for).</summary>
    public void NameChanged()
    {
        _wantedName = _local.PlayerName;
        if (_worker is not null) Wake();
    }

    public ILeaderboard CreateLeaderboard() => new Query(this);

    /// <summary>The names come with the boards; an id no board brought is asked of the local leaderboard.</summary>
    public async Task<IReadOnlyList<UserProfile>?> LoadUsersAsync(IReadOnlyList<string> userIds)
    {
        if (!IsSignedIn || userIds is null) return null;
        if (userIds.All(_names.ContainsKey)) return userIds.Select(id => new UserProfile(id, _names[id])).ToList();
        var ids = userIds.ToList();
        // The local answer completes on the main thread, so the names read below are the main thread's.
        var kept = await _local.LoadUsersAsync(ids.Where(id => !_names.ContainsKey(id)).ToList());
        var local = (kept ?? Array.Empty<UserProfile>()).ToDictionary(p => p.Id, p => p.UserName, StringComparer.Ordinal);
        var profiles = new List<UserProfile>();
        foreach (var id in ids)
        {
            if (_names.TryGetValue(id, out var name) || local.TryGetValue(id, out name)) profiles.Add(new UserProfile(id, name));
        }
        return profiles;
    }

    /// <summary>The record of a score on the server's board, read on a worker; the task completes on the main thread, null when it cannot be had.</summary>
    public Task<byte[]?> ReplayAsync(string id)
    {
        var answer = new TaskCompletionSource<byte[]?>();
        _runtime.BeginOutside();
        _ = Task.Run(async () =>
        {
            byte[]? bytes = null;
            try
            {
                bytes = await _client.ReplayAsync(id, Zorlan.Records.GameRecord.MaxFileBytes, _stop.Token);
            }
            catch (OnlineException e)
            {
                Refused($"online: the record of a score could not be had ({MessageText.Escape(e.Message, 200)})");
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
            }
            _runtime.MainThread.Post(() => answer.SetResult(bytes));
            _runtime.EndOutside();
        });
        return answer.Task;
    }

    public void ShowLeaderboardUI(string leaderboardId) => LeaderboardScreenRequested?.Invoke(leaderboardId);

    public bool IsPlayer(string userId, string name) =>
        PlayerId is { } id && userId == id || userId == SqliteScoreStore.LocalPlayerId(PlayerName);

    // --- The live channel (main thread) ---

    public bool Wanted
    {
        get => _wanted;
        set
        {
            if (_wanted == value) return;
            _wanted = value;
            if (!value) StopLive();
            else if (_signedIn) StartLive();
        }
    }

    /// <summary>Whether the channel is open now. Its loss is noticed here: it means the server is gone.</summary>
    public bool Connected
    {
        get
        {
            bool connected = _live?.IsConnected == true;
            if (connected == _wasConnected) return connected;
            _wasConnected = connected;
            if (connected)
            {
                Reached();
                // Back: what waits for the server goes now, not after the worker's backoff.
                Wake();
            }
            else if (_live is not null) NotReached($"the live channel to the server at {_shown} was lost");
            return connected;
        }
    }

    public void SendScore(string name, int score)
    {
        _lastName = name;
        _lastScore = score;
        _live?.Send(name, "score", score);
    }

    public bool TryReceive(out byte[] message)
    {
        if (_live is null || !_live.TryReceive(out message))
        {
            message = Array.Empty<byte>();
            return false;
        }
        int comma = Array.IndexOf(message, (byte)',');
        if (comma > 0 && _peerNames.Count < MaxPeerNames) _peerNames.Add(Encoding.UTF8.GetString(message, 0, comma));
        return true;
    }

    public bool Seated => Connected && _live?.Room is not null;

    /// <summary>The room the live channel asks for when it first connects (friends who play together); null for the fullest open one.</summary>
    public string? WantedRoom { get; init; }

    public bool Joining => _wanted && !_disposed && !Seated && Volatile.Read(ref _reach) != 2 && _live?.State != LiveState.Waiting;

    public string? Room => _live?.Room;

    public long SeatConnects => _live?.RoomConnects ?? 0;

    public void Send(byte[] message) => _live?.SendRoom(message);

    bool IRoomLink.TryReceive(out byte[] message)
    {
        if (_live is not null && _live.TryReceiveRoom(out message)) return true;
        message = Array.Empty<byte>();
        return false;
    }

    private void StartLive()
    {
        if (_live is not null || _disposed) return;
        _live = new LiveChannel(_client.Server, LiveToken);
        _live.AskForRoom(WantedRoom);
        if (_lastName is not null) _live.Send(_lastName, "score", _lastScore);
        _live.Start();
    }

    private void StopLive()
    {
        var live = _live;
        _live = null;
        _wasConnected = false;
        if (live is not null) _ = live.StopAsync();
    }

    /// <summary>The token the live channel says hello with; one the server refused means signing in afresh.</summary>
    private Task<string?> LiveToken(bool refused, CancellationToken cancel)
    {
        if (refused)
        {
            _session = null;
            Wake();
            return Task.FromResult<string?>(null);
        }
        return Task.FromResult(_session?.Token);
    }

    /// <summary>On the main thread, after each sign-in: the token is kept, and the live channel opens if wanted.</summary>
    private void SignedIn(OnlineSession session)
    {
        if (_disposed) return;
        if (!_signedIn) _runtime.Log($"online: playing on {_shown} as {MessageText.Quote(session.Name)}");
        _signedIn = true;
        var settings = _runtime.Settings;
        if (settings.Get(ServerKey) != _server || settings.Get(TokenKey) != session.Token || settings.Get(PlayerIdKey) != session.Id)
        {
            settings.Set(ServerKey, _server);
            settings.Set(PlayerIdKey, session.Id);
            settings.Set(TokenKey, session.Token);
            settings.Flush();
            KeepToOwner(settings.FilePath);
        }
        if (_wanted) StartLive();
    }

    /// <summary>The settings hold a token from now on: only their owner may read them.</summary>
    private void KeepToOwner(string? path)
    {
        if (path is null || OperatingSystem.IsWindows()) return;
        try
        {
            string target = DurableFile.FinalTarget(path);
            if (!File.Exists(target)) return;
            var mode = File.GetUnixFileMode(target);
            var own = mode & (UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            if (mode != own) File.SetUnixFileMode(target, own);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _runtime.Log($"settings: could not make {DurableFile.Shown(path)} readable by its owner only ({DurableFile.Reason(e.Message)}); it holds the server's token");
        }
    }

    // --- The worker: sign-in, reports, retries ---

    private void Wake()
    {
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    private async Task WorkAsync(CancellationToken stop)
    {
        var backoff = new Backoff();
        while (!stop.IsCancellationRequested)
        {
            Interlocked.Increment(ref _roundsStarted);
            bool done;
            try
            {
                done = await RoundAsync(stop);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                // Not the server's answer (a file the outbox could not take, a fault of ours): said, and tried again later.
                Refused($"online: {MessageText.Escape(e.Message, 200)}");
                done = false;
            }
            finally
            {
                Interlocked.Increment(ref _roundsEnded);
            }
            if (done) backoff.Reset();
            try
            {
                await _wake.WaitAsync(done ? Timeout.InfiniteTimeSpan : backoff.Next(), stop);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    /// <summary>Signed in under the player's name and every kept report sent: true; false when the server was not reached.</summary>
    private async Task<bool> RoundAsync(CancellationToken stop)
    {
        KeepEnded();
        // Under a nickname another player holds, the reports wait until the player chooses another.
        if (_wantedName == _takenName) return true;
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                var session = await SessionAsync(stop);
                foreach (var r in _outbox.Pending(_server))
                {
                    byte[]? record = r.Ticket is null ? null : _outbox.Record(r.Key);
                    if (r.Ticket is not null && record is null)
                    {
                        Refused($"online: the record of a score of {r.Value} on {MessageText.Quote(r.Board)} is gone; the score is not sent");
                        _outbox.Remove(r.Key);
                        continue;
                    }
                    try
                    {
                        await Outside(() => _client.ReportAsync(session.Token, r.Board, r.Value, r.Key, stop, r.Ticket, record));
                        Interlocked.Increment(ref _accepted);
                    }
                    catch (OnlineException e) when (!e.Transient && !e.Unauthorized)
                    {
                        // One the server will never take (a board it does not have) must not hold up the others.
                        Refused($"online: the server refused a score of {r.Value} on {MessageText.Quote(r.Board)} ({MessageText.Escape(e.Message, 200)}); it is not sent again");
                    }
                    _outbox.Remove(r.Key);
                }
                await HoldTicketAsync(session, stop);
                Reached();
                return true;
            }
            catch (OnlineException e) when (e.Status == 409)
            {
                NameTaken(_wantedName, e.Message);
                return true;
            }
            catch (OnlineException e) when (e.Unauthorized && attempt == 0)
            {
                // The server no longer knows the token (its data was reset): sign in afresh and send again.
                _session = null;
            }
            catch (OnlineException e)
            {
                NotReached(e.Message);
                return false;
            }
        }
    }

    /// <summary>The session under the player's current name: signed in (or renamed) when that is not the one held.</summary>
    /// <summary>Keeps a ticket ready for the next game, so that pressing Play never waits for the network.</summary>
    private async Task HoldTicketAsync(OnlineSession session, CancellationToken stop)
    {
        if (_noTickets || _ticket is { } held && held.Expires - _runtime.Clock.GetUtcNow() > TicketMargin) return;
        try
        {
            _ticket = await Outside(() => _client.TicketAsync(session.Token, stop));
        }
        catch (OnlineException e) when (e.Status == 404)
        {
            _noTickets = true;
            _runtime.MainThread.Post(() => _runtime.Log($"online: the server at {_shown} gives no game tickets; scores are sent without their records"));
        }
    }

    private async Task<OnlineSession> SessionAsync(CancellationToken stop)
    {
        string name = _wantedName;
        var held = _session;
        if (held is not null && _signedInAs == name) return held;
        var session = await Outside(() => _client.SignInAsync(name, held?.Token, stop));
        _session = session;
        _signedInAs = name;
        _runtime.MainThread.Post(() => SignedIn(session));
        return session;
    }

    /// <summary>The games that ended become kept reports, each with its key, before anything is sent.</summary>
    private void KeepEnded()
    {
        (string Board, long Value, DateTimeOffset At, string? Ticket, byte[]? Record)[] ended;
        lock (_gate)
        {
            if (_ended.Count == 0) return;
            ended = _ended.ToArray();
            _ended.Clear();
        }
        foreach (var (board, value, at, ticket, record) in ended)
        {
            string key = ZorlanClient.NewReportKey();
            // The record first: a report in the outbox always finds its record, even after a crash in between.
            if (record is not null) _outbox.AddRecord(key, record);
            _outbox.Add(new PendingReport(key, _server, board, value, at, ticket));
        }
    }

    /// <summary>A call to the server, counted as outside work while it is out.</summary>
    private async Task<T> Outside<T>(Func<Task<T>> call)
    {
        _runtime.BeginOutside();
        try
        {
            return await call();
        }
        finally
        {
            _runtime.EndOutside();
        }
    }

    private void Reached()
    {
        if (Interlocked.Exchange(ref _reach, 1) == 2)
            _runtime.MainThread.Post(() => _runtime.Log($"online: the server at {_shown} answers again"));
    }

    /// <summary>Said once each time the server is lost, on the terminal and to the player.</summary>
    private void NotReached(string why)
    {
        if (Interlocked.Exchange(ref _reach, 2) == 2) return;
        string line = $"online: {MessageText.Escape(why, 240)}; playing offline, the scores are kept and sent when the server is back";
        _runtime.MainThread.Post(() =>
        {
            _runtime.Log(line);
            _runtime.Notify(Texts.Of(_runtime).Get(OfflineText));
        });
    }

    /// <summary>Said once for each nickname the server finds taken, on the terminal and to the player.</summary>
    private void NameTaken(string name, string why)
    {
        if (_takenName == name) return;
        _takenName = name;
        string line = $"online: {MessageText.Escape(why, 240)}; playing offline under {MessageText.Quote(name)} until another nickname is chosen";
        _runtime.MainThread.Post(() =>
        {
            _runtime.Log(line);
            _runtime.Notify(Texts.Of(_runtime).Get(NameTakenText));
        });
    }

    private void Refused(string line)
    {
        if (line == _lastRefusal) return;
        _lastRefusal = line;
        _runtime.MainThread.Post(() => _runtime.Log(line));
    }

    /// <summary>
    /// Waits until a round of the worker that began after this call has ended (the reports of the games that
    /// ended so far sent, or the server found not to answer), at most <paramref name="limit"/>; true when it has.
    /// </summary>
    public bool Flush(TimeSpan limit)
    {
        if (_worker is null) return true;
        long target = Interlocked.Read(ref _roundsStarted) + 1;
        Wake();
        // A bound on real work with the server: real time, whatever clock the game reads.
        long start = TimeProvider.System.GetTimestamp();
        while (Interlocked.Read(ref _roundsEnded) < target)
        {
            if (TimeProvider.System.GetElapsedTime(start) >= limit || _worker.IsCompleted) return false;
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>
    /// The running game's best is kept as a report, what can be sent in a moment is sent, and the rest waits in
    /// the outbox for the next start; then the channel closes and the local leaderboard is written.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        SealGame();
        if (_worker is not null)
        {
            Flush(ExitWait);
            _stop.Cancel();
            try
            {
                _worker.Wait(ExitWait);
            }
            catch (AggregateException)
            {
            }
        }
        if (_worker is null || _worker.IsCompleted) KeepEnded();
        var live = _live;
        _live = null;
        try
        {
            live?.StopAsync().Wait(ExitWait);
        }
        catch (AggregateException)
        {
        }
        _client.Dispose();
        _local.Dispose();
    }

    /// <summary>A board from the server; while it does not answer, the same board of the local leaderboard.</summary>
    private sealed class Query(OnlineGameServices owner) : LeaderboardQuery
    {
        public override Task<bool> LoadScoresAsync()
        {
            if (Unanswerable(owner.IsSignedIn)) return Task.FromResult(false);
            var answer = new TaskCompletionSource<bool>();
            string board = Id;
            var (from, count) = Range;
            var scope = Scope;
            var runtime = owner._runtime;
            runtime.BeginOutside();
            _ = Task.Run(async () =>
            {
                IReadOnlyList<OnlineEntry>? rows = null;
                try
                {
                    rows = await owner._client.BoardAsync(board, scope, from, Math.Min(count, 100), owner._stop.Token);
                    owner.Reached();
                }
                catch (OnlineException e) when (e.Transient)
                {
                    owner.NotReached(e.Message);
                }
                catch (OnlineException e)
                {
                    owner.Refused($"online: the server does not give the board {MessageText.Quote(board)} ({MessageText.Escape(e.Message, 200)}); the local leaderboard is shown");
                }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
                {
                }
                runtime.MainThread.Post(async () => answer.SetResult(await AnswerAsync(rows)));
                runtime.EndOutside();
            });
            return answer.Task;
        }

        private async Task<bool> AnswerAsync(IReadOnlyList<OnlineEntry>? rows)
        {
            if (rows is not null)
            {
                if (owner._names.Count > MaxKnownNames) owner._names.Clear();
                foreach (var r in rows) owner._names[r.PlayerId] = r.Name;
                Scores = rows.Select(r => new LeaderboardScore(r.PlayerId, r.Score, r.Date, r.Rank, r.Replay)).ToList();
                owner.Offline = false;
                return true;
            }
            var kept = owner._local.CreateLeaderboard();
            kept.Id = Id;
            kept.Range = Range;
            kept.TimeScope = TimeScope;
            bool ok = await kept.LoadScoresAsync();
            Scores = kept.Scores;
            owner.Offline = true;
            return ok;
        }
    }
}
