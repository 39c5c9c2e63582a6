/*
 * Checks the parsing and cleaning rules by calling them directly, without starting a server.
 * Player names go through Validation.CleanName and peer messages through PeerText.Relayed; both
 * answer null for input they reject. CommandLine.Parse reports a bad argument in Error instead of
 * throwing, and its result then resolves the data folder through a lookup function passed in. The
 * last test covers the client's reconnect backoff.
 */
using System.Text;
using Zorlan.Online;
using Zorlan.Server.Live;

namespace Zorlan.Server.Tests;

/// <summary>What the server takes from outside before anything reaches the store or the other clients.</summary>
public sealed class InputTests
{
    /// <summary>
    /// Control, format and override characters vanish without leaving a space, while runs of spaces
    /// and tabs become one space and the ends are trimmed. Commas go because they separate the
    /// fields of a peer message. Whitespace shrinks before the cut, so a long run of spaces does
    /// not use up the 20. The limit counts text elements: a snake is two UTF-16 units but one
    /// element. A name with nothing left is null, not empty.
    /// </summary>
    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("  Ann \t  Lee  ", "Ann Lee")]
    [InlineData("Ann   Lee", "Ann Lee")]
    [InlineData("\u202EnnA\u202C", "nnA")]
    [InlineData("A\u2066b\u2069\u200Fc\u200Bd\u0000e\u001Bf\u2028g", "Abcdefg")]
    [InlineData("Zo\u0065\u0301", "Zo\u00E9")]
    [InlineData("Ann,Lee,score", "AnnLeescore")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    [InlineData("🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍", "🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍🐍")]
    [InlineData("ab                  c d", "ab c d")]
    [InlineData("   ", null)]
    [InlineData("\u202E\u200B,", null)]
    public void Names_lose_control_format_and_override_characters_and_keep_at_most_20_text_elements(string raw, string? expected) =>
        Assert.Equal(expected, Validation.CleanName(raw));

    [Fact]
    public void A_name_of_long_text_elements_is_cut_at_an_element_within_160_bytes_and_lone_surrogates_go()
    {
        // Composed, each element is "á" and 29 more accents: 59 bytes, so two fit.
        string zalgo = string.Concat(Enumerable.Repeat("a" + new string('\u0301', 30), 10));
        // Composed, "á" takes 2 bytes and the other 29 accents 2 each, 60 in all: two elements
        // make 120 bytes, a third would make 180 and pass the limit. The cut falls between
        // elements, so no letter loses part of its accents.
        string name = Validation.CleanName(zalgo)!;
        Assert.Equal(2, new System.Globalization.StringInfo(name).LengthInTextElements);
        Assert.InRange(Encoding.UTF8.GetByteCount(name), 1, Validation.MaxNameBytes);

        Assert.Equal("Ann", Validation.CleanName("\uD800An\uDC00n"));
    }

    /// <summary>
    /// The first field is ignored and replaced by the sender's own name, so a client cannot speak
    /// for another. The number is parsed and written anew, which turns +7 into 7, and fields after
    /// the third are dropped. A missing field, a negative, malformed or too large number, or a
    /// middle field that is empty or holds whitespace rejects the whole message.
    /// </summary>
    [Theory]
    [InlineData("Kovrin2,score,300", "Ann,score,300")]
    [InlineData("whoever,score,+7,extra,fields", "Ann,score,7")]
    [InlineData("Ann,out,0", "Ann,out,0")]
    [InlineData("Ann,score", null)]
    [InlineData("Ann,score,-5", null)]
    [InlineData("Ann,score,12a", null)]
    [InlineData("Ann,score,99999999999", null)]
    [InlineData("Ann,,5", null)]
    [InlineData("Ann,sc ore,5", null)]
    [InlineData("Ann,score\n,5", null)]
    public void A_peer_message_is_relayed_under_the_senders_own_name_or_not_at_all(string sent, string? relayed)
    {
        var text = PeerText.Relayed(Encoding.UTF8.GetBytes(sent), "Ann");
        Assert.Equal(relayed, text is null ? null : Encoding.UTF8.GetString(text));
    }

    /// <summary>
    /// Apart from 0xFF, a byte that never occurs in UTF-8, the bytes spell A,s,1 with all three
    /// fields, so only the encoding can be the reason for the refusal.
    /// </summary>
    [Fact]
    public void A_peer_message_that_is_not_utf8_is_not_relayed() =>
        Assert.Null(PeerText.Relayed([0x41, 0xFF, 0x2C, 0x73, 0x2C, 0x31], "Ann"));

    /// <summary>
    /// A value may follow its option as the next argument or after an equals sign. Several
    /// addresses stay one string joined by semicolons, and a null data folder means that none was
    /// given.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "http://127.0.0.1:5180", null, false)]
    [InlineData(new[] { "--help" }, "http://127.0.0.1:5180", null, true)]
    [InlineData(new[] { "--urls", "http://0.0.0.0:80;http://[::1]:81", "--data", "d" }, "http://0.0.0.0:80;http://[::1]:81", "d", false)]
    [InlineData(new[] { "--urls=http://*:5000", "--data=/srv/z" }, "http://*:5000", "/srv/z", false)]
    public void The_command_line_takes_its_options(string[] args, string urls, string? data, bool help)
    {
        var line = CommandLine.Parse(args);
        Assert.Null(line.Error);
        Assert.Equal((urls, data, help), (line.Urls, line.DataFolder, line.Help));
    }

    [Theory]
    [InlineData("127.0.0.1:6379")]
    [InlineData("redis.internal:6380")]
    [InlineData("[::1]:6379")]
    public void Redis_is_named_by_host_and_port(string at)
    {
        var line = CommandLine.Parse(["--redis", at]);
        Assert.Null(line.Error);
        Assert.Equal(at, line.Redis);
    }

    /// <summary>
    /// An option is not taken as the value of the one before it, so --data followed by --urls lacks
    /// its folder. An IPv6 host needs brackets, since in ::1:6379 the port cannot be told from the
    /// address, and port 0 is refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "5" }, "unknown option --port")]
    [InlineData(new[] { "serve" }, "unexpected argument serve")]
    [InlineData(new[] { "--urls" }, "--urls needs a value")]
    [InlineData(new[] { "--urls", "ftp://host:21" }, "not an address")]
    [InlineData(new[] { "--urls", "http://host:5180/path" }, "not an address")]
    [InlineData(new[] { "--urls", "localhost:5180" }, "not an address")]
    [InlineData(new[] { "--data" }, "--data needs a folder")]
    [InlineData(new[] { "--data", "--urls", "http://a:1" }, "--data needs a folder")]
    [InlineData(new[] { "--help=yes" }, "takes no value")]
    [InlineData(new[] { "--redis" }, "--redis needs HOST:PORT")]
    [InlineData(new[] { "--redis", "localhost" }, "is not HOST:PORT")]
    [InlineData(new[] { "--redis", "host:0" }, "is not HOST:PORT")]
    [InlineData(new[] { "--redis", "::1:6379" }, "is not HOST:PORT")]
    [InlineData(new[] { "--redis", "a b:6379" }, "is not HOST:PORT")]
    public void A_bad_command_line_says_what_is_wrong(string[] args, string error) =>
        Assert.Contains(error, CommandLine.Parse(args).Error);

    [Fact]
    public void The_data_folder_is_the_option_then_the_variable_then_the_users_data_folder()
    {
        // The lambdas stand in for the environment, so the result does not depend on the variables
        // of the machine running the test.
        var none = CommandLine.Parse([]);
        // Only the shared XDG folder gets a zorlan-server subfolder; the option and
        // ZORLAN_SERVER_DATA are used as they are.
        Assert.Equal("/x/zorlan-server", none.ResolveDataFolder(v => v == "XDG_DATA_HOME" ? "/x" : null));
        Assert.Equal("/v", none.ResolveDataFolder(v => v switch { "XDG_DATA_HOME" => "/x", "ZORLAN_SERVER_DATA" => "/v", _ => null }));
        Assert.Equal("/o", CommandLine.Parse(["--data", "/o"]).ResolveDataFolder(v => "/v"));
        // A relative XDG_DATA_HOME is ignored, and the default below the home folder applies.
        Assert.EndsWith(Path.Combine(".local", "share", "zorlan-server"), none.ResolveDataFolder(v => v == "XDG_DATA_HOME" ? "relative" : null));
    }

    [Fact]
    public void The_backoff_doubles_from_one_second_to_thirty_with_jitter_and_starts_again_after_a_success()
    {
        var backoff = new Backoff(Backoff.Shortest, Backoff.Longest, new Random(7));
        var waits = Enumerable.Range(0, 9).Select(_ => backoff.Next().TotalSeconds).ToList();
        double[] nominal = [1, 2, 4, 8, 16, 30, 30, 30, 30];
        // Each wait may differ from its nominal value by a fifth but stays within 1 to 30 seconds:
        // the first lies in 1 to 1.2, the third in 3.2 to 4.8, the sixth in 24 to 30.
        for (int i = 0; i < waits.Count; i++)
            Assert.InRange(waits[i], Math.Max(1, nominal[i] * 0.8), Math.Min(30, nominal[i] * 1.2));
        Assert.True(waits.Skip(1).Take(4).Distinct().Count() == 4, "jittered waits differ");
        // The seventh wait is nominally at the ceiling, so with this seed a value other than 30
        // shows that jitter still applies there.
        Assert.NotEqual(30, waits[6]);
        backoff.Reset();
        Assert.InRange(backoff.Next().TotalSeconds, 1, 1.2);
    }
}
