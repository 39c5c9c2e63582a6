using BenchmarkDotNet.Attributes;
using Zorlan.Scores;

namespace Zorlan.Bench;

/// <summary>
/// The local leaderboard's store on a real SQLite file of 50, 5,000 or 50,000 players (each with a best of today
/// and of three earlier days): one report (one transaction, as the game's writer thread makes it), the top eight
/// of all time (what a game start asks), a page of the week further down, and opening the file with a first query,
/// alone and after the check the game makes before it writes: of a file closed cleanly (SQLite's quick check and
/// the schema), and of a file with a log beside it, as a killed run or a copy still running leaves it (the file
/// without its log compared with the file with it, player by player and best by best).
/// </summary>
[MemoryDiagnoser]
public class ScoresBench
{
    private const string Board = "zorlan-arena-board";
    private static readonly DateTimeOffset Now = new(2026, 12, 23, 12, 0, 0, TimeSpan.FromHours(1));

    [Params(50, 5_000, 50_000)]
    public int Players;

    private string _folder = "";
    private string _path = "";
    private string _closed = "";
    private SqliteScoreStore _store = null!;
    private string[] _ids = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("zorlan-scores-bench-").FullName;
        _path = Path.Combine(_folder, "leaderboard.db");
        _store = SqliteScoreStore.Open(_path);
        var rng = new Random(7);
        var scores = new List<ImportedScore>(Players * 4);
        for (int p = 0; p < Players; p++)
            for (int d = 0; d < 4; d++)
                scores.Add(new ImportedScore("", $"Player{p}", Board, rng.Next(1, 5000), Now.AddDays(-d).AddMinutes(-p % 600)));
        _store.ImportAsync("bench", scores).GetAwaiter().GetResult();
        _ids = Enumerable.Range(0, Players).Select(p => _store.PlayerByNameAsync($"Player{p}").GetAwaiter().GetResult().Id).ToArray();
        // The same board closed cleanly, with no log beside it; the open store keeps a log beside its own file.
        _store.Dispose();
        _closed = Path.Combine(_folder, "closed.db");
        File.Copy(_path, _closed);
        _store = SqliteScoreStore.Open(_path);
        _store.ReportAsync(new ScoreReport(Board, _ids[0], 1_000_000, Now)).GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public ReportOutcome Report()
    {
        // Rising values, so that every report raises a row and writes.
        int n = _next++;
        return _store.ReportAsync(new ScoreReport(Board, _ids[n % _ids.Length], 5000 + n, Now)).GetAwaiter().GetResult();
    }

    [Benchmark]
    public int TopEightAllTime() => _store.BoardAsync(Board, BoardScope.All, Now, 1, 8).GetAwaiter().GetResult().Count;

    [Benchmark]
    public int WeekPageAtRank40() => _store.BoardAsync(Board, BoardScope.Week, Now, 40, 10).GetAwaiter().GetResult().Count;

    [Benchmark]
    public int CheckClosedThenOpenAndQuery()
    {
        if (SqliteScoreStore.Check(_closed, TimeSpan.FromMinutes(1)).Verdict != StoreVerdict.Sound) throw new InvalidOperationException("the board failed its check");
        using var store = SqliteScoreStore.Open(_closed);
        return store.BoardAsync(Board, BoardScope.Today, Now, 1, 8).GetAwaiter().GetResult().Count;
    }

    [Benchmark]
    public StoreVerdict CheckBesideALog() => SqliteScoreStore.Check(_path, TimeSpan.FromMinutes(1)).Verdict;

    [Benchmark(Baseline = true)]
    public int OpenAndQuery()
    {
        using var store = SqliteScoreStore.Open(_path);
        return store.BoardAsync(Board, BoardScope.Today, Now, 1, 8).GetAwaiter().GetResult().Count;
    }
}
