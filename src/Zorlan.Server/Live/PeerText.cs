using System.Globalization;
using System.Text;

namespace Zorlan.Server.Live;

/// <summary>
/// The peer message in the game's own format: "name,action,score" in UTF-8. What the server relays is rebuilt from
/// what a client sent, with the name the client signed in with, so that nobody speaks under another's name.
/// </summary>
public static class PeerText
{
    public const int MaxActionLength = 32;

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>
    /// The message to relay for <paramref name="sent"/> from the player named <paramref name="name"/>, or null when
    /// it is not a peer message: not UTF-8, fewer than three fields, an action that is not a word of letters,
    /// digits, '-' or '_', or a score that is not a whole number from 0 to 2147483647. Fields after the third are left out.
    /// </summary>
    public static byte[]? Relayed(ReadOnlySpan<byte> sent, string name)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(sent);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        var fields = text.Split(',');
        if (fields.Length < 3) return null;
        string action = fields[1];
        if (action.Length is 0 or > MaxActionLength) return null;
        foreach (char c in action)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return null;
        if (!int.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score) || score < 0) return null;
        return Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{name},{action},{score}"));
    }
}
