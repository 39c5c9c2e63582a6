using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Zorlan.Load;

/// <summary>
/// The floods a hostile internet sends, each against a server on its own defaults, from loopback addresses of their
/// own (127.0.0.2 and on: another client, as the server's limits per address see it). Throughout each, /health is
/// asked every 50 ms and a real player (from an address of its own each time) signs in and joins the live channel
/// every half second; it prints what the flood held, /health's p99, the player's slowest join and the log bytes the
/// server wrote, and exits with 3 when the server fell over, /health's p99 passed 50 ms or a join took over 1 s.
/// </summary>
public static class Attack
{
    public const double GoalHealthP99 = 50, GoalJoin = 1000;

    private static readonly TimeSpan Span = TimeSpan.FromSeconds(10);
    private static int _nextPlayer;

    /// <summary>
    /// The sockets the attacker holds at once: its own open-file limit bounds it too, and a process out of descriptors
    /// dies as the server once did; a flood larger than this keeps reopening as many as it may hold.
    /// </summary>
    private static readonly SemaphoreSlim Sockets = new(Math.Max(1000, Zorlan.Server.Net.Descriptors.ConnectionsFor(Zorlan.Server.Net.Descriptors.Limits().Soft) - 1000));

    private sealed record Figures(string What, int Held, double HealthP99, double JoinMax, int Joins, int JoinsFailed, long LogBytes, bool Up, string More,
        double Cores, long Resident);

    public static async Task<int> RunAsync(Options o)
    {
        var folder = Directory.CreateTempSubdirectory("zorlan-attack-").FullName;
        var all = new List<Figures>();
        try
        {
            foreach (int n in new[] { 20_000, 50_000 })
                all.Add(await UnderAsync(folder, $"{n:N0} idle connections", (s, stop) => IdleFloodAsync(s.Address, n, stop)));
            all.Add(await UnderAsync(folder, "4,200 live connections that never say hello", (s, stop) => HelloSquatAsync(s.Address, 4200, stop)));
            all.Add(await UnderAsync(folder, "sign-ups as fast as answered", (s, stop) => RequestFloodAsync(s.Address, stop, signUps: true)));
            all.Add(await UnderAsync(folder, "reports from one token as fast as answered", (s, stop) => RequestFloodAsync(s.Address, stop, signUps: false)));
            all.Add(await UnderAsync(folder, "bodies with a lone surrogate", (s, stop) => BadBodiesAsync(s.Address, stop)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        bool met = all.All(f => f.Up && f.HealthP99 <= GoalHealthP99 && f.JoinMax <= GoalJoin && f.JoinsFailed == 0);
        Console.WriteLine(met ? "attacks survived, goals met"
            : Bench.Invariant($"a goal was missed (the server up, /health p99 ≤ {GoalHealthP99} ms, every join ≤ {GoalJoin} ms)"));
        return met ? 0 : 3;
    }

    /// <summary>A fresh server on its defaults, the flood for ten seconds with the probes beside it, then the figures.</summary>
    private static async Task<Figures> UnderAsync(string folder, string what, Func<Child, CancellationToken, Task<string>> flood)
    {
        using var server = await Child.ServerAsync(Path.Combine(folder, Guid.NewGuid().ToString("N")), null,
            new Dictionary<string, string> { ["ZORLAN_SERVER_Logging__LogLevel__Default"] = "Information" });
        long logBefore = server.OutputBytes;
        var cpuBefore = server.Cpu();
        var started = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(Span);
        var health = new Latencies();
        var joins = new List<double>();
        int failed = 0, held = 0;
        var flooding = Task.Run(() => flood(server, stop.Token));
        var probing = Task.Run(async () =>
        {
            using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(5) };
            while (!stop.IsCancellationRequested)
            {
                var t = Stopwatch.StartNew();
                try
                {
                    using var r = await http.GetAsync("health");
                    health.Add(r.IsSuccessStatusCode ? (long)t.Elapsed.TotalMicroseconds : 5_000_000);
                    if (r.IsSuccessStatusCode)
                    {
                        int open = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("connections").GetProperty("open").GetInt32();
                        held = Math.Max(held, open);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    health.Add(5_000_000);
                }
                await Task.Delay(50);
            }
        });
        var joining = Task.Run(async () =>
        {
            await Task.Delay(1000);
            while (!stop.IsCancellationRequested)
            {
                var t = Stopwatch.StartNew();
                if (await JoinAsync(server.Address)) lock (joins) joins.Add(t.Elapsed.TotalMilliseconds);
                else Interlocked.Increment(ref failed);
                await Task.Delay(500);
            }
        });
        string more = await flooding;
        await Task.WhenAll(probing, joining);
        double cores = (server.Cpu() - cpuBefore).TotalSeconds / started.Elapsed.TotalSeconds;
        bool up = !server.Exited;
        try
        {
            using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(5) };
            (await http.GetAsync("health")).EnsureSuccessStatusCode();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            up = false;
        }
        var f = new Figures(what, held, health.Quantile(0.99), joins.Count == 0 ? double.NaN : joins.Max(), joins.Count, failed,
            server.OutputBytes - logBefore, up && !server.Exited, more, cores, server.PeakResident());
        Console.WriteLine(Bench.Invariant(
            $"{f.What}: {f.More}; server {(f.Up ? "up" : "DOWN")}, at most {f.Held:N0} connections held by it, /health p99 {f.HealthP99:F1} ms, a real player's join at most {f.JoinMax:F0} ms ({f.Joins} joins, {f.JoinsFailed} failed), log {f.LogBytes:N0} bytes in {Span.TotalSeconds:F0} s, server CPU {f.Cores:F1} cores, resident peak {f.Resident / 1048576.0:F0} MB; load {Bench.Load()}"));
        await server.StopAsync();
        return f;
    }

    /// <summary>A real player from an address of its own: signs up, says hello, has its welcome.</summary>
    private static async Task<bool> JoinAsync(Uri server)
    {
        int n = Interlocked.Increment(ref _nextPlayer);
        var from = new IPAddress([127, 1, (byte)(n >> 8), (byte)n]);
        using var handler = new SocketsHttpHandler { ConnectCallback = (c, cancel) => ConnectFromAsync(from, c.DnsEndPoint, cancel) };
        using var http = new HttpClient(handler) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            using var r = await http.PostAsJsonAsync("v1/players", new { name = $"real{n}" });
            if (!r.IsSuccessStatusCode) return false;
            string token = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
            using var ws = new ClientWebSocket();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await ws.ConnectAsync(new UriBuilder(new Uri(server, "v1/live")) { Scheme = "ws" }.Uri, new HttpMessageInvoker(handler, false), limit.Token);
            await ws.SendAsync(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { hello = token })), WebSocketMessageType.Text, true, limit.Token);
            var buffer = new byte[4096];
            var welcome = await ws.ReceiveAsync(buffer.AsMemory(), limit.Token);
            ws.Abort();
            return welcome.MessageType == WebSocketMessageType.Text;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or WebSocketException or OperationCanceledException)
        {
            return false;
        }
    }

    private static async ValueTask<Stream> ConnectFromAsync(IPAddress from, DnsEndPoint to, CancellationToken cancel)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(IPAddress.Loopback, to.Port, cancel);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The attacker's address for its i-th connection: 25,000 a source address, as the ports of one run out near 28,000.</summary>
    private static IPAddress Attacker(int i) => new([127, 0, 0, (byte)(2 + i / 25_000)]);

    /// <summary>
    /// Holds as many of <paramref name="count"/> TCP connections as the server lets it, sending nothing, each reopened
    /// as soon as the server closes it.
    /// </summary>
    private static async Task<string> IdleFloodAsync(Uri server, int count, CancellationToken stop)
    {
        int open = 0, peak = 0;
        long opened = 0, closed = 0;
        using var gate = new SemaphoreSlim(512);
        async Task HoldAsync(int i)
        {
            var buffer = new byte[1];
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    await Sockets.WaitAsync(stop);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                try
                {
                    await HoldOnceAsync(i, buffer);
                }
                finally
                {
                    Sockets.Release();
                }
            }
        }
        async Task HoldOnceAsync(int i, byte[] buffer)
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await gate.WaitAsync(stop).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                s.Bind(new IPEndPoint(Attacker(i), 0));
                await s.ConnectAsync(IPAddress.Loopback, server.Port, stop);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
                return;
            }
            finally
            {
                gate.Release();
            }
            Interlocked.Increment(ref opened);
            int now = Interlocked.Increment(ref open);
            InterlockedMax(ref peak, now);
            try
            {
                await s.ReceiveAsync(buffer, stop);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException)
            {
            }
            Interlocked.Decrement(ref open);
            if (!stop.IsCancellationRequested) Interlocked.Increment(ref closed);
        }
        await Task.WhenAll(Enumerable.Range(0, count).Select(i => Task.Run(() => HoldAsync(i))));
        return Bench.Invariant($"{count:N0} attackers, {opened:N0} connections opened, at most {peak:N0} open at once on the attacker's side, {closed:N0} closed by the server");
    }

    /// <summary>Live channel openings that never say hello, each opened again as soon as it is closed or refused.</summary>
    private static async Task<string> HelloSquatAsync(Uri server, int count, CancellationToken stop)
    {
        long opened = 0, refused = 0;
        int upgraded = 0, peak = 0;
        byte[] opening = Encoding.ASCII.GetBytes($"GET /v1/live HTTP/1.1\r\nHost: {server.Authority}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
            + "Sec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n");
        using var gate = new SemaphoreSlim(256);
        async Task SquatAsync(int i)
        {
            var buffer = new byte[1024];
            while (!stop.IsCancellationRequested)
            {
                using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await gate.WaitAsync(stop);
                    try
                    {
                        s.Bind(new IPEndPoint(Attacker(0), 0));
                        await s.ConnectAsync(IPAddress.Loopback, server.Port, stop);
                        await s.SendAsync(opening, stop);
                    }
                    finally
                    {
                        gate.Release();
                    }
                    Interlocked.Increment(ref opened);
                    int n = await s.ReceiveAsync(buffer, stop);
                    if (n >= 12 && Encoding.ASCII.GetString(buffer, 0, 12) == "HTTP/1.1 101")
                    {
                        InterlockedMax(ref peak, Interlocked.Increment(ref upgraded));
                        while (await s.ReceiveAsync(buffer, stop) > 0) { }
                        Interlocked.Decrement(ref upgraded);
                    }
                    else
                    {
                        Interlocked.Increment(ref refused);
                        await Task.Delay(100, stop);
                    }
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException)
                {
                }
            }
        }
        await Task.WhenAll(Enumerable.Range(0, count).Select(i => Task.Run(() => SquatAsync(i))));
        return Bench.Invariant($"{opened:N0} opened, at most {peak:N0} waiting for their hello at once, {refused:N0} refused");
    }

    /// <summary>Sign-ups (or reports of one token) from one address, 64 at a time, as fast as they are answered.</summary>
    private static async Task<string> RequestFloodAsync(Uri server, CancellationToken stop, bool signUps)
    {
        using var handler = new SocketsHttpHandler { ConnectCallback = (c, cancel) => ConnectFromAsync(Attacker(0), c.DnsEndPoint, cancel), MaxConnectionsPerServer = 64 };
        using var http = new HttpClient(handler) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(10) };
        string? token = null;
        if (!signUps)
        {
            using var r = await http.PostAsJsonAsync("v1/players", new { name = "flooder" });
            token = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString();
        }
        long ok = 0, limited = 0, other = 0, next = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                long n = Interlocked.Increment(ref next);
                using var request = new HttpRequestMessage(HttpMethod.Post, signUps ? "v1/players" : "v1/scores")
                {
                    Content = signUps ? JsonContent.Create(new { name = $"f{n}" }) : JsonContent.Create(new { board = "zorlan-arena-board", value = n, key = $"k{n}" }),
                };
                if (token is not null) request.Headers.Authorization = new("Bearer", token);
                try
                {
                    using var r = await http.SendAsync(request, stop);
                    Interlocked.Increment(ref r.IsSuccessStatusCode ? ref ok : ref r.StatusCode == HttpStatusCode.TooManyRequests ? ref limited : ref other);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
                {
                }
            }
        })));
        double s = clock.Elapsed.TotalSeconds;
        return Bench.Invariant($"{ok / s:F1}/s taken, {limited / s:F0}/s answered 429, {other:N0} other answers");
    }

    /// <summary>Bodies that once answered 500 with a stack trace in the log, as fast as they are answered.</summary>
    private static async Task<string> BadBodiesAsync(Uri server, CancellationToken stop)
    {
        using var handler = new SocketsHttpHandler { ConnectCallback = (c, cancel) => ConnectFromAsync(Attacker(0), c.DnsEndPoint, cancel), MaxConnectionsPerServer = 64 };
        using var http = new HttpClient(handler) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(10) };
        long sent = 0, bad = 0, limited = 0;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var content = new ByteArrayContent("{\"name\":\"a\\ud800\"}"u8.ToArray());
                content.Headers.ContentType = new("application/json");
                try
                {
                    using var r = await http.PostAsync("v1/players", content, stop);
                    Interlocked.Increment(ref sent);
                    if (r.StatusCode == HttpStatusCode.BadRequest) Interlocked.Increment(ref bad);
                    else if (r.StatusCode == HttpStatusCode.TooManyRequests) Interlocked.Increment(ref limited);
                }
                catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
                {
                }
            }
        })));
        return Bench.Invariant($"{sent / clock.Elapsed.TotalSeconds:F0}/s sent, {bad:N0} answered 400 (within the address's sign-up bucket), {limited:N0} 429");
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}
