using System.Globalization;
using System.Text;

namespace Zorlan.Engine;

/// <summary>Outside text (arguments, paths, file contents) made safe to show in a one-line message.</summary>
public static class MessageText
{
    /// <summary>How many characters of an outside text a message shows by default.</summary>
    public const int DefaultMaxLength = 60;

    /// <summary>
    /// The text with control, format and separator characters written as escapes (so it cannot break the line,
    /// move the cursor or turn the terminal's text around), cut after <paramref name="maxLength"/> characters.
    /// </summary>
    public static string Escape(string text, int maxLength = DefaultMaxLength) => Escape(text, maxLength, quoted: false);

    /// <summary>
    /// A whole message line as the terminal is given it: every control, format or separator character escaped,
    /// nothing cut. The last guard for whatever a message carries (a path, a name, an error from outside).
    /// </summary>
    public static string Line(string text)
    {
        foreach (char c in text)
            if (NeedsEscape(c) || c is '\n' or '\r' or '\t') return Escape(text, int.MaxValue, quoted: false);
        return text;
    }

    /// <summary>
    /// The escaped text in double quotes, or <c>nothing</c> for a missing value; inside the quotes a backslash and
    /// a quote are escaped too, so that the value reads back unambiguously.
    /// </summary>
    public static string Quote(string? text, int maxLength = DefaultMaxLength) =>
        text is null ? "nothing" : $"\"{Escape(text, maxLength, quoted: true)}\"";

    private static string Escape(string text, int maxLength, bool quoted)
    {
        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        int shown = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (shown >= maxLength)
            {
                sb.Append(string.Create(CultureInfo.InvariantCulture, $"… ({text.Length - i} more)"));
                break;
            }
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
            }
            else
            {
                switch (c)
                {
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\\' when quoted: sb.Append("\\\\"); break;
                    case '"' when quoted: sb.Append("\\\""); break;
                    default:
                        if (NeedsEscape(c)) sb.Append(string.Create(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}"));
                        else sb.Append(c);
                        break;
                }
            }
            shown++;
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c)
    {
        if (char.IsSurrogate(c)) return true; // a lone half of a pair
        return char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
    }
}
