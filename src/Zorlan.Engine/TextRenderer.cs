using SkiaSharp;

namespace Zorlan.Engine;

/// <summary>
/// Lays out text with HarfBuzz (each character in the first bundled font that has it, then the system's; right-to-left
/// runs by the Unicode bidirectional algorithm) and rasterises it with Skia into white-on-transparent textures,
/// cached by text, font, pixel size and weight, so a label costs nothing after its first frame. Tint gives the colour.
/// Safe to call from more than one thread; the game calls it from its main thread only.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    /// <summary>Clear texels around the ink on every side, so filtering never cuts an edge.</summary>
    public const int Padding = 2;
    public const int MinPixels = 4, MaxPixels = 1024;
    /// <summary>Widest texture a line may make; a longer line is drawn smaller rather than failing on the GPU.</summary>
    private const int MaxTextureWidth = 8192;
    private const long MaxCachedBytes = 96L << 20;
    private const int MaxCachedLines = 4096;

    private readonly Lock _gate = new();
    private readonly Dictionary<(string Text, string Font, int Px, bool Bold), Raster> _cache = new();
    private readonly Dictionary<(string Text, string Font, bool Bold), TextLine> _lines = new();
    private readonly string _fontFolder;
    private FontSet? _regular, _bold;
    private long _cachedBytes;
    private string _language;

    private sealed record Raster(Texture Texture, int Px, float Advance, float Margin, bool RightToLeft);

    public TextRenderer(string? fontFolder = null, string? language = null)
    {
        _fontFolder = fontFolder ?? FindFontFolder();
        _language = language ?? SystemInfo.Language();
    }

    public static TextRenderer Shared { get; } = new();

    public int CachedCount
    {
        get { lock (_gate) return _cache.Count; }
    }

    /// <summary>
    /// The player's language (a culture name such as "ja-JP"): it picks Japanese or Chinese forms for Han characters
    /// that no kana or Hangul beside them decides, and hints the system's font search.
    /// </summary>
    public string Language
    {
        get => _language;
        set
        {
            lock (_gate)
            {
                if (value == _language) return;
                _language = value ?? "";
                ClearCaches();
            }
        }
    }

    /// <summary>The fonts folder shipped beside the program (or found up the tree when run from a checkout).</summary>
    public static string FindFontFolder()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", "fonts");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    }

    /// <summary>The text as a texture at a pixel size (one texel a canvas pixel); an empty text gives a 1 × 1 clear texture.</summary>
    public Texture Render(string text, string font, float size, bool bold = false) => RenderImage(text, font, size, bold, 1f).Texture;

    /// <summary>
    /// The text at <paramref name="size"/> canvas pixels for a target that shows <paramref name="pixelScale"/> screen pixels
    /// per canvas pixel: rasterised at the size on screen, so it stays sharp in a large window.
    /// </summary>
    public TextImage RenderImage(string text, string font, float size, bool bold, float pixelScale)
    {
        text ??= "";
        font ??= "";
        if (!(pixelScale > 0) || !float.IsFinite(pixelScale)) pixelScale = 1f;
        if (!(size > 0) || !float.IsFinite(size)) size = MinPixels;
        int wanted = (int)MathF.Round(size * pixelScale);
        int px = Math.Clamp(wanted, MinPixels, MaxPixels);
        lock (_gate)
        {
            var key = (text, font, px, bold);
            if (!_cache.TryGetValue(key, out var raster))
            {
                raster = Rasterise(LayoutLocked(text, font, bold), Fonts(bold), bold, px);
                long bytes = (long)raster.Texture.Width * raster.Texture.Height * 4;
                if (_cachedBytes + bytes > MaxCachedBytes) ClearRasters();
                _cache[key] = raster;
                _cachedBytes += bytes;
            }
            // Clamped sizes draw at the size asked for; the rest keep texels on screen pixels.
            float scale = raster.Px == wanted ? pixelScale : raster.Px / size;
            return new TextImage(raster.Texture, scale, raster.Advance / scale, raster.Margin / scale, raster.RightToLeft);
        }
    }

    /// <summary>How wide the text's glyphs run at a size, in canvas pixels (the texture adds its margins to this).</summary>
    public float Measure(string text, string font, float size, bool bold = false)
    {
        lock (_gate) return LayoutLocked(text ?? "", font ?? "", bold).Advance * size;
    }

    /// <summary>How wide a text runs, like <see cref="Measure"/>, without keeping its layout: for the trial cuts of a long name.</summary>
    public float MeasureOnce(string text, string font, float size, bool bold = false)
    {
        lock (_gate)
        {
            text ??= "";
            if (_lines.TryGetValue((text, font ?? "", bold), out var line)) return line.Advance * size;
            return LineShaper.Shape(text, Fonts(bold), _language).Advance * size;
        }
    }

    /// <summary>The line as laid out: its runs in screen order with their fonts and glyphs.</summary>
    internal TextLine Layout(string text, string font = "sans", bool bold = false)
    {
        lock (_gate) return LayoutLocked(text, font, bold);
    }

    private TextLine LayoutLocked(string text, string font, bool bold)
    {
        var key = (text, font, bold);
        if (_lines.TryGetValue(key, out var line)) return line;
        line = LineShaper.Shape(text, Fonts(bold), _language);
        if (_lines.Count >= MaxCachedLines) _lines.Clear();
        _lines[key] = line;
        return line;
    }

    private FontSet Fonts(bool bold) => bold ? _bold ??= new FontSet(_fontFolder, true) : _regular ??= new FontSet(_fontFolder, false);

    private static SKFont MakeFont(FontFace face, int px, bool bold) => new(face.Typeface, px)
    {
        Subpixel = true,
        LinearMetrics = true,
        Edging = SKFontEdging.Antialias,
        Hinting = SKFontHinting.Slight,
        // A system face found for a bold label may have no bold of its own.
        Embolden = bold && !face.Bundled && face.Typeface.FontWeight < (int)SKFontStyleWeight.SemiBold,
    };

    private static Raster Rasterise(TextLine line, FontSet fonts, bool bold, int px)
    {
        if (line.Runs.Length == 0) return new Raster(new Texture(1, 1, new byte[4], line.Text), px, 0, 0, false);
        if (line.Advance * px > MaxTextureWidth - 64) px = Math.Max(1, (int)((MaxTextureWidth - 64) / line.Advance));

        // The line's box comes from the main font, so every language shares a baseline; ink beyond it widens the
        // margins evenly, which keeps the box in the middle of the texture.
        float ascent, descent;
        using (var primary = MakeFont(fonts.Primary, px, bold))
        {
            primary.GetFontMetrics(out var m);
            ascent = -m.Ascent;
            descent = m.Descent;
        }
        float advance = line.Advance * px;
        var ink = SKRect.Empty;
        var fontsByRun = new SKFont[line.Runs.Length];
        var points = new SKPoint[line.Runs.Length][];
        try
        {
            float pen = 0;
            for (int r = 0; r < line.Runs.Length; r++)
            {
                var run = line.Runs[r];
                var font = fontsByRun[r] = MakeFont(run.Face, px, bold);
                int n = run.Glyphs.Length;
                var at = points[r] = new SKPoint[n];
                var widths = new float[n];
                var bounds = new SKRect[n];
                font.GetGlyphWidths(run.Glyphs, widths, bounds, null);
                for (int g = 0; g < n; g++)
                {
                    at[g] = new SKPoint(pen + run.X[g] * px, -run.Y[g] * px);
                    var b = bounds[g];
                    if (b.Width <= 0 || b.Height <= 0) continue;
                    b.Offset(at[g]);
                    ink = ink.IsEmpty ? b : SKRect.Union(ink, b);
                }
                pen += run.Advance * px;
            }
            float overX = ink.IsEmpty ? 0 : MathF.Max(0, MathF.Max(-ink.Left, ink.Right - advance));
            float overY = ink.IsEmpty ? 0 : MathF.Max(0, MathF.Max(-ink.Top - ascent, ink.Bottom - descent));
            int marginX = Padding + (int)MathF.Ceiling(overX), marginY = Padding + (int)MathF.Ceiling(overY);
            int w = (int)MathF.Ceiling(advance) + 2 * marginX;
            int h = (int)MathF.Ceiling(ascent + descent) + 2 * marginY;
            // Once: the fonts it draws with are let go below.
            var tex = Texture.DrawOnce(w, h, canvas =>
            {
                using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
                using var builder = new SKTextBlobBuilder();
                for (int r = 0; r < line.Runs.Length; r++)
                    if (line.Runs[r].Glyphs.Length > 0) builder.AddPositionedRun(line.Runs[r].Glyphs, fontsByRun[r], points[r]);
                using var blob = builder.Build();
                if (blob is not null) canvas.DrawText(blob, marginX, marginY + ascent, paint);
            }, line.Text);
            return new Raster(tex, px, advance, marginX, line.RightToLeft);
        }
        finally
        {
            foreach (var f in fontsByRun) f?.Dispose();
        }
    }

    private void ClearRasters()
    {
        _cache.Clear();
        _cachedBytes = 0;
    }

    private void ClearCaches()
    {
        ClearRasters();
        _lines.Clear();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            ClearCaches();
            _regular?.Dispose();
            _bold?.Dispose();
            _regular = _bold = null;
        }
    }
}
