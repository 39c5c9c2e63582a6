using System.Globalization;
using System.Net;
using StackExchange.Redis;

namespace Zorlan.Server.Redis;

/// <summary>The one connection to Redis that the store and the relay of an instance share.</summary>
public static class RedisLink
{
    /// <summary>The endpoint of a "HOST:PORT" text (a name, an IPv4 address or an [IPv6] address), or null.</summary>
    public static EndPoint? ParseEndpoint(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        text = text.Trim();
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
            return null;
        string host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
            return IPAddress.TryParse(host[1..^1], out var v6) ? new IPEndPoint(v6, port) : null;
        if (IPAddress.TryParse(host, out var ip)) return host.Contains(':') ? null : new IPEndPoint(ip, port);
        return Uri.CheckHostName(host) == UriHostNameType.Dns ? new DnsEndPoint(host, port) : null;
    }

    /// <summary>
    /// Connects, or says why not. Once connected, the connection comes back by itself after Redis was away; until
    /// then every call fails at once (no queue of calls that would answer late), so that a board call answers 503.
    /// </summary>
    /// <exception cref="ServerStartException">Redis does not answer at that address.</exception>
    public static ConnectionMultiplexer Connect(EndPoint endpoint, RedisSettings settings)
    {
        var options = new ConfigurationOptions
        {
            EndPoints = { endpoint },
            AbortOnConnectFail = true,
            ConnectTimeout = 5000,
            ConnectRetry = 2,
            BacklogPolicy = BacklogPolicy.FailFast,
            ClientName = "zorlan-server",
            // The password is a setting, never on the command line, where any user of the machine could read it.
            User = string.IsNullOrEmpty(settings.User) ? null : settings.User,
            Password = string.IsNullOrEmpty(settings.Password) ? null : settings.Password,
        };
        try
        {
            return ConnectionMultiplexer.Connect(options);
        }
        catch (Exception e) when (e is RedisConnectionException or RedisException or TimeoutException)
        {
            throw new ServerStartException($"Redis at {Describe(endpoint)} does not answer ({Reason(e)})", e);
        }
    }

    public static string Describe(EndPoint endpoint) => endpoint switch
    {
        DnsEndPoint d => $"{d.Host}:{d.Port}",
        IPEndPoint { AddressFamily: System.Net.Sockets.AddressFamily.InterNetworkV6 } v6 => $"[{v6.Address}]:{v6.Port}",
        _ => endpoint.ToString() ?? "",
    };

    /// <summary>Why, in the operator's words: the socket's own error where there is one, not the client library's advice.</summary>
    private static string Reason(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
            if (inner is System.Net.Sockets.SocketException s) return s.Message;
        if (e is RedisConnectionException rc) return rc.FailureType switch
        {
            ConnectionFailureType.AuthenticationFailure => "it refused the user or password of Zorlan:Redis",
            ConnectionFailureType.UnableToConnect => "nothing answered there",
            var other => other.ToString(),
        };
        int end = e.Message.IndexOfAny(['\r', '\n', '.']);
        return end < 0 ? e.Message : e.Message[..end];
    }
}
