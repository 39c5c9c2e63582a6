namespace Zorlan.Server.Live;

/// <summary>
/// The relayed frames of a room's peers, in order, each once for all the clients: every client keeps its place in it
/// and takes what came after. It holds the latest frames only; a client further behind than its queue's length skips
/// to that length from the end, losing the oldest (a peer message is a peer's latest score, so a newer one stands for
/// an older).
/// </summary>
internal sealed class FrameLog
{
    private readonly Entry[] _ring;
    private readonly int _mask;
    private readonly Lock _gate = new();
    private long _head;

    /// <param name="keep">The frames a client may be behind, at most: the log holds more, so that a write in progress
    /// rarely sees its frames replaced.</param>
    public FrameLog(int keep, int least = 1024)
    {
        int size = least;
        while (size < keep * 4) size *= 2;
        _ring = new Entry[size];
        _mask = size - 1;
        Keep = keep;
    }

    /// <summary>The frames a client may be behind at most.</summary>
    public int Keep { get; }

    /// <summary>How many frames were ever appended: the place after the latest.</summary>
    public long Head => Volatile.Read(ref _head);

    public void Append(long from, byte[] frame)
    {
        var entry = new Entry(from, frame);
        lock (_gate)
        {
            _ring[_head & _mask] = entry;
            Volatile.Write(ref _head, _head + 1);
        }
    }

    /// <summary>The frame at <paramref name="at"/>, or null when it is no longer held.</summary>
    public Entry? At(long at)
    {
        var e = Volatile.Read(ref _ring[at & _mask]);
        // The head is read after the frame: a place the appends have gone round to meanwhile is no longer this frame.
        return Head - at < _ring.Length ? e : null;
    }

    public sealed record Entry(long From, byte[] Frame);
}
