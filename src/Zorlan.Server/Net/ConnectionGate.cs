using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Zorlan.Server.Net;

/// <summary>
/// The first thing every connection meets, before HTTP: beyond the cap of connections at once, or of one address, it
/// is closed at once (not queued, not left to run the process out of descriptors); one that sends nothing within
/// <see cref="LimitSettings.FirstByteSeconds"/> is closed too. Refusals are counted and said in one line at most every
/// ten seconds, so that a flood of them cannot flood the log.
/// </summary>
public sealed class ConnectionGate
{
    private static readonly TimeSpan SayEvery = TimeSpan.FromSeconds(10);

    private readonly LimitSettings _limits;
    private readonly TimeProvider _time;
    private readonly ConcurrentDictionary<AddressKey, int> _perAddress = new();
    private readonly object _sayGate = new();
    private int _open;
    private long _refusedCap, _refusedAddress, _idle, _saidAt, _unsaidCap, _unsaidAddress;

    public ConnectionGate(LimitSettings limits, int cap, TimeProvider time)
    {
        _limits = limits;
        Cap = cap;
        _time = time;
        _saidAt = time.GetTimestamp() - (long)(SayEvery.TotalSeconds * time.TimestampFrequency);
    }

    /// <summary>The most connections at once.</summary>
    public int Cap { get; }

    public ILogger? Log { get; set; }

    public ConnectionStats Stats() => new(Volatile.Read(ref _open), Cap, _limits.ConnectionsPerAddress,
        Interlocked.Read(ref _refusedCap), Interlocked.Read(ref _refusedAddress), Interlocked.Read(ref _idle));

    public ConnectionDelegate Middleware(ConnectionDelegate next) => async connection =>
    {
        var key = AddressKey.Of((connection.RemoteEndPoint as IPEndPoint)?.Address);
        if (Interlocked.Increment(ref _open) > Cap)
        {
            Interlocked.Decrement(ref _open);
            Refused(ref _refusedCap, ref _unsaidCap);
            connection.Abort();
            return;
        }
        int fromHere = _perAddress.AddOrUpdate(key, 1, (_, n) => n + 1);
        try
        {
            if (fromHere > _limits.ConnectionsPerAddress)
            {
                Refused(ref _refusedAddress, ref _unsaidAddress);
                connection.Abort();
                return;
            }
            if (!await FirstByteAsync(connection)) return;
            connection.Transport = new ProblemBodies(connection.Transport);
            await next(connection);
        }
        finally
        {
            Leave(key);
            Interlocked.Decrement(ref _open);
        }
    };

    /// <summary>Waits for the first byte without taking it; false (and the connection closed) when none came in time.</summary>
    private async Task<bool> FirstByteAsync(ConnectionContext connection)
    {
        var input = connection.Transport.Input;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(_limits.FirstByteSeconds), _time);
        using var closed = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, connection.ConnectionClosed);
        try
        {
            var r = await input.ReadAsync(closed.Token);
            // Nothing is consumed: HTTP reads the same bytes again.
            input.AdvanceTo(r.Buffer.Start);
            return !(r.IsCompleted && r.Buffer.IsEmpty);
        }
        catch (OperationCanceledException)
        {
            if (timeout.IsCancellationRequested) Interlocked.Increment(ref _idle);
            connection.Abort();
            return false;
        }
    }

    private void Leave(AddressKey key)
    {
        while (true)
        {
            int n = _perAddress.GetValueOrDefault(key);
            if (n <= 1)
            {
                if (_perAddress.TryRemove(new KeyValuePair<AddressKey, int>(key, n))) return;
            }
            else if (_perAddress.TryUpdate(key, n - 1, n)) return;
        }
    }

    private void Refused(ref long total, ref long unsaid)
    {
        Interlocked.Increment(ref total);
        Interlocked.Increment(ref unsaid);
        if (Log is not { } log || _time.GetElapsedTime(Interlocked.Read(ref _saidAt)) < SayEvery) return;
        lock (_sayGate)
        {
            if (_time.GetElapsedTime(_saidAt) < SayEvery) return;
            _saidAt = _time.GetTimestamp();
            log.LogWarning("Connections refused in the last {Seconds} s: {AtCap} over the cap of {Cap} at once, {PerAddress} over {PerAddressCap} from one address",
                (int)SayEvery.TotalSeconds, Interlocked.Exchange(ref _unsaidCap, 0), Cap, Interlocked.Exchange(ref _unsaidAddress, 0), _limits.ConnectionsPerAddress);
        }
    }
}

/// <summary>The connections now, their caps, and what was refused or closed as idle since the server started.</summary>
public sealed record ConnectionStats(int Open, int Cap, int PerAddressCap, long RefusedAtCap, long RefusedPerAddress, long ClosedIdle);
