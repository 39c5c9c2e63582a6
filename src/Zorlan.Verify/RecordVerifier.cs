using System.Diagnostics;
using System.IO.Compression;
using System.Threading.Channels;
using Zorlan.Game.Replays;
using Zorlan.Records;

namespace Zorlan.Verify;

/// <summary>What a server lets a record from outside cost: workers and a queue, and per record its steps, time and bytes.</summary>
public sealed record VerifyLimits
{
    /// <summary>Records played through at once, one a worker thread, each worker with its own game.</summary>
    public int Workers { get; init; } = Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>Records waiting for a worker; one more is refused until a place is free.</summary>
    public int Queue { get; init; } = 64;

    /// <summary>The most steps a record may hold (100,000 steps are about an hour and a half of play).</summary>
    public int MaxSteps { get; init; } = 100_000;

    /// <summary>The longest one record is played through before it is given up.</summary>
    public TimeSpan TimePerRecord { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The most a record's gzip may take, as it comes.</summary>
    public int MaxPackedBytes { get; init; } = 64 << 10;

    /// <summary>The most the record may take once out of its gzip.</summary>
    public int MaxRecordBytes { get; init; } = 1 << 20;

    /// <summary>The most its body may take once inflated.</summary>
    public int MaxBodyBytes { get; init; } = 4 << 20;

    public string? Problem()
    {
        if (Workers < 1) return "Workers must be at least 1";
        if (Queue < 0) return "Queue must be 0 or more";
        if (MaxSteps is < 1 or > GameRecord.MaxSteps) return $"MaxSteps must be from 1 to {GameRecord.MaxSteps}";
        if (TimePerRecord <= TimeSpan.Zero) return "Seconds must be above 0";
        if (MaxPackedBytes < 1 || MaxRecordBytes < 1 || MaxBodyBytes < 1) return "the byte limits must be above 0";
        return null;
    }

    public RecordLimits Record => new(MaxSteps, MaxBodyBytes, MaxRecordBytes);
}

/// <summary>What playing a record through came to.</summary>
/// <param name="Problem">Why it did not stand, in one line: where the game went another way, or that it took too long.</param>
public sealed record Verdict(bool Matched, int Score, int Wins, int Steps, int DifferingStep, string? Problem, TimeSpan Took);

/// <summary>
/// Plays records through in a bounded pool: a fixed number of worker threads, each with a game of its own made once
/// (the arena, the snakes and the game state, nothing drawn), and a queue with a bound. Every record comes from
/// outside: it is read within its limits before it waits, and each one is played for at most its steps and time,
/// so that a record can cost no more than the limits say.
/// </summary>
public sealed class RecordVerifier : IDisposable
{
    private readonly Channel<Job> _queue;
    private readonly Thread[] _workers;
    private readonly CancellationTokenSource _stop = new();
    private int _waiting;
    // Open but while a test holds the workers back, to see the queue's bound without a race.
    private readonly ManualResetEventSlim _open = new(true);

    internal void HoldWorkers() => _open.Reset();

    internal void ReleaseWorkers() => _open.Set();

    private sealed record Job(GameRecord Record, TaskCompletionSource<Verdict> Done);

    public RecordVerifier(VerifyLimits? limits = null)
    {
        Limits = limits ?? new VerifyLimits();
        if (Limits.Problem() is { } why) throw new ArgumentException(why, nameof(limits));
        _queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(Math.Max(1, Limits.Queue)) { FullMode = BoundedChannelFullMode.Wait });
        _workers = new Thread[Limits.Workers];
        for (int i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = $"record player {i + 1}" };
            _workers[i].Start();
        }
    }

    public VerifyLimits Limits { get; }

    /// <summary>The version of the game's rules records are played by.</summary>
    public static string GameVersion => PlayStart.GameVersion;

    /// <summary>Records waiting or being played now.</summary>
    public int Waiting => Volatile.Read(ref _waiting);

    /// <summary>
    /// A record as it comes in a report: gzip, at most <see cref="VerifyLimits.MaxPackedBytes"/>, then a record of
    /// this game within the limits. Throws <see cref="RecordException"/> with one line on what is wrong.
    /// </summary>
    public GameRecord Read(ReadOnlySpan<byte> packed, out byte[] record)
    {
        if (packed.Length > Limits.MaxPackedBytes)
            throw new RecordException(RecordFault.TooLarge, $"the record's gzip is {packed.Length} bytes; at most {Limits.MaxPackedBytes} are taken");
        record = Gunzip(packed, Limits.MaxRecordBytes);
        var read = GameRecord.Read(record, GameVersion, Limits.Record);
        if (PlayStart.Unplayable(read, Game.Scenes.GameSceneValues.FixedStep) is { } why) throw new RecordException(RecordFault.Damaged, why);
        return read;
    }

    private static byte[] Gunzip(ReadOnlySpan<byte> packed, int max)
    {
        try
        {
            using var gzip = new GZipStream(new MemoryStream(packed.ToArray(), writable: false), CompressionMode.Decompress);
            var output = new MemoryStream();
            var buffer = new byte[16 << 10];
            int n;
            while ((n = gzip.Read(buffer, 0, buffer.Length)) > 0)
            {
                if (output.Length + n > max) throw new RecordException(RecordFault.TooLarge, $"the record is larger than {max} bytes out of its gzip");
                output.Write(buffer, 0, n);
            }
            return output.ToArray();
        }
        catch (InvalidDataException)
        {
            throw new RecordException(RecordFault.Damaged, "the record is damaged: it is not gzip");
        }
    }

    /// <summary>Queues a checked record to be played through; false, with nothing queued, when the queue is full.</summary>
    public bool TryPlay(GameRecord record, out Task<Verdict> verdict)
    {
        var job = new Job(record, new TaskCompletionSource<Verdict>(TaskCreationOptions.RunContinuationsAsynchronously));
        verdict = job.Done.Task;
        if (Interlocked.Increment(ref _waiting) > Limits.Queue + Limits.Workers || !_queue.Writer.TryWrite(job))
        {
            Interlocked.Decrement(ref _waiting);
            return false;
        }
        return true;
    }

    private void Work()
    {
        var playthrough = new Playthrough();
        var reader = _queue.Reader;
        while (!_stop.IsCancellationRequested)
        {
            Job job;
            try
            {
                if (!reader.WaitToReadAsync(_stop.Token).AsTask().GetAwaiter().GetResult()) return;
                if (!reader.TryRead(out job!)) continue;
            }
            catch (OperationCanceledException)
            {
                return;
            }
            _open.Wait(_stop.Token);
            long started = Stopwatch.GetTimestamp();
            try
            {
                var r = playthrough.Run(job.Record, Limits.TimePerRecord, _stop.Token);
                job.Done.TrySetResult(new Verdict(r.Matched, r.Score, r.Wins, r.Steps, r.DifferingStep, r.Difference, Stopwatch.GetElapsedTime(started)));
            }
            catch (Exception e)
            {
                // A fault of the game's own code on this record: the record does not stand, and the worker makes its
                // game afresh, as the one it had may be left anywhere.
                job.Done.TrySetResult(new Verdict(false, 0, 0, 0, -1, $"the record could not be played through ({e.GetType().Name})", Stopwatch.GetElapsedTime(started)));
                playthrough = new Playthrough();
            }
            finally
            {
                Interlocked.Decrement(ref _waiting);
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _open.Set();
        _queue.Writer.TryComplete();
        foreach (var w in _workers) w.Join(TimeSpan.FromSeconds(5));
        while (_queue.Reader.TryRead(out var job)) job.Done.TrySetResult(new Verdict(false, 0, 0, 0, -1, "the server is stopping", TimeSpan.Zero));
        _stop.Dispose();
    }
}
