using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.UI;

/// <summary>What the player is told on screen of their local data, in their language.</summary>
[Collection(LanguageCollection.Name)]
public sealed class StoreNoticeTests
{
    /// <summary>Every notice shown over some seconds of play, in the order they show.</summary>
    private static List<string> Shown(GameFixture f, int frames = 1200)
    {
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            f.TakeAnswers();
            f.Host.Frame();
            if (f.Runtime.CurrentNotice is { } n && (seen.Count == 0 || seen[^1] != n.Text)) seen.Add(n.Text);
        }
        return seen;
    }

    [Fact]
    public void A_damaged_settings_file_keeps_the_player_and_names_what_it_lost_and_held_scores_are_said()
    {
        using var home = new TempHome();
        string config = Path.Combine(home.Path, "config"), data = Path.Combine(home.Path, "data");
        Directory.CreateDirectory(config);
        // A folder in the leaderboard's place: this run's scores are held in memory.
        Directory.CreateDirectory(Path.Combine(data, LocalScores.FileName));
        File.WriteAllBytes(Path.Combine(config, SettingsStore.FileName),
            [.. """{"FriendName0": null, "Skin": "4", "SoundOn": "t"""u8, 0xFF, .. "\", \"ZorlanNAME\": \"Ana\"}"u8]);

        using var f = new GameFixture(home: home.Path, options: new GameSceneOptions { CheckInvariants = true, Language = "DE" });
        var shown = Shown(f);

        Assert.Equal("Ana", f.Game.Nickname);
        Assert.Equal(4, f.Game.Skin);
        Assert.Contains("Beschädigte Einstellungsdatei: Diese Einstellungen konnten nicht behalten werden: Freunde, Ton", shown);
        Assert.Contains(Texts.Of(f.Runtime).Get(LocalScores.HeldText), shown);
        Assert.StartsWith("Punkte können gerade nicht gespeichert werden", Texts.Of(f.Runtime).Get(LocalScores.HeldText));
    }
}
