using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Zorlan.Engine;

/// <summary>
/// Shapes text with HarfBuzz and rasterises it with Skia into white-on-transparent textures, cached by
/// text, font and size, so that the same label costs nothing after its first frame. Tint gives the colour.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    private readonly Dictionary<(string Text, string Font, int Size, bool Bold), Texture> _cache = new();
    private readonly Dictionary<(string Font, bool Bold), SKTypeface> _faces = new();
    private readonly string _fontFolder;

    public TextRenderer(string? fontFolder = null) => _fontFolder = fontFolder ?? FindFontFolder();

    public static TextRenderer Shared { get; } = new();

    public int CachedCount => _cache.Count;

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

    private SKTypeface Face(string font, bool bold)
    {
        if (_faces.TryGetValue((font, bold), out var face)) return face;
        string file = bold ? "DejaVuSans-Bold.ttf" : "DejaVuSans.ttf";
        string path = Path.Combine(_fontFolder, file);
        face = File.Exists(path) ? SKTypeface.FromFile(path) : SKTypeface.Default;
        _faces[(font, bold)] = face;
        return face;
    }

    /// <summary>The text as a texture at a pixel size; an empty text gives a 1 × 1 clear texture.</summary>
    public Texture Render(string text, string font, float size, bool bold = false)
    {
        int px = Math.Clamp((int)MathF.Round(size), 4, 512);
        var key = (text, font, px, bold);
        if (_cache.TryGetValue(key, out var tex)) return tex;
        tex = Rasterise(text, Face(font, bold), px);
        if (_cache.Count > 4096) _cache.Clear();
        _cache[key] = tex;
        return tex;
    }

    private static Texture Rasterise(string text, SKTypeface face, int px)
    {
        if (string.IsNullOrEmpty(text)) return new Texture(1, 1, new byte[4], "");
        using var font = new SKFont(face, px);
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var shaper = new SKShaper(face);
        var result = shaper.Shape(text, font);
        float width = Math.Max(1f, result.Width);
        var metrics = font.Metrics;
        int w = (int)MathF.Ceiling(width) + 4;
        int h = (int)MathF.Ceiling(metrics.Descent - metrics.Ascent) + 4;
        return Texture.Draw(w, h, c => c.DrawShapedText(shaper, text, 2, 2 - metrics.Ascent, SKTextAlign.Left, font, paint), text);
    }

    public void Dispose()
    {
        foreach (var f in _faces.Values) f.Dispose();
        _faces.Clear();
        _cache.Clear();
    }
}
