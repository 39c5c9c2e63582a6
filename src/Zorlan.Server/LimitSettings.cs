namespace Zorlan.Server;

/// <summary>What one client, one address or one token may hold and ask of the server: section "Zorlan:Limits".</summary>
public sealed class LimitSettings
{
    /// <summary>Connections at once; 0 takes as many as the open-file limit leaves room for.</summary>
    public int Connections { get; set; }

    /// <summary>Connections at once from one address (IPv4) or one /64 (IPv6).</summary>
    public int ConnectionsPerAddress { get; set; } = 256;

    /// <summary>Seconds a new connection may stay silent before its first byte; then it is closed.</summary>
    public double FirstByteSeconds { get; set; } = 5;

    /// <summary>Seconds a connection may stay idle between requests.</summary>
    public double KeepAliveSeconds { get; set; } = 30;

    /// <summary>New players, renames and token changes from one address.</summary>
    public RateLimit SignUps { get; set; } = new() { PerMinute = 10, Burst = 20 };

    public RateLimit ReportsPerToken { get; set; } = new() { PerMinute = 60, Burst = 30 };

    public RateLimit ReportsPerAddress { get; set; } = new() { PerMinute = 1200, Burst = 200 };

    /// <summary>Boards, players, the documents, health and live channel openings from one address.</summary>
    public RateLimit ReadsPerAddress { get; set; } = new() { PerMinute = 1200, Burst = 200 };

    /// <summary>WebSocket pings one live connection may send; the excess gets no pong.</summary>
    public RateLimit PingsPerConnection { get; set; } = new() { PerMinute = 60, Burst = 10 };

    internal string? Problem()
    {
        if (Connections < 0) return "Zorlan:Limits:Connections must be 0 (as many as the open-file limit allows) or more";
        if (ConnectionsPerAddress < 1) return "Zorlan:Limits:ConnectionsPerAddress must be at least 1";
        if (FirstByteSeconds <= 0) return "Zorlan:Limits:FirstByteSeconds must be above 0";
        if (KeepAliveSeconds <= 0) return "Zorlan:Limits:KeepAliveSeconds must be above 0";
        return SignUps.Problem(nameof(SignUps)) ?? ReportsPerToken.Problem(nameof(ReportsPerToken))
            ?? ReportsPerAddress.Problem(nameof(ReportsPerAddress)) ?? ReadsPerAddress.Problem(nameof(ReadsPerAddress))
            ?? PingsPerConnection.Problem(nameof(PingsPerConnection));
    }
}
