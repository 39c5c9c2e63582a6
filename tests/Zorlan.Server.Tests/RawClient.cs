using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zorlan.Server.Tests;

/// <summary>A connection made by hand, from any loopback address, that sends exactly the bytes a test writes.</summary>
public sealed class RawClient : IDisposable
{
    private readonly Socket _socket;

    private RawClient(Socket socket)
    {
        _socket = socket;
        Stream = new NetworkStream(socket, ownsSocket: false);
    }

    public NetworkStream Stream { get; }

    /// <summary>A second loopback address: another client, as far as limits per address go.</summary>
    public static readonly IPAddress Other = IPAddress.Parse("127.0.0.2");

    public static async Task<RawClient> ConnectAsync(Uri server, IPAddress? from = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(from ?? IPAddress.Loopback, 0));
        await socket.ConnectAsync(IPAddress.Loopback, server.Port);
        return new RawClient(socket);
    }

    /// <summary>A connection, or null where the server closed it before the connect had even come back (a reset).</summary>
    public static async Task<RawClient?> ConnectOrResetAsync(Uri server, IPAddress? from = null)
    {
        try
        {
            return await ConnectAsync(server, from);
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionReset or SocketError.ConnectionRefused)
        {
            return null;
        }
    }

    public Task SendAsync(string text) => SendAsync(Encoding.Latin1.GetBytes(text));

    public async Task SendAsync(byte[] bytes) => await Stream.WriteAsync(bytes, LoopbackServer.Timeout());

    /// <summary>Whether the server closes (or resets) the connection within the time, reading and dropping what it sends.</summary>
    public async Task<bool> ClosedAsync(double seconds = 10)
    {
        var buffer = new byte[4096];
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            while (await Stream.ReadAsync(buffer, limit.Token) > 0) { }
            return true;
        }
        catch (IOException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>All the server sends until it closes: an HTTP answer of a connection that is not kept.</summary>
    public async Task<string> ReadToEndAsync()
    {
        using var all = new MemoryStream();
        try
        {
            await Stream.CopyToAsync(all, LoopbackServer.Timeout());
        }
        catch (IOException)
        {
        }
        return Encoding.UTF8.GetString(all.ToArray());
    }

    /// <summary>Opens the live channel: the WebSocket handshake, read up to the end of the 101's headers.</summary>
    public static async Task<RawClient> OpenLiveAsync(Uri server, IPAddress? from = null)
    {
        var c = await ConnectAsync(server, from);
        await c.SendAsync($"GET /v1/live HTTP/1.1\r\nHost: {server.Authority}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n"
            + "Sec-WebSocket-Version: 13\r\nSec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n\r\n");
        string head = await c.ReadHeadAsync();
        Assert.StartsWith("HTTP/1.1 101", head);
        return c;
    }

    public async Task<string> ReadHeadAsync()
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await Stream.ReadAsync(one, LoopbackServer.Timeout()) == 0) break;
            head.Add(one[0]);
        }
        return Encoding.Latin1.GetString(head.ToArray());
    }

    /// <summary>A client's frame: whole, masked (with a mask of zeros, so the payload reads as it is).</summary>
    public static byte[] Frame(byte opcode, byte[] payload)
    {
        var frame = new List<byte> { (byte)(0x80 | opcode), (byte)(0x80 | payload.Length), 0, 0, 0, 0 };
        frame.AddRange(payload);
        return frame.ToArray();
    }

    /// <summary>The next frame from the server: its opcode and payload.</summary>
    public async Task<(byte Opcode, byte[] Payload)> ReadFrameAsync()
    {
        var head = new byte[2];
        await Stream.ReadExactlyAsync(head, LoopbackServer.Timeout());
        int length = head[1] & 0x7F;
        if (length == 126)
        {
            var more = new byte[2];
            await Stream.ReadExactlyAsync(more, LoopbackServer.Timeout());
            length = more[0] << 8 | more[1];
        }
        var payload = new byte[length];
        await Stream.ReadExactlyAsync(payload, LoopbackServer.Timeout());
        return ((byte)(head[0] & 0x0F), payload);
    }

    public void Dispose()
    {
        Stream.Dispose();
        _socket.Dispose();
    }
}
