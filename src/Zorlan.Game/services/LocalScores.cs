using System.Text;
using System.Text.Json;
using Zorlan.Engine;
using Zorlan.Scores;

namespace Zorlan.Game.Services;

/// <summary>
/// The local leaderboard: the score store in <see cref="FileName"/> of the data folder, worked on by a thread of
/// its own so that nothing the game asks ever waits on the disk. Reports and queries are taken in the order they
/// are made; a query's answer is handed to the main thread. A report in play makes nothing: it is copied into a
/// slot of a fixed queue, and raises the report before it where that is the same player's on the same board and day.
/// Opening (with the one-time import of an older <see cref="LegacyFileName"/>) is the thread's first task.
/// </summary>
public sealed class LocalScores : IDisposable
{
    public const string FileName = "leaderboard.db";
    public const string LegacyFileName = "leaderboard.json";
    public const string ImportedSuffix = ".imported";

    /// <summary>An older leaderboard larger than this is damaged: 50,000 players of several days fit in a tenth of it.</summary>
    public const long MaxLegacyBytes = 256L << 20;

    /// <summary>How long the end of the program waits for the last reports to be written.</summary>
    public static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(20);

    private readonly string? _folder;
    private readonly Action<string> _log;
    private readonly MainThreadQueue _main;
    private readonly object _gate = new();
    private Item[] _items = new Item[256];
    private int _head, _count;
    private bool _stopping, _busy;
    private readonly Thread _thread;
    private IScoreStore? _store;
    // Known players by name, on the worker thread only.
    private readonly Dictionary<string, string> _ids = new(StringComparer.Ordinal);
    private readonly ManualResetEventSlim _opened = new();
    private string _lastFailure = "";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private enum Kind : byte { Report, Job }

    private struct Item
    {
        public Kind Kind;
        public string Board, Name;
        public long Value;
        public DateTimeOffset At;
        public Action<IScoreStore>? Job;
    }

    /// <param name="folder">The data folder; null keeps the scores in memory for the run.</param>
    /// <param name="main">Where answers to queries are handed over.</param>
    public LocalScores(string? folder, Action<string> log, MainThreadQueue main)
    {
        _folder = folder;
        _log = log;
        _main = main;
        _thread = new Thread(Work) { IsBackground = true, Name = "Zorlan scores" };
        _thread.Start();
    }

    /// <summary>The database file, or null when the scores live in memory (no folder, or a file that could not be used).</summary>
    public string? FilePath { get; private set; }

    /// <summary>Keeps the score where it is the player's best of the day; never waits and, in play, makes nothing.</summary>
    public void Report(string board, string name, long value, DateTimeOffset at)
    {
        lock (_gate)
        {
            if (_stopping) return;
            if (_count > 0)
            {
                ref var last = ref _items[(_head + _count - 1) % _items.Length];
                if (last.Kind == Kind.Report && last.Board == board && last.Name == name && last.At.ToOffset(at.Offset).Date == at.Date)
                {
                    if (value > last.Value)
                    {
                        last.Value = value;
                        last.At = at;
                    }
                    return;
                }
            }
            Add(new Item { Kind = Kind.Report, Board = board, Name = name, Value = value, At = at });
        }
    }

    /// <summary>The board's ranks from <paramref name="from"/>, handed to <paramref name="done"/> on the main thread; null when the store failed.</summary>
    public void Board(string board, BoardScope scope, DateTimeOffset now, int from, int count, Action<IReadOnlyList<BoardEntry>?> done) =>
        Ask(s => s.BoardAsync(board, scope, now, from, count).GetAwaiter().GetResult(), done);

    /// <summary>The players of these ids, in the order asked, handed to <paramref name="done"/> on the main thread.</summary>
    public void Players(IReadOnlyList<string> ids, Action<IReadOnlyList<ScorePlayer>?> done) =>
        Ask(s => s.PlayersAsync(ids).GetAwaiter().GetResult(), done);

    private void Ask<T>(Func<IScoreStore, T> query, Action<T?> done) where T : class
    {
        lock (_gate)
        {
            if (_stopping) return;
            _main.Begin();
            Add(new Item
            {
                Kind = Kind.Job,
                Job = store =>
                {
                    T? answer = null;
                    try
                    {
                        answer = query(store);
                    }
                    catch (Exception e) when (IsStoreFailure(e))
                    {
                        Failed("could not read the leaderboard", e);
                    }
                    finally
                    {
                        _main.Complete(() => done(answer));
                    }
                },
            });
        }
    }

    /// <summary>Waits until everything asked so far is done, at most <paramref name="limit"/>; true when it is.</summary>
    public bool Flush(TimeSpan limit)
    {
        // A bound on real work on the store's thread: real time, whatever clock the game reads.
        long start = TimeProvider.System.GetTimestamp();
        lock (_gate)
        {
            while (_count > 0 || _busy)
            {
                var left = limit - TimeProvider.System.GetElapsedTime(start);
                if (left <= TimeSpan.Zero || !_thread.IsAlive) return false;
                Monitor.Wait(_gate, left);
            }
        }
        return true;
    }

    /// <summary>Writes what is still queued and closes the store.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_stopping) return;
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        if (!_thread.Join(ExitWait)) _log("leaderboard: the last scores could not be written in time; they are lost");
    }

    /// <summary>For tests: once everything asked before is done, the board as the store has it now.</summary>
    internal IReadOnlyList<BoardEntry> Top(string board, BoardScope scope, DateTimeOffset now, int from = 1, int count = 10)
    {
        if (!Flush(TimeSpan.FromSeconds(30))) throw new TimeoutException("the score store did not finish its work");
        return _store!.BoardAsync(board, scope, now, from, count).GetAwaiter().GetResult();
    }

    /// <summary>Waits until the store is open (tests look at the file afterwards).</summary>
    internal bool WaitOpen(TimeSpan limit) => _opened.Wait(limit);

    private void Add(in Item item)
    {
        if (_count == _items.Length)
        {
            // Only a store that cannot keep up (another process holding the file) gets here.
            var grown = new Item[_items.Length * 2];
            for (int i = 0; i < _count; i++) grown[i] = _items[(_head + i) % _items.Length];
            _items = grown;
            _head = 0;
        }
        _items[(_head + _count) % _items.Length] = item;
        _count++;
        Monitor.Pulse(_gate);
    }

    private void Work()
    {
        _store = OpenStore();
        _opened.Set();
        try
        {
            while (true)
            {
                Item item;
                lock (_gate)
                {
                    _busy = false;
                    Monitor.PulseAll(_gate);
                    while (_count == 0 && !_stopping) Monitor.Wait(_gate);
                    if (_count == 0) return;
                    item = _items[_head];
                    _items[_head] = default;
                    _head = (_head + 1) % _items.Length;
                    _count--;
                    _busy = true;
                }
                if (item.Kind == Kind.Job) item.Job!(_store);
                else Keep(item);
            }
        }
        finally
        {
            _store.Dispose();
            lock (_gate)
            {
                _busy = false;
                _count = 0;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Keep(in Item r)
    {
        try
        {
            if (!_ids.TryGetValue(r.Name, out var id))
            {
                id = _store!.PlayerByNameAsync(r.Name).GetAwaiter().GetResult().Id;
                _ids[r.Name] = id;
            }
            _store!.ReportAsync(new ScoreReport(r.Board, id, r.Value, r.At)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            Failed("could not keep a score", e);
        }
    }

    /// <summary>Says a failure once, not once per report of a game.</summary>
    private void Failed(string what, Exception e)
    {
        string line = $"leaderboard: {what} in {DurableFile.Shown(FilePath ?? "memory")} ({DurableFile.Reason(e.Message)})";
        if (line == _lastFailure) return;
        _lastFailure = line;
        _log(line);
    }

    private static bool IsStoreFailure(Exception e) =>
        e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException or ArgumentException or ObjectDisposedException;

    /// <summary>
    /// The store of the data folder, else one in memory, with one line saying why: the file is not a regular
    /// file or cannot be read (left as it is), or it cannot be opened. A damaged file is set aside and a new one made.
    /// </summary>
    private IScoreStore OpenStore()
    {
        if (_folder is null) return SqliteScoreStore.InMemory();
        string path = Path.Combine(_folder, FileName);
        if (DurableFile.Refusal(path) is { } refusal)
            return InMemory($"{DurableFile.Shown(path)} {refusal}; the scores of this run are kept in memory and the file is left as it is");
        SqliteScoreStore store;
        try
        {
            Directory.CreateDirectory(_folder);
            store = Open(path);
        }
        catch (Exception e) when (e is ScoreStoreException or IOException or UnauthorizedAccessException)
        {
            return InMemory($"could not open {DurableFile.Shown(path)} ({DurableFile.Reason(e.Message)}); the scores of this run are kept in memory");
        }
        FilePath = path;
        Import(store);
        return store;
    }

    private SqliteScoreStore Open(string path)
    {
        try
        {
            return SqliteScoreStore.Open(path);
        }
        catch (ScoreStoreException e) when (e.Damaged)
        {
            string? bad = DurableFile.SetAside(path, out string error, "-wal", "-shm");
            if (bad is null) throw new ScoreStoreException($"it {e.Message} and could not be set aside ({error})", damaged: false);
            _log($"leaderboard: {DurableFile.Shown(path)} {e.Message}; set it aside as {DurableFile.Shown(bad)} and started a new one");
            return SqliteScoreStore.Open(path);
        }
    }

    private IScoreStore InMemory(string why)
    {
        _log("leaderboard: " + why);
        return SqliteScoreStore.InMemory();
    }

    /// <summary>
    /// Takes the scores of an older leaderboard file into the store once and renames it, so it is not read again;
    /// a damaged one is set aside, one that is no regular file or cannot be read is left where it is.
    /// </summary>
    private void Import(IScoreStore store)
    {
        string path = Path.Combine(_folder!, LegacyFileName);
        var read = DurableFile.Read(path, MaxLegacyBytes);
        string shown = DurableFile.Shown(path);
        switch (read.Status)
        {
            case FileReadStatus.Missing:
                return;
            case FileReadStatus.NotRegular or FileReadStatus.Unreadable:
                _log($"leaderboard: {shown} {read.Reason}; its scores are not imported and the file is left as it is");
                return;
            case FileReadStatus.TooLarge:
                SetAsideLegacy(path, read.Reason);
                return;
        }
        List<ImportedScore> scores;
        try
        {
            scores = ParseLegacy(read.Bytes!);
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or InvalidOperationException or FormatException)
        {
            SetAsideLegacy(path, e is DecoderFallbackException ? "is not UTF-8 text" : $"is damaged ({DurableFile.Reason(e.Message)})");
            return;
        }
        try
        {
            bool first = store.ImportAsync(LegacyFileName, scores).GetAwaiter().GetResult();
            string? moved = MoveImported(path);
            if (first)
                _log($"leaderboard: imported {scores.Count} scores from {shown} into {DurableFile.Shown(FilePath!)}" +
                     (moved is null ? "" : $"; renamed it {DurableFile.Shown(moved)}"));
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            Failed($"could not import {shown}", e);
        }
    }

    private void SetAsideLegacy(string path, string why)
    {
        string? bad = DurableFile.SetAside(path, out string error);
        _log(bad is null
            ? $"leaderboard: {DurableFile.Shown(path)} {why} and could not be set aside ({error}); it is left as it is"
            : $"leaderboard: {DurableFile.Shown(path)} {why}; set it aside as {DurableFile.Shown(bad)}");
    }

    /// <summary>Renames an imported file to the first free <c>.imported</c> name; null when another process moved it first.</summary>
    private static string? MoveImported(string path)
    {
        for (int n = 1; n < DurableFile.MaxSetAsideNames; n++)
        {
            string to = n == 1 ? path + ImportedSuffix : $"{path}{ImportedSuffix}-{n}";
            if (Path.Exists(to)) continue;
            try
            {
                File.Move(path, to, overwrite: false);
                return to;
            }
            catch (FileNotFoundException) { return null; }
            catch (IOException) when (Path.Exists(to)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    /// <summary>
    /// The older file: <c>{"players": [{"id", "name", "scores": [{"board", "value", "date"}]}]}</c>, a player's best
    /// of each day with the moment it was made.
    /// </summary>
    internal static List<ImportedScore> ParseLegacy(byte[] bytes)
    {
        var file = JsonSerializer.Deserialize(StrictUtf8.GetString(bytes), ServicesJson.Files.LegacyLeaderboard);
        var list = new List<ImportedScore>();
        foreach (var jp in file?.Players ?? throw new JsonException("no \"players\" list"))
        {
            string id = Member(jp?.Id, "id"), name = Member(jp!.Name, "name");
            foreach (var js in jp.Scores ?? throw new JsonException("no \"scores\" list"))
            {
                string board = Member(js?.Board, "board");
                if (js!.Value is not { } value || value < 0)
                    throw new JsonException($"a score of {MessageText.Quote(name)} has no whole, non-negative value");
                if (ServicesJson.Moment(Member(js.Date, "date")) is not { } date)
                    throw new JsonException($"a score of {MessageText.Quote(name)} has no readable date");
                list.Add(new ImportedScore(id, name, board, value, date));
            }
        }
        return list;

        static string Member(string? text, string name) => ServicesJson.Required(text, "an entry", name);
    }
}
