using HarfBuzzSharp;
using SkiaSharp;

namespace Zorlan.Engine;

/// <summary>
/// The fonts of one weight in the order a character tries them: the bundled font made for the character's script
/// first, then the other bundled fonts, then whatever the system has for that character. An emoji shown as one
/// (<see cref="Emoji"/>) takes the bundled colour emoji font before any other.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private readonly FontFace _sans;
    private readonly FontFace? _arabic, _hebrew, _thai, _chinese, _japanese, _emoji;
    private readonly FontFace[] _bundled;
    private readonly SKFontStyle _style;
    private readonly Dictionary<int, FontFace?> _systemByChar = new();
    private readonly Dictionary<string, FontFace> _systemByFamily = new();

    public FontSet(string folder, bool bold)
    {
        string weight = bold ? "Bold" : "Regular";
        _style = bold ? SKFontStyle.Bold : SKFontStyle.Normal;
        var sans = Load(folder, bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf");
        _arabic = Load(folder, $"NotoSansArabic-{weight}.ttf");
        _hebrew = Load(folder, $"NotoSansHebrew-{weight}.ttf");
        _thai = Load(folder, $"NotoSansThai-{weight}.ttf");
        _chinese = Load(folder, $"NotoSansCJKsc-{weight}.subset.otf");
        _japanese = Load(folder, $"NotoSansCJKjp-{weight}.subset.otf");
        _emoji = Load(folder, "NotoColorEmoji.subset.ttf");
        // Without the fonts folder the system's default face stands in, so text still shows.
        _sans = sans ?? new FontFace(SKFontManager.Default.MatchFamily("sans-serif", _style) ?? SKTypeface.CreateDefault(), "system default", false);
        // The emoji font last: it also maps digits and a few signs, for its keycaps, which are not its to draw alone.
        _bundled = new[] { _sans, _arabic, _hebrew, _thai, _chinese, _japanese, _emoji }.OfType<FontFace>().ToArray();
    }

    /// <summary>The bundled colour emoji font, if the fonts folder has it.</summary>
    public FontFace? Emoji => _emoji;

    /// <summary>The font whose metrics set the line's height, so that every language sits on the same baseline.</summary>
    public FontFace Primary => _sans;

    public int BundledCount => _bundled.Length;

    private static FontFace? Load(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        if (!File.Exists(path)) return null;
        var tf = SKTypeface.FromFile(path);
        return tf is null ? null : new FontFace(tf, file, true);
    }

    /// <summary>The bundled font made for a script, if there is one.</summary>
    private FontFace? ForScript(Script script, bool japanese)
    {
        if (script == Script.Arabic) return _arabic;
        if (script == Script.Hebrew) return _hebrew;
        if (script == Script.Thai) return _thai;
        if (script == Script.Hiragana || script == Script.Katakana) return _japanese ?? _chinese;
        if (script == Script.Han) return japanese ? _japanese ?? _chinese : _chinese ?? _japanese;
        if (script == Script.Hangul) return _chinese;
        return null;
    }

    /// <summary>The first font that has the character, trying the script's own font first; null when none has it.</summary>
    public FontFace? Find(int codepoint, Script script, bool japanese, string language)
    {
        var own = ForScript(script, japanese);
        if (own is not null && own.Has(codepoint)) return own;
        foreach (var f in _bundled)
            if (f != own && f.Has(codepoint)) return f;
        return FromSystem(codepoint, language);
    }

    private FontFace? FromSystem(int codepoint, string language)
    {
        if (_systemByChar.TryGetValue(codepoint, out var known)) return known;
        FontFace? found = null;
        var tf = SKFontManager.Default.MatchCharacter(null, _style, string.IsNullOrEmpty(language) ? [] : [language], codepoint);
        if (tf is not null && tf.ContainsGlyph(codepoint))
        {
            string family = tf.FamilyName;
            if (_systemByFamily.TryGetValue(family, out var same))
            {
                tf.Dispose();
                found = same;
            }
            else
            {
                found = new FontFace(tf, family, false);
                _systemByFamily[family] = found;
            }
        }
        else tf?.Dispose();
        // Names bring ever new characters; the set of system faces stays small, the map of characters is bounded.
        if (_systemByChar.Count > 8192) _systemByChar.Clear();
        _systemByChar[codepoint] = found;
        return found;
    }

    public void Dispose()
    {
        foreach (var f in _bundled) f.Dispose();
        foreach (var f in _systemByFamily.Values) f.Dispose();
        _systemByFamily.Clear();
        _systemByChar.Clear();
    }
}
