using System.Globalization;

namespace Zorlan.Engine;

/// <summary>
/// The one rule for whole numbers written as text in the settings, in remote documents and in peer messages:
/// ASCII digits with an optional leading '-' or '+', nothing else (no blanks around them, no thousands separators,
/// no decimal point), within the range of a 32-bit integer. Whatever breaks the rule is not a number, and each
/// caller says what that counts as.
/// </summary>
public static class DecimalText
{
    public static bool TryParse(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
