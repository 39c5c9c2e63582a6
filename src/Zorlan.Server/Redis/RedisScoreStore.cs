using System.Globalization;
using StackExchange.Redis;
using Zorlan.Scores;

namespace Zorlan.Server.Redis;

/// <summary>
/// The score store in Redis, shared by every server instance that names it. Players are hashes; each board, scope
/// and period is a sorted set whose order is the board's (best value first, then the earlier time, then the id),
/// with a hash beside it of each player's value, time and offset; day and week sets expire once their period is
/// over. Idempotency keys live for <see cref="RedisSettings.ReportKeyDays"/>. Every change is one Lua script,
/// which Redis runs alone, so reports from many instances at once lose nothing.
/// </summary>
public sealed class RedisScoreStore : IScoreStore
{
    /// <summary>How long a day's or a week's board is kept after its period ends (or after a late write to it).</summary>
    public static readonly TimeSpan KeptAfterPeriod = TimeSpan.FromDays(2);

    private const string Day = "day", Week = "week", All = "all";

    // Raises one board of a player where the value is higher, or equal and earlier. The member of the sorted set
    // is the time, 15 digits, then ':' and the id, and its score the value negated, so that the set's own
    // ascending order is the board's.
    private const string RaiseFunction = """
        local function raise(z, m, id, value, at, offset, expireAt)
          local old = redis.call('HGET', m, id)
          if old then
            local ov, oa, _, om = string.match(old, '^(%d+)|(%d+)|(-?%d+)|(.*)$')
            ov = tonumber(ov); oa = tonumber(oa)
            if not (value > ov or (value == ov and at < oa)) then return 0 end
            redis.call('ZREM', z, om)
          end
          local member = string.format('%015.0f', at) .. ':' .. id
          redis.call('ZADD', z, -value, member)
          redis.call('HSET', m, id, string.format('%.0f|%.0f|%s|%s', value, at, offset, member))
          if expireAt then
            redis.call('PEXPIREAT', z, expireAt)
            redis.call('PEXPIREAT', m, expireAt)
          end
          return 1
        end
        """;

    // KEYS: player, report key, best day/week/all, meta day/week/all.
    // ARGV: id, value, at, offset, day expiry, week expiry, key time to live in ms (0: no key), the report ("value|board").
    // A key remembers its report, so that the same key on another report is told apart (-3) from the same sent again
    // (-1); a key written before keys remembered (the player's id, without '|') counts as the same report.
    // KEYS 9 to 12: the record ids of day/week/all, and the record's own key. ARGV 9, 10: the record's id and bytes
    // (empty: a score not played through). A record lives as long as the longest-lived row it raised.
    private const string ReportScript = RaiseFunction + """

        local function mark(raised, r, id, replay, expireAt)
          if raised == 0 then return end
          if replay == '' then redis.call('HDEL', r, id) else redis.call('HSET', r, id, replay) end
          if expireAt then redis.call('PEXPIREAT', r, expireAt) end
        end
        if redis.call('EXISTS', KEYS[1]) == 0 then return -2 end
        if ARGV[7] ~= '0' then
          if not redis.call('SET', KEYS[2], ARGV[8], 'NX', 'PX', ARGV[7]) then
            local old = redis.call('GET', KEYS[2])
            if old and string.find(old, '|', 1, true) and old ~= ARGV[8] then return -3 end
            return -1
          end
        end
        local value = tonumber(ARGV[2]); local at = tonumber(ARGV[3])
        local d = raise(KEYS[3], KEYS[6], ARGV[1], value, at, ARGV[4], ARGV[5])
        local w = raise(KEYS[4], KEYS[7], ARGV[1], value, at, ARGV[4], ARGV[6])
        local a = raise(KEYS[5], KEYS[8], ARGV[1], value, at, ARGV[4], nil)
        mark(d, KEYS[9], ARGV[1], ARGV[9], ARGV[5])
        mark(w, KEYS[10], ARGV[1], ARGV[9], ARGV[6])
        mark(a, KEYS[11], ARGV[1], ARGV[9], nil)
        if ARGV[9] ~= '' and d + w + a > 0 then
          redis.call('SET', KEYS[12], ARGV[10])
          if a == 0 then redis.call('PEXPIREAT', KEYS[12], math.max(tonumber(ARGV[5]), w > 0 and tonumber(ARGV[6]) or 0)) end
        end
        return d + w + a
        """;

    // KEYS: the ticket, the player's tickets. ARGV: player, state, issued, expires, keep, kept after expiry (ms).
    private const string IssueTicketScript = """
        redis.call('HSET', KEYS[1], 'p', ARGV[1], 's', ARGV[2], 'i', ARGV[3], 'e', ARGV[4])
        redis.call('PEXPIREAT', KEYS[1], tonumber(ARGV[4]) + tonumber(ARGV[6]))
        redis.call('ZADD', KEYS[2], tonumber(ARGV[3]), KEYS[1])
        redis.call('PEXPIREAT', KEYS[2], tonumber(ARGV[4]) + tonumber(ARGV[6]))
        local old = redis.call('ZREVRANGE', KEYS[2], tonumber(ARGV[5]), -1)
        for i = 1, #old do
          if redis.call('HEXISTS', old[i], 'c') == 0 then redis.call('DEL', old[i]) end
          redis.call('ZREM', KEYS[2], old[i])
        end
        return 1
        """;

    // KEYS: the ticket. ARGV: player, claim, now. Returns the status and the ticket's fields.
    private const string ClaimTicketScript = """
        local f = redis.call('HMGET', KEYS[1], 'p', 's', 'i', 'e', 'c')
        if not f[1] or f[1] ~= ARGV[1] then return {'unknown'} end
        if f[5] then
          if f[5] == ARGV[2] then return {'claimed', f[2], f[3], f[4]} end
          return {'used', f[2], f[3], f[4]}
        end
        if tonumber(ARGV[3]) > tonumber(f[4]) then return {'expired', f[2], f[3], f[4]} end
        redis.call('HSET', KEYS[1], 'c', ARGV[2])
        return {'claimed', f[2], f[3], f[4]}
        """;

    // KEYS: best, meta, record ids. ARGV: first index, last index, player prefix. Returns id, meta, name, record id for each row.
    private const string BoardScript = """
        local rows = redis.call('ZRANGE', KEYS[1], ARGV[1], ARGV[2])
        local out = {}
        for i = 1, #rows do
          local id = string.sub(rows[i], 17)
          out[#out + 1] = id
          out[#out + 1] = redis.call('HGET', KEYS[2], id) or ''
          out[#out + 1] = redis.call('HGET', ARGV[3] .. id, 'name') or ''
          out[#out + 1] = redis.call('HGET', KEYS[3], id) or ''
        end
        return out
        """;

    // KEYS: the name's set, the sequence. ARGV: name, the name's local id, player prefix, now.
    private const string PlayerByNameScript = """
        local first = redis.call('ZRANGE', KEYS[1], 0, 0)
        if first[1] then return first[1] end
        local n = 1
        while true do
          local id = ARGV[2]
          if n > 1 then id = id .. '-' .. n end
          if redis.call('EXISTS', ARGV[3] .. id) == 0 then
            local seq = redis.call('INCR', KEYS[2])
            redis.call('HSET', ARGV[3] .. id, 'name', ARGV[1], 'seq', seq, 'created', ARGV[4])
            redis.call('ZADD', KEYS[1], seq, id)
            return id
          end
          n = n + 1
        end
        """;

    // KEYS: player, token, the name's set, the sequence, the name's key. ARGV: name, token hash, now, id, whether names
    // are unique ('1'). Returns -1 when another player holds the name's key.
    private const string AddPlayerScript = """
        local held = ''
        if ARGV[5] == '1' then
          if not redis.call('SET', KEYS[5], ARGV[4], 'NX') then return -1 end
          held = KEYS[5]
        end
        local seq = redis.call('INCR', KEYS[4])
        redis.call('HSET', KEYS[1], 'name', ARGV[1], 'seq', seq, 'created', ARGV[3], 'token', ARGV[2], 'namekey', held)
        redis.call('SET', KEYS[2], ARGV[4])
        redis.call('ZADD', KEYS[3], seq, ARGV[4])
        return seq
        """;

    // KEYS: token. ARGV: player prefix. Returns id and name, or nothing.
    private const string ByTokenScript = """
        local id = redis.call('GET', KEYS[1])
        if not id then return {} end
        local name = redis.call('HGET', ARGV[1] .. id, 'name')
        if not name then return {} end
        return { id, name }
        """;

    // KEYS: player, the new name's key. ARGV: id, new name, name prefix, whether names are unique ('1'). Returns -1 when
    // another player holds the new name's key; the player's old key is given up.
    private const string RenameScript = """
        local old = redis.call('HMGET', KEYS[1], 'name', 'seq', 'namekey')
        if not old[1] then return 0 end
        if ARGV[4] == '1' then
          local holder = redis.call('GET', KEYS[2])
          if holder and holder ~= ARGV[1] then return -1 end
          if old[3] and old[3] ~= '' and old[3] ~= KEYS[2] and redis.call('GET', old[3]) == ARGV[1] then
            redis.call('DEL', old[3])
          end
          redis.call('SET', KEYS[2], ARGV[1])
          redis.call('HSET', KEYS[1], 'namekey', KEYS[2])
        end
        redis.call('ZREM', ARGV[3] .. old[1], ARGV[1])
        redis.call('ZADD', ARGV[3] .. ARGV[2], old[2], ARGV[1])
        redis.call('HSET', KEYS[1], 'name', ARGV[2])
        return 1
        """;

    // KEYS: player, the new token (or any key without one). ARGV: the new token's hash (empty: none), the tokens' and the
    // players' prefixes.
    private const string SetTokenScript = """
        if redis.call('EXISTS', KEYS[1]) == 0 then return 0 end
        local old = redis.call('HGET', KEYS[1], 'token')
        if old and old ~= '' then redis.call('DEL', ARGV[2] .. old) end
        if ARGV[1] ~= '' then
          redis.call('SET', KEYS[2], string.sub(KEYS[1], #ARGV[3] + 1))
          redis.call('HSET', KEYS[1], 'token', ARGV[1])
        else
          redis.call('HDEL', KEYS[1], 'token')
        end
        return 1
        """;

    // KEYS: player, the name's key. ARGV: id. A player of data written before names were unique claims its name's key
    // unless another holds it.
    private const string ClaimKeyScript = """
        if redis.call('SET', KEYS[2], ARGV[1], 'NX') then
          redis.call('HSET', KEYS[1], 'namekey', KEYS[2])
          return 1
        end
        return 0
        """;

    // KEYS: the import's key, the sequence. ARGV: prefix words (player, name, best, meta), now, then for each score
    // id, name, board, value, at, offset, day, week, day expiry, week expiry, the name's local id. A new name keeps
    // the id it had; one whose id another name holds here takes its local id.
    private const string ImportScript = RaiseFunction + """

        if not redis.call('SET', KEYS[1], ARGV[5], 'NX') then return 0 end
        local ids = {}
        for i = 6, #ARGV, 11 do
          local wanted, name, board = ARGV[i], ARGV[i + 1], ARGV[i + 2]
          local id = ids[name]
          if not id then
            local known = redis.call('ZRANGE', ARGV[2] .. name, 0, 0)
            id = known[1]
            if not id then
              id = wanted
              local n = 1
              while redis.call('EXISTS', ARGV[1] .. id) == 1 do
                id = ARGV[i + 10]
                if n > 1 then id = id .. '-' .. n end
                n = n + 1
              end
              local seq = redis.call('INCR', KEYS[2])
              redis.call('HSET', ARGV[1] .. id, 'name', name, 'seq', seq, 'created', ARGV[5])
              redis.call('ZADD', ARGV[2] .. name, seq, id)
            end
            ids[name] = id
          end
          local value, at, offset = tonumber(ARGV[i + 3]), tonumber(ARGV[i + 4]), ARGV[i + 5]
          local day, week = ARGV[i + 6], ARGV[i + 7]
          raise(ARGV[3] .. 'day:' .. day .. ':' .. board, ARGV[4] .. 'day:' .. day .. ':' .. board, id, value, at, offset, ARGV[i + 8])
          raise(ARGV[3] .. 'week:' .. week .. ':' .. board, ARGV[4] .. 'week:' .. week .. ':' .. board, id, value, at, offset, ARGV[i + 9])
          raise(ARGV[3] .. 'all:0:' .. board, ARGV[4] .. 'all:0:' .. board, id, value, at, offset, nil)
        end
        return 1
        """;

    /// <summary>How long an idempotency key lives where the options say nothing.</summary>
    public static readonly TimeSpan DefaultReportKeyLife = TimeSpan.FromDays(7);

    private readonly IConnectionMultiplexer _redis;
    private readonly IDatabase _db;
    private readonly RedisKeys _keys;
    private readonly TimeSpan _reportKeyLife;
    private readonly TimeProvider _time;
    private readonly Func<string, string>? _nameKey;

    public RedisScoreStore(IConnectionMultiplexer redis, RedisKeys keys, ScoreStoreOptions? options = null)
    {
        options ??= new ScoreStoreOptions();
        _redis = redis;
        _db = redis.GetDatabase();
        _keys = keys;
        _reportKeyLife = options.ReportKeyLife ?? DefaultReportKeyLife;
        _time = options.Time;
        _nameKey = options.NameKey;
    }

    private long NowMs => _time.GetUtcNow().ToUnixTimeMilliseconds();

    public Task<ScorePlayer> PlayerByNameAsync(string name, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Run(async () =>
        {
            var id = (string)(await _db.ScriptEvaluateAsync(PlayerByNameScript, [_keys.Name(name), _keys.Sequence],
                [name, SqliteScoreStore.LocalPlayerId(name), _keys.PlayerPrefix, NowMs]))!;
            return new ScorePlayer(id, name);
        });
    }

    public Task<ScorePlayer> AddPlayerAsync(string name, ReadOnlyMemory<byte> tokenHash, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        string id = Guid.NewGuid().ToString("N");
        return Run(async () =>
        {
            var r = (long)await _db.ScriptEvaluateAsync(AddPlayerScript,
                [_keys.Player(id), _keys.Token(tokenHash.Span), _keys.Name(name), _keys.Sequence, _keys.NameKey(_nameKey?.Invoke(name) ?? "")],
                [name, Convert.ToHexStringLower(tokenHash.Span), NowMs, id, _nameKey is null ? "0" : "1"]);
            return r < 0 ? throw new NameTakenException(name) : new ScorePlayer(id, name);
        });
    }

    public Task<ScorePlayer?> PlayerAsync(string id, CancellationToken cancel = default) => Run(async () =>
    {
        var name = await _db.HashGetAsync(_keys.Player(id), "name");
        return name.IsNull ? null : new ScorePlayer(id, name.ToString());
    });

    public Task<ScorePlayer?> PlayerByTokenAsync(ReadOnlyMemory<byte> tokenHash, CancellationToken cancel = default)
    {
        var key = _keys.Token(tokenHash.Span);
        return Run(async () =>
        {
            var found = (RedisResult[])(await _db.ScriptEvaluateAsync(ByTokenScript, [key], [_keys.PlayerPrefix]))!;
            return found.Length == 2 ? new ScorePlayer((string)found[0]!, (string)found[1]!) : null;
        });
    }

    public Task<bool> RenamePlayerAsync(string id, string name, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Run(async () => (int)await _db.ScriptEvaluateAsync(RenameScript, [_keys.Player(id), _keys.NameKey(_nameKey?.Invoke(name) ?? "")],
            [id, name, _keys.NamePrefix, _nameKey is null ? "0" : "1"]) switch
        {
            < 0 => throw new NameTakenException(name),
            var n => n == 1,
        });
    }

    public Task<bool> SetTokenAsync(string id, ReadOnlyMemory<byte>? tokenHash, CancellationToken cancel = default) => Run(async () =>
        (int)await _db.ScriptEvaluateAsync(SetTokenScript,
            [_keys.Player(id), tokenHash is { } h ? _keys.Token(h.Span) : _keys.Player(id)],
            [tokenHash is { } t ? Convert.ToHexStringLower(t.Span) : "", _keys.TokenPrefix, _keys.PlayerPrefix]) == 1);

    public Task ProbeWriteAsync(CancellationToken cancel = default) => Run(async () =>
        await _db.StringSetAsync(_keys.Probe, NowMs, TimeSpan.FromMinutes(1)));

    /// <summary>
    /// Once for data written before names were unique: each player signed in by token claims the key of their name,
    /// in the order they came, so that where two held one key the first keeps it. Nothing to do without unique names.
    /// </summary>
    public async Task ClaimNameKeysAsync()
    {
        if (_nameKey is null || await _db.KeyExistsAsync(_keys.NameKeysClaimed)) return;
        var players = new List<(long Seq, string Id, string Name)>();
        foreach (var server in _redis.GetServers())
        {
            if (server.IsReplica) continue;
            await foreach (var key in server.KeysAsync(pattern: _keys.PlayerPrefix + "*", pageSize: 1000))
            {
                var f = await _db.HashGetAsync(key, ["name", "seq", "token", "namekey"]);
                if (f[0].IsNull || f[2].IsNullOrEmpty || !f[3].IsNullOrEmpty) continue;
                players.Add(((long)f[1], ((string)key!)[_keys.PlayerPrefix.Length..], (string)f[0]!));
            }
        }
        foreach (var (_, id, name) in players.OrderBy(p => p.Seq))
            await _db.ScriptEvaluateAsync(ClaimKeyScript, [_keys.Player(id), _keys.NameKey(_nameKey(name))], [id]);
        await _db.StringSetAsync(_keys.NameKeysClaimed, NowMs);
    }

    public Task<IReadOnlyList<ScorePlayer>> PlayersAsync(IReadOnlyList<string> ids, CancellationToken cancel = default) => Run(async () =>
    {
        var names = await Task.WhenAll(ids.Select(id => _db.HashGetAsync(_keys.Player(id ?? ""), "name")));
        var found = new List<ScorePlayer>(ids.Count);
        for (int i = 0; i < ids.Count; i++)
            if (!names[i].IsNull) found.Add(new ScorePlayer(ids[i], names[i].ToString()));
        return (IReadOnlyList<ScorePlayer>)found;
    });

    public Task<ReportOutcome> ReportAsync(ScoreReport report, CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(report.Board)) throw new ArgumentException("a report needs a board", nameof(report));
        ArgumentOutOfRangeException.ThrowIfNegative(report.Value);
        int day = ScorePeriods.Day(report.At), week = ScorePeriods.Week(report.At);
        RedisKey[] keys =
        [
            _keys.Player(report.PlayerId),
            report.IdempotencyKey is { } k ? _keys.Report(k) : _keys.Report(""),
            _keys.Best(Day, day, report.Board), _keys.Best(Week, week, report.Board), _keys.Best(All, 0, report.Board),
            _keys.Meta(Day, day, report.Board), _keys.Meta(Week, week, report.Board), _keys.Meta(All, 0, report.Board),
            _keys.ReplayOf(Day, day, report.Board), _keys.ReplayOf(Week, week, report.Board), _keys.ReplayOf(All, 0, report.Board),
            _keys.Replay(report.Replay ?? ""),
        ];
        RedisValue[] args =
        [
            report.PlayerId, report.Value, Ms(report.At), (int)report.At.Offset.TotalMinutes,
            ExpireAt(day, week: false, report.At.Offset), ExpireAt(week, week: true, report.At.Offset),
            report.IdempotencyKey is null ? 0 : (long)_reportKeyLife.TotalMilliseconds,
            string.Create(CultureInfo.InvariantCulture, $"{report.Value}|{report.Board}"),
            report.Replay ?? "", report.Record,
        ];
        return Run(async () =>
        {
            long r = (long)await _db.ScriptEvaluateAsync(ReportScript, keys, args);
            return r switch
            {
                -2 => throw new ArgumentException("a report needs a player of this store", nameof(report)),
                -3 => ReportOutcome.KeyConflict,
                -1 => ReportOutcome.Repeated,
                0 => ReportOutcome.NotHigher,
                _ => ReportOutcome.Raised,
            };
        });
    }

    public Task<IReadOnlyList<BoardEntry>> BoardAsync(string board, BoardScope scope, DateTimeOffset now, int from, int count,
        CancellationToken cancel = default)
    {
        if (string.IsNullOrEmpty(board) || from < 1 || count < 1) return Task.FromResult<IReadOnlyList<BoardEntry>>([]);
        count = Math.Min(count, SqliteScoreStore.MaxCount);
        var (word, period) = scope switch
        {
            BoardScope.Today => (Day, ScorePeriods.Day(now)),
            BoardScope.Week => (Week, ScorePeriods.Week(now)),
            _ => (All, 0),
        };
        return Run(async () =>
        {
            var r = (RedisResult[])(await _db.ScriptEvaluateAsync(BoardScript,
                [_keys.Best(word, period, board), _keys.Meta(word, period, board), _keys.ReplayOf(word, period, board)],
                [(long)from - 1, (long)from - 1 + count - 1, _keys.PlayerPrefix]))!;
            var rows = new List<BoardEntry>(r.Length / 4);
            for (int i = 0; i + 3 < r.Length; i += 4)
            {
                var meta = ((string)r[i + 1]!).Split('|', 4);
                if (meta.Length < 3) continue;
                long value = long.Parse(meta[0], CultureInfo.InvariantCulture);
                var at = DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(meta[1], CultureInfo.InvariantCulture))
                    .ToOffset(TimeSpan.FromMinutes(int.Parse(meta[2], CultureInfo.InvariantCulture)));
                string replay = (string)r[i + 3]!;
                rows.Add(new BoardEntry(from + rows.Count, (string)r[i]!, (string)r[i + 2]!, value, at, replay.Length > 0 ? replay : null));
            }
            return (IReadOnlyList<BoardEntry>)rows;
        });
    }

    public Task<byte[]?> ReplayAsync(string id, CancellationToken cancel = default) =>
        Run(async () => (byte[]?)await _db.StringGetAsync(_keys.Replay(id)));

    /// <summary>A spent or expired ticket is kept this long past its time, to tell a late report why.</summary>
    public static readonly TimeSpan TicketKeptAfterExpiry = TimeSpan.FromDays(1);

    public Task IssueTicketAsync(GameTicket ticket, int keep, CancellationToken cancel = default) =>
        Run(() => _db.ScriptEvaluateAsync(IssueTicketScript, [_keys.Ticket(ticket.Id), _keys.Tickets(ticket.PlayerId)],
            [ticket.PlayerId, State(ticket.State0, ticket.State1), ticket.Issued.ToUnixTimeMilliseconds(), ticket.Expires.ToUnixTimeMilliseconds(),
                Math.Max(1, keep), (long)TicketKeptAfterExpiry.TotalMilliseconds]));

    public Task<TicketClaim> ClaimTicketAsync(string id, string playerId, string claim, DateTimeOffset now, CancellationToken cancel = default) =>
        Run(async () =>
        {
            var r = (RedisResult[])(await _db.ScriptEvaluateAsync(ClaimTicketScript, [_keys.Ticket(id)], [playerId, claim, now.ToUnixTimeMilliseconds()]))!;
            var status = (string)r[0]! switch
            {
                "claimed" => TicketClaimStatus.Claimed,
                "used" => TicketClaimStatus.Used,
                "expired" => TicketClaimStatus.Expired,
                _ => TicketClaimStatus.Unknown,
            };
            if (status == TicketClaimStatus.Unknown) return new TicketClaim(status);
            string state = (string)r[1]!;
            var ticket = new GameTicket(id, playerId, ulong.Parse(state.AsSpan(0, 16), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                ulong.Parse(state.AsSpan(16, 16), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                DateTimeOffset.FromUnixTimeMilliseconds((long)r[2]), DateTimeOffset.FromUnixTimeMilliseconds((long)r[3]));
            return new TicketClaim(status, ticket);
        });

    private static string State(ulong s0, ulong s1) => s0.ToString("x16", CultureInfo.InvariantCulture) + s1.ToString("x16", CultureInfo.InvariantCulture);

    public Task<bool> ImportAsync(string source, IReadOnlyList<ImportedScore> scores, CancellationToken cancel = default)
    {
        var args = new List<RedisValue> { _keys.PlayerPrefix, _keys.NamePrefix, _keys.BestPrefix, _keys.MetaPrefix, NowMs };
        foreach (var s in scores)
        {
            if (s.Value < 0 || string.IsNullOrEmpty(s.Board)) continue;
            int day = ScorePeriods.Day(s.At), week = ScorePeriods.Week(s.At);
            args.AddRange([
                string.IsNullOrEmpty(s.PlayerId) ? SqliteScoreStore.LocalPlayerId(s.PlayerName) : s.PlayerId, s.PlayerName, s.Board,
                s.Value, Ms(s.At), (int)s.At.Offset.TotalMinutes, day, week,
                ExpireAt(day, week: false, s.At.Offset), ExpireAt(week, week: true, s.At.Offset), SqliteScoreStore.LocalPlayerId(s.PlayerName)]);
        }
        return Run(async () => (int)await _db.ScriptEvaluateAsync(ImportScript, [_keys.Import(source), _keys.Sequence], [.. args]) == 1);
    }

    private static long Ms(DateTimeOffset at) => Math.Max(0, at.ToUnixTimeMilliseconds());

    /// <summary>A while after the period ends, or after now for a late write into one that is over.</summary>
    private long ExpireAt(int period, bool week, TimeSpan offset) =>
        Math.Max(ScorePeriods.End(period, week, offset).ToUnixTimeMilliseconds(), NowMs) + (long)KeptAfterPeriod.TotalMilliseconds;

    /// <summary>
    /// Runs a call, turning a Redis that does not answer, or one that refuses writes for now (it cannot persist them,
    /// is out of memory, is a replica, is loading), into <see cref="StoreUnavailableException"/>.
    /// </summary>
    private static async Task<T> Run<T>(Func<Task<T>> call)
    {
        try
        {
            return await call();
        }
        catch (Exception e) when (e is RedisConnectionException or RedisTimeoutException or ObjectDisposedException)
        {
            throw new StoreUnavailableException("the score store (Redis) does not answer", e);
        }
        catch (RedisServerException e) when (Refusal(e.Message) is { } why)
        {
            throw new StoreUnavailableException("the score store (Redis) " + why, e);
        }
    }

    private static async Task Run(Func<Task> call) => await Run(async () =>
    {
        await call();
        return 0;
    });

    private static string? Refusal(string message)
    {
        int end = message.IndexOf(' ');
        return (end < 0 ? message : message[..end]) switch
        {
            "MISCONF" => "cannot persist its writes (MISCONF: is its disk full?)",
            "OOM" => "is out of memory (OOM)",
            "READONLY" => "is a read-only replica (READONLY)",
            "LOADING" => "is still loading its data (LOADING)",
            "BUSY" => "is busy with a script (BUSY)",
            _ => null,
        };
    }

    /// <summary>The connection belongs to the server, which closes it after the relay has said goodbye.</summary>
    public void Dispose()
    {
    }
}
