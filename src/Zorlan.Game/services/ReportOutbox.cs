using System.Globalization;
using System.Text;
using System.Text.Json;
using Zorlan.Engine;

namespace Zorlan.Game.Services;

/// <summary>
/// The reports of finished games that the server has not answered yet, kept in <see cref="FileName"/> of the data
/// folder: a report made offline, or just before the game closed, is sent once when the server is back, after a
/// restart too. Copies of the game may share the file: each change is made under a lock over what the file holds
/// then, and a change that could not be written (the lock held too long) is written with the next one. A damaged
/// or oversized file is set aside and every complete report that can still be read from it is kept; one that is not
/// a regular file or cannot be read is left as it is and the reports are kept in memory. Used from one thread at a time.
/// </summary>
public sealed class ReportOutbox
{
    public const string FileName = "online-reports.json";
    public const string LockSuffix = ".lock";

    /// <summary>The most reports kept: beyond it the oldest go (a year of games offline).</summary>
    public const int MaxReports = 10_000;

    public const long MaxFileBytes = 4 << 20;

    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(2);

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string? _path;
    private readonly Action<string> _log;
    private readonly List<PendingReport> _view = new();
    // This copy's changes not yet on disk: reports added, keys removed.
    private readonly List<PendingReport> _added = new();
    private readonly HashSet<string> _removed = new(StringComparer.Ordinal);
    private bool _memoryOnly, _saidLock;
    // Reports taken from a damaged file that was set aside: written out again with the next save.
    private bool _salvaged;

    /// <param name="folder">The data folder; null keeps the reports in memory.</param>
    /// <summary>The folder beside the outbox where the records of the reports wait, one file a report's key.</summary>
    public const string RecordsFolder = "online-records";

    private readonly string? _records;
    private readonly Dictionary<string, byte[]> _recordsInMemory = new(StringComparer.Ordinal);

    public ReportOutbox(string? folder, Action<string> log)
    {
        _path = folder is null ? null : Path.Combine(folder, FileName);
        _records = folder is null ? null : Path.Combine(folder, RecordsFolder);
        _log = log;
        Save();
    }

    public string? FilePath => _path;

    /// <summary>The reports waiting for <paramref name="server"/>, oldest first.</summary>
    public IReadOnlyList<PendingReport> Pending(string server)
    {
        Save();
        return _view.Where(r => r.Server == server).ToList();
    }

    /// <summary>Keeps a report until <see cref="Remove"/>; on the disk when this returns, unless that cannot be.</summary>
    public void Add(PendingReport report)
    {
        _added.Add(report);
        _view.Add(report);
        Save();
    }

    /// <summary>The server answered this report: it goes.</summary>
    /// <summary>Keeps a report's record until the report is sent (or dropped); in memory when it cannot be written.</summary>
    public void AddRecord(string key, byte[] record)
    {
        if (_records is not null && !_memoryOnly)
        {
            try
            {
                Directory.CreateDirectory(_records);
                if (DurableFile.Write(RecordPath(key), record, out string error)) return;
                _log($"online: could not keep the game's record in {DurableFile.Shown(RecordPath(key))} ({error}); it is kept in memory");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log($"online: could not make {DurableFile.Shown(_records)} ({DurableFile.Reason(e.Message)}); the game's record is kept in memory");
            }
        }
        _recordsInMemory[key] = record;
    }

    /// <summary>A report's record, or null when it is gone.</summary>
    public byte[]? Record(string key)
    {
        if (_recordsInMemory.TryGetValue(key, out var kept)) return kept;
        if (_records is null) return null;
        var read = DurableFile.Read(RecordPath(key), Zorlan.Records.GameRecord.MaxFileBytes);
        return read.Ok ? read.Bytes : null;
    }

    private string RecordPath(string key) => Path.Combine(_records!, Path.GetFileName(key) + Zorlan.Records.GameRecord.FileExtension);

    public void Remove(string key)
    {
        _recordsInMemory.Remove(key);
        if (_records is not null)
        {
            try
            {
                File.Delete(RecordPath(key));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        _removed.Add(key);
        _added.RemoveAll(r => r.Key == key);
        _view.RemoveAll(r => r.Key == key);
        Save();
    }

    /// <summary>Reads the file under the lock, puts this copy's changes over it and writes the result when it changed.</summary>
    private void Save()
    {
        if (_path is null || _memoryOnly) return;
        FileLock? held;
        try
        {
            held = FileLock.Acquire(_path + LockSuffix, LockWait);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"its lock file cannot be used ({DurableFile.Reason(e.Message)})");
            return;
        }
        if (held is null)
        {
            if (!_saidLock) _log($"online: another copy of the game held {DurableFile.Shown(_path + LockSuffix)} too long; the reports are written with the next change");
            _saidLock = true;
            return;
        }
        using (held)
        {
            if (Read() is not { } disk) return;
            bool changed = _added.Count > 0 || _salvaged || disk.Any(r => _removed.Contains(r.Key));
            var known = disk.Select(r => r.Key).ToHashSet(StringComparer.Ordinal);
            var merged = disk.Where(r => !_removed.Contains(r.Key)).Concat(_added.Where(r => !known.Contains(r.Key))).ToList();
            if (merged.Count > MaxReports)
            {
                _log($"online: more than {MaxReports} scores waited for the server; the oldest {merged.Count - MaxReports} are dropped");
                merged.RemoveRange(0, merged.Count - MaxReports);
                changed = true;
            }
            if (changed && !DurableFile.Write(_path, Serialise(merged), out string error))
            {
                _log($"online: could not write {DurableFile.Shown(_path)} ({error}); the reports are kept in memory");
                return;
            }
            _added.Clear();
            _removed.Clear();
            _salvaged = false;
            _view.Clear();
            _view.AddRange(merged);
        }
    }

    /// <summary>The reports in the file: none when it is missing or was damaged (set aside), null when it must be left alone.</summary>
    private List<PendingReport>? Read()
    {
        var read = DurableFile.Read(_path!, MaxFileBytes, head: true);
        switch (read.Status)
        {
            case FileReadStatus.Missing: return new();
            case FileReadStatus.Read: break;
            case FileReadStatus.TooLarge: return SetAside(read.Reason, read.Bytes!);
            default:
                KeepInMemory(read.Reason);
                return null;
        }
        try
        {
            return Parse(StrictUtf8.GetString(read.Bytes!));
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException or InvalidOperationException or FormatException)
        {
            return SetAside(e is DecoderFallbackException ? "is not UTF-8 text" : $"is damaged ({DurableFile.Reason(e.Message)})", read.Bytes!);
        }
    }

    /// <summary>Sets the damaged file aside and keeps each complete report in it; null when it could not be set aside.</summary>
    private List<PendingReport>? SetAside(string why, byte[] bytes)
    {
        var kept = new List<PendingReport>();
        foreach (var entry in JsonSalvage.Objects(bytes, "reports"))
        {
            try
            {
                if (Entry(JsonSerializer.Deserialize(entry.Span, ServicesJson.Files.OutboxEntry)) is { } report) kept.Add(report);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        }
        string? bad = DurableFile.SetAside(_path!, out string error);
        if (bad is null)
        {
            KeepInMemory($"{why} and could not be set aside ({error})");
            _view.AddRange(kept.Where(k => !_view.Any(v => v.Key == k.Key)));
            return null;
        }
        _log($"online: {DurableFile.Shown(_path!)} {why}; set it aside as {DurableFile.Shown(bad)} and kept the {kept.Count} waiting reports that could be read");
        _salvaged = kept.Count > 0;
        return kept;
    }

    private void KeepInMemory(string why)
    {
        _memoryOnly = true;
        _log($"online: {DurableFile.Shown(_path!)} {why}; the scores waiting for the server are kept in memory and the file is left as it is");
    }

    /// <summary><c>{"reports": [{"key", "server", "board", "value", "at"}]}</c>, oldest first.</summary>
    internal static List<PendingReport> Parse(string text)
    {
        var file = JsonSerializer.Deserialize(text, ServicesJson.Files.OutboxFile);
        if (file?.Reports is not { } list) throw new JsonException("no \"reports\" list");
        var reports = new List<PendingReport>(list.Count);
        foreach (var r in list)
        {
            if (r?.Value is not { } value || value < 0) throw new JsonException("a report has no whole, non-negative value");
            if (ServicesJson.Moment(Member(r.At, "at")) is not { } at) throw new JsonException("a report has no readable date");
            reports.Add(new PendingReport(Member(r.Key, "key"), Member(r.Server, "server"), Member(r.Board, "board"), value, at, r.Ticket));
        }
        return reports;

        static string Member(string? text, string name) => ServicesJson.Required(text, "a report", name);
    }

    /// <summary>One report that has every member it needs, or null.</summary>
    private static PendingReport? Entry(OutboxEntry? r) =>
        r is { Key.Length: > 0, Server.Length: > 0, Board.Length: > 0, Value: >= 0 } && ServicesJson.Moment(r.At) is { } at
            ? new PendingReport(r.Key, r.Server, r.Board, r.Value.Value, at, r.Ticket)
            : null;

    private static byte[] Serialise(List<PendingReport> reports) => JsonSerializer.SerializeToUtf8Bytes(
        new OutboxFile(reports.ConvertAll(r => new OutboxEntry(r.Key, r.Server, r.Board, r.Value, r.At.ToString("O", CultureInfo.InvariantCulture), r.Ticket))),
        ServicesJson.Files.OutboxFile);
}
