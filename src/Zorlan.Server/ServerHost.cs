using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Zorlan.Scores;
using IConnectionMultiplexer = StackExchange.Redis.IConnectionMultiplexer;
using Zorlan.Server.Live;
using Zorlan.Server.Redis;

namespace Zorlan.Server;

public static class ServerHost
{
    public const string StoreFile = "scores.db";

    /// <summary>Builds the server, its store opened; <see cref="WebApplication.StartAsync"/> starts it.</summary>
    /// <exception cref="ServerStartException">The settings, the data folder or the store cannot be used.</exception>
    public static WebApplication Build(ServerStart start)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        var settings = ReadSettings(builder, start);

        builder.Logging.AddConfiguration(builder.Configuration.GetSection("Logging"));
        builder.Logging.AddConsole();
        start.Logging?.Invoke(builder.Logging);

        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Certificates for https addresses come from the "Kestrel" section, as in any ASP.NET Core server.
            k.Configure(builder.Configuration.GetSection("Kestrel"), reloadOnChange: false);
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxBodyBytes;
        });
        builder.WebHost.UseUrls(start.Urls);
        builder.Services.AddRoutingCore();
        builder.Services.AddProblemDetails();
        // The answers' shapes come from generated code; anything else (problem documents) as ASP.NET Core makes it.
        builder.Services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, ServerJson.Default);
            o.SerializerOptions.TypeInfoResolverChain.Insert(0, Zorlan.Wire.WireJson.Default);
        });
        builder.Services.AddSingleton(settings);

        var (store, connection, storeText) = AddStore(builder, start, settings);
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
        app.UseStatusCodePages();
        app.UseWebSockets();
        app.UseRouting();
        Api.Map(app);
        app.Map("/v1/live", (HttpContext c, LiveHub hub) => hub.HandleAsync(c));

        var log = app.Services.GetRequiredService<ILogger<ServerLog>>();
        app.Lifetime.ApplicationStarted.Register(() =>
            log.LogInformation("Zorlan server listening on {Addresses}, {Store}", string.Join(' ', Addresses(app)), storeText));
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
    /// Opens the score store, in Redis when an endpoint is given and in the data folder's SQLite file otherwise,
    /// and registers it with the live relay that goes with it; says which in <c>Text</c>.
    /// </summary>
    private static (IScoreStore Store, IConnectionMultiplexer? Connection, string Text) AddStore(
        WebApplicationBuilder builder, ServerStart start, ServerSettings settings)
    {
        string redisAt = start.Redis ?? settings.Redis.Endpoint;
        IScoreStore store;
        IConnectionMultiplexer? connection = null;
        string storeText;
        if (redisAt.Length > 0)
        {
            var endpoint = RedisLink.ParseEndpoint(redisAt) ?? throw new ServerStartException($"\"{redisAt}\" is not HOST:PORT of a Redis");
            var redis = RedisLink.Connect(endpoint, settings.Redis);
            connection = redis;
            var keys = new RedisKeys(settings.Redis.Prefix);
            store = new RedisScoreStore(redis, keys, TimeSpan.FromDays(settings.Redis.ReportKeyDays));
            storeText = $"scores in Redis at {RedisLink.Describe(endpoint)}";
            // The container closes the connection after the relay (made later, so disposed of first) has said goodbye.
            builder.Services.AddSingleton<IConnectionMultiplexer>(_ => redis);
            builder.Services.AddSingleton(keys);
            builder.Services.AddSingleton<ILiveRelay, RedisRelay>();
        }
        else
        {
            store = OpenStore(start.DataFolder);
            storeText = $"data in {start.DataFolder}";
            builder.Services.AddSingleton<ILiveRelay, LocalRelay>();
        }
        // Made by a factory, so that the container disposes of it when the server stops: the log is checkpointed.
        builder.Services.AddSingleton<IScoreStore>(_ => store);
        return (store, connection, storeText);
    }

    /// <summary>Where a started server listens, with the ports it was given for port 0.</summary>
    public static IReadOnlyList<Uri> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            .Select(a => new Uri(a.Replace("://[::]", "://localhost").Replace("://0.0.0.0", "://127.0.0.1"))).ToList() ?? [];

    private static SqliteScoreStore OpenStore(string folder)
    {
        string path = Path.Combine(folder, StoreFile);
        try
        {
            Directory.CreateDirectory(folder);
            return SqliteScoreStore.Open(path);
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
}
