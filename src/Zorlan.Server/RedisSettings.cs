namespace Zorlan.Server;

public sealed class RedisSettings
{
    /// <summary>HOST:PORT of the Redis that several instances share; --redis takes its place. Empty: the SQLite store.</summary>
    public string Endpoint { get; set; } = "";

    /// <summary>The user and password of a Redis that asks for them (ACL or requirepass); never logged.</summary>
    public string User { get; set; } = "";

    public string Password { get; set; } = "";

    /// <summary>Put before every key and channel name, so that several games (or tests) can share one Redis.</summary>
    public string Prefix { get; set; } = "zorlan:";

    /// <summary>The older name of <see cref="ServerSettings.ReportKeyDays"/>, which it takes the place of when set.</summary>
    public double? ReportKeyDays { get; set; }

    /// <summary>
    /// Starts on a Redis that does not write every change to its append-only file before it answers (appendonly no),
    /// or whose persistence cannot be read: a kill of redis-server then loses the reports answered since its last
    /// snapshot. Without it, such a Redis stops the start.
    /// </summary>
    public bool AcceptVolatile { get; set; }

    internal string? Problem()
    {
        if (Endpoint.Length > 0 && Zorlan.Server.Redis.RedisLink.ParseEndpoint(Endpoint) is null)
            return $"Zorlan:Redis:Endpoint \"{Endpoint}\" is not HOST:PORT";
        if (ReportKeyDays <= 0) return "Zorlan:Redis:ReportKeyDays must be above 0";
        return null;
    }
}
