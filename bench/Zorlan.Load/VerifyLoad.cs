using System.Diagnostics;
using System.Net.Http.Json;
using Zorlan.Engine;
using Zorlan.Game;
using Zorlan.Game.Bot;
using Zorlan.Game.Replays;
using Zorlan.Game.Scenes;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;
using Zorlan.Online;
using Zorlan.Records;
using Zorlan.Verify;
using static System.FormattableString;

namespace Zorlan.Load;

/// <summary>
/// Records played through as the server plays them: bot games recorded from drawn states, then each one on one
/// core (the rules alone, beside the same record in the whole game scene headless, its anchor), the pool on C
/// cores, and the server's rate of reports played through, against its rate of scores on the client's word.
/// </summary>
public static class VerifyLoad
{
    /// <summary>Ten minutes of play in steps: a step lasts 0.015 s of game time at a time scale of 0.268.</summary>
    public const double TenMinutes = 600;

    public static async Task<int> RunAsync(Options o)
    {
        int cores = Math.Max(1, Environment.ProcessorCount / 2);
        Console.WriteLine($"verify: recording bot games (untimed) on {Environment.ProcessorCount} cores");
        var records = Record(count: 48, seed: 27);
        var sizes = records.Select(r => (Bytes: r.ToBytes().Length, r.Duration)).ToList();
        var longOnes = records.Where(r => r.Duration >= 300).ToList();
        Console.WriteLine(Invariant($"  {records.Count} games, {records.Min(r => r.Duration):F0} to {records.Max(r => r.Duration):F0} s of play, {longOnes.Count} of five minutes or more"));

        // One core: each record played through alone, the best of three rounds.
        var one = new Playthrough();
        var perTen = new List<double>();
        foreach (var r in longOnes)
        {
            double best = double.MaxValue;
            for (int round = 0; round < 3; round++)
            {
                long t = Stopwatch.GetTimestamp();
                var result = one.Run(r);
                best = Math.Min(best, Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                if (!result.Matched) throw new InvalidOperationException($"a bot's record did not play the same: {result.Difference}");
            }
            perTen.Add(best * TenMinutes / r.Duration);
        }
        // The anchor: the same records played back in the whole game scene, headless, as --replay does.
        var anchor = longOnes.Take(4).Select(r => FullScene(r) * TenMinutes / r.Duration).ToList();
        perTen.Sort();
        anchor.Sort();
        Console.WriteLine(Invariant($"  one core: a ten-minute record in {Median(perTen):F1} ms (median of {perTen.Count}, at most {perTen[^1]:F1} ms; goal 100 ms); in the whole game scene headless {Median(anchor):F1} ms"));

        // The pool: every record three times through C workers.
        using var verifier = new RecordVerifier(new VerifyLimits { Workers = cores, Queue = records.Count * 3, MaxSteps = GameRecord.MaxSteps, TimePerRecord = TimeSpan.FromMinutes(1) });
        var work = new List<Task<Verdict>>();
        long start = Stopwatch.GetTimestamp();
        for (int round = 0; round < 3; round++)
            foreach (var r in records)
            {
                if (!verifier.TryPlay(r, out var v)) throw new InvalidOperationException("the queue was full");
                work.Add(v);
            }
        var verdicts = await Task.WhenAll(work);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        var took = verdicts.Select(v => v.Took.TotalMilliseconds).Order().ToList();
        var perTenMinutes = sizes.Where(s => s.Duration >= 60).Select(s => s.Bytes * TenMinutes / s.Duration / 1024).Order().ToList();
        Console.WriteLine(Invariant(
            $"verify: {verdicts.Length / seconds:F0} records/s on {cores} cores, p99 {took[(int)(took.Count * 0.99)]:F0} ms per record; record size typical {Median(sizes.Select(s => s.Bytes / 1024.0).Order().ToList()):F1} KiB"));
        Console.WriteLine(Invariant(
            $"  record size for ten minutes of play: {Median(perTenMinutes):F1} KiB (median of {perTenMinutes.Count}, at most {perTenMinutes[^1]:F1} KiB; goal 16 KiB); the games took {records.Average(r => r.Steps):F0} steps on average"));
        if (verdicts.Any(v => !v.Matched)) throw new InvalidOperationException("a record did not play the same in the pool");

        await ServerRateAsync(o, cores);
        return Median(perTen) <= 100 && Median(perTenMinutes) <= 16 ? 0 : 3;
    }

    private static double Median(List<double> sorted) => sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];

    /// <summary>Bot games from states drawn from a seeded generator, half of a bot that rarely lapses (long games).</summary>
    private static List<GameRecord> Record(int count, int seed, Func<int, (ulong, ulong, string)>? start = null)
    {
        var draw = new GameRandom(seed);
        var starts = Enumerable.Range(0, count).Select(i =>
            start?.Invoke(i) ?? ((ulong)draw.Int(1, int.MaxValue) << 32 | (uint)draw.Int(1, int.MaxValue), (ulong)draw.Int(1, int.MaxValue), "")).ToList();
        var made = new GameRecord?[count];
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, () => new Playthrough(), (i, _, p) =>
        {
            var (s0, s1, ticket) = starts[i];
            var bot = new PlayerBot(seed + i) { LapseChance = i % 2 == 0 ? 0.0015f : 0.0004f };
            made[i] = p.Record(new GameStart(s0, s1, Zorlan.Game.UI.Screens.MenuTimeScale, i % 6, i % 16, "Bot" + i, 1_800_000_000_000, ticket), bot, 60_000);
            return p;
        }, _ => { });
        return made.Where(r => r is not null).Select(r => r!).ToList();
    }

    /// <summary>Milliseconds of the record's game played back in the game scene, headless, from its Play to its end.</summary>
    private static double FullScene(GameRecord record)
    {
        var runtime = new GameRuntime(ZorlanGame.Identity, new SettingsStore(), log: _ => { });
        LocalServices.Install(runtime, GameConfig.Default);
        var host = new HeadlessHost(runtime);
        Watch.Queue(runtime, record);
        ZorlanGame.Start(runtime);
        try
        {
            RecordPlayback? playback = null;
            while ((playback = runtime.Scene is { Name: GameScene.Name } scene ? scene.GameState().Playback : null) is not { Steps: > 0 }) host.Frame();
            long t = Stopwatch.GetTimestamp();
            while (!playback.Ended) host.Frame();
            if (!playback.Matched) throw new InvalidOperationException($"the record did not play the same in the game scene: {playback.Difference}");
            return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        finally
        {
            LocalServices.Shutdown(runtime);
        }
    }

    /// <summary>
    /// The server's reports played through: tickets fetched and their games recorded first (untimed), then every
    /// report sent at once by many reporters; and the same server's scores on the client's word, its anchor.
    /// </summary>
    private static async Task ServerRateAsync(Options o, int cores)
    {
        string folder = Directory.CreateTempSubdirectory("zorlan-verify-").FullName;
        try
        {
            var env = Bench.Unlimited("verify:");
            env["ZORLAN_SERVER_Zorlan__Verify__Required"] = "true";
            env["ZORLAN_SERVER_Zorlan__Verify__Queue"] = "4096";
            using var server = await Child.ServerAsync(Path.Combine(folder, "verified"), null, env);
            const int players = 64, each = 4;
            var clients = new List<(ZorlanClient Client, OnlineSession Session)>();
            for (int p = 0; p < players; p++)
            {
                var c = new ZorlanClient(server.Address, timeout: TimeSpan.FromMinutes(2));
                clients.Add((c, await c.SignInAsync($"Verifier{p}")));
            }
            var tickets = new List<(int Player, OnlineTicket Ticket)>();
            foreach (var (c, p) in clients.Select((c, i) => (c, i)))
                for (int k = 0; k < each; k++) tickets.Add((p, await c.Client.TicketAsync(c.Session.Token)));
            var games = Record(tickets.Count, 99, i => (tickets[i].Ticket.State0, tickets[i].Ticket.State1, tickets[i].Ticket.Id));
            var byTicket = games.ToDictionary(g => g.Ticket);
            long t = Stopwatch.GetTimestamp();
            var sent = await Task.WhenAll(tickets.Where(x => byTicket.ContainsKey(x.Ticket.Id)).Select(async x =>
            {
                var g = byTicket[x.Ticket.Id];
                var (client, session) = clients[x.Player];
                await client.ReportAsync(session.Token, Zorlan.Scores.ScoreBoards.Default, g.Score, ZorlanClient.NewReportKey(), default, x.Ticket.Id, g.ToBytes());
                return g.Steps;
            }));
            double seconds = Stopwatch.GetElapsedTime(t).TotalSeconds;
            Console.WriteLine(Invariant(
                $"  server, reports played through: {sent.Length / seconds:F1} reports/s ({sent.Length} reports of {sent.Average():F0} steps on average, every one taken) on {cores} workers; load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
            foreach (var (c, _) in clients) c.Dispose();
            await server.StopAsync();

            // The anchor: the same server taking scores on the client's word.
            var plainEnv = Bench.Unlimited("plain:");
            using var plain = await Child.ServerAsync(Path.Combine(folder, "plain"), null, plainEnv);
            var plainClients = new List<(ZorlanClient Client, OnlineSession Session)>();
            for (int p = 0; p < players; p++)
            {
                var c = new ZorlanClient(plain.Address, timeout: TimeSpan.FromMinutes(2));
                plainClients.Add((c, await c.SignInAsync($"Plain{p}")));
            }
            const int plainReports = 5000;
            t = Stopwatch.GetTimestamp();
            await Parallel.ForEachAsync(Enumerable.Range(0, plainReports), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, cancel) =>
            {
                var (client, session) = plainClients[i % players];
                await client.ReportAsync(session.Token, Zorlan.Scores.ScoreBoards.Default, i, ZorlanClient.NewReportKey(), cancel);
            });
            double plainSeconds = Stopwatch.GetElapsedTime(t).TotalSeconds;
            Console.WriteLine(Invariant($"  the same server taking scores on the client's word: {plainReports / plainSeconds:F0} reports/s"));
            foreach (var (c, _) in plainClients) c.Dispose();
            await plain.StopAsync();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
