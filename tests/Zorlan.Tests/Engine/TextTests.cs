using Zorlan.Tests.Support;
using Zorlan.Game.Startup;
using System.Numerics;
using SkiaSharp;
using Zorlan.Engine;
using static Zorlan.Tests.Engine.CanvasPainterTests;

namespace Zorlan.Tests.Engine;

[Collection(LanguageCollection.Name)]
public class TextTests
{
    private static readonly TextRenderer English = new(TextRenderer.FindFontFolder(), "en-GB");

    /// <summary>A 300-pixel wide widget with a text far too long for it, and a short one.</summary>
    public static readonly TheoryData<string> WidgetKinds = new() { "text", "field", "button" };

    /// <summary>The line's runs in screen order, neighbours of one direction and adjoining text taken together.</summary>
    private static string[] ScreenRuns(TextLine line)
    {
        var merged = new List<(bool Rtl, int Start, int End)>();
        foreach (var r in line.Runs)
        {
            if (merged.Count > 0 && merged[^1].Rtl == r.RightToLeft
                && (r.RightToLeft ? r.Start + r.Length == merged[^1].Start : merged[^1].End == r.Start))
            {
                var m = merged[^1];
                merged[^1] = (m.Rtl, Math.Min(m.Start, r.Start), Math.Max(m.End, r.Start + r.Length));
            }
            else merged.Add((r.RightToLeft, r.Start, r.Start + r.Length));
        }
        return merged.Select(m => (m.Rtl ? "<" : ">") + line.Text[m.Start..m.End]).ToArray();
    }

    [Theory]
    // text, reads right to left as a whole, its stretches from the left edge of the screen to the right
    [InlineData("#1. שלום", false, new[] { ">#1. ", "<שלום" })]
    [InlineData("#1. أحمد", false, new[] { ">#1. ", "<أحمد" })]
    [InlineData("abc שלום def", false, new[] { ">abc ", "<שלום", "> def" })]
    [InlineData("يفوز: 12", true, new[] { ">12", "<يفوز: " })]
    [InlineData("משך המשחק: 01', 15.5''", true, new[] { "<''", ">15.5", "<', ", ">01", "<משך המשחק: " })]
    [InlineData("Score: 12", false, new[] { ">Score: 12" })]
    public void Right_to_left_runs_and_digits_keep_their_reading_order(string text, bool rtl, string[] expected)
    {
        var line = English.Layout(text);
        Assert.True(Bidi.UsingIcu, "the system's ICU should give the levels here");
        Assert.Equal(rtl, line.RightToLeft);
        Assert.Equal(expected, ScreenRuns(line));

        // Inside a right-to-left run the glyphs run from the last letter to the first.
        var hebrew = English.Layout("#1. שלום").Runs.Single(r => r.RightToLeft);
        Assert.Equal(hebrew.Face.Typeface.GetGlyph('ם'), hebrew.Glyphs[0]);
        Assert.Equal(hebrew.Face.Typeface.GetGlyph('ש'), hebrew.Glyphs[^1]);
    }

    [Theory]
    [InlineData("#1. שלום", false, new byte[] { 0, 0, 0, 0, 1, 1, 1, 1 })]
    [InlineData("שלום 12", true, new byte[] { 1, 1, 1, 1, 1, 2, 2 })]
    [InlineData("ab", false, new byte[] { 0, 0 })]
    public void Without_icu_a_rough_stand_in_still_reverses_right_to_left_letters(string text, bool rtl, byte[] levels)
    {
        Assert.Equal(rtl, Bidi.ParagraphIsRightToLeft(text));
        Assert.Equal(levels, Bidi.RoughLevels(text, rtl));
    }

    /// <summary>Every text of the texts file in every language but English (whose letters every case here covers too).</summary>
    public static TheoryData<string, string> FixedTexts()
    {
        var data = new TheoryData<string, string>();
        foreach (string code in Texts.Codes.Where(c => c != "EN"))
            data.Add(code, string.Join("|", Texts.Keys.Select(k => Texts.In(code, k)).Distinct()));
        return data;
    }

    [Theory]
    [MemberData(nameof(FixedTexts))]
    public void Every_fixed_text_shapes_in_the_bundled_fonts_with_no_missing_glyph(string language, string texts)
    {
        foreach (var text in texts.Split('|'))
        {
            foreach (bool bold in new[] { false, true })
            {
                var line = English.Layout(text, "sans", bold);
                Assert.NotEmpty(line.Runs);
                foreach (var run in line.Runs)
                {
                    Assert.True(run.Face.Bundled, $"{language} \"{text}\": {run.Face.Name} is not one of ours");
                    Assert.DoesNotContain((ushort)0, run.Glyphs);
                }
                var tex = English.Render(text, "sans", 24, bold);
                Assert.Contains(tex.Pixels.Where((_, i) => i % 4 == 3), a => a > 128);
            }
        }
    }

    [Theory]
    // text, player's language -> the CJK font its Han characters come from
    [InlineData("危険", "ja-JP", "NotoSansCJKjp-Regular.subset.otf")]
    [InlineData("危険", "en-GB", "NotoSansCJKsc-Regular.subset.otf")]
    [InlineData("ゲーム期間：", "en-GB", "NotoSansCJKjp-Regular.subset.otf")] // kana beside them decide
    [InlineData("游戏时间：", "ja-JP", "NotoSansCJKjp-Regular.subset.otf")]
    [InlineData("游戏时间：", "zh-CN", "NotoSansCJKsc-Regular.subset.otf")]
    [InlineData("게임 시간 : ", "ja-JP", "NotoSansCJKsc-Regular.subset.otf")] // the Hangul live in the Chinese face
    public void Han_characters_take_the_forms_of_the_language_around_them(string text, string language, string font)
    {
        using var r = new TextRenderer(TextRenderer.FindFontFolder(), language);
        var run = Assert.Single(r.Layout(text).Runs);
        Assert.Equal(font, run.Face.Name);
    }

    [Theory]
    // text -> its runs in screen order, each as its font ("emoji" for the colour one, "text" for any other) and text
    [InlineData("🐍", "emoji:🐍")]
    [InlineData("Zed😀 7", "text:Zed|emoji:😀|text: 7")]
    [InlineData("👨‍👩‍👧!", "emoji:👨‍👩‍👧|text:!")]      // a family: the emoji and their joiners in one run
    [InlineData("👍🏽", "emoji:👍🏽")]                   // a skin tone stays with its emoji
    [InlineData("🇫🇷 1", "emoji:🇫🇷|text: 1")]
    [InlineData("1️⃣2", "emoji:1️⃣|text:2")]          // a keycap, and a digit that is only a digit
    [InlineData("❤ ❤️", "text:❤ |emoji:❤️")]         // a heart is text unless the emoji selector asks otherwise
    [InlineData("سلام🐍", "emoji:🐍|text:سلام")]
    public void Emoji_take_the_colour_emoji_font_and_nothing_else_does(string text, string runs)
    {
        var line = English.Layout(text);
        string Kind(ShapedRun r) => r.Face.Name == "NotoColorEmoji.subset.ttf" ? "emoji" : "text";
        var merged = new List<(string Kind, string Text)>();
        foreach (var r in line.Runs)
        {
            string part = line.Text.Substring(r.Start, r.Length);
            if (merged.Count > 0 && merged[^1].Kind == Kind(r)) merged[^1] = (Kind(r), r.RightToLeft ? part + merged[^1].Text : merged[^1].Text + part);
            else merged.Add((Kind(r), part));
        }
        Assert.Equal(runs, string.Join("|", merged.Select(m => $"{m.Kind}:{m.Text}")));
        Assert.All(line.Runs, r => Assert.DoesNotContain((ushort)0, r.Glyphs));
    }

    [Fact]
    public void An_emoji_is_drawn_in_its_colours_under_a_white_label()
    {
        // Saturated pixels of each, where a monochrome glyph would only be white and grey.
        int Saturated(string emoji)
        {
            var pixels = English.Render(emoji, "sans", 40).Pixels;
            int n = 0;
            for (int p = 0; p < pixels.Length; p += 4)
            {
                int r = pixels[p], g = pixels[p + 1], b = pixels[p + 2];
                if (pixels[p + 3] > 200 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 80) n++;
            }
            return n;
        }
        int green = Saturated("🐍"), yellow = Saturated("😀");
        Assert.True(green > 40 && yellow > 40, $"green {green}, yellow {yellow}");
    }

    [Fact]
    public void Arabic_letters_join_and_thai_marks_stack_on_their_consonant()
    {
        // Each letter of a joined word takes a form other than the one it has alone.
        const string word = "كنية";
        var joined = Assert.Single(English.Layout(word).Runs);
        Assert.True(joined.RightToLeft);
        var alone = word.Select(c => Assert.Single(English.Layout(c.ToString()).Runs).Glyphs[0]).Reverse().ToArray();
        Assert.Equal(alone.Length, joined.Glyphs.Length);
        for (int i = 0; i < alone.Length; i++) Assert.NotEqual(alone[i], joined.Glyphs[i]);

        // Marks take no room of their own, and a tone mark above a vowel mark rises over it (another glyph).
        float Width(string t) => English.Layout(t).Advance;
        Assert.Equal(Width("ชอ"), Width("ชื่อ"), 3);
        var toneAlone = English.Layout("ช่อ").Runs[0].Glyphs[1];
        var toneStacked = English.Layout("ชื่อ").Runs[0].Glyphs[2];
        Assert.NotEqual(toneAlone, toneStacked);
    }

    [Fact]
    public void A_name_in_a_script_no_bundled_font_has_comes_from_the_systems_fonts()
    {
        const string name = "नमस्ते";
        using var probe = SKFontManager.Default.MatchCharacter('न');
        Assert.SkipWhen(probe is null || !probe.ContainsGlyph('न'), "this system has no font for Devanagari");

        var line = English.Layout(name);
        var run = Assert.Single(line.Runs);
        Assert.False(run.Face.Bundled);
        Assert.DoesNotContain((ushort)0, run.Glyphs);

        // A name that mixes scripts keeps our fonts for the letters they cover.
        var mixed = English.Layout("Raj नमस्ते");
        Assert.True(mixed.Runs[0].Face.Bundled);
        Assert.False(mixed.Runs[^1].Face.Bundled);
    }

    [Fact]
    public void Control_characters_show_as_blanks_and_an_empty_text_as_nothing()
    {
        // Tabs and line breaks in a name show as blanks, not as missing glyphs.
        var tabbed = English.Layout("a\tb\nc");
        Assert.All(tabbed.Runs, r => Assert.DoesNotContain((ushort)0, r.Glyphs));
        Assert.Equal(1, English.Render("", "sans", 20).Width);
    }

    [Theory]
    [MemberData(nameof(WidgetKinds))]
    public void Text_too_wide_for_its_widget_shrinks_to_its_width_and_short_text_keeps_its_size(string kind)
    {
        const string longText = "Продолжительность игры: 12', 15.5''";
        const string shortText = "Ok";
        Widget Make(Scene s, string text, float y)
        {
            Widget w = kind switch
            {
                "text" => new TextWidget { Text = text, FontSize = 28 },
                "field" => new InputFieldWidget { Text = text, FontSize = 28 },
                _ => new ButtonWidget { Label = text },
            };
            w.Size = new Vector2(300, 70);
            var added = s.CreateObject(text).AddComponent(w);
            added.Transform.Position = new Vector3(640, y, 0);
            return added;
        }
        var (_, _, scene) = Build(s =>
        {
            Make(s, longText, 200);
            Make(s, shortText, 400);
        });
        var rec = new Recorder();
        new CanvasPainter().Paint(scene, 1f, rec);
        var drawnLong = rec.Calls.Single(c => c.Name == longText);
        var drawnShort = rec.Calls.Single(c => c.Name == shortText);

        float size = kind == "button" ? 70 * 0.4f : 28;
        float room = kind == "button" ? 300 * 0.9f : 300;
        var natural = English.Render(longText, "sans", size, kind == "button");
        Assert.True(natural.Width > room, "the long text should not fit unshrunk");
        Assert.InRange(drawnLong.W, room * 0.9f, room);
        Assert.True(drawnLong.H < natural.Height);
        Assert.Equal(English.Render(shortText, "sans", size, kind == "button").Height, drawnShort.H, 1);
    }

    [Fact]
    public void A_target_with_more_pixels_gets_text_rasterised_at_its_size_and_drawn_at_canvas_size()
    {
        var (_, _, scene) = Build(s =>
        {
            var t = s.CreateObject("t").AddComponent(new TextWidget { Text = "Score: 12", FontSize = 30, Size = new Vector2(600, 60) });
            t.Transform.Position = new Vector3(640, 360, 0);
        });
        var one = new Recorder();
        var two = new Recorder { PixelScale = 2f };
        new CanvasPainter().Paint(scene, 1f, one);
        new CanvasPainter().Paint(scene, 1f, two);
        var a = Assert.Single(one.Calls);
        var b = Assert.Single(two.Calls);

        var sharp = TextRenderer.Shared.RenderImage("Score: 12", "sans", 30, false, 2f);
        Assert.Equal(2f, sharp.PixelScale);
        // Twice the texels for the line, inside the same clear border.
        const int pad = 2 * TextRenderer.Padding;
        Assert.InRange(sharp.Texture.Height - pad, 2 * (a.H - pad) - 2, 2 * (a.H - pad) + 2);
        // The same place and size on the canvas, within the margins' rounding.
        Assert.InRange(b.W, a.W - 3, a.W + 3);
        Assert.InRange(b.H, a.H - 3, a.H + 3);
        Assert.InRange(b.At.X, a.At.X - 2, a.At.X + 2);
        Assert.Equal(sharp.Width, b.W, 3);
    }
}
