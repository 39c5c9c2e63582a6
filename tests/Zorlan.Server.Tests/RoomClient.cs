using System.Net.WebSockets;
using System.Numerics;
using System.Text.Json;
using Zorlan.Game.Rooms;
using Zorlan.Game.Snakes;
using Zorlan.Wire;

namespace Zorlan.Server.Tests;

/// <summary>
/// A client of a room, on a raw live connection: it says hello (with a room, if given), reads every snapshot into
/// its pictures and acknowledges it in its next input, and sends what a test tells it to.
/// </summary>
public sealed class RoomClient : IDisposable
{
    private readonly Task _reading;
    private readonly Lock _gate = new();
    private uint _seq;

    private RoomClient(ClientWebSocket socket, string room, int seat)
    {
        Socket = socket;
        Room = room;
        Seat = seat;
        _reading = ReadAsync();
    }

    public ClientWebSocket Socket { get; }
    public string Room { get; }
    public int Seat { get; }
    public RoomPictures Pictures { get; } = new(SnakeMover.BodyFollowShare());
    public List<string> Texts { get; } = new();
    public int Snapshots { get; private set; }

    /// <summary>The last input the server had taken, as each snapshot said it, in order.</summary>
    public List<uint> Applied { get; } = new();
    public string? Broken { get; private set; }

    public static async Task<RoomClient> JoinAsync(LoopbackServer server, string token, string? room = null)
    {
        var (ws, welcome) = await LoopbackServer.HelloAsync(server.LiveAddress, token, room);
        Assert.NotNull(welcome);
        var w = JsonSerializer.Deserialize<JsonElement>(welcome);
        return new RoomClient(ws, w.GetProperty("room").GetString()!, w.GetProperty("seat").GetInt32());
    }

    public RoomPicture? Latest
    {
        get
        {
            lock (_gate) return Pictures.Latest;
        }
    }

    /// <summary>What a test reads of the latest picture, under the lock the reader keeps.</summary>
    public T Look<T>(Func<RoomPicture?, T> look)
    {
        lock (_gate) return look(Pictures.Latest);
    }

    public Task SendAsync(byte[] message) => Socket.SendAsync(message, WebSocketMessageType.Binary, true, LoopbackServer.Timeout());

    public Task PlayAsync(int skin = 2) => SendAsync(RoomWire.PlayMessage(skin));

    /// <summary>The next input, acknowledging the latest snapshot.</summary>
    public Task SteerAsync(Vector2 heading, float boost = 1f)
    {
        uint ack = Latest?.Step ?? RoomWire.NoBase;
        return SendAsync(new RoomInput(++_seq, ack, heading, boost).ToMessage());
    }

    public uint Seq => _seq;

    private async Task ReadAsync()
    {
        var buffer = new byte[1 << 20];
        try
        {
            while (Socket.State == WebSocketState.Open)
            {
                int n = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await Socket.ReceiveAsync(buffer.AsMemory(n), CancellationToken.None);
                    n += r.Count;
                } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                if (r.MessageType == WebSocketMessageType.Close) break;
                if (r.MessageType == WebSocketMessageType.Text)
                {
                    lock (_gate) Texts.Add(System.Text.Encoding.UTF8.GetString(buffer, 0, n));
                    continue;
                }
                lock (_gate)
                {
                    if (Pictures.Take(buffer.AsSpan(0, n)) is { } why) Broken ??= why;
                    else Applied.Add(Pictures.Latest!.InputSeq);
                    Snapshots++;
                }
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    /// <summary>Steers each step toward <paramref name="toward"/> (from the own head) until the condition holds.</summary>
    public async Task SteerUntilAsync(Func<RoomPicture, Vector2?> toward, Func<bool> done, double seconds = 20)
    {
        long since = TimeProvider.System.GetTimestamp(); var limit = TimeSpan.FromSeconds(seconds);
        while (!done())
        {
            Assert.True(TimeProvider.System.GetElapsedTime(since) < limit, "timed out steering");
            var heading = Look(p => p is null ? null : toward(p)) ?? new Vector2(-1, 0);
            await SteerAsync(heading);
            await Task.Delay(TimeSpan.FromSeconds(SharedArena.StepSeconds));
        }
    }

    public void Dispose()
    {
        Socket.Dispose();
        _reading.Wait(TimeSpan.FromSeconds(5));
    }
}
