/*
 * Follows the seven friend slots of GameState from start-up through peer messages to the rows of
 * the scoreboard. Settings are read when the fixture is built, so stored friends must be in place
 * before that; messages then go in as UTF-8 bytes of "name,action,score". Most tests compare the
 * slots as one string, and the later ones also check the ranking, which lists online rows ahead of
 * offline ones.
 */
using System.Text;
using Zorlan.Engine;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.UI;

/// <summary>The seven friend slots: built-in and stored friends, peer messages, and their handover to the scoreboard.</summary>
public class FriendSlotTests
{
    /// <summary>
    /// Writes each slot as name:state:score, joined by spaces. In the expected strings state 1 is a
    /// remembered friend, 0 an online peer and -1 an empty slot. The names used hold no space, so
    /// splitting on spaces gives one piece per slot.
    /// </summary>
    private static string Slots(GameState g) =>
        string.Join(" ", Enumerable.Range(0, 7).Select(i => $"{g.FriendNames[i]}:{g.FriendStates[i]}:{g.FriendScores[i]}"));

    /// <summary>
    /// Fills the store before the game exists, since the slots take their friends from it at
    /// start-up. The caller disposes the fixture.
    /// </summary>
    private static GameFixture WithStored(params (string Key, string Value)[] stored)
    {
        var settings = new SettingsStore();
        foreach (var (k, v) in stored) settings.Set(k, v);
        return new GameFixture(settings: settings);
    }

    [Fact]
    public void Without_stored_friends_the_three_built_in_friends_fill_the_first_slots()
    {
        using var f = new GameFixture();
        Assert.Equal("Kovrin2:1:189 Telmaro:1:162 Quenzi:1:86 :-1:0 :-1:0 :-1:0 :-1:0", Slots(f.Game));
    }

    [Fact]
    public void Stored_friends_replace_names_and_scores_slot_by_slot()
    {
        // A stored score makes a slot a friend even when it can't be read: "lots" leaves slot 5 as
        // ":1:0", while Bo, with a name alone, stays at -1. 99999999999 is beyond an int and
        // counts as 0, and the eighth pair lies past the last slot.
        using var f = WithStored(
            ("FriendName1", "Ana"), ("FriendScore1", "300"),
            ("FriendScore2", "-5"),
            ("FriendName4", "Bo"),
            ("FriendScore5", "lots"),
            ("FriendName7", "Cy"), ("FriendScore7", "99999999999"),
            ("FriendName8", "Never"), ("FriendScore8", "1"));

        // A name alone renames; a score alone keeps the slot's name; a bad or negative score counts as 0.
        Assert.Equal("Ana:1:300 Telmaro:1:0 Quenzi:1:86 Bo:-1:0 :1:0 :-1:0 Cy:1:0", Slots(f.Game));
    }

    [Fact]
    public void Peer_messages_take_known_names_online_then_empty_slots_then_friends_and_stop_at_seven_peers()
    {
        using var f = new GameFixture();
        var g = f.Game;
        void Say(string text) => g.Received(Encoding.UTF8.GetBytes(text));

        Say("Kovrin2,score,300");
        Assert.Equal("Kovrin2:0:300", Slots(g).Split(' ')[0]);
        Assert.Contains(f.Screens.Ranking, p => p is { Name: "Kovrin2", Score: 300, Online: true });
        Say("Kovrin2,out,400");
        // For a name already in a slot, "out" changes nothing: the 400 is not taken and the peer
        // stays online.
        Assert.Equal("Kovrin2:0:300", Slots(g).Split(' ')[0]);

        // A new name takes the first empty slot whatever its action, and is reported as online.
        Say("Dee,out,7");
        Assert.Equal("Dee:0:7", Slots(g).Split(' ')[3]);
        // Dee holds slot 3 counting from 0, so N0, N1 and N2 fill slots 4 to 6 and leave only
        // Telmaro and Quenzi to be replaced.
        for (int i = 0; i < 3; i++) Say($"N{i},score,{i}");
        // No empty slot left: the first remembered friend makes way.
        Say("Eve,score,5");
        Assert.Equal("Eve:0:5", Slots(g).Split(' ')[1]);
        Say("Fay,score,6");
        Assert.Equal("Fay:0:6", Slots(g).Split(' ')[2]);
        string full = Slots(g);
        // All seven slots now hold online peers, which don't make way for a newcomer.
        Say("Gus,score,8");
        Assert.Equal(full, Slots(g));
    }

    /// <summary>
    /// The first case has two commas and a readable score of 1, so only its broken encoding can get
    /// it refused.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xff, 0xfe, 0x2c, 0x2c, 0x31 })] // not UTF-8
    [InlineData(new byte[] { 0x41, 0x42 })]                   // no commas
    public void A_damaged_message_changes_no_slot(byte[] bytes)
    {
        using var f = new GameFixture();
        string before = Slots(f.Game);
        f.Game.Received(bytes);
        Assert.Equal(before, Slots(f.Game));
    }

    [Theory]
    [InlineData("Zed,score,99999999999")] // too large for a score
    [InlineData("Zed,score,twelve")]
    [InlineData("a,b,score,12")]          // a name with a comma splits into the wrong fields
    [InlineData("Zed,score")]
    public void A_message_without_a_whole_score_changes_no_slot_and_no_row(string text)
    {
        using var f = new GameFixture();
        string before = Slots(f.Game);
        f.Game.Received(Encoding.UTF8.GetBytes(text));
        Assert.Equal(before, Slots(f.Game));
        // A score of -1 marks an unused row. The built-in friends have none yet, as they reach the
        // board only with ResetMessage.
        Assert.All(f.Screens.Ranking, p => Assert.Equal(-1, p.Score));
    }

    [Fact]
    public void Reset_hands_friends_offline_and_peers_online_and_skips_empty_slots()
    {
        using var f = new GameFixture();
        var g = f.Game;
        g.Received(Encoding.UTF8.GetBytes("Telmaro,score,170"));
        // Empties Quenzi's slot; clearing the board next removes the row that Telmaro's message
        // made, so the rows below come from ResetMessage alone.
        g.ClearMessage(2);
        f.Screens.ClearScoreboard();

        g.ResetMessage();

        // Telmaro leads with 170 against 189 because online rows come first.
        var entries = f.Screens.Ranking.Where(p => p.Score >= 0).Select(p => $"{p.Name}:{p.Score}{(p.Online ? "+" : "")}");
        Assert.Equal(new[] { "Telmaro:170+", "Kovrin2:189" }, entries);
    }

    [Fact]
    public void The_players_own_nickname_in_a_slot_or_a_message_is_the_player_and_shows_once()
    {
        using var f = WithStored(("FriendName1", "ZedAnn"), ("FriendScore1", "8"), (GameState.NicknameKey, "ZedAnn"));
        f.PlayFromMenus();
        f.Game.Received(Encoding.UTF8.GetBytes("ZedAnn,score,8"));
        // The score and its flag are set together, and the steps then let a screen tick pick them
        // up and write the player's row.
        f.Game.Score = 8;
        f.Game.ScoreChanged = true;
        f.Steps(10);

        // The one row is the player's, at the player's score (a dot may have been eaten since).
        Assert.Equal([("ZedAnn", f.Game.Score, true)], f.Screens.Ranking.Where(p => p.Name == "ZedAnn").Select(p => (p.Name, p.Score, p.Online)));
        Assert.Equal(1, f.Game.FriendNames.Count(n => n == "ZedAnn"));
        // The message must neither take a second slot nor turn the stored friend into an online
        // peer.
        Assert.Equal(GameState.SlotFriend, f.Game.FriendStates[0]);
    }

    [Fact]
    public void Peers_go_stale_while_the_channel_is_down_and_leave_the_board_and_their_slots_when_dropped()
    {
        using var f = new GameFixture();
        var g = f.Game;
        var ui = f.Screens;
        g.Received(Encoding.UTF8.GetBytes("Nadia,score,40"));
        g.Received(Encoding.UTF8.GetBytes("Olaf,score,20"));
        g.ResetMessage();
        // Enters the player's row directly, so it can be told apart from the peers when they go
        // stale.
        ui.ReceiveEntry("score", g.Nickname, 30, true);
        // Nadia 40, me 30, Olaf 20 online; Kovrin2 189, Telmaro 162, Quenzi 86 offline.
        int Row(string name) => Array.FindIndex(ui.Ranking, p => p.Name == name);

        g.PeersStale(true);
        Assert.Same(ui.StalePicture, ui.RowStatus[Row("Nadia")].Sprite);
        Assert.Same(ui.StalePicture, ui.RowStatus[Row("Olaf")].Sprite);
        Assert.Same(ui.OnlinePicture, ui.RowStatus[Row(g.Nickname)].Sprite);
        g.PeersStale(false);
        Assert.Same(ui.OnlinePicture, ui.RowStatus[Row("Nadia")].Sprite);

        g.PeersStale(true);
        // Dropping takes Nadia and Olaf off the board, and the remaining rows close up and are
        // numbered again from 1; the first four characters of a row's text are that rank.
        g.DropPeers();
        Assert.Equal(new[] { g.Nickname, "Kovrin2", "Telmaro", "Quenzi" }, ui.Ranking.Where(p => p.Score >= 0).Select(p => p.Name));
        Assert.Equal(new[] { "#1. ", "#2. ", "#3. ", "#4. " }, ui.RowNames.Take(4).Select(t => t.Text[..4]));
        Assert.Equal("", ui.RowNames[4].Text);
        Assert.Equal(new[] { ui.OnlinePicture, ui.OfflinePicture, ui.OfflinePicture, ui.OfflinePicture }, ui.RowStatus.Take(4).Select(i => i.Sprite));
        Assert.DoesNotContain(GameState.SlotOnline, g.FriendStates);
        // Heard again, a dropped peer comes back as new.
        g.Received(Encoding.UTF8.GetBytes("Nadia,score,41"));
        // With 41 Nadia stands above the player's 30, online and no longer stale.
        Assert.Equal(("Nadia", 41, true, false), (ui.Ranking[0].Name, ui.Ranking[0].Score, ui.Ranking[0].Online, ui.Ranking[0].Stale));
    }
}
