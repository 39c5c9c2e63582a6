using System.Diagnostics.CodeAnalysis;
using Zorlan.Engine;

namespace Zorlan.Game.Startup;

/// <summary>
/// The fixed texts in every language the game speaks, read once from the texts file (assets/texts.tsv, built into
/// the game). The keys are the English wordings, so a caller writes English and gets the player's language back;
/// anything that is not a key passes through as written. A scene may carry one as a component: its start chooses
/// the language again.
/// </summary>
// Before every start-up that fetches texts, so that labels read the language of this scene.
[ExecutionOrder(ExecutionOrders.GameState - 100)]
public class JsonData : Component
{
    /// <summary>The current column of the table: one of <see cref="Codes"/>; "EN" until a language is chosen.</summary>
    public static string languageCode;

    private static readonly TextTable Table = TextTable.Load();

    /// <summary>A code given on the command line: it stands for the system language for the whole run.</summary>
    public static string? ForcedCode { get; private set; }

    /// <summary>The table's language codes, its own names and not ISO codes (Hebrew is "IS", Swedish "SE").</summary>
    public static IReadOnlyList<string> Codes => Table.Codes;

    /// <summary>Every key of the table, in the file's order.</summary>
    public static IReadOnlyList<string> Keys => Table.Keys;

    static JsonData()
    {
        languageCode = TextTable.Fallback;
        ChooseLanguage(SystemInfo.Language());
    }

    protected override void Start()
    {
        ChooseLanguage(Runtime.Language);
        // Han characters are drawn in the forms of the language the texts are in.
        if (CultureOf(languageCode) is { } culture) TextRenderer.Shared.Language = culture;
    }

    /// <summary>
    /// The language tag of the texts on show, for dates and numbers: the system's own when it speaks the same
    /// language (keeping its region), else the chosen code's language.
    /// </summary>
    public static string PlayerLanguage(string? systemLanguage)
    {
        if (ListedCode(systemLanguage) == languageCode || (languageCode == TextTable.Fallback && ListedCode(systemLanguage) is null))
            return string.IsNullOrWhiteSpace(systemLanguage) ? "en" : systemLanguage;
        return Table.Language(languageCode)?.Culture ?? "en";
    }

    /// <summary>The culture whose writing forms a code's texts want, for the codes where the forms differ.</summary>
    public static string? CultureOf(string code) => Table.Language(code)?.HanForms;

    /// <summary>Whether a code's texts read from right to left, so that screens put their captions on the right.</summary>
    public static bool IsRightToLeft(string code) => Table.Language(code)?.RightToLeft ?? false;

    /// <summary>The English name of a code's language ("Hebrew" for "IS"), or null for a code the table lacks.</summary>
    public static string? LanguageName(string code) => Table.Language(code)?.Name;

    /// <summary>
    /// The text of <paramref name="keyValue"/> in the current language: a constant of the table, or the
    /// argument itself when it is not exactly one of the keys. Allocates nothing.
    /// </summary>
    [return: NotNullIfNotNull(nameof(keyValue))]
    public static string? getChipByID(string? keyValue) => keyValue is null ? null : Table.Lookup(keyValue, languageCode);

    /// <summary>
    /// Chooses the code for <paramref name="systemLanguage"/>: the forced code when there is one, else the
    /// language's own code; a language without one leaves the code as it is.
    /// </summary>
    public static void ChooseLanguage(string? systemLanguage) =>
        languageCode = ForcedCode ?? ListedCode(systemLanguage) ?? languageCode;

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

    /// <summary>
    /// Makes <paramref name="code"/> the language for the rest of the run, whatever the system says and
    /// whenever a scene chooses again; null lets the system language choose again.
    /// </summary>
    public static void ForceLanguage(string? code)
    {
        if (code is null)
        {
            ForcedCode = null;
            return;
        }
        if (!TryParseCode(code, out string? known)) throw new ArgumentException($"not a language code: \"{code}\"", nameof(code));
        ForcedCode = known;
        languageCode = known;
    }
}
