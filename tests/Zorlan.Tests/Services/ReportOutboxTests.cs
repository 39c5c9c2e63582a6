/*
 * Checks that reports waiting for the server survive restarts and damage in their JSON file. Tests
 * fill the file through Add or write it directly, then build a ReportOutbox on the folder and ask
 * Pending for one server's reports. A good file must match a fixed text exactly and log nothing. A
 * damaged one is kept as .bad, and the complete reports in it go into a new file, which another
 * outbox on the same folder reads as the next start would.
 */
using Zorlan.Game.Services;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Services;

/// <summary>The file of the reports waiting for the server: its text, which earlier builds read too, and damaged ones.</summary>
public class ReportOutboxTests
{
    /// <summary>
    /// Stays empty while the file is good; damage has to leave a line here.
    /// </summary>
    private readonly List<string> _log = new();

    // What earlier builds wrote for these two reports, to the byte: they read what this build writes, and back.
    private const string Written = """
        {
          "reports": [
            {
              "key": "k1",
              "server": "http://s/",
              "board": "<Zoë's & Bo's>",
              "value": 5,
              "at": "2026-12-22T10:00:00.0000000+01:00"
            },
            {
              "key": "k2",
              "server": "http://s/",
              "board": "b",
              "value": 9223372036854775807,
              "at": "1970-01-01T00:00:00.0000000+00:00"
            }
          ]
        }
        """;

    [Fact]
    public void Reports_are_written_as_earlier_builds_wrote_them_and_read_back()
    {
        using var home = new TempHome();
        // Chosen for what is easily lost in JSON: quotes, angle brackets and a non-ASCII letter
        // that stay unescaped, the largest long, and two different time offsets.
        var reports = new[]
        {
            new PendingReport("k1", "http://s/", "<Zoë's & Bo's>", 5, new DateTimeOffset(2026, 12, 22, 10, 0, 0, TimeSpan.FromHours(1))),
            new PendingReport("k2", "http://s/", "b", long.MaxValue, DateTimeOffset.UnixEpoch),
        };
        var outbox = new ReportOutbox(home.Path, _log.Add);
        // Nothing is flushed or disposed before the file is read below, so Add must have written
        // it by the time it returns.
        foreach (var r in reports) outbox.Add(r);

        Assert.Equal(Written, File.ReadAllText(Path.Combine(home.Path, ReportOutbox.FileName)));
        // This outbox has only the file to go by; the reports must come back equal and in the
        // order they were added.
        Assert.Equal(reports, new ReportOutbox(home.Path, _log.Add).Pending("http://s/"));
        Assert.Empty(_log);
    }

    /// <summary>
    /// The root, the list or a single field is wrong in each case. One bad field drops the whole
    /// report: a value given as text, a negative value, an unreadable time, an empty key, or "Key"
    /// with a capital.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("""{"others": []}""")]
    [InlineData("""{"reports": [null]}""")]
    [InlineData("""{"reports": [{"key": "k", "server": "http://s/", "board": "b", "value": "5", "at": "2026-12-22T10:00:00.0000000+01:00"}]}""")]
    [InlineData("""{"reports": [{"key": "k", "server": "http://s/", "board": "b", "value": -5, "at": "2026-12-22T10:00:00.0000000+01:00"}]}""")]
    [InlineData("""{"reports": [{"key": "k", "server": "http://s/", "board": "b", "value": 5, "at": "yesterday"}]}""")]
    [InlineData("""{"reports": [{"key": "", "server": "http://s/", "board": "b", "value": 5, "at": "2026-12-22T10:00:00.0000000+01:00"}]}""")]
    [InlineData("""{"reports": [{"Key": "k", "server": "http://s/", "board": "b", "value": 5, "at": "2026-12-22T10:00:00.0000000+01:00"}]}""")]
    public void A_damaged_file_without_a_complete_report_is_set_aside_and_the_outbox_starts_empty(string damaged)
    {
        using var home = new TempHome();
        string path = Path.Combine(home.Path, ReportOutbox.FileName);
        File.WriteAllText(path, damaged);

        Assert.Empty(new ReportOutbox(home.Path, _log.Add).Pending("http://s/"));
        Assert.Equal(damaged, File.ReadAllText(path + ".bad"));
        Assert.Contains(_log, l => l.Contains("is damaged") && l.Contains(".bad"));
    }

    /// <summary>
    /// Builds one report as JSON. With two dollar signs only double braces insert values, so the
    /// single ones stay part of the JSON. A value of -1 makes the report unusable.
    /// </summary>
    private static string Entry(string key, long value = 5) =>
        $$"""{"key": "{{key}}", "server": "http://s/", "board": "b", "value": {{value}}, "at": "2026-12-22T10:00:00.0000000+01:00"}""";

    /// <summary>A damaged file, and the keys of the reports that are still sent.</summary>
    public static TheoryData<string, string> Salvaged => new()
    {
        { Written[..Written.IndexOf("9223372036854775807", StringComparison.Ordinal)], "k1" }, // cut short in the second report
        { $$"""{"reports": [{{Entry("a")}}, {{Entry("bad", -1)}}, 7, {{Entry("c")}}], "reports2": """, "a c" },
        { "\uFEFF" + Written.Replace("\"b\"", "\"b\u00e9\"", StringComparison.Ordinal)[..^2], "k1 k2" }, // no closing brace
        // Larger than the file may be: the reports of its first megabytes are read, the newest of them kept.
        { $$"""{"reports": [{{string.Join(", ", Enumerable.Range(0, 40_000).Select(i => Entry($"r{i:D5}")))}}]}""", "r" },
    };

    /// <summary>
    /// The second argument lists the expected keys in order, with "r" standing for the oversized
    /// file. In "a c", reading goes on past a negative value and a bare 7. The oversized file holds
    /// 40,000 reports of about 110 characters, some 4.4 million in all, and must grow if
    /// MaxFileBytes is raised beyond that.
    /// </summary>
    [Theory]
    [MemberData(nameof(Salvaged))]
    public void Every_complete_report_of_a_damaged_file_is_kept_and_written_out_again(string damaged, string keys)
    {
        using var home = new TempHome();
        string path = Path.Combine(home.Path, ReportOutbox.FileName);
        File.WriteAllText(path, damaged);

        var kept = new ReportOutbox(home.Path, _log.Add).Pending("http://s/").Select(r => r.Key).ToList();

        if (keys == "r")
        {
            // Far more reports are readable than may wait, so the number kept is exactly the
            // limit.
            Assert.Equal(ReportOutbox.MaxReports, kept.Count);
            Assert.All(kept, k => Assert.StartsWith("r", k));
            Assert.True(new FileInfo(path + ".bad").Length > ReportOutbox.MaxFileBytes);
        }
        else
        {
            Assert.Equal(keys, string.Join(" ", kept));
            // Compared as bytes, because reading as text would drop the byte order mark that one
            // case starts with.
            Assert.Equal(System.Text.Encoding.UTF8.GetBytes(damaged), File.ReadAllBytes(path + ".bad"));
        }
        // On the disk again, for the next start to send.
        Assert.Equal(kept, new ReportOutbox(home.Path, _ => { }).Pending("http://s/").Select(r => r.Key));
        Assert.Contains(_log, l => l.Contains(".bad and kept the") && l.Contains("waiting reports that could be read"));
    }
}
