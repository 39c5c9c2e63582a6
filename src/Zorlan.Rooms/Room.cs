using System.Diagnostics;
using Zorlan.Game.Rooms;
using Zorlan.Records;

namespace Zorlan.Rooms;

/// <summary>
/// One shared arena on a server and the players seated in it. Its connections hand in what their players do at
/// any time; the thread that steps the room takes it all at the start of a step, in the order it came, steps the
/// arena once and sends each seat its snapshot. The arena itself is touched by that thread only.
/// </summary>
public sealed class Room
{
    private readonly RoomHost _host;
    private readonly SharedArena _arena;
    private readonly ArenaHistory _history = new();
    private readonly RoomSeat?[] _seats = new RoomSeat?[SharedArena.Seats];
    private readonly List<(RoomSeat Seat, SeatDoing Doing, byte Value)> _doings = new();
    private readonly (RoomSeat Seat, IRoomClient Client)[] _sending = new (RoomSeat, IRoomClient)[SharedArena.Seats];
    private byte[] _buffer = new byte[1024];
    private int _taken, _playing;
    private readonly Queue<SnakeEnd> _ends = new();
    private readonly List<TaskCompletionSource<RoomRecord?>> _recordAsked = new();
    private readonly long _openedAt;

    internal Room(RoomHost host, string name, bool named, int seed)
    {
        _host = host;
        Name = name;
        Named = named;
        _arena = new SharedArena(seed, host.Settings.RecordKiB * 1024);
        _openedAt = host.Time.GetUtcNow().ToUnixTimeMilliseconds();
        GraceSteps = (int)Math.Ceiling(host.Settings.GraceSeconds / SharedArena.StepSeconds);
    }

    public string Name { get; }

    /// <summary>Named by its players, for friends; the others are open to anyone who joins.</summary>
    public bool Named { get; }

    /// <summary>Guards the seats and what waits for the next step.</summary>
    internal Lock Gate { get; } = new();

    internal int GraceSteps { get; }

    /// <summary>When the room steps next, on the stepping thread's clock.</summary>
    internal long Due { get; set; }

    /// <summary>Closed: every seat was left; nothing more joins it.</summary>
    public bool Closed { get; private set; }

    /// <summary>Seats taken, those waiting for their players among them.</summary>
    public int Taken => Volatile.Read(ref _taken);

    public int Steps => _arena.Steps;

    /// <summary>
    /// A seat for the player: the one it holds (dropped, or on another of its connections) taken over, else the
    /// lowest free; null when the room is full or closed.
    /// </summary>
    internal RoomSeat? Seat(string playerId, string name, IRoomClient client)
    {
        lock (Gate)
        {
            if (Closed) return null;
            foreach (var s in _seats)
            {
                if (s is null || s.Gone || s.PlayerId != playerId) continue;
                s.Attach(client);
                return s;
            }
            for (int i = 0; i < _seats.Length; i++)
            {
                if (_seats[i] is not null) continue;
                var seat = new RoomSeat(this, i, playerId, name, client, _host.Settings.InputQueue);
                _seats[i] = seat;
                _taken++;
                _doings.Add((seat, SeatDoing.Join, 0));
                return seat;
            }
            return null;
        }
    }

    internal void Enqueue(RoomSeat seat, SeatDoing doing, byte value)
    {
        lock (Gate)
            if (!seat.Gone) _doings.Add((seat, doing, value));
    }

    internal void Drop(RoomSeat seat, IRoomClient client)
    {
        lock (Gate)
        {
            if (seat.Gone || seat.Client != client) return;
            seat.Client = null;
            seat.DroppedAt = _arena.Steps;
        }
    }

    internal void Leave(RoomSeat seat, IRoomClient client)
    {
        lock (Gate)
        {
            if (seat.Gone || seat.Client != client) return;
            seat.Client = null;
            _doings.Add((seat, SeatDoing.Leave, 0));
        }
    }

    /// <summary>One step: what the players did, the arena's step, the snapshots. On the stepping thread only.</summary>
    internal void Step()
    {
        int sending = 0;
        lock (Gate)
        {
            foreach (var (seat, doing, value) in _doings) Apply(seat, doing, value);
            _doings.Clear();
            foreach (var seat in _seats)
            {
                if (seat is null) continue;
                if (seat.DroppedAt >= 0 && _arena.Steps - seat.DroppedAt >= GraceSteps)
                {
                    Apply(seat, SeatDoing.Leave, 0);
                    continue;
                }
                if (seat.NextInput(out var input))
                {
                    _arena.Steer(seat.Seat, input.Heading, input.Boost);
                    seat.AppliedSeq = input.Seq;
                }
            }
        }
        _arena.Step();
        _history.Record(_arena);
        Remember(_arena.Ends);
        AnswerRecords(closing: false);
        int playing = 0;
        for (int s = 0; s < SharedArena.Seats; s++) if (_arena.SlotOf(s) >= 0) playing++;
        Volatile.Write(ref _playing, playing);
        lock (Gate)
        {
            foreach (var seat in _seats)
                if (seat?.Client is { } client) _sending[sending++] = (seat, client);
            if (_taken == 0) Closed = true;
        }
        for (int i = 0; i < sending; i++)
        {
            var (seat, client) = _sending[i];
            _sending[i] = default;
            int n;
            lock (Gate) n = seat.Viewer.Make(_arena, _history, seat.Seat, seat.AppliedSeq, ref _buffer);
            if (n == 0) continue;
            _host.CountSnapshot(n);
            client.Snapshot(_buffer.AsSpan(0, n));
        }
    }

    /// <summary>How the players' snakes of this room ended, the latest last (a few dozen kept).</summary>
    public IReadOnlyList<SnakeEnd> Ends
    {
        get
        {
            lock (_ends) return _ends.ToArray();
        }
    }

    /// <summary>The ends of this step kept, and each player's score handed to the host's board (the room decided it, so it stands).</summary>
    private void Remember(IReadOnlyList<SnakeEnd> ends)
    {
        if (ends.Count == 0) return;
        lock (_ends)
            foreach (var e in ends)
            {
                _ends.Enqueue(e);
                if (_ends.Count > 32) _ends.Dequeue();
            }
        foreach (var e in ends)
            if (e.Score >= 1 && _seats[e.Seat] is { } seat)
                _host.Scored(new RoomScore(seat.PlayerId, e.Score, $"room:{Name}:{_arena.Steps}:{e.Slot}"));
    }

    /// <summary>Takes one thing a seat did into the arena. Under the gate, on the stepping thread.</summary>
    private void Apply(RoomSeat seat, SeatDoing doing, byte value)
    {
        if (seat.Gone) return;
        switch (doing)
        {
            case SeatDoing.Join:
                _arena.Join(seat.Seat, seat.Name, 0);
                break;
            case SeatDoing.Play:
                _arena.Dress(seat.Seat, value);
                _arena.Play(seat.Seat);
                break;
            case SeatDoing.StopWatching:
                _arena.StopWatching(seat.Seat);
                Remember(_arena.Ends);
                break;
            case SeatDoing.Leave:
                _arena.Leave(seat.Seat);
                Remember(_arena.Ends);
                seat.Gone = true;
                _seats[seat.Seat] = null;
                _taken--;
                break;
        }
    }

    /// <summary>The room's record after its next step (or as it closed); null when the room keeps none.</summary>
    internal Task<RoomRecord?> RecordAsync()
    {
        var asked = new TaskCompletionSource<RoomRecord?>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_recordAsked)
        {
            if (_finished) asked.SetResult(_final);
            else _recordAsked.Add(asked);
        }
        return asked.Task;
    }

    private bool _finished;
    private RoomRecord? _final;

    // On the stepping thread, which alone touches the arena: the record of the steps run so far.
    private void AnswerRecords(bool closing)
    {
        TaskCompletionSource<RoomRecord?>[] asked;
        RoomRecord? record;
        lock (_recordAsked)
        {
            if (_recordAsked.Count == 0 && !closing) return;
            record = _arena.Record(Name, _openedAt);
            if (closing) (_finished, _final) = (true, record);
            asked = [.. _recordAsked];
            _recordAsked.Clear();
        }
        foreach (var a in asked) a.SetResult(record);
    }

    /// <summary>The room has closed and steps no more: its record as it ended, to whoever asked and to keep. On the stepping thread.</summary>
    internal RoomRecord? Finish()
    {
        AnswerRecords(closing: true);
        return _final;
    }

    /// <summary>Seats whose players' snakes were in the arena after the last step; for the host's figures.</summary>
    public int Playing => Volatile.Read(ref _playing);

    internal static long Now => Stopwatch.GetTimestamp();

    /// <summary>The arena failed: the room closes and every connection in it is told.</summary>
    internal void Fail()
    {
        IRoomClient?[] clients;
        lock (Gate)
        {
            Closed = true;
            clients = _seats.Select(s => s?.Client).ToArray();
            foreach (var s in _seats) if (s is not null) s.Gone = true;
        }
        foreach (var c in clients) c?.RoomClosed("the room failed and closed");
    }
}
