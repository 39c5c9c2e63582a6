using System.Text.Encodings.Web;

namespace Zorlan.Engine;

/// <summary>
/// Escapes only what JSON requires (quotes, backslashes, control characters), so that a file holds its text as it is
/// and is about the size of what it holds. The library's own encoders, even the relaxed one, also escape every
/// character beyond the Basic Multilingual Plane (an emoji becomes twelve characters), DEL and the line separators.
/// </summary>
internal sealed class PlainTextJsonEncoder : JavaScriptEncoder
{
    public static readonly PlainTextJsonEncoder Instance = new();

    public override int MaxOutputCharactersPerInputCharacter => 6;

    private static bool Escaped(int scalar) => scalar < 0x20 || scalar == '"' || scalar == '\\';

    public override bool WillEncode(int unicodeScalar) => Escaped(unicodeScalar);

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (int i = 0; i < textLength; i++) if (Escaped(text[i])) return i;
        return -1;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        Span<char> escape = stackalloc char[6];
        int n;
        switch (unicodeScalar)
        {
            case '"': n = Put(escape, '\\', '"'); break;
            case '\\': n = Put(escape, '\\', '\\'); break;
            case '\n': n = Put(escape, '\\', 'n'); break;
            case '\r': n = Put(escape, '\\', 'r'); break;
            case '\t': n = Put(escape, '\\', 't'); break;
            case < 0x20:
                "\\u00".CopyTo(escape);
                escape[4] = "0123456789ABCDEF"[unicodeScalar >> 4];
                escape[5] = "0123456789ABCDEF"[unicodeScalar & 0xF];
                n = 6;
                break;
            default:
                // Asked only of what WillEncode says is escaped; anything else goes through as it is.
                n = new System.Text.Rune(unicodeScalar).EncodeToUtf16(escape);
                break;
        }
        if (n > bufferLength)
        {
            numberOfCharactersWritten = 0;
            return false;
        }
        escape[..n].CopyTo(new Span<char>(buffer, bufferLength));
        numberOfCharactersWritten = n;
        return true;
    }

    private static int Put(Span<char> to, char a, char b)
    {
        to[0] = a;
        to[1] = b;
        return 2;
    }
}
