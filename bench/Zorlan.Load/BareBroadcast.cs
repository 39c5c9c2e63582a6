using System.Collections.Concurrent;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http.Features;
using Zorlan.Server.Live;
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
/// A bare broadcast of the bench's own on Kestrel, as a well-written one is: each client's first message is answered
/// with a welcome, as the server's hello is; every later message is framed once and goes as it came to every other
/// client, and each client's writer sends all the frames waiting for it in one write. No store, no token, no limits:
/// a queue per client without bound.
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

    private sealed class Client(Stream stream)
    {
        public Stream Stream { get; } = stream;
        public ConcurrentQueue<byte[]> Waiting { get; } = new();
        public SemaphoreSlim Wake { get; } = new(0);
        public int Signaled;

        public void Add(byte[] frame)
        {
            Waiting.Enqueue(frame);
            if (Interlocked.Exchange(ref Signaled, 1) == 0) Wake.Release();
        }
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
        app.Run(Handle);
        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Console.WriteLine($"bare broadcast listening on {addresses.First()}");
        await app.WaitForShutdownAsync();
        return 0;
    }

    private static async Task Handle(HttpContext context)
    {
        var upgrade = context.Features.Get<IHttpUpgradeFeature>();
        if (WebSocketFrames.OpeningKey(context.Request) is not { } key || upgrade is not { IsUpgradableRequest: true })
        {
            context.Response.StatusCode = 400;
            return;
        }
        context.Response.Headers.Connection = "Upgrade";
        context.Response.Headers.Upgrade = "websocket";
        context.Response.Headers.SecWebSocketAccept = WebSocketFrames.AcceptKey(key);
        var stream = await upgrade.UpgradeAsync();
        // The library's socket reads the clients' frames; every write is the broadcast's own, framed once.
        using var socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        var buffer = new byte[1024];
        try
        {
            var hello = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
            if (hello.MessageType == WebSocketMessageType.Close) return;
            await stream.WriteAsync(WebSocketFrames.Frame(WebSocketFrames.Text, "{\"welcome\":\"bare\"}"u8));
        }
        catch (Exception e) when (e is WebSocketException or IOException)
        {
            return;
        }
        var me = new Client(stream);
        lock (Gate) _clients = [.. _clients, me];
        using var stop = new CancellationTokenSource();
        var sending = SendAsync(me, stop.Token);
        try
        {
            while (true)
            {
                var r = await socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) break;
                var frame = WebSocketFrames.Frame(WebSocketFrames.Text, buffer.AsSpan(0, r.Count));
                foreach (var c in Volatile.Read(ref _clients))
                    if (c != me) c.Add(frame);
            }
        }
        catch (Exception e) when (e is WebSocketException or IOException or OperationCanceledException)
        {
        }
        finally
        {
            lock (Gate) _clients = _clients.Where(c => c != me).ToArray();
            stop.Cancel();
            await sending;
        }
    }

    private static async Task SendAsync(Client c, CancellationToken stop)
    {
        var batch = new MemoryStream();
        try
        {
            while (true)
            {
                await c.Wake.WaitAsync(stop);
                Volatile.Write(ref c.Signaled, 0);
                batch.SetLength(0);
                while (c.Waiting.TryDequeue(out var frame)) batch.Write(frame);
                if (batch.Length > 0) await c.Stream.WriteAsync(batch.GetBuffer().AsMemory(0, (int)batch.Length), stop);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
        }
    }
}
