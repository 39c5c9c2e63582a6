using System.Collections.Concurrent;

namespace Zorlan.Engine;

/// <summary>
/// Completions of work done on other threads (a store query), handed to the main thread: the frame loop runs them
/// at the start of a frame, before its fixed steps. Work that is under way is counted, so that the headless host
/// can wait for it and a seeded run sees each result at the same step every time.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _ready = new();
    private int _underWay;

    /// <summary>Work whose completion has not been handed over yet.</summary>
    public int UnderWay => Volatile.Read(ref _underWay);

    /// <summary>Counts one piece of work that will end in <see cref="Complete"/>.</summary>
    public void Begin() => Interlocked.Increment(ref _underWay);

    /// <summary>From any thread: the work begun earlier is done, and <paramref name="then"/> runs on the main thread.</summary>
    public void Complete(Action then)
    {
        _ready.Enqueue(then);
        Interlocked.Decrement(ref _underWay);
    }

    /// <summary>
    /// From any thread: <paramref name="then"/> runs on the main thread, without counting as the game's own work
    /// (the answer of a server, which the headless host does not wait for).
    /// </summary>
    public void Post(Action then) => _ready.Enqueue(then);

    /// <summary>On the main thread: runs every completion handed over so far, in order.</summary>
    public void RunReady()
    {
        while (_ready.TryDequeue(out var then)) then();
    }

    /// <summary>Waits until no work is under way, at most <paramref name="limit"/>; true when none is.</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        if (UnderWay == 0) return true;
        // A bound on real work on other threads: real time, whatever clock the game reads.
        long start = TimeProvider.System.GetTimestamp();
        var spin = new SpinWait();
        while (UnderWay > 0)
        {
            if (TimeProvider.System.GetElapsedTime(start) > limit) return false;
            spin.SpinOnce(sleep1Threshold: 20);
        }
        return true;
    }
}
