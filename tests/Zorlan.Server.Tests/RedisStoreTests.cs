using Microsoft.Extensions.Time.Testing;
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

    protected override IScoreStore MakeStore(bool shared = false, ScoreStoreOptions? options = null) => MakeStore(TimeProvider.System, shared, options);

    private RedisScoreStore MakeStore(TimeProvider time, bool shared = false, ScoreStoreOptions? options = null)
    {
        _redis ??= RedisProcess.StartAsync().GetAwaiter().GetResult();
        // A fresh store is a fresh prefix on the same Redis; a shared one reads the prefix of the last.
        if (!shared || _prefix.Length == 0) _prefix = $"t{_connections.Count}:";
        var c = ConnectionMultiplexer.Connect(_redis.Endpoint);
        _connections.Add(c);
        return new RedisScoreStore(c, new RedisKeys(_prefix), (options ?? new ScoreStoreOptions()) with { ReportKeyLife = TimeSpan.FromMinutes(1), Time = time });
    }

    public override void Dispose()
    {
        base.Dispose();
        foreach (var c in _connections) c.Dispose();
        _redis?.Dispose();
    }

    /// <summary>
    /// Every day of a week that holds a year's end, at midnight and a millisecond either side, two hours east of
    /// UTC. Far in the future, so that Redis, which reads its own clock, keeps every key the test looks at.
    /// </summary>
    public static readonly TheoryData<int, int> ReportTimes = Build();

    private static TheoryData<int, int> Build()
    {
        var data = new TheoryData<int, int>();
        for (int d = 0; d < 7; d++)
            foreach (int ms in new[] { -1, 0, 1 })
                data.Add(d, ms);
        return data;
    }

    [Theory]
    [MemberData(nameof(ReportTimes))]
    public async Task Day_and_week_boards_expire_after_their_period_and_idempotency_keys_after_their_life(int dayOfWeek, int ms)
    {
        var offset = TimeSpan.FromHours(2);
        var monday = new DateOnly(2098, 12, 29);
        var now = new DateTimeOffset(monday.AddDays(dayOfWeek).ToDateTime(TimeOnly.MinValue), offset).AddMilliseconds(ms);
        var store = MakeStore(new FakeTimeProvider(now));
        var db = _connections[^1].GetDatabase();
        var keys = new RedisKeys(_prefix);
        var p = await store.PlayerByNameAsync("Ann");
        await store.ReportAsync(new ScoreReport("b", p.Id, 5, now, "k1"));

        // The day and the week of the report, counted by hand: a millisecond before Monday's midnight is last week.
        var day = DateOnly.FromDateTime(now.DateTime);
        var weekStart = monday.AddDays(dayOfWeek == 0 && ms < 0 ? -7 : 0);
        var dayEnds = new DateTimeOffset(day.AddDays(1).ToDateTime(TimeOnly.MinValue), offset);
        var weekEnds = new DateTimeOffset(weekStart.AddDays(7).ToDateTime(TimeOnly.MinValue), offset);

        Assert.Equal((dayEnds + RedisScoreStore.KeptAfterPeriod).UtcDateTime,
            await db.KeyExpireTimeAsync(keys.Best("day", day.DayNumber, "b")));
        Assert.Equal((weekEnds + RedisScoreStore.KeptAfterPeriod).UtcDateTime,
            await db.KeyExpireTimeAsync(keys.Meta("week", weekStart.DayNumber, "b")));
        // The key's life runs on Redis's own clock from the moment it was written.
        Assert.InRange((await db.KeyTimeToLiveAsync(keys.Report("k1")))!.Value, TimeSpan.FromSeconds(50), TimeSpan.FromMinutes(1));
        Assert.Null(await db.KeyTimeToLiveAsync(keys.Best("all", 0, "b")));
        Assert.Null(await db.KeyTimeToLiveAsync(keys.Player(p.Id)));
    }

    [Fact]
    public async Task A_late_write_into_a_period_that_is_over_keeps_its_board_a_while_from_now()
    {
        var now = new DateTimeOffset(2098, 12, 31, 12, 0, 0, TimeSpan.Zero);
        var store = MakeStore(new FakeTimeProvider(now));
        var db = _connections[^1].GetDatabase();
        var p = await store.PlayerByNameAsync("Ann");
        var yesterday = now.AddDays(-1);
        await store.ReportAsync(new ScoreReport("b", p.Id, 5, yesterday));

        Assert.Equal((now + RedisScoreStore.KeptAfterPeriod).UtcDateTime,
            await db.KeyExpireTimeAsync(new RedisKeys(_prefix).Best("day", ScorePeriods.Day(yesterday), "b")));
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
