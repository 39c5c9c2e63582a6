using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Art;
using Zorlan.Game.Scenes;
using Zorlan.Game.Simulation;
using Zorlan.Game.Snakes;
using Zorlan.Game.UI;
using Zorlan.Records;

namespace Zorlan.Game.Rooms;

/// <summary>How a player's snake in a shared arena ended.</summary>
/// <param name="KilledBy">The slot whose body or head ended it, −1 when its player left.</param>
/// <param name="KillerSeat">That slot's player, −1 for a computer snake or nobody.</param>
public readonly record struct SnakeEnd(int Seat, string Name, int Slot, int Score, int Wins, int Steps, int KilledBy, int KillerSeat, string KillerName)
{
    /// <summary>As a room's record keeps it: when, in the arena's steps, and without the names its seats give.</summary>
    public RoomEnd AsRecorded(int arenaSteps) => new(arenaSteps, Seat, Slot, Score, Wins, Steps, KilledBy, KillerSeat);
}

/// <summary>
/// One shared arena: the game's own rules in a scene of their own (the arena, the roster, the nine heads, nothing
/// drawn), with a view for each player who looks on and computer snakes in the slots no player takes. Its run is its
/// seed and what its players do at each step (join, play, steer, stop watching, leave), so the same calls at the
/// same steps give the same game. Not for two threads at once: whoever steps it also calls the rest between steps.
/// </summary>
public sealed class SharedArena
{
    public const int Seats = Arena.Snakes;
    private const string SceneName = "Room";

    /// <summary>Real time a step lasts: the fixed step at the time scale of play, about 56 ms.</summary>
    public static readonly double StepSeconds = GameSceneValues.FixedStep / (double)Screens.PlayTimeScale;

    /// <summary>Body segments each arena makes before play: a few snakes' worth; longer bodies make their own as they grow.</summary>
    public const int SegmentsBeforePlay = Seats * 120;

    private static readonly long StepTicks = (long)Math.Round(StepSeconds * TimeSpan.TicksPerSecond);

    private readonly GameRuntime _runtime;
    private readonly ManualClock _clock = new(DateTimeOffset.UnixEpoch);
    private readonly Seat[] _seats = new Seat[Seats];
    private readonly int[] _seatOfSlot = [-1, -1, -1, -1, -1, -1, -1, -1, -1];
    private readonly List<SnakeEnd> _ends = new(Seats);

    private struct Seat
    {
        public bool Taken;
        public string Name;
        public int Skin;
        public int Slot;
        public int StartStep;
        public int Lives;
        public SnakeEnd? LastEnd;
    }

    /// <param name="recordBytes">How much of its run the arena keeps as its record (see <see cref="Record"/>); 0 keeps none.</param>
    public SharedArena(int seed, int recordBytes = 0)
    {
        Seed = seed;
        if (recordBytes > 0) Recorder = new RoomRecordWriter(recordBytes);
        _runtime = new GameRuntime(ZorlanGame.Identity, new SettingsStore(), clock: _clock, log: _ => { }, seed: seed);
        _runtime.Time.FixedDeltaTime = GameSceneValues.FixedStep;
        GameScene.Rules? rules = null;
        var views = new ArenaViews();
        _runtime.Scenes.Register(SceneName, scene =>
        {
            rules = GameScene.BuildRules(scene, GameArt.Blank);
            rules.Game.RulesOnly = true;
            rules.State.IsPlayer[0] = false;
            rules.State.Views = views;
            rules.Roster.SegmentsBeforePlay = SegmentsBeforePlay;
        });
        _runtime.Scenes.LoadScene(SceneName);
        // The scene is made and started; no step runs yet.
        _runtime.Frame(0, default);
        _runtime.Time.TimeScale = Screens.PlayTimeScale;
        (State, Game, Arena, Roster) = (rules!.State, rules.Game, rules.Arena, rules.Roster);
        Views = views;
        Game.Phase = GamePhase.Play;
        // Fruit, whose pictures differ: each player draws the dots in a theme of its own from their look.
        Game.FoodTheme = 0;
        for (int s = 0; s < Seats; s++) _seats[s].Slot = -1;
    }

    public int Seed { get; }

    /// <summary>Keeps what the players do and how their snakes end, as they happen; none unless asked for.</summary>
    public RoomRecordWriter? Recorder { get; }
    public ArenaState State { get; }
    public ArenaViews Views { get; }
    public Arena Arena { get; }
    public SnakeRoster Roster { get; }
    public GameState Game { get; }

    /// <summary>Steps run since the arena opened.</summary>
    public int Steps { get; private set; }

    /// <summary>How the players' snakes that ended in the last step, or the last stop of watching or leaving, ended.</summary>
    public IReadOnlyList<SnakeEnd> Ends => _ends;

    public int SeatsTaken
    {
        get
        {
            int n = 0;
            foreach (var s in _seats) if (s.Taken) n++;
            return n;
        }
    }

    public bool IsTaken(int seat) => _seats[seat].Taken;

    public string NameOf(int seat) => _seats[seat].Name ?? "";

    public int SkinOf(int seat) => _seats[seat].Skin;

    /// <summary>The slot of the seat's snake while it lives, else −1.</summary>
    public int SlotOf(int seat) => _seats[seat].Slot;

    /// <summary>The seat whose player steers slot k, or −1 for a computer snake or an empty slot.</summary>
    public int SeatOfSlot(int k) => _seatOfSlot[k];

    /// <summary>How many snakes the seat's player has begun in this arena.</summary>
    public int LivesOf(int seat) => _seats[seat].Lives;

    /// <summary>How the seat's last snake ended, while its player has not begun another; its life is <see cref="LivesOf"/>.</summary>
    public SnakeEnd? LastEndOf(int seat) => _seats[seat].LastEnd;

    /// <summary>A player takes the lowest free seat; −1 when all are taken.</summary>
    public int Join(string name, int skin)
    {
        for (int s = 0; s < Seats; s++)
            if (!_seats[s].Taken && Join(s, name, skin)) return s;
        return -1;
    }

    /// <summary>A player takes <paramref name="seat"/>; false when it is taken.</summary>
    public bool Join(int seat, string name, int skin)
    {
        if (_seats[seat].Taken) return false;
        _seats[seat] = new Seat { Taken = true, Name = name, Skin = Math.Clamp(skin, 0, GameState.SkinCount - 1), Slot = -1 };
        Recorder?.Doing(Steps, RoomDoingKind.Join, seat, _seats[seat].Skin, name);
        return true;
    }

    /// <summary>The skin the seat's next snake takes.</summary>
    public void Dress(int seat, int skin)
    {
        if (!_seats[seat].Taken) return;
        _seats[seat].Skin = Math.Clamp(skin, 0, GameState.SkinCount - 1);
        Recorder?.Doing(Steps, RoomDoingKind.Dress, seat, _seats[seat].Skin);
    }

    /// <summary>The seat's player is gone: its snake ends into food, its view closes, its seat is free.</summary>
    public void Leave(int seat)
    {
        if (!_seats[seat].Taken) return;
        _ends.Clear();
        Recorder?.Doing(Steps, RoomDoingKind.Leave, seat);
        EndWatching(seat);
        _seats[seat] = new Seat { Slot = -1 };
    }

    /// <summary>
    /// The seat's player begins a snake, unless one of its snakes lives: in a free slot, or in the slot of a
    /// computer snake that nobody sees (else the highest one), which leaves; clear of every body. True when it began.
    /// </summary>
    public bool Play(int seat)
    {
        ref var s = ref _seats[seat];
        if (!s.Taken || s.Slot >= 0) return false;
        Recorder?.Doing(Steps, RoomDoingKind.Play, seat);
        int k = Roster.FreeSlot();
        if (k < 0)
        {
            k = ComputerToMakeWayFor();
            Arena.TakeOut(k);
        }
        Vector2 at = StartingPoint();
        Roster.PlacePlayer(k, at, s.Skin);
        int v = Views.OfSeat(seat);
        if (v < 0) v = Views.Add(seat, k, at);
        else
        {
            Views.Slot[v] = k;
            Views.Camera[v] = at;
            Views.Ground[v] = at;
            Views.Glide[v] = Vector2.Zero;
        }
        Arena.PlayerEntered(k, v);
        s.Slot = k;
        s.LastEnd = null;
        s.StartStep = Steps;
        s.Lives++;
        _seatOfSlot[k] = seat;
        return true;
    }

    private int ComputerToMakeWayFor()
    {
        int highest = -1;
        for (int k = Arena.Snakes - 1; k >= 0; k--)
        {
            if (State.IsPlayer[k] || !State.Alive[k]) continue;
            if (highest < 0) highest = k;
            if (!State.PointInView[k, 0]) return k;
        }
        return highest;
    }

    /// <summary>
    /// Where a new snake begins: near another player's snake (so that players meet), about a view away, at the
    /// most open of a few places; alone, near the origin.
    /// </summary>
    private Vector2 StartingPoint()
    {
        var random = _runtime.Random;
        int others = 0;
        for (int k = 0; k < Arena.Snakes; k++) if (State.IsPlayer[k] && State.Alive[k]) others++;
        Vector2 best = default;
        float bestRoom = float.NegativeInfinity;
        for (int tries = 0; tries < 8; tries++)
        {
            Vector2 centre = Vector2.Zero;
            float reach = 3f;
            if (others > 0)
            {
                int pick = random.Int(0, others - 1);
                for (int k = 0; k < Arena.Snakes; k++)
                {
                    if (!State.IsPlayer[k] || !State.Alive[k]) continue;
                    if (pick-- == 0)
                    {
                        centre = State.Points[k, 0];
                        break;
                    }
                }
                reach = 9f;
            }
            float a = random.Float(0f, MathF.Tau);
            float d = others > 0 ? random.Float(7f, reach) : random.Float(0f, reach);
            var p = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * d;
            float room = Arena.Clearance(p);
            if (room > bestRoom)
            {
                (best, bestRoom) = (p, room);
                if (room > 9f) break;
            }
        }
        return best;
    }

    /// <summary>The heading (a unit vector) and boost (1 to 3) the seat's snake takes from the next step on.</summary>
    public void Steer(int seat, Vector2 heading, float boost)
    {
        int k = _seats[seat].Slot;
        if (k < 0 || !float.IsFinite(heading.X) || !float.IsFinite(heading.Y) || !float.IsFinite(boost)) return;
        boost = Math.Clamp(boost, 1f, 3f);
        // The record keeps the steers that change the snake: the same heading again does nothing.
        if (Recorder is { } recorder && (!Same(Views.Heading[k].X, heading.X) || !Same(Views.Heading[k].Y, heading.Y) || !Same(Views.Boost[k], boost)))
            recorder.Steer(Steps, seat, heading.X, heading.Y, boost);
        Views.Heading[k] = heading;
        Views.Boost[k] = boost;
    }

    /// <summary>The seat's player no longer looks on: its snake, if it lives, ends (ended by nobody), and its view closes.</summary>
    public void StopWatching(int seat)
    {
        if (_seats[seat].Slot < 0 && Views.OfSeat(seat) < 0) return;
        _ends.Clear();
        Recorder?.Doing(Steps, RoomDoingKind.StopWatching, seat);
        EndWatching(seat);
    }

    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    private void EndWatching(int seat)
    {
        if (_seats[seat].Slot is int k and >= 0)
        {
            Arena.EndPlayer(k);
            CollectEnds();
        }
        int v = Views.OfSeat(seat);
        if (v >= 0) Views.Remove(v);
    }

    /// <summary>The seat's view this step: its camera and rectangle; false when it has none.</summary>
    public bool ViewOf(int seat, out Vector2 camera, out Vector2 topLeft, out Vector2 bottomRight)
    {
        int v = Views.OfSeat(seat);
        if (v < 0)
        {
            camera = topLeft = bottomRight = default;
            return false;
        }
        camera = Views.Camera[v];
        topLeft = State.ViewTopLeftOffset + camera;
        bottomRight = State.ViewBottomRightOffset + camera;
        return true;
    }

    /// <summary>One fixed step of the arena, as the game runs it, with the food target of the views that look on.</summary>
    public void Step()
    {
        _ends.Clear();
        Array.Clear(Views.Died);
        Arena.TargetDots = Math.Min(GameSceneValues.AmountOfDotsPerRound + 20 * Math.Max(0, Views.Count - 1), Arena.DotPool - 8);
        _clock.Advance(TimeSpan.FromTicks(StepTicks));
        _runtime.Frame(StepSeconds, default);
        Steps++;
        CollectEnds();
        Recorder?.Stepped(Steps);
    }

    /// <summary>The arena's run so far as a room's record, of the room named, opened at <paramref name="openedAt"/> (Unix ms).</summary>
    public RoomRecord? Record(string room, long openedAt) =>
        Recorder?.ToRecord(Replays.PlayStart.GameVersion, _runtime.Time.FixedDeltaTime, Screens.PlayTimeScale, Seed, openedAt, room, Steps);

    private void CollectEnds()
    {
        for (int k = 0; k < Arena.Snakes; k++)
        {
            if (!Views.Died[k]) continue;
            Views.Died[k] = false;
            int seat = _seatOfSlot[k];
            if (seat < 0) continue;
            int by = Views.KilledBy[k];
            int killerSeat = by >= 0 ? _seatOfSlot[by] : -1;
            string killer = killerSeat >= 0 ? _seats[killerSeat].Name ?? "" : "";
            var end = new SnakeEnd(seat, _seats[seat].Name ?? "", k, State.Eaten[k], State.Wins[k], Steps - _seats[seat].StartStep, by, killerSeat, killer);
            _ends.Add(end);
            Recorder?.End(end.AsRecorded(Steps));
        }
        foreach (var end in _ends)
        {
            _seatOfSlot[end.Slot] = -1;
            _seats[end.Seat].Slot = -1;
            _seats[end.Seat].LastEnd = end;
        }
    }
}
