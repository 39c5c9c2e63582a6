using System.Globalization;
using StackExchange.Redis;

namespace Zorlan.Load;

/// <summary>The load benchmark: the live relay against the bare broadcast, then score reports on each store.</summary>
public static class Bench
{
    /// <summary>The relay's p99 (ms), its CPU and resident set against the anchor's, and reports a second on each store.</summary>
    public const double GoalP99 = 50, GoalCpu = 2, GoalResident = 2, GoalReports = 5000;

    public static async Task<int> RunAsync(Options o)
    {
        var load = new LiveLoad(o.Clients, o.Rate, TimeSpan.FromSeconds(o.Seconds));
        string prefix = $"zorlan-load-{Guid.NewGuid():N}:";
        var env = Unlimited(prefix);
        // The live channel's own bound of connections lifted to what the descriptors allow, for the many clients of the relay alone.
        if (o.RelayOnly) env["ZORLAN_SERVER_Zorlan__Live__MaxConnections"] = "1000000";
        var folder = Directory.CreateTempSubdirectory("zorlan-load-").FullName;
        bool met = true;
        try
        {
            LiveResult relay, bare;
            using (var server = await Child.ServerAsync(Path.Combine(folder, "relay"), null, env))
            {
                relay = await load.RunAsync([server.Address], signIn: true, [server]);
                await server.StopAsync();
            }
            Detail("relay (one instance, sqlite)", relay);
            if (o.RelayOnly)
            {
                // Each client is seated in a room at its hello and hears only its room's peers: no broadcast to compare with.
                Console.WriteLine(Invariant($"relay: {relay.Connected} of {relay.Clients} clients connected, {relay.Delivered:F0} msg/s, p50 {relay.P50:F1} ms, p99 {relay.P99:F1} ms"));
                bool held = relay.P99 <= GoalP99 && relay.Connected == relay.Clients;
                Console.WriteLine(held ? "goals met" : Invariant($"a goal was missed (every client connected, p99 ≤ {GoalP99} ms)"));
                return held ? 0 : 3;
            }
            using (var anchor = await Child.BareAsync())
            {
                bare = await load.RunAsync([anchor.Address], signIn: false, [anchor]);
                await anchor.StopAsync();
            }
            Detail("bare broadcast", bare);
            LiveResult? node = null;
            using (var anchor = await Child.AnchorAsync())
            {
                if (anchor is not null)
                {
                    node = await load.RunAsync([anchor.Address], signIn: false, [anchor]);
                    await anchor.StopAsync();
                    Detail("anchor (node ws)", node);
                }
            }
            Console.WriteLine(Invariant($"relay: {relay.Clients} clients, {relay.Delivered:F0} msg/s, p99 {relay.P99:F1} ms; bare broadcast: {bare.Delivered:F0} msg/s, p99 {bare.P99:F1} ms; ratio {relay.Delivered / bare.Delivered:F2}"));
            met &= relay.P99 <= GoalP99;
            if (node is not null)
            {
                double cpu = relay.CpuCores / node.CpuCores, resident = (double)relay.PeakResident / node.PeakResident;
                Console.WriteLine(Invariant($"relay against the anchor: {relay.Delivered:F0} against {node.Delivered:F0} msg/s, p99 {relay.P99:F1} against {node.P99:F1} ms, CPU {cpu:F2}×, resident set {resident:F2}×"));
                met &= cpu <= GoalCpu && resident <= GoalResident;
            }

            if (o.Redis is not null)
            {
                using var a = await Child.ServerAsync(Path.Combine(folder, "redis-a"), o.Redis, env);
                using var b = await Child.ServerAsync(Path.Combine(folder, "redis-b"), o.Redis, env);
                var across = await load.RunAsync([a.Address, b.Address], signIn: true, [a, b]);
                await Task.WhenAll(a.StopAsync(), b.StopAsync());
                Detail("relay (two instances on redis, clients half on each)", across);
                Console.WriteLine(Invariant($"relay over redis: {across.Clients} clients on 2 instances, {across.Delivered:F0} msg/s, p99 {across.P99:F1} ms; ratio to the bare broadcast {across.Delivered / bare.Delivered:F2}"));
            }

            var duration = TimeSpan.FromSeconds(o.ReportSeconds);
            ReportResult sqlite;
            using (var server = await Child.ServerAsync(Path.Combine(folder, "reports"), null, env))
            {
                sqlite = await ReportLoad.RunAsync(server.Address, 1000, o.Reporters, duration, server);
                await server.StopAsync();
            }
            Detail("reports (sqlite)", sqlite, o.Reporters);
            ReportResult? redis = null;
            if (o.Redis is not null)
            {
                using var server = await Child.ServerAsync(Path.Combine(folder, "reports-redis"), o.Redis, env);
                redis = await ReportLoad.RunAsync(server.Address, 1000, o.Reporters, duration, server);
                await server.StopAsync();
                Detail("reports (redis)", redis, o.Reporters);
            }
            Console.WriteLine(Invariant($"reports: {sqlite.PerSecond:F0}/s sqlite, ") + (redis is null ? "redis not measured (no --redis)" : Invariant($"{redis.PerSecond:F0}/s redis")));
            met &= sqlite.PerSecond >= GoalReports && (redis is null || redis.PerSecond >= GoalReports);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
            if (o.Redis is not null) await ForgetAsync(o.Redis, prefix);
        }
        Console.WriteLine(met ? "goals met" : Invariant($"a goal was missed (p99 ≤ {GoalP99} ms, CPU ≤ {GoalCpu}× and resident set ≤ {GoalResident}× the anchor's, reports ≥ {GoalReports}/s)"));
        return met ? 0 : 3;
    }

    /// <summary>
    /// The server's settings for a measure of its capacity: every client of the bench comes from one address, so the
    /// limits per address and per token are lifted (the attack runs measure them).
    /// </summary>
    public static Dictionary<string, string> Unlimited(string prefix)
    {
        var env = new Dictionary<string, string>
        {
            ["ZORLAN_SERVER_Zorlan__Redis__Prefix"] = prefix,
            ["ZORLAN_SERVER_Zorlan__Limits__ConnectionsPerAddress"] = "1000000",
            ["ZORLAN_SERVER_Zorlan__Live__WaitingPerAddress"] = "1000000",
            // The load's reports are scores on the client's word: --verify measures the ones played through.
            ["ZORLAN_SERVER_Zorlan__Verify__Required"] = "false",
        };
        foreach (var limit in new[] { "SignUps", "ReportsPerToken", "ReportsPerAddress", "ReadsPerAddress" })
            env[$"ZORLAN_SERVER_Zorlan__Limits__{limit}__PerMinute"] = "0";
        return env;
    }

    private static void Detail(string what, LiveResult r) => Console.WriteLine(Invariant(
        $"  {what}: {r.Connected} of {r.Clients} connected, offered {r.Offered:F0} msg/s, delivered {r.Delivered:F0} msg/s, p50 {r.P50:F1} ms, p99 {r.P99:F1} ms, {r.Dropped} clients cut, server CPU {r.CpuCores:F1} cores, resident peak {r.PeakResident / 1048576.0:F0} MB, {r.Note}; load {Load()}"));

    private static void Detail(string what, ReportResult r, int reporters) => Console.WriteLine(Invariant(
        $"  {what}: {reporters} reporters, {r.Answered} answered ({r.PerSecond:F0}/s), {r.Failed} failed, p99 {r.P99:F1} ms, server CPU {r.CpuCores:F1} cores; load {Load()}"));

    /// <summary>
    /// The first three fields are the load averages over 1, 5 and 15 minutes: "0.52 0.58 0.59 1/467
    /// 12345" gives "0.52 0.58 0.59". Without that file the answer is "?".
    /// </summary>
    public static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>
    /// Taking a FormattableString puts off the formatting until the culture is given, so numbers
    /// print with a decimal point on any machine.
    /// </summary>
    public static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Deletes what the run left in Redis under its own prefix.</summary>
    private static async Task ForgetAsync(string endpoint, string prefix)
    {
        try
        {
            using var redis = await ConnectionMultiplexer.ConnectAsync(endpoint);
            var db = redis.GetDatabase();
            // Keys are listed server by server, because a scan sees only the server it runs on.
            foreach (var server in redis.GetServers())
                await foreach (var key in server.KeysAsync(pattern: prefix + "*", pageSize: 1000))
                    await db.KeyDeleteAsync(key, CommandFlags.FireAndForget);
            // The deletes are fire-and-forget and report nothing back. Awaiting a ping sent after
            // them keeps the connection from being disposed while they are still queued.
            await db.PingAsync();
        }
        catch (RedisException e)
        {
            // Only a warning, so a failed clean-up changes neither the measured results nor the
            // exit code.
            Console.WriteLine($"warning: the run's keys under {prefix} were left in Redis: {e.Message}");
        }
    }
}
