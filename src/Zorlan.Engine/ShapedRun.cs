using HarfBuzzSharp;

namespace Zorlan.Engine;

/// <summary>A stretch of one line in one font and one direction, shaped: glyphs in visual order, positions in ems.</summary>
internal sealed class ShapedRun(FontFace face, int start, int length, bool rightToLeft, Script script, ushort[] glyphs, float[] x, float[] y, float advance)
{
    public FontFace Face { get; } = face;
    /// <summary>Where the run's characters sit in the line's text (UTF-16 units).</summary>
    public int Start { get; } = start;
    public int Length { get; } = length;
    public bool RightToLeft { get; } = rightToLeft;
    public Script Script { get; } = script;
    public ushort[] Glyphs { get; } = glyphs;
    /// <summary>Glyph origins from the run's start, in ems (+y up, as the font has it).</summary>
    public float[] X { get; } = x;
    public float[] Y { get; } = y;
    public float Advance { get; } = advance;
}
