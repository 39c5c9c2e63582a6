using System.Security.Cryptography;
using Zorlan.Game.Simulation;
using Zorlan.Game.Bot;
using Zorlan.Game.Scenes;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Simulation;

/// <summary>Games in one process each keep their own state: two run on one thread in turns as each runs alone.</summary>
public class SideBySideTests
{
    private const int Steps = 6000;
    private const int Every = 500;

    /// <summary>A bot game of the seed, its step run by the caller.</summary>
    private static GameFixture BotGame(int seed)
    {
        var f = new GameFixture(seed, new GameSceneOptions { PressPlay = true, CheckInvariants = true });
        f.Runtime.Input.Source = new PlayerBot { LapseChance = 0.004f };
        return f;
    }

    /// <summary>What the game shows now: its phase and score, and every live snake's points and food slot in use.</summary>
    private static string Picture(GameFixture f)
    {
        var t = f.State;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var bytes = new byte[8];
        void Add(float a, float b)
        {
            BitConverter.TryWriteBytes(bytes, a);
            BitConverter.TryWriteBytes(bytes.AsSpan(4), b);
            hash.AppendData(bytes);
        }
        for (int k = 0; k < Arena.Snakes; k++)
        {
            if (!t.Alive[k]) continue;
            for (int i = 0; i < t.PointCount[k]; i++) Add(t.Points[k, i].X, t.Points[k, i].Y);
        }
        for (int i = 0; i < Arena.DotPool; i++) if (t.DotUsed[i]) Add(t.Dots[i].X, t.Dots[i].Y);
        for (int i = 0; i < Arena.ChunkPool; i++) if (t.ChunkUsed[i]) Add(t.Chunks[i].X, t.Chunks[i].Y);
        return $"{f.Game.Phase} {f.Game.Score} {f.Watch!.Errors} {Convert.ToHexString(hash.GetCurrentHash())}";
    }

    private static List<string> Alone(int seed)
    {
        using var f = BotGame(seed);
        var pictures = new List<string>();
        for (int s = 1; s <= Steps; s++)
        {
            f.Steps(1);
            if (s % Every == 0) pictures.Add(Picture(f));
        }
        return pictures;
    }

    [Fact]
    public void Two_games_stepped_in_turns_on_one_thread_play_as_each_alone()
    {
        var aloneA = Alone(11);
        var aloneB = Alone(12);

        using var a = BotGame(11);
        using var b = BotGame(12);
        var turnsA = new List<string>();
        var turnsB = new List<string>();
        for (int s = 1; s <= Steps; s++)
        {
            a.Steps(1);
            b.Steps(1);
            if (s % Every != 0) continue;
            turnsA.Add(Picture(a));
            turnsB.Add(Picture(b));
        }

        Assert.Equal(aloneA, turnsA);
        Assert.Equal(aloneB, turnsB);
        // The two seeds play different games, so a shared table would have shown.
        Assert.NotEqual(aloneA, aloneB);
    }
}
