using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zorlan.Tests.Support;

/// <summary>
/// A small HTTP/1.1 server on the loopback address, written on a bare socket so that a test decides every byte:
/// each request's path is looked up in <c>route</c> and answered as its <see cref="Reply"/> says.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, Reply> _route;

    public LoopbackServer(Func<string, Reply> route)
    {
        _route = route;
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Every document answers the same.</summary>
    public LoopbackServer(Reply reply) : this(_ => reply) { }

    /// <summary>The folder address, ending in "/".</summary>
    public string Url { get; }

    /// <summary>The paths asked for, in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var seen = new StringBuilder();
            var buf = new byte[4096];
            while (!seen.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buf, _stop.Token);
                if (n == 0) return;
                seen.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            string path = seen.ToString().Split(' ', 3) is [_, var p, _] ? p : "/";
            Requests.Enqueue(path);
            var reply = _route(path);
            if (reply.Silent)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            byte[] body = Encoding.UTF8.GetBytes(reply.Body);
            string head = $"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : "Other")}\r\nContent-Type: application/json\r\nConnection: close\r\n"
                + (reply.DeclareLength ? $"Content-Length: {body.Length}\r\n" : "") + "\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            if (reply.ByteDelay is { } delay)
            {
                for (int i = 0; i < body.Length; i++)
                {
                    await stream.WriteAsync(body.AsMemory(i, 1), _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                    await Task.Delay(delay, _stop.Token);
                }
            }
            else await stream.WriteAsync(body, _stop.Token);
            client.Client.Shutdown(SocketShutdown.Send); // without a length, the close ends the body
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            // The test is over, or the client went away.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
