using System.Buffers.Binary;
using System.Globalization;
using StackExchange.Redis;
using Zorlan.Rooms;
using Zorlan.Server.Live;

namespace Zorlan.Server.Redis;

/// <summary>
/// What the instances sharing Redis tell each other about the live channel: sign-outs over pub/sub, and the room
/// directory, which says which instance hosts each room and where it is. Instances say they are alive every
/// <see cref="Heartbeat"/>; a room claimed by an instance not heard from for <see cref="NodeTimeout"/> (one that was
/// killed) may be claimed by another. While Redis is away, each instance hosts the rooms that are joined on it.
/// </summary>
public sealed class RedisRelay : ILiveRelay, IRoomDirectory
{
    public static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan NodeTimeout = TimeSpan.FromSeconds(10);

    private const byte KindSignedOut = (byte)'S';
    private const int HeaderBytes = 9;

    // ARGV: frame, channel.
    private const string PublishOnlyScript = "redis.call('PUBLISH', ARGV[2], ARGV[1])";

    // KEYS: the instances. ARGV: this instance, now, the oldest time worth keeping.
    private const string AliveScript = """
        redis.call('ZADD', KEYS[1], ARGV[2], ARGV[1])
        redis.call('ZREMRANGEBYSCORE', KEYS[1], '-inf', '(' .. ARGV[3])
        """;

    // KEYS: the room, the instances. ARGV: this instance, its address, oldest time still alive.
    // Returns '' when the room is this instance's now, else "INSTANCE ADDRESS" of the live instance that holds it.
    private const string ClaimScript = """
        local v = redis.call('GET', KEYS[1])
        if v then
          local node = string.sub(v, 1, 16)
          if node == ARGV[1] then return '' end
          local at = redis.call('ZSCORE', KEYS[2], node)
          if at and tonumber(at) >= tonumber(ARGV[3]) then return v end
        end
        redis.call('SET', KEYS[1], ARGV[1] .. ' ' .. ARGV[2])
        return ''
        """;

    // KEYS: the room, the instances. ARGV: oldest time still alive. Returns the holder while it lives, else ''.
    private const string WhereScript = """
        local v = redis.call('GET', KEYS[1])
        if not v then return '' end
        local at = redis.call('ZSCORE', KEYS[2], string.sub(v, 1, 16))
        if at and tonumber(at) >= tonumber(ARGV[1]) then return v end
        return ''
        """;

    // KEYS: the room. ARGV: this instance.
    private const string ReleaseScript = """
        local v = redis.call('GET', KEYS[1])
        if v and string.sub(v, 1, 16) == ARGV[1] then redis.call('DEL', KEYS[1]) end
        """;

    private readonly IConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly RedisKeys _keys;
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly long _node = Random.Shared.NextInt64(1, long.MaxValue);
    private readonly string _nodeText;
    private readonly CancellationTokenSource _stop = new();
    private Action<string> _signedOut = _ => { };
    private ChannelMessageQueue? _queue;
    private Task _beating = Task.CompletedTask;
    private int _down;
    private long _lost;

    public RedisRelay(IConnectionMultiplexer redis, RedisKeys keys, TimeProvider time, ILogger<RedisRelay> log)
    {
        _time = time;
        _redis = redis;
        _db = redis.GetDatabase();
        _keys = keys;
        _log = log;
        _nodeText = _node.ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>Sign-outs that could not go to Redis (it was away); this instance closed its connections all the same.</summary>
    public long Lost => Interlocked.Read(ref _lost);

    /// <summary>The address clients are sent to for the rooms of this instance (as a client is given a server's).</summary>
    public string Address { get; set; } = "";

    public void Start(Action<string> signedOut)
    {
        _signedOut = signedOut;
        _queue = _redis.GetSubscriber().Subscribe(_keys.LiveChannel);
        _queue.OnMessage(Heard);
        _redis.ConnectionRestored += Restored;
        _redis.ConnectionFailed += Failed;
        _beating = BeatAsync(_stop.Token);
    }

    public ValueTask SignedOutAsync(string playerId, CancellationToken cancel = default)
    {
        _signedOut(playerId);
        try
        {
            _db.ScriptEvaluate(PublishOnlyScript, [], [Frame(KindSignedOut, System.Text.Encoding.UTF8.GetBytes(playerId)), _keys.LiveChannel.ToString()],
                CommandFlags.FireAndForget);
        }
        catch (Exception e) when (e is RedisConnectionException or RedisTimeoutException)
        {
            Interlocked.Increment(ref _lost);
        }
        return ValueTask.CompletedTask;
    }

    private long OldestAlive => _time.GetUtcNow().ToUnixTimeMilliseconds() - (long)NodeTimeout.TotalMilliseconds;

    public async ValueTask<string?> ClaimAsync(string room, CancellationToken cancel = default)
    {
        try
        {
            var held = (string?)await _db.ScriptEvaluateAsync(ClaimScript, [_keys.Room(room), _keys.LiveInstances], [_nodeText, Address, OldestAlive]);
            return AddressOf(held);
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException)
        {
            // Redis is away: the room is hosted where it is joined, as on an instance on its own.
            return null;
        }
    }

    public async ValueTask<string?> WhereAsync(string room, CancellationToken cancel = default)
    {
        try
        {
            var held = (string?)await _db.ScriptEvaluateAsync(WhereScript, [_keys.Room(room), _keys.LiveInstances], [OldestAlive]);
            return AddressOf(held);
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException)
        {
            return null;
        }
    }

    /// <summary>The address in a directory entry of another instance; null for none, or for this one's.</summary>
    private string? AddressOf(string? held)
    {
        if (string.IsNullOrEmpty(held) || held.Length < 18 || held.StartsWith(_nodeText, StringComparison.Ordinal)) return null;
        return held[17..];
    }

    public async ValueTask ReleaseAsync(string room)
    {
        try
        {
            await _db.ScriptEvaluateAsync(ReleaseScript, [_keys.Room(room)], [_nodeText]);
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException)
        {
            // Left to the heartbeats: once this instance is gone its claims lapse.
        }
    }

    private byte[] Frame(byte kind, ReadOnlySpan<byte> text)
    {
        var frame = new byte[HeaderBytes + text.Length];
        frame[0] = kind;
        BinaryPrimitives.WriteInt64LittleEndian(frame.AsSpan(1), _node);
        text.CopyTo(frame.AsSpan(HeaderBytes));
        return frame;
    }

    /// <summary>A frame from the channel: this instance's own come back too and are left alone.</summary>
    private void Heard(ChannelMessage m)
    {
        byte[]? frame = m.Message;
        if (frame is null || frame.Length < HeaderBytes) return;
        long node = BinaryPrimitives.ReadInt64LittleEndian(frame.AsSpan(1));
        if (node == _node) return;
        if (frame[0] == KindSignedOut) _signedOut(System.Text.Encoding.UTF8.GetString(frame.AsSpan(HeaderBytes)));
    }

    private async Task BeatAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(Heartbeat, _time);
        do
        {
            long now = _time.GetUtcNow().ToUnixTimeMilliseconds();
            try
            {
                await _db.ScriptEvaluateAsync(AliveScript, [_keys.LiveInstances],
                    [_nodeText, now, now - 10 * (long)NodeTimeout.TotalMilliseconds]);
            }
            catch (Exception e) when (e is RedisException or RedisTimeoutException)
            {
            }
        } while (await Wait(timer, stop));
    }

    private static async Task<bool> Wait(PeriodicTimer timer, CancellationToken stop)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stop);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private void Failed(object? sender, ConnectionFailedEventArgs e)
    {
        if (Interlocked.Exchange(ref _down, 1) == 0)
            _log.LogWarning("Redis at {Endpoint} is away ({Failure}): rooms are hosted where they are joined, and sign-outs reach this instance only", e.EndPoint, e.FailureType);
    }

    private void Restored(object? sender, ConnectionFailedEventArgs e)
    {
        if (Interlocked.Exchange(ref _down, 0) == 1)
            _log.LogInformation("Redis at {Endpoint} is back: the room directory and sign-outs reach the other instances again", e.EndPoint);
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _beating;
        _redis.ConnectionRestored -= Restored;
        _redis.ConnectionFailed -= Failed;
        try
        {
            // The others may claim this instance's rooms at once, not after the time-out.
            await _db.SortedSetRemoveAsync(_keys.LiveInstances, _nodeText);
            if (_queue is not null) await _queue.UnsubscribeAsync();
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException)
        {
        }
    }
}
