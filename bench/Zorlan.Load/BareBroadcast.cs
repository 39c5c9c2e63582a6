/*
 * Serves a minimal WebSocket broadcast on a free loopback port until the process is told to shut
 * down. Handle runs for each connection: it does the handshake, adds the client to a shared array
 * and then puts each message it receives in the outboxes of the other clients. SendAsync drains
 * one client's outbox to its socket, so a slow receiver does not hold up the connection that sent
 * the message.
 */
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Zorlan.Load;

/// <summary>
/// The anchor the relay is measured against: the least a Kestrel WebSocket broadcast does. Each client's first
/// message is answered with a welcome, as the server's hello is; every later message goes as it came to every other
/// client. No store, no token, no limits: a queue per client without bound, because a socket takes one send at a time.
/// </summary>
public static class BareBroadcast
{
    private static readonly object Gate = new();
    /// <summary>
    /// Replaced as a whole under Gate and never changed in place, so the broadcast loop can walk it
    /// without the lock. A loop still on an older array at worst writes to a client that has just
    /// left, and its completed outbox refuses the message.
    /// </summary>
    private static Client[] _clients = [];

    private sealed class Client(WebSocket socket)
    {
        public WebSocket Socket { get; } = socket;
        public Channel<ReadOnlyMemory<byte>> Outbox { get; } = Channel.CreateUnbounded<ReadOnlyMemory<byte>>(new UnboundedChannelOptions { SingleReader = true });
    }

    public static async Task<int> RunAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore();
        builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Services.AddRoutingCore();
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.UseWebSockets();
        app.Run(Handle);
        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Console.WriteLine($"bare broadcast listening on {addresses.First()}");
        await app.WaitForShutdownAsync();
        return 0;
    }

    private static async Task Handle(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = 400;
            return;
        }
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var buffer = new byte[1024];
        try
        {
            var hello = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
            if (hello.MessageType == WebSocketMessageType.Close) return;
            // Sent before the client joins the array and before SendAsync starts, so the welcome
            // cannot overlap another send on this socket.
            await socket.SendAsync("{\"welcome\":\"bare\"}"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or IOException)
        {
            return;
        }
        var me = new Client(socket);
        lock (Gate) _clients = [.. _clients, me];
        var sending = SendAsync(me);
        try
        {
            while (true)
            {
                var r = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) break;
                // The copy is needed because the next receive overwrites the buffer while outboxes
                // may still hold this text. One copy serves all the receivers, since none of them
                // changes it.
                var text = buffer.AsSpan(0, r.Count).ToArray();
                foreach (var c in Volatile.Read(ref _clients))
                    if (c != me) c.Outbox.Writer.TryWrite(text);
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
        }
        finally
        {
            // The order matters: leaving the array stops new broadcasts from finding this client,
            // completing the outbox lets SendAsync finish, and awaiting it keeps the socket from
            // being disposed under a running send.
            lock (Gate) _clients = _clients.Where(c => c != me).ToArray();
            me.Outbox.Writer.TryComplete();
            await sending;
        }
    }

    private static async Task SendAsync(Client c)
    {
        try
        {
            var reader = c.Outbox.Reader;
            while (await reader.WaitToReadAsync())
                while (reader.TryRead(out var text))
                    await c.Socket.SendAsync(text, WebSocketMessageType.Text, true, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }
}
