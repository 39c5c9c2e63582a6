using System.Buffers.Binary;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Zorlan.Server.Live;

/// <summary>
/// The server's half of the WebSocket protocol (RFC 6455) that the live channel speaks: the opening handshake, and
/// frames built once as bytes, so that one relayed message is framed once for every client it goes to and the frames
/// waiting for a client go out in one write.
/// </summary>
public static class WebSocketFrames
{
    public const byte Continuation = 0, Text = 1, Binary = 2, Close = 8, Ping = 9, Pong = 10;

    /// <summary>The longest payload of a control frame.</summary>
    public const int MaxControl = 125;

    private const string Guid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    /// <summary>The Sec-WebSocket-Key of a request to open a WebSocket, or null when it is no such request.</summary>
    public static string? OpeningKey(HttpRequest r)
    {
        if (!HttpMethods.IsGet(r.Method) || !r.Headers.Upgrade.ToString().Contains("websocket", StringComparison.OrdinalIgnoreCase)) return null;
        if (!r.Headers.Connection.ToString().Contains("upgrade", StringComparison.OrdinalIgnoreCase)) return null;
        if (r.Headers.SecWebSocketVersion.ToString() != "13") return null;
        string key = r.Headers.SecWebSocketKey.ToString().Trim();
        Span<byte> nonce = stackalloc byte[24];
        return Convert.TryFromBase64String(key, nonce, out int n) && n == 16 ? key : null;
    }

    public static string AcceptKey(string key) => Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + Guid)));

    /// <summary>A whole, unmasked frame (the server's frames are never masked).</summary>
    public static byte[] Frame(byte opcode, ReadOnlySpan<byte> payload)
    {
        int header = payload.Length < 126 ? 2 : payload.Length <= ushort.MaxValue ? 4 : 10;
        var frame = new byte[header + payload.Length];
        frame[0] = (byte)(0x80 | opcode);
        if (header == 2) frame[1] = (byte)payload.Length;
        else if (header == 4)
        {
            frame[1] = 126;
            BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), (ushort)payload.Length);
        }
        else
        {
            frame[1] = 127;
            BinaryPrimitives.WriteUInt64BigEndian(frame.AsSpan(2), (ulong)payload.Length);
        }
        payload.CopyTo(frame.AsSpan(header));
        return frame;
    }

    public static byte[] CloseFrame(WebSocketCloseStatus status, string reason)
    {
        Span<byte> payload = stackalloc byte[MaxControl];
        BinaryPrimitives.WriteUInt16BigEndian(payload, (ushort)status);
        int n = 2;
        foreach (var r in reason.EnumerateRunes())
        {
            if (n + r.Utf8SequenceLength > MaxControl) break;
            n += r.EncodeToUtf8(payload[n..]);
        }
        return Frame(Close, payload[..n]);
    }
}
