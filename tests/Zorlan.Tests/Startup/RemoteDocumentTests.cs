using Zorlan.Engine;
using Zorlan.Game.Startup;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Startup;

/// <summary>
/// The two remote documents against a real server on the loopback address. Whatever the server does, the start-up
/// reaches the game scene, and the settings that were there before stay unless the document replaces them.
/// </summary>
[Collection(RealTimeCollection.Name)]
public class RemoteDocumentTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(1);

    /// <summary>Padding that takes a document over the size limit.</summary>
    private static readonly string Huge =
        """{"Android":{"Version":"0.0.1"},"1":{"NAME":"Huge","SCORE":1},"pad":""" + "\"" + new string('z', 70_000) + "\"}";

    private const string Before = "3=Old:5 9=Keep:9";

    /// <summary>"404", "never" (no answer at all), "huge" (over the size limit), "slow:" + a body sent a byte at a time, or a body.</summary>
    private static Reply ReplyFor(string kind) => kind switch
    {
        "404" => Reply.NotFound,
        "never" => Reply.Never,
        "huge" => Reply.Ok(Huge),
        _ when kind.StartsWith("slow:", StringComparison.Ordinal) => new Reply(200, kind["slow:".Length..], ByteDelay: TimeSpan.FromMilliseconds(3)),
        _ => Reply.Ok(kind),
    };

    private sealed record Outcome(LoadingRun Run, SettingsStore Settings, TimeSpan Wall, string Friends);

    private static Outcome Start(string home, string version, string bestScore, string appVersion = "1.2.3")
    {
        var settings = new SettingsStore(home, _ => { });
        settings.Set("ZorlanNAME", "Kira");
        settings.Set("FriendName3", "Old");
        settings.Set("FriendScore3", "5");
        settings.Set("FriendName9", "Keep");
        settings.Set("FriendScore9", "9");
        settings.Flush();
        using var server = new LoopbackServer(path => ReplyFor(path == "/Update.json" ? version : bestScore));
        var config = GameConfig.Default with { DocsFolder = server.Url, RequestTimeLimit = Limit, AppId = "org.example.snake" };
        var run = new LoadingRun(settings, config, version: appVersion);

        var wall = run.RunToGame();

        Assert.Equal(["/Update.json", "/bestscore.json"], server.Requests);
        Assert.Equal("Kira", settings.Get("ZorlanNAME"));
        Assert.Equal("1", settings.Get(LoadingController.CountRunningKey));
        return new Outcome(run, settings, wall, Friends(settings));
    }

    /// <summary>The friend slots as "slot=name:score", in slot order.</summary>
    private static string Friends(SettingsStore s) => string.Join(" ", s.All.Keys
        .Where(k => k.StartsWith(LoadingController.FriendNameKey, StringComparison.Ordinal))
        .Select(k => k[LoadingController.FriendNameKey.Length..])
        .OrderBy(n => n, StringComparer.Ordinal)
        .Select(n => $"{n}={s.Get(LoadingController.FriendNameKey + n)}:{s.Get(LoadingController.FriendScoreKey + n)}"));

    [Theory]
    [InlineData("1.2.3", """{"Android":{"Version":"1.2.3"}}""", false)]
    [InlineData("1.2.3", """{"Android":{"Version":"1.2.4"},"iOS":{"Version":"1.2.3"}}""", true)]
    [InlineData("1.2.3", """{"Android":{"Version":"1.2"}}""", true)] // older counts as different too
    [InlineData("1.2.3", """{"Android":{"Version":"1.2.30"}}""", true)]
    [InlineData("1.2.3", """{"Android":{"Version":"1.2.3-beta"}}""", true)]
    [InlineData("1.5", """{"Android":{"Version":1.5}}""", false)] // a number is taken by its text
    [InlineData("1.5", """{"Android":{"Version":1.50}}""", true)]
    [InlineData("1.2.3", """{"iOS":{"Version":"1.2.3"}}""", true)] // no "Android": no text, which differs
    [InlineData("1.2.3", """{"Android":{}}""", true)]
    [InlineData("1.2.3", "{}", true)]
    [InlineData("1.2.3", """{"Android":"1.2.3"}""", false)] // a lookup of the wrong shape fails: nothing opens
    [InlineData("1.2.3", "[1, 2]", false)]
    [InlineData("1.2.3", "not json", false)]
    [InlineData("1.2.3", "", false)]
    [InlineData("1.2.3", "\uFEFF{\"Android\":{\"Version\":\"1.2.4\"}}", true)] // a byte order mark is no part of the text
    [InlineData("1.2.3", """slow:{"Android":{"Version":"1.2.4"}}""", true)]
    [InlineData("1.2.3", "404", false)]
    [InlineData("1.2.3", "never", false)]
    [InlineData("1.2.3", "huge", false)]
    public void The_version_check_opens_the_store_page_only_for_another_version(string appVersion, string document, bool opens)
    {
        using var home = new TempHome();

        var o = Start(home.Path, document, "404", appVersion);

        Assert.Equal(opens ? ["market://details?id=org.example.snake"] : Array.Empty<string>(), o.Run.Opener.Opened);
        Assert.Equal(Before, o.Friends);
    }

    [Theory]
    [InlineData("""{"1":{"NAME":"Ana","SCORE":189},"2":{"NAME":"Bo","SCORE":"77"},"3":{"NAME":"Cy","SCORE":3},"4":{"NAME":"Dee","SCORE":4},"5":{"NAME":"Eli","SCORE":5},"6":{"NAME":"Fay","SCORE":6},"7":{"NAME":"Gus","SCORE":7},"8":{"NAME":"Hal","SCORE":8}}""",
        "1=Ana:189 2=Bo:77 3=Cy:3 4=Dee:4 5=Eli:5 6=Fay:6 7=Gus:7 8=Hal:8 9=Keep:9")]
    [InlineData("""slow:{"1":{"NAME":"Ana","SCORE":189}}""", "1=Ana:189 " + Before)]
    [InlineData("{}", Before)]
    // A member without a name or a score leaves its slot as it was.
    [InlineData("""{"1":{"NAME":"Ana","SCORE":1},"3":{"SCORE":4},"4":{"NAME":"Dee","SCORE":null}}""", "1=Ana:1 " + Before)]
    // A member of the wrong shape ends the download; what came before it stays.
    [InlineData("""{"1":{"NAME":"Ana","SCORE":1},"2":5,"4":{"NAME":"Dee","SCORE":4}}""", "1=Ana:1 " + Before)]
    // A repeated member name: the later member stands, every other member is still stored.
    [InlineData("""{"1":{"NAME":"Ana","SCORE":1},"2":{"NAME":"Bo","SCORE":2},"1":{"NAME":"Ann","SCORE":11}}""", "1=Ann:11 2=Bo:2 " + Before)]
    [InlineData("""[{"NAME":"Ana","SCORE":1}]""", Before)]
    [InlineData("not json", Before)]
    [InlineData("404", Before)]
    [InlineData("never", Before)]
    [InlineData("huge", Before)]
    public void The_best_score_document_fills_the_friend_slots(string document, string friends)
    {
        using var home = new TempHome();

        var o = Start(home.Path, """{"Android":{"Version":"1.2.3"}}""", document);

        Assert.Equal(friends, o.Friends);
        Assert.Empty(o.Run.Opener.Opened);
    }

    [Fact]
    public void A_complete_download_is_on_disk_before_the_game_opens()
    {
        using var home = new TempHome();

        var o = Start(home.Path, "404", """{"1":{"NAME":"Ana","SCORE":189},"8":{"NAME":"Hal","SCORE":"8"}}""");

        Assert.Equal("1=Ana:189 " + Before.Replace(" 9", " 8=Hal:8 9"), Friends(new SettingsStore(home.Path, _ => { })));
    }

    [Fact]
    public void A_server_that_never_answers_costs_each_document_its_time_limit_and_no_more()
    {
        using var home = new TempHome();

        var o = Start(home.Path, "never", "never");

        // Both waits are virtual on the headless host; the two time limits are real. The timers that end them
        // may fire a tick before the stopwatch says the limit is up, hence the small slack below.
        Assert.InRange(o.Wall.TotalSeconds, 2 * Limit.TotalSeconds - 0.05, 2 * Limit.TotalSeconds + 1.5);
        Assert.InRange(o.Run.GameSeconds, LoadingController.StatusWait + LoadingController.LoadDelay, LoadingController.StatusWait + LoadingController.LoadDelay + 2 * Limit.TotalSeconds + 0.5);
        Assert.Equal(Before, o.Friends);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/docs/")]
    [InlineData("file:///etc/")]
    [InlineData("no folder at all")]
    public void A_folder_that_is_not_http_fails_its_requests_at_once(string folder)
    {
        var settings = new SettingsStore();
        var run = new LoadingRun(settings, GameConfig.Default with { DocsFolder = folder });

        var wall = run.RunToGame();

        Assert.True(wall < TimeSpan.FromSeconds(2), $"took {wall}");
        Assert.Empty(run.Opener.Opened);
        Assert.DoesNotContain(settings.All.Keys, k => k.StartsWith(LoadingController.FriendNameKey, StringComparison.Ordinal));
    }

    [Fact]
    public void Members_beyond_the_slots_are_bounded_and_the_file_keeps_text_as_it_is()
    {
        using var home = new TempHome();
        string longName = new string('m', LoadingController.MaxMemberText + 1);
        var members = new List<string> { "\"1\":{\"NAME\":\"<Ana & Bo>\",\"SCORE\":1}", $"\"{longName}\":{{\"NAME\":\"x\",\"SCORE\":1}}" };
        for (int i = 0; i < 100; i++) members.Add($"\"m{i}\":{{\"NAME\":\"N{i}\",\"SCORE\":{i}}}");
        members.Add("\"7\":{\"NAME\":\"Last\",\"SCORE\":7}"); // a slot is stored wherever it stands

        var o = Start(home.Path, "404", "{" + string.Join(",", members) + "}");

        // Slots 1, 3 and 7, and 57 others (9 from before and 56 of the document): 64 with the four slots to come.
        var keys = o.Settings.All.Keys.Where(k => k.StartsWith(LoadingController.FriendNameKey, StringComparison.Ordinal)).ToList();
        Assert.Equal(60, keys.Count);
        Assert.Equal("<Ana & Bo>", o.Settings.Get("FriendName1"));
        Assert.Equal("Last", o.Settings.Get("FriendName7"));
        Assert.DoesNotContain(keys, k => k.Length > LoadingController.FriendNameKey.Length + LoadingController.MaxMemberText);
        string said = Assert.Single(o.Run.Log, l => l.Contains("members not stored"));
        Assert.Contains("bestscore.json: 45 members", said); // the long name and 44 beyond the bound
        string file = File.ReadAllText(Path.Combine(home.Path, SettingsStore.FileName));
        Assert.Contains("<Ana & Bo>", file);
        Assert.DoesNotContain("\\u003C", file);

        // A second document of other names cannot grow the settings past the bound.
        var again = Start(home.Path, "404", "{" + string.Join(",", Enumerable.Range(0, 100).Select(i => $"\"o{i}\":{{\"NAME\":\"O{i}\",\"SCORE\":1}}")) + "}");
        Assert.Equal(60, again.Settings.All.Keys.Count(k => k.StartsWith(LoadingController.FriendNameKey, StringComparison.Ordinal)));
    }
}
