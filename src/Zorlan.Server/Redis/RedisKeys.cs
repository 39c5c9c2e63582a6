using StackExchange.Redis;

namespace Zorlan.Server.Redis;

/// <summary>
/// The names of everything the server keeps in Redis, under one prefix so that several games can share a Redis.
/// Each family starts with a fixed word and ends with the one part that comes from outside (a board, a name, an
/// id, a key), after fixed parts that hold no ':' of their own: two different inputs can never name the same key,
/// whatever characters they hold.
/// </summary>
public sealed class RedisKeys(string prefix)
{
    public string Prefix { get; } = prefix;

    /// <summary>The counter that orders players by when they came.</summary>
    public RedisKey Sequence => Prefix + "seq";

    /// <summary>A hash: the player's name, order of arrival and token hash.</summary>
    public RedisKey Player(string id) => PlayerPrefix + id;

    public string PlayerPrefix => Prefix + "player:";

    /// <summary>The id of the player signed in by the token of this SHA-256.</summary>
    public RedisKey Token(ReadOnlySpan<byte> hash) => TokenPrefix + Convert.ToHexStringLower(hash);

    public string TokenPrefix => Prefix + "token:";

    /// <summary>The player who holds a name's key: names of one key are one name.</summary>
    public RedisKey NameKey(string key) => Prefix + "namekey:" + key;

    /// <summary>Set once the players of data older than unique names have claimed their names' keys.</summary>
    public RedisKey NameKeysClaimed => Prefix + "namekeys-claimed";

    /// <summary>What /health writes to see that the store takes writes.</summary>
    public RedisKey Probe => Prefix + "probe";

    /// <summary>A sorted set: the players who go by this name, in order of arrival.</summary>
    public RedisKey Name(string name) => NamePrefix + name;

    public string NamePrefix => Prefix + "name:";

    /// <summary>A report's idempotency key, kept for a time.</summary>
    public RedisKey Report(string key) => Prefix + "report:" + key;

    public RedisKey Import(string source) => Prefix + "import:" + source;

    /// <summary>A sorted set of the bests of one board in one period of a scope: the order of its rows.</summary>
    public RedisKey Best(string scope, int period, string board) => BestPrefix + scope + ":" + period + ":" + board;

    /// <summary>A hash beside <see cref="Best"/>: each player's value, time and offset there.</summary>
    public RedisKey Meta(string scope, int period, string board) => MetaPrefix + scope + ":" + period + ":" + board;

    public string BestPrefix => Prefix + "best:";

    /// <summary>Beside a board's set: each player's record id on it, where the score was played through.</summary>
    public RedisKey ReplayOf(string scope, int period, string board) => Prefix + "replayof:" + scope + ":" + period + ":" + board;

    public RedisKey Replay(string id) => Prefix + "replay:" + id;

    public RedisKey Ticket(string id) => Prefix + "ticket:" + id;

    /// <summary>A player's tickets by the time they were given, to keep only the newest.</summary>
    public RedisKey Tickets(string playerId) => Prefix + "tickets:" + playerId;

    public string MetaPrefix => Prefix + "meta:";

    /// <summary>The pub/sub channel of the live relay.</summary>
    public RedisChannel LiveChannel => RedisChannel.Literal(Prefix + "live");

    /// <summary>A sorted set of the instances of the live relay, by the time each was last heard.</summary>
    public RedisKey LiveInstances => Prefix + "live:instances";

    /// <summary>The instance that hosts a room and its address: "INSTANCE ADDRESS".</summary>
    public RedisKey Room(string name) => Prefix + "room:" + name;
}
