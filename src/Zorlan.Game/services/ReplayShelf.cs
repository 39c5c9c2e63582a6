using System.Globalization;
using Zorlan.Engine;
using Zorlan.Game.Replays;
using Zorlan.Records;

namespace Zorlan.Game.Services;

/// <summary>A record kept on the shelf: its file and what its header says.</summary>
public sealed record KeptReplay(string Path, RecordSummary Summary);

/// <summary>
/// The records of the player's games, kept in the data folder's <c>replays/</c>: the best 20 and the last 20,
/// written through the durable-file layer on a thread of their own so that no frame waits for a disk. A record
/// that cannot be read is set aside as a damaged file is anywhere else; files that are not records are left alone.
/// Without a data folder the records live in memory for the run.
/// </summary>
public sealed class ReplayShelf
{
    public const string FolderName = "replays";
    public const int KeepBest = 20, KeepLast = 20;

    private readonly Action<string> _log;
    private readonly MainThreadQueue _main;
    private readonly SemaphoreSlim _one = new(1, 1);
    private readonly List<(KeptReplay Kept, byte[] Bytes)> _memory = new();
    private IReadOnlyList<KeptReplay> _kept = [];
    private int _named;

    public ReplayShelf(string? dataFolder, Action<string> log, MainThreadQueue main)
    {
        Folder = dataFolder is null ? null : Path.Combine(dataFolder, FolderName);
        _log = log;
        _main = main;
        Work(Tidy);
    }

    /// <summary>Where the records are kept; null when they are kept in memory only.</summary>
    public string? Folder { get; }

    /// <summary>The records on the shelf, best first; read on the main thread.</summary>
    public IReadOnlyList<KeptReplay> Kept => _kept;

    /// <summary>Puts a game's record on the shelf, and takes off those that are neither among the best nor the last.</summary>
    public void Keep(GameRecord record)
    {
        byte[] bytes = record.ToBytes();
        var summary = new RecordSummary(record.GameVersion, record.Player, record.Score, record.Wins, record.Steps, record.PlayedAt, record.Ticket);
        if (Folder is null)
        {
            _memory.Add((new KeptReplay("", summary), bytes));
            var keep = Choose(_memory.Select(m => m.Kept).ToList());
            _memory.RemoveAll(m => !keep.Contains(m.Kept));
            _kept = Ordered(keep);
            return;
        }
        string name = FileName(record.PlayedAt, record.Score, Interlocked.Increment(ref _named));
        Work(() =>
        {
            string path = Path.Combine(Folder, name);
            if (!DurableFile.Write(path, bytes, out string error))
                _log($"replays: could not keep the game's record in {DurableFile.Shown(path)} ({DurableFile.Reason(error)})");
            return Tidy();
        });
    }

    /// <summary>The record of a kept game, read again and checked; null, said in the log, when it cannot be played.</summary>
    public GameRecord? Load(KeptReplay kept)
    {
        byte[]? bytes = _memory.FirstOrDefault(m => ReferenceEquals(m.Kept, kept)).Bytes;
        if (bytes is null)
        {
            var read = DurableFile.Read(kept.Path, GameRecord.MaxFileBytes);
            if (!read.Ok)
            {
                _log($"replays: {DurableFile.Shown(kept.Path)} {read.Reason}");
                return null;
            }
            bytes = read.Bytes!;
        }
        try
        {
            return GameRecord.Read(bytes, PlayStart.GameVersion);
        }
        catch (RecordException e)
        {
            _log($"replays: {DurableFile.Shown(kept.Path)} cannot be played: {e.Message}");
            return null;
        }
    }

    /// <summary>The newest kept record of this score, for a row of the leaderboard; null when none is kept.</summary>
    public KeptReplay? OfScore(long score) =>
        _kept.Where(k => k.Summary.Score == score && k.Summary.GameVersion == PlayStart.GameVersion).MaxBy(k => k.Summary.PlayedAt);

    /// <summary>Waits until the shelf's writes so far are done (the end of a run, a test).</summary>
    public bool Flush(TimeSpan limit)
    {
        if (!_one.Wait(limit)) return false;
        _one.Release();
        return true;
    }

    private static string FileName(long playedAt, int score, int n)
    {
        var at = DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(playedAt, 0, 253402300799999));
        return string.Create(CultureInfo.InvariantCulture, $"{at:yyyyMMdd-HHmmss-fff}-{score}-{n}{GameRecord.FileExtension}");
    }

    /// <summary>Runs on the shelf's own thread, one at a time; the list it gives reaches the main thread.</summary>
    private void Work(Func<IReadOnlyList<KeptReplay>?> work)
    {
        if (Folder is null) return;
        _main.Begin();
        _ = Task.Run(() =>
        {
            IReadOnlyList<KeptReplay>? kept = null;
            _one.Wait();
            try
            {
                kept = work();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log($"replays: {DurableFile.Shown(Folder)} cannot be used ({DurableFile.Reason(e.Message)})");
            }
            finally
            {
                _one.Release();
                _main.Complete(() =>
                {
                    if (kept is not null) _kept = Ordered(kept);
                });
            }
        });
    }

    /// <summary>Reads the folder: damaged records set aside, the ones beyond the best and the last removed.</summary>
    private IReadOnlyList<KeptReplay>? Tidy()
    {
        string folder = Folder!;
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
            return [];
        }
        var found = new List<KeptReplay>();
        foreach (string path in Directory.EnumerateFiles(folder, "*" + GameRecord.FileExtension))
        {
            var read = DurableFile.Read(path, GameRecord.MaxFileBytes);
            if (read.Status is FileReadStatus.Missing or FileReadStatus.NotRegular or FileReadStatus.Unreadable) continue;
            try
            {
                if (!read.Ok) throw new RecordException(RecordFault.TooLarge, $"it {read.Reason}");
                found.Add(new KeptReplay(path, GameRecord.Peek(read.Bytes!)));
            }
            catch (RecordException e)
            {
                string? bad = DurableFile.SetAside(path, out string error);
                _log(bad is null
                    ? $"replays: {DurableFile.Shown(path)} is damaged ({e.Message}) and could not be set aside ({DurableFile.Reason(error)})"
                    : $"replays: {DurableFile.Shown(path)} is damaged ({e.Message}); it was set aside as {DurableFile.Shown(bad)}");
            }
        }
        var keep = Choose(found);
        foreach (var k in found)
        {
            if (keep.Contains(k)) continue;
            try
            {
                File.Delete(k.Path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log($"replays: could not remove {DurableFile.Shown(k.Path)} ({DurableFile.Reason(e.Message)})");
            }
        }
        return keep.ToList();
    }

    /// <summary>The best by score (the earlier first among equals) and the last by time, together.</summary>
    private static HashSet<KeptReplay> Choose(IReadOnlyList<KeptReplay> all)
    {
        var keep = new HashSet<KeptReplay>(all.OrderByDescending(k => k.Summary.Score).ThenBy(k => k.Summary.PlayedAt).Take(KeepBest));
        keep.UnionWith(all.OrderByDescending(k => k.Summary.PlayedAt).Take(KeepLast));
        return keep;
    }

    private static List<KeptReplay> Ordered(IEnumerable<KeptReplay> kept) =>
        kept.OrderByDescending(k => k.Summary.Score).ThenByDescending(k => k.Summary.PlayedAt).ToList();
}
