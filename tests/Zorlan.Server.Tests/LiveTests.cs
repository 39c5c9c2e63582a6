/*
 * Exercises the live WebSocket channel end to end against a real server on a loopback port. Each
 * test starts its own LoopbackServer with the settings it needs, signs players in over HTTP for
 * tokens, and opens sockets that trade a token for a welcome. It then checks both what the clients
 * read and the counters behind server.Live. Those counters change on the server's own time, so
 * tests wait for a value with WaitFor before they rely on it. A null from ReadTextAsync means the
 * connection closed, and the close status is read after it.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.Json;

using static Zorlan.Server.Tests.Eventually;

namespace Zorlan.Server.Tests;

/// <summary>The live channel on a real server: hello, relay, the latest messages, and every limit.</summary>
public sealed class LiveTests
{
    [Fact]
    public async Task Messages_go_to_every_other_client_under_the_senders_name_and_newcomers_get_each_peers_latest()
    {
        await using var server = await LoopbackServer.StartAsync();
        var (_, annToken) = await server.SignInAsync("Ann");
        var (_, bobToken) = await server.SignInAsync("Bob");
        using var ann = await server.LiveAsync(annToken);
        using var bob = await server.LiveAsync(bobToken);

        // Ann writes another name on purpose: Bob must read "Ann", so the name comes from the
        // token's player and not from the message.
        await ann.SendTextAsync("Kovrin2,score,12");
        Assert.Equal("Ann,score,12", await bob.ReadTextAsync());
        await bob.SendTextAsync("Bob,score,3");
        // Malformed text is counted as rejected and not relayed, yet the connection stays open:
        // the next message Ann reads after 3 is 4.
        await bob.SendTextAsync("not a peer message");
        await bob.SendTextAsync("Bob,score,4");
        Assert.Equal("Bob,score,3", await ann.ReadTextAsync());
        Assert.Equal("Bob,score,4", await ann.ReadTextAsync());
        await WaitFor(() => server.Live.Rejected == 1);

        var (_, cyToken) = await server.SignInAsync("Cy");
        // Sorted before comparing, so the order in which the peers' latest messages arrive is left
        // open. Bob's 3 is missing because his 4 replaced it.
        using (var cy = await server.LiveAsync(cyToken))
            Assert.Equal(["Ann,score,12", "Bob,score,4"], (await cy.ReadQuietAsync()).Order());

        await ann.CloseAsync(WebSocketCloseStatus.NormalClosure, "", LoopbackServer.Timeout());
        // Ann's leaving and Cy's must both have been noticed before Dot joins; otherwise Dot could
        // still be given Ann's latest message.
        await WaitFor(() => server.Live.Peers == 1);
        var (_, dotToken) = await server.SignInAsync("Dot");
        using (var dot = await server.LiveAsync(dotToken))
            Assert.Equal(["Bob,score,4"], await dot.ReadQuietAsync());
        // Cy and Dot came and went without sending, and Bob must hear nothing of it.
        Assert.Empty(await bob.ReadQuietAsync(0.3));

        foreach (var token in new[] { annToken, bobToken, cyToken, dotToken }) Assert.DoesNotContain(token, server.Logs.All);
    }

    [Fact]
    public async Task A_hello_that_is_not_one_or_has_an_unknown_token_or_comes_too_late_closes_the_connection()
    {
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string?> { ["Zorlan:Live:HelloSeconds"] = "0.5" });

        async Task<WebSocketCloseStatus?> Closed(string? hello)
        {
            // A bare socket instead of LiveAsync, which asserts a welcome that none of these cases
            // gets.
            using var ws = new ClientWebSocket();
            await ws.ConnectAsync(server.LiveAddress, LoopbackServer.Timeout());
            if (hello is not null) await ws.SendTextAsync(hello);
            Assert.Null(await ws.ReadTextAsync());
            return ws.CloseStatus;
        }

        // Nobody has signed in on this fresh server, so no player can hold this token. 4401 lies
        // in the range WebSocket leaves to applications, hence the cast.
        Assert.Equal((WebSocketCloseStatus)4401, await Closed("""{"hello":"9jFd_qtsvSE3XpHKW4dcyrZudS2rgKCIk_GyPv28KdI"}"""));
        Assert.Equal(WebSocketCloseStatus.ProtocolError, await Closed("Ann,score,5"));
        // Sends nothing at all, so the half-second hello limit set above is what ends the
        // connection.
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, await Closed(null));
        await WaitFor(() => server.Live.Connections == 0);

        using var plain = await server.Http.GetAsync("v1/live");
        Assert.Equal(HttpStatusCode.UpgradeRequired, plain.StatusCode);
    }

    [Fact]
    public async Task A_message_of_256_bytes_is_relayed_and_one_of_257_closes_its_connection()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var sender = await server.JoinAsync("A");
        using var reader = await server.JoinAsync("B");

        // "A,score,5," is 10 ASCII characters, so 246 more make exactly 256 bytes. The reader gets
        // only "A,score,5": the padding field is not passed on.
        string fits = "A,score,5," + new string('x', 256 - 10);
        await sender.SendTextAsync(fits);
        Assert.Equal("A,score,5", await reader.ReadTextAsync());

        await sender.SendTextAsync(fits + "x");
        Assert.Null(await sender.ReadTextAsync());
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, sender.CloseStatus);
        Assert.Equal(1, server.Live.ClosedTooLarge);
        Assert.Empty(await reader.ReadQuietAsync(0.3));
    }

    [Fact]
    public async Task Beyond_ten_messages_a_second_the_excess_is_dropped_and_counted()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var sender = await server.JoinAsync("A");
        using var reader = await server.JoinAsync("B");

        for (int i = 0; i < 40; i++) await sender.SendTextAsync($"A,score,{i}");
        // Each message ends up either relayed or dropped, so a sum of 40 means the whole burst has
        // been dealt with.
        await WaitFor(() => server.Live.Relayed + server.Live.DroppedOverRate == 40);
        var got = await reader.ReadQuietAsync();

        // At least the first ten pass at once; the upper bound leaves room for allowance regained
        // while a slow machine is still sending. With 12 received, for instance, 28 must have been
        // dropped.
        Assert.InRange(got.Count, 10, 20);
        Assert.Equal(got.Count, server.Live.Relayed);
        Assert.Equal(40 - got.Count, server.Live.DroppedOverRate);
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"A,score,{i}"), got.Take(10));
    }

    [Fact]
    public async Task A_client_that_never_reads_is_dropped_when_its_queue_stays_full_and_the_others_go_on()
    {
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string?>
        {
            ["Zorlan:Live:MessagesPerSecond"] = "1000000",
            ["Zorlan:Live:SendQueue"] = "8",
            ["Zorlan:Live:StallSeconds"] = "0.5",
            // Rounds of writes as fast as messages come, so that the kernel's buffers toward the idle client fill soon.
            ["Zorlan:Live:FlushMilliseconds"] = "0",
        }, sendBuffer: 4096);
        using var sender = await server.JoinAsync("A");
        var (_, n) = await server.SignInAsync("N");

        // A small receive buffer, so that the kernel holds little of what the client never reads.
        using var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                // The buffer size is set before connecting because TCP settles its window scaling
                // in the handshake.
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            },
        };
        using var idle = new ClientWebSocket();
        await idle.ConnectAsync(server.LiveAddress, new HttpMessageInvoker(handler), LoopbackServer.Timeout());
        // Says hello by hand and leaves the welcome unread, so the peer count below is what shows
        // that the client has joined.
        await idle.SendTextAsync(JsonSerializer.Serialize(new { hello = n }));
        await WaitFor(() => server.Live.Peers == 2);

        // 250 bytes, large enough to fill buffers quickly but below the 256-byte limit that would
        // close the sender.
        string message = "A,score,1," + new string('x', 240);
        // Until the kernel's buffers toward it are full (small on both ends), the idle client seems to read; from then on
        // its queue fills.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (server.Live.DroppedSlow == 0 && DateTime.UtcNow < until) await sender.SendTextAsync(message);
        // Also fails if the loop above ran out its 30 seconds without a drop.
        Assert.Equal(1, server.Live.DroppedSlow);
        // Until it was dropped, what did not fit its queue gave way; nothing waited beyond the queue's bound.
        Assert.True(server.Live.Shed > 0);
        await WaitFor(() => server.Live.Peers == 1);
        await sender.SendTextAsync("A,score,2");
        Assert.Equal(WebSocketState.Open, sender.State);
    }

    [Fact]
    public async Task Connections_beyond_the_cap_are_refused_with_503_until_one_closes()
    {
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string?> { ["Zorlan:Live:MaxConnections"] = "2" });
        // One token serves every connection here, so the cap counts connections, not players.
        var (_, t) = await server.SignInAsync("A");
        using var first = await server.LiveAsync(t);
        using var second = await server.LiveAsync(t);

        using var third = new ClientWebSocket();
        // Without this the socket does not keep the HTTP status of a failed handshake, which is
        // read below.
        third.Options.CollectHttpResponseDetails = true;
        await Assert.ThrowsAsync<WebSocketException>(() => third.ConnectAsync(server.LiveAddress, LoopbackServer.Timeout()));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, third.HttpStatusCode);
        Assert.Equal(1, server.Live.Refused);

        await first.CloseAsync(WebSocketCloseStatus.NormalClosure, "", LoopbackServer.Timeout());
        // The freed place counts only once the server has seen the close; connecting sooner could
        // be refused again.
        await WaitFor(() => server.Live.Connections == 1);
        using var again = await server.LiveAsync(t);
        Assert.Equal(WebSocketState.Open, again.State);
    }

    [Fact]
    public async Task Stopping_the_server_sends_what_is_queued_then_closes_every_client_as_going_away()
    {
        // Not "await using", since stopping the server is the step under test.
        var server = await LoopbackServer.StartAsync();
        using var sender = await server.JoinAsync("A");
        using var reader = await server.JoinAsync("B");
        await sender.SendTextAsync("A,score,9");
        // Counted as relayed when it is published, as delivered once it waits in the reader's queue.
        await WaitFor(() => server.Live.Delivered == 1);

        // Held as a task, so that the clients can read the last message and the close while the
        // server is stopping.
        var stopping = server.DisposeAsync().AsTask();
        Assert.Equal("A,score,9", await reader.ReadTextAsync());
        Assert.Null(await reader.ReadTextAsync());
        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, reader.CloseStatus);
        Assert.Null(await sender.ReadTextAsync());
        // Bounded, so that a shutdown that hangs fails the test instead of blocking the run.
        await stopping.WaitAsync(TimeSpan.FromSeconds(10));
    }
}
