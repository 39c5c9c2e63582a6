/*
 * Measures how a server copes with score reports under steady load. RunAsync first registers the
 * players over HTTP to get a token for each, then runs the reporter loops until the deadline. Each
 * loop keeps its own counts and latency histogram, which are joined into one ReportResult after
 * the loops end. The CPU time of the measured child is read before and after that phase, so
 * registration is not counted.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Zorlan.Load;

/// <summary>
/// Many players reporting scores at once, each report with a key of its own, as many HTTP connections as there are
/// reporters, each sending its next report as soon as the last is answered.
/// </summary>
public static class ReportLoad
{
    public const string Board = "zorlan-arena-board";

    public static async Task<ReportResult> RunAsync(Uri server, int players, int reporters, TimeSpan duration, Child measured)
    {
        using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = reporters, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        using var http = new HttpClient(handler) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
        var tokens = new string[players];
        // At most 32 registrations are in flight; each task writes only its own slot of tokens, so
        // the array needs no lock.
        using (var gate = new SemaphoreSlim(32))
            await Task.WhenAll(Enumerable.Range(0, players).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    using var r = await http.PostAsJsonAsync("v1/players", new { name = $"r{i}" });
                    tokens[i] = (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
                }
                finally
                {
                    gate.Release();
                }
            }));

        long answered = 0, failed = 0;
        var histograms = new Latencies[reporters];
        var cpu0 = measured.Cpu();
        var started = Stopwatch.GetTimestamp();
        var until = started + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, reporters).Select(w => Task.Run(async () =>
        {
            var h = histograms[w] = new Latencies();
            long mine = 0, bad = 0;
            for (int n = 0; Stopwatch.GetTimestamp() < until; n++)
            {
                // Reporters step through the players in strides: with 4 reporters and 10 players,
                // reporter 1 uses players 1, 5, 9, then 13 % 10 = 3. Needs at least one player.
                string token = tokens[(w + n * reporters) % players];
                using var request = new HttpRequestMessage(HttpMethod.Post, "v1/scores")
                {
                    Content = new StringContent($"{{\"board\":\"{Board}\",\"value\":{n},\"key\":\"w{w}-{n}\"}}", Encoding.UTF8, "application/json"),
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                long t0 = LiveLoad.NowMicros();
                try
                {
                    using var r = await http.SendAsync(request);
                    if (r.StatusCode == HttpStatusCode.OK) mine++;
                    else bad++;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    bad++;
                }
                // Failed and timed-out requests are recorded too, so they count towards the 99th
                // percentile.
                h.Add(LiveLoad.NowMicros() - t0);
            }
            Interlocked.Add(ref answered, mine);
            Interlocked.Add(ref failed, bad);
        })));
        // The deadline is checked only before a send, so this span includes the last answers: 5100
        // answered in 10.2 s gives 500 a second.
        double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        var all = new Latencies();
        foreach (var h in histograms) all.Merge(h);
        // CPU seconds over elapsed seconds gives cores: 15 over 10 is 1.5.
        return new ReportResult(answered / seconds, answered, failed, all.Quantile(0.99), (measured.Cpu() - cpu0).TotalSeconds / seconds);
    }
}
