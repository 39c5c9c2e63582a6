using Zorlan.Game.Rooms;
using Zorlan.Wire;

namespace Zorlan.Rooms;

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
    /// An input message from the client; the reason it was refused, or null. The ack it carries moves the base of
    /// its snapshots on whether or not the input is taken.
    /// </summary>
    public string? Input(ReadOnlySpan<byte> message)
    {
        string? why = RoomInput.TryRead(message, out var input);
        lock (Room.Gate)
        {
            if (why is not null)
            {
                Refused++;
                return why;
            }
            if (input.Ack != RoomWire.NoBase) Viewer.Acknowledge(input.Ack);
            if (input.Seq <= _lastSeq)
            {
                Refused++;
                return "an input no later than the last";
            }
            if (_inputs.Count >= _queueLimit)
            {
                Refused++;
                return "inputs faster than the steps";
            }
            _lastSeq = input.Seq;
            _inputs.Enqueue(input);
            return null;
        }
    }

    /// <summary>
    /// A binary message of the room's format from <paramref name="from"/>; the reason it was refused, or null. Only
    /// the connection that holds the seat now steers it: an older one of the same player is passed over.
    /// </summary>
    public string? Message(ReadOnlySpan<byte> message, IRoomClient from)
    {
        if (Client != from) return null;
        switch (RoomWire.KindOf(message))
        {
            case RoomWire.Input:
                return Input(message);
            case RoomWire.Play when message.Length == RoomWire.PlayBytes:
                Room.Enqueue(this, SeatDoing.Play, message[2]);
                return null;
            case RoomWire.Ack when RoomWire.TryReadAck(message, out uint step):
                lock (Room.Gate) Viewer.Acknowledge(step);
                return null;
            case RoomWire.StopWatching when message.Length == RoomWire.StopBytes:
                Room.Enqueue(this, SeatDoing.StopWatching, 0);
                return null;
            default:
                lock (Room.Gate) Refused++;
                return "not a message of the room's format";
        }
    }

    /// <summary>The next input for the arena's step, if one waits. Under the room's gate.</summary>
    internal bool NextInput(out RoomInput input) => _inputs.TryDequeue(out input);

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
