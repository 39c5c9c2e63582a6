using StackExchange.Redis;
using Zorlan.Scores;
using Zorlan.Scores.Tests;
using Zorlan.Server.Redis;

namespace Zorlan.Server.Tests;

/// <summary>The score store's behaviour suite on a real redis-server, and what only Redis keeps: expiring keys.</summary>
public sealed class RedisStoreTests : ScoreStoreBehaviour
{
    private RedisProcess? _redis;
    private readonly List<ConnectionMultiplexer> _connections = new();
    private string _prefix = "";

    protected override IScoreStore MakeStore(bool shared = false)
    {
        _redis ??= RedisProcess.StartAsync().GetAwaiter().GetResult();
        // A fresh store is a fresh prefix on the same Redis; a shared one reads the prefix of the last.
        if (!shared || _prefix.Length == 0) _prefix = $"t{_connections.Count}:";
        var c = ConnectionMultiplexer.Connect(_redis.Endpoint);
        _connections.Add(c);
        return new RedisScoreStore(c, new RedisKeys(_prefix), TimeSpan.FromMinutes(1));
    }

    public override void Dispose()
    {
        base.Dispose();
        foreach (var c in _connections) c.Dispose();
        _redis?.Dispose();
    }

    [Fact]
    public async Task Day_and_week_boards_expire_after_their_period_and_idempotency_keys_after_their_life()
    {
        var store = MakeStore();
        var db = _connections[^1].GetDatabase();
        var keys = new RedisKeys(_prefix);
        var now = DateTimeOffset.UtcNow;
        var p = await store.PlayerByNameAsync("Ann");
        await store.ReportAsync(new ScoreReport("b", p.Id, 5, now, "k1"));

        var dayLeft = await db.KeyTimeToLiveAsync(keys.Best("day", ScorePeriods.Day(now), "b"));
        var weekLeft = await db.KeyTimeToLiveAsync(keys.Meta("week", ScorePeriods.Week(now), "b"));
        var keyLeft = await db.KeyTimeToLiveAsync(keys.Report("k1"));

        var dayEnds = ScorePeriods.End(ScorePeriods.Day(now), week: false, TimeSpan.Zero) - now;
        Assert.InRange(dayLeft!.Value, dayEnds + RedisScoreStore.KeptAfterPeriod - TimeSpan.FromMinutes(1), dayEnds + RedisScoreStore.KeptAfterPeriod);
        Assert.InRange(weekLeft!.Value, dayEnds + RedisScoreStore.KeptAfterPeriod, TimeSpan.FromDays(7) + RedisScoreStore.KeptAfterPeriod);
        Assert.InRange(keyLeft!.Value, TimeSpan.FromSeconds(50), TimeSpan.FromMinutes(1));
        Assert.Null(await db.KeyTimeToLiveAsync(keys.Best("all", 0, "b")));
        Assert.Null(await db.KeyTimeToLiveAsync(keys.Player(p.Id)));
    }

    [Fact]
    public async Task A_board_or_name_made_to_reach_another_key_stays_in_its_own()
    {
        var store = MakeStore();
        var now = DateTimeOffset.UtcNow;
        var ann = await store.PlayerByNameAsync("Ann");
        // "b" in the day of period P is best:day:P:b; a board named "P:b" on the week or all-time board must not
        // land there, nor a name that spells another family's key.
        int day = ScorePeriods.Day(now);
        await store.ReportAsync(new ScoreReport($"{day}:b", ann.Id, 99, now));
        await store.ReportAsync(new ScoreReport($"all:0:b", ann.Id, 98, now));
        var sly = await store.PlayerByNameAsync($"x:{ann.Id}");

        Assert.Empty(await store.BoardAsync("b", BoardScope.Today, now, 1, 5));
        Assert.Empty(await store.BoardAsync("b", BoardScope.All, now, 1, 5));
        Assert.Equal([99L], (await store.BoardAsync($"{day}:b", BoardScope.Today, now, 1, 5)).Select(r => r.Value));
        Assert.NotEqual(ann.Id, sly.Id);
        Assert.Equal("Ann", (await store.PlayerAsync(ann.Id))!.Name);
    }
}
