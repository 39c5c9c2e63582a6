using Zorlan.Game.Rooms;
using Zorlan.Wire;

namespace Zorlan.Rooms;

/// <summary>Why a room message was not taken.</summary>
public enum RoomRefusal : byte
{
    None,

    /// <summary>Not of the format, or an input no later than the last: a client that means well sends none.</summary>
    Malformed,

    /// <summary>More inputs than the steps take: it was dropped.</summary>
    TooFast,
}

/// <summary>What a seat's connection did that the arena takes at its next step.</summary>
internal enum SeatDoing : byte
{
    Join,
    Play,
    StopWatching,
    Leave,
}

/// <summary>
/// A player's place in a room, held by its connection: what the player sends goes in through it, checked (a seat
/// steers its own snake and no other, one input a step at most, each input later than the last); its snapshots go out
/// to the connection. A connection that drops leaves the seat to its player for a few seconds, to come back into.
/// </summary>
public sealed class RoomSeat
{
    private readonly Queue<RoomInput> _inputs = new();
    private readonly int _queueLimit;
    private uint _lastSeq;

    internal RoomSeat(Room room, int seat, string playerId, string name, IRoomClient client, int queueLimit)
    {
        Room = room;
        Seat = seat;
        PlayerId = playerId;
        Name = name;
        Client = client;
        _queueLimit = queueLimit;
    }

    public Room Room { get; }
    public int Seat { get; }
    public string PlayerId { get; }
    public string Name { get; }

    /// <summary>The connection the snapshots go to; null while the seat waits for its player to come back.</summary>
    internal IRoomClient? Client { get; set; }

    internal ArenaViewer Viewer { get; } = new();

    /// <summary>The last input the arena took, by its number; the snapshots say it, for the client's prediction.</summary>
    internal uint AppliedSeq { get; set; }

    /// <summary>The step at which the connection dropped, or −1.</summary>
    internal int DroppedAt { get; set; } = -1;

    internal bool Gone { get; set; }

    /// <summary>Inputs refused: not of the format, not later than the last, or more than the steps take.</summary>
    public long Refused { get; private set; }

    /// <summary>
    /// An input message from the client; why it was refused, or <see cref="RoomRefusal.None"/>. The ack it carries
    /// moves the base of its snapshots on whether or not the input is taken.
    /// </summary>
    public RoomRefusal Input(ReadOnlySpan<byte> message)
    {
        string? why = RoomInput.TryRead(message, out var input);
        lock (Room.Gate)
        {
            if (why is not null)
            {
                Refused++;
                return RoomRefusal.Malformed;
            }
            Viewer.Acknowledge(input.Ack);
            if (input.Seq <= _lastSeq)
            {
                Refused++;
                return RoomRefusal.Malformed;
            }
            if (_inputs.Count >= _queueLimit)
            {
                Refused++;
                return RoomRefusal.TooFast;
            }
            _lastSeq = input.Seq;
            _inputs.Enqueue(input);
            return RoomRefusal.None;
        }
    }

    /// <summary>
    /// A binary message of the room's format from <paramref name="from"/>; the reason it was refused, or null. Only
    /// the connection that holds the seat now steers it: an older one of the same player is passed over.
    /// </summary>
    public RoomRefusal Message(ReadOnlySpan<byte> message, IRoomClient from)
    {
        if (Client != from) return RoomRefusal.None;
        switch (RoomWire.KindOf(message))
        {
            case RoomWire.Input:
                return Input(message);
            case RoomWire.Play when message.Length == RoomWire.PlayBytes:
                Room.Enqueue(this, SeatDoing.Play, message[2]);
                return RoomRefusal.None;
            case RoomWire.Ack when RoomWire.TryReadAck(message, out uint step):
                lock (Room.Gate) Viewer.Acknowledge(step);
                return RoomRefusal.None;
            case RoomWire.StopWatching when message.Length == RoomWire.StopBytes:
                Room.Enqueue(this, SeatDoing.StopWatching, 0);
                return RoomRefusal.None;
            default:
                lock (Room.Gate) Refused++;
                return RoomRefusal.Malformed;
        }
    }

    /// <summary>
    /// The next input for the arena's step, if one waits. A client whose clock runs a little fast fills the queue:
    /// beyond two waiting, the oldest give way, so that an input is never taken long after it was sent. Under the room's gate.
    /// </summary>
    internal bool NextInput(out RoomInput input)
    {
        while (_inputs.Count > 2) _inputs.Dequeue();
        return _inputs.TryDequeue(out input);
    }

    /// <summary>A new connection of the same player takes the seat: its snapshots start whole, its inputs anew.</summary>
    internal void Attach(IRoomClient client)
    {
        Client = client;
        DroppedAt = -1;
        _inputs.Clear();
        _lastSeq = 0;
        AppliedSeq = 0;
        Viewer.Forget();
    }

    /// <summary>The connection went away without saying goodbye: the seat waits a few seconds for its player.</summary>
    public void Dropped(IRoomClient client) => Room.Drop(this, client);

    /// <summary>The player left (its connection closed as it should): its snake ends and the seat is free.</summary>
    public void Leave(IRoomClient client) => Room.Leave(this, client);
}
