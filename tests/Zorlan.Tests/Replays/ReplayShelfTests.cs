/*
 * Gives a ReplayShelf records, either through Keep or as files already in its folder, and checks
 * which ones it lists, stores and logs. The shelf finishes its work through a MainThreadQueue, so
 * both tests go through Settled before they look at the list or the folder.
 */
using Zorlan.Engine;
using Zorlan.Game.Services;
using Zorlan.Records;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Replays;

/// <summary>The kept records in the data folder: the best twenty and the last twenty, and a damaged one set aside.</summary>
public class ReplayShelfTests
{
    /// <summary>
    /// Scores one point at each of the steps 1 to score, so header and figures agree. The 1200
    /// steps leave room for the highest score used here, 999.
    /// </summary>
    private static GameRecord Game(int score, long playedAt) =>
        RecordFormatTests.Record(steps: 1200, scoreAt: Enumerable.Range(1, score).ToArray(), change: r => r with { PlayedAt = playedAt });

    /// <summary>
    /// The order matters: first the shelf's own work is waited for, then the queue, and then the
    /// test's thread runs what is ready, before Kept is read.
    /// </summary>
    private static IReadOnlyList<KeptReplay> Settled(ReplayShelf shelf, MainThreadQueue main)
    {
        Assert.True(shelf.Flush(TimeSpan.FromSeconds(30)));
        Assert.True(main.WaitIdle(TimeSpan.FromSeconds(30)));
        main.RunReady();
        return shelf.Kept;
    }

    /// <summary>
    /// Without a data folder the shelf must keep the same list and still load a record from it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Sixty_games_leave_the_best_twenty_and_the_last_twenty(bool onDisk)
    {
        using var home = new TempHome();
        string? data = onDisk ? Path.Combine(home.Path, "data") : null;
        var main = new MainThreadQueue();
        var log = new List<string>();
        var shelf = new ReplayShelf(data, log.Add, main);
        var random = new GameRandom(3);
        // The games are a minute apart, so PlayedAt tells apart games of equal score.
        var games = Enumerable.Range(0, 60).Select(i => (Score: random.Int(0, 999), At: 1_800_000_000_000L + i * 60_000L)).ToList();
        foreach (var (score, at) in games) shelf.Keep(Game(score, at));

        var kept = Settled(shelf, main);

        var best = games.OrderByDescending(g => g.Score).ThenBy(g => g.At).Take(20);
        var last = games.OrderByDescending(g => g.At).Take(20);
        // Union drops games found in both lists, leaving 20 to 40. Among equal scores the earlier
        // game wins a place in the best twenty, yet the list shows the later one first.
        var want = best.Union(last).OrderByDescending(g => g.Score).ThenByDescending(g => g.At).ToList();
        Assert.Equal(want, kept.Select(k => (k.Summary.Score, k.Summary.PlayedAt)).ToList());
        if (onDisk) Assert.Equal(want.Count, Directory.GetFiles(Path.Combine(data!, ReplayShelf.FolderName)).Length);
        Assert.Empty(log);
        var top = shelf.OfScore(want[0].Score)!;
        Assert.Equal(want[0].Score, shelf.Load(top)!.Score);
    }

    [Fact]
    public void A_damaged_record_is_set_aside_and_a_file_of_the_players_own_is_left_alone()
    {
        using var home = new TempHome();
        string data = Path.Combine(home.Path, "data"), folder = Path.Combine(data, ReplayShelf.FolderName);
        Directory.CreateDirectory(folder);
        var good = Game(5, 1_800_000_000_000L).ToBytes();
        // Forty bytes keep the header's length field but not the whole header, so the log must
        // name the header and not the checksum.
        File.WriteAllBytes(Path.Combine(folder, "cut.zrec"), good[..40]);
        File.WriteAllBytes(Path.Combine(folder, "kept.zrec"), good);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "mine");
        var main = new MainThreadQueue();
        var log = new List<string>();

        // Nothing is passed to Keep here: the shelf has to find the files in the folder by itself.
        var kept = Settled(new ReplayShelf(data, log.Add, main), main);

        Assert.Equal(["kept.zrec"], kept.Select(k => Path.GetFileName(k.Path)));
        Assert.True(File.Exists(Path.Combine(folder, "cut.zrec.bad")));
        Assert.False(File.Exists(Path.Combine(folder, "cut.zrec")));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(folder, "notes.txt")));
        Assert.True(log.Any(l => l.Contains("cut.zrec is damaged (the record is damaged: its header says it is longer than the file); it was set aside as", StringComparison.Ordinal)), string.Join("\n", log));
    }
}
