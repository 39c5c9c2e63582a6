using System.Globalization;

namespace Zorlan.Engine;

/// <summary>Decimal texts of the numbers a screen shows, made once each, so that a score on screen costs no allocation.</summary>
public static class CachedText
{
    private const int Cached = 1 << 14;
    /// <summary>Made ahead, so that the scores of an ordinary game never make a text in play.</summary>
    private const int MadeAhead = 1 << 12;
    private static readonly string?[] Numbers = MakeAhead();

    private static string?[] MakeAhead()
    {
        var numbers = new string?[Cached];
        for (int i = 0; i < MadeAhead; i++) numbers[i] = i.ToString(CultureInfo.InvariantCulture);
        return numbers;
    }

    public static string Number(int n)
    {
        if (n < 0 || n >= Cached) return n.ToString(CultureInfo.InvariantCulture);
        return Numbers[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }
}
