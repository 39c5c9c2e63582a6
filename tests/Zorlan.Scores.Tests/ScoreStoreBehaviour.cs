/*
 * Pins down the contract of a score store: players and their names, daily, weekly and all-time
 * boards, report keys, tokens, imports and parallel writes. A case takes its store from Make,
 * which remembers it for Dispose, and most cases feed it through Report and then compare what
 * BoardAsync gives back. Report times are passed in and counted from one fixed Wednesday, so day
 * and week borders do not depend on when the suite runs. Cases that need two stores on the same
 * data ask for the second with shared set to true.
 */
using Zorlan.Scores;

namespace Zorlan.Scores.Tests;

/// <summary>
/// What every score store does, whatever keeps its data: each implementation runs this suite through a subclass
/// that says how to make a fresh store. The cases are skippable, so that a store whose server is not installed
/// here says so instead of failing.
/// </summary>
public abstract class ScoreStoreBehaviour : IDisposable
{
    protected const string Board = "arena";
    // A Wednesday, noon, two hours east of UTC.
    protected static readonly DateTimeOffset Wednesday = new(2026, 12, 23, 12, 0, 0, TimeSpan.FromHours(2));

    /// <summary>
    /// Filled by Make and emptied of use by Dispose. xUnit makes a new instance of the class for
    /// each case, so the list holds the stores of one case only.
    /// </summary>
    private readonly List<IScoreStore> _made = new();

    /// <summary>A fresh, empty store; another call with <paramref name="shared"/> true opens the same data again.</summary>
    protected abstract IScoreStore MakeStore(bool shared = false, ScoreStoreOptions? options = null);

    /// <summary>
    /// Cases call this and not MakeStore, because a store made directly would not be in the list
    /// and would stay open after the case.
    /// </summary>
    protected IScoreStore Make(bool shared = false, ScoreStoreOptions? options = null)
    {
        var s = MakeStore(shared, options);
        _made.Add(s);
        return s;
    }

    /// <summary>
    /// Virtual so that a subclass can also remove its data. An override has to call this first
    /// where the data cannot be removed while a store holds it open.
    /// </summary>
    public virtual void Dispose()
    {
        foreach (var s in _made) s.Dispose();
    }

    /// <summary>
    /// Looks the player up by name, which also makes one that is not there yet, and returns the id
    /// for later reports. The outcome is dropped, so a case that cares about it calls ReportAsync
    /// itself.
    /// </summary>
    private static async Task<string> Report(IScoreStore store, string name, long value, DateTimeOffset at, string board = Board)
    {
        var p = await store.PlayerByNameAsync(name);
        await store.ReportAsync(new ScoreReport(board, p.Id, value, at));
        return p.Id;
    }

    [Fact]
    public async Task A_name_is_one_player_with_the_same_id_in_every_store_that_asks()
    {
        var a = Make();
        var b = Make(shared: true);
        var first = await a.PlayerByNameAsync("Zoë");
        var again = await b.PlayerByNameAsync("Zoë");
        var other = await a.PlayerByNameAsync("Zoe");

        Assert.Equal(first, again);
        Assert.NotEqual(first.Id, other.Id);
        // The id is worked out from the name, and other kinds of store must agree with the SQLite
        // one on it. The accent counts: Zoe is another player.
        Assert.Equal(SqliteScoreStore.LocalPlayerId("Zoë"), first.Id);
        // An unknown id is left out of the answer without an error, and the others keep the order
        // they were asked in.
        Assert.Equal([first, other], await a.PlayersAsync([first.Id, "nobody", other.Id]));
    }

    [Fact]
    public async Task Only_the_best_of_a_day_counts_and_an_equal_score_made_earlier_ranks_higher()
    {
        var store = Make();
        string ann = await Report(store, "Ann", 50, Wednesday);
        Assert.Equal(ReportOutcome.NotHigher, await store.ReportAsync(new ScoreReport(Board, ann, 20, Wednesday.AddHours(1))));
        // Ann reaches 70 at 14:00. Her tie with Bob is decided by this time and not by her first
        // report at noon, so Bob's 70 at 13:00 takes rank 1.
        Assert.Equal(ReportOutcome.Raised, await store.ReportAsync(new ScoreReport(Board, ann, 70, Wednesday.AddHours(2))));
        string bob = await Report(store, "Bob", 70, Wednesday.AddHours(1));
        await Report(store, "Cy", 10, Wednesday);
        // This would lead the list if the boards were not kept apart.
        await Report(store, "Dee", 999, Wednesday, board: "other");

        var rows = await store.BoardAsync(Board, BoardScope.Today, Wednesday, 1, 10);

        Assert.Equal(["Bob 70 1", "Ann 70 2", "Cy 10 3"], rows.Select(r => $"{r.Name} {r.Value} {r.Rank}"));
        Assert.Equal(bob, rows[0].PlayerId);
        Assert.Equal(Wednesday.AddHours(1), rows[0].At);
        // Two DateTimeOffset values are equal when they are the same instant, whatever their
        // offsets, so the line before would pass for a time returned in UTC. The offset needs a
        // check of its own.
        Assert.Equal(Wednesday.Offset, rows[0].At.Offset);
        // Ranks go on from where the range starts.
        Assert.Equal(["Ann 2", "Cy 3"], (await store.BoardAsync(Board, BoardScope.Today, Wednesday, 2, 5)).Select(r => $"{r.Name} {r.Rank}"));
        // The board has three rows, so a range from rank 4 lies past its end and is empty, not an
        // error.
        Assert.Empty(await store.BoardAsync(Board, BoardScope.Today, Wednesday, 4, 5));
    }

    public static TheoryData<string, BoardScope, string[]> Scopes => new()
    {
        // Scores on Sunday 20th (last week), Monday 21st, Wednesday 23rd; asked on Wednesday.
        { "today", BoardScope.Today, ["Wed 30"] },
        { "the week from Monday", BoardScope.Week, ["Mon 40", "Wed 30"] },
        { "all time", BoardScope.All, ["Sun 90", "Mon 40", "Wed 30"] },
    };

    [Theory]
    [MemberData(nameof(Scopes))]
    public async Task Each_scope_holds_the_bests_of_its_time_span(string what, BoardScope scope, string[] expected)
    {
        // The text only labels the case in the test output.
        _ = what;
        var store = Make();
        await Report(store, "Sun", 90, Wednesday.AddDays(-3));
        // One minute past midnight two hours east is 22:01 on Sunday in UTC. A store that took its
        // days from UTC would put this score in the week before and fail the week case.
        await Report(store, "Mon", 40, new DateTimeOffset(2026, 12, 21, 0, 1, 0, Wednesday.Offset));
        await Report(store, "Wed", 30, Wednesday);

        var rows = await store.BoardAsync(Board, scope, Wednesday, 1, 10);

        Assert.Equal(expected, rows.Select(r => $"{r.Name} {r.Value}"));
    }

    [Fact]
    public async Task A_week_keeps_the_best_of_its_days_and_a_new_day_starts_empty()
    {
        var store = Make();
        await Report(store, "Ann", 80, Wednesday.AddDays(-1));
        // Below the week's 80 but the first score of its day, so it must enter the day's board and
        // leave the week's best alone.
        await Report(store, "Ann", 30, Wednesday);

        Assert.Equal([80L], (await store.BoardAsync(Board, BoardScope.Week, Wednesday, 1, 5)).Select(r => r.Value));
        Assert.Equal([30L], (await store.BoardAsync(Board, BoardScope.Today, Wednesday, 1, 5)).Select(r => r.Value));
        Assert.Empty(await store.BoardAsync(Board, BoardScope.Today, Wednesday.AddDays(1), 1, 5));
        // The next Monday starts a new week.
        Assert.Empty(await store.BoardAsync(Board, BoardScope.Week, Wednesday.AddDays(5), 1, 5));
    }

    [Fact]
    public async Task A_report_with_a_key_is_taken_once()
    {
        var store = Make();
        var p = await store.PlayerByNameAsync("Ann");

        Assert.Equal(ReportOutcome.Raised, await store.ReportAsync(new ScoreReport(Board, p.Id, 10, Wednesday, "k1")));
        // Same player, board and value but an hour later: the time is not part of what makes two
        // reports the same.
        Assert.Equal(ReportOutcome.Repeated, await store.ReportAsync(new ScoreReport(Board, p.Id, 10, Wednesday.AddHours(1), "k1")));
        // The key taken by another report: told apart, and nothing changes.
        Assert.Equal(ReportOutcome.KeyConflict, await store.ReportAsync(new ScoreReport(Board, p.Id, 99, Wednesday, "k1")));
        Assert.Equal(ReportOutcome.KeyConflict, await store.ReportAsync(new ScoreReport("other", p.Id, 10, Wednesday, "k1")));
        Assert.Equal([10L], (await store.BoardAsync(Board, BoardScope.All, Wednesday, 1, 5)).Select(r => r.Value));
        Assert.Empty(await store.BoardAsync("other", BoardScope.All, Wednesday, 1, 5));
    }

    [Fact]
    public async Task With_unique_names_a_name_of_another_players_key_is_refused_and_tokens_change_or_go()
    {
        // The key folds case, so Ann, ANN and ann all claim the same name.
        var store = Make(options: new ScoreStoreOptions { NameKey = n => n.ToLowerInvariant() });
        var ann = await store.AddPlayerAsync("Ann", new byte[] { 1 });
        var bob = await store.AddPlayerAsync("Bob", new byte[] { 2 });

        var taken = await Assert.ThrowsAsync<NameTakenException>(() => store.AddPlayerAsync("ANN", new byte[] { 3 }));
        // The exception carries the spelling that was asked for, not the one already held.
        Assert.Equal("ANN", taken.Name);
        await Assert.ThrowsAsync<NameTakenException>(() => store.RenamePlayerAsync(bob.Id, "ann"));
        // A player's own name in another case is still theirs; the name given up is free for another.
        Assert.True(await store.RenamePlayerAsync(ann.Id, "ANN"));
        Assert.True(await store.RenamePlayerAsync(ann.Id, "Annie"));
        // The same rename was refused above; it passes now because Annie no longer holds the key.
        Assert.True(await store.RenamePlayerAsync(bob.Id, "ann"));
        Assert.Equal("ann", (await store.PlayerAsync(bob.Id))!.Name);

        Assert.True(await store.SetTokenAsync(ann.Id, new byte[] { 9 }));
        // Setting a token replaces the old one, so the first bytes no longer find Ann. A null
        // token, below, leaves her with none.
        Assert.Null(await store.PlayerByTokenAsync(new byte[] { 1 }));
        Assert.Equal(ann.Id, (await store.PlayerByTokenAsync(new byte[] { 9 }))!.Id);
        Assert.True(await store.SetTokenAsync(ann.Id, null));
        Assert.Null(await store.PlayerByTokenAsync(new byte[] { 9 }));
        Assert.False(await store.SetTokenAsync("nobody", new byte[] { 8 }));
        // Passes by not throwing.
        await store.ProbeWriteAsync();
    }

    [Fact]
    public async Task Players_signed_in_by_token_have_ids_of_their_own_and_may_change_their_name()
    {
        // No NameKey here, so names need not be unique and two players may both be Ann. Their ids
        // therefore cannot come from the name, as they do with PlayerByNameAsync.
        var store = Make();
        var a = await store.AddPlayerAsync("Ann", new byte[] { 1, 2, 3 });
        var b = await store.AddPlayerAsync("Ann", new byte[] { 4, 5, 6 });

        Assert.NotEqual(a.Id, b.Id);
        Assert.Equal(a, await store.PlayerByTokenAsync(new byte[] { 1, 2, 3 }));
        Assert.Null(await store.PlayerByTokenAsync(new byte[] { 9 }));
        Assert.True(await store.RenamePlayerAsync(a.Id, "Annie"));
        Assert.False(await store.RenamePlayerAsync("nobody", "X"));
        Assert.Equal("Annie", (await store.PlayerAsync(a.Id))!.Name);
        Assert.Null(await store.PlayerAsync("nobody"));
    }

    /// <summary>
    /// Ranks count from 1, so a range from 0 is not valid, and a count of 0 asks for no rows. The
    /// case stores a score first, so that an empty answer comes from the arguments and not from an
    /// empty store.
    /// </summary>
    [Theory]
    [InlineData("", 1, 1)]
    [InlineData(Board, 0, 5)]
    [InlineData(Board, 1, 0)]
    public async Task A_query_without_a_board_or_with_an_empty_range_finds_nothing(string board, int from, int count)
    {
        var store = Make();
        await Report(store, "Ann", 5, Wednesday);

        Assert.Empty(await store.BoardAsync(board, BoardScope.All, Wednesday, from, count));
    }

    [Fact]
    public async Task Bad_reports_are_refused()
    {
        var store = Make();
        var p = await store.PlayerByNameAsync("Ann");

        await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => store.ReportAsync(new ScoreReport(Board, p.Id, -1, Wednesday)));
        // ThrowsAsync wants exactly this type; a derived one such as ArgumentNullException would
        // fail the case.
        await Assert.ThrowsAsync<ArgumentException>(() => store.ReportAsync(new ScoreReport("", p.Id, 1, Wednesday)));
        // A report does not make its player: the id must be known beforehand.
        await Assert.ThrowsAsync<ArgumentException>(() => store.ReportAsync(new ScoreReport(Board, "nobody", 1, Wednesday)));
    }

    [Fact]
    public async Task An_import_keeps_ids_joins_names_already_here_and_happens_once()
    {
        var store = Make();
        var ann = await store.PlayerByNameAsync("Ann");
        // Ann is already here under another id, so her old score must move to that id. Bob is new
        // and keeps old-bob, with scores on two different days.
        ImportedScore[] old =
        [
            new("old-ann", "Ann", Board, 40, Wednesday.AddDays(-1)),
            new("old-bob", "Bob", Board, 60, Wednesday),
            new("old-bob", "Bob", Board, 20, Wednesday.AddDays(-8)),
        ];

        Assert.True(await store.ImportAsync("leaderboard.json", old));
        // The source name alone marks an import as done. Other rows under the same name are
        // refused whole, so Cy must not show up below.
        Assert.False(await store.ImportAsync("leaderboard.json", [new("old-cy", "Cy", Board, 500, Wednesday)]));

        var rows = await store.BoardAsync(Board, BoardScope.All, Wednesday, 1, 5);
        Assert.Equal(["old-bob Bob 60", $"{ann.Id} Ann 40"], rows.Select(r => $"{r.PlayerId} {r.Name} {r.Value}"));
        Assert.Equal("old-bob", (await store.PlayerByNameAsync("Bob")).Id);
        // Bob's 20 is far below his 60 but was the best of its own day, so an import has to fill
        // the boards of past days too.
        Assert.Equal([20L], (await store.BoardAsync(Board, BoardScope.Today, Wednesday.AddDays(-8), 1, 5)).Select(r => r.Value));
    }

    [Fact]
    public async Task Reports_from_many_threads_at_once_lose_nothing()
    {
        // The first call makes the data and the other three open it again. ToArray makes the
        // stores once, in that order; a lazy sequence would make new ones each time it was read.
        var stores = Enumerable.Range(0, 4).Select(i => Make(shared: i > 0)).ToArray();
        var players = new string[40];
        // The players are made one after another beforehand, so that the tasks below compete over
        // reports alone.
        for (int i = 0; i < players.Length; i++) players[i] = (await stores[0].PlayerByNameAsync($"P{i}")).Id;

        await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(async () =>
        {
            // Eight tasks over four stores put two on each, so writes meet both inside one store
            // and between stores. Each task sends 40 times 10 reports, 3200 in all, and the
            // highest value is 7 * 100 + 9 = 709.
            var store = stores[t % stores.Length];
            for (int round = 0; round < 10; round++)
                foreach (var id in players)
                    await store.ReportAsync(new ScoreReport(Board, id, t * 100 + round, Wednesday));
        })));

        var rows = await stores[0].BoardAsync(Board, BoardScope.Today, Wednesday, 1, 100);
        // Every player's best is the last round of the highest thread; a lost or lowered score would show.
        Assert.Equal(players.Length, rows.Count);
        Assert.All(rows, r => Assert.Equal(709, r.Value));
    }
}
