using System.Net.WebSockets;
using System.Text;

namespace Zorlan.Server.Tests;

public static class WebSocketText
{
    public static Task SendTextAsync(this WebSocket ws, string text) =>
        ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, LoopbackServer.Timeout());

    /// <summary>The next text message, or null once the server has closed; fails the test after the time limit.</summary>
    public static async Task<string?> ReadTextAsync(this WebSocket ws, double seconds = 10)
    {
        var buffer = new byte[64 * 1024];
        int n = 0;
        ValueWebSocketReceiveResult r;
        do
        {
            r = await ws.ReceiveAsync(buffer.AsMemory(n), LoopbackServer.Timeout(seconds));
            if (r.MessageType == WebSocketMessageType.Close)
            {
                // As a client should, it answers the server's close frame with its own.
                if (ws.State == WebSocketState.CloseReceived)
                    await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", LoopbackServer.Timeout());
                return null;
            }
            n += r.Count;
        } while (!r.EndOfMessage);
        return Encoding.UTF8.GetString(buffer, 0, n);
    }

    /// <summary>Every text message that comes within the time, until the server closes or falls quiet.</summary>
    public static async Task<List<string>> ReadQuietAsync(this WebSocket ws, double quietSeconds = 0.5)
    {
        var got = new List<string>();
        try
        {
            while (await ws.ReadTextAsync(quietSeconds) is { } m) got.Add(m);
        }
        catch (OperationCanceledException)
        {
        }
        return got;
    }
}
