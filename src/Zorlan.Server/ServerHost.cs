using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Zorlan.Scores;
using IConnectionMultiplexer = StackExchange.Redis.IConnectionMultiplexer;
using Zorlan.Server.Live;
using Zorlan.Server.Net;
using Zorlan.Server.Redis;

namespace Zorlan.Server;

public static class ServerHost
{
    public const string StoreFile = "scores.db";

    /// <summary>How long the check of the store file at start may take: a file too large to check in it is opened as it is.</summary>
    private static readonly TimeSpan StoreCheckLimit = TimeSpan.FromSeconds(30);

    /// <summary>Builds the server, its store opened; <see cref="WebApplication.StartAsync"/> starts it.</summary>
    /// <exception cref="ServerStartException">The settings, the data folder or the store cannot be used.</exception>
    public static WebApplication Build(ServerStart start)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        var settings = ReadSettings(builder, start);
        var time = start.Time ?? TimeProvider.System;
        var said = new List<string>();

        builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
        // Kestrel's own lines about single connections and requests (refused, bad, slow) are the clients' doing: the
        // gate counts them instead, and says them in one line now and then.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel", LogLevel.Error);
        builder.Logging.AddConsole();
        start.Logging?.Invoke(builder.Logging);
        builder.Services.Replace(ServiceDescriptor.Singleton<ILoggerFactory>(s => new BoundedLogs(
            new LoggerFactory(s.GetServices<ILoggerProvider>(), s.GetRequiredService<IOptionsMonitor<LoggerFilterOptions>>()), time)));

        var gate = new ConnectionGate(settings.Limits, ConnectionCap(settings, said), time);
        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseKestrelHttpsConfiguration();
        // A flood of connections fills the listen queue before the gate can close them: a long queue (the system
        // shortens it to its own most) keeps a real player's connection from being dropped and tried again a second later.
        builder.WebHost.UseSockets(o => o.Backlog = 4096);
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Certificates for https addresses come from the "Kestrel" section, as in any ASP.NET Core server.
            k.Configure(builder.Configuration.GetSection("Kestrel"), reloadOnChange: false);
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
            // The gate refuses first; Kestrel's own cap stands behind it.
            k.Limits.MaxConcurrentConnections = gate.Cap + 64;
            k.Limits.MaxConcurrentUpgradedConnections = settings.Live.MaxConnections + settings.Live.MaxWaiting;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(settings.Limits.KeepAliveSeconds);
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            // Before TLS, so that a connection that says nothing costs no handshake.
            k.ConfigureEndpointDefaults(l => l.Use(gate.Middleware));
        });
        builder.WebHost.UseUrls(start.Urls);
        builder.Services.AddRoutingCore();
        builder.Services.AddProblemDetails();
        builder.Services.AddRateLimiter(o => RateLimits.Configure(o, settings.Limits));
        // The answers' shapes come from generated code; anything else (problem documents) as ASP.NET Core makes it.
        builder.Services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, ServerJson.Default);
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, Zorlan.Wire.WireJson.Default);
        });
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(time);
        builder.Services.AddSingleton(gate);
        builder.Services.AddSingleton<StoreHealth>();
        builder.Services.AddSingleton(_ => new Zorlan.Verify.RecordVerifier(settings.Verify.Limits));
        if (!NameKeys.FoldsLookAlikes)
            said.Add("names: the system's ICU spoof checker was not found: names differing in case, width or invisible characters are one, but look-alike letters of other scripts are not");

        var (store, connection, storeText) = AddStore(builder, start, settings, time, said);
        builder.Services.AddSingleton(s =>
        {
            var roomLog = s.GetRequiredService<ILoggerFactory>().CreateLogger("Zorlan.Rooms");
            var rooms = new Zorlan.Rooms.RoomHost(settings.Rooms, s.GetRequiredService<Zorlan.Rooms.IRoomDirectory>(), line => roomLog.LogInformation("{Line}", line), time);
            var scores = s.GetRequiredService<IScoreStore>();
            string board = settings.Boards.Contains(ServerSettings.DefaultBoard, StringComparer.Ordinal) ? ServerSettings.DefaultBoard : settings.Boards[0];
            rooms.ScoreEnded = score => _ = RoomScoreAsync(scores, new ScoreReport(board, score.PlayerId, score.Score, time.GetUtcNow(), score.PlayerId + ":" + score.Key), roomLog);
            return rooms;
        });
        builder.Services.AddSingleton<LiveHub>();
        builder.Services.AddHostedService(s => s.GetRequiredService<LiveHub>());

        WebApplication app;
        try
        {
            app = builder.Build();
        }
        catch
        {
            store.Dispose();
            connection?.Dispose();
            throw;
        }
        app.Use(Problems.Guard);
        app.Use(Problems.CheckRequest);
        app.UseRateLimiter();
        app.UseStatusCodePages();
        app.UseRouting();
        Api.Map(app);
        app.Map("/v1/live", (HttpContext c, LiveHub hub) => hub.HandleAsync(c));

        var log = app.Services.GetRequiredService<ILogger<ServerLog>>();
        gate.Log = app.Services.GetRequiredService<ILogger<ConnectionGate>>();
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            foreach (var line in said) log.LogInformation("{Line}", line);
            log.LogInformation("Zorlan server listening on {Addresses}, {Store}", string.Join(' ', Addresses(app)), storeText);
            // Where another instance sends a client for a room of this one.
            if (app.Services.GetService<RedisRelay>() is { } relay)
                relay.Address = settings.PublicAddress.Length > 0 ? settings.PublicAddress : Addresses(app).FirstOrDefault()?.AbsoluteUri ?? "";
        });
        app.Lifetime.ApplicationStopping.Register(() => log.LogInformation("Zorlan server stopping"));
        app.Lifetime.ApplicationStopped.Register(() => log.LogInformation("Zorlan server stopped"));
        return app;
    }

    /// <summary>The settings from appsettings.json, the environment and the start's own, checked.</summary>
    private static ServerSettings ReadSettings(WebApplicationBuilder builder, ServerStart start)
    {
        // The configuration is read once, from these places only: nothing watches files, nothing comes from the
        // command line that the server did not check itself.
        builder.Configuration.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false);
        builder.Configuration.AddEnvironmentVariables("ZORLAN_SERVER_");
        if (start.Settings is not null) builder.Configuration.AddInMemoryCollection(start.Settings);

        ServerSettings settings;
        try
        {
            settings = builder.Configuration.GetSection("Zorlan").Get<ServerSettings>() ?? new ServerSettings();
        }
        catch (InvalidOperationException e)
        {
            throw new ServerStartException("settings: " + (e.InnerException?.Message ?? e.Message), e);
        }
        if (settings.Problem() is { } problem) throw new ServerStartException("settings: " + problem);
        return settings;
    }

    /// <summary>
    /// The connections the server takes at once: the soft open-file limit is raised to the hard one first, and the
    /// cap leaves descriptors for everything else (the setting may lower it, never raise it past that). Said in one line.
    /// </summary>
    private static int ConnectionCap(ServerSettings settings, List<string> said)
    {
        var (soft, hard) = Descriptors.Raise();
        int room = Descriptors.ConnectionsFor(soft);
        int cap = settings.Limits.Connections > 0 ? Math.Min(settings.Limits.Connections, room) : room;
        string files = soft == 0 ? "the open-file limit is unknown" : $"open files allowed: {soft} (hard limit {hard})";
        said.Add($"connections: at most {cap} at once, {settings.Limits.ConnectionsPerAddress} from one address; {files}"
            + (settings.Limits.Connections > room ? $"; Zorlan:Limits:Connections {settings.Limits.Connections} is more than that leaves room for" : ""));
        return cap;
    }

    /// <summary>
    /// Opens the score store, in Redis when an endpoint is given and in the data folder's SQLite file otherwise,
    /// and registers it with the live relay that goes with it; says which in <c>Text</c>.
    /// </summary>
    private static (IScoreStore Store, IConnectionMultiplexer? Connection, string Text) AddStore(
        WebApplicationBuilder builder, ServerStart start, ServerSettings settings, TimeProvider time, List<string> said)
    {
        var options = new ScoreStoreOptions
        {
            Time = time,
            NameKey = NameKeys.Of,
            ReportKeyLife = TimeSpan.FromDays(settings.ReportKeyDays),
        };
        string redisAt = start.Redis ?? settings.Redis.Endpoint;
        IScoreStore store;
        IConnectionMultiplexer? connection = null;
        string storeText;
        if (redisAt.Length > 0)
        {
            var endpoint = RedisLink.ParseEndpoint(redisAt) ?? throw new ServerStartException($"\"{redisAt}\" is not HOST:PORT of a Redis");
            said.Add(RedisLink.CheckPersistence(endpoint, settings.Redis));
            var redis = RedisLink.Connect(endpoint, settings.Redis);
            connection = redis;
            var keys = new RedisKeys(settings.Redis.Prefix);
            var redisStore = new RedisScoreStore(redis, keys, options);
            try
            {
                redisStore.ClaimNameKeysAsync().GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is StoreUnavailableException or StackExchange.Redis.RedisException)
            {
                redis.Dispose();
                throw new ServerStartException($"Redis at {RedisLink.Describe(endpoint)}: the players' names could not be made unique ({e.Message})", e);
            }
            store = redisStore;
            storeText = $"scores in Redis at {RedisLink.Describe(endpoint)}";
            // The container closes the connection after the relay (made later, so disposed of first) has said goodbye.
            builder.Services.AddSingleton<IConnectionMultiplexer>(_ => redis);
            builder.Services.AddSingleton(keys);
            builder.Services.AddSingleton<RedisRelay>();
            builder.Services.AddSingleton<ILiveRelay>(s => s.GetRequiredService<RedisRelay>());
            builder.Services.AddSingleton<Zorlan.Rooms.IRoomDirectory>(s => s.GetRequiredService<RedisRelay>());
        }
        else
        {
            store = OpenStore(start.DataFolder, options);
            storeText = $"data in {start.DataFolder}";
            builder.Services.AddSingleton<ILiveRelay, LocalRelay>();
            builder.Services.AddSingleton<Zorlan.Rooms.IRoomDirectory, Zorlan.Rooms.LocalDirectory>();
        }
        // Made by a factory, so that the container disposes of it when the server stops: the log is checkpointed.
        builder.Services.AddSingleton<IScoreStore>(_ => store);
        return (store, connection, storeText);
    }

    /// <summary>Where a started server listens, with the ports it was given for port 0.</summary>
    public static IReadOnlyList<Uri> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            .Select(a => new Uri(a.Replace("://[::]", "://localhost").Replace("://0.0.0.0", "://127.0.0.1"))).ToList() ?? [];

    private static SqliteScoreStore OpenStore(string folder, ScoreStoreOptions options)
    {
        string path = Path.Combine(folder, StoreFile);
        try
        {
            Directory.CreateDirectory(folder);
            // Read first, never written: a file damaged anywhere, or one of another program, stops the start as it is.
            var check = SqliteScoreStore.Check(path, StoreCheckLimit);
            if (check.Verdict is StoreVerdict.Damaged or StoreVerdict.ForeignLog)
                throw new ServerStartException($"{path} {check.Reason}; it is left as it is: move it away to start with an empty store");
            return SqliteScoreStore.Open(path, options);
        }
        catch (ScoreStoreException e)
        {
            throw new ServerStartException(e.Damaged
                ? $"{path} {e.Message}; it is left as it is: move it away to start with an empty store"
                : $"{path}: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"the data folder {folder} cannot be used: {e.Message}", e);
        }
    }

    /// <summary>A room player's score onto the board, away from the stepping thread; a store that fails is logged, and the game goes on.</summary>
    private static async Task RoomScoreAsync(IScoreStore scores, ScoreReport report, ILogger log)
    {
        try
        {
            await Task.Yield();
            await scores.ReportAsync(report);
        }
        catch (Exception e)
        {
            log.LogWarning(e, "A room score of {PlayerId} was not stored", report.PlayerId);
        }
    }
}
