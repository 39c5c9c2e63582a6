using Zorlan.Engine;

namespace Zorlan.Tests.Engine;

/// <summary>Outside text made fit to draw: bounded, its marks capped, its bidirectional controls balanced and held apart.</summary>
public class ShownTextTests
{
    private const char Lro = '\u202E', Rle = '\u202B', Pdf = '\u202C', Fsi = '\u2068', Pdi = '\u2069', Rli = '\u2067';

    [Theory]
    [InlineData("Kovrin2")]
    [InlineData("Zoë")]
    [InlineData("Tiếng Việt")] // two marks on a letter, as Vietnamese writes them decomposed too
    [InlineData("🐍🐍")]
    public void An_ordinary_name_comes_back_as_it_is(string name)
    {
        Assert.Same(name, ShownText.Bound(name));
        Assert.Same(name, ShownText.Isolate(name));
    }

    [Fact]
    public void A_long_name_is_cut_to_a_bound_that_never_splits_a_pair()
    {
        string name = "a" + string.Concat(Enumerable.Repeat("🐍", 1000));
        string shown = ShownText.Bound(name);
        Assert.True(shown.Length <= ShownText.MaxUnits);
        Assert.False(char.IsHighSurrogate(shown[^1]));
        Assert.StartsWith(shown, name);
        Assert.True(ShownText.Bound(new string('x', 1 << 20)).Length == ShownText.MaxUnits);
    }

    [Fact]
    public void A_run_of_combining_marks_keeps_only_a_few_on_its_letter()
    {
        string name = "a" + new string('\u0301', 5000) + "b\u0300\u0301";
        string shown = ShownText.Bound(name);
        Assert.Equal("a" + new string('\u0301', ShownText.MaxMarks) + "b\u0300\u0301", shown);
    }

    [Theory]
    // name -> what is kept: every opener closed at the end, stray closers dropped
    [InlineData("ab\u202Ecd", "ab\u202Ecd\u202C")]
    [InlineData("\u2069\u202Cab", "ab")]
    [InlineData("\u2067a\u202Bb\u2069c", "\u2067a\u202Bb\u2069c")] // the isolate's end closes the embedding inside it
    [InlineData("\u202Ba\u2067b", "\u202Ba\u2067b\u2069\u202C")]
    public void Bidirectional_controls_are_balanced(string name, string kept)
    {
        Assert.Equal(kept, ShownText.Bound(name));
    }

    [Theory]
    [InlineData("שלום")]
    [InlineData("كنية")]
    [InlineData("abc\u202Edef")]
    [InlineData("x\u200Fy")]
    public void A_name_that_could_turn_the_words_beside_it_is_isolated(string name)
    {
        string shown = ShownText.Isolate(name);
        Assert.Equal(Fsi, shown[0]);
        Assert.Equal(Pdi, shown[^1]);
        Assert.Equal(ShownText.Bound(name), shown[1..^1]);
    }

    /// <summary>Widths in whole characters, so that the cuts can be read off.</summary>
    private static float Width(string s) => s.Length;

    [Theory]
    [InlineData("Snakebite", 20, "Snakebite")]
    [InlineData("Snakebite", 6, "Snake…")]
    [InlineData("Snake bite", 7, "Snake…")] // no blank before the ellipsis
    [InlineData("Snakebite", 1, "…")]
    [InlineData("e\u0301e\u0301e\u0301e\u0301", 5, "e\u0301e\u0301…")] // a letter keeps its mark
    public void A_text_too_wide_is_cut_with_an_ellipsis(string text, float room, string shown)
    {
        Assert.Equal(shown, ShownText.Ellipsize(text, room, Width));
    }

    [Fact]
    public void An_ellipsis_goes_inside_the_isolate_it_ends()
    {
        string shown = ShownText.Ellipsize(Fsi + "אבגדהוזחטי" + Pdi, 7, Width);
        Assert.Equal(Fsi + "אבגד…" + Pdi, shown);
    }

    [Theory]
    // text, caret -> what an entry being edited shows and where its caret falls in it
    [InlineData("short", 2, 10, "short", 2)]
    [InlineData("abcdefghijklmnop", 16, 8, "…jklmnop", 8)]
    [InlineData("abcdefghijklmnop", 3, 8, "abcdefg…", 3)]
    [InlineData("abcdefghijklmnop", 10, 8, "…efghij…", 7)]
    public void An_entry_being_edited_shows_the_part_around_its_caret(string text, int caret, float room, string shown, int at)
    {
        var (s, c) = ShownText.Window(text, caret, room, Width);
        Assert.Equal(shown, s);
        Assert.Equal(at, c);
        Assert.True(Width(s) <= room);
    }
}
