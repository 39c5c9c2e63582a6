using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Zorlan.Engine;
using Zorlan.Game.Bot;
using Zorlan.Game.Simulation;
using Zorlan.Game.Scenes;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;
using Zorlan.Game.UI;
using Zorlan.Online;
using Zorlan.Tests.Simulation;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Online;

/// <summary>The game against the real server on loopback: sign-in, reports, boards, live peers and the server's faults.</summary>
[Collection(RealTimeCollection.Name)]
public sealed class OnlineGameTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's settings,
    /// outbox or board.
    /// </summary>
    private readonly TempHome _home = new();

    /// <summary>
    /// Beside the game's own "config" and "data" folders in the same home. Starting a server here
    /// again finds the board of the one before it.
    /// </summary>
    private string ServerData => Path.Combine(_home.Path, "server");

    /// <summary>
    /// Runs after the test method has ended, when the games and servers it holds in using
    /// declarations are already closed.
    /// </summary>
    public void Dispose() => _home.Dispose();

    /// <summary>
    /// The game scene with the game service of <paramref name="server"/>, settings and data in the test's home. The
    /// live switch is off unless <paramref name="live"/>, so that Play starts the game of one player (with it on,
    /// Play joins the room the channel is seated in).
    /// </summary>
    private GameFixture Online(Uri server, bool live = false)
    {
        var settings = new SettingsStore(Path.Combine(_home.Path, "config"), _ => { });
        if (!live && !settings.Has(KeptChoices.LiveOn.Key)) settings.Set(KeptChoices.LiveOn.Key, "false");
        return new(home: _home.Path, server: server, settings: settings);
    }

    private static OnlineGameServices Service(GameFixture f) => f.Runtime.Services.Find<OnlineGameServices>()!;

    /// <summary>Runs frames until the condition holds, within real seconds (the server answers in real time).</summary>
    private static void RunUntil(GameFixture f, Func<bool> condition, double seconds = 20, string what = "the condition")
    {
        long since = TimeProvider.System.GetTimestamp(); var limit = TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            Assert.True(TimeProvider.System.GetElapsedTime(since) < limit, $"timed out waiting for {what}");
            f.Host.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// A bot's game from the menus to the menus again, its score what the bot made. With <paramref name="ticket"/>
    /// Play waits for the server's ticket first, as a game that is to be sent must start from one.
    /// </summary>
    private static int PlayGame(GameFixture f, int seed, bool ticket = true)
    {
        f.RunToMenus();
        if (ticket) RunUntil(f, () => Service(f).HasTicket, what: "a ticket for the game");
        f.Click(f.Button("Play"));
        f.Runtime.Input.Source = new PlayerBot(seed) { LapseChance = 0.004f };
        try
        {
            f.RunToPhase(GamePhase.Play);
            f.RunToPhase(GamePhase.GameOver);
            f.RunToPhase(GamePhase.Menus);
        }
        finally
        {
            f.Runtime.Input.Source = null;
        }
        return f.Game.Score;
    }

    /// <summary>A bot's game of another player on the server's ticket (food theme 2, skin 9), reported with its record.</summary>
    private static Task<Zorlan.Records.GameRecord> RivalGameAsync(ZorlanServer server, string name, int seed) => Task.Run(async () =>
    {
        using var client = new ZorlanClient(server.Address);
        var session = await client.SignInAsync(name);
        var ticket = await client.TicketAsync(session.Token);
        var start = new Zorlan.Game.Replays.GameStart(ticket.State0, ticket.State1, Screens.MenuTimeScale, 2, 9, name, 0, ticket.Id);
        var played = new Zorlan.Game.Replays.Playthrough().Record(start, new PlayerBot(seed) { LapseChance = 0.01f }, 30_000)!;
        Assert.Equal(Zorlan.Scores.ReportOutcome.Raised, await client.ReportAsync(session.Token, GameConfig.DefaultLeaderboardId, played.Score,
            ZorlanClient.NewReportKey(), default, ticket.Id, played.ToBytes()));
        return played;
    });

    /// <summary>
    /// Tests compare this with 0 or 1, because a lost server must be announced once and not at each
    /// failed try.
    /// </summary>
    private static int OfflineLines(GameFixture f) => f.Log.Count(l => l.Contains("playing offline"));

    [Fact]
    public async Task A_game_signs_in_sends_its_score_once_and_shows_the_servers_boards()
    {
        await using var server = await ZorlanServer.StartAsync(ServerData);
        string token, id;
        int score, rival;
        using (var f = Online(server.Address))
        {
            var online = Service(f);
            score = PlayGame(f, 42);
            Assert.True(online.Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal(1, online.ReportsAccepted);
            string me = f.Game.Nickname;
            Assert.Equal([(me, score)], await server.BoardAsync());
            token = f.Settings.Get(OnlineGameServices.TokenKey);
            id = f.Settings.Get(OnlineGameServices.PlayerIdKey);
            Assert.Equal(server.Address.AbsoluteUri, f.Settings.Get(OnlineGameServices.ServerKey));
            // The token is a secret: the settings that hold it are the player's alone, and it is never said.
            string prefs = Path.Combine(_home.Path, "config", SettingsStore.FileName);
            Assert.Contains(token, File.ReadAllText(prefs));
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(prefs));
            Assert.DoesNotContain(f.Log, l => l.Contains(token));

            // The next game starts with the server's best on the scoreboard, offline, but for the player's own,
            // which is the player's row.
            rival = (await RivalGameAsync(server, "Rival", seed: 5)).Score;
            f.RunToMenus();
            f.Click(f.Button("Play"));
            RunUntil(f, () => f.Screens.Ranking.Any(p => p is { Online: false, Name: "Rival" } && p.Score == rival), what: "the board on the scoreboard");
            Assert.DoesNotContain(f.Screens.Ranking, p => p.Name == me && !p.Online);

            // The panel shows the server's boards, the player's row marked, each scope by its tab.
            var panel = f.Scene.Find("LeaderboardPanel")!.GetRequired<LeaderboardPanel>();
            online.ShowLeaderboardUI(GameConfig.DefaultLeaderboardId);
            var own = () => f.Scene.Widgets.OfType<TextWidget>()
                .FirstOrDefault(t => t.IsActiveAndEnabled && t.Text == me && t.Transform.Parent?.GameObject.Name == "Leaderboard");
            RunUntil(f, () => own() is not null, what: "the panel's rows");
            Assert.Equal(LeaderboardPanel.OwnColor, own()!.Color);
            Assert.False(online.Offline);
            panel.Pick(LeaderboardTimeScope.Today);
            RunUntil(f, () => own() is not null, what: "today's board");
            Assert.Equal(LeaderboardTimeScope.Today, panel.Scope);
        }
        // A new start with the kept token goes on as the same player.
        using (var again = Online(server.Address))
        {
            int second = PlayGame(again, 7);
            Assert.True(Service(again).Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal(id, again.Settings.Get(OnlineGameServices.PlayerIdKey));
            Assert.Equal(token, again.Settings.Get(OnlineGameServices.TokenKey));
            Assert.Equal([(again.Game.Nickname, (long)Math.Max(score, second)), ("Rival", rival)],
                (await server.BoardAsync()).OrderBy(r => r.Name == "Rival"));
        }
    }

    [Fact]
    public async Task Another_players_score_on_the_server_is_watched_from_its_row_and_plays_as_it_was_played()
    {
        await using var server = await ZorlanServer.StartAsync(ServerData);
        // Zed plays a game on the server's ticket, and the server plays it through before it stands.
        var record = await RivalGameAsync(server, "Zed", seed: 7);
        using var f = Online(server.Address);
        var online = Service(f);
        RunUntil(f, () => online.HasTicket, what: "the sign-in");
        online.ShowLeaderboardUI(GameConfig.DefaultLeaderboardId);
        ButtonWidget? Watch() => f.Scene.Objects.FirstOrDefault(o => o.Name == "Watch" && o.ActiveInHierarchy && o.Transform.Parent?.GameObject.Name == "Leaderboard")
            ?.GetRequired<ButtonWidget>();
        RunUntil(f, () => Watch() is not null, what: "the row's watch button");

        f.Click(Watch()!);
        RunUntil(f, () => f.Game.Playback is not null, what: "the server's record");
        var playback = f.Game.Playback!;
        Assert.Equal(("Zed", record.Score), (playback.Record.Player, playback.Record.Score));
        RunUntil(f, () => playback.Ended, seconds: 120, what: "the record's end");
        Assert.True(playback.Matched, playback.Difference);
        Assert.Equal(9, f.Game.Skin);
    }

    [Fact]
    public async Task Peers_join_the_online_group_as_they_play_and_the_switch_turns_the_channel_off_and_on()
    {
        await using var server = await ZorlanServer.StartAsync(ServerData);
        using var f = Online(server.Address, live: true);
        var online = Service(f);
        var ui = f.Screens;
        RunUntil(f, () => online.Connected && f.Game.LiveOn, what: "the live channel");
        Assert.Equal(1f, ui.LiveButton.Color.A);

        // Another player, on a client of their own.
        using var client = new ZorlanClient(server.Address);
        var nadia = await client.SignInAsync("Nadia");
        await using var peer = new LiveChannel(server.Address, (_, _) => Task.FromResult<string?>(nadia.Token));
        peer.Start();
        // The server sends it under the name its sender signed in with.
        peer.Send("anyone,score,77");
        RunUntil(f, () => ui.Ranking.Any(p => p is { Online: true, Name: "Nadia", Score: 77 }), what: "the peer on the scoreboard");
        peer.Send("anyone,score,90");
        RunUntil(f, () => ui.Ranking.Any(p => p is { Online: true, Name: "Nadia", Score: 90 }), what: "the peer's new score");
        Assert.Contains(Array.IndexOf(f.Game.FriendNames, "Nadia"), new[] { 0, 1, 2, 3, 4, 5, 6 });
        Assert.Equal(GameState.SlotOnline, f.Game.FriendStates[Array.IndexOf(f.Game.FriendNames, "Nadia")]);
        Assert.Equal(1, online.PeerNames);

        // The game's own score goes out as it changes, in the peer format: played in the room the channel is in, with
        // the peer, at the server's pace, until the bot has eaten.
        f.Runtime.Input.Source = new Zorlan.Game.Bot.PlayerBot();
        f.PlayFromMenus();
        var heard = new List<string>();
        RunUntil(f, () =>
        {
            while (peer.TryReceive(out var m)) heard.Add(Encoding.UTF8.GetString(m));
            return f.Game.Score > 0 && heard.Contains($"{f.Game.Nickname},score,{f.Game.Score}");
        }, seconds: 60, what: "the game's own message at the peer");

        // Off: the channel closes, the switch dims, and the choice is kept.
        ui.LiveOff();
        Assert.False(f.Game.LiveOn);
        Assert.Equal(Screens.DimmedAlpha, ui.LiveButton.Color.A);
        Assert.Equal("false", f.Settings.Get(KeptChoices.LiveOn.Key));
        f.Steps(5);
        Assert.False(online.Connected);
        // On: half lit until the channel is back (on loopback it may be back at once), then lit.
        ui.LiveOff();
        Assert.Contains(ui.LiveButton.Color.A, new[] { Screens.LiveWaitingAlpha, 1f });
        RunUntil(f, () => f.Game.LiveOn, what: "the channel open again");
        Assert.Equal(1f, ui.LiveButton.Color.A);
        Assert.Equal("true", f.Settings.Get(KeptChoices.LiveOn.Key));
        Assert.Equal(0, OfflineLines(f));
    }

    [Fact]
    public async Task A_nickname_another_player_holds_is_said_the_game_plays_offline_named_and_another_nickname_sends_the_scores()
    {
        await using var server = await ZorlanServer.StartAsync(ServerData);
        const string taken = "Nadia";
        using (var client = new ZorlanClient(server.Address)) await client.SignInAsync(taken);
        using var f = Online(server.Address);
        // The player types the nickname and leaves the field: it goes to the server at once.
        f.RunToMenus();
        var field = f.Screens.NicknameField;
        f.Click(field);
        field.Text = taken;
        f.Press(k => k.Pressing(GameActions.Accept));
        string notice = Texts.Of(f.Runtime).Get(OnlineGameServices.NameTakenText);
        // The line and the notice come together, on the main thread.
        RunUntil(f, () => f.Log.Any(l => l.Contains("is taken on this server")), what: "the name-taken line");
        Assert.Equal(notice, f.Runtime.CurrentNotice?.Text);
        // Played on the ticket the game took under its first name; its report waits for a name the server takes.
        int first = PlayGame(f, 33);
        Assert.True(Service(f).Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, Service(f).ReportsAccepted);
        Assert.Equal(1, f.Log.Count(l => l.Contains("is taken on this server")));

        // The player chooses another nickname, which the game takes at Play and signs in with at its end; the kept
        // reports go then, and the next game's too (the one between may have had no ticket: it stays here if so).
        f.Screens.NicknameField.Text = taken + "2";
        int between = PlayGame(f, 12, ticket: false);
        int second = PlayGame(f, 13);
        Assert.True(Service(f).Flush(TimeSpan.FromSeconds(10)));
        Assert.InRange(Service(f).ReportsAccepted, 2, 3);
        var (name, best) = Assert.Single(await server.BoardAsync());
        Assert.Equal(taken + "2", name);
        Assert.InRange(best, Math.Max(first, second), Math.Max(Math.Max(first, second), between));
    }

    [Fact]
    public async Task Unreachable_at_start_the_game_plays_offline_keeps_its_scores_here_and_never_sends_them()
    {
        var address = ZorlanServer.FreeAddress();
        var scores = new List<int>();
        using (var f = Online(address))
        {
            string offline = Texts.Of(f.Runtime).Get(OnlineGameServices.OfflineText);
            RunUntil(f, () => f.Runtime.CurrentNotice?.Text == offline, what: "the offline notice");
            scores.Add(PlayGame(f, 30, ticket: false));
            scores.Add(PlayGame(f, 55, ticket: false));
            Service(f).Flush(TimeSpan.FromSeconds(5));
            Assert.Equal(1, OfflineLines(f));
            Assert.Equal(0, Service(f).ReportsAccepted);
            // The local leaderboard has them.
            var local = Service(f).Local.Scores.Top(GameConfig.DefaultLeaderboardId, Zorlan.Scores.BoardScope.All, f.Clock.Now, 1, 1);
            Assert.Equal(scores.Max(), local.Single().Value);
        }
        // Games the server did not start are not its to rank: nothing waits for it, and it has nothing when it comes.
        Assert.Empty(new ReportOutbox(Path.Combine(_home.Path, "data"), _ => { }).Pending(address.AbsoluteUri));
        await using var server = await ZorlanServer.StartAsync(ServerData, address);
        using (var back = Online(address))
        {
            Assert.True(Service(back).Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal(0, Service(back).ReportsAccepted);
            Assert.Empty(await server.BoardAsync());
        }
    }

    [Fact]
    public async Task A_server_gone_in_play_is_said_once_and_when_it_is_back_the_report_goes_and_the_channel_opens()
    {
        await using var server = await ZorlanServer.StartAsync(ServerData);
        using var f = Online(server.Address, live: true);
        var online = Service(f);
        RunUntil(f, () => online.Connected, what: "the live channel");

        // A peer on the scoreboard before the server goes.
        using (var client = new ZorlanClient(server.Address))
        {
            var nadia = await client.SignInAsync("Nadia");
            await using var peer = new LiveChannel(server.Address, (_, _) => Task.FromResult<string?>(nadia.Token));
            peer.Start();
            peer.Send("Nadia,score,77");
            RunUntil(f, () => f.Screens.Ranking.Any(p => p is { Online: true, Name: "Nadia" }), what: "the peer on the scoreboard");
        }
        int Row() => Array.FindIndex(f.Screens.Ranking, p => p.Name == "Nadia");

        await server.StopAsync();
        RunUntil(f, () => !online.Connected && OfflineLines(f) == 1, what: "the loss noticed");
        // Not heard of while the server is away: stale, then gone after a while.
        Assert.True(f.Screens.Ranking[Row()].Stale);
        Assert.Same(f.Screens.StalePicture, f.Screens.RowStatus[Row()].Sprite);
        for (int i = 0; i < 60 * LiveLink.PeerDropSeconds + 60 && Row() >= 0; i++) f.Host.Frame();
        Assert.Equal(-1, Row());
        Assert.DoesNotContain("Nadia", f.Game.FriendNames);
        Assert.False(f.Game.LiveOn);
        Assert.Equal(Screens.LiveWaitingAlpha, f.Screens.LiveButton.Color.A);
        // The ticket taken before the server went is played on, and its report waits for the server.
        int score = PlayGame(f, 64);
        online.Flush(TimeSpan.FromSeconds(5));
        Assert.Equal(0, online.ReportsAccepted);

        await server.StartAgainAsync();
        RunUntil(f, () => online.Connected && online.ReportsAccepted == 1, seconds: 60, what: "the server back");
        Assert.True(f.Game.LiveOn);
        Assert.Equal(1, OfflineLines(f));
        Assert.Contains(f.Log, l => l.Contains("answers again"));
        Assert.Equal([(f.Game.Nickname, score)], await server.BoardAsync());
    }

    [Fact]
    public async Task A_nickname_changed_in_the_menus_reaches_the_server_when_the_field_is_left()
    {
        await using var server = await ZorlanServer.StartAsync(ServerData);
        using var f = Online(server.Address, live: true);
        var online = Service(f);
        RunUntil(f, () => online.PlayerId is not null && online.Connected, what: "the sign-in");
        f.RunToMenus();
        using var client = new ZorlanClient(server.Address);
        Assert.Equal(f.Game.Nickname, (await client.PlayerAsync(online.PlayerId!))!.Name);

        var field = f.Screens.NicknameField;
        f.Click(field);
        f.Host.Input = new InputFrame { Pointer = field.Center, Typed = "Q" };
        f.Host.Frame();
        f.Press(k => k.Pressing(GameActions.Accept));
        string wanted = f.Game.Nickname;
        Assert.EndsWith("Q", wanted);

        string? seen = null;
        RunUntil(f, () =>
        {
            seen = client.PlayerAsync(online.PlayerId!).GetAwaiter().GetResult()!.Name;
            return seen == wanted;
        }, what: "the new name on the server");
        Assert.Equal(GamePhase.Menus, f.Game.Phase);
    }

    [Fact]
    public async Task A_report_answered_before_a_kill_9_of_the_server_is_on_its_board_after_a_restart()
    {
        int score;
        string me;
        await using (var server = await ZorlanServer.StartProcessAsync(ServerData))
        {
            using var f = Online(server.Address);
            score = PlayGame(f, 321);
            me = f.Game.Nickname;
            Assert.True(Service(f).Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal(1, Service(f).ReportsAccepted);
            server.Kill();
        }
        await using var again = await ZorlanServer.StartProcessAsync(ServerData);
        Assert.Equal([(me, score)], await again.BoardAsync());
    }

    [Fact]
    public async Task Two_headless_bot_games_on_one_server_play_in_one_room_and_the_room_puts_their_scores_on_the_board()
    {
        await using var server = await ZorlanServer.StartAsync(ServerData);
        // As many steps each, at the room's pace (about 56 ms a step), in one room.
        var runs = new[] { 3, 4 }.Select(seed => Task.Run(() =>
        {
            using var home = new TempHome();
            return ProgramProcess.Run(home.Path, "", null, "--headless", "--bot", "--steps", "900", "--seed", $"{seed}", "--server", server.Address.AbsoluteUri);
        })).ToArray();
        foreach (var run in await Task.WhenAll(runs))
        {
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Stdout}\n{run.Stderr}");
            // The peers go no further than a room: each heard the other, so one room held them both.
            Assert.Matches(new Regex(@", errors: 0, online: peers 1, reports \d+, arena: rooms 1, players met [01]$", RegexOptions.Multiline), run.Stdout);
        }
        // The runs stopped in play: each snake ends once its seat's grace is over, and the room puts its score on the
        // board (the server decided the game, so it needs no record to play through).
        long since = TimeProvider.System.GetTimestamp(); var limit = TimeSpan.FromSeconds(30);
        while ((await server.BoardAsync()).Count < 2)
        {
            Assert.True(TimeProvider.System.GetElapsedTime(since) < limit, "the room's scores did not reach the board");
            await Task.Delay(100);
        }
    }

    [Fact]
    public void The_outbox_is_shared_by_copies_of_the_game_and_a_damaged_one_is_set_aside()
    {
        string data = Path.Combine(_home.Path, "data");
        var log = new List<string>();
        var a = new ReportOutbox(data, log.Add);
        var b = new ReportOutbox(data, log.Add);
        // All reports share one time, so the expected k1, k2 follows the order of adding.
        var at = DateTimeOffset.UnixEpoch;
        a.Add(new PendingReport("k1", "http://s/", "board", 5, at));
        b.Add(new PendingReport("k2", "http://s/", "board", 9, at));
        b.Add(new PendingReport("k3", "http://other/", "board", 1, at));
        Assert.Equal(["k1", "k2"], a.Pending("http://s/").Select(r => r.Key));
        a.Remove("k1");
        // Removed through a, gone for b: neither copy may answer from what it remembers of its own
        // changes.
        Assert.Equal(["k2"], b.Pending("http://s/").Select(r => r.Key));

        // Well-formed JSON of the wrong shape: the key is a number and the other fields are
        // absent.
        File.WriteAllText(Path.Combine(data, ReportOutbox.FileName), "{\"reports\": [{\"key\": 3}]}");
        Assert.Empty(new ReportOutbox(data, log.Add).Pending("http://s/"));
        Assert.True(File.Exists(Path.Combine(data, ReportOutbox.FileName + ".bad")));
        Assert.Contains(log, l => l.Contains("is damaged") && l.Contains(".bad"));
    }
}
