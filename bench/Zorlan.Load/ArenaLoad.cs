/*
 * Loads a room server, local or given, with simulated players over HTTP and WebSocket, and prints
 * how it held up against fixed goals. RunAsync drives it in order: start or find the server, join
 * the bots, warm up, open the window, poll the server's health, abort the sockets, then add up.
 * Each Bot runs its own receive loop and answers snapshots with inputs, so the server's pace sets
 * the bots' pace. The static flag Bot.Measuring is the shared switch: the loops add to their
 * counters only while it is set, and RunAsync reads those counters after the loops have ended.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Zorlan.Wire;

namespace Zorlan.Load;

/// <summary>
/// Full rooms of bots on the real wire: nine players a room, each on its own live connection, beginning a snake,
/// steering it each step in answer to the step's snapshot (a heading that wanders, as a player's does) and beginning
/// another when it ends. Measured over a window after every room is full and warm: how many rooms kept the game's
/// step rate, the room step's p99 on the server, its CPU per room, the bytes a second each player gets and sends,
/// and how many steps pass from an input to the first snapshot that has taken it.
/// </summary>
public static class ArenaLoad
{
    public const int GoalRooms = 300;
    public const double GoalStepP99 = 2, GoalDownKBs = 10, GoalUpKBs = 1, GoalInputSteps = 2;

    /// <summary>A room keeps the step rate when it ran at least this share of the steps the window holds.</summary>
    public const double FullRate = 0.98;

    /// <summary>
    /// Taken from the game's own arena, so the number of steps a room is expected to run follows
    /// the game's step length when that changes.
    /// </summary>
    private static readonly double StepSeconds = Game.Rooms.SharedArena.StepSeconds;

    /// <summary>
    /// Returns 0 when the goals are met and 3 when one is missed. Without a server in the options
    /// it starts one as a child process, and only then can processor time and resident memory be
    /// reported.
    /// </summary>
    public static async Task<int> RunAsync(Options o)
    {
        int rooms = o.Rooms, players = rooms * Seats;
        Child? child = null;
        var folder = Directory.CreateTempSubdirectory("zorlan-arena-").FullName;
        try
        {
            Uri server;
            if (o.Server is { } given) server = given;
            else
            {
                var env = Bench.Unlimited($"zorlan-arena-{Guid.NewGuid():N}:");
                // The limits leave room above what the run itself needs: 300 rooms ask for a
                // maximum of 316, and the connections get 64 more than there are players.
                env["ZORLAN_SERVER_Zorlan__Rooms__MaxRooms"] = (rooms + 16).ToString(System.Globalization.CultureInfo.InvariantCulture);
                env["ZORLAN_SERVER_Zorlan__Live__MaxConnections"] = (players + 64).ToString(System.Globalization.CultureInfo.InvariantCulture);
                child = await Child.ServerAsync(Path.Combine(folder, "server"), null, env);
                server = child.Address;
            }
            Console.WriteLine(Bench.Invariant($"arena load: {rooms} rooms of {Seats} bots ({players} players) on {server}, {o.Seconds:0.#} s measured; machine {Environment.ProcessorCount} cores, load {Bench.Load()}"));

            var bots = new Bot[players];
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(60) };
            var joining = Stopwatch.StartNew();
            // At most 64 joins are under way at a time; the other tasks wait here for a slot,
            // which the finally block hands on even after a failed join.
            using (var gate = new SemaphoreSlim(64))
            {
                await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
                {
                    await gate.WaitAsync();
                    try
                    {
                        // Integer division fills the rooms in order: with nine seats, bots 0 to 8
                        // ask for load-0 and 9 to 17 for load-1. Each task writes only its own
                        // element, so the array needs no lock.
                        bots[i] = await Bot.JoinAsync(http, server, i, $"load-{i / Seats}");
                    }
                    catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException or OperationCanceledException or JsonException)
                    {
                        // A refused bot still takes its place in the array, without a socket. The
                        // later steps tell joined from refused by that null socket, and one
                        // refusal doesn't end the run.
                        bots[i] = Bot.Failed(i, e.Message);
                    }
                    finally
                    {
                        gate.Release();
                    }
                }));
            }
            int joined = bots.Count(b => b.Socket is not null);
            Console.WriteLine(Bench.Invariant($"  joined: {joined} of {players} in {joining.Elapsed.TotalSeconds:F1} s") +
                (joined < players ? $"; the first refusal: {bots.First(b => b.Socket is null).Why}" : ""));
            // ToArray runs the lazy query now; without it the bots would first start when the
            // tasks are awaited at the end.
            var running = bots.Where(b => b.Socket is not null).Select(b => Task.Run(b.RunAsync)).ToArray();

            // Warm: every bot playing, the server's code compiled, a whole window of step times behind us.
            await Task.Delay(TimeSpan.FromSeconds(Math.Max(5, Zorlan.Rooms.RoomHost.WindowSeconds + 1)));
            var cpu0 = child?.Cpu();
            var started = Stopwatch.GetTimestamp();
            Bot.Measuring = true;
            var windows = new List<double>();
            var until = started + (long)(o.Seconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < until)
            {
                // Sleeps one server window, or what is left of the time if that is shorter, so
                // that readings don't cover the same window over and over. With 5 s windows and 12
                // s to measure, the sleeps are about 5, 5 and 2 s.
                await Task.Delay(TimeSpan.FromSeconds(Math.Min(Zorlan.Rooms.RoomHost.WindowSeconds, Math.Max(0.1, (until - Stopwatch.GetTimestamp()) / (double)Stopwatch.Frequency))));
                // A failed request or a window without steps adds no reading; it doesn't count as
                // a p99 of zero.
                if (await HealthAsync(http, server) is { } stats && stats.WindowSteps > 0) windows.Add(stats.WindowStepP99Ms);
            }
            Bot.Measuring = false;
            // The time that really passed, which runs past the requested seconds by the last
            // health request; the rates and the expected steps are worked out from it.
            double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            var cpu1 = child?.Cpu();
            var end = await HealthAsync(http, server);
            // Aborting breaks each bot's pending receive, whose exception its loop swallows, so
            // the wait below can end. The counters are read only after that wait, when no loop
            // writes to them any more.
            foreach (var b in bots) b.Socket?.Abort();
            await Task.WhenAll(running);

            // A room kept the rate when the snapshots of its seats went through as many steps as the window holds.
            double expected = seconds / StepSeconds;
            // The best seat speaks for its room, so one bot that lost its connection doesn't make
            // the room look slow.
            var roomSteps = bots.Where(b => b.Socket is not null).GroupBy(b => b.Index / Seats).Select(g => g.Max(b => b.StepsSeen)).ToArray();
            // With steps of 0.05 s, a window of 30 s holds 600 steps and a room needs 588.
            int full = roomSteps.Count(s => s >= FullRate * expected);
            int fullRooms = bots.Where(b => b.Socket is not null).GroupBy(b => b.Index / Seats).Count(g => g.Count() == Seats);
            var measured = bots.Where(b => b.Socket is not null).ToArray();
            // The mean over the joined players only, in units of 1024 bytes a second; refused bots
            // don't dilute it.
            double down = measured.Sum(b => b.BytesDown) / (double)measured.Length / seconds / 1024;
            double up = measured.Sum(b => b.BytesUp) / (double)measured.Length / seconds / 1024;
            double downPayload = measured.Sum(b => b.PayloadDown) / (double)measured.Length / seconds / 1024;
            double upPayload = measured.Sum(b => b.PayloadUp) / (double)measured.Length / seconds / 1024;
            var delays = new long[Bot.MaxDelay + 1];
            foreach (var b in measured)
                for (int i = 0; i < delays.Length; i++) delays[i] += b.Delays[i];
            int p99Steps = Quantile(delays, 0.99), p50Steps = Quantile(delays, 0.50);
            // The worst window, not the mean. Without a reading it is NaN, which fails the
            // comparison with the goal, so the run can't pass unmeasured.
            double stepP99 = windows.Count > 0 ? windows.Max() : double.NaN;
            // Milliseconds of processor time a second for each room: 60 s used in a 30 s window by
            // 300 rooms is 60 / 30 / 300 * 1000, about 6.7 ms.
            double? cpuPerRoom = cpu0 is { } c0 && cpu1 is { } c1 ? (c1 - c0).TotalSeconds / seconds / rooms * 1000 : null;
            long ends = measured.Sum(b => b.Plays);

            Console.WriteLine(Bench.Invariant($"  rooms: {fullRooms} full ({Seats} players each) of {rooms}; {full} kept the step rate (at least {FullRate:P0} of {expected:F0} steps in {seconds:F1} s); late steps on the server {end?.LateSteps ?? -1}"));
            Console.WriteLine(Bench.Invariant($"  room step: p99 {stepP99:F2} ms (the worst of {windows.Count} windows of {Zorlan.Rooms.RoomHost.WindowSeconds:0} s; each: {string.Join(", ", windows.Select(w => w.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))}), p50 since start {end?.StepP50Ms ?? double.NaN:F2} ms"));
            // 10 ms a second is 1 % of a core, hence the division by ten. A value here means both
            // processor readings came from the child, which is why the null-forgiving marks hold.
            Console.WriteLine(cpuPerRoom is { } cpr
                ? Bench.Invariant($"  server CPU: {cpr:F1} ms a second per room ({cpr / 10:F2} % of a core), {(cpu1!.Value - cpu0!.Value).TotalSeconds / seconds:F1} cores in all (stepping, snapshots and the connections); resident {child!.Resident() / 1048576.0:F0} MB")
                : "  server CPU: not measured (a server given by --server runs outside the bench)");
            Console.WriteLine(Bench.Invariant($"  per player: down {down:F2} KB/s ({downPayload:F2} KB/s of snapshots without the WebSocket frames), up {up:F2} KB/s ({upPayload:F2} KB/s of inputs); {ends} snakes begun in the window"));
            Console.WriteLine(Bench.Invariant($"  input to snapshot: p50 {p50Steps} steps, p99 {p99Steps} steps (the snapshot that first took an input, counted from the snapshot it answered)"));
            Console.WriteLine(Bench.Invariant($"arena: {full} rooms, step p99 {stepP99:F2} ms, down {down:F2} KB/s, up {up:F2} KB/s, input to snapshot p99 {p99Steps} steps"));

            // A smaller run is held to its own size: with 50 rooms asked for, all 50 must keep the
            // rate.
            bool met = full >= Math.Min(GoalRooms, rooms) && stepP99 <= GoalStepP99 && down <= GoalDownKBs && up <= GoalUpKBs && p99Steps <= GoalInputSteps;
            if (rooms < GoalRooms) Console.WriteLine($"  (fewer rooms than the goal's {GoalRooms} were asked for)");
            Console.WriteLine(met ? "goals met" : Bench.Invariant($"a goal was missed (≥ {GoalRooms} rooms at the step rate, step p99 ≤ {GoalStepP99} ms, ≤ {GoalDownKBs} KB/s down and ≤ {GoalUpKBs} KB/s up a player, input to snapshot p99 ≤ {GoalInputSteps} steps)"));
            if (child is not null) await child.StopAsync();
            return met ? 0 : 3;
        }
        finally
        {
            // The server goes before the folder, since its own directory lies inside it.
            child?.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    private const int Seats = Game.Rooms.SharedArena.Seats;

    /// <summary>
    /// The smallest index at which the running count reaches the share q, or -1 for an empty
    /// histogram. Counts of 0, 90 and 10 with q 0.99 want the 99th of 100 entries; the running
    /// count goes 0, 90, 100, so the answer is 2.
    /// </summary>
    private static int Quantile(long[] counts, double q)
    {
        long n = counts.Sum(), want = (long)Math.Ceiling(n * q), seen = 0;
        if (n == 0) return -1;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= want) return i;
        }
        return counts.Length - 1;
    }

    /// <summary>
    /// The room figures from the server's health answer, or null when the request fails, times out
    /// or has no such part, so a missed poll costs one reading and not the run.
    /// </summary>
    private static async Task<Zorlan.Rooms.RoomStats?> HealthAsync(HttpClient http, Uri server)
    {
        try
        {
            var health = await http.GetFromJsonAsync<JsonElement>(new Uri(server, "health"));
            return health.GetProperty("rooms").Deserialize<Zorlan.Rooms.RoomStats>(new JsonSerializerOptions(JsonSerializerDefaults.Web));
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException or KeyNotFoundException)
        {
            return null;
        }
    }

    /// <summary>One player: its connection, and what it counted while the window was open.</summary>
    private sealed class Bot
    {
        /// <summary>
        /// Both the size of the ring of answered steps and the last slot of the histogram, which
        /// gathers every longer delay.
        /// </summary>
        public const int MaxDelay = 64;
        /// <summary>
        /// Volatile because RunAsync flips it while the bots' loops read it on other threads.
        /// </summary>
        public static volatile bool Measuring;

        public int Index;
        public ClientWebSocket? Socket;
        public string Why = "";
        public long BytesDown, BytesUp, PayloadDown, PayloadUp, Plays;
        public readonly long[] Delays = new long[MaxDelay + 1];

        // The step of the snapshot each input answered, by its sequence number.
        private readonly uint[] _answered = new uint[MaxDelay];
        /// <summary>
        /// The last input sent, and the last one already accounted for. Numbering starts at 1, so 0
        /// stands for none.
        /// </summary>
        private uint _seq, _resolved;
        private uint _firstStep = uint.MaxValue, _lastStep;
        private float _angle;
        private int _playWait;
        private Random _random = null!;

        /// <summary>
        /// A difference of step numbers, not a count of snapshots, so a snapshot that never arrived
        /// in between doesn't lower it: from 1000 to 1600 is 600.
        /// </summary>
        public long StepsSeen => _firstStep == uint.MaxValue ? 0 : _lastStep - _firstStep;

        public static Bot Failed(int index, string why) => new() { Index = index, Why = why };

        /// <summary>
        /// Registers a player over HTTP, then uses the token to ask for a seat in the named room.
        /// Any refusal is thrown, and the caller keeps its message as the reason.
        /// </summary>
        public static async Task<Bot> JoinAsync(HttpClient http, Uri server, int index, string room)
        {
            using var r = await http.PostAsJsonAsync(new Uri(server, "v1/players"), new { name = $"bot{index}" });
            r.EnsureSuccessStatusCode();
            string token = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
            var ws = new ClientWebSocket();
            // Turns off the client's keep-alive frames, which the byte counters would not see.
            ws.Options.KeepAliveInterval = TimeSpan.Zero;
            // One limit of 30 s over connecting, the hello and the welcome together.
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await ws.ConnectAsync(new UriBuilder(new Uri(server, "v1/live")) { Scheme = "ws" }.Uri, limit.Token);
            await ws.SendAsync(JsonSerializer.SerializeToUtf8Bytes(new LiveHello(token, room), WireJson.Default.LiveHello), WebSocketMessageType.Text, true, limit.Token);
            var buffer = new byte[4096];
            var welcome = await ws.ReceiveAsync(buffer.AsMemory(), limit.Token);
            if (welcome.MessageType == WebSocketMessageType.Close) throw new WebSocketException($"closed at hello: {ws.CloseStatusDescription}");
            string text = Encoding.UTF8.GetString(buffer, 0, welcome.Count);
            if (!text.Contains("\"room\"", StringComparison.Ordinal)) throw new WebSocketException($"no seat in the welcome: {text}");
            // Seeded by index, so a bot draws the same sequence of turns in every run.
            return new Bot { Index = index, Socket = ws, _random = new Random(index) };
        }

        public async Task RunAsync()
        {
            var ws = Socket!;
            var buffer = new byte[1 << 16];
            // One buffer serves every input, which works because each send is awaited before the
            // next write.
            var input = new byte[RoomInput.Bytes];
            try
            {
                await SendAsync(ws, RoomWire.PlayMessage(Index % 16));
                while (ws.State == WebSocketState.Open)
                {
                    int n = 0;
                    ValueWebSocketReceiveResult r;
                    do
                    {
                        // A message may come in several pieces; each is placed behind the last
                        // until the end is flagged.
                        r = await ws.ReceiveAsync(buffer.AsMemory(n), CancellationToken.None);
                        n += r.Count;
                    } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                    if (r.MessageType == WebSocketMessageType.Close) break;
                    // Read once, so that a message is counted wholly or not at all when the window
                    // opens or closes midway.
                    bool measuring = Measuring;
                    if (measuring)
                    {
                        PayloadDown += n;
                        BytesDown += n + FrameHeader(n, masked: false);
                    }
                    // Other messages count as traffic but get no answer. Fifteen bytes are needed
                    // because the last field read below is byte 14.
                    if (r.MessageType != WebSocketMessageType.Binary || RoomWire.KindOf(buffer.AsSpan(0, n)) != RoomWire.Snapshot || n < 15) continue;
                    uint step = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(2));
                    uint taken = BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(10));
                    bool playing = buffer[14] != 255;
                    // With input 6 accounted for, a snapshot of step 102 that has taken input 8
                    // settles 7 and 8: sent in answer to steps 100 and 101, they count as delays
                    // of 2 and 1. Inputs 64 or more behind the newest are left out, as their ring
                    // slots have been reused.
                    if (measuring)
                    {
                        if (_firstStep == uint.MaxValue) _firstStep = step;
                        _lastStep = step;
                        // Every input taken by this snapshot that the last did not show: from the snapshot it answered to this one.
                        for (uint s = _resolved + 1; s <= taken && s <= _seq; s++)
                            if (s + MaxDelay > _seq) Delays[Math.Min(MaxDelay, (int)(step - _answered[s % MaxDelay]))]++;
                    }
                    // Never moves back, and never past what this bot has sent.
                    if (taken > _resolved) _resolved = Math.Min(taken, _seq);
                    if (!playing)
                    {
                        // Ended: begins again after a short look at how, as a player does.
                        if (--_playWait > 0) continue;
                        // Twenty more snapshots without a snake must pass before it asks again,
                        // which gives the server time to act on the request.
                        _playWait = 20;
                        if (measuring) Plays++;
                        await SendAsync(ws, RoomWire.PlayMessage(Index % 16));
                        continue;
                    }
                    // Set again at each snapshot while playing, so after the snake ends the new
                    // one is asked for at the tenth snapshot without it.
                    _playWait = 10;
                    // Turns by at most 0.15 radians either way a step, and the turns add up to a
                    // wandering path.
                    _angle += (float)(_random.NextDouble() - 0.5) * 0.3f;
                    var heading = new Vector2(MathF.Cos(_angle), MathF.Sin(_angle));
                    _seq++;
                    // Input 70 lands in slot 6 and replaces input 6.
                    _answered[_seq % MaxDelay] = step;
                    new RoomInput(_seq, step, heading, 1f).Write(input);
                    await SendAsync(ws, input);
                    // Outside the window an input counts as settled once sent, so those from the
                    // warm-up don't enter the delays when measuring begins.
                    if (!Measuring) _resolved = _seq;
                }
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
            {
            }

            async Task SendAsync(ClientWebSocket socket, byte[] message)
            {
                if (Measuring)
                {
                    PayloadUp += message.Length;
                    BytesUp += message.Length + FrameHeader(message.Length, masked: true);
                }
                await socket.SendAsync(message, WebSocketMessageType.Binary, true, CancellationToken.None);
            }
        }

        /// <summary>The bytes a WebSocket frame adds to its payload: two, the length's extension, and a client's mask.</summary>
        private static int FrameHeader(int payload, bool masked) => 2 + (payload < 126 ? 0 : payload < 65536 ? 2 : 8) + (masked ? 4 : 0);
    }
}
