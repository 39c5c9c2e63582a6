/*
 * Checks the table of translated texts, from parsing the file to choosing a column and showing its
 * texts in a running game. Table tests ask Texts or TextTable directly by code and key, while the
 * tests of the choice go through TextScene, a small runtime with a label and a LanguagePick
 * component. A system language such as "da-DK" is mapped to a table code such as "DK", unless a
 * code is forced. The last tests cover the --lang option and its help text. The class belongs to a
 * named xunit collection, so it does not run in parallel with other classes of that collection.
 */
using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;
using Zorlan.Game.UI;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Startup;

/// <summary>The texts file in every language, and how a runtime chooses its language.</summary>
[Collection(LanguageCollection.Name)]
public sealed class LocalisationTests
{
    /// <summary>The eleven keys the loading scene and the screens have had from the first table on.</summary>
    private static readonly string[] FixedKeys =
        ["Nickname", "Loading...", "Win: ", "Score: ", "Finallize !", "Game Duration: ", "Fruits", "Cloudy", "Candy", "Danger", "Emoji"];

    private static string In(string code, string key) => Texts.In(code, key);

    /// <summary>
    /// The Norwegian column has no cell for "Finallize !" or "Game Duration: ", so these rows
    /// expect the English text, as does the unknown code XX.
    /// </summary>
    [Theory]
    [InlineData("EN", "Finallize !", "'''GAME FINALLIZE !'''")]
    [InlineData("EN", "Win: ", "Win: ")]
    [InlineData("DK", "Win: ", "Vind: ")]
    [InlineData("DE", "Candy", "Süßigkeiten")]
    [InlineData("FR", "Danger", "Danger")]
    [InlineData("IS", "Emoji", "אמוג'י")]
    [InlineData("VN", "Finallize !", "''' Kết quả chung cuộc ! '''")]
    [InlineData("RU", "Loading...", "Loading ...")]
    [InlineData("NO", "Nickname", "kallenavn")]
    [InlineData("NO", "Loading...", "Laster ...")]
    [InlineData("NO", "Finallize !", "'''GAME FINALLIZE !'''")]
    [InlineData("NO", "Game Duration: ", "Game Duration: ")]
    [InlineData("XX", "Score: ", "Score: ")] // a code outside the table reads English
    public void A_key_gives_its_text_in_the_current_language(string code, string key, string expected)
    {
        Assert.Equal(expected, In(code, key));
    }

    [Fact]
    public void Norwegian_has_two_texts_of_its_own_and_English_for_the_rest()
    {
        // A missing cell gives back the very string object of the English cell. Comparing
        // references therefore tells a borrowed text from an own one, which comparing characters
        // could not do where both read alike.
        var own = FixedKeys.Where(k => !ReferenceEquals(In("NO", k), In("EN", k))).ToList();
        Assert.Equal(["Nickname", "Loading..."], own);
    }

    /// <summary>
    /// The near misses differ from a real key in case, in blanks or in punctuation, and one is an
    /// English text rather than its key. Lookups neither trim nor fold case, so a caller has to
    /// pass the key exactly, trailing blank included.
    /// </summary>
    [Theory]
    [InlineData("Update new version ?")]
    [InlineData("Score:")]
    [InlineData("score: ")]
    [InlineData("Score:  ")]
    [InlineData(" Nickname")]
    [InlineData("NICKNAME")]
    [InlineData("Finallize!")]
    [InlineData("'''GAME FINALLIZE !'''")]
    [InlineData("")]
    public void Anything_but_an_exact_key_passes_through_in_every_language(string text)
    {
        // The same object, not an equal copy: the lookup never makes a string.
        string arg = new(text.AsSpan());
        foreach (string code in Texts.Codes)
            Assert.Same(arg, In(code, arg));
    }

    [Fact]
    public void A_lookup_read_from_the_texts_file_allocates_nothing()
    {
        var texts = new Texts("ja-JP");
        // These two lookups come before the measurement so that work done only on first use is not
        // counted in it.
        texts.Get("Paused");
        texts.Get("Update new version ?");
        Assert.Equal(0, Allocation.Least(() =>
        {
            for (int i = 0; i < 1000; i++)
            {
                // Switching the code on each turn covers the three ways a lookup can end: a cell
                // of its own ("Paused"), the English fallback ("Win: " in Norwegian) and a text
                // that is no key and passes through.
                texts.Code = i % 2 == 0 ? "JP" : "NO";
                texts.Get("Paused");
                texts.Get("Win: ");
                texts.Get("Update new version ?");
            }
        }));
    }

    [Fact]
    public void An_absent_key_gives_an_absent_text()
    {
        // A null key gives null instead of throwing, even when the system language is null as
        // well.
        Assert.Null(new Texts(null).Get(null));
    }

    [Fact]
    public void Cells_keep_their_exact_characters()
    {
        // The Russian emoji word starts with a Latin C before its Cyrillic letters.
        string ru = In("RU", "Emoji");
        Assert.Equal(0x0043, ru[0]);
        Assert.Equal(0x043C, ru[1]);
        Assert.Equal("Cмайликов".Length, ru.Length);
        // Chinese and Japanese durations end in a full-width colon, with no blank after it.
        Assert.Equal(0xFF1A, In("CN", "Game Duration: ")[^1]);
        Assert.Equal(0xFF1A, In("JP", "Game Duration: ")[^1]);
        // The text ends in three separate full stops, not in the single ellipsis character.
        Assert.Equal([0x4E2D, 0x002E, 0x002E, 0x002E], In("CN", "Loading...")[^4..].Select(c => (int)c));
        // Comparing the whole text as numbers also pins the blanks on both sides of the Korean
        // colon, which are easily lost when the file is edited.
        Assert.Equal([0xAC8C, 0xC784, 0x0020, 0xC2DC, 0xAC04, 0x0020, 0x003A, 0x0020], In("KR", "Game Duration: ").Select(c => (int)c));
        Assert.Equal([0x0643, 0x0646, 0x064A, 0x0629], In("AE", "Nickname").Select(c => (int)c));
        Assert.Equal([0x0E08, 0x0E38, 0x0E14, 0x003A, 0x0020], In("TH", "Score: ").Select(c => (int)c));
        Assert.Equal("''' 完成！ '''", In("CN", "Finallize !"));
        // Every other label before a number ends in a blank.
        foreach (string code in Texts.Codes)
            foreach (string key in new[] { "Win: ", "Score: ", "Game Duration: " })
                if (!(key == "Game Duration: " && code is "CN" or "JP"))
                    Assert.True(In(code, key).EndsWith(' '), $"{code} {key}");
    }

    [Fact]
    public void Every_text_of_the_games_own_has_a_text_in_every_language()
    {
        // The keys outside FixedKeys may not fall back to English, so adding such a key means
        // filling its cell in each column.
        var own = Texts.Keys.Except(FixedKeys).ToList();
        // Naming two known keys keeps the loops below from passing on an empty list.
        Assert.Contains("Paused", own);
        Assert.Contains("Leaderboard", own);
        // Intersect keeps the order of Texts.Keys, so this checks that the fixed keys are all
        // present and also stand in this order.
        Assert.Equal(FixedKeys, Texts.Keys.Intersect(FixedKeys));
        // English is left out because its cells would be compared with themselves.
        foreach (string code in Texts.Codes.Where(c => c != "EN"))
            foreach (string key in own)
                // A cell of its own is its own string, even where it reads like the English ("Pause").
                Assert.False(ReferenceEquals(In(code, key), In("EN", key)), $"{code} lacks \"{key}\"");
        // A text with a value keeps the place for it in every language.
        foreach (string code in Texts.Codes)
            foreach (string key in own.Where(k => k.Contains("{0}")))
                Assert.Contains("{0}", In(code, key));
    }

    [Theory]
    [InlineData("JP", "一時停止中", "ランキング", "\u2068{0}\u2069 に保存しました（パスはクリップボードにあります）", "スクリーンショットを \u2068{0}\u2069 に保存しました")]
    [InlineData("DE", "Pausiert", "Bestenliste", "Gespeichert unter \u2068{0}\u2069 (der Pfad ist in der Zwischenablage)", "Bildschirmfoto gespeichert unter \u2068{0}\u2069")]
    [InlineData("IS", "מושהה", "טבלת המובילים", "נשמר ב-\u2068{0}\u2069 (הנתיב הועתק ללוח)", "צילום המסך נשמר ב-\u2068{0}\u2069")]
    [InlineData("EN", "Paused", "Leaderboard", "Saved to \u2068{0}\u2069 (the path is on the clipboard)", "Screenshot saved to \u2068{0}\u2069")]
    public void The_games_own_texts_speak_the_players_language(string code, string paused, string board, string shared, string screenshot)
    {
        using var home = new TempHome();
        using var f = new GameFixture(home: home.Path, options: new GameSceneOptions { CheckInvariants = true, Language = code });
        f.RunToMenus();

        Assert.Equal(paused, f.Scene.Find("Keys")!.GetRequired<KeyControls>().Caption.Text);
        f.Click(f.Button("Share"));
        f.Steps(10);
        // The path is known only once the picture has been shared, so it is read from the share
        // sheet and put into the expected text.
        string path = ((DesktopShareSheet)f.Runtime.Services.Find<IShareSheet>()!).Last!.FilePath;
        Assert.Equal(shared.Replace("{0}", path), f.Runtime.CurrentNotice!.Text);
        // What the desktop host says when F12 has saved a picture.
        Assert.Equal(screenshot.Replace("{0}", "/data/screenshot-1.png"), f.Runtime.Text("Screenshot saved to {0}", "/data/screenshot-1.png"));
        f.Click(f.Button("Rank"));
        Assert.Contains(f.Scene.Widgets.OfType<TextWidget>(), t => t.Text == board && t.IsActiveAndEnabled);
    }

    [Fact]
    public void Each_code_knows_its_language_its_direction_and_its_Han_forms()
    {
        Assert.Equal("Hebrew", Texts.LanguageName("IS"));
        Assert.Equal("Norwegian", Texts.LanguageName("NO"));
        Assert.Null(Texts.LanguageName("XX"));
        // Where picks the codes in table order, so the expected list has to follow the order of
        // the columns.
        Assert.Equal(["AE", "IS"], Texts.Codes.Where(Texts.IsRightToLeft));
        // Only Chinese, Japanese and Korean give a culture here. They share Han characters whose
        // shapes differ between them, and the other codes return null.
        Assert.Equal(["CN:zh-CN", "JP:ja-JP", "KR:ko-KR"], Texts.Codes.Where(c => Texts.CultureOf(c) is not null).Select(c => $"{c}:{Texts.CultureOf(c)}"));
    }

    /// <summary>The texts file as the game carries it.</summary>
    private static string FileText()
    {
        // The table is embedded in the assembly that holds TextTable, so no path on disk is
        // involved.
        using var stream = typeof(TextTable).Assembly.GetManifestResourceStream(TextTable.ResourceName)!;
        return new StreamReader(stream).ReadToEnd();
    }

    /// <summary>
    /// Appends one tab and one cell to each line that is neither empty nor a comment, choosing the
    /// cell by the first cell of the row. Text keys stand in double quotes in the file, hence the
    /// escaped quotes in the patterns. Rows without an Esperanto text still get an empty cell,
    /// because the number of cells must match the number of languages.
    /// </summary>
    [Fact]
    public void A_new_language_is_one_more_column_of_the_texts_file()
    {
        // Esperanto, with its own words for two texts and none for the rest.
        var lines = FileText().Split('\n').Select(line => line.Length == 0 || line.StartsWith('#') ? line : line + "\t" + (line.Split('\t')[0] switch
        {
            "key" => "EO",
            "@name" => "Esperanto",
            "@system" => "eo",
            "@culture" => "eo",
            "@direction" => "ltr",
            "\"Nickname\"" => "\"Kaŝnomo\"",
            "\"Paused\"" => "\"Paŭzita\"",
            _ => "",
        }));
        var table = TextTable.Parse(new StringReader(string.Join('\n', lines)));

        Assert.Equal("EO", table.Codes[^1]);
        Assert.Equal("Esperanto", table.Language("EO")!.Name);
        Assert.Equal("EO", table.CodeForSystemLanguage("eo"));
        Assert.Equal("Kaŝnomo", table.Lookup("Nickname", "EO"));
        Assert.Equal("Paŭzita", table.Lookup("Paused", "EO"));
        // The cell is empty, so the English text is used. The next check shows that the Danish
        // column is still read correctly beside the new one.
        Assert.Equal("Win: ", table.Lookup("Win: ", "EO"));
        Assert.Equal("Vind: ", table.Lookup("Win: ", "DK"));
    }

    [Theory]
    [InlineData("key\tEN\n@name\tEnglish\n@system\ten\n@culture\ten\n@direction\tltr\n\"A\"\tB\n", "line 6: a text must stand in double quotes")]
    [InlineData("key\tEN\n@name\tEnglish\n@system\ten\n@culture\ten\n@direction\tltr\n\"A\"\t\"A\"\t\"B\"\n", "line 6: 2 cells for 1 languages")]
    [InlineData("key\tEN\n@name\tEnglish\n@system\ten\n@culture\ten\n@direction\tup\n", "must be ltr or rtl")]
    [InlineData("key\tEN\n@name\tEnglish\n@system\ten\n@culture\ten\n@direction\tltr\n\"A\"\t\n", "has no EN text")]
    [InlineData("key\tDE\tEN\n", "line 1: the first row must be")]
    [InlineData("key\tEN\n@name\tEnglish\n", "no @system row")]
    public void A_texts_file_that_breaks_its_rules_says_where(string file, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => TextTable.Parse(new StringReader(file)));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// The language part alone decides, in any case and with "-" or "_" after it: de_AT.UTF-8 gives
    /// DE, and zh-Hant gives the one Chinese column. The older codes iw and in still stand for
    /// Hebrew and Indonesian, and nb, nn and no share one column. Table codes are not language
    /// codes, so "dk" finds nothing and gives EN.
    /// </summary>
    [Theory]
    [InlineData("ar", "AE")]
    [InlineData("ar-EG", "AE")]
    [InlineData("zh", "CN")]
    [InlineData("zh-CN", "CN")]
    [InlineData("zh-TW", "CN")]
    [InlineData("zh_HK", "CN")]
    [InlineData("zh-Hant", "CN")]
    [InlineData("zh-Hans-SG", "CN")]
    [InlineData("da", "DK")]
    [InlineData("nl-BE", "NL")]
    [InlineData("fi", "FI")]
    [InlineData("fr-CA", "FR")]
    [InlineData("de-DE", "DE")]
    [InlineData("de_AT.UTF-8", "DE")]
    [InlineData("he", "IS")]
    [InlineData("iw", "IS")]
    [InlineData("id", "ID")]
    [InlineData("in", "ID")]
    [InlineData("it", "IT")]
    [InlineData("ja-JP", "JP")]
    [InlineData("ko", "KR")]
    [InlineData("nb", "NO")]
    [InlineData("nn-NO", "NO")]
    [InlineData("no", "NO")]
    [InlineData("pt-BR", "PT")]
    [InlineData("PT_pt", "PT")]
    [InlineData("ru", "RU")]
    [InlineData("es-419", "ES")]
    [InlineData("sv-FI", "SE")]
    [InlineData("th", "TH")]
    [InlineData("tr", "TR")]
    [InlineData("vi", "VN")]
    [InlineData("en-US", "EN")]
    [InlineData("en", "EN")]
    [InlineData("pl", "EN")]
    [InlineData("uk", "EN")]
    [InlineData("ca", "EN")]
    [InlineData("sw", "EN")] // not Swedish
    [InlineData("dk", "EN")] // a table code, not a language
    [InlineData("", "EN")]
    [InlineData("C", "EN")]
    [InlineData("-", "EN")]
    public void The_system_language_chooses_the_code(string systemLanguage, string code)
    {
        Assert.Equal(code, Texts.CodeForLanguage(systemLanguage));
    }

    /// <summary>
    /// Records the text once, in Start, as a label that never refreshes would. Seen therefore shows
    /// which language was current at that moment, and a later change of code does not alter it.
    /// </summary>
    private sealed class LabelProbe : Component
    {
        public string? Seen;
        protected internal override void Start() => Seen = Texts.Of(Runtime).Get("Win: ");
    }

    /// <summary>A runtime with the texts given and a scene whose label reads its text at start, before a <see cref="LanguagePick"/>.</summary>
    private sealed class TextScene
    {
        private readonly GameRuntime _runtime = new(TestGame.Identity);
        /// <summary>
        /// Set by the scene's builder below, so it is null until the scene has first been loaded,
        /// and each load puts a new probe here.
        /// </summary>
        private LabelProbe _probe = null!;

        public TextScene(Texts texts)
        {
            Texts = texts;
            // The probe finds its texts through the runtime, so they must be registered before a
            // scene starts.
            _runtime.Services.Set(texts);
            _runtime.Scenes.Register("Texts", s =>
            {
                // The label is created ahead of the LanguagePick, so the tests pass only if the
                // language is chosen before the label's Start, whatever the order of creation.
                _probe = s.CreateObject("label").AddComponent<LabelProbe>();
                s.CreateObject("texts").AddComponent<LanguagePick>();
            });
        }

        public Texts Texts { get; }

        /// <summary>Opens the scene afresh on a system of <paramref name="systemLanguage"/>; the label's text.</summary>
        public string? Start(string systemLanguage)
        {
            // The language has to be set before the scene loads, since it is read while the scene
            // starts. The frame, with no time passing, must run before Seen is read, because the
            // label fills it in Start.
            _runtime.Language = systemLanguage;
            _runtime.Scenes.LoadScene("Texts");
            _runtime.Frame(0, default);
            return _probe.Seen;
        }
    }

    [Fact]
    public void A_component_start_chooses_again_before_labels_read_their_texts()
    {
        // The texts begin in English, so a Danish label shows that the choice was made again from
        // the runtime's language when the scene opened.
        var scene = new TextScene(new Texts("en-GB"));
        Assert.Equal("Vind: ", scene.Start("da-DK"));
        Assert.Equal("DK", scene.Texts.Code);

        // A language without a column leaves the code as the last choice made it.
        Assert.Equal("Vind: ", scene.Start("pl-PL"));
        // This differs from Texts.CodeForLanguage, which answers EN for "pl": here an unknown
        // language changes nothing, and Danish stays.
        Assert.Equal("DK", scene.Texts.Code);

        Assert.Equal("Gagner: ", scene.Start("fr"));
    }

    [Fact]
    public void A_forced_code_wins_over_the_system_language_for_the_rest_of_the_run()
    {
        // The forced code is given in lower case and stored as the table writes it, TR.
        var scene = new TextScene(new Texts("de-DE", forced: "tr"));
        Assert.Equal("TR", scene.Texts.Code);
        Assert.Equal("Kazan: ", scene.Start("de-DE"));
        Assert.Equal("TR", scene.Texts.Code);

        // Forcing null lifts the forced code, and the next start follows the system language
        // again.
        scene.Texts.Force(null);
        Assert.Equal("Sieg: ", scene.Start("de-DE"));
    }

    [Fact]
    public void Runtimes_side_by_side_keep_their_own_language()
    {
        var danish = new TextScene(new Texts("en-GB"));
        var french = new TextScene(new Texts("en-GB", forced: "FR"));
        // Both runtimes start on the same Danish system, so the different labels come from the
        // forced code alone. The French scene runs between the Danish start and the last check,
        // which would fail if the two shared one current code.
        Assert.Equal("Vind: ", danish.Start("da-DK"));
        Assert.Equal("Gagner: ", french.Start("da-DK"));
        Assert.Equal("DK", danish.Texts.Code);
    }

    /// <summary>
    /// The code is given back in the capitals of the table, so later lookups can use it as it is.
    /// </summary>
    [Theory]
    [InlineData("--lang DE", "DE")]
    [InlineData("--lang vn", "VN")]
    [InlineData("--lang Is --seed 3", "IS")]
    public void The_lang_option_takes_a_code_in_any_case(string line, string code)
    {
        var o = Options.Parse(line.Split(' '));
        Assert.Null(o.Error);
        Assert.Equal(code, o.Lang);
    }

    /// <summary>
    /// The option takes table codes only, so "de-DE" is refused although it would do as a system
    /// language. A bad or missing value is reported in Error rather than thrown.
    /// </summary>
    [Theory]
    [InlineData("--lang xx", "got \"xx\"")]
    [InlineData("--lang de-DE", "got \"de-DE\"")]
    [InlineData("--lang", "got nothing")]
    public void An_unknown_lang_code_is_refused_with_the_list(string line, string got)
    {
        var o = Options.Parse(line.Split(' '));
        Assert.NotNull(o.Error);
        Assert.Contains(got, o.Error);
        // The message lists the codes from the table itself, so a new column appears in it without
        // a change here.
        Assert.Contains(string.Join(", ", Texts.Codes), o.Error);
        Assert.Contains("--lang", Options.Usage);
    }

    [Fact]
    public void Help_names_the_language_of_each_code()
    {
        // These names are written out by hand because the loop below takes its names from the same
        // table as the help text and would not notice a wrong one. The loop in turn covers each
        // code, including columns added later.
        foreach (string pair in new[] { "IS  Hebrew", "AE  Arabic", "NO  Norwegian", "DK  Danish", "SE  Swedish", "EN  English" })
            Assert.Contains(pair, Options.Usage);
        foreach (string code in Texts.Codes)
            Assert.Contains($"{code}  {Texts.LanguageName(code)}", Options.Usage);
    }
}
