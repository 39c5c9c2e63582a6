using System.Globalization;

namespace Zorlan.Engine;

/// <summary>Decimal texts of the numbers a screen shows, made once each, so that a score on screen costs no allocation.</summary>
public static class CachedText
{
    private const int Cached = 1 << 14;
    private static readonly string?[] Numbers = new string?[Cached];

    public static string Number(int n)
    {
        if (n < 0 || n >= Cached) return n.ToString(CultureInfo.InvariantCulture);
        return Numbers[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }
}
