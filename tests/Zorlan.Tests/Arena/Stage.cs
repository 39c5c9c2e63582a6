using System.Numerics;
using Zorlan.Game.Simulation;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Simulation;

/// <summary>
/// Arranges arena situations by hand: a game in play whose heads do not move and whose roster lets no snake in,
/// so that a test lays the bodies where it wants them and one step shows what the arena makes of them.
/// </summary>
internal static class Stage
{
    public const float Spacing = 0.06f;

    /// <summary>A game in play, every mover stopped, no computer snake entering.</summary>
    public static GameFixture Frozen(int seed = 1234)
    {
        var f = new GameFixture(seed);
        f.StartGame();
        Freeze(f);
        return f;
    }

    public static void Freeze(GameFixture f)
    {
        for (int k = 0; k < Arena.Snakes; k++) f.Roster.Mover(k).Enabled = false;
        StopSpawning(f);
    }

    public static void StopSpawning(GameFixture f) => f.Roster.SpawnClock = -1e9f;

    /// <summary>Lets computer snake k in the way the roster does, with its mover stopped.</summary>
    public static void Enter(GameFixture f, int k)
    {
        f.Roster.Enter(k);
        f.Roster.Mover(k).Enabled = false;
    }

    /// <summary>Lays snake k's points on a straight line from its head.</summary>
    public static void Lay(GameFixture f, int k, Vector2 head, Vector2 step)
    {
        for (int i = 0; i < f.State.PointCount[k]; i++) f.State.Points[k, i] = head + i * step;
    }

    /// <summary>Lets computer snake k in and lays it from <paramref name="head"/> one spacing a point along <paramref name="direction"/>.</summary>
    public static void Place(GameFixture f, int k, Vector2 head, Vector2 direction)
    {
        Enter(f, k);
        Lay(f, k, head, direction * Spacing);
    }

    public static Vector2 ViewCentre(GameFixture f) => (f.State.ViewTopLeft + f.State.ViewBottomRight) / 2f;

    /// <summary>Puts a chunk into slot i at p, shown, as the pool would hold it.</summary>
    public static void PutChunk(GameFixture f, int i, Vector2 p)
    {
        f.State.PutChunk(i, p);
        f.State.ChunkObjects[i]?.SetActive(true);
        f.State.ChunkCaught[i] = false;
        if (f.State.ChunkBound < i) f.State.ChunkBound = i;
    }

    /// <summary>Adds a dot through the arena and moves it to p; returns its slot.</summary>
    public static int PutDot(GameFixture f, Vector2 p)
    {
        f.Arena.AddDot();
        int slot = f.Arena.FoundSlot;
        f.State.Dots[slot] = p;
        return slot;
    }

    public static bool Alive(GameFixture f, int k) => f.State.Alive[k] && f.Roster.SlotUsed[k];
}
