using System.Text;

namespace Zorlan.Engine;

/// <summary>
/// Embedding levels of one line by the Unicode bidirectional algorithm, from the system's ICU.
/// Where ICU cannot be loaded, a rough stand-in keeps right-to-left letters reversed and digits readable.
/// </summary>
internal static class Bidi
{
    // ICU's direction classes that decide a paragraph's direction.
    private const int LeftToRight = 0, RightToLeft = 1, EuropeanNumber = 2, ArabicNumber = 5, OtherNeutral = 10, RightToLeftArabic = 13;

    private static bool _icuWorked;

    /// <summary>Whether the last lines came from ICU rather than the stand-in.</summary>
    public static bool UsingIcu => _icuWorked && SystemIcu.Available;

    /// <summary>A level per UTF-16 unit (odd is right to left) and whether the line as a whole reads right to left.</summary>
    public static byte[] Levels(string text, out bool rightToLeft)
    {
        rightToLeft = ParagraphIsRightToLeft(text);
        if (text.Length == 0) return [];
        var levels = new byte[text.Length];
        if (SystemIcu.Levels(text, rightToLeft ? (byte)1 : (byte)0, levels))
        {
            _icuWorked = true;
            return levels;
        }
        return RoughLevels(text, rightToLeft);
    }

    /// <summary>
    /// The first strong letter decides, as the algorithm's own rule does, except that a leading European digit counts
    /// for left to right: "#1. " before a Hebrew name is a ranked row, not a Hebrew sentence.
    /// </summary>
    public static bool ParagraphIsRightToLeft(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            switch (Direction(rune.Value))
            {
                case LeftToRight or EuropeanNumber:
                    return false;
                case RightToLeft or RightToLeftArabic or ArabicNumber:
                    return true;
            }
        }
        return false;
    }

    private static int Direction(int codepoint)
    {
        int icu = SystemIcu.CharDirection(codepoint);
        if (icu >= 0) return icu;
        if (IsRightToLeftLetter(codepoint)) return RightToLeft;
        if (codepoint is >= '0' and <= '9') return EuropeanNumber;
        return Rune.IsLetter(new Rune(codepoint)) ? LeftToRight : OtherNeutral;
    }

    internal static bool IsRightToLeftLetter(int cp) =>
        cp is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF or >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF;

    /// <summary>
    /// Without ICU: right-to-left letters and the neutrals between them at level 1, digits kept left to right,
    /// everything else at the line's own level. Enough for a name or a label; not the whole algorithm.
    /// </summary>
    internal static byte[] RoughLevels(string text, bool rightToLeft)
    {
        var levels = new byte[text.Length];
        byte para = rightToLeft ? (byte)1 : (byte)0;
        var strong = new sbyte[text.Length]; // 1 right to left, 0 left to right, -1 neutral
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[i + 1]) : text[i];
            strong[i] = IsRightToLeftLetter(cp) ? (sbyte)1 : char.IsLetterOrDigit(text, i) ? (sbyte)0 : (sbyte)-1;
            if (cp > 0xFFFF) strong[++i] = strong[i - 1];
        }
        for (int i = 0; i < text.Length; i++)
        {
            if (strong[i] == 1) levels[i] = 1;
            else if (strong[i] == 0) levels[i] = rightToLeft ? (byte)2 : (byte)0;
            else
            {
                int before = i - 1, after = i + 1;
                while (before >= 0 && strong[before] < 0) before--;
                while (after < text.Length && strong[after] < 0) after++;
                sbyte b = before >= 0 ? strong[before] : (sbyte)para, a = after < text.Length ? strong[after] : (sbyte)para;
                levels[i] = a == b ? (a == 1 ? (byte)1 : rightToLeft ? (byte)2 : (byte)0) : para;
            }
        }
        return levels;
    }
}
