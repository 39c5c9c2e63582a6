using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Zorlan.Engine;

/// <summary>
/// Lays out one line: bidirectional levels from ICU, then runs of one level, one script and one font (each character
/// in the first font that has it), each shaped by HarfBuzz in its direction, then the runs put in screen order.
/// </summary>
internal static class LineShaper
{
    private static readonly UnicodeFunctions Unicode = UnicodeFunctions.Default;

    public static TextLine Shape(string text, FontSet fonts, string language)
    {
        text = Printable(text);
        if (text.Length == 0) return new TextLine(text, false, []);
        var levels = Bidi.Levels(text, out bool rtl);
        bool japanese = IsJapanese(text, language);

        var runs = new List<ShapedRun>();
        var runLevels = new List<byte>();
        int runStart = 0;
        FontFace? runFont = null;
        Script runScript = Script.Common;
        byte runLevel = levels[0];

        int i = 0;
        while (i < text.Length)
        {
            int cp = CodepointAt(text, i, out int units);
            byte level = levels[i];
            var script = Unicode.GetScript(cp);
            bool neutral = script == Script.Common || script == Script.Inherited || script == Script.Unknown;
            if (level != runLevel && i > runStart)
            {
                Flush(i);
                runFont = null;
                runScript = Script.Common;
            }
            runLevel = level;
            // An emoji shown as one goes to the colour emoji font, and the parts of its sequence (joiners, selectors,
            // skin tones, keycap marks, tag letters) with it; nothing else stays in that font's run.
            bool inEmoji = runFont is not null && runFont == fonts.Emoji;
            if (fonts.Emoji is { } emojiFont && (IsEmoji(text, i, cp, units) || inEmoji && IsEmojiPart(cp)) && emojiFont.Has(cp))
            {
                if (runFont is null)
                {
                    runFont = emojiFont;
                    runScript = Script.Common;
                }
                else if (!inEmoji)
                {
                    Flush(i);
                    runFont = emojiFont;
                    runScript = Script.Common;
                }
                i += units;
                continue;
            }
            if (inEmoji && !IsIgnorable(cp))
            {
                Flush(i);
                runFont = null;
                runScript = Script.Common;
            }
            // A neutral (space, digit, punctuation, a combining mark) stays in the run it is in when that font has it;
            // an invisible control at the start waits for the run that follows it.
            if (neutral && (IsIgnorable(cp) || runFont is not null && runFont.Has(cp))) { i += units; continue; }
            // Leading neutrals take the script of what follows them on this level, so "''' 完成" stays in one font.
            var wanted = neutral ? (runScript != Script.Common ? runScript : ScriptAhead(text, levels, i)) : script;
            var font = fonts.Find(cp, wanted, japanese, language) ?? runFont ?? fonts.Primary;
            if (runFont is null)
            {
                runFont = font;
                runScript = neutral ? wanted : script;
            }
            else if (font != runFont || (!neutral && runScript != Script.Common && !ShapeAlike(script, runScript)))
            {
                Flush(i);
                runFont = font;
                runScript = neutral ? wanted : script;
            }
            else if (!neutral && runScript == Script.Common) runScript = script;
            i += units;
        }
        Flush(text.Length);

        var ordered = Reorder(runs, runLevels);
        return new TextLine(text, rtl, ordered);

        void Flush(int end)
        {
            if (end <= runStart) return;
            var font = runFont ?? fonts.Primary;
            runs.Add(ShapeRun(text, runStart, end - runStart, font, runScript, (runLevel & 1) == 1, language));
            runLevels.Add(runLevel);
            runStart = end;
        }
    }

    /// <summary>The code point at an index and how many units it takes; a lone surrogate counts as itself.</summary>
    private static int CodepointAt(string s, int index, out int units)
    {
        if (char.IsHighSurrogate(s[index]) && index + 1 < s.Length && char.IsLowSurrogate(s[index + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(s[index], s[index + 1]);
        }
        units = 1;
        return s[index];
    }

    /// <summary>
    /// Scripts that HarfBuzz shapes the same way can share a run in one font: kana among Han characters, a Latin
    /// letter in a Cyrillic word. Every other change of script starts a run, so each gets its own shaper.
    /// </summary>
    private static bool ShapeAlike(Script a, Script b)
    {
        if (a == b) return true;
        return Simple(a) && Simple(b);

        static bool Simple(Script s) => s == Script.Latin || s == Script.Cyrillic || s == Script.Greek
            || s == Script.Han || s == Script.Hiragana || s == Script.Katakana || s == Script.Bopomofo;
    }

    /// <summary>
    /// Whether the character at <paramref name="i"/> shows as an emoji: one of the emoji blocks beyond the basic
    /// plane, one of the older symbols that show as emoji by default, or any character the emoji selector follows (a
    /// heart, a keycap's digit before its mark); never one the text selector follows.
    /// </summary>
    private static bool IsEmoji(string text, int i, int cp, int units)
    {
        int next = i + units < text.Length ? text[i + units] : 0;
        if (next == 0xFE0E) return false;
        if (next == 0xFE0F) return true;
        if (cp is >= 0x1F000 and <= 0x1FAFF) return !(cp is >= 0x1F3FB and <= 0x1F3FF);
        if (cp is '#' or '*' or >= '0' and <= '9') return next == 0x20E3;
        return cp < 0x10000 && Array.BinarySearch(EmojiByDefault, (char)cp) >= 0;
    }

    /// <summary>What a sequence of emoji is made of besides the emoji: the joiner, the selector, skin tones, the keycap mark, tag letters.</summary>
    private static bool IsEmojiPart(int cp) => cp is 0x200D or 0xFE0F or 0x20E3 or >= 0x1F3FB and <= 0x1F3FF or >= 0xE0020 and <= 0xE007F;

    /// <summary>The characters of the basic plane that show as emoji without a selector (Emoji_Presentation), in order.</summary>
    private static readonly char[] EmojiByDefault =
    [
        '\u231A', '\u231B', '\u23E9', '\u23EA', '\u23EB', '\u23EC', '\u23F0', '\u23F3', '\u25FD', '\u25FE', '\u2614', '\u2615',
        '\u2648', '\u2649', '\u264A', '\u264B', '\u264C', '\u264D', '\u264E', '\u264F', '\u2650', '\u2651', '\u2652', '\u2653',
        '\u267F', '\u2693', '\u26A1', '\u26AA', '\u26AB', '\u26BD', '\u26BE', '\u26C4', '\u26C5', '\u26CE', '\u26D4', '\u26EA',
        '\u26F2', '\u26F3', '\u26F5', '\u26FA', '\u26FD', '\u2705', '\u270A', '\u270B', '\u2728', '\u274C', '\u274E', '\u2753',
        '\u2754', '\u2755', '\u2757', '\u2795', '\u2796', '\u2797', '\u27B0', '\u27BF', '\u2B1B', '\u2B1C', '\u2B50', '\u2B55',
    ];

    /// <summary>
    /// Joiners, variation selectors and bidirectional controls belong to the run around them, whatever font has them:
    /// they draw nothing of their own.
    /// </summary>
    private static bool IsIgnorable(int cp) => cp is 0x200C or 0x200D or 0x200E or 0x200F or 0x061C or >= 0x202A and <= 0x202E
        or >= 0x2066 and <= 0x2069 or >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF;

    /// <summary>Control characters (a stray tab or line break in a name) show as blanks rather than as missing glyphs.</summary>
    private static string Printable(string text)
    {
        foreach (char c in text)
        {
            if (!char.IsControl(c)) continue;
            var sb = new StringBuilder(text.Length);
            foreach (char d in text) sb.Append(char.IsControl(d) ? ' ' : d);
            return sb.ToString();
        }
        return text;
    }

    private static Script ScriptAhead(string text, byte[] levels, int from)
    {
        byte level = levels[from];
        for (int i = from; i < text.Length && levels[i] == level;)
        {
            int cp = CodepointAt(text, i, out int units);
            var s = Unicode.GetScript(cp);
            if (s != Script.Common && s != Script.Inherited && s != Script.Unknown) return s;
            i += units;
        }
        return Script.Common;
    }

    /// <summary>Han characters take their Japanese forms when the line has kana, or the player's language is Japanese.</summary>
    private static bool IsJapanese(string text, string language)
    {
        foreach (char c in text)
        {
            if (c is >= '\u3040' and <= '\u30FF' or >= '\u31F0' and <= '\u31FF' or >= '\uFF66' and <= '\uFF9F') return true;
            if (c is >= '\uAC00' and <= '\uD7AF') return false;
        }
        return language.StartsWith("ja", StringComparison.OrdinalIgnoreCase);
    }

    private static ShapedRun ShapeRun(string text, int start, int length, FontFace font, Script script, bool rtl, string language)
    {
        using var buffer = new Buffer();
        // The whole line goes in as context, so letters join across a change of font.
        buffer.AddUtf16(text, start, length);
        buffer.Direction = rtl ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.Script = script == Script.Common ? Script.Latin : script;
        if (script == Script.Hangul) buffer.Language = new Language("ko");
        else if (script == Script.Han || script == Script.Hiragana || script == Script.Katakana)
            buffer.Language = new Language(IsJapanese(text, language) ? "ja" : "zh-Hans");
        else if (!string.IsNullOrEmpty(language)) buffer.Language = new Language(CultureName(language));
        font.Shaper.Shape(buffer);

        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        int n = infos.Length;
        var glyphs = new ushort[n];
        var xs = new float[n];
        var ys = new float[n];
        float em = 1f / font.UnitsPerEm, pen = 0;
        for (int g = 0; g < n; g++)
        {
            glyphs[g] = (ushort)infos[g].Codepoint;
            xs[g] = pen + positions[g].XOffset * em;
            ys[g] = positions[g].YOffset * em;
            pen += positions[g].XAdvance * em;
        }
        return new ShapedRun(font, start, length, rtl, script, glyphs, xs, ys, pen);
    }

    private static string CultureName(string language)
    {
        try { return CultureInfo.GetCultureInfo(language).TwoLetterISOLanguageName; }
        catch (CultureNotFoundException) { return "en"; }
    }

    /// <summary>
    /// Screen order of runs by their levels: from the highest level down to the lowest odd one, every stretch of
    /// runs at that level or above turns round.
    /// </summary>
    private static ShapedRun[] Reorder(List<ShapedRun> runs, List<byte> levels)
    {
        var order = runs.ToArray();
        var lv = levels.ToArray();
        if (order.Length < 2) return order;
        byte max = lv.Max(), minOdd = (byte)(lv.Where(l => (l & 1) == 1).DefaultIfEmpty(byte.MaxValue).Min());
        for (int level = max; level >= minOdd && level > 0; level--)
        {
            for (int i = 0; i < order.Length;)
            {
                if (lv[i] < level) { i++; continue; }
                int j = i;
                while (j < order.Length && lv[j] >= level) j++;
                Array.Reverse(order, i, j - i);
                Array.Reverse(lv, i, j - i);
                i = j;
            }
        }
        return order;
    }
}
