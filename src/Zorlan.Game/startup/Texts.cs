using System.Diagnostics.CodeAnalysis;
using Zorlan.Engine;

namespace Zorlan.Game.Startup;

/// <summary>
/// The fixed texts in every language the game speaks, read once from the texts file (assets/texts.tsv, built into
/// the game). The keys are the English wordings, so a caller writes English and gets the player's language back;
/// anything that is not a key passes through as written. Each game runtime has its own choice of language; the table
/// itself is read once for the process and never changes.
/// </summary>
public sealed class Texts
{
    private static readonly TextTable Table = TextTable.Load();

    /// <summary>Texts in the language of <paramref name="systemLanguage"/>, or in <paramref name="forced"/> when one is given.</summary>
    public Texts(string? systemLanguage, string? forced = null)
    {
        Force(forced);
        Choose(systemLanguage);
    }

    /// <summary>The current column of the table: one of <see cref="Codes"/>; "EN" until a language is chosen.</summary>
    public string Code { get; set; } = TextTable.Fallback;

    /// <summary>A code given on the command line: it stands for the system language for the whole run.</summary>
    public string? ForcedCode { get; private set; }

    /// <summary>The table's language codes, its own names and not ISO codes (Hebrew is "IS", Swedish "SE").</summary>
    public static IReadOnlyList<string> Codes => Table.Codes;

    /// <summary>Every key of the table, in the file's order.</summary>
    public static IReadOnlyList<string> Keys => Table.Keys;

    /// <summary>The texts of a runtime's game, registered with its services when the game is registered.</summary>
    public static Texts Of(GameRuntime runtime) => runtime.Services.Get<Texts>();

    /// <summary>
    /// The text of <paramref name="key"/> in the current language: a constant of the table, or the argument itself
    /// when it is not exactly one of the keys. Allocates nothing.
    /// </summary>
    [return: NotNullIfNotNull(nameof(key))]
    public string? Get(string? key) => key is null ? null : Table.Lookup(key, Code);

    /// <summary>The text of <paramref name="key"/> in the language of <paramref name="code"/>.</summary>
    [return: NotNullIfNotNull(nameof(key))]
    public static string? In(string code, string? key) => key is null ? null : Table.Lookup(key, code);

    /// <summary>
    /// The language tag of the texts on show, for dates and numbers: the system's own when it speaks the same
    /// language (keeping its region), else the chosen code's language.
    /// </summary>
    public string PlayerLanguage(string? systemLanguage)
    {
        if (ListedCode(systemLanguage) == Code || (Code == TextTable.Fallback && ListedCode(systemLanguage) is null))
            return string.IsNullOrWhiteSpace(systemLanguage) ? "en" : systemLanguage;
        return Table.Language(Code)?.Culture ?? "en";
    }

    /// <summary>
    /// Chooses the code for <paramref name="systemLanguage"/>: the forced code when there is one, else the
    /// language's own code; a language without one leaves the code as it is.
    /// </summary>
    public void Choose(string? systemLanguage) => Code = ForcedCode ?? ListedCode(systemLanguage) ?? Code;

    /// <summary>
    /// Makes <paramref name="code"/> the language for the rest of the run, whatever the system says and
    /// whenever a scene chooses again; null lets the system language choose again.
    /// </summary>
    public void Force(string? code)
    {
        if (code is null)
        {
            ForcedCode = null;
            return;
        }
        if (!TryParseCode(code, out string? known)) throw new ArgumentException($"not a language code: \"{code}\"", nameof(code));
        ForcedCode = known;
        Code = known;
    }

    /// <summary>The culture whose writing forms a code's texts want, for the codes where the forms differ.</summary>
    public static string? CultureOf(string code) => Table.Language(code)?.HanForms;

    /// <summary>Whether a code's texts read from right to left, so that screens put their captions on the right.</summary>
    public static bool IsRightToLeft(string code) => Table.Language(code)?.RightToLeft ?? false;

    /// <summary>The English name of a code's language ("Hebrew" for "IS"), or null for a code the table lacks.</summary>
    public static string? LanguageName(string code) => Table.Language(code)?.Name;

    /// <summary>The code a first choice gives: the language's own code, English for every language without one.</summary>
    public static string CodeForLanguage(string? systemLanguage) => ListedCode(systemLanguage) ?? TextTable.Fallback;

    /// <summary>
    /// The table's code for a system language such as "de-DE", "zh_TW", "pt-BR" or "he" (any case, with or
    /// without a region or script), or null for a language the table has no column for.
    /// </summary>
    public static string? ListedCode(string? systemLanguage)
    {
        if (systemLanguage is null) return null;
        var language = systemLanguage.AsSpan().Trim();
        int end = language.IndexOfAny("-_.@");
        if (end >= 0) language = language[..end];
        return Table.CodeForSystemLanguage(language.ToString().ToLowerInvariant());
    }

    /// <summary>One of <see cref="Codes"/> in any case, given back as the table writes it.</summary>
    public static bool TryParseCode(string? text, [NotNullWhen(true)] out string? code)
    {
        foreach (string c in Table.Codes)
        {
            if (!string.Equals(c, text, StringComparison.OrdinalIgnoreCase)) continue;
            code = c;
            return true;
        }
        code = null;
        return false;
    }
}
