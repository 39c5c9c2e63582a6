using System.Collections.Concurrent;
using System.Diagnostics;

namespace Zorlan.Server.Live;

/// <summary>
/// Writes to a share of the live clients, in rounds: each round gives every client of the share that has something
/// waiting (what its room's peers sent, its snapshot, a pong, a close), in one write, all of it, then the sender
/// rests until the round's time is up, so that what comes meanwhile goes together. Once a second a round visits every
/// client of the share (pings, stalls). A client whose last write has not gone out yet is passed over until it has;
/// one that stays so, with its queue full, for too long is cut.
/// </summary>
internal sealed class LiveSender(LiveHub hub)
{
    private readonly Lock _gate = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly ConcurrentQueue<LiveConnection> _waiting = new();
    private LiveConnection[] _clients = [];
    private int _signaled, _sweep = 1;

    public int Count => Volatile.Read(ref _clients).Length;

    public void Add(LiveConnection c)
    {
        lock (_gate) _clients = [.. _clients, c];
        Signal();
    }

    public void Remove(LiveConnection c)
    {
        lock (_gate)
        {
            int i = Array.IndexOf(_clients, c);
            if (i < 0) return;
            var next = new LiveConnection[_clients.Length - 1];
            Array.Copy(_clients, 0, next, 0, i);
            Array.Copy(_clients, i + 1, next, i, next.Length - i);
            _clients = next;
        }
    }

    /// <summary>The next round visits every client of the share.</summary>
    public void Signal()
    {
        Volatile.Write(ref _sweep, 1);
        Wake();
    }

    /// <summary>Something waits for <paramref name="c"/>: the next round writes it.</summary>
    public void Wake(LiveConnection c)
    {
        if (c.MarkWaiting()) _waiting.Enqueue(c);
        Wake();
    }

    private void Wake()
    {
        if (Interlocked.Exchange(ref _signaled, 1) == 0) _wake.Release();
    }

    /// <summary>
    /// The sender's rounds, on a thread of its own: a round is short work that must not wait behind the thousands of
    /// reads and requests in the thread pool's queue, or every client's messages would wait with it.
    /// </summary>
    public Task RunAsync(CancellationToken stop)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                Run(stop);
            }
            finally
            {
                done.TrySetResult();
            }
        })
        { IsBackground = true, Name = "live sender" };
        thread.Start();
        return done.Task;
    }

    private void Run(CancellationToken stop)
    {
        // The rest between rounds paces the writes; it is real time, not a rule of the game's time.
        var pace = TimeSpan.FromMilliseconds(hub.Settings.FlushMilliseconds);
        try
        {
            while (true)
            {
                _wake.Wait(stop);
                Volatile.Write(ref _signaled, 0);
                long started = Stopwatch.GetTimestamp();
                if (Round()) Wake();
                var rest = pace - Stopwatch.GetElapsedTime(started);
                if (rest > TimeSpan.FromMilliseconds(0.5) && stop.WaitHandle.WaitOne(rest)) return;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>One write to each client that has something waiting; true when some still have more.</summary>
    private bool Round()
    {
        long now = hub.Time.GetTimestamp();
        var tally = new LiveConnection.Tally();
        bool more = false;
        if (Interlocked.Exchange(ref _sweep, 0) == 1)
        {
            while (_waiting.TryDequeue(out var w)) w.ClearWaiting();
            foreach (var c in Volatile.Read(ref _clients)) more |= Pump(c, now, ref tally);
        }
        else
        {
            for (int n = _waiting.Count; n > 0 && _waiting.TryDequeue(out var c); n--)
            {
                c.ClearWaiting();
                more |= Pump(c, now, ref tally);
            }
            more |= !_waiting.IsEmpty;
        }
        hub.Count(tally);
        return more;
    }

    private bool Pump(LiveConnection c, long now, ref LiveConnection.Tally tally)
    {
        if (!c.Pump(now, ref tally)) return false;
        Wake(c);
        return true;
    }
}
