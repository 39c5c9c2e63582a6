/*
 * Runs ZorlanClient and LiveChannel against a LoopbackServer, or against a port where nothing
 * listens. A LiveChannel asks a callback for its token and tells it whether the last one was
 * refused; two tests record these flags to tell a lost server from a refused token. The channel
 * works in the background, so the tests poll with WaitFor or NextMessage instead of expecting a
 * state at once. For the restart, a second server takes over the port and folder of the first,
 * which keeps the client's address and the player's token valid.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zorlan.Online;
using Zorlan.Scores;

using static Zorlan.Server.Tests.Eventually;

namespace Zorlan.Server.Tests;

/// <summary>The game's client library against a real server: the HTTP calls and the live channel with its faults.</summary>
public sealed class ClientTests
{
    /// <summary>
    /// WaitFor fails the test when the time is up, so the message is there whenever the decoding is
    /// reached.
    /// </summary>
    private static async Task<string> NextMessage(LiveChannel live, double seconds = 10)
    {
        byte[]? m = null;
        await WaitFor(() => live.TryReceive(out m), seconds);
        return Encoding.UTF8.GetString(m!);
    }

    /// <summary>
    /// Port 0 lets the system choose a port, which is known once the listener has started. The
    /// listener is closed on return, so the port is free for a server to take, or refuses
    /// connections if none does.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public async Task Sign_in_report_and_board_go_through_and_a_lost_token_signs_in_afresh()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var client = new ZorlanClient(server.Address);
        Assert.Equal(new Uri(server.Address, "docs/"), client.DocsFolder);

        var ann = await client.SignInAsync(" Ann\u202E ");
        Assert.Equal("Ann", ann.Name);
        var again = await client.SignInAsync("Annie", ann.Token);
        // The server sends no token with a rename, so the client carries the old one over into its
        // answer.
        Assert.Equal((ann.Id, "Annie", ann.Token), (again.Id, again.Name, again.Token));
        // With an unknown token the client signs in as a new player instead of failing. The name
        // "Ann" can be had again because its first owner has become "Annie".
        var fresh = await client.SignInAsync("Ann", "9jFd_qtsvSE3XpHKW4dcyrZudS2rgKCIk_GyPv28KdI");
        Assert.NotEqual(ann.Id, fresh.Id);

        string key = ZorlanClient.NewReportKey();
        Assert.Equal(ReportOutcome.Raised, await client.ReportAsync(ann.Token, LoopbackServer.Board, 77, key));
        Assert.Equal(ReportOutcome.Repeated, await client.ReportAsync(ann.Token, LoopbackServer.Board, 77, key));
        var board = await client.BoardAsync(LoopbackServer.Board, BoardScope.Week);
        Assert.Equal([(1, ann.Id, "Annie", 77L)], board.Select(e => (e.Rank, e.PlayerId, e.Name, e.Score)));
        Assert.Equal(new Zorlan.Wire.PlayerAnswer(ann.Id, "Annie"), await client.PlayerAsync(ann.Id));
        Assert.Null(await client.PlayerAsync("nobody"));

        var unknown = await Assert.ThrowsAsync<OnlineException>(() => client.ReportAsync(ann.Token, "nope", 1, key));
        // A missing board is not transient: the same call would fail the same way again.
        Assert.Equal((404, false), (unknown.Status, unknown.Transient));
        Assert.Contains("no board", unknown.Message);
        var refused = await Assert.ThrowsAsync<OnlineException>(() => client.ReportAsync("9jFd_qtsvSE3XpHKW4dcyrZudS2rgKCIk_GyPv28KdI", LoopbackServer.Board, 1, key));
        Assert.True(refused.Unauthorized);
    }

    [Fact]
    public async Task A_server_that_is_not_there_fails_a_call_as_transient()
    {
        using var client = new ZorlanClient(new Uri($"http://127.0.0.1:{FreePort()}"), timeout: TimeSpan.FromSeconds(2));
        var e = await Assert.ThrowsAsync<OnlineException>(() => client.BoardAsync(LoopbackServer.Board, BoardScope.All));
        // No answer came, so there is no status; a caller has to look at Transient instead.
        Assert.Null(e.Status);
        Assert.True(e.Transient);
    }

    [Fact]
    public async Task Two_live_channels_hear_each_other_and_only_the_latest_message_goes_out_at_most_four_a_second()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var client = new ZorlanClient(server.Address);
        var ann = await client.SignInAsync("Ann");
        var bob = await client.SignInAsync("Bob");
        await using var annLive = new LiveChannel(server.Address, (_, _) => Task.FromResult<string?>(ann.Token));
        await using var bobLive = new LiveChannel(server.Address, (_, _) => Task.FromResult<string?>(bob.Token));
        // Sent before the channel is started: the message is held and goes out once the connection
        // stands.
        annLive.Send("Ann,score,1");
        annLive.Start();
        bobLive.Start();
        await WaitFor(() => annLive.IsConnected && bobLive.IsConnected);
        Assert.Equal((ann.Id, "Ann"), (annLive.PlayerId, annLive.PlayerName));

        // Bob came after Ann's first message, or saw it relayed: either way he has it.
        Assert.Equal("Ann,score,1", await NextMessage(bobLive));
        bobLive.Send("Bob,score,5");
        Assert.Equal("Bob,score,5", await NextMessage(annLive));

        for (int i = 2; i <= 40; i++) annLive.Send($"Ann,score,{i}");
        // Each poll takes one message and throws away those before the last, so it does not matter
        // which of the 39 were skipped on the way.
        await WaitFor(() => bobLive.TryReceive(out var m) && Encoding.UTF8.GetString(m) == "Ann,score,40");
        // At least two have gone out, the first message and number 40. The upper end of six allows
        // for a few in between at the channel's own pace.
        Assert.InRange(annLive.Sent, 2, 6);
        // The server dropped nothing, so it was the client that held the rate.
        Assert.Equal(0, server.Live.DroppedOverRate);
    }

    [Fact]
    public async Task The_live_channel_comes_back_after_the_server_does_and_sends_its_latest_message_again()
    {
        int port = FreePort();
        string folder = Directory.CreateTempSubdirectory("zorlan-client-").FullName;
        try
        {
            var server = await LoopbackServer.StartAsync(folder: folder, port: port);
            using var client = new ZorlanClient(server.Address);
            var ann = await client.SignInAsync("Ann");
            var refusedOnce = new List<bool>();
            await using var live = new LiveChannel(server.Address, (refused, _) =>
            {
                // The callback is run by the channel in the background, so the list is locked.
                lock (refusedOnce) refusedOnce.Add(refused);
                return Task.FromResult<string?>(ann.Token);
            });
            live.Start();
            live.Send("Ann,score,8");
            await WaitFor(() => live.IsConnected && live.Sent == 1);

            await server.DisposeAsync();
            await WaitFor(() => live.State == LiveState.Waiting);
            Assert.Equal(1, live.Connects);

            await using var back = await LoopbackServer.StartAsync(folder: folder, port: port);
            var (_, bobToken) = await back.SignInAsync("Bob");
            using var bob = await back.LiveAsync(bobToken);
            // The test sends nothing after the restart, so Bob can only have this from the
            // channel's own resending. The longer limit leaves room for its wait between attempts.
            Assert.Equal("Ann,score,8", await bob.ReadTextAsync(15));
            Assert.Equal(2, live.Connects);
            // A server that goes away must not be taken for a refused token, which would make the
            // game sign in again.
            Assert.DoesNotContain(true, refusedOnce);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_refused_token_is_asked_for_again_as_refused_and_the_new_one_connects()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var client = new ZorlanClient(server.Address);
        var asked = new List<bool>();
        await using var live = new LiveChannel(server.Address, async (refused, cancel) =>
        {
            lock (asked) asked.Add(refused);
            // The first call hands out a token the server does not know; the call after the
            // refusal signs in and returns a good one. The short backoff keeps the wait between
            // the two small.
            return refused ? (await client.SignInAsync("Ann", null, cancel)).Token : "9jFd_qtsvSE3XpHKW4dcyrZudS2rgKCIk_GyPv28KdI";
        }, new Backoff(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(100)));
        live.Start();
        await WaitFor(() => live.IsConnected);
        Assert.Equal([false, true], asked);
        await live.StopAsync();
        Assert.Equal(LiveState.Stopped, live.State);
        // The server learns of the close a little later than the client, so its count is awaited.
        await WaitFor(() => server.Live.Connections == 0);
    }
}
