using System.Globalization;
using System.Text;

namespace Zorlan.Server;

/// <summary>What the server takes from outside: player names, board names, idempotency keys.</summary>
public static class Validation
{
    /// <summary>The most text elements (what a reader sees as one character) a name keeps.</summary>
    public const int MaxNameElements = 20;

    /// <summary>The most UTF-8 bytes a name keeps.</summary>
    public const int MaxNameBytes = 160;

    public const int MaxKeyLength = 128;

    /// <summary>
    /// A name as the server keeps and shows it, or null when nothing of it is left. Control, format (bidirectional
    /// overrides and isolates among them), line and paragraph separator characters and lone surrogates are removed;
    /// so are commas, because a name travels as the first field of the comma-separated peer message. Runs of white
    /// space become one space, the ends are trimmed, the text is composed (NFC), and at most 20 text elements (and
    /// 160 bytes of UTF-8) stay. A name that shows nothing (only white space, combining marks or invisible characters)
    /// is none.
    /// </summary>
    public static string? CleanName(string? raw)
    {
        if (raw is null) return null;
        var sb = new StringBuilder(raw.Length);
        bool space = false;
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (char.IsSurrogate(c))
            {
                if (char.IsHighSurrogate(c) && i + 1 < raw.Length && char.IsLowSurrogate(raw[i + 1]))
                {
                    var rune = new Rune(c, raw[i + 1]);
                    i++;
                    if (Removed(Rune.GetUnicodeCategory(rune))) continue;
                    Flush(sb, ref space);
                    sb.Append(c).Append(raw[i]);
                }
                continue;
            }
            if (c == ',') continue;
            if (Removed(char.GetUnicodeCategory(c))) continue;
            if (char.IsWhiteSpace(c))
            {
                space = sb.Length > 0;
                continue;
            }
            Flush(sb, ref space);
            sb.Append(c);
        }
        string name = sb.ToString().Normalize(NormalizationForm.FormC);
        var si = new StringInfo(name);
        int keep = Math.Min(si.LengthInTextElements, MaxNameElements);
        // A text element can be any number of characters long: the bytes are bounded too, so that a relayed peer
        // message stays within what a client may send.
        while (keep > 0 && Encoding.UTF8.GetByteCount(si.SubstringByTextElements(0, keep)) > MaxNameBytes) keep--;
        if (keep < si.LengthInTextElements) name = keep == 0 ? "" : si.SubstringByTextElements(0, keep).TrimEnd();
        return name.Length == 0 || !NameKeys.HasVisible(name) ? null : name;
    }

    private static void Flush(StringBuilder sb, ref bool space)
    {
        if (space) sb.Append(' ');
        space = false;
    }

    private static bool Removed(UnicodeCategory c) => c is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate;

    /// <summary>1 to 128 ASCII letters, digits, '-', '_' or '.'.</summary>
    public static bool IsBoardName(string? s) => IsToken(s, 128, allowColon: false);

    /// <summary>1 to 128 ASCII letters, digits, '-', '_', '.' or ':'.</summary>
    public static bool IsIdempotencyKey(string? s) => IsToken(s, MaxKeyLength, allowColon: true);

    /// <summary>A ticket's id (and a record's, which is its ticket's): 1 to 64 letters, digits, '-' or '_'.</summary>
    public static bool IsTicket(string? s) => s is { Length: > 0 and <= 64 } && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    private static bool IsToken(string? s, int max, bool allowColon)
    {
        if (string.IsNullOrEmpty(s) || s.Length > max) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' || (allowColon && c == ':'))) return false;
        return true;
    }
}
