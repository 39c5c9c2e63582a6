/*
 * Checks how GameConfig is built from the command line's document folder, environment variables
 * and an optional server address. The From helper feeds made-up variables to
 * GameConfig.FromEnvironment and collects its warnings, so a test can see both the resulting
 * configuration and what was reported. Unusable values must leave the defaults in place instead of
 * stopping the start.
 */
using Zorlan.Game.Startup;

namespace Zorlan.Tests.Startup;

public class GameConfigTests
{
    private static (GameConfig Config, List<string> Warnings) From(string? docsOption, params string[] pairs)
    {
        // Splitting into at most two parts keeps any later "=" inside the value. Each pair needs
        // an "=" and a name of its own, or building the dictionary throws.
        var env = pairs.Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);
        var warnings = new List<string>();
        var c = GameConfig.FromEnvironment(n => env.TryGetValue(n, out var v) ? v : null, docsOption, warnings.Add);
        return (c, warnings);
    }

    [Fact]
    public void Without_settings_the_defaults_hold_and_no_documents_are_fetched()
    {
        var (c, warnings) = From(null);
        Assert.Equal(GameConfig.Default, c);
        Assert.Null(c.DocsFolder);
        // With no folder the address is empty, not a bare "Update.json".
        Assert.Equal("", c.DocumentAddress("Update.json"));
        Assert.Equal("market://details?id=" + GameConfig.DefaultAppId, c.StoreLink);
        Assert.Empty(warnings);
    }

    /// <summary>
    /// A blank option counts as not given, so the environment's folder is used.
    /// </summary>
    [Theory]
    [InlineData(null, "http://env/docs/", "http://env/docs/Update.json")]
    [InlineData("http://cli:8000", "http://env/docs/", "http://cli:8000/Update.json")] // the command line wins; a folder ends in "/"
    [InlineData("  ", "https://env/d", "https://env/d/Update.json")]
    public void The_document_folder_from_the_command_line_or_the_environment(string? option, string env, string address)
    {
        var (c, _) = From(option, $"{GameConfig.DocsVariable}={env}");
        Assert.Equal(address, c.DocumentAddress("Update.json"));
    }

    [Theory]
    [InlineData(null, "", "http://127.0.0.1:5180/docs/Update.json")] // a server is the document folder too
    [InlineData(null, "http://env/docs/", "http://env/docs/Update.json")] // unless a folder of their own is set
    [InlineData("http://cli/", "", "http://cli/Update.json")]
    public void With_a_server_the_documents_come_from_it(string? option, string env, string address)
    {
        // An empty env in a case means the variable is unset: the lookup then returns null and the
        // server's own "/docs/" folder is used.
        var c = GameConfig.FromEnvironment(v => v == GameConfig.DocsVariable && env != "" ? env : null, option, _ => { }, new Uri("http://127.0.0.1:5180"));
        Assert.Equal(address, c.DocumentAddress("Update.json"));
        // Server stays set even when the documents come from elsewhere. Uri adds the final "/"
        // itself, so both spellings are equal.
        Assert.Equal(new Uri("http://127.0.0.1:5180/"), c.Server);
    }

    [Fact]
    public void The_other_settings_from_the_environment()
    {
        var (c, warnings) = From(null, $"{GameConfig.AppIdVariable}=com.example.arena", $"{GameConfig.LeaderboardVariable}=arena-board-7f3a9c",
            $"{GameConfig.StorePageVariable}=https://store.example/arena");
        Assert.Equal(("market://details?id=com.example.arena", "arena-board-7f3a9c", "https://store.example/arena"), (c.StoreLink, c.LeaderboardId, c.StorePage));
        Assert.Empty(warnings);
    }

    /// <summary>
    /// An app identifier needs at least two parts joined by single dots, in plain ASCII letters,
    /// with no part starting with a digit. A store page needs a web scheme, and a leaderboard
    /// identifier may not hold a line break.
    /// </summary>
    [Theory]
    [InlineData(GameConfig.AppIdVariable, "evil&id=x; rm -rf")]
    [InlineData(GameConfig.AppIdVariable, "noDots")]
    [InlineData(GameConfig.AppIdVariable, "org..arena")]
    [InlineData(GameConfig.AppIdVariable, "org.1arena")]
    [InlineData(GameConfig.AppIdVariable, "org.arena.")]
    [InlineData(GameConfig.AppIdVariable, "org.aréna")]
    [InlineData(GameConfig.StorePageVariable, "javascript:alert(1)")]
    [InlineData(GameConfig.StorePageVariable, "store.example/arena")]
    [InlineData(GameConfig.LeaderboardVariable, "line\nbreak")]
    public void An_unusable_value_is_reported_and_the_default_kept(string variable, string value)
    {
        var (c, warnings) = From(null, $"{variable}={value}");
        // Comparing the whole configuration shows that the bad value changed no other setting
        // either.
        Assert.Equal(GameConfig.Default, c);
        Assert.Contains(variable, Assert.Single(warnings));
    }
}
