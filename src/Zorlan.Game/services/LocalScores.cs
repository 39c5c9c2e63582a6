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
/// <para>
/// No score is dropped while the game runs. The file is checked before it is written (damage, another program's
/// database, a log from elsewhere, stale companions) and set aside or mended; a score that cannot be written (a full
/// disk, a file that cannot be written) is held in memory and tried again with the next score and at the end, and
/// what is still held then goes to <see cref="SpillFileName"/> beside the settings, written at the next start.
/// The player is told once when scores are held and once when they are saved again.
/// </para>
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

    /// <summary>The scores that could not be written by the end of a run, beside the settings until the next start.</summary>
    public const string SpillFileName = "unsaved-scores.json";

    /// <summary>A spill holds a few bests a day; a larger one is damaged.</summary>
    public const long MaxSpillBytes = 4 << 20;

    /// <summary>How long a copy of the game waits for another's use of the spill.</summary>
    private static readonly TimeSpan SpillLockWait = TimeSpan.FromSeconds(5);

    /// <summary>How long the check of the file at opening may take; a slower check leaves it unchecked (a large board on a slow disk).</summary>
    public static readonly TimeSpan CheckLimit = TimeSpan.FromSeconds(5);

    /// <summary>What the player is told, in their language, when scores are held in memory and when they are on disk again.</summary>
    public const string HeldText = "Scores cannot be saved now: they are kept in memory until they can be";
    public const string SavedAgainText = "Scores saved again";
    public const string SetAsideText = "Damaged leaderboard files were set aside";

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
    private readonly string? _spillFolder;
    private readonly Action<string> _notice;
    // On the worker thread only: scores not on disk yet, a player's best of a day on a board each, and whether the
    // store is one in memory because the file could not be used.
    private readonly Dictionary<(string Board, string Name, DateTime Day), Held> _held = new();
    private bool _memoryOnly, _holding;
    private string _lastSpillFailure = "";

    private readonly record struct Held(string Board, string Name, long Value, DateTimeOffset At);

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
    /// <param name="spillFolder">Where scores that could not be written wait for the next start (the settings folder); null: nowhere.</param>
    /// <param name="notice">Tells the player a text of the game's table (from the store's thread).</param>
    public LocalScores(string? folder, Action<string> log, MainThreadQueue main, string? spillFolder = null, Action<string>? notice = null)
    {
        _folder = folder;
        _log = log;
        _main = main;
        _spillFolder = spillFolder;
        _notice = notice ?? (_ => { });
        _thread = new Thread(Work) { IsBackground = true, Name = "Zorlan scores" };
        _thread.Start();
    }

    /// <summary>The database file, or null when the scores live in memory (no folder, or a file that could not be used).</summary>
    public string? FilePath { get; private set; }

    /// <summary>Where scores that could not be written wait for the next start, or null.</summary>
    public string? SpillPath => _spillFolder is null ? null : Path.Combine(_spillFolder, SpillFileName);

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
        if (!WaitOpen(TimeSpan.FromSeconds(30)) || !Flush(TimeSpan.FromSeconds(30))) throw new TimeoutException("the score store did not finish its work");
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
        TakeSpill();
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
            if (_held.Count > 0 && !_memoryOnly) SaveHeld();
            if (_held.Count > 0) Spill(atExit: true);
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
        var score = new Held(r.Board, r.Name, r.Value, r.At);
        if (_memoryOnly)
        {
            // Shown on the board of this run, and kept for a start that can write the file.
            Hold(score);
            Write(score);
        }
        else if (_held.Count > 0)
        {
            Hold(score);
            SaveHeld();
        }
        else if (!Write(score))
        {
            Hold(score);
            StartHolding();
        }
        // Beside the settings at once, so that a run that is killed loses none of them either.
        if (_held.Count > 0) Spill(atExit: false);
    }

    /// <summary>Writes one score to the store; false (said once) when the store failed.</summary>
    private bool Write(in Held r)
    {
        try
        {
            if (!_ids.TryGetValue(r.Name, out var id))
            {
                id = _store!.PlayerByNameAsync(r.Name).GetAwaiter().GetResult().Id;
                _ids[r.Name] = id;
            }
            _store!.ReportAsync(new ScoreReport(r.Board, id, r.Value, r.At)).GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (IsStoreFailure(e))
        {
            Failed(_memoryOnly ? "could not keep a score" : "could not keep a score; it is held in memory and tried again with the next one", e);
            return false;
        }
    }

    /// <summary>Holds a score, raising the one held for the same player, board and day.</summary>
    private void Hold(in Held r)
    {
        var key = (r.Board, r.Name, r.At.Date);
        if (_held.TryGetValue(key, out var had) && (had.Value > r.Value || (had.Value == r.Value && had.At <= r.At))) return;
        _held[key] = r;
    }

    private void StartHolding()
    {
        if (_holding) return;
        _holding = true;
        _notice(HeldText);
    }

    /// <summary>Writes the held scores, oldest first, until one fails; once none is left the player hears they are saved.</summary>
    private void SaveHeld()
    {
        foreach (var (key, score) in _held.OrderBy(h => h.Value.At).ToList())
        {
            if (!Write(score))
            {
                StartHolding();
                return;
            }
            _held.Remove(key);
        }
        if (!_holding) return;
        _holding = false;
        _lastFailure = "";
        _log($"leaderboard: the scores held in memory are saved in {DurableFile.Shown(FilePath!)}");
        _notice(SavedAgainText);
        TakeSpill(earlierRun: false);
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
        e is Microsoft.Data.Sqlite.SqliteException or StoreUnavailableException or IOException or InvalidOperationException or ArgumentException
            or ObjectDisposedException;

    /// <summary>
    /// The store of the data folder, else one in memory, with one line saying why: the file is not a regular
    /// file or cannot be read (left as it is), it may not be written (read into memory and left as it is), or it
    /// cannot be opened. The file is checked before it is opened for writing: a damaged one, or one of another
    /// program, is set aside with its companions and a new one made; a log that does not belong to it is set aside
    /// with a copy of it, and the file is kept. A file that failed the check and could not be set aside is never written.
    /// </summary>
    private IScoreStore OpenStore()
    {
        if (_folder is null) return SqliteScoreStore.InMemory();
        string path = Path.Combine(_folder, FileName);
        string shown = DurableFile.Shown(path);
        if (DurableFile.Refusal(path) is { } refusal)
            return Unusable($"{shown} {refusal}; the scores of this run are kept in memory and the file is left as it is");
        try
        {
            Directory.CreateDirectory(_folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unusable($"could not make {DurableFile.Shown(_folder)} ({DurableFile.Reason(e.Message)}); the scores of this run are kept in memory");
        }
        // Through a link, SQLite keeps its log beside the file the link ends at.
        string real = DurableFile.FinalTarget(path);
        bool exists = File.Exists(real);
        if (!DurableFile.CanWrite(exists ? real : Path.GetDirectoryName(Path.GetFullPath(real))!) ||
            (exists && !DurableFile.CanWrite(Path.GetDirectoryName(Path.GetFullPath(real))!)))
        {
            _log($"leaderboard: {shown} may not be written; the scores of this run are kept in memory and the file is left as it is");
            return HeldInMemory(exists ? SqliteScoreStore.CopyInMemory(real) : null);
        }
        if (Companions(real, exists) is { } why) return Unusable(why);

        var check = exists ? SqliteScoreStore.Check(real, CheckLimit) : new StoreCheck(StoreVerdict.Sound, "");
        switch (check.Verdict)
        {
            case StoreVerdict.Unchecked:
                _log($"leaderboard: {shown} {check.Reason}; it is opened as it is");
                break;
            case StoreVerdict.Damaged:
                if (DurableFile.SetAside(real, out string error, "-wal", "-shm") is not { } bad)
                    return Unusable($"{shown} {check.Reason} and could not be set aside ({error}); the scores of this run are kept in memory and the file is left as it is");
                _log($"leaderboard: {shown} {check.Reason}; set it aside as {DurableFile.Shown(bad)} and started a new one");
                _notice(SetAsideText);
                break;
            case StoreVerdict.ForeignLog:
                if (DurableFile.SetAsideCopy(real, out string copyError, "-wal", "-shm") is not { } copy)
                    return Unusable($"{shown}: {check.Reason}, and it could not be set aside ({copyError}); the scores of this run are kept in memory and the files are left as they are");
                _log($"leaderboard: {shown}: {check.Reason}; set the log aside with a copy of the file as {DurableFile.Shown(copy)} and kept the file");
                _notice(SetAsideText);
                break;
        }
        SqliteScoreStore store;
        try
        {
            store = Open(path);
        }
        catch (Exception e) when (e is ScoreStoreException or IOException or UnauthorizedAccessException)
        {
            return Unusable($"could not open {shown} ({DurableFile.Reason(e.Message)}); the scores of this run are kept in memory");
        }
        FilePath = path;
        Import(store);
        return store;
    }

    /// <summary>
    /// Mends what SQLite keeps beside the file where that loses nothing: a log or index that is no regular file is set
    /// aside (it held no log), a log left without its database is set aside, an index this user may not write is
    /// removed (SQLite rebuilds it from the log) and a log this user may not write is replaced by a writable copy.
    /// Null when the file can be opened, else why not.
    /// </summary>
    private string? Companions(string real, bool exists)
    {
        string shown = DurableFile.Shown(real);
        foreach (string suffix in new[] { "-wal", "-shm" })
        {
            string file = real + suffix;
            string fileShown = DurableFile.Shown(file);
            string? refusal = DurableFile.Refusal(file);
            if (refusal is not null && refusal.StartsWith("cannot be read", StringComparison.Ordinal))
                return $"{fileShown} {refusal}; the scores of this run are kept in memory and the files are left as they are";
            bool orphan = suffix == "-wal" && !exists && File.Exists(file);
            if (refusal is not null || orphan)
            {
                if (DurableFile.SetAside(file, out string error) is not { } bad)
                    return $"{fileShown} {refusal ?? "is a log without its database"} and could not be set aside ({error}); the scores of this run are kept in memory";
                _log($"leaderboard: {fileShown} {refusal ?? "is a log without its database"}; set it aside as {DurableFile.Shown(bad)}");
                // A log without its file is the scores the player had; a pipe or folder in its place held none.
                if (orphan) _notice(SetAsideText);
                continue;
            }
            if (!File.Exists(file) || DurableFile.CanWrite(file)) continue;
            try
            {
                if (suffix == "-shm" || new FileInfo(file).Length == 0)
                {
                    File.Delete(file);
                    _log($"leaderboard: {fileShown} may not be written; removed it, and SQLite makes it again");
                }
                else
                {
                    string copy = Path.Combine(Path.GetDirectoryName(file)!, $".{Path.GetFileName(file)}.{Environment.ProcessId}.tmp");
                    File.Copy(file, copy, overwrite: true);
                    if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(copy, File.GetUnixFileMode(real));
                    File.Move(copy, file, overwrite: true);
                    _log($"leaderboard: {fileShown} may not be written; replaced it with a writable copy");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"{fileShown} may not be written and could not be mended ({DurableFile.Reason(e.Message)}); " +
                       $"the scores of this run are kept in memory and {shown} is left as it is";
            }
        }
        return null;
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
            _notice(SetAsideText);
            return SqliteScoreStore.Open(path);
        }
    }

    /// <summary>The file cannot be used: the scores of this run go to a store in memory and are held for a later start.</summary>
    private IScoreStore Unusable(string why)
    {
        _log("leaderboard: " + why);
        return HeldInMemory(null);
    }

    private IScoreStore HeldInMemory(IScoreStore? store)
    {
        _memoryOnly = true;
        StartHolding();
        return store ?? SqliteScoreStore.InMemory();
    }

    /// <summary>
    /// Takes the scores kept beside the settings (by an earlier run, or by this one while the file could not be
    /// written): written to the file now where it can be, and the spill removed unless another copy of the game
    /// added to it meanwhile; else held with this run's, for the end of the run to spill again.
    /// </summary>
    private void TakeSpill(bool earlierRun = true)
    {
        if (SpillPath is not { } path || !Path.Exists(path)) return;
        try
        {
            List<Held> spilled;
            byte[]? seen;
            using (var held = FileLock.Acquire(path + ".lock", SpillLockWait))
            {
                if (held is null) return;
                seen = DurableFile.Read(path, MaxSpillBytes).Bytes;
                spilled = ReadSpill(path);
            }
            foreach (var score in spilled) Hold(score);
            if (_memoryOnly)
            {
                foreach (var score in spilled) Write(score);
                return;
            }
            // Written outside the lock: the file may be busy with another copy's reports for a while.
            SaveHeld();
            if (_held.Count > 0) return;
            using (var held = FileLock.Acquire(path + ".lock", SpillLockWait))
            {
                if (held is null || seen is null || !seen.AsSpan().SequenceEqual(DurableFile.Read(path, MaxSpillBytes).Bytes)) return;
                File.Delete(path);
            }
            if (!earlierRun) return;
            _log($"leaderboard: wrote the {Count(spilled.Count)} that an earlier run kept in {DurableFile.Shown(path)}");
            if (spilled.Count > 0) _notice(SavedAgainText);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"leaderboard: could not take the scores kept in {DurableFile.Shown(path)} ({DurableFile.Reason(e.Message)})");
        }
    }

    /// <summary>
    /// What is held goes to the spill beside the settings, with what is there already: after each score that could
    /// not be written, and at the end of the run (said then).
    /// </summary>
    private void Spill(bool atExit)
    {
        if (SpillPath is not { } path)
        {
            if (atExit) _log($"leaderboard: {Count(_held.Count)} could not be written and are lost");
            return;
        }
        string error = "another copy of the game held its lock";
        try
        {
            using var held = FileLock.Acquire(path + ".lock", SpillLockWait);
            if (held is not null)
            {
                foreach (var score in ReadSpill(path)) Hold(score);
                var file = new SpillFile(_held.Values.OrderBy(h => h.At)
                    .Select(h => new SpillEntry(h.Board, h.Name, h.Value, h.At.ToString("O", System.Globalization.CultureInfo.InvariantCulture)))
                    .ToList());
                if (DurableFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(file, ServicesJson.Files.SpillFile), out error))
                {
                    if (atExit) _log($"leaderboard: {Count(_held.Count)} that could not be written are kept in {DurableFile.Shown(path)} until the next start");
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = DurableFile.Reason(e.Message);
        }
        string line = atExit
            ? $"leaderboard: {Count(_held.Count)} could not be written, nor kept in {DurableFile.Shown(path)} ({error}); they are lost"
            : $"leaderboard: could not keep the held scores in {DurableFile.Shown(path)} ({error}); they are tried again";
        if (line == _lastSpillFailure) return;
        _lastSpillFailure = line;
        _log(line);
    }

    private static string Count(int n) => n == 1 ? "1 score" : $"{n} scores";

    /// <summary>The spill's scores: every complete one of a damaged file too (which is then set aside).</summary>
    private List<Held> ReadSpill(string path)
    {
        var read = DurableFile.Read(path, MaxSpillBytes, head: true);
        var scores = new List<Held>();
        if (read.Status is not (FileReadStatus.Read or FileReadStatus.TooLarge)) return scores;
        IEnumerable<SpillEntry?> entries;
        try
        {
            if (read.Status != FileReadStatus.Read) throw new JsonException(read.Reason);
            var file = JsonSerializer.Deserialize(read.Bytes!, ServicesJson.Files.SpillFile);
            entries = file?.Scores ?? throw new JsonException("no \"scores\" list");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            var salvaged = JsonSalvage.Objects(read.Bytes!, "scores").Select(Entry).ToList();
            entries = salvaged;
            string? bad = DurableFile.SetAside(path, out _);
            _log($"leaderboard: {DurableFile.Shown(path)} is damaged ({DurableFile.Reason(e.Message)}); " +
                 $"took the scores that could be read from it" + (bad is null ? "" : $" and set it aside as {DurableFile.Shown(bad)}"));
        }
        foreach (var e in entries)
        {
            if (e is { Board.Length: > 0, Name.Length: > 0, Value: >= 0 } && ServicesJson.Moment(e.At) is { } at)
                scores.Add(new Held(e.Board, e.Name, e.Value.Value, at));
        }
        return scores;

        static SpillEntry? Entry(ReadOnlyMemory<byte> bytes)
        {
            try
            {
                return JsonSerializer.Deserialize(bytes.Span, ServicesJson.Files.SpillEntry);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                return null;
            }
        }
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
