using System.Globalization;
using System.Text;

namespace Zorlan.Engine;

/// <summary>
/// Outside text (a name from a file, the network or the keyboard) made fit to draw inside a widget: bounded in length
/// so that laying out any of it costs what a short one does, runs of combining marks capped, its bidirectional
/// controls balanced and, where it could turn the words around it, held apart from them; then cut with an ellipsis
/// to the room it has. The text a game keeps is never changed: only what is drawn.
/// </summary>
public static class ShownText
{
    /// <summary>UTF-16 units kept of a text before it is laid out: several times what any widget shows.</summary>
    public const int MaxUnits = 256;
    /// <summary>Combining marks kept on one character: enough for Vietnamese, Thai, Hebrew and Arabic pointing.</summary>
    public const int MaxMarks = 4;
    /// <summary>Nested bidirectional embeddings and isolates kept; deeper ones are dropped.</summary>
    public const int MaxDepth = 16;
    public const string Ellipsis = "…";

    private const char Lre = '\u202A', Rle = '\u202B', Pdf = '\u202C', Lro = '\u202D', Rlo = '\u202E';
    private const char Lri = '\u2066', Rli = '\u2067', Fsi = '\u2068', Pdi = '\u2069';

    /// <summary>
    /// The text cut to <see cref="MaxUnits"/>, with at most <see cref="MaxMarks"/> marks on a character and every
    /// embedding, override and isolate it opens closed at its end (stray closers dropped). The same instance when
    /// nothing needs to change.
    /// </summary>
    public static string Bound(string text)
    {
        if (text.Length <= MaxUnits && !HasControlsOrMarkRuns(text)) return text;
        var sb = new StringBuilder(Math.Min(text.Length, MaxUnits) + 8);
        Span<char> open = stackalloc char[MaxDepth];
        int depth = 0, marks = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            int units = pair ? 2 : 1;
            if (sb.Length + units > MaxUnits) break;
            if (IsMark(text, i))
            {
                if (++marks > MaxMarks)
                {
                    i += units - 1;
                    continue;
                }
            }
            else marks = 0;
            switch (c)
            {
                case Lre or Rle or Lro or Rlo or Lri or Rli or Fsi:
                    if (depth == MaxDepth) continue;
                    open[depth++] = c is Lri or Rli or Fsi ? 'I' : 'E';
                    break;
                case Pdf:
                    if (depth == 0 || open[depth - 1] != 'E') continue;
                    depth--;
                    break;
                case Pdi:
                {
                    int at = open[..depth].LastIndexOf('I');
                    // An isolate's end also closes the embeddings opened inside it.
                    if (at < 0) continue;
                    depth = at;
                    break;
                }
            }
            sb.Append(c);
            if (pair) sb.Append(text[++i]);
        }
        while (depth > 0) sb.Append(open[--depth] == 'I' ? Pdi : Pdf);
        return sb.ToString();
    }

    /// <summary>
    /// Whether the text could reorder what stands beside it on a line: it has right-to-left letters, Arabic digits
    /// or bidirectional controls.
    /// </summary>
    public static bool NeedsIsolation(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (Bidi.IsRightToLeftLetter(cp) || IsBidiControl(cp)) return true;
        }
        return false;
    }

    /// <summary>
    /// The bounded text, wrapped in a first-strong isolate where it could reorder the words around it, so that a
    /// name takes its own direction and leaves the line's alone. A plain left-to-right name comes back as it is.
    /// </summary>
    public static string Isolate(string text)
    {
        string bounded = Bound(text);
        return NeedsIsolation(bounded) ? Fsi + bounded + Pdi : bounded;
    }

    /// <summary>
    /// The bounded text always in a first-strong isolate: for a value set into a sentence (a path in a notice), which
    /// keeps its own order whichever way the sentence around it reads.
    /// </summary>
    public static string Apart(string text) => Fsi + Bound(text) + Pdi;

    /// <summary>
    /// The longest start of <paramref name="text"/> (whole characters, with their marks) that fits
    /// <paramref name="room"/> with an ellipsis after it, or the text itself when it fits whole. The ellipsis goes
    /// inside any isolate the text opened, so that it sits at the end the text reads toward.
    /// </summary>
    public static string Ellipsize(string text, float room, Func<string, float> width)
    {
        text = Bound(text);
        int[] starts = StringInfo.ParseCombiningCharacters(text);
        // A start twice as long each time until it no longer fits, so that a long text costs what the part that fits
        // costs, not what its whole length would.
        int count = starts.Length, hi = Math.Min(count, 32);
        while (true)
        {
            if (width(hi == count ? text : text[..starts[hi]]) > room) break;
            if (hi == count) return text;
            hi = Math.Min(count, hi * 2);
        }
        // Binary search over whole characters: n of them fit with the ellipsis, n + 1 do not.
        int lo = 0;
        hi -= 1;
        string best = Ellipsis;
        while (lo <= hi)
        {
            int n = (lo + hi + 1) / 2;
            if (n == 0) break;
            string candidate = Bound(text[..starts[n]].TrimEnd() + Ellipsis);
            if (width(candidate) <= room)
            {
                best = candidate;
                lo = n + 1;
            }
            else hi = n - 1;
        }
        return best;
    }

    /// <summary>
    /// What an entry being edited shows around its caret: the text before the caret, cut from its start with an
    /// ellipsis so the caret stays in sight, then as much of the rest as fits. Gives where the caret falls in it.
    /// </summary>
    public static (string Shown, int Caret) Window(string text, int caret, float room, Func<string, float> width)
    {
        caret = Math.Clamp(caret, 0, text.Length);
        if (text.Length <= MaxUnits && width(text) <= room) return (text, caret);
        int from = Math.Max(0, caret - MaxUnits);
        if (from > 0 && char.IsLowSurrogate(text[from])) from++;
        string before = text[from..caret];
        // Text after the caret keeps room for at least its ellipsis, so the entry shows that more follows.
        float beforeRoom = caret < text.Length ? room - width(Ellipsis) : room;
        if (from > 0 || width(before) > beforeRoom)
        {
            int[] starts = StringInfo.ParseCombiningCharacters(before);
            // The fewest characters dropped from the start that let the rest fit after an ellipsis.
            int lo = 0, hi = starts.Length;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (width(Ellipsis + before[starts[mid]..]) <= beforeRoom) hi = mid;
                else lo = mid + 1;
            }
            before = Ellipsis + (lo < starts.Length ? before[starts[lo]..] : "");
        }
        int to = Math.Min(text.Length, caret + MaxUnits);
        if (to < text.Length && char.IsLowSurrogate(text[to])) to--;
        string after = text[caret..to];
        float left = room - width(before);
        if (after.Length > 0 && (to < text.Length || width(before + after) > room))
            after = left > 0 ? Ellipsize(after, left, width) : "";
        return (before + after, before.Length);
    }

    private static bool HasControlsOrMarkRuns(string text)
    {
        int marks = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is >= Lre and <= Rlo or >= Lri and <= Pdi) return true;
            if (IsMark(text, i))
            {
                if (++marks > MaxMarks) return true;
            }
            else marks = 0;
        }
        return false;
    }

    private static bool IsMark(string text, int i) =>
        CharUnicodeInfo.GetUnicodeCategory(text, i) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    private static bool IsBidiControl(int cp) => cp is 0x061C or 0x200E or 0x200F or >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069;
}
