using System.Numerics;
using Zorlan.Engine;

namespace Zorlan.Game.Simulation;

/// <summary>
/// The views of a shared arena, one a player: each is the one view of the single-player game, following its
/// player's head, and the arena treats a point as in view when any of them holds it. Food is made in the views in
/// turn, computer snakes enter at their edges in turn, and what lies outside all of them is removed. A view stays
/// where its snake died, gliding on, until its player plays again or leaves. The players' snakes take the heading
/// and boost their players sent for the step, and the arena notes here who ended each of them.
/// </summary>
public sealed class ArenaViews
{
    public const int Max = Arena.Snakes;

    /// <summary>Views in use, 0 to <see cref="Count"/> − 1.</summary>
    public int Count;

    /// <summary>The snake each view follows, or −1 once it died.</summary>
    public readonly int[] Slot = new int[Max];

    /// <summary>Whose view it is: the room's own number for its player, which the arena only carries.</summary>
    public readonly int[] Seat = new int[Max];

    public readonly Vector2[] Camera = new Vector2[Max];
    public readonly Vector2[] TopLeft = new Vector2[Max];
    public readonly Vector2[] BottomRight = new Vector2[Max];

    /// <summary>The centre of each view's repeating ground, which follows its camera in jumps of a quarter.</summary>
    public readonly Vector2[] Ground = new Vector2[Max];
    public readonly bool[] GroundMoved = new bool[Max];

    /// <summary>The distance the head covered in its last step; a tenth of it a step is the camera's glide after the death.</summary>
    public readonly Vector2[] Glide = new Vector2[Max];

    /// <summary>The heading (a unit vector) and boost (1 to 3) each player's snake takes in the next step, by slot.</summary>
    public readonly Vector2[] Heading = new Vector2[Arena.Snakes];
    public readonly float[] Boost = new float[Arena.Snakes];

    /// <summary>Snakes of players that died in the last step, with the slot whose body or head ended each (−1: none).</summary>
    public readonly bool[] Died = new bool[Arena.Snakes];
    public readonly int[] KilledBy = new int[Arena.Snakes];

    private int _nextFood, _nextEntry;

    public ArenaViews()
    {
        for (int k = 0; k < Arena.Snakes; k++)
        {
            Heading[k] = new Vector2(-1, 0);
            Boost[k] = 1f;
            KilledBy[k] = -1;
        }
    }

    /// <summary>A new view for <paramref name="seat"/>, following <paramref name="slot"/> from <paramref name="camera"/>.</summary>
    public int Add(int seat, int slot, Vector2 camera)
    {
        if (Count == Max) throw new InvalidOperationException("every view is in use");
        int v = Count++;
        Seat[v] = seat;
        Slot[v] = slot;
        Camera[v] = camera;
        Ground[v] = camera;
        GroundMoved[v] = false;
        Glide[v] = Vector2.Zero;
        return v;
    }

    /// <summary>The view of <paramref name="seat"/>, or −1.</summary>
    public int OfSeat(int seat)
    {
        for (int v = 0; v < Count; v++) if (Seat[v] == seat) return v;
        return -1;
    }

    /// <summary>The view that follows <paramref name="slot"/>, or −1.</summary>
    public int OfSlot(int slot)
    {
        for (int v = 0; v < Count; v++) if (Slot[v] == slot) return v;
        return -1;
    }

    /// <summary>Removes view <paramref name="v"/>; the last view takes its number.</summary>
    public void Remove(int v)
    {
        int last = --Count;
        if (v == last) return;
        Seat[v] = Seat[last];
        Slot[v] = Slot[last];
        Camera[v] = Camera[last];
        TopLeft[v] = TopLeft[last];
        BottomRight[v] = BottomRight[last];
        Ground[v] = Ground[last];
        GroundMoved[v] = GroundMoved[last];
        Glide[v] = Glide[last];
    }

    /// <summary>Every view's rectangle for this step, from the offsets the arena measured and each camera.</summary>
    public void Place(Vector2 topLeftOffset, Vector2 bottomRightOffset)
    {
        for (int v = 0; v < Count; v++)
        {
            TopLeft[v] = topLeftOffset + Camera[v];
            BottomRight[v] = bottomRightOffset + Camera[v];
        }
    }

    /// <summary>Strictly inside some view's rectangle.</summary>
    public bool Contains(Vector2 p)
    {
        for (int v = 0; v < Count; v++)
            if (TopLeft[v].X < p.X && p.X < BottomRight[v].X && BottomRight[v].Y < p.Y && p.Y < TopLeft[v].Y) return true;
        return false;
    }

    /// <summary>The view the next dot is made in: each in turn.</summary>
    public int NextFoodView() => Count == 0 ? -1 : _nextFood = (_nextFood + 1) % Count;

    /// <summary>The view at whose edge the next computer snake enters: each in turn.</summary>
    public int NextEntryView() => Count == 0 ? -1 : _nextEntry = (_nextEntry + 1) % Count;

    /// <summary>True when a point lies farther than the distance from every view's camera.</summary>
    public bool FarFromEvery(Vector2 p, float squared)
    {
        for (int v = 0; v < Count; v++)
            if (MathUtil.SqrDistance(Camera[v], p) <= squared) return false;
        return true;
    }
}
