using Zorlan.Server;

var line = CommandLine.Parse(args);
if (line.Error is not null)
{
    Console.Error.WriteLine($"zorlan-server: {line.Error}");
    Console.Error.WriteLine();
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (line.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}

WebApplication app;
try
{
    app = ServerHost.Build(new ServerStart(line.Urls, line.ResolveDataFolder(Environment.GetEnvironmentVariable)) { Redis = line.Redis });
}
catch (ServerStartException e)
{
    Console.Error.WriteLine($"zorlan-server: {e.Message}");
    return 1;
}
await using (app)
{
    try
    {
        await app.StartAsync();
    }
    catch (Exception e) when (e is IOException or InvalidOperationException)
    {
        // A port in use, an address not of this machine, https without a certificate.
        Console.Error.WriteLine($"zorlan-server: cannot listen on {line.Urls}: {e.Message}");
        return 1;
    }
    // SIGTERM or Ctrl+C: the live channel is drained, the web server stops, then the store is closed with the app.
    await app.WaitForShutdownAsync();
}
return 0;
