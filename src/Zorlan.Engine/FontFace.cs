using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Zorlan.Engine;

/// <summary>One typeface with the HarfBuzz font that shapes for it, in font units.</summary>
internal sealed class FontFace : IDisposable
{
    public FontFace(SKTypeface typeface, string name, bool bundled)
    {
        Typeface = typeface;
        Name = name;
        Bundled = bundled;
        UnitsPerEm = Math.Max(1, typeface.UnitsPerEm);
        using var blob = typeface.OpenStream(out int index).ToHarfBuzzBlob();
        using var face = new Face(blob, index) { Index = index, UnitsPerEm = UnitsPerEm };
        Shaper = new HarfBuzzSharp.Font(face);
        Shaper.SetScale(UnitsPerEm, UnitsPerEm);
        Shaper.SetFunctionsOpenType();
    }

    public SKTypeface Typeface { get; }
    public HarfBuzzSharp.Font Shaper { get; }
    /// <summary>The file's name for a bundled font, the family for a system one.</summary>
    public string Name { get; }
    public bool Bundled { get; }
    public int UnitsPerEm { get; }

    public bool Has(int codepoint) => Typeface.ContainsGlyph(codepoint);

    public void Dispose()
    {
        Shaper.Dispose();
        Typeface.Dispose();
    }

    public override string ToString() => Name;
}
