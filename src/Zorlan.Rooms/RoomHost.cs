using System.Diagnostics;
using System.Text.RegularExpressions;
using Zorlan.Records;

namespace Zorlan.Rooms;

/// <summary>What a join came to: a seat here, the address of the instance that hosts the room, or why not.</summary>
public readonly record struct RoomJoin(RoomSeat? Seat, string? Elsewhere, string? Refused);

/// <summary>A player's score at the end of its snake in a room: <paramref name="Key"/> names it once, however often it is sent.</summary>
public readonly record struct RoomScore(string PlayerId, int Score, string Key);

/// <summary>The figures of the rooms of one instance.</summary>
/// <param name="WindowStepP99Ms">The p99 of the steps of the last whole <see cref="RoomHost.WindowSeconds"/> s, for a figure of a steady load.</param>
public sealed record RoomStats(int Rooms, int Seats, int Playing, long Steps, double StepP50Ms, double StepP99Ms, long LateSteps,
    long SnapshotBytes, long Snapshots, double WindowStepP99Ms = 0, long WindowSteps = 0);

/// <summary>
/// The shared arenas of one instance: a join takes a seat in the room named, or in the fullest open room (a new one
/// when all are full); the rooms are stepped at the game's fixed step on a few threads of their own, each room on one
/// of them; a room whose seats are all left closes. Named rooms are claimed in the directory, so that a join on
/// another instance is sent here.
/// </summary>
public sealed partial class RoomHost : IAsyncDisposable
{
    /// <summary>The prefix of the rooms the host names itself; a player's room name never begins with it.</summary>
    public const string OpenPrefix = "~";

    private readonly IRoomDirectory _directory;
    private readonly Action<string> _log;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    private readonly Stepper[] _steppers;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _opening = new(1, 1);
    private long _snapshotBytes, _snapshots;
    private readonly LinkedList<RoomRecord> _kept = new();

    public RoomHost(RoomSettings settings, IRoomDirectory? directory = null, Action<string>? log = null, TimeProvider? time = null)
    {
        Settings = settings;
        Time = time ?? TimeProvider.System;
        _directory = directory ?? new LocalDirectory();
        _log = log ?? (_ => { });
        _steppers = Enumerable.Range(0, settings.StepThreads).Select(i => new Stepper(this, i)).ToArray();
        foreach (var s in _steppers) s.Start(_stop.Token);
    }

    public RoomSettings Settings { get; }

    /// <summary>
    /// Where the players' scores go as their snakes end (the board), on the stepping thread: it must not wait. A room's
    /// game has no record of its own to play through, and needs none: the server decided every step of it.
    /// </summary>
    public Action<RoomScore>? ScoreEnded { get; set; }

    internal void Scored(RoomScore score)
    {
        try
        {
            ScoreEnded?.Invoke(score);
        }
        catch (Exception e)
        {
            _log($"a room score of {score.PlayerId} was not taken: {e.Message}");
        }
    }

    internal TimeProvider Time { get; }

    /// <summary>
    /// The record of the room named: of the open room here after its next step, else the kept one of a room that
    /// closed here; null when neither (no such room here, or records are not kept).
    /// </summary>
    public async Task<RoomRecord?> RecordAsync(string name, CancellationToken cancel = default)
    {
        Room? room;
        lock (_gate) _rooms.TryGetValue(name, out room);
        if (room is not null)
        {
            try
            {
                // The next step comes within a step's time; a host that is stopping steps no more.
                if (await room.RecordAsync().WaitAsync(TimeSpan.FromSeconds(5), cancel) is { } open) return open;
            }
            catch (TimeoutException)
            {
                return null;
            }
        }
        lock (_kept)
            foreach (var r in _kept)
                if (r.Room == name) return r;
        return null;
    }

    /// <summary>The rooms open now.</summary>
    public IReadOnlyList<Room> Rooms
    {
        get
        {
            lock (_gate) return _rooms.Values.ToArray();
        }
    }

    /// <summary>The address of the other instance that hosts the room named, or null (here, or nowhere).</summary>
    public ValueTask<string?> ElsewhereAsync(string name, CancellationToken cancel = default) => _directory.WhereAsync(name, cancel);

    /// <summary>A room name a player may give: 1 to 32 letters, digits, '-' or '_', taken without regard to case; null when it is none.</summary>
    public static string? RoomName(string? name) =>
        name is { Length: >= 1 and <= 32 } && NameShape().IsMatch(name) ? name.ToLowerInvariant() : null;

    /// <summary>A room's name as the host keeps it: a player's (see <see cref="RoomName"/>) or one of the host's own; null when it is neither.</summary>
    public static string? KeptName(string? name) =>
        name is { Length: > 1 } && name.StartsWith(OpenPrefix, StringComparison.Ordinal)
            ? name.Length <= 40 && !name.AsSpan(1).ContainsAnyExcept("0123456789abcdef") ? name : null
            : RoomName(name);

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex NameShape();

    /// <summary>
    /// A seat for the player: in <paramref name="requested"/> (a friends' room, or the open room a client held before
    /// it reconnected), else in the fullest open room.
    /// </summary>
    public async ValueTask<RoomJoin> JoinAsync(string? requested, string playerId, string name, IRoomClient client, CancellationToken cancel = default)
    {
        if (requested is { Length: > 0 } && requested.StartsWith(OpenPrefix, StringComparison.Ordinal))
        {
            // An open room the client was in before it reconnected: back into it, wherever it is, while it lasts.
            Room? held;
            lock (_gate) _rooms.TryGetValue(requested, out held);
            if (held?.Seat(playerId, name, client) is { } back) return new RoomJoin(back, null, null);
            if (held is null && requested.Length <= 40 && await _directory.WhereAsync(requested, cancel) is { } there) return new RoomJoin(null, there, null);
            return await OpenAsync(playerId, name, client, cancel);
        }
        if (requested is { Length: > 0 })
        {
            string? room = RoomName(requested);
            if (room is null) return new RoomJoin(null, null, "a room's name is 1 to 32 letters, digits, '-' or '_'");
            return await NamedAsync(room, playerId, name, client, cancel);
        }
        return await OpenAsync(playerId, name, client, cancel);
    }

    private async ValueTask<RoomJoin> NamedAsync(string room, string playerId, string name, IRoomClient client, CancellationToken cancel)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Room? here;
            lock (_gate) _rooms.TryGetValue(room, out here);
            if (here is not null)
            {
                if (here.Seat(playerId, name, client) is { } seat) return new RoomJoin(seat, null, null);
                if (!here.Closed) return new RoomJoin(null, null, $"the room {room} is full");
                continue;
            }
            if (await _directory.ClaimAsync(room, cancel) is { } there) return new RoomJoin(null, there, null);
            var (made, first) = Make(room, named: true, playerId, name, client);
            if (made is null) return new RoomJoin(null, null, "the server holds as many rooms as it can; try again later");
            if (first is not null) return new RoomJoin(first, null, null);
        }
        return new RoomJoin(null, null, $"the room {room} is full");
    }

    /// <summary>The fullest open room with a free seat, else a new one (one at a time, so that players who come together meet).</summary>
    private async ValueTask<RoomJoin> OpenAsync(string playerId, string name, IRoomClient client, CancellationToken cancel)
    {
        if (SeatInOpen(playerId, name, client) is { } seat) return new RoomJoin(seat, null, null);
        await _opening.WaitAsync(cancel);
        try
        {
            for (int attempt = 0; attempt < 4; attempt++)
            {
                if (SeatInOpen(playerId, name, client) is { } found) return new RoomJoin(found, null, null);
                string room = OpenPrefix + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(6));
                if (await _directory.ClaimAsync(room, cancel) is not null) continue;
                var (made, first) = Make(room, named: false, playerId, name, client);
                if (made is null) return new RoomJoin(null, null, "the server holds as many rooms as it can; try again later");
                if (first is not null) return new RoomJoin(first, null, null);
            }
        }
        finally
        {
            _opening.Release();
        }
        return new RoomJoin(null, null, "no room took the player; try again");
    }

    private RoomSeat? SeatInOpen(string playerId, string name, IRoomClient client)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            Room? fullest = null;
            lock (_gate)
                foreach (var r in _rooms.Values)
                    if (!r.Named && !r.Closed && r.Taken < Game.Rooms.SharedArena.Seats && (fullest is null || r.Taken > fullest.Taken))
                        fullest = r;
            if (fullest is null) return null;
            if (fullest.Seat(playerId, name, client) is { } seat) return seat;
        }
        return null;
    }

    /// <summary>A new room with the player in its first seat, before anything steps it (or the room of that name, if one came meanwhile).</summary>
    private (Room? Room, RoomSeat? Seat) Make(string name, bool named, string playerId, string playerName, IRoomClient client)
    {
        lock (_gate)
        {
            if (_rooms.TryGetValue(name, out var there)) return there.Closed ? (null, null) : (there, there.Seat(playerId, playerName, client));
            if (_rooms.Count >= Settings.MaxRooms) return (null, null);
        }
        // The arena is made outside the gate: it takes a moment, and other joins go on meanwhile.
        var room = new Room(this, name, named, System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));
        var seat = room.Seat(playerId, playerName, client);
        lock (_gate)
        {
            if (_rooms.TryGetValue(name, out var there)) return there.Closed ? (null, null) : (there, there.Seat(playerId, playerName, client));
            if (_rooms.Count >= Settings.MaxRooms) return (null, null);
            _rooms[name] = room;
        }
        var stepper = _steppers.MinBy(s => s.Count)!;
        room.Due = Room.Now + StepTicks;
        stepper.Add(room);
        _log($"Rooms: {(named ? "named" : "open")} room {name} opened");
        return (room, seat);
    }

    /// <summary>The length of the window of step times that <see cref="RoomStats.WindowStepP99Ms"/> is taken over.</summary>
    public const double WindowSeconds = 10;

    internal static readonly long StepTicks = (long)(Game.Rooms.SharedArena.StepSeconds * Stopwatch.Frequency);

    internal void Closed(Room room)
    {
        if (room.Finish() is { } record && Settings.KeptRecords > 0)
            lock (_kept)
            {
                _kept.AddFirst(record);
                if (_kept.Count > Settings.KeptRecords) _kept.RemoveLast();
            }
        lock (_gate)
            if (_rooms.TryGetValue(room.Name, out var r) && r == room) _rooms.Remove(room.Name);
        _ = _directory.ReleaseAsync(room.Name).AsTask();
        _log($"Rooms: room {room.Name} closed after {room.Steps} steps");
    }

    internal void CountSnapshot(int bytes)
    {
        Interlocked.Add(ref _snapshotBytes, bytes);
        Interlocked.Increment(ref _snapshots);
    }

    public RoomStats Stats()
    {
        var rooms = Rooms;
        var (steps, p50, p99) = StepTimes.Percentiles(_steppers.Select(s => s.Times));
        var (windowSteps, _, windowP99) = StepTimes.Percentiles(_steppers.Select(s => s.LastWindow));
        return new RoomStats(rooms.Count, rooms.Sum(r => r.Taken), rooms.Sum(r => r.Playing), steps, p50, p99,
            _steppers.Sum(s => s.Late), Interlocked.Read(ref _snapshotBytes), Interlocked.Read(ref _snapshots), windowP99, windowSteps);
    }

    /// <summary>The step times counted from now on; for a measurement that leaves out its start.</summary>
    public void ResetTimes()
    {
        foreach (var s in _steppers) s.Times.Reset();
    }

    // Set while the rooms step; a test resets it to send a burst between two steps.
    private readonly ManualResetEventSlim _stepping = new(true);
    private int _parked;

    /// <summary>Holds every stepping thread before its next round, and returns once all of them wait.</summary>
    internal void HoldSteps()
    {
        _stepping.Reset();
        foreach (var s in _steppers) s.Wake();
        if (!SpinWait.SpinUntil(() => Volatile.Read(ref _parked) == _steppers.Length, TimeSpan.FromSeconds(10)))
            throw new TimeoutException("the stepping threads did not stop within 10 s");
    }

    internal void ReleaseSteps() => _stepping.Set();

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        foreach (var s in _steppers) await s.Finished;
        foreach (var r in Rooms) await _directory.ReleaseAsync(r.Name);
    }

    /// <summary>
    /// One stepping thread and its rooms: each room steps when its time comes, one step's length after the last, so
    /// that a room keeps the game's pace; a room that fell far behind (a stall) starts its pace again from now.
    /// </summary>
    private sealed class Stepper(RoomHost host, int index)
    {
        private readonly Lock _gate = new();
        private readonly AutoResetEvent _wake = new(false);
        private readonly TaskCompletionSource _finished = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private Room[] _rooms = [];

        public StepTimes Times { get; } = new();

        // The step times of this window and of the last whole one; the older is emptied as a window begins.
        private StepTimes _window = new(), _lastWindow = new();
        private long _windowEnds = Room.Now + (long)(WindowSeconds * Stopwatch.Frequency);
        public StepTimes LastWindow => Volatile.Read(ref _lastWindow);
        public long Late;
        public int Count => Volatile.Read(ref _rooms).Length;
        public Task Finished => _finished.Task;

        public void Wake() => _wake.Set();

        public void Add(Room room)
        {
            lock (_gate) _rooms = [.. _rooms, room];
            _wake.Set();
        }

        public void Start(CancellationToken stop)
        {
            var thread = new Thread(() =>
            {
                try
                {
                    Run(stop);
                }
                finally
                {
                    _finished.TrySetResult();
                }
            })
            { IsBackground = true, Name = $"rooms {index}" };
            thread.Start();
        }

        // A room due within this steps now: the thread's waits are whole milliseconds, so without it a thread of many
        // rooms, one due every few tens of microseconds, would spin between them. The pace holds, each room's next
        // step being due a step after its last was due.
        private static readonly long Slack = Stopwatch.Frequency / 1000;

        private void Run(CancellationToken stop)
        {
            var handles = new[] { _wake, stop.WaitHandle };
            while (!stop.IsCancellationRequested)
            {
                if (!host._stepping.IsSet)
                {
                    Interlocked.Increment(ref host._parked);
                    try
                    {
                        host._stepping.Wait(stop);
                    }
                    catch (OperationCanceledException)
                    {
                        break;
                    }
                    finally
                    {
                        Interlocked.Decrement(ref host._parked);
                    }
                }
                long next = long.MaxValue;
                bool closed = false;
                foreach (var room in Volatile.Read(ref _rooms))
                {
                    long now = Room.Now;
                    if (room.Due <= now + Slack)
                    {
                        long started = now;
                        try
                        {
                            room.Step();
                        }
                        catch (Exception e)
                        {
                            // One room's fault must not stop the others; it closes, and its players are told by their connections.
                            host._log($"Rooms: room {room.Name} failed at step {room.Steps} and closes: {e.GetType().Name}: {e.Message}");
                            room.Fail();
                        }
                        long ended = Room.Now;
                        double ms = (ended - started) * 1000.0 / Stopwatch.Frequency;
                        Times.Add(ms);
                        _window.Add(ms);
                        if (ended >= _windowEnds)
                        {
                            var old = _lastWindow;
                            Volatile.Write(ref _lastWindow, _window);
                            old.Reset();
                            _window = old;
                            _windowEnds = ended + (long)(WindowSeconds * Stopwatch.Frequency);
                        }
                        room.Due += StepTicks;
                        if (room.Due < ended - 4 * StepTicks)
                        {
                            Late++;
                            room.Due = ended + StepTicks;
                        }
                    }
                    if (room.Closed) closed = true;
                    else next = Math.Min(next, room.Due);
                }
                if (closed) Sweep();
                long wait = next == long.MaxValue ? 1000 : (long)Math.Ceiling((next - Slack - Room.Now) * 1000.0 / Stopwatch.Frequency);
                if (wait > 0) WaitHandle.WaitAny(handles, (int)Math.Min(wait, 1000));
            }
        }

        private void Sweep()
        {
            Room[] gone;
            lock (_gate)
            {
                gone = _rooms.Where(r => r.Closed).ToArray();
                _rooms = _rooms.Where(r => !r.Closed).ToArray();
            }
            foreach (var r in gone) host.Closed(r);
        }
    }
}
