using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Zorlan.Engine;

/// <summary>
/// What can still be read from a damaged JSON file: a tolerant pass over its bytes that keeps each complete
/// <c>"key": value</c> pair of the outer object, or each complete object of one of its lists, and steps over what
/// it cannot read. Nothing of a damaged part is guessed: a value cut short, in another encoding or of a kind the
/// caller cannot take is left out, and named where its key could be read.
/// </summary>
public static class JsonSalvage
{
    /// <summary>
    /// The outer object's pairs whose value is text, kept as it is, or a number or true/false, kept as the text it
    /// is written as; a later pair of the same key wins.
    /// </summary>
    public static SalvagedPairs Pairs(ReadOnlySpan<byte> json)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var lost = new List<string>();
        bool unknown = false;
        int at = OuterObject(json);
        if (at < 0) return new(values, lost, SomeUnread: true);
        while (true)
        {
            at = SkipBlanks(json, at);
            if (at >= json.Length)
            {
                // Cut short before the object closed: whatever came after is gone.
                unknown = true;
                break;
            }
            byte b = json[at];
            if (b == '}') break;
            if (b == ',')
            {
                at++;
                continue;
            }
            if (b != '"' || Pair(json, at) is not { } pair)
            {
                unknown = true;
                if ((at = Resume(json, at)) < 0) break;
                continue;
            }
            at = pair.End;
            if (pair.Key is null)
            {
                unknown = true;
            }
            else if (pair.Value is { } value)
            {
                values[pair.Key] = value;
                lost.Remove(pair.Key);
            }
            else if (!values.ContainsKey(pair.Key) && !lost.Contains(pair.Key))
            {
                lost.Add(pair.Key);
            }
            if (pair.CutShort)
            {
                unknown = true;
                break;
            }
        }
        return new(values, lost, unknown);
    }

    /// <summary>
    /// The bytes of each complete object in the outer object's list <paramref name="listName"/>, in order: an
    /// object cut short ends the list, anything else in it is stepped over.
    /// </summary>
    public static List<ReadOnlyMemory<byte>> Objects(ReadOnlyMemory<byte> json, string listName)
    {
        var found = new List<ReadOnlyMemory<byte>>();
        var span = json.Span;
        int at = OuterObject(span);
        if (at < 0) return found;
        while (true)
        {
            at = SkipBlanks(span, at);
            if (at >= span.Length || span[at] == '}') return found;
            if (span[at] == ',')
            {
                at++;
                continue;
            }
            int keyEnd = span[at] == '"' ? StringEnd(span, at) : -1;
            int colon = keyEnd < 0 ? -1 : SkipBlanks(span, keyEnd);
            if (colon < 0 || colon >= span.Length || span[colon] != ':')
            {
                if ((at = Resume(span, at)) < 0) return found;
                continue;
            }
            int value = SkipBlanks(span, colon + 1);
            if (Text(span[at..keyEnd]) == listName && value < span.Length && span[value] == '[')
            {
                Elements(json, value + 1, found);
                return found;
            }
            at = ValueEnd(span, value);
            if (at < 0) return found;
        }
    }

    private static void Elements(ReadOnlyMemory<byte> json, int at, List<ReadOnlyMemory<byte>> found)
    {
        var span = json.Span;
        while (true)
        {
            at = SkipBlanks(span, at);
            if (at >= span.Length || span[at] == ']') return;
            if (span[at] == ',')
            {
                at++;
                continue;
            }
            int end = ValueEnd(span, at);
            if (end < 0) return;
            if (span[at] == '{') found.Add(json[at..end]);
            at = end;
        }
    }

    private readonly record struct PairRead(string? Key, string? Value, int End, bool CutShort);

    /// <summary>A pair starting at its key's quote; null when no colon follows the key.</summary>
    private static PairRead? Pair(ReadOnlySpan<byte> json, int at)
    {
        int keyEnd = StringEnd(json, at);
        if (keyEnd < 0) return new PairRead(null, null, json.Length, CutShort: true);
        string? key = Text(json[at..keyEnd]);
        int colon = SkipBlanks(json, keyEnd);
        if (colon >= json.Length) return new PairRead(key, null, json.Length, CutShort: true);
        if (json[colon] != ':') return null;
        int start = SkipBlanks(json, colon + 1);
        if (start >= json.Length) return new PairRead(key, null, json.Length, CutShort: true);
        int end = ValueEnd(json, start);
        if (end < 0) return new PairRead(key, null, json.Length, CutShort: true);
        var raw = json[start..end];
        string? value = raw[0] switch
        {
            (byte)'"' => Text(raw),
            (byte)'{' or (byte)'[' => null,
            _ => Literal(raw),
        };
        return new PairRead(key, value, end, CutShort: false);
    }

    /// <summary>The text of a whole JSON string token, or null when it is not valid UTF-8 or not a valid string.</summary>
    private static string? Text(ReadOnlySpan<byte> token)
    {
        if (!Utf8.IsValid(token)) return null;
        try
        {
            var reader = new Utf8JsonReader(token);
            return reader.Read() && reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Half a surrogate pair, or a broken escape.
            return null;
        }
    }

    /// <summary>A number, true or false as written; null for null and anything that is none of them.</summary>
    private static string? Literal(ReadOnlySpan<byte> token)
    {
        try
        {
            var reader = new Utf8JsonReader(token);
            if (!reader.Read()) return null;
            return reader.TokenType is JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False
                ? Encoding.UTF8.GetString(token)
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Just after the outer object's opening brace (past a byte order mark and blanks), or -1.</summary>
    private static int OuterObject(ReadOnlySpan<byte> json)
    {
        int at = json.StartsWith("\uFEFF"u8) ? 3 : 0;
        at = SkipBlanks(json, at);
        return at < json.Length && json[at] == '{' ? at + 1 : -1;
    }

    private static int SkipBlanks(ReadOnlySpan<byte> json, int at)
    {
        while (at < json.Length && json[at] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') at++;
        return at;
    }

    /// <summary>Just after the closing quote of the string at <paramref name="at"/>, or -1 when it never closes.</summary>
    private static int StringEnd(ReadOnlySpan<byte> json, int at)
    {
        // The bytes of a UTF-8 sequence are all above 0x7F, so a quote or backslash byte is always itself.
        for (int i = at + 1; i < json.Length; i++)
        {
            if (json[i] == '\\') i++;
            else if (json[i] == '"') return i + 1;
        }
        return -1;
    }

    /// <summary>Just after the value at <paramref name="at"/> (a string, a whole object or list, or a bare word), or -1 when it is cut short.</summary>
    private static int ValueEnd(ReadOnlySpan<byte> json, int at)
    {
        byte b = json[at];
        if (b == '"') return StringEnd(json, at);
        if (b is (byte)'{' or (byte)'[')
        {
            int depth = 0;
            for (int i = at; i < json.Length; i++)
            {
                switch (json[i])
                {
                    case (byte)'"':
                        i = StringEnd(json, i) - 1;
                        if (i < 0) return -1;
                        break;
                    case (byte)'{' or (byte)'[':
                        depth++;
                        break;
                    case (byte)'}' or (byte)']':
                        if (--depth == 0) return i + 1;
                        break;
                }
            }
            return -1;
        }
        int end = at;
        while (end < json.Length && json[end] is not ((byte)',' or (byte)'}' or (byte)']' or (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r'))
            end++;
        // A bare word that runs to the end of the file may be cut short.
        return end == json.Length ? -1 : end;
    }

    /// <summary>Where reading may go on after something unreadable: the next pair's comma, or -1.</summary>
    private static int Resume(ReadOnlySpan<byte> json, int at)
    {
        int next = json[(at + 1)..].IndexOf((byte)',');
        return next < 0 ? -1 : at + 1 + next;
    }
}

/// <param name="Values">What could be read.</param>
/// <param name="Lost">The keys that were there but whose values could not be read.</param>
/// <param name="SomeUnread">Part of the file could not be read at all, so settings may be lost that no one can name.</param>
public sealed record SalvagedPairs(Dictionary<string, string> Values, IReadOnlyList<string> Lost, bool SomeUnread);
