using SkiaSharp;

namespace Zorlan.Game.Art;

public sealed partial class GameArt
{
    private const float C = ItemPixels / 2f;
    /// <summary>Radius of a body segment; a little inside the picture so the edge stays anti-aliased.</summary>
    private const float BodyRadius = C - 1.5f;

    // Brightness across the tube, centre to rim. Flat in the middle so the crescents that overlapping
    // segments leave behind show hardly any seam, then rolling off to the edges.
    private static readonly SKColor[] TubeShades =
    [
        new(255, 255, 255), new(251, 251, 252), new(234, 234, 238), new(208, 208, 215), new(186, 186, 196), new(172, 172, 184, 200),
    ];
    private static readonly float[] TubeStops = [0f, 0.45f, 0.68f, 0.85f, 0.95f, 1f];

    // The head keeps its rim opaque: it is drawn on top and should not show the floor through its edge.
    private static readonly SKColor[] HeadShades = [.. TubeShades[..^1], TubeShades[^1].WithAlpha(255)];

    // The head: the back is a half circle as wide as the body; the snout is a flatter half ellipse, so the
    // head is wider than long. It faces the bottom of the picture.
    private const float HeadBack = 60f;
    private const float HeadFront = 50f;
    private const float HeadCentreY = C + (HeadBack - HeadFront) / 2f;
    private const float HeadHalfWidth = BodyRadius + 0.5f;

    private static readonly SKPoint[] EyeCentres = [new(C - 28, HeadCentreY + 14), new(C + 28, HeadCentreY + 14)];
    private const float EyeRadius = 17f;

    private static SKPaint TubePaint(SKPoint centre, float radius) => Ink.Radial(centre, radius, TubeShades, TubeStops);

    /// <summary>Darkens a flat picture towards the rim the way <see cref="TubeShades"/> does, so flags look round.</summary>
    private static void TubeShadow(SKCanvas canvas, SKPoint centre, float radius)
    {
        using var p = Ink.Radial(centre, radius,
            [new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 30), new SKColor(0, 0, 0, 80), new SKColor(0, 0, 0, 105)],
            [0f, 0.5f, 0.78f, 0.93f, 1f]);
        canvas.DrawCircle(centre, radius, p);
        using var sheen = Ink.Radial(centre, radius * 0.6f, [new SKColor(255, 255, 255, 40), new SKColor(255, 255, 255, 0)]);
        canvas.DrawCircle(centre, radius * 0.6f, sheen);
    }

    private static SKPaint SoftEdge(SKPaint p)
    {
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.9f);
        return p;
    }

    private static void DrawSegmentNormal(SKCanvas canvas)
    {
        var centre = new SKPoint(C, C);
        using var p = SoftEdge(TubePaint(centre, BodyRadius));
        canvas.DrawCircle(centre, BodyRadius, p);
    }

    private static void DrawSegmentUsa(SKCanvas canvas)
    {
        var centre = new SKPoint(C, C);
        using var disc = Ink.Circle(C, C, BodyRadius);
        Ink.Clipped(canvas, disc, () =>
        {
            var red = new SKColor(200, 24, 44);
            var white = new SKColor(250, 248, 245);
            float top = C - BodyRadius, height = BodyRadius * 2;
            float band = height / 13f;
            using (var w = Ink.Fill(white)) canvas.DrawRect(0, 0, ItemPixels, ItemPixels, w);
            using (var r = Ink.Fill(red))
                for (int i = 0; i < 13; i += 2) canvas.DrawRect(0, top + i * band, ItemPixels, band, r);

            // The canton covers the top seven stripes, over a little less than half the width.
            var canton = new SKRect(0, 0, C + 6, top + 7 * band);
            using (var blue = Ink.Fill(new SKColor(30, 48, 120))) canvas.DrawRect(canton, blue);
            using var star = Ink.Fill(SKColors.White);
            for (int row = 0; row < 5; row++)
            {
                int count = row % 2 == 0 ? 4 : 3;
                float y = canton.Top + 14 + row * 10.5f;
                float x0 = row % 2 == 0 ? 14f : 20f;
                for (int k = 0; k < count; k++)
                {
                    using var s = Ink.Star(new SKPoint(x0 + k * 12.5f, y), 4.2f, 1.8f);
                    canvas.DrawPath(s, star);
                }
            }
            TubeShadow(canvas, centre, BodyRadius);
        });
    }

    private static void DrawSegmentChina(SKCanvas canvas)
    {
        var centre = new SKPoint(C, C);
        using var disc = Ink.Circle(C, C, BodyRadius);
        Ink.Clipped(canvas, disc, () =>
        {
            using (var red = Ink.Fill(new SKColor(222, 36, 28))) canvas.DrawRect(0, 0, ItemPixels, ItemPixels, red);
            var gold = new SKColor(255, 222, 0);
            using var yellow = Ink.Fill(gold);
            var big = new SKPoint(C - 16, C - 12);
            using (var s = Ink.Star(big, 30, 11.5f)) canvas.DrawPath(s, yellow);
            // Four small stars on an arc, each turned to point at the large one.
            (float X, float Y)[] small = [(C + 22, C - 40), (C + 34, C - 22), (C + 34, C + 2), (C + 22, C + 20)];
            foreach (var (x, y) in small)
            {
                float towards = MathF.Atan2(big.Y - y, big.X - x) * 180f / MathF.PI;
                using var s = Ink.Star(new SKPoint(x, y), 9, 3.6f, 5, towards);
                canvas.DrawPath(s, yellow);
            }
            TubeShadow(canvas, centre, BodyRadius);
        });
    }

    private static SKPath HeadPath()
    {
        var path = new SKPath();
        path.AddArc(new SKRect(C - HeadHalfWidth, HeadCentreY - HeadBack, C + HeadHalfWidth, HeadCentreY + HeadBack), 180, 180);
        path.ArcTo(new SKRect(C - HeadHalfWidth, HeadCentreY - HeadFront, C + HeadHalfWidth, HeadCentreY + HeadFront), 0, 180, false);
        path.Close();
        return path;
    }

    private static void DrawHead(SKCanvas canvas)
    {
        using var head = HeadPath();
        var centre = new SKPoint(C, HeadCentreY);
        using (var p = SoftEdge(TubePaint(centre, HeadHalfWidth)))
        {
            // Squash the shading along the head so the rim darkens at the snout as it does at the sides.
            p.Shader = SKShader.CreateRadialGradient(centre, HeadHalfWidth, HeadShades, TubeStops, SKShaderTileMode.Clamp,
                SKMatrix.CreateScale(1f, HeadFront / HeadHalfWidth, centre.X, centre.Y));
            canvas.DrawPath(head, p);
        }
        Ink.Clipped(canvas, head, () =>
        {
            Ink.Spot(canvas, new SKPoint(C, HeadCentreY - 12), 30, 70);
            // Nostrils near the snout.
            using var nostril = Ink.Fill(new SKColor(60, 60, 70, 130));
            canvas.DrawOval(new SKRect(C - 13, HeadCentreY + 38, C - 7, HeadCentreY + 42.5f), nostril);
            canvas.DrawOval(new SKRect(C + 7, HeadCentreY + 38, C + 13, HeadCentreY + 42.5f), nostril);
        });
    }

    private static void DrawHeadEyes(SKCanvas canvas)
    {
        using var shadow = SKImageFilter.CreateDropShadow(0, 1.5f, 2f, 2f, new SKColor(0, 0, 0, 110));
        using var layer = new SKPaint { ImageFilter = shadow };
        canvas.SaveLayer(layer);
        foreach (var e in EyeCentres)
        {
            using (var white = Ink.Radial(new SKPoint(e.X - 4, e.Y - 5), EyeRadius * 1.3f,
                       [SKColors.White, new SKColor(245, 245, 250), new SKColor(200, 204, 215)], [0f, 0.6f, 1f]))
                canvas.DrawCircle(e, EyeRadius, white);
            using (var rim = Ink.Stroke(new SKColor(20, 22, 35, 230), 2.6f)) canvas.DrawCircle(e, EyeRadius, rim);
            // Pupils look ahead, towards the snout.
            var pupil = new SKPoint(e.X, e.Y + 5.5f);
            using (var black = Ink.Radial(pupil, 10, [new SKColor(30, 30, 40), new SKColor(5, 5, 10)]))
                canvas.DrawCircle(pupil, 9.5f, black);
            using (var glint = Ink.Fill(SKColors.White)) canvas.DrawCircle(pupil.X - 3.5f, pupil.Y - 3.5f, 3.2f, glint);
            using (var glint2 = Ink.Fill(SKColors.White.WithAlpha(170))) canvas.DrawCircle(pupil.X + 3.5f, pupil.Y + 3f, 1.5f, glint2);
        }
        canvas.Restore();
    }
}
