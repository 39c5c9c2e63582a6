using System.Net;
using System.Net.Sockets;

namespace Zorlan.Tests.Support;

/// <summary>
/// A loopback address that passes every connection through to a server, byte for byte, and can cut the connections
/// open now without a close, as a lost network does; connections made after a cut go through again.
/// </summary>
public sealed class CuttableLink : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly IPEndPoint _target;
    private readonly List<Socket> _open = [];

    public CuttableLink(Uri server)
    {
        _target = new IPEndPoint(IPAddress.Parse(server.Host), server.Port);
        _listener.Start();
        Address = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _ = Task.Run(AcceptLoop);
    }

    public Uri Address { get; }

    /// <summary>Connections passed through so far.</summary>
    public int Connections { get; private set; }

    /// <summary>Every connection open now ends at once with a reset, both ways.</summary>
    public void Cut()
    {
        lock (_open)
        {
            foreach (var s in _open)
            {
                s.LingerState = new LingerOption(true, 0);
                s.Close();
            }
            _open.Clear();
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket inner;
            try
            {
                inner = await _listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var outer = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await outer.ConnectAsync(_target, _stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                inner.Close();
                outer.Dispose();
                continue;
            }
            lock (_open)
            {
                _open.Add(inner);
                _open.Add(outer);
                Connections++;
            }
            _ = Pump(inner, outer);
            _ = Pump(outer, inner);
        }
    }

    private static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer, SocketFlags.None);
                if (n == 0) break;
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None);
            }
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
    }
}
