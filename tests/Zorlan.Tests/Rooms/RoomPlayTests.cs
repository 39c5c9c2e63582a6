using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Rooms;
using Zorlan.Game.Services;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Rooms;

/// <summary>Two games on one real server, seated in one room, played in real time as the server steps it.</summary>
[Collection(RealTimeCollection.Name)]
public sealed class RoomPlayTests : IDisposable
{
    private readonly TempHome _home = new();

    public void Dispose() => _home.Dispose();

    /// <summary>A game of its own home and seed, so that each player draws a nickname of its own.</summary>
    private GameFixture Player(ZorlanServer server, string who, int seed) => new(seed, home: Path.Combine(_home.Path, who), server: server.Address);

    private static SharedPlay Shared(GameFixture f) => f.Scene.Find("SharedPlay")!.GetRequired<SharedPlay>();

    private static bool Seated(GameFixture f) => f.Runtime.Services.Get<IRoomLink>().Seated;

    /// <summary>Frames of both games in turn until the condition holds, within real seconds.</summary>
    private static void RunUntil(GameFixture[] games, Func<bool> condition, double seconds, string what)
    {
        long since = TimeProvider.System.GetTimestamp(); var limit = TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            Assert.True(TimeProvider.System.GetElapsedTime(since) < limit, $"timed out waiting for {what}");
            foreach (var g in games) g.Host.Frame();
        }
    }

    /// <summary>A stick that points where a function of the game's state says.</summary>
    private sealed class Aim(Func<Vector2?> toward) : IInputSource
    {
        public void Poll(GameRuntime runtime, ref InputFrame frame)
        {
            if (toward() is { } dir) frame[Game.Scenes.GameActions.Steer, InputDevice.Gamepad] = new ActionReading(dir);
        }
    }

    private static Vector2? NearestFood(GameFixture f)
    {
        var me = f.State.Points[0, 0];
        Vector2? best = null;
        for (int i = 0; i < f.State.DotUsed.Length; i++)
        {
            if (!f.State.DotUsed[i]) continue;
            var p = f.State.DotObjects[i].Transform.Position;
            var d = new Vector2(p.X, p.Y) - me;
            if (d.LengthSquared() > 1e-6f && (best is null || d.LengthSquared() < best.Value.LengthSquared())) best = d;
        }
        return best is { } b ? Vector2.Normalize(b) : null;
    }

    [Fact]
    public async Task Two_players_see_each_other_and_one_ended_by_the_others_body_is_so_on_the_server_and_both_clients()
    {
        await using var server = await ZorlanServer.StartAsync(Path.Combine(_home.Path, "server"));
        using var ann = Player(server, "ann", 11);
        using var bo = Player(server, "bo", 12);
        var both = new[] { ann, bo };
        RunUntil(both, () => Seated(ann) && Seated(bo), 20, "both seated");
        string annName = ann.Game.Nickname, boName = bo.Game.Nickname;

        // Both eat until Ann has a score for the board. Then Bo sets off past Ann, a little to one side of it, and goes
        // straight on; Ann cuts across Bo's path where the middle of Bo's body will be when Ann gets there (found by
        // the radar while Bo is out of sight).
        Vector2? boWay = null;
        bo.Runtime.Input.Source = new Aim(() =>
        {
            if (ann.Game.Score < 1) return NearestFood(bo);
            if (boWay is null && Shared(bo).SlotOf(annName) is int k and >= 0 && bo.State.Alive[0] && bo.State.RoomHeadShown[k])
            {
                var d = bo.State.RoomHeads![k] - bo.State.Points[0, 0];
                if (d.LengthSquared() > 1e-6f) boWay = Vector2.Transform(Vector2.Normalize(d), Matrix3x2.CreateRotation(0.45f));
            }
            return boWay;
        });
        ann.Runtime.Input.Source = new Aim(() =>
        {
            int k = Shared(ann).SlotOf(boName);
            if (ann.Game.Score < 1) return NearestFood(ann);
            if (k < 0 || !ann.State.Alive[0] || boWay is not { } u) return null;
            var me = ann.State.Points[0, 0];
            int n = ann.State.PointCount[k];
            var middle = ann.State.Alive[k] && n > 4 ? ann.State.Points[k, n / 2] : ann.State.RoomHeads![k];
            // Both move at one speed: the meeting point lies as far from Ann as it lies along Bo's way from the middle.
            var toMiddle = middle - me;
            float along = Vector2.Dot(u, toMiddle);
            var to = along < -1e-3f ? middle + u * (toMiddle.LengthSquared() / (-2 * along)) - me : toMiddle;
            return to.LengthSquared() > 1e-6f ? Vector2.Normalize(to) : null;
        });
        // The room's computer snakes may end a try first: a player whose game ended otherwise plays again.
        RunUntil(both, () =>
        {
            if (ann.Game.GameOver && ann.Game.EndedBy == boName) return true;
            if (!bo.State.Alive[0]) boWay = null;
            foreach (var g in both)
                if (g.Game.Phase == GamePhase.Menus) g.Click(g.Button("Play"));
            return false;
        }, 150, "Ann's snake to end by Bo's");

        Assert.True(Shared(ann).InRoom && Shared(bo).InRoom);
        Assert.Equal(boName, ann.Game.EndedBy);
        Assert.Equal((1, 1), (Shared(ann).PlayersMet, Shared(bo).PlayersMet));
        Assert.Contains(ann.Scene.Services.Get<Screens>().Ranking, e => e.Name == boName && e.Online);
        Assert.Contains(bo.Scene.Services.Get<Screens>().Ranking, e => e.Name == annName && e.Online);
        // Bo's game saw it too: the win counts for Bo, Ann's snake is gone and Bo plays on.
        RunUntil(both, () => bo.Game.Wins >= 1 && Shared(bo).SlotOf(annName) < 0, 10,
            $"Bo to see the win (wins {bo.Game.Wins}, over {bo.Game.GameOver}, Ann at {Shared(bo).SlotOf(annName)}, server {string.Join("; ", server.Rooms.Rooms.SelectMany(r => r.Ends))})");
        Assert.False(bo.Game.GameOver);
        // And so did the server, which decided it.
        var room = Assert.Single(server.Rooms.Rooms);
        Assert.Equal(boName, room.Ends.Last(e => e.Name == annName).KillerName);
        foreach (var g in both) Assert.Equal(0, g.Watch!.Errors);
        Assert.Equal(0, Shared(ann).Unreadable + Shared(bo).Unreadable);

        // Ann's results reach the board once its game is over.
        RunUntil(both, () => ann.Game.Phase == GamePhase.Menus, 30, "Ann's menus");
        // Through the game over, where the others' snakes leave Ann's picture until the menus show the room again.
        Assert.Equal(0, ann.Watch!.Errors);
        Assert.True(ann.Runtime.Services.Get<OnlineGameServices>().Flush(TimeSpan.FromSeconds(10)));
        Assert.Contains((annName, (long)ann.Game.Score), await server.BoardAsync());
    }

    [Fact]
    public async Task A_player_whose_connection_drops_comes_back_into_the_same_snake()
    {
        await using var server = await ZorlanServer.StartAsync(Path.Combine(_home.Path, "server"));
        using var link = new CuttableLink(server.Address);
        using var ann = new GameFixture(11, home: Path.Combine(_home.Path, "ann"), server: link.Address);
        var room = ann.Runtime.Services.Get<IRoomLink>();
        RunUntil([ann], () => room.Seated, 20, "a seat");
        ann.Runtime.Input.Source = new Zorlan.Game.Bot.PlayerBot();
        ann.Click(ann.Button("Play"));
        RunUntil([ann], () => Shared(ann).OwnLife >= 0 && ann.Game.Phase == GamePhase.Play, 20, "the own snake");
        int life = Shared(ann).OwnLife;
        string seatedIn = room.Room!;

        link.Cut();
        RunUntil([ann], () => !room.Seated, 10, "the loss to be seen");
        RunUntil([ann], () => room.Seated, 10, "the channel back");
        long after = Shared(ann).Snapshots;
        RunUntil([ann], () => Shared(ann).Snapshots > after + 5, 10, "snapshots on the new connection");

        // The same room, the same seat and the same snake, still in play: the server ended nothing.
        Assert.Equal((seatedIn, 2L), (room.Room, room.SeatConnects));
        Assert.Equal(life, Shared(ann).OwnLife);
        Assert.False(ann.Game.GameOver);
        Assert.True(ann.State.Alive[0]);
        Assert.Empty(Assert.Single(server.Rooms.Rooms).Ends);
        Assert.Equal(0, Shared(ann).Unreadable);
    }

    [Fact]
    public async Task A_player_who_leaves_for_the_menus_from_the_pause_card_ends_its_snake_in_the_room_with_its_score()
    {
        await using var server = await ZorlanServer.StartAsync(Path.Combine(_home.Path, "server"));
        using var ann = Player(server, "ann", 11);
        RunUntil([ann], () => Seated(ann), 20, "a seat");
        ann.Runtime.Input.Source = new Zorlan.Game.Bot.PlayerBot();
        ann.Click(ann.Button("Play"));
        RunUntil([ann], () => Shared(ann).OwnLife >= 0 && ann.Game.Score >= 1, 60, "a score");
        var keys = ann.Scene.Objects.Select(o => o.GetComponent<KeyControls>()).First(k => k is not null)!;

        // The room does not wait for one player: the pause card shows, and the game goes on under it.
        keys.Pause();
        long snapshots = Shared(ann).Snapshots;
        RunUntil([ann], () => Shared(ann).Snapshots > snapshots + 3, 10, "the room going on");
        keys.ToMenus();
        RunUntil([ann], () => ann.Game.GameOver, 10, "the game to end");
        int score = ann.Game.Score;
        Assert.Null(ann.Game.EndedBy);

        // The server ended the snake, by nobody, at the score the game ended on, and put it on the board.
        var room = Assert.Single(server.Rooms.Rooms);
        RunUntil([ann], () => room.Ends.Any(e => e.Name == ann.Game.Nickname), 10, "the end on the server");
        var end = room.Ends.Single(e => e.Name == ann.Game.Nickname);
        Assert.Equal((-1, score), (end.KilledBy, end.Score));
        RunUntil([ann], () => ann.Game.Phase == GamePhase.Menus, 30, "the menus");
        Assert.Contains((ann.Game.Nickname, (long)score), await server.BoardAsync());
    }

    [Fact]
    public async Task A_server_that_goes_away_in_a_game_brings_the_player_back_to_the_menus_with_one_notice()
    {
        await using var server = await ZorlanServer.StartAsync(Path.Combine(_home.Path, "server"));
        using var ann = Player(server, "ann", 11);
        RunUntil([ann], () => Seated(ann), 20, "a seat");
        ann.Runtime.Input.Source = new Zorlan.Game.Bot.PlayerBot();
        ann.Click(ann.Button("Play"));
        RunUntil([ann], () => ann.State.Alive[0] && ann.Game.Phase == GamePhase.Play, 20, "the own snake");
        await server.StopAsync();
        var notices = new List<string>();
        RunUntil([ann], () =>
        {
            if (ann.Runtime.CurrentNotice is { } n && (notices.Count == 0 || notices[^1] != n.Text)) notices.Add(n.Text);
            return ann.Game.Phase == GamePhase.Menus;
        }, 60, "the menus");
        Assert.Equal([SharedPlay.ServerGoneText], notices.Where(n => n == SharedPlay.ServerGoneText));
        ann.Steps(2);
        Assert.False(Shared(ann).InRoom);
        Assert.False(ann.State.Mirror);
    }
}
