using System.Numerics;
using Zorlan.Game.Simulation;
using Zorlan.Wire;

namespace Zorlan.Game.Rooms;

/// <summary>
/// The last steps of a shared arena as its snapshots are made against them: each slot's snake, head and body length
/// at each step, and its roster entry. Recorded once a step for all the arena's viewers.
/// </summary>
public sealed class ArenaHistory
{
    /// <summary>Steps kept: a snapshot goes back at most this far; a client further behind gets a whole one.</summary>
    public const int Steps = 16;

    private readonly int[,] _life = new int[Steps, Arena.Snakes];
    private readonly Vector2[,] _head = new Vector2[Steps, Arena.Snakes];
    private readonly int[,] _count = new int[Steps, Arena.Snakes];
    private readonly uint[] _step = new uint[Steps];

    public RosterEntry[] Roster { get; } = new RosterEntry[Arena.Snakes];

    /// <summary>The arena's step last recorded.</summary>
    public uint Step { get; private set; }

    public void Record(SharedArena arena)
    {
        var t = arena.State;
        uint step = (uint)arena.Steps;
        int at = (int)(step % Steps);
        _step[at] = step;
        for (int k = 0; k < Arena.Snakes; k++)
        {
            bool alive = t.Alive[k] && t.PointCount[k] > 0;
            _life[at, k] = alive ? t.SnakesMade[k] : 0;
            _head[at, k] = t.Points[k, 0];
            _count[at, k] = t.PointCount[k];
            var body = arena.Roster.Body(k);
            int seat = arena.SeatOfSlot(k);
            Roster[k] = alive
                ? new RosterEntry
                {
                    Flags = (byte)(RosterEntry.AliveFlag | (t.IsPlayer[k] ? RosterEntry.PlayerFlag : 0)),
                    Life = t.SnakesMade[k],
                    Skin = (byte)body.Skin,
                    HeadScale = RoomSnapshot.Scale(body.HeadScale.X),
                    SegmentScale = RoomSnapshot.Scale(body.SegmentScale.X),
                    Score = t.Eaten[k],
                    Wins = t.Wins[k],
                    Name = seat >= 0 ? arena.NameOf(seat) : "",
                }
                : new RosterEntry { Name = "" };
        }
        Step = step;
    }

    /// <summary>Whether the steps after <paramref name="from"/> up to the last are all held.</summary>
    public bool Holds(uint from) => Step - from < Steps && _step[(int)(from % Steps)] == from;

    /// <summary>Snake k of <paramref name="life"/> lived at every step after <paramref name="from"/> up to the last.</summary>
    public bool LivedSince(int k, int life, uint from)
    {
        for (uint s = from + 1; s <= Step; s++)
            if (_life[(int)(s % Steps), k] != life) return false;
        return true;
    }

    /// <summary>Fills the heads of the steps after <paramref name="from"/> and the steps in which the body grew.</summary>
    public void HeadsSince(int k, uint from, SnakeView view)
    {
        view.StepCount = (int)(Step - from);
        view.Growth = 0;
        for (uint s = from + 1; s <= Step; s++)
        {
            int i = (int)(s - from - 1), at = (int)(s % Steps), before = (int)((s - 1) % Steps);
            view.Heads[i] = _head[at, k];
            if (_count[at, k] > _count[before, k]) view.Growth |= 1u << i;
        }
    }
}

/// <summary>
/// One viewer of a shared arena (a client's seat): makes its snapshot of each step, delta-encoded against the
/// latest snapshot the client said it holds, and keeps what each recent snapshot told it so that the next can be
/// made against any of them. One per client, used by whoever steps the arena.
/// </summary>
public sealed class ArenaViewer
{
    /// <summary>How far beyond its view a client is told of snakes and food: enough for a body that enters to be drawn whole.</summary>
    public const float Margin = 0.5f;

    /// <summary>Every how many steps the radar's heads of the whole arena go out.</summary>
    public const int RadarEvery = 4;

    private readonly Sent[] _sent = new Sent[ArenaHistory.Steps];
    private readonly RoomSnapshot _snapshot = new();
    private uint _acked = RoomWire.NoBase;

    private sealed class Sent
    {
        public uint Step = RoomWire.NoBase;
        public readonly int[] Life = new int[Arena.Snakes];
        public readonly RosterEntry[] Roster = new RosterEntry[Arena.Snakes];
        public readonly List<(ushort Key, int Made, Vector2 At)> Food = new();
        public int EndLife;
    }

    public ArenaViewer()
    {
        for (int i = 0; i < _sent.Length; i++) _sent[i] = new Sent();
    }

    /// <summary>
    /// The latest snapshot the client holds; a later one than known before moves the base on, and none (the client
    /// let go of what it held) makes the next snapshot whole.
    /// </summary>
    public void Acknowledge(uint step)
    {
        if (step == RoomWire.NoBase) _acked = RoomWire.NoBase;
        else if (_acked == RoomWire.NoBase || step > _acked) _acked = step;
    }

    /// <summary>The client holds nothing (it came back on a new connection): the next snapshot is whole.</summary>
    public void Forget() => _acked = RoomWire.NoBase;

    /// <summary>
    /// The snapshot of the arena's last step for <paramref name="seat"/>, into <paramref name="buffer"/>; returns
    /// its length, 0 when the seat has no view.
    /// </summary>
    public int Make(SharedArena arena, ArenaHistory history, int seat, uint inputSeq, ref byte[] buffer)
    {
        if (!arena.ViewOf(seat, out var camera, out var topLeft, out var bottomRight)) return 0;
        topLeft += new Vector2(-Margin, Margin);
        bottomRight += new Vector2(Margin, -Margin);
        uint step = history.Step;
        var baseSent = _acked != RoomWire.NoBase && history.Holds(_acked) && _sent[(int)(_acked % ArenaHistory.Steps)] is { } b && b.Step == _acked ? b : null;
        var now = _sent[(int)(step % ArenaHistory.Steps)];
        if (now == baseSent) baseSent = null;
        now.Step = step;
        var s = _snapshot;
        s.Clear();
        s.Step = step;
        s.Base = baseSent?.Step ?? RoomWire.NoBase;
        s.InputSeq = inputSeq;
        s.OwnSlot = arena.SlotOf(seat);
        s.Camera = camera;
        var t = arena.State;

        for (int k = 0; k < Arena.Snakes; k++)
        {
            var entry = history.Roster[k];
            now.Roster[k] = entry;
            if (baseSent is null || !baseSent.Roster[k].SameAs(entry))
            {
                s.Roster[k] = entry;
                s.RosterMask |= 1 << k;
            }
            if (step % RadarEvery == 0 && entry.Alive)
            {
                s.Radar[k] = t.Points[k, 0];
                s.RadarMask |= 1 << k;
            }
            now.Life[k] = 0;
            if (!entry.Alive || !Seen(t, k, topLeft, bottomRight)) continue;
            now.Life[k] = entry.Life;
            var view = s.AddSnake();
            view.Slot = k;
            view.Life = entry.Life;
            if (baseSent is not null && baseSent.Life[k] == entry.Life && history.LivedSince(k, entry.Life, baseSent.Step))
            {
                view.Whole = false;
                history.HeadsSince(k, baseSent.Step, view);
            }
            else
            {
                view.Whole = true;
                view.PointCount = t.PointCount[k];
                ArenaState.Row(t.Points, k, view.PointCount).CopyTo(view.Points);
            }
        }

        Food(arena, topLeft, bottomRight, now, baseSent, s);

        now.EndLife = 0;
        if (arena.SlotOf(seat) < 0 && arena.LastEndOf(seat) is { } end)
        {
            now.EndLife = arena.LivesOf(seat);
            if (baseSent is null || baseSent.EndLife != now.EndLife)
            {
                s.HasEnd = true;
                s.End = new SnakeEndEntry
                {
                    Life = now.EndLife,
                    Score = end.Score,
                    Wins = end.Wins,
                    Steps = end.Steps,
                    KillerSlot = end.KilledBy < 0 ? (byte)255 : (byte)end.KilledBy,
                    KillerName = end.KillerName,
                };
            }
        }
        return s.Write(ref buffer);
    }

    private static bool Seen(ArenaState t, int k, Vector2 topLeft, Vector2 bottomRight)
    {
        foreach (var p in ArenaState.Row(t.Points, k, t.PointCount[k]))
            if (topLeft.X < p.X && p.X < bottomRight.X && bottomRight.Y < p.Y && p.Y < topLeft.Y) return true;
        return false;
    }

    /// <summary>The food in view against the base's: what went (or is another item now), what came, what moved.</summary>
    private static void Food(SharedArena arena, Vector2 topLeft, Vector2 bottomRight, Sent now, Sent? baseSent, RoomSnapshot s)
    {
        var t = arena.State;
        var list = now.Food;
        list.Clear();
        for (int i = 0; i <= t.DotBound; i++)
            if (t.DotUsed[i] && Inside(t.Dots[i], topLeft, bottomRight)) list.Add(((ushort)i, t.DotMade[i], t.Dots[i]));
        for (int i = 0; i <= t.ChunkBound; i++)
            if (t.ChunkUsed[i] && Inside(t.Chunks[i], topLeft, bottomRight)) list.Add(((ushort)(i | FoodItem.ChunkBit), t.ChunkMade[i], t.Chunks[i]));
        var old = baseSent?.Food;
        int o = 0;
        foreach (var item in list)
        {
            while (old is not null && o < old.Count && old[o].Key < item.Key) s.Removed.Add(old[o++].Key);
            if (old is not null && o < old.Count && old[o].Key == item.Key)
            {
                var was = old[o++];
                if (was.Made == item.Made)
                {
                    if (was.At != item.At) s.Moved.Add(new FoodItem { Key = item.Key, At = item.At });
                    continue;
                }
                s.Removed.Add(was.Key);
            }
            s.Added.Add(Describe(arena, item.Key, item.At));
        }
        while (old is not null && o < old.Count) s.Removed.Add(old[o++].Key);
    }

    private static bool Inside(Vector2 p, Vector2 topLeft, Vector2 bottomRight) =>
        topLeft.X < p.X && p.X < bottomRight.X && bottomRight.Y < p.Y && p.Y < topLeft.Y;

    private static FoodItem Describe(SharedArena arena, ushort key, Vector2 at)
    {
        int slot = key & ~FoodItem.ChunkBit;
        var a = arena.Arena;
        if ((key & FoodItem.ChunkBit) != 0)
            return new FoodItem { Key = key, At = at, Size = RoomSnapshot.Scale(a.ChunkScale[slot]) };
        var obj = arena.State.DotObjects[slot];
        int picture = Math.Max(0, Array.IndexOf(a.FruitPictures, obj.GetRequired<Engine.SpriteRenderer>().Sprite));
        float angle = obj.Transform.EulerAngles.Z;
        return new FoodItem
        {
            Key = key,
            At = at,
            Size = RoomSnapshot.Scale(a.DotScale[slot]),
            Look = (byte)((picture & 3) | ((arena.State.DotMade[slot] & 0x3F) << 2)),
            Angle = (byte)((int)(angle / 360f * 256f) & 0xFF),
        };
    }
}
