using Zorlan.Rooms;

namespace Zorlan.Server.Live;

/// <summary>
/// The live connections of one room: their peer messages go to each other and to nobody else, framed once into the
/// room's log; a newcomer gets each member's latest.
/// </summary>
internal sealed class PeerGroup(Room room, int keep)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<long, byte[]> _latest = new();
    private LiveConnection[] _members = [];

    public Room Room { get; } = room;

    /// <summary>At most 64 frames behind: a room's few peers send little, and a reader that far behind wants only the latest.</summary>
    public FrameLog Frames { get; } = new(Math.Min(keep, 64), least: 64);

    public int Count => Volatile.Read(ref _members).Length;

    public void Add(LiveConnection c)
    {
        lock (_gate) _members = [.. _members, c];
    }

    /// <summary>Takes a member out; true when none is left.</summary>
    public bool Remove(LiveConnection c)
    {
        lock (_gate)
        {
            _members = _members.Where(m => m != c).ToArray();
            _latest.Remove(c.Id);
            return _members.Length == 0;
        }
    }

    /// <summary>The latest frame of every member but <paramref name="of"/>.</summary>
    public List<byte[]> LatestBut(long of)
    {
        lock (_gate) return _latest.Where(p => p.Key != of).Select(p => p.Value).ToList();
    }

    /// <summary>A member's message: kept as its latest, and waiting for every other member.</summary>
    public void Deliver(long from, byte[] frame)
    {
        LiveConnection[] members;
        lock (_gate)
        {
            _latest[from] = frame;
            Frames.Append(from, frame);
            members = _members;
        }
        foreach (var m in members)
            if (m.Id != from) m.Wake();
    }
}
