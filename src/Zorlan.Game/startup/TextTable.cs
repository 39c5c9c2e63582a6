namespace Zorlan.Game.Startup;

/// <summary>
/// The texts file: one column a language, one row a text, and a few rows (starting with @) that describe each
/// column's language. A cell is a text in double quotes, so that its blanks survive any editor; an empty cell has no
/// text of its own and shows the English one. See the comment at the top of the file for its rows.
/// </summary>
public sealed class TextTable
{
    /// <summary>The column every language falls back on, and the code of any system language without a column.</summary>
    public const string Fallback = "EN";
    public const string ResourceName = "Zorlan.texts.tsv";

    private readonly string[] _codes;
    private readonly string[] _keys;
    // One row per code, one cell per key; null where the language shows the English text.
    private readonly string?[][] _cells;
    private readonly Dictionary<string, int> _keyIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _codeIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _bySystemLanguage = new(StringComparer.Ordinal);
    private readonly TextLanguage[] _languages;

    private TextTable(string[] codes, string[] keys, string?[][] cells, TextLanguage[] languages)
    {
        _codes = codes;
        _keys = keys;
        _cells = cells;
        _languages = languages;
        for (int k = 0; k < keys.Length; k++) _keyIndex[keys[k]] = k;
        for (int c = 0; c < codes.Length; c++)
        {
            _codeIndex[codes[c]] = c;
            foreach (string tag in languages[c].SystemLanguages) _bySystemLanguage.TryAdd(tag, codes[c]);
        }
    }

    public IReadOnlyList<string> Codes => _codes;
    public IReadOnlyList<string> Keys => _keys;
    public IReadOnlyList<TextLanguage> Languages => _languages;

    /// <summary>The file built into the game.</summary>
    public static TextTable Load()
    {
        using var stream = typeof(TextTable).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidDataException($"the texts file {ResourceName} is not built into {typeof(TextTable).Assembly.GetName().Name}");
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
        return Parse(reader);
    }

    /// <summary>The language of a code, or null for a code the table lacks.</summary>
    public TextLanguage? Language(string? code) => code is not null && _codeIndex.TryGetValue(code, out int c) ? _languages[c] : null;

    /// <summary>The code whose column a system language (lower case, no region) chooses, or null.</summary>
    public string? CodeForSystemLanguage(string language) => _bySystemLanguage.GetValueOrDefault(language);

    /// <summary>
    /// The key's text under <paramref name="code"/>, the English text where that column has none, and the key itself
    /// when it is not exactly a key of the table. Allocates nothing.
    /// </summary>
    public string Lookup(string key, string? code)
    {
        if (!_keyIndex.TryGetValue(key, out int k)) return key;
        int c = code is not null && _codeIndex.TryGetValue(code, out int found) ? found : 0;
        return _cells[c][k] ?? _cells[0][k]!;
    }

    /// <summary>Reads a texts file; a file that breaks its own rules says where, rather than giving wrong texts.</summary>
    public static TextTable Parse(TextReader reader)
    {
        string[]? codes = null;
        var meta = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var keys = new List<string>();
        var rows = new List<string?[]>();
        int lineNumber = 0;
        for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            lineNumber++;
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            if (codes is null)
            {
                if (cells[0] != "key" || cells.Length < 2 || cells[1] != Fallback)
                    throw Bad(lineNumber, $"the first row must be \"key\", then the codes, {Fallback} first");
                codes = cells[1..];
                if (codes.Distinct(StringComparer.OrdinalIgnoreCase).Count() != codes.Length || codes.Any(c => c.Length == 0))
                    throw Bad(lineNumber, "each code must be given once");
                continue;
            }
            if (cells.Length > codes.Length + 1) throw Bad(lineNumber, $"{cells.Length - 1} cells for {codes.Length} languages");
            // Editors may drop the empty cells at a line's end; they are empty all the same.
            var values = new string[codes.Length];
            for (int c = 0; c < codes.Length; c++) values[c] = c + 1 < cells.Length ? cells[c + 1] : "";
            if (cells[0].StartsWith('@'))
            {
                if (!meta.TryAdd(cells[0], values)) throw Bad(lineNumber, $"{cells[0]} is given twice");
                continue;
            }
            string key = Unquote(cells[0], lineNumber) ?? throw Bad(lineNumber, "a text row needs its key");
            if (keys.Contains(key)) throw Bad(lineNumber, $"the key \"{key}\" is given twice");
            var texts = new string?[codes.Length];
            for (int c = 0; c < codes.Length; c++) texts[c] = Unquote(values[c], lineNumber);
            if (texts[0] is null) throw Bad(lineNumber, $"the key \"{key}\" has no {Fallback} text");
            keys.Add(key);
            rows.Add(texts);
        }
        if (codes is null) throw Bad(lineNumber, "no row of codes");

        string[] Row(string name, bool required = true)
        {
            if (meta.TryGetValue(name, out var row)) return row;
            if (required) throw Bad(lineNumber, $"no {name} row");
            return new string[codes.Length];
        }
        var names = Row("@name");
        var systems = Row("@system");
        var cultures = Row("@culture");
        var directions = Row("@direction");
        var han = Row("@han", required: false);
        var languages = new TextLanguage[codes.Length];
        for (int c = 0; c < codes.Length; c++)
        {
            string dir = directions[c].Trim();
            if (dir is not ("ltr" or "rtl")) throw Bad(lineNumber, $"the @direction of {codes[c]} must be ltr or rtl, not \"{dir}\"");
            if (names[c].Trim().Length == 0) throw Bad(lineNumber, $"{codes[c]} has no @name");
            string culture = cultures[c].Trim();
            var tags = systems[c].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(t => t.ToLowerInvariant()).ToArray();
            string? forms = string.IsNullOrWhiteSpace(han[c]) ? null : han[c].Trim();
            languages[c] = new TextLanguage(codes[c], names[c].Trim(), tags, culture.Length > 0 ? culture : "en", dir == "rtl", forms);
        }

        // A column per code, so that a lookup is two index steps.
        var columns = new string?[codes.Length][];
        for (int c = 0; c < codes.Length; c++)
        {
            columns[c] = new string?[keys.Count];
            for (int k = 0; k < keys.Count; k++) columns[c][k] = rows[k][c];
        }
        return new TextTable(codes, keys.ToArray(), columns, languages);
    }

    /// <summary>A quoted cell's text, null for an empty cell; anything else is a mistake in the file.</summary>
    private static string? Unquote(string cell, int line)
    {
        if (cell.Length == 0) return null;
        if (cell.Length >= 2 && cell[0] == '"' && cell[^1] == '"') return cell[1..^1];
        throw Bad(line, $"a text must stand in double quotes: {cell}");
    }

    private static InvalidDataException Bad(int line, string why) => new($"texts file, line {line}: {why}");
}
