using System.Diagnostics;
using Zorlan.Engine;
using Zorlan.Game.Bot;
using Zorlan.Game.Replays;
using Zorlan.Game.Scenes;
using Zorlan.Records;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Replays;

/// <summary>
/// Records from outside: damaged, cut, grown, crafted with a good checksum, or playing on past their end. Each is
/// refused with one line or played through to a verdict, within a time, and never throws anything else.
/// </summary>
public class HostileRecordTests
{
    private static readonly Lazy<GameRecord> RealGame = new(() =>
    {
        using var f = new GameFixture(5, new GameSceneOptions { PressPlay = true, GameLimit = 1 });
        f.Runtime.Input.Source = new PlayerBot(5) { LapseChance = 0.01f };
        for (int s = 0; s < 200_000 && f.Game.LastRecord is null; s++) f.Steps(1);
        return f.Game.LastRecord ?? throw new InvalidOperationException("the bot's game did not end");
    });

    /// <summary>A short seeded bot game's record, played once for the tests that need a real one.</summary>
    public static GameRecord RealGameRecord => RealGame.Value;

    private static readonly RecordLimits Small = new(MaxSteps: 20_000);

    /// <summary>Read as outside input and, when taken, played through: the verdict, or the refusal's line.</summary>
    private static string Verdict(Playthrough playthrough, byte[] file)
    {
        GameRecord record;
        try
        {
            record = GameRecord.Read(file, PlayStart.GameVersion, Small);
        }
        catch (RecordException e)
        {
            Assert.DoesNotContain('\n', e.Message);
            return "refused: " + e.Message;
        }
        var result = playthrough.Run(record, TimeSpan.FromSeconds(20));
        return result.Matched ? "matched" : "differs: " + result.Difference;
    }

    [Fact]
    public void Damaged_and_crafted_records_are_refused_or_played_to_a_verdict()
    {
        var real = RealGame.Value;
        var good = real.ToBytes();
        var playthrough = new Playthrough();
        Assert.Equal("matched", Verdict(playthrough, good));
        var random = new GameRandom(27);
        var verdicts = new Dictionary<string, int>();
        void Count(string v) => verdicts[v[..Math.Min(v.Length, 40)]] = verdicts.GetValueOrDefault(v[..Math.Min(v.Length, 40)]) + 1;
        var watch = Stopwatch.StartNew();

        // Bytes changed, cut off or added anywhere: the checksum or a length catches them.
        for (int n = 0; n < 1500; n++)
        {
            var bytes = (byte[])good.Clone();
            switch (n % 3)
            {
                case 0:
                    for (int k = random.Int(1, 4); k > 0; k--) bytes[random.IntExclusive(0, bytes.Length)] ^= (byte)random.Int(1, 255);
                    break;
                case 1:
                    bytes = bytes[..random.IntExclusive(0, bytes.Length)];
                    break;
                default:
                    bytes = [.. bytes, .. Enumerable.Range(0, random.Int(1, 64)).Select(_ => (byte)random.Int(0, 255))];
                    break;
            }
            string v = Verdict(playthrough, bytes);
            Assert.StartsWith("refused: ", v);
            Count(v);
        }

        // Crafted: the checksum made again over changed inputs, figures, samples and header fields, so that every
        // check behind it and the game itself meet them.
        for (int n = 0; n < 400; n++)
        {
            byte[] Flip(ReadOnlyMemory<byte> m)
            {
                var b = m.ToArray();
                if (b.Length > 0) for (int k = random.Int(1, 3); k > 0; k--) b[random.IntExclusive(0, b.Length)] ^= (byte)random.Int(1, 255);
                return b;
            }
            int steps = n % 4 == 0 ? random.Int(1, Small.MaxSteps) : real.Steps;
            var crafted = real with
            {
                Steps = steps,
                Samples = n % 5 == 0 ? Enumerable.Repeat(float.NaN, 2 * GameRecord.SamplesOf(steps)).ToArray()
                    : steps == real.Steps ? real.Samples : new float[2 * GameRecord.SamplesOf(steps)],
                Tracks = n % 2 == 0 ? [Flip(real.Tracks[0])] : real.Tracks,
                Figures = n % 3 == 0 ? Flip(real.Figures) : real.Figures,
                Score = n % 7 == 0 ? random.Int(0, 5000) : real.Score,
                FoodTheme = n % 11 == 0 ? random.Int(0, 255) : real.FoodTheme,
                State0 = n % 13 == 0 ? 0 : real.State0,
                State1 = n % 13 == 0 ? 0 : real.State1,
            };
            Count(Verdict(playthrough, crafted.ToBytes()));
        }

        // Playing on: inputs at every step far past where the game ends, and a record of more steps than it has.
        var busy = new InputTrackWriter(1 << 20);
        for (int s = 0; s < Small.MaxSteps; s++) busy.Add(s, new StepInput(SteerKind.Stick, s % 3 == 0, (s % 7) / 7f, s % 2 == 0 ? 1f : -1f));
        var endless = real with { Steps = Small.MaxSteps, Tracks = [busy.Written.ToArray()], Samples = new float[2 * GameRecord.SamplesOf(Small.MaxSteps)] };
        Assert.StartsWith("differs: figures differ at step", Verdict(playthrough, endless.ToBytes()));

        // The real game still plays as it did after all of that in the same scene.
        Assert.Equal("matched", Verdict(playthrough, good));
        Assert.True(verdicts.Count > 10, string.Join("\n", verdicts.Select(v => $"{v.Value} × {v.Key}")));
        Assert.True(watch.Elapsed < TimeSpan.FromMinutes(3), $"took {watch.Elapsed}");
    }
}
