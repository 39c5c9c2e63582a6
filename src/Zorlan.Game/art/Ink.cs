/*
 * Supplies the Skia paints, colour sums and paths that the pictures are composed from, plus small
 * effects drawn straight onto a canvas. The paint and path factories hand back new disposable
 * objects, which the caller owns and disposes, while the effect methods build and dispose their
 * own. Glowing and Clipped take the drawing as a callback, so the canvas state they push is popped
 * once it returns. No state is kept between calls.
 */
using SkiaSharp;

namespace Zorlan.Game.Art;

/// <summary>Small drawing helpers shared by the generated pictures.</summary>
internal static class Ink
{
    public static SKPaint Fill(SKColor colour) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = colour };

    public static SKPaint Stroke(SKColor colour, float width) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = colour,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Null stops spread the colours evenly; otherwise there must be one stop per colour. Clamp
    /// holds the last colour beyond the radius.
    /// </summary>
    public static SKPaint Radial(SKPoint centre, float radius, SKColor[] colours, float[]? stops = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(centre, radius, colours, stops, SKShaderTileMode.Clamp),
    };

    public static SKPaint Linear(SKPoint from, SKPoint to, SKColor[] colours, float[]? stops = null) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(from, to, colours, stops, SKShaderTileMode.Clamp),
    };

    /// <summary>
    /// Blends channel by channel, alpha included. From 100 to 200 at t = 0.25 gives 125; a t
    /// outside 0 to 1 extrapolates, and the clamp keeps the result within a byte.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        byte L(byte x, byte y) => (byte)Math.Clamp(MathF.Round(x + (y - x) * t), 0, 255);
        return new SKColor(L(a.Red, b.Red), L(a.Green, b.Green), L(a.Blue, b.Blue), L(a.Alpha, b.Alpha));
    }

    /// <summary>
    /// Multiplies red, green and blue but keeps alpha, so a shape gets lighter or darker without
    /// changing its transparency. 200 at f = 1.5 would be 300 and is held at 255.
    /// </summary>
    public static SKColor Scale(SKColor c, float f)
    {
        byte S(byte x) => (byte)Math.Clamp(MathF.Round(x * f), 0, 255);
        return new SKColor(S(c.Red), S(c.Green), S(c.Blue), c.Alpha);
    }

    /// <summary>A soft round halo that fades to nothing at <paramref name="outer"/>.</summary>
    public static void Halo(SKCanvas canvas, SKPoint centre, float inner, float outer, SKColor colour)
    {
        // Stops are fractions of outer, so outer must be above zero. With inner 12 and outer 30
        // they are 0.4, 0.64 and 1: full colour to 12 px, 45 % alpha at 19.2 px, nothing at 30.
        using var p = Radial(centre, outer,
            [colour, colour.WithAlpha((byte)(colour.Alpha * 0.45f)), colour.WithAlpha(0)],
            [inner / outer, (inner + (outer - inner) * 0.4f) / outer, 1f]);
        canvas.DrawCircle(centre, outer, p);
    }

    /// <summary>A white glossy highlight in an oval, strongest at its top.</summary>
    public static void Gloss(SKCanvas canvas, SKRect oval, byte alpha)
    {
        using var p = Linear(new SKPoint(oval.MidX, oval.Top), new SKPoint(oval.MidX, oval.Bottom),
            [SKColors.White.WithAlpha(alpha), SKColors.White.WithAlpha(0)]);
        canvas.DrawOval(oval, p);
    }

    /// <summary>A small round specular spot.</summary>
    public static void Spot(SKCanvas canvas, SKPoint centre, float radius, byte alpha)
    {
        using var p = Radial(centre, radius, [SKColors.White.WithAlpha(alpha), SKColors.White.WithAlpha(0)]);
        canvas.DrawCircle(centre, radius, p);
    }

    public static SKPath Star(SKPoint centre, float outer, float inner, int points = 5, float degrees = -90f)
    {
        var path = new SKPath();
        // Two vertices per point, alternating outer and inner radius. Five points give ten
        // vertices 36° apart, and the default start of -90° puts the first tip straight up because
        // y grows downward.
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (degrees + i * 180f / points) * MathF.PI / 180f;
            var p = new SKPoint(centre.X + r * MathF.Cos(a), centre.Y + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path;
    }

    /// <summary>
    /// Runs <paramref name="draw"/> in a layer that casts a thin dark rim and a coloured glow, so that a
    /// picture stands out on the dark ground at any size.
    /// </summary>
    public static void Glowing(SKCanvas canvas, SKColor glow, float glowSigma, Action draw, byte rimAlpha = 150)
    {
        using var rim = SKImageFilter.CreateDropShadow(0, 1.5f, 1.6f, 1.6f, new SKColor(0, 0, 0, rimAlpha));
        // Taking rim as its input makes the glow surround the picture together with its dark rim.
        using var halo = SKImageFilter.CreateDropShadow(0, 0, glowSigma, glowSigma, glow, rim);
        using var layer = new SKPaint { ImageFilter = halo };
        // The filter is applied to the finished layer at Restore, so overlapping shapes cast one
        // common glow, and the filters must stay undisposed until then.
        canvas.SaveLayer(layer);
        draw();
        canvas.Restore();
    }

    /// <summary>Runs <paramref name="draw"/> clipped to <paramref name="clip"/>.</summary>
    public static void Clipped(SKCanvas canvas, SKPath clip, Action draw)
    {
        // Save and Restore confine the clip to the callback, so later drawing is not cut.
        canvas.Save();
        canvas.ClipPath(clip, SKClipOperation.Intersect, true);
        draw();
        canvas.Restore();
    }

    public static SKPath Circle(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }
}
