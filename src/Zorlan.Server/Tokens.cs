using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Zorlan.Server;

/// <summary>
/// Sign-in tokens: 256 random bits, handed to the player once as base64url text. The store keeps only their
/// SHA-256, which is enough for a secret of that strength and lets a token be found by its hash.
/// </summary>
public static class Tokens
{
    /// <summary>The length of a token's text: 32 bytes in base64url without padding.</summary>
    public const int TextLength = 43;

    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    /// <summary>The hash the store keeps, or null for a text that cannot be a token of ours.</summary>
    public static byte[]? Hash(string? token)
    {
        if (token is null || token.Length != TextLength || !Base64Url.IsValid(token)) return null;
        return SHA256.HashData(Encoding.ASCII.GetBytes(token));
    }

    /// <summary>The token of an "Authorization: Bearer …" header; null when there is none of that form.</summary>
    public static string? FromAuthorization(string? header)
    {
        const string scheme = "Bearer ";
        if (header is null || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return null;
        return header[scheme.Length..].Trim();
    }
}
