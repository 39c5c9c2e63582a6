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
        try
        {
            return ConnectionMultiplexer.Connect(Options(endpoint, settings));
        }
        catch (Exception e) when (e is RedisConnectionException or RedisException or TimeoutException)
        {
            throw new ServerStartException($"Redis at {Describe(endpoint)} does not answer ({Reason(e)})", e);
        }
    }

    private static ConfigurationOptions Options(EndPoint endpoint, RedisSettings settings)
    {
        return new ConfigurationOptions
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
    }

    /// <summary>
    /// What Redis promises for an answered report, read from its settings (CONFIG GET appendonly, appendfsync), in
    /// one line for the log. Only "appendonly yes" writes each change to its append-only file before it answers; with
    /// anything else, or settings that cannot be read, the start stops unless the operator accepts the loss
    /// (<see cref="RedisSettings.AcceptVolatile"/>), and the line says what that loses.
    /// </summary>
    /// <exception cref="ServerStartException">Redis does not persist every answered write and the loss was not accepted.</exception>
    public static string CheckPersistence(EndPoint endpoint, RedisSettings settings)
    {
        string at = Describe(endpoint);
        string? appendOnly = null, fsync = null, refused = null;
        try
        {
            // CONFIG is an admin command: a connection of its own, closed at once, asks it.
            var options = Options(endpoint, settings);
            options.AllowAdmin = true;
            options.ClientName = "zorlan-server-check";
            using var admin = ConnectionMultiplexer.Connect(options);
            var server = admin.GetServer(endpoint);
            appendOnly = server.ConfigGet("appendonly").FirstOrDefault().Value;
            fsync = server.ConfigGet("appendfsync").FirstOrDefault().Value;
            if (appendOnly is null) refused = "CONFIG GET appendonly answered nothing";
        }
        catch (RedisServerException e)
        {
            refused = "CONFIG GET was refused: " + FirstLine(e.Message);
        }
        catch (Exception e) when (e is RedisConnectionException or RedisException or TimeoutException)
        {
            throw new ServerStartException($"Redis at {at} does not answer ({Reason(e)})", e);
        }
        const string accept = "Zorlan:Redis:AcceptVolatile=true";
        if (refused is not null)
        {
            string lost = "if it does not run with appendonly yes, a kill of redis-server loses the reports answered since its last snapshot";
            if (!settings.AcceptVolatile)
                throw new ServerStartException($"Redis at {at}: its persistence cannot be read ({refused}); {lost}. Run it with appendonly yes and set {accept} once you have, or to accept the loss");
            return $"Redis at {at}: its persistence cannot be read ({refused}); started because {accept}: {lost}";
        }
        if (!string.Equals(appendOnly, "yes", StringComparison.OrdinalIgnoreCase))
        {
            string lost = "a kill of redis-server loses every report answered since its last snapshot";
            if (!settings.AcceptVolatile)
                throw new ServerStartException($"Redis at {at} runs with appendonly {appendOnly}: {lost}. Run it with appendonly yes (see the README), or set {accept} to accept the loss");
            return $"Redis at {at} runs with appendonly {appendOnly}: {lost} (started because {accept})";
        }
        // Only "always" writes before it answers whatever the disk does: with "everysec" Redis holds its writes back
        // for up to two seconds while an earlier flush is still running, and answers meanwhile.
        return fsync?.ToLowerInvariant() switch
        {
            "always" => $"Redis at {at} runs with appendonly yes, appendfsync always: neither a kill of redis-server nor a lost machine loses an answered report",
            "everysec" => $"Redis at {at} runs with appendonly yes, appendfsync everysec: a kill of redis-server or a lost machine loses at most the last two seconds of answered reports (nothing while the disk keeps up)",
            _ => $"Redis at {at} runs with appendonly yes, appendfsync {fsync}: a kill of redis-server or a lost machine loses what the system had not yet written to the disk",
        };
    }

    private static string FirstLine(string message)
    {
        int end = message.IndexOfAny(['\r', '\n']);
        return end < 0 ? message : message[..end];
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
