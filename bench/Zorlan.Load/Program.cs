/*
 * Entry point of the load bench: it turns the command line into one immutable options record and
 * hands it to the one runner the flags select, whose return value becomes the exit code. Modes are
 * tested in a fixed order and the first match wins, so combined flags do not run several modes.
 * The bare broadcast, build comparison and record verification branch off first. The rest run
 * after the open-file limit is raised, because servers started later inherit it. Exit code 2 means
 * a bad command line, and 1 a Redis or server that could not be used.
 */
using System.Globalization;
using Zorlan.Load;

const string usage = """
    dotnet bench/Zorlan.Load/bin/Release/net10.0/Zorlan.Load.dll [options]

      --redis HOST:PORT  also measure the server on this Redis (reports, and the relay across two instances);
                         without it, SQLite only
      --clients N        live clients (default 2000)
      --seconds S        how long each live run sends (default 30)
      --rate R           peer messages a second from each client (default 4)
      --reporters N      players reporting scores at once (default 128), for --report-seconds (default 10)
      --faults           instead of the load: the fault scenarios (clients that never read, 10,000
                         connections opened and dropped at once)
      --attack           instead of the load: the floods of a hostile client (20,000 and 50,000 idle
                         connections, live connections that never say hello, sign-ups, reports of one
                         token, malformed bodies), each against a server on its defaults
      --verify           instead of the load: records played through as the server plays them (one core, the
                         pool, the record's size) and the server's rate of reports played through
      --arena            instead of the load: full rooms of bots on the real wire (nine a room), measured for
                         --seconds (default 30): rooms at the step rate, room step p99, server CPU per room,
                         bytes a second per player down and up, input to snapshot p99 in steps
      --rooms R          rooms of --arena (default 300)
      --relay-only       the live relay alone, without the broadcasts to compare with or the reports: for
                         more clients than a broadcast to everyone can carry
      --server URL       --arena against this server instead of one it starts (its CPU is then not measured)
      --native EXE       instead of the load: the server's natively compiled build EXE against the JIT build
                         beside the bench (start-up, memory, reports on SQLite), alternately, 3 rounds
      --help             show this and exit

    It starts the servers it measures, on loopback, and stops them; it exits with 3 when a goal is missed.
    """;

var o = Options.Parse(args);
// Tested before Help, so a bad option next to --help still ends with 2 and the usage on standard
// error.
if (o.Error is not null)
{
    Console.Error.WriteLine($"zorlan-load: {o.Error}\n\n{usage}");
    return 2;
}
if (o.Help)
{
    Console.WriteLine(usage);
    return 0;
}
// Returns before the machine line below is printed, so that line never mixes with this mode's own
// output.
if (o.ServeBare) return await BareBroadcast.RunAsync();
if (o.Native is not null) return await BuildCompare.RunAsync(o, o.Native);
if (o.Verify) return await VerifyLoad.RunAsync(o);

// 50,000 connections are a descriptor each on both sides of loopback: the bench and the servers it starts (which
// inherit its limits) need more than most systems give by default; root may raise the hard limit too.
ulong limit = Zorlan.Server.Net.Descriptors.Raise(o.Attack ? 120_000UL : 65_536UL).Soft;
Console.WriteLine($"open files allowed: {limit}; machine: {Environment.ProcessorCount} cores, load {Load()}");
// Only a warning: the run goes on and may fail later. The attack figure is 2 × 50,000 descriptors
// plus 500 to spare, the faults figure 10,000 plus 500, and a default load run needs 2000 + 512 =
// 2512.
if (limit < (ulong)(o.Attack ? 100_500 : o.Faults ? 10_500 : o.Clients + 512))
    Console.WriteLine($"warning: the open-file limit {limit} is too low for the connections asked for; run as root or raise it (ulimit -n)");

// Leaves before the Redis probe, so --redis is neither checked nor contacted here.
if (o.Arena) return await ArenaLoad.RunAsync(o);

if (o.Redis is not null)
{
    // Said before anything is measured, not after the SQLite half.
    try
    {
        // The connection only proves that Redis answers; it is disposed at the end of the try
        // block, before any measuring starts.
        using var probe = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(o.Redis);
    }
    catch (StackExchange.Redis.RedisConnectionException)
    {
        Console.Error.WriteLine($"zorlan-load: Redis at {o.Redis} does not answer");
        return 1;
    }
}
try
{
    // The await has to stay inside the try: returning the bare task would let its exception pass
    // the catch below. With both flags given, --attack wins over --faults.
    return o.Attack ? await Attack.RunAsync(o) : o.Faults ? await Faults.RunAsync(o) : await Bench.RunAsync(o);
}
catch (InvalidOperationException e)
{
    // A server that would not start (a Redis that does not answer among the causes): what it said, and no more.
    Console.Error.WriteLine($"zorlan-load: {e.Message}");
    return 1;
}

// Keeps the first three fields, the 1, 5 and 15 minute averages: "0.52 0.40 0.31 1/234 5678" gives
// "0.52 0.40 0.31". Systems without that file show "?".
static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

namespace Zorlan.Load
{
    public sealed record Options
    {
        public string? Redis { get; init; }
        public int Clients { get; init; } = 2000;
        public double Seconds { get; init; } = 30;
        public double Rate { get; init; } = 4;
        public int Reporters { get; init; } = 128;
        public double ReportSeconds { get; init; } = 10;
        public bool Faults { get; init; }
        public bool Attack { get; init; }
        public bool Help { get; init; }
        /// <summary>
        /// Set by --serve-bare, which the usage text does not list.
        /// </summary>
        public bool ServeBare { get; init; }
        public string? Native { get; init; }
        public bool Verify { get; init; }
        public bool Arena { get; init; }
        public bool RelayOnly { get; init; }
        public int Rooms { get; init; } = 300;
        public Uri? Server { get; init; }
        /// <summary>
        /// Null when the whole command line was accepted. Otherwise the other properties hold only
        /// what was read before the offending option, so check this first.
        /// </summary>
        public string? Error { get; init; }

        /// <summary>
        /// Reads left to right and stops at the first error. Each accepted option replaces the
        /// record with a changed copy, so a repeated option keeps its last value: "--clients 50
        /// --clients 80" gives 80.
        /// </summary>
        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i++)
            {
                string a = args[i];
                // Advances the loop's own index, so the value is not read again as an option. It
                // takes whatever follows: in "--clients --faults" the second word is consumed as
                // the number and rejected. At the end of the arguments it gives null.
                string? Next() => i + 1 < args.Length ? args[++i] : null;
                // A missing value fails to parse, and the comparison also turns away zero,
                // negatives and NaN. The invariant culture makes "0.5" mean the same on every
                // machine; exponents work too, so "2e3" is 2000.
                bool Number(out double v) => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v > 0;
                switch (a)
                {
                    case "--redis":
                        var r = Next();
                        // The parsed endpoint is only a check; the text itself is stored and later
                        // given to the Redis client.
                        if (Zorlan.Server.Redis.RedisLink.ParseEndpoint(r) is null) return o with { Error = "--redis needs HOST:PORT, e.g. 127.0.0.1:6379" };
                        o = o with { Redis = r };
                        break;
                    case "--clients":
                        // "2.5" fails because its floor is 2, and "1" passes Number but falls
                        // below the minimum.
                        if (!Number(out var c) || c < 2 || c != Math.Floor(c)) return o with { Error = "--clients needs a whole number of at least 2" };
                        o = o with { Clients = (int)c };
                        break;
                    case "--seconds":
                        if (!Number(out var s)) return o with { Error = "--seconds needs a number above 0" };
                        o = o with { Seconds = s };
                        break;
                    case "--rate":
                        if (!Number(out var rate) || rate > 10) return o with { Error = "--rate needs a number above 0, at most 10 (the server's limit)" };
                        o = o with { Rate = rate };
                        break;
                    case "--reporters":
                        if (!Number(out var n) || n != Math.Floor(n)) return o with { Error = "--reporters needs a whole number above 0" };
                        o = o with { Reporters = (int)n };
                        break;
                    case "--report-seconds":
                        if (!Number(out var rs)) return o with { Error = "--report-seconds needs a number above 0" };
                        o = o with { ReportSeconds = rs };
                        break;
                    case "--faults":
                        o = o with { Faults = true };
                        break;
                    case "--relay-only":
                        o = o with { RelayOnly = true };
                        break;
                    case "--arena":
                        o = o with { Arena = true };
                        break;
                    case "--rooms":
                        // Number already excludes zero, and 0.5 fails against its floor of 0, so
                        // the smallest accepted value is 1.
                        if (!Number(out var rooms) || rooms != Math.Floor(rooms) || rooms > 2000) return o with { Error = "--rooms needs a whole number from 1 to 2000" };
                        o = o with { Rooms = (int)rooms };
                        break;
                    case "--server":
                        // The scheme test catches text that parses as an address by accident:
                        // "localhost:5000" is read as scheme "localhost". It runs only after a
                        // successful parse, since the address is null otherwise.
                        if (!Uri.TryCreate(Next(), UriKind.Absolute, out var server) || server.Scheme is not ("http" or "https"))
                            return o with { Error = "--server needs the server's address, e.g. http://127.0.0.1:5000/" };
                        o = o with { Server = server };
                        break;
                    case "--verify":
                        o = o with { Verify = true };
                        break;
                    case "--attack":
                        o = o with { Attack = true };
                        break;
                    case "--native":
                        var exe = Next();
                        if (string.IsNullOrEmpty(exe) || !File.Exists(exe)) return o with { Error = "--native needs the server's executable, e.g. /opt/zorlan-server/zorlan-server" };
                        o = o with { Native = exe };
                        break;
                    case "--serve-bare":
                        o = o with { ServeBare = true };
                        break;
                    case "--help" or "-h":
                        o = o with { Help = true };
                        break;
                    default:
                        // A stray value ends here as well: "--faults 3" reports "unknown option
                        // 3".
                        return o with { Error = $"unknown option {a}" };
                }
            }
            return o;
        }
    }
}
