using System.Numerics;
using Zorlan.Game.Simulation;
using Zorlan.Wire;

namespace Zorlan.Game.Rooms;

/// <summary>What a client knows of a shared arena at one step: the roster, the snakes and food in its view, the radar.</summary>
public sealed class RoomPicture
{
    public uint Step = RoomWire.NoBase;
    public uint InputSeq;
    public int OwnSlot = -1;
    public Vector2 Camera;
    public readonly RosterEntry[] Roster = new RosterEntry[Arena.Snakes];

    /// <summary>The life of each slot's snake in view, 0 when none is.</summary>
    public readonly int[] Life = new int[Arena.Snakes];
    public readonly int[] Count = new int[Arena.Snakes];
    public readonly Vector2[,] Points = new Vector2[Arena.Snakes, SnakeView.MaxPoints];

    /// <summary>Food in view, by key.</summary>
    public readonly List<FoodItem> Food = new();
    public int RadarMask;
    public readonly Vector2[] Radar = new Vector2[Arena.Snakes];
    public bool HasEnd;
    public SnakeEndEntry End;

    public Span<Vector2> Row(int k) => ArenaState.Row(Points, k, Count[k]);
}

/// <summary>
/// The client's side of the snapshots: each is read against the picture of its base step that the client keeps, and
/// becomes the picture of its own step. A body given by its heads moves as the game moves a body, point after point,
/// so it comes out as the server's; a whole body is as near as its run's grid.
/// </summary>
public sealed class RoomPictures
{
    /// <summary>Pictures kept: more than the server goes back, so that any base it picks is here.</summary>
    public const int Kept = 32;

    private readonly RoomPicture[] _ring = new RoomPicture[Kept];
    private readonly RoomSnapshot _snapshot = new();
    private readonly float _follow;

    /// <param name="follow">The share of its gap a body point closes each step, as the game's movers have it.</param>
    public RoomPictures(float follow)
    {
        _follow = follow;
        for (int i = 0; i < Kept; i++) _ring[i] = new RoomPicture();
    }

    /// <summary>The latest picture, or null before the first.</summary>
    public RoomPicture? Latest { get; private set; }

    /// <summary>The picture of <paramref name="step"/>, while it is kept.</summary>
    public RoomPicture? At(uint step)
    {
        var p = _ring[(int)(step % Kept)];
        return p.Step == step ? p : null;
    }

    /// <summary>Everything known is forgotten (a new connection): the next snapshot the server sends is whole.</summary>
    public void Clear()
    {
        foreach (var p in _ring) p.Step = RoomWire.NoBase;
        Latest = null;
    }

    /// <summary>Reads a snapshot message into the picture of its step; the reason it could not, or null.</summary>
    public string? Take(ReadOnlySpan<byte> message)
    {
        var s = _snapshot;
        if (s.Read(message) is { } why) return why;
        if (Latest is { } latest && s.Step <= latest.Step) return null;
        RoomPicture? from = null;
        if (!s.IsWhole && (from = At(s.Base)) is null) return $"the snapshot of step {s.Step} is against step {s.Base}, which this client no longer holds";
        var to = _ring[(int)(s.Step % Kept)];
        if (to == from) return "a snapshot against a step as far back as the pictures go";
        to.Step = RoomWire.NoBase;
        if (Build(s, from, to) is { } bad) return bad;
        to.Step = s.Step;
        Latest = to;
        return null;
    }

    private string? Build(RoomSnapshot s, RoomPicture? from, RoomPicture to)
    {
        to.InputSeq = s.InputSeq;
        to.OwnSlot = s.OwnSlot;
        to.Camera = s.Camera;
        for (int k = 0; k < Arena.Snakes; k++)
        {
            to.Roster[k] = (s.RosterMask & (1 << k)) != 0 ? s.Roster[k] : from?.Roster[k] ?? default;
            to.Life[k] = 0;
            to.Count[k] = 0;
        }
        for (int n = 0; n < s.SnakeCount; n++)
        {
            var v = s.Snakes[n];
            int k = v.Slot;
            if (v.Whole)
            {
                to.Life[k] = v.Life;
                to.Count[k] = v.PointCount;
                v.Points.AsSpan(0, v.PointCount).CopyTo(to.Row(k));
                continue;
            }
            if (from is null || from.Life[k] == 0) return $"snake {k} moves on from step {s.Base}, where this client did not see it";
            int count = from.Count[k];
            if (count + v.StepCount > SnakeView.MaxPoints) return $"snake {k} grows beyond a body's length";
            to.Life[k] = from.Life[k];
            from.Row(k).CopyTo(ArenaState.Row(to.Points, k, count));
            for (int i = 0; i < v.StepCount; i++)
            {
                var row = ArenaState.Row(to.Points, k, count);
                if (count > 0) row[0] = v.Heads[i];
                Follow(row);
                if ((v.Growth & (1u << i)) != 0 && count > 0)
                {
                    to.Points[k, count] = to.Points[k, count - 1];
                    count++;
                }
            }
            to.Count[k] = count;
        }

        to.Food.Clear();
        if (from is not null) to.Food.AddRange(from.Food);
        if (s.Removed.Count > 0) to.Food.RemoveAll(f => s.Removed.Contains(f.Key));
        foreach (var m in s.Moved)
        {
            int i = IndexOf(to.Food, m.Key);
            if (i < 0) return $"food {m.Key} moves, but this client does not hold it";
            var f = to.Food[i];
            f.At = m.At;
            to.Food[i] = f;
        }
        foreach (var a in s.Added)
        {
            int i = IndexOf(to.Food, a.Key);
            if (i >= 0) return $"food {a.Key} comes twice";
            to.Food.Insert(~i, a);
        }

        to.RadarMask = s.RadarMask != 0 ? s.RadarMask : from?.RadarMask ?? 0;
        s.Radar.CopyTo(to.Radar, 0);
        if (s.RadarMask == 0 && from is not null) from.Radar.CopyTo(to.Radar, 0);
        to.HasEnd = s.HasEnd || (from?.HasEnd ?? false) && s.OwnSlot < 0;
        to.End = s.HasEnd ? s.End : from?.End ?? default;
        return null;
    }

    /// <summary>Each point closes its share of the gap to the moved point before it, as a mover drags a body.</summary>
    private void Follow(Span<Vector2> row)
    {
        float t = _follow;
        if (row.Length == 0) return;
        Vector2 prev = row[0];
        for (int i = 1; i < row.Length; i++)
        {
            Vector2 p = row[i];
            p = new Vector2(p.X + (prev.X - p.X) * t, p.Y + (prev.Y - p.Y) * t);
            row[i] = p;
            prev = p;
        }
    }

    /// <summary>The index of the key in the sorted list, or its complement where it would go.</summary>
    private static int IndexOf(List<FoodItem> food, ushort key)
    {
        int lo = 0, hi = food.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int c = food[mid].Key.CompareTo(key);
            if (c == 0) return mid;
            if (c < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
