using System.Globalization;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using StackExchange.Redis;
using Zorlan.Server.Live;

namespace Zorlan.Server.Redis;

/// <summary>
/// The live relay of several instances over Redis pub/sub. A message from a client here goes to this instance's
/// clients at once and to the others through the channel, so that the live channel goes on within each instance
/// while Redis is away. Every instance keeps the latest message of each peer it has heard of, so that a newcomer's
/// snapshot costs no call to Redis; each also keeps its own peers' latest in a hash in Redis, which an instance
/// reads when it starts or when Redis comes back. Instances say they are alive every <see cref="Heartbeat"/>; the
/// peers of one not heard from for <see cref="NodeTimeout"/> (one that was killed) are forgotten.
/// </summary>
public sealed class RedisRelay : ILiveRelay
{
    public static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan NodeTimeout = TimeSpan.FromSeconds(10);

    private const byte KindMessage = (byte)'M', KindLeft = (byte)'L', KindAlive = (byte)'H', KindBye = (byte)'B', KindSignedOut = (byte)'S';
    private const int HeaderBytes = 17;

    // KEYS: this instance's hash. ARGV: peer, text, frame, channel.
    private const string PublishScript = """
        redis.call('HSET', KEYS[1], ARGV[1], ARGV[2])
        redis.call('PUBLISH', ARGV[4], ARGV[3])
        """;

    // ARGV: frame, channel.
    private const string PublishOnlyScript = "redis.call('PUBLISH', ARGV[2], ARGV[1])";

    // KEYS: this instance's hash. ARGV: peer, frame, channel.
    private const string LeftScript = """
        redis.call('HDEL', KEYS[1], ARGV[1])
        redis.call('PUBLISH', ARGV[3], ARGV[2])
        """;

    // KEYS: the instances, this instance's hash. ARGV: this instance, now, oldest time still alive, life in ms, frame, channel.
    private const string AliveScript = """
        redis.call('ZADD', KEYS[1], ARGV[2], ARGV[1])
        redis.call('ZREMRANGEBYSCORE', KEYS[1], '-inf', '(' .. ARGV[3])
        redis.call('PEXPIRE', KEYS[2], ARGV[4])
        redis.call('PUBLISH', ARGV[6], ARGV[5])
        """;

    // KEYS: the instances. ARGV: oldest time still alive, the hashes' prefix. Returns each instance with its hash's fields and values.
    private const string SnapshotScript = """
        local out = {}
        for _, node in ipairs(redis.call('ZRANGEBYSCORE', KEYS[1], ARGV[1], '+inf')) do
          out[#out + 1] = node
          out[#out + 1] = redis.call('HGETALL', ARGV[2] .. node)
        end
        return out
        """;

    private readonly IConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly RedisKeys _keys;
    private readonly ILogger _log;
    private readonly TimeProvider _time;
    private readonly long _node = Random.Shared.NextInt64(1, long.MaxValue);
    private readonly RedisKey _mine;
    private readonly ConcurrentDictionary<long, (long Node, PeerMessage Message)> _latest = new();
    private readonly ConcurrentDictionary<long, long> _heard = new();
    private readonly CancellationTokenSource _stop = new();
    private Action<PeerMessage> _deliver = _ => { };
    private Action<string> _signedOut = _ => { };
    private ChannelMessageQueue? _queue;
    private Task _beating = Task.CompletedTask;
    // The messages of the other instances are passed to this one's clients by several workers, each taking the
    // senders of its share, so that one sender's messages keep their order and many senders go in parallel.
    private readonly System.Threading.Channels.Channel<PeerMessage>[] _workers =
        Enumerable.Range(0, Math.Max(1, Environment.ProcessorCount / 2))
            .Select(_ => System.Threading.Channels.Channel.CreateUnbounded<PeerMessage>(new() { SingleReader = true })).ToArray();
    private Task[] _working = [];
    private int _down;
    private long _lost;

    public RedisRelay(IConnectionMultiplexer redis, RedisKeys keys, TimeProvider time, ILogger<RedisRelay> log)
    {
        _time = time;
        _redis = redis;
        _db = redis.GetDatabase();
        _keys = keys;
        _log = log;
        _mine = keys.LiveLatest(_node);
    }

    /// <summary>Messages that could not go to Redis (it was away); this instance's clients had them all the same.</summary>
    public long Lost => Interlocked.Read(ref _lost);

    public void Start(Action<PeerMessage> deliver, Action<string> signedOut)
    {
        _deliver = deliver;
        _signedOut = signedOut;
        _working = _workers.Select(w => Task.Run(() => WorkAsync(w.Reader))).ToArray();
        _queue = _redis.GetSubscriber().Subscribe(_keys.LiveChannel);
        _queue.OnMessage(Heard);
        _redis.ConnectionRestored += Restored;
        _redis.ConnectionFailed += Failed;
        _ = LoadAsync();
        _beating = BeatAsync(_stop.Token);
    }

    public ValueTask PublishAsync(PeerMessage message, CancellationToken cancel = default)
    {
        _latest[message.From] = (_node, message);
        _deliver(message);
        Send(PublishScript, [_mine], [message.From, message.Text, Frame(KindMessage, message.From, message.Text.Span), _keys.LiveChannel.ToString()]);
        return ValueTask.CompletedTask;
    }

    public ValueTask<IReadOnlyList<PeerMessage>> LatestAsync(CancellationToken cancel = default)
    {
        var list = new List<PeerMessage>(_latest.Count);
        foreach (var (_, (node, message)) in _latest)
            if (node == _node || (_heard.TryGetValue(node, out long at) && _time.GetElapsedTime(at) <= NodeTimeout)) list.Add(message);
        return ValueTask.FromResult<IReadOnlyList<PeerMessage>>(list);
    }

    public ValueTask SignedOutAsync(string playerId, CancellationToken cancel = default)
    {
        _signedOut(playerId);
        Send(PublishOnlyScript, [], [Frame(KindSignedOut, 0, System.Text.Encoding.UTF8.GetBytes(playerId)), _keys.LiveChannel.ToString()]);
        return ValueTask.CompletedTask;
    }

    public ValueTask LeftAsync(long peer, CancellationToken cancel = default)
    {
        _latest.TryRemove(peer, out _);
        Send(LeftScript, [_mine], [peer, Frame(KindLeft, peer, default), _keys.LiveChannel.ToString()]);
        return ValueTask.CompletedTask;
    }

    /// <summary>Sends without waiting for the answer: a client's message never waits on Redis.</summary>
    private void Send(string script, RedisKey[] keys, RedisValue[] args)
    {
        try
        {
            _db.ScriptEvaluate(script, keys, args, CommandFlags.FireAndForget);
        }
        catch (Exception e) when (e is RedisConnectionException or RedisTimeoutException)
        {
            Interlocked.Increment(ref _lost);
        }
    }

    private byte[] Frame(byte kind, long peer, ReadOnlySpan<byte> text)
    {
        var frame = new byte[HeaderBytes + text.Length];
        frame[0] = kind;
        BinaryPrimitives.WriteInt64LittleEndian(frame.AsSpan(1), _node);
        BinaryPrimitives.WriteInt64LittleEndian(frame.AsSpan(9), peer);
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
        long peer = BinaryPrimitives.ReadInt64LittleEndian(frame.AsSpan(9));
        _heard[node] = _time.GetTimestamp();
        switch (frame[0])
        {
            case KindMessage:
                var message = new PeerMessage(peer, frame.AsMemory(HeaderBytes));
                _latest[peer] = (node, message);
                _workers[(int)((ulong)peer % (ulong)_workers.Length)].Writer.TryWrite(message);
                break;
            case KindLeft:
                _latest.TryRemove(peer, out _);
                break;
            case KindBye:
                Forget(node);
                break;
            case KindSignedOut:
                _signedOut(System.Text.Encoding.UTF8.GetString(frame.AsSpan(HeaderBytes)));
                break;
        }
    }

    private async Task WorkAsync(System.Threading.Channels.ChannelReader<PeerMessage> reader)
    {
        while (await reader.WaitToReadAsync())
            while (reader.TryRead(out var message))
                _deliver(message);
    }

    /// <summary>Forgets an instance and its peers; how many peers went with it.</summary>
    private int Forget(long node)
    {
        _heard.TryRemove(node, out _);
        int peers = 0;
        foreach (var (peer, entry) in _latest)
            if (entry.Node == node && _latest.TryRemove(peer, out _)) peers++;
        return peers;
    }

    /// <summary>Reads the latest message of every peer of the other live instances, and puts this one's own back.</summary>
    private async Task LoadAsync()
    {
        try
        {
            long now = _time.GetUtcNow().ToUnixTimeMilliseconds();
            var mine = _latest.Where(p => p.Value.Node == _node).Select(p => new HashEntry(p.Key, p.Value.Message.Text)).ToArray();
            if (mine.Length > 0) await _db.HashSetAsync(_mine, mine);
            var r = (RedisResult[])(await _db.ScriptEvaluateAsync(SnapshotScript, [_keys.LiveInstances],
                [now - (long)NodeTimeout.TotalMilliseconds, _keys.LiveLatestPrefix]))!;
            int peers = 0;
            for (int i = 0; i + 1 < r.Length; i += 2)
            {
                if (!long.TryParse((string?)r[i], System.Globalization.NumberStyles.HexNumber, null, out long node) || node == _node) continue;
                _heard[node] = _time.GetTimestamp();
                var fields = (RedisResult[])r[i + 1]!;
                for (int f = 0; f + 1 < fields.Length; f += 2)
                {
                    if (!long.TryParse((string?)fields[f], out long peer)) continue;
                    byte[]? text = (byte[]?)fields[f + 1];
                    if (text is null) continue;
                    // A message heard on the channel meanwhile is newer than the snapshot.
                    _latest.TryAdd(peer, (node, new PeerMessage(peer, text)));
                    peers++;
                }
            }
            _log.LogInformation("Live relay over Redis: {Peers} peers of other instances known", peers);
        }
        catch (Exception e)
        {
            // Started without anyone waiting for it: whatever went wrong is said here, and the channel goes on.
            _log.LogWarning("Live relay over Redis: the other instances' peers could not be read: {Reason}", e.Message);
        }
    }

    private async Task BeatAsync(CancellationToken stop)
    {
        using var timer = new PeriodicTimer(Heartbeat, _time);
        do
        {
            long now = _time.GetUtcNow().ToUnixTimeMilliseconds(), life = (long)NodeTimeout.TotalMilliseconds;
            try
            {
                await _db.ScriptEvaluateAsync(AliveScript, [_keys.LiveInstances, _mine],
                    [_node.ToString("x16", CultureInfo.InvariantCulture), now, now - life, life, Frame(KindAlive, 0, default), _keys.LiveChannel.ToString()]);
            }
            catch (Exception e) when (e is RedisException or RedisTimeoutException)
            {
            }
            // The peers of an instance that went quiet (killed, or cut off from Redis) are forgotten.
            foreach (var (node, at) in _heard)
                if (_time.GetElapsedTime(at) > NodeTimeout)
                    _log.LogInformation("Live relay over Redis: instance {Node:x16} not heard for {Seconds} s: its {Peers} peers are forgotten",
                        node, NodeTimeout.TotalSeconds, Forget(node));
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
            _log.LogWarning("Redis at {Endpoint} is away ({Failure}): the live channel goes on within this instance", e.EndPoint, e.FailureType);
    }

    private void Restored(object? sender, ConnectionFailedEventArgs e)
    {
        if (Interlocked.Exchange(ref _down, 0) == 1)
        {
            _log.LogInformation("Redis at {Endpoint} is back: the live channel reaches the other instances again", e.EndPoint);
            _ = LoadAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _beating;
        foreach (var w in _workers) w.Writer.TryComplete();
        await Task.WhenAll(_working);
        _redis.ConnectionRestored -= Restored;
        _redis.ConnectionFailed -= Failed;
        try
        {
            // The others forget this instance's peers now, not after the time-out.
            await _db.PublishAsync(_keys.LiveChannel, Frame(KindBye, 0, default));
            await _db.KeyDeleteAsync(_mine);
            await _db.SortedSetRemoveAsync(_keys.LiveInstances, _node.ToString("x16", CultureInfo.InvariantCulture));
            if (_queue is not null) await _queue.UnsubscribeAsync();
        }
        catch (Exception e) when (e is RedisException or RedisTimeoutException)
        {
        }
    }
}
