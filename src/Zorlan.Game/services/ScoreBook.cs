using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zorlan.Game.Services;

/// <summary>
/// The local leaderboard's scores: per player and board, the best score of each day with the moment it was made,
/// which is all that the today, week and all-time queries need. With a folder they live in
/// <see cref="FileName"/> there: a report changes memory at once (without allocating, once the day's entry
/// exists) and a background writer puts it on disk a moment later, merged with what other processes wrote
/// meanwhile, through a temporary file of this process's own and a rename. A damaged file is set aside under a
/// name of its own and the book starts afresh.
/// </summary>
public sealed class ScoreBook : IDisposable
{
    public const string FileName = "leaderboard.json";
    public static readonly TimeSpan DefaultWriteDelay = TimeSpan.FromSeconds(1);

    private sealed class Player(string id, string name)
    {
        public readonly string Id = id;
        public readonly string Name = name;
        public readonly List<Entry> Scores = new();
    }

    /// <summary>A player's best score on a board on the day of <see cref="Date"/>.</summary>
    private sealed class Entry(string board, long value, DateTimeOffset date)
    {
        public readonly string Board = board;
        public long Value = value;
        public DateTimeOffset Date = date;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly List<Player> _players = new();
    private readonly string? _path;
    private readonly Action<string> _log;
    private readonly TimeSpan _writeDelay;
    private readonly Timer? _writer;
    // The main thread changes the tables under _gate and the writer reads them under it; _fileGate keeps writes apart.
    private readonly Lock _gate = new();
    private readonly Lock _fileGate = new();
    private bool _dirty, _writePending, _disposed;
    // A damaged file that could not be moved aside is never written over.
    private bool _stuck;
    // The entry the last report looked at: in play every report is the same player's, on the same board and day.
    private Player? _lastPlayer;
    private Entry? _lastEntry;

    /// <param name="folder">Where the file lives; null keeps the scores in memory only.</param>
    public ScoreBook(string? folder, Action<string> log, TimeSpan? writeDelay = null)
    {
        _log = log;
        _writeDelay = writeDelay ?? DefaultWriteDelay;
        if (folder is null) return;
        _path = Path.Combine(folder, FileName);
        if (Read(out var loaded) is { } damage) SetAside(damage);
        else if (loaded is not null) _players.AddRange(loaded);
        _writer = new Timer(_ => Save(), null, Timeout.Infinite, Timeout.Infinite);
    }

    public string? FilePath => _path;

    /// <summary>Keeps the score if it is the player's best on this board so far today (the day of <paramref name="when"/>).</summary>
    public void Report(string board, string name, long value, DateTimeOffset when)
    {
        lock (_gate)
        {
            var entry = _lastEntry;
            if (entry is null || _lastPlayer!.Name != name || entry.Board != board || !SameDay(entry.Date, when))
            {
                var player = FindOrAdd(_players, name, null);
                entry = null;
                foreach (var e in player.Scores)
                    if (e.Board == board && SameDay(e.Date, when)) { entry = e; break; }
                _lastPlayer = player;
                if (entry is null)
                {
                    _lastEntry = new Entry(board, value, when);
                    player.Scores.Add(_lastEntry);
                    MarkDirty();
                    return;
                }
                _lastEntry = entry;
            }
            if (value <= entry.Value) return;
            entry.Value = value;
            entry.Date = when;
            MarkDirty();
        }
    }

    /// <summary>
    /// Each player's best on the board within the time scope (days and weeks, from Monday, in the clock's own
    /// time zone), best first (an equal score made earlier ranks higher), ranks <paramref name="from"/> on.
    /// </summary>
    public IReadOnlyList<LeaderboardScore> Top(string board, LeaderboardTimeScope scope, DateTimeOffset now, int from, int count)
    {
        DateTimeOffset today = new(now.Date, now.Offset);
        DateTimeOffset? since = scope switch
        {
            LeaderboardTimeScope.Today => today,
            LeaderboardTimeScope.Week => today.AddDays(-(((int)now.DayOfWeek + 6) % 7)),
            _ => null,
        };
        var best = new List<(Player Player, Entry Entry)>();
        lock (_gate)
        {
            foreach (var p in _players)
            {
                Entry? top = null;
                foreach (var e in p.Scores)
                {
                    if (e.Board != board || (since is { } s && e.Date < s)) continue;
                    if (top is null || e.Value > top.Value || (e.Value == top.Value && e.Date < top.Date)) top = e;
                }
                if (top is not null) best.Add((p, new Entry(top.Board, top.Value, top.Date)));
            }
        }
        best.Sort(static (a, b) =>
        {
            int c = b.Entry.Value.CompareTo(a.Entry.Value);
            if (c == 0) c = a.Entry.Date.CompareTo(b.Entry.Date);
            return c != 0 ? c : string.CompareOrdinal(a.Player.Name, b.Player.Name);
        });
        var page = new List<LeaderboardScore>();
        for (int i = from - 1; i >= 0 && i < best.Count && page.Count < count; i++)
            page.Add(new LeaderboardScore(best[i].Player.Id, best[i].Entry.Value, best[i].Entry.Date, i + 1));
        return page;
    }

    /// <summary>The profiles of the ids that belong to a player here, in the order asked; unknown ids are left out.</summary>
    public IReadOnlyList<UserProfile> Profiles(IReadOnlyList<string> ids)
    {
        var found = new List<UserProfile>(ids.Count);
        lock (_gate)
        {
            foreach (var id in ids)
                foreach (var p in _players)
                    if (p.Id == id) { found.Add(new UserProfile(p.Id, p.Name)); break; }
        }
        return found;
    }

    /// <summary>Writes now what is not on disk yet; false when the write failed (it is tried again later).</summary>
    public bool Flush() => Save();

    /// <summary>Writes what is left and stops the background writer.</summary>
    public void Dispose()
    {
        lock (_gate) _disposed = true;
        _writer?.Dispose();
        Save();
    }

    private void MarkDirty()
    {
        _dirty = true;
        if (_writer is null || _writePending || _disposed) return;
        _writePending = true;
        _writer.Change(_writeDelay, Timeout.InfiniteTimeSpan);
    }

    private bool Save()
    {
        if (_path is null) return true;
        lock (_fileGate)
        {
            lock (_gate)
            {
                _writePending = false;
                if (!_dirty) return true;
            }
            // Another process may have written since we read: keep its scores too.
            if (_stuck) return false;
            if (Read(out var onDisk) is { } damage) SetAside(damage);
            if (_stuck) return false;
            byte[] json;
            lock (_gate)
            {
                if (onDisk is not null) Merge(onDisk);
                json = Serialise();
                _dirty = false;
            }
            string tmp = $"{_path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    fs.Write(json);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, _path, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log($"leaderboard: could not write {_path} ({e.Message}); the scores stay in memory and are written with the next one");
                try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                lock (_gate) _dirty = true;
                return false;
            }
        }
    }

    private void Merge(List<Player> onDisk)
    {
        foreach (var theirs in onDisk)
        {
            var mine = FindOrAdd(_players, theirs.Name, theirs.Id);
            foreach (var t in theirs.Scores)
            {
                Entry? same = null;
                foreach (var m in mine.Scores)
                    if (m.Board == t.Board && SameDay(m.Date, t.Date)) { same = m; break; }
                if (same is null) mine.Scores.Add(t);
                else if (t.Value > same.Value) { same.Value = t.Value; same.Date = t.Date; }
            }
        }
    }

    private static Player FindOrAdd(List<Player> players, string name, string? id)
    {
        foreach (var p in players)
            if (p.Name == name) return p;
        var added = new Player(id ?? LocalGameServices.UserId(name), name);
        players.Add(added);
        return added;
    }

    /// <summary>The same calendar day, in the time zone of <paramref name="b"/>.</summary>
    private static bool SameDay(DateTimeOffset a, DateTimeOffset b) => a.ToOffset(b.Offset).Date == b.Date;

    private byte[] Serialise()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("players");
            foreach (var p in _players)
            {
                w.WriteStartObject();
                w.WriteString("id", p.Id);
                w.WriteString("name", p.Name);
                w.WriteStartArray("scores");
                foreach (var e in p.Scores)
                {
                    w.WriteStartObject();
                    w.WriteString("board", e.Board);
                    w.WriteNumber("value", e.Value);
                    w.WriteString("date", e.Date.ToString("O", CultureInfo.InvariantCulture));
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Reads the file: null with its players (none when there is no file), or what is wrong with it.</summary>
    private string? Read(out List<Player>? players)
    {
        players = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(_path)) return null;
            bytes = File.ReadAllBytes(_path!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: leave it where it is and carry on in memory.
            _log($"leaderboard: could not read {_path} ({e.Message})");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(StrictUtf8.GetString(bytes));
            var list = new List<Player>();
            foreach (var jp in Array(doc.RootElement, "players").EnumerateArray())
            {
                string id = Text(jp, "id"), name = Text(jp, "name");
                var p = FindOrAdd(list, name, id);
                foreach (var js in Array(jp, "scores").EnumerateArray())
                {
                    string board = Text(js, "board");
                    if (!js.TryGetProperty("value", out var v) || !v.TryGetInt64(out long value) || value < 0)
                        throw new JsonException($"a score of {name} has no whole, non-negative value");
                    if (!DateTimeOffset.TryParseExact(Text(js, "date"), "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
                        throw new JsonException($"a score of {name} has no readable date");
                    p.Scores.Add(new Entry(board, value, date));
                }
            }
            players = list;
            return null;
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or InvalidOperationException)
        {
            return e is DecoderFallbackException ? "is not UTF-8 text" : $"is damaged ({e.Message})";
        }

        static JsonElement Array(JsonElement o, string name) =>
            o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array
                ? a : throw new JsonException($"no \"{name}\" list");

        static string Text(JsonElement o, string name) =>
            o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var t) && t.ValueKind == JsonValueKind.String && t.GetString() is { Length: > 0 } s
                ? s : throw new JsonException($"an entry has no \"{name}\"");
    }

    /// <summary>Moves a damaged file to a name no earlier one has, so that nothing in it is lost.</summary>
    private void SetAside(string why)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{_path}.damaged-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{_path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(_path!, aside);
            _log($"leaderboard: {_path} {why}; moved it to {aside} and started afresh");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _stuck = true;
            _log($"leaderboard: {_path} {why} and could not be moved aside ({e.Message}); scores are kept in memory only and the file is left as it is");
        }
    }
}
