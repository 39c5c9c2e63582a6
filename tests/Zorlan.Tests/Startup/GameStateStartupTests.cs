/*
 * Checks the state a game is in straight after start-up: its nickname, its phase and the calls
 * made to the outside services. Each test builds a GameFixture, which starts a game on a temporary
 * home folder, on a prepared SettingsStore or on neither, and then reads the result from the game,
 * the store or the runtime's services. The nickname tests follow the name from storage through
 * clean-up or creation, and in one case on to the scoreboard.
 */
using System.Globalization;
using System.Text.Json;
using Zorlan.Engine;
using Zorlan.Game.Services;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Startup;

public class GameStateStartupTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(1234)]
    [InlineData(-77)]
    public void A_first_start_makes_a_player_number_and_saves_it_at_once(int seed)
    {
        using var home = new TempHome();
        using var f = new GameFixture(seed: seed, home: home.Path);

        string name = f.Game.Nickname;
        Assert.StartsWith("Player", name);
        // Both ends of the range are allowed. Parsing also fails the test if anything but a number
        // follows "Player".
        Assert.InRange(int.Parse(name["Player".Length..], CultureInfo.InvariantCulture), 1001, 9997);
        // On disk already, not only in memory: a crash right after start-up keeps it.
        var onDisk = JsonSerializer.Deserialize<Dictionary<string, string>>(
            File.ReadAllText(Path.Combine(home.Path, "config", SettingsStore.FileName)))!;
        Assert.Equal(name, onDisk[GameState.NicknameKey]);
    }

    [Fact]
    public void A_second_start_reuses_the_stored_nickname()
    {
        using var home = new TempHome();
        string first;
        // The first game is disposed before the second opens the same home, so the name can only
        // come back through the disk. The seeds differ, so that an equal name is not simply the
        // same random draw made twice.
        using (var f = new GameFixture(seed: 1, home: home.Path)) first = f.Game.Nickname;

        using var again = new GameFixture(seed: 2, home: home.Path);

        Assert.Equal(first, again.Game.Nickname);
    }

    [Theory]
    [InlineData("a,b", "ab")]
    [InlineData(",Zoë,,", "Zoë")]
    public void A_stored_nickname_loads_without_commas(string stored, string expected)
    {
        // The nickname must be in the store before the fixture is built, because the game reads it
        // while starting.
        var settings = new SettingsStore();
        settings.Set(GameState.NicknameKey, stored);

        using var f = new GameFixture(settings: settings);

        Assert.Equal(expected, f.Game.Nickname);
    }

    /// <summary>
    /// With the commas taken out, ",,,," leaves nothing, so it is treated like an empty name and a
    /// new one is made.
    /// </summary>
    [Theory]
    [InlineData(",,,,")]
    [InlineData("")]
    public void A_stored_nickname_that_is_empty_without_its_commas_is_made_anew_and_scores(string stored)
    {
        var settings = new SettingsStore();
        settings.Set(GameState.NicknameKey, stored);

        using var f = new GameFixture(settings: settings);

        string name = f.Game.Nickname;
        Assert.StartsWith("Player", name);
        // The new name must replace the stored one and also reach the screens. If the two
        // differed, the score below would be listed under another name.
        Assert.Equal(name, settings.Get(GameState.NicknameKey));
        Assert.Equal(name, f.Screens.Nickname);
        // The player's score reaches the scoreboard under that name.
        f.RunToMenus();
        f.Click(f.Button("Play"));
        f.RunToPhase(GamePhase.Play);
        // The score is set directly instead of being played for. ScoreChanged marks it as new, and
        // the steps that follow give it time to reach the ranking.
        f.Game.Score = 3;
        f.Game.ScoreChanged = true;
        f.Steps(6);
        Assert.Contains(f.Screens.Ranking, p => p.Name == name && p.Score == 3 && p.Online);
    }

    [Fact]
    public void Start_up_sets_the_phase_and_calls_the_outside_services()
    {
        using var f = new GameFixture();

        Assert.Equal(GamePhase.Menus, f.Game.Phase);
        Assert.False(f.Game.GroundMoved);

        var ads = Assert.IsType<LocalAdvertising>(f.Runtime.Services.Find<IAdvertising>());
        // The consent time can be compared exactly because it is read from the fixture's own
        // clock.
        Assert.Equal(("pas", false, f.Clock.Now.ToUnixTimeMilliseconds()), ads.Consent);
        Assert.Equal(0, ads.InterstitialRequests);

        Assert.True(f.Runtime.Services.Find<IKeepAwake>()!.Requested);

        var games = f.Runtime.Services.Find<IGameServices>()!;
        Assert.True(games.IsSignedIn);
        Assert.True(games.Active);
        Assert.True(games.DebugLogging);
        Assert.Equal(f.Game.Nickname, games.PlayerName);
    }
}
