using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Zorlan.Load;

/// <summary>Faults the server must survive under load, each with what it measured.</summary>
public static class Faults
{
    /// <summary>
    /// Returns 0 when the scenarios all passed and 3 otherwise, which becomes the exit code. A
    /// scenario that throws skips the remaining ones, and its exception goes on to the caller once
    /// the folder is deleted.
    /// </summary>
    public static async Task<int> RunAsync(Options o)
    {
        var folder = Directory.CreateTempSubdirectory("zorlan-faults-").FullName;
        bool ok = true;
        try
        {
            // The &= operator awaits its right side even when ok is already false, so one failed
            // scenario does not keep the later ones from running and printing.
            ok &= await NeverReadingAsync(Path.Combine(folder, "idle"), o.Redis);
            // At the default cap, and with the cap above the storm so that the server holds every one of them.
            ok &= await StormAsync(Path.Combine(folder, "storm"), o.Redis, null);
            ok &= await StormAsync(Path.Combine(folder, "storm-all"), o.Redis, 12_000);
        }
        finally
        {
            // Each scenario disposes its server before it returns, so the deletion comes after the
            // servers that were given these folders.
            Directory.Delete(folder, recursive: true);
        }
        Console.WriteLine(ok ? "faults survived" : "a fault was not survived");
        return ok ? 0 : 3;
    }

    /// <summary>
    /// A status other than success throws HttpRequestException: StormAsync catches that and polls
    /// again, while NeverReadingAsync lets it end the run.
    /// </summary>
    private static async Task<JsonElement> HealthAsync(HttpClient http) => await http.GetFromJsonAsync<JsonElement>("health");

    /// <summary>
    /// Clients that say hello and then never read, among others that send at the rate limit with the longest names
    /// there are: the server holds a bounded queue for each, drops it when that fills, and its memory stays flat.
    /// </summary>
    private static async Task<bool> NeverReadingAsync(string data, string? redis)
    {
        const int idle = 50, senders = 200;
        using var server = await Child.ServerAsync(data, redis, Bench.Unlimited($"zorlan-faults-{Guid.NewGuid():N}:"));
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
        var live = new UriBuilder(new Uri(server.Address, "v1/live")) { Scheme = "ws" }.Uri;
        string longName = new('W', 20);

        var quiet = new List<ClientWebSocket>();
        for (int i = 0; i < idle; i++) quiet.Add(await JoinAsync(http, live, $"idle{i}", reads: false));
        var busy = new List<ClientWebSocket>();
        for (int i = 0; i < senders; i++) busy.Add(await JoinAsync(http, live, $"{longName}{i}"[..20], reads: true));
        long before = server.Resident();
        var clock = Stopwatch.StartNew();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        var readerGot = new StrongBox<long>();
        var tasks = busy.Select(ws => Task.Run(() => ReadAllAsync(ws, readerGot, stop.Token)))
            .Concat(busy.Select(ws => Task.Run(() => SendAtRateLimitAsync(ws, stop.Token)))).ToList();

        long peak = before;
        int dropped = 0;
        double droppedAfter = double.NaN;
        while (!stop.IsCancellationRequested)
        {
            await Task.Delay(500);
            peak = Math.Max(peak, server.Resident());
            // Cut by a full queue that stays unread, or by the keep-alive ping that goes unanswered: either way gone.
            var h = await HealthAsync(http);
            dropped = idle + senders - h.GetProperty("live").GetProperty("peers").GetInt32();
            if (dropped >= idle)
            {
                droppedAfter = clock.Elapsed.TotalSeconds;
                break;
            }
        }
        // A while more with the senders going on: the memory stays where it was.
        await Task.Delay(5000);
        peak = Math.Max(peak, server.Resident());
        long after = server.Resident();
        var health = await HealthAsync(http);
        stop.Cancel();
        await Task.WhenAll(tasks);
        foreach (var ws in quiet.Concat(busy)) ws.Abort();
        await server.StopAsync();

        bool ok = dropped >= idle && peak < before + 256L * 1024 * 1024;
        Console.WriteLine(Bench.Invariant(
            $"never-reading clients: {dropped} of {idle} dropped ({health.GetProperty("live").GetProperty("droppedSlow")} by a full queue, the others by the unanswered keep-alive ping) after {droppedAfter:F1} s while {senders} others sent 10 msg/s each and received {readerGot.Value}; server resident {before / 1048576.0:F0} MB before, peak {peak / 1048576.0:F0} MB, {after / 1048576.0:F0} MB after; load {Bench.Load()}: {(ok ? "survived" : "NOT survived")}"));
        return ok;
    }

    /// <summary>A player signed in under <paramref name="name"/> on the live channel, its hello said.</summary>
    private static async Task<ClientWebSocket> JoinAsync(HttpClient http, Uri live, string name, bool reads)
    {
        // The hello below carries the token from this reply, so signing in has to come first.
        using var r = await http.PostAsJsonAsync("v1/players", new { name });
        string token = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
        var ws = new ClientWebSocket();
        if (!reads)
        {
            // A small receive buffer, so that the kernel holds little of what this client never reads.
            var handler = new SocketsHttpHandler
            {
                ConnectCallback = async (context, cancel) =>
                {
                    // The size is set before connecting, so that it already applies when TCP
                    // agrees on its receive window.
                    var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    // With ownsSocket the stream closes the socket when it is disposed, so
                    // aborting the WebSocket does not leave the descriptor open.
                    return new NetworkStream(socket, ownsSocket: true);
                },
            };
            await ws.ConnectAsync(live, new HttpMessageInvoker(handler), CancellationToken.None);
        }
        else await ws.ConnectAsync(live, CancellationToken.None);
        // Returns as soon as the hello is sent, without waiting for the server's answer.
        await ws.SendAsync(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { hello = token })), WebSocketMessageType.Text, true, CancellationToken.None);
        return ws;
    }

    /// <summary>Reads every message until the channel closes or the run stops, counting them in <paramref name="got"/>.</summary>
    private static async Task ReadAllAsync(ClientWebSocket ws, StrongBox<long> got, CancellationToken stop)
    {
        var buffer = new byte[512];
        // A cut connection and a cancelled receive both end the loop quietly, so the WhenAll in
        // NeverReadingAsync does not throw for them.
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var r = await ws.ReceiveAsync(buffer.AsMemory(), stop);
                if (r.MessageType == WebSocketMessageType.Close) return;
                // Atomic because 200 readers add to the same counter in parallel.
                Interlocked.Increment(ref got.Value);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }

    /// <summary>Sends a peer message every 0.1 s, the live channel's rate limit, until the run stops.</summary>
    private static async Task SendAtRateLimitAsync(ClientWebSocket ws, CancellationToken stop)
    {
        try
        {
            for (int n = 0; !stop.IsCancellationRequested; n++)
            {
                await ws.SendAsync(Encoding.UTF8.GetBytes($"x,score,{n}"), WebSocketMessageType.Text, true, stop);
                // The pause is added to the time the send takes, so the pace tends to fall just
                // under ten a second rather than over it.
                await Task.Delay(100, stop);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
        }
    }

    /// <summary>10,000 WebSocket connections opened at once and dropped at once: the server answers /health throughout and after.</summary>
    private static async Task<bool> StormAsync(string data, string? redis, int? cap)
    {
        const int count = 10_000;
        // Every connection of the storm comes from this one address: the caps per address are lifted, the live cap is measured.
        var env = Bench.Unlimited($"zorlan-faults-{Guid.NewGuid():N}:");
        env["ZORLAN_SERVER_Zorlan__Live__MaxWaiting"] = "100000";
        if (cap is not null) env["ZORLAN_SERVER_Zorlan__Live__MaxConnections"] = cap.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var server = await Child.ServerAsync(data, redis, env);
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };
        var live = new UriBuilder(new Uri(server.Address, "v1/live")) { Scheme = "ws" }.Uri;
        int filesBefore = server.OpenFiles();
        long residentBefore = server.Resident();

        var sockets = new ClientWebSocket[count];
        int upgraded = 0, refused = 0, failed = 0;
        var opening = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, count).Select(i => Task.Run(async () =>
        {
            var ws = sockets[i] = new ClientWebSocket();
            ws.Options.CollectHttpResponseDetails = true;
            try
            {
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
                await ws.ConnectAsync(live, limit.Token);
                Interlocked.Increment(ref upgraded);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpRequestException)
            {
                if (ws.HttpStatusCode == HttpStatusCode.ServiceUnavailable) Interlocked.Increment(ref refused);
                else Interlocked.Increment(ref failed);
            }
        })));
        double openSeconds = opening.Elapsed.TotalSeconds;
        var during = Stopwatch.StartNew();
        var healthDuring = await http.GetAsync("health");
        double healthMs = during.Elapsed.TotalMilliseconds;
        long residentPeak = server.Resident();

        foreach (var ws in sockets) ws.Abort();
        var dropping = Stopwatch.StartNew();
        JsonElement after = default;
        bool settled = false;
        while (dropping.Elapsed < TimeSpan.FromSeconds(30))
        {
            try
            {
                after = await HealthAsync(http);
                if (after.GetProperty("live").GetProperty("connections").GetInt32() == 0)
                {
                    settled = true;
                    break;
                }
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(200);
        }
        double settleSeconds = dropping.Elapsed.TotalSeconds;
        foreach (var ws in sockets) ws.Dispose();
        int filesAfter = server.OpenFiles();
        bool alive = !server.Exited;
        await server.StopAsync();

        bool ok = alive && settled && healthDuring.IsSuccessStatusCode;
        Console.WriteLine(Bench.Invariant(
            $"storm{(cap is null ? "" : $" (cap {cap})")}: {count} connections opened in {openSeconds:F1} s ({upgraded} upgraded, {refused} refused with 503 beyond the cap, {failed} failed), /health answered {(int)healthDuring.StatusCode} in {healthMs:F0} ms with them open; all dropped at once, the live count back to 0 after {settleSeconds:F1} s; server resident {residentBefore / 1048576.0:F0} → {residentPeak / 1048576.0:F0} MB, open files {filesBefore} → {filesAfter}; load {Bench.Load()}: {(ok ? "survived" : "NOT survived")}"));
        return ok;
    }
}
