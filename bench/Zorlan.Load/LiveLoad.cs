using System.Buffers.Text;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Zorlan.Load;

/// <summary>
/// C clients on loopback, each sending a peer message at a steady rate for the run; each message carries the time it
/// was sent (in its score field, which the relay keeps), so that every client that receives it knows how late it came.
/// </summary>
public sealed class LiveLoad
{
    public const string Action = "s";

    private static readonly long Epoch = Stopwatch.GetTimestamp();

    private readonly int _clients;
    private readonly double _rate;
    private readonly TimeSpan _duration;

    /// <summary>Microseconds since the bench started, which fit a score for 35 minutes.</summary>
    public static long NowMicros() => (long)Stopwatch.GetElapsedTime(Epoch).TotalMicroseconds;

    public LiveLoad(int clients, double rate, TimeSpan duration)
    {
        _clients = clients;
        _rate = rate;
        _duration = duration;
    }

    /// <summary>
    /// Runs the load against the servers (clients spread evenly over them) and measures it; a server's own clients
    /// sign in first when <paramref name="signIn"/>. CPU and memory are those of the processes given.
    /// </summary>
    public async Task<LiveResult> RunAsync(IReadOnlyList<Uri> servers, bool signIn, IReadOnlyList<Child> measured)
    {
        var sockets = await ConnectAllAsync(servers, signIn);
        int connected = sockets.Count(s => s is not null);
        // Let the snapshots and welcomes settle before the clock starts.
        await Task.Delay(1000);

        long start = NowMicros() + 500_000, end = start + (long)_duration.TotalMicroseconds;
        var histograms = new Latencies[_clients];
        var received = new long[_clients];
        var cpu0 = measured.Select(c => c.Cpu()).ToArray();
        var own0 = Process.GetCurrentProcess().TotalProcessorTime;
        var startedAt = Stopwatch.GetTimestamp();
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(() => PeakResidentAsync(measured, sampling.Token));

        var readers = new Task<bool>[_clients];
        var senders = new Task[_clients];
        long drainUntil = end + 5_000_000;
        for (int i = 0; i < _clients; i++)
        {
            histograms[i] = new Latencies();
            if (sockets[i] is not { } ws)
            {
                readers[i] = Task.FromResult(false);
                senders[i] = Task.CompletedTask;
                continue;
            }
            int me = i;
            readers[i] = Task.Run(() => ReadAsync(ws, histograms[me], received, me, start, end, drainUntil));
            senders[i] = Task.Run(() => SendAsync(ws, start + (long)(Random.Shared.NextDouble() * 1_000_000 / _rate), end));
        }
        await Task.WhenAll(senders);
        var cpu1 = measured.Select(c => c.Cpu()).ToArray();
        var own1 = Process.GetCurrentProcess().TotalProcessorTime;
        double seconds = Stopwatch.GetElapsedTime(startedAt).TotalSeconds;
        // Whatever is still on its way gets the drain time to arrive; then every connection is cut.
        while (NowMicros() < drainUntil && readers.Any(r => !r.IsCompleted)) await Task.Delay(100);
        foreach (var ws in sockets) ws?.Abort();
        await Task.WhenAll(readers);
        sampling.Cancel();
        long peak = await sampler;

        var all = new Latencies();
        foreach (var h in histograms) all.Merge(h);
        double window = _duration.TotalSeconds;
        double cores = cpu1.Zip(cpu0, (b, a) => (b - a).TotalSeconds).Sum() / seconds;
        long dropped = readers.Count(r => r.Result);
        foreach (var ws in sockets) ws?.Dispose();
        return new LiveResult(_clients, connected, (double)connected * _rate * (connected - 1), all.Count / window,
            all.Quantile(0.5), all.Quantile(0.99), dropped, cores, peak, $"the bench's clients {(own1 - own0).TotalSeconds / seconds:F1} cores");
    }

    /// <summary>
    /// A live connection for every client, on the servers in turn, each said hello with its token (signed in first
    /// when <paramref name="signIn"/>); null where one could not be made.
    /// </summary>
    private async Task<ClientWebSocket?[]> ConnectAllAsync(IReadOnlyList<Uri> servers, bool signIn)
    {
        var sockets = new ClientWebSocket?[_clients];
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        // Connections open a few at a time, as players arrive, not all in one instant.
        using var gate = new SemaphoreSlim(64);
        await Task.WhenAll(Enumerable.Range(0, _clients).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                var server = servers[i % servers.Count];
                string token = "bare";
                if (signIn)
                {
                    using var r = await http.PostAsJsonAsync(new Uri(server, "v1/players"), new { name = $"c{i}" });
                    token = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
                }
                sockets[i] = await ConnectAsync(new UriBuilder(new Uri(server, "v1/live")) { Scheme = "ws" }.Uri, token);
            }
            catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException or OperationCanceledException)
            {
                sockets[i] = null;
            }
            finally
            {
                gate.Release();
            }
        }));
        return sockets;
    }

    /// <summary>The largest resident set the processes had together, sampled every 0.25 s until <paramref name="stop"/>.</summary>
    private static async Task<long> PeakResidentAsync(IReadOnlyList<Child> measured, CancellationToken stop)
    {
        long peak = 0;
        while (!stop.IsCancellationRequested)
        {
            peak = Math.Max(peak, measured.Sum(c => c.Resident()));
            try
            {
                await Task.Delay(250, stop);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return peak;
    }

    private static async Task<ClientWebSocket> ConnectAsync(Uri live, string token)
    {
        var ws = new ClientWebSocket();
        ws.Options.KeepAliveInterval = TimeSpan.Zero;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await ws.ConnectAsync(live, limit.Token);
        await ws.SendAsync(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { hello = token })), WebSocketMessageType.Text, true, limit.Token);
        var buffer = new byte[4096];
        var r = await ws.ReceiveAsync(buffer.AsMemory(), limit.Token);
        if (r.MessageType == WebSocketMessageType.Close) throw new WebSocketException("closed at hello");
        return ws;
    }

    private async Task SendAsync(WebSocket ws, long first, long end)
    {
        long interval = (long)(1_000_000 / _rate);
        var text = new byte[64];
        "x,s,"u8.CopyTo(text);
        try
        {
            for (long due = first; due < end; due += interval)
            {
                long wait = due - NowMicros();
                if (wait > 1000) await Task.Delay(TimeSpan.FromMicroseconds(wait));
                Utf8Formatter.TryFormat(NowMicros(), text.AsSpan(4), out int n);
                await ws.SendAsync(text.AsMemory(0, 4 + n), WebSocketMessageType.Text, true, CancellationToken.None);
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
        }
    }

    /// <summary>Counts what arrives for messages sent within the run, and how late each came; true when the server cut it before the end.</summary>
    private static async Task<bool> ReadAsync(WebSocket ws, Latencies histogram, long[] received, int me, long start, long end, long drainUntil)
    {
        var buffer = new byte[1024];
        try
        {
            while (true)
            {
                var r = await ws.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) return NowMicros() < end;
                long now = NowMicros();
                var span = buffer.AsSpan(0, r.Count);
                int comma = span.LastIndexOf((byte)',');
                if (comma < 0 || !Utf8Parser.TryParse(span[(comma + 1)..], out long sent, out _)) continue;
                if (sent < start || sent >= end) continue;
                histogram.Add(now - sent);
                received[me]++;
                if (now > drainUntil) return false;
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            return NowMicros() < end;
        }
    }
}
