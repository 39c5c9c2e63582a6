using Zorlan.Game.Simulation;
using Zorlan.Game.Bot;
using Zorlan.Game.Scenes;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Simulation;

/// <summary>Whole games played by the bot, with the arena's invariants checked after every step.</summary>
public class BotRunTests
{
    [Fact]
    public void Three_bot_games_run_to_their_end_without_breaking_an_invariant()
    {
        using var f = new GameFixture(options: new GameSceneOptions { PressPlay = true, CheckInvariants = true, GameLimit = 3 });
        // A bot whose attention wanders more often than a person's, so that games end in reasonable time.
        f.Runtime.Input.Source = new PlayerBot { LapseChance = 0.004f };
        // A wall clock that moves with the game, as in a real run: entrants draw their places from its milliseconds.
        f.Runtime.Clock = new Zorlan.VirtualClock(f.Runtime, f.Clock.Now);
        var auto = f.Scene.Find("PlayPresser")!.GetRequired<PlayPresser>();
        var scores = new List<int>();
        var wins = new List<int>();
        var reported = new List<long>();
        var last = f.Game.Phase;
        const int cap = 150_000;
        int steps = 0;
        while (steps < cap && !(auto.GamesStarted == 3 && scores.Count == 3))
        {
            f.Steps(1);
            steps++;
            var phase = f.Game.Phase;
            if (last == GamePhase.GameOver && phase == GamePhase.Menus)
            {
                scores.Add(f.Game.Score);
                wins.Add(f.Game.Wins);
                reported.Add(f.Screens.ReportedScore);
            }
            last = phase;
        }

        Assert.True(steps < cap, $"only {scores.Count} games ended in {cap} steps");
        Assert.Equal(GamePhase.Menus, f.Game.Phase);
        Assert.True(f.Watch!.Errors == 0, string.Join("\n", f.Watch.FirstErrors));
        Assert.All(scores, s => Assert.True(s > 0));
        Assert.Equal(3, scores.Count);
        // What the results show is what went to the game service, to the last chunk.
        Assert.Equal(scores.Select(s => (long)s), reported);
    }
}
