using System.Net.WebSockets;
using System.Numerics;
using Microsoft.Extensions.DependencyInjection;
using Zorlan.Game.Rooms;
using Zorlan.Records;
using Zorlan.Wire;

using static Zorlan.Server.Tests.Eventually;

namespace Zorlan.Server.Tests;

/// <summary>Shared arenas on a real server: seats, snapshots, what a client may send, and coming back after a drop.</summary>
public sealed class RoomTests
{
    private static int OwnSlot(RoomClient c) => c.Look(p => p?.OwnSlot ?? -1);

    /// <summary>The slot of the player named, in the client's roster, or −1.</summary>
    private static int SlotOf(RoomPicture? p, string name)
    {
        if (p is null) return -1;
        for (int k = 0; k < 9; k++) if (p.Roster[k].Alive && p.Roster[k].Player && p.Roster[k].Name == name) return k;
        return -1;
    }

    /// <summary>From the own head toward the other's as the radar shows it (the own snake plays again once it ended).</summary>
    private static Func<RoomPicture, Vector2?> Toward(string other) => p =>
    {
        int k = SlotOf(p, other);
        if (p.OwnSlot < 0 || k < 0 || (p.RadarMask & (1 << k)) == 0) return null;
        var to = p.Radar[k] - p.Points[p.OwnSlot, 0];
        return to.LengthSquared() > 1e-6f ? Vector2.Normalize(to) : null;
    };

    [Fact]
    public async Task Two_players_of_one_open_room_steer_their_own_snakes_toward_each_other_until_each_sees_the_other()
    {
        await using var server = await LoopbackServer.StartAsync();
        var (_, annToken) = await server.SignInAsync("Ann");
        var (_, bobToken) = await server.SignInAsync("Bob");
        using var ann = await RoomClient.JoinAsync(server, annToken);
        using var bob = await RoomClient.JoinAsync(server, bobToken);
        Assert.Equal(ann.Room, bob.Room);
        Assert.StartsWith("~", ann.Room);
        Assert.NotEqual(ann.Seat, bob.Seat);

        await ann.PlayAsync();
        await bob.PlayAsync();
        await WaitFor(() => OwnSlot(ann) >= 0 && OwnSlot(bob) >= 0);
        bool Sees(RoomClient c, string other) => c.Look(p => SlotOf(p, other) is int k and >= 0 && p!.Life[k] != 0);
        // Until each sees the other, and the server has taken one of Ann's inputs (they may begin in sight of each other).
        bool Met() => Sees(ann, "Bob") && Sees(bob, "Ann") && ann.Look(_ => ann.Applied.Count > 0 && ann.Applied[^1] > 0);
        await Task.WhenAll(ann.SteerUntilAsync(Toward("Bob"), Met), bob.SteerUntilAsync(Toward("Ann"), Met));

        Assert.Null(ann.Broken ?? bob.Broken);
        // Each snapshot said which of the client's own inputs the server had taken, never a later one than it sent.
        // Read under the client's lock: its reading goes on meanwhile.
        var applied = ann.Look(_ => ann.Applied.ToList());
        Assert.All(applied, s => Assert.InRange(s, 0u, ann.Seq));
        Assert.True(applied[^1] > 0);
        var stats = server.Rooms;
        Assert.Equal((1, 2, 2), (stats.Rooms, stats.Seats, stats.Playing));
    }

    [Fact]
    public async Task Forged_oversized_and_too_fast_inputs_are_refused_and_a_step_takes_one_input()
    {
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string?> { ["Zorlan:Live:MessagesPerSecond"] = "1000" });
        var (_, token) = await server.SignInAsync("Ann");
        using var ann = await RoomClient.JoinAsync(server, token);
        await ann.PlayAsync();
        await WaitFor(() => OwnSlot(ann) >= 0);

        byte[] longHeading = new RoomInput(1, RoomWire.NoBase, new Vector2(2, 0), 1).ToMessage();
        byte[] strongBoost = new RoomInput(2, RoomWire.NoBase, new Vector2(1, 0), 5).ToMessage();
        byte[] unknownKind = [RoomWire.Version, 99];
        byte[] shortPlay = [RoomWire.Version, RoomWire.Play];
        foreach (var forged in new[] { longHeading, strongBoost, unknownKind, shortPlay }) await ann.SendAsync(forged);
        await WaitFor(() => server.Live.Rejected == 4);

        // Ten inputs at once, between two steps (held while they arrive): four wait for their steps, the rest are
        // refused; a step takes one, the oldest giving way while more than two wait, so that none is taken late: the
        // last two are taken, a step each. Each input a heading of its own, so that the room's record shows the step
        // that took each one (the snapshots a client receives may be replaced by newer ones, the record is not).
        static Vector2 Heading(int i) => new(MathF.Cos(0.3f + 0.1f * i), MathF.Sin(0.3f + 0.1f * i));
        var host = server.App.Services.GetRequiredService<Zorlan.Rooms.RoomHost>();
        host.HoldSteps();
        for (int i = 0; i < 10; i++) await ann.SteerAsync(Heading(i));
        long Taken() => 10 - (server.Live.Rejected - 4);
        await WaitFor(() => Taken() == 4);
        host.ReleaseSteps();
        await WaitFor(() => ann.Look(p => p!.InputSeq) is uint last && last == Taken());
        var steers = (await host.RecordAsync(ann.Room))!.ReadSteers(ann.Seat);
        var taken = steers.Select(s => (s.Step, Input: Enumerable.Range(0, 10).Single(i => Heading(i) == new Vector2(s.X, s.Y)))).ToList();
        Assert.Equal(taken.Select(t => t.Step).Distinct().Order(), taken.Select(t => t.Step));
        Assert.Equal(taken.Select(t => t.Input).Order(), taken.Select(t => t.Input));
        Assert.Equal([2, 3], taken.Select(t => t.Input));

        // A message larger than the channel takes closes the connection.
        await ann.SendAsync(new byte[300]);
        await WaitFor(() => ann.Socket.State != WebSocketState.Open);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, ann.Socket.CloseStatus);
    }

    [Fact]
    public async Task A_dropped_player_comes_back_into_the_same_snake_within_its_grace_and_loses_its_seat_after()
    {
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string?> { ["Zorlan:Rooms:GraceSeconds"] = "1" });
        var (_, token) = await server.SignInAsync("Ann");
        var ann = await RoomClient.JoinAsync(server, token);
        await ann.PlayAsync();
        await WaitFor(() => OwnSlot(ann) >= 0);
        int slot = OwnSlot(ann);
        int life = ann.Look(p => p!.Roster[slot].Life);
        string room = ann.Room;

        // Gone without a close, as a lost network goes: back in time, into the seat and the snake it left.
        ann.Socket.Abort();
        ann.Dispose();
        using var back = await RoomClient.JoinAsync(server, token, room);
        Assert.Equal((room, ann.Seat), (back.Room, back.Seat));
        await WaitFor(() => back.Latest is not null);
        Assert.Equal((slot, life), back.Look(p => (p!.OwnSlot, p.Roster[slot].Life)));
        Assert.Null(back.Broken);

        // Gone again, for longer than the grace: the seat is left, its snake ends, and the room, empty, closes.
        back.Socket.Abort();
        await WaitFor(() => server.Rooms.Rooms == 0, seconds: 10);
    }

    /// <summary>
    /// Two players steer at each other, fast, playing again after each end, until one is ended by a snake; then
    /// both leave. The room's record, fetched while it is open and after it closed, plays through on a fresh arena
    /// to every end the live room had, the same snakes with the same scores at the same steps.
    /// </summary>
    [Fact]
    public async Task A_rooms_record_fetched_from_the_server_plays_through_to_the_deaths_and_scores_of_the_live_room()
    {
        await using var server = await LoopbackServer.StartAsync();
        var host = server.App.Services.GetRequiredService<Zorlan.Rooms.RoomHost>();
        var (_, annToken) = await server.SignInAsync("Ann");
        var (_, bobToken) = await server.SignInAsync("Bob");
        var ann = await RoomClient.JoinAsync(server, annToken);
        var bob = await RoomClient.JoinAsync(server, bobToken);
        var room = host.Rooms.Single();
        var players = new[] { (ann, "Bob"), (bob, "Ann") };
        var until = DateTime.UtcNow.AddSeconds(90);
        while (!room.Ends.Any(e => e.KilledBy >= 0))
        {
            Assert.True(DateTime.UtcNow < until, "nobody was ended by a snake in 90 s");
            foreach (var (c, other) in players)
            {
                if (OwnSlot(c) < 0) await c.PlayAsync();
                else await c.SteerAsync(c.Look(p => p is null ? null : Toward(other)(p)) ?? new Vector2(0, 1), 3f);
            }
            await Task.Delay(TimeSpan.FromSeconds(SharedArena.StepSeconds));
        }

        var open = await server.Http.GetAsync($"v1/rooms/{ann.Room}/record");
        Assert.Equal("application/vnd.zorlan.room-record", open.Content.Headers.ContentType?.MediaType);
        var during = RoomRecord.Read(await open.Content.ReadAsByteArrayAsync(), Game.Replays.PlayStart.GameVersion);
        Assert.True(RoomPlaythrough.Play(during).Matched);

        ann.Dispose();
        bob.Dispose();
        await WaitFor(() => server.Rooms.Rooms == 0, seconds: 15);
        var live = room.Ends.Select(e => (e.Seat, e.Slot, e.Score, e.Wins, e.Steps, e.KilledBy, e.KillerSeat)).ToList();
        var kept = RoomRecord.Read(await server.Http.GetByteArrayAsync($"v1/rooms/{ann.Room}/record"), Game.Replays.PlayStart.GameVersion);
        Assert.True(kept.Steps > during.Steps);
        var played = RoomPlaythrough.Play(kept);
        Assert.True(played.Matched, played.Difference);
        Assert.Equal(live, played.Ends.Select(e => (e.Seat, e.Slot, e.Score, e.Wins, e.Steps, e.KilledBy, e.KillerSeat)));
        Assert.Contains(played.Ends, e => e.KilledBy >= 0);

        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await server.Http.GetAsync("v1/rooms/~nothere/record")).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await server.Http.GetAsync("v1/rooms/no%20such/record")).StatusCode);
    }
}
