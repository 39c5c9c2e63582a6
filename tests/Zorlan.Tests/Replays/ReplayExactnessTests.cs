using System.Numerics;
using Zorlan.Game;
using Zorlan.Game.Bot;
using Zorlan.Game.Replays;
using Zorlan.Game.Scenes;
using Zorlan.Records;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Replays;

/// <summary>A recorded game played again is the same game: every step's head, and the figures at its end, bit for bit.</summary>
public class ReplayExactnessTests
{
    private sealed record Played(GameRecord Record, List<Vector2> Heads);

    /// <summary>Seeded bot games one after the other in one scene, as a run plays them, each with its head at every step.</summary>
    private static List<Played> BotGames(int seed, int games)
    {
        using var f = new GameFixture(seed, new GameSceneOptions { PressPlay = true, GameLimit = games });
        // A bot whose attention wanders more often than a person's, so that the games end in reasonable time.
        f.Runtime.Input.Source = new PlayerBot(seed) { LapseChance = 0.004f };
        var played = new List<Played>();
        var heads = new List<Vector2>();
        GameRecord? last = null;
        for (long s = 0; s < 5_000_000 && played.Count < games; s++)
        {
            int before = f.Game.PlaySteps;
            f.Steps(1);
            if (f.Game.PlaySteps == before + 1) heads.Add(f.State.Points[0, 0]);
            if (f.Game.LastRecord is { } r && r != last)
            {
                last = r;
                played.Add(new Played(r, heads));
                heads = new List<Vector2>();
            }
        }
        Assert.Equal(games, played.Count);
        return played;
    }

    /// <summary>Where the second list of heads leaves the first, in one line; null when they are the same bits.</summary>
    private static string? FirstDifference(IReadOnlyList<Vector2> want, IReadOnlyList<Vector2> got)
    {
        for (int k = 0; k < Math.Min(want.Count, got.Count); k++)
        {
            if (BitConverter.SingleToInt32Bits(want[k].X) != BitConverter.SingleToInt32Bits(got[k].X)
                || BitConverter.SingleToInt32Bits(want[k].Y) != BitConverter.SingleToInt32Bits(got[k].Y))
                return $"the head differs first at step {k}: {got[k]} where the game had {want[k]}";
        }
        return want.Count == got.Count ? null : $"{got.Count} steps where the game had {want.Count}";
    }

    [Fact]
    public void A_hundred_seeded_bot_games_play_through_again_step_for_step()
    {
        var games = BotGames(seed: 27, games: 100);
        // One playthrough for all, the games in the other order: what a game leaves must reach neither the next
        // game in the run nor the next one played through.
        var playthrough = new Playthrough();
        var failures = new List<string>();
        for (int i = games.Count - 1; i >= 0; i--)
        {
            var (record, heads) = games[i];
            var again = new List<Vector2>();
            playthrough.EachStep = (_, head) => again.Add(head);
            var result = playthrough.Run(GameRecord.Read(record.ToBytes(), PlayStart.GameVersion));
            string? why = FirstDifference(heads, again) ?? result.Difference;
            if (why is null && (result.Score, result.Wins, result.Steps, BitConverter.SingleToInt32Bits(result.Duration))
                != (record.Score, record.Wins, record.Steps, BitConverter.SingleToInt32Bits(record.Duration)))
                why = $"it ends at score {result.Score}, wins {result.Wins}, {result.Steps} steps, {result.Duration} s";
            if (why is not null) failures.Add($"game {i + 1} (score {record.Score}, {record.Steps} steps): {why}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // The games are games: long and short, and the bot scores in all but a few.
        Assert.Contains(games, g => g.Record.Steps > 3000);
        Assert.True(games.Count(g => g.Record.Score > 0) > 90);
    }

    [Fact]
    public void Recording_a_game_makes_nothing_in_its_steps()
    {
        using var f = new GameFixture(6, new GameSceneOptions { PressPlay = true, GameLimit = 1 });
        f.Runtime.Input.Source = new PlayerBot(6);
        Assert.True(f.Host.RunWhile(() => f.Game.PlaySteps < 400, 20_000), "the game did not get going");
        Assert.True(f.Game.Recorder!.Recording);
        long bytes = Allocation.Least(() => f.Steps(50));
        Assert.True(f.Game.Recorder.Recording, "the game ended while it was measured");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_game_left_for_the_menus_from_the_pause_card_plays_through_to_the_same_end()
    {
        using var f = new GameFixture(9, new GameSceneOptions { PressPlay = true, GameLimit = 1 });
        f.Runtime.Input.Source = new PlayerBot(9);
        Assert.True(f.Host.RunWhile(() => f.Game.PlaySteps < 300, 20_000), "the game did not get going");
        var keys = f.Scene.Objects.Select(o => o.GetComponent<Zorlan.Game.UI.KeyControls>()).First(k => k is not null)!;
        keys.Pause();
        keys.ToMenus();
        Assert.True(f.Host.RunWhile(() => f.Game.LastRecord is null, 5_000), "the game did not end");
        var record = f.Game.LastRecord!;
        Assert.InRange(record.Steps, 301, 310);

        var result = new Playthrough().Run(GameRecord.Read(record.ToBytes(), PlayStart.GameVersion));

        Assert.True(result.Matched, result.Difference);
        Assert.Equal((record.Score, record.Steps), (result.Score, result.Steps));
    }
}
