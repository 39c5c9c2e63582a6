namespace Zorlan.Server;

/// <summary>The category of the server's own log lines.</summary>
public sealed class ServerLog;
