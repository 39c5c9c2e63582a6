/*
 * Renders one frame of a scene into a new Texture on the CPU side of Skia. Render makes a drawing
 * target for that one call, hands it the canvas it is given, and lets CanvasPainter drive it
 * through the ICanvasTarget methods. Textures become Skia images on first use and are shared by
 * later draws of the same frame, then released with the target. Picture draws take their colour
 * from a common tinted paint, while plain shapes use the colour directly.
 */
using System.Numerics;
using SkiaSharp;

namespace Zorlan.Engine;

/// <summary>
/// Draws a scene onto its game's canvas with Skia through the same <see cref="CanvasPainter"/> as the desktop
/// host, so headless captures show what the window shows. The headless host uses it for screen captures.
/// </summary>
public static class SoftwareRenderer
{
    public static Texture Render(Scene scene, float blend = 1f)
    {
        using var target = new SkiaTarget();
        var size = scene.Runtime.Identity.Canvas;
        return Texture.Draw(size.Width, size.Height, canvas =>
        {
            // Must be set before Paint, because each draw method goes straight to this field,
            // which starts out null.
            target.Canvas = canvas;
            new CanvasPainter().Paint(scene, blend, target);
        });
    }

    private sealed class SkiaTarget : ICanvasTarget, IDisposable
    {
        /// <summary>
        /// Keyed by texture id and owned by this target; a texture whose pixels change after its
        /// first draw keeps its old picture until the next Render.
        /// </summary>
        private readonly Dictionary<int, SKImage> _images = new();
        public SKCanvas Canvas = null!;

        public void Clear(Color color) => Canvas.Clear(ToSk(color));

        private SKImage Image(Texture tex)
        {
            if (!_images.TryGetValue(tex.Id, out var image))
            {
                var info = new SKImageInfo(tex.Width, tex.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                using var bmp = new SKBitmap(info);
                // The bitmap holds four bytes a pixel, so Pixels may not be longer than width ×
                // height × 4: 16 bytes for a 2 × 2 texture.
                System.Runtime.InteropServices.Marshal.Copy(tex.Pixels, 0, bmp.GetPixels(), tex.Pixels.Length);
                image = SKImage.FromBitmap(bmp);
                _images[tex.Id] = image;
            }
            return image;
        }

        /// <summary>
        /// The filter multiplies only red, green and blue, its own alpha being 255; the tint's
        /// alpha goes into the paint colour and scales opacity once. The caller disposes the paint.
        /// </summary>
        private static SKPaint Tinted(Color tint, bool additive = false)
        {
            var (r, g, b, a) = tint.ToBytes();
            return new SKPaint
            {
                IsAntialias = true,
                ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(r, g, b, 255), SKBlendMode.Modulate),
                Color = new SKColor(255, 255, 255, a),
                BlendMode = additive ? SKBlendMode.Plus : SKBlendMode.SrcOver,
            };
        }

        public void DrawTiled(Texture tex, float x, float y, float width, float height, Vector2 uv0, Vector2 uv1, Color tint)
        {
            var image = Image(tex);
            // Canvas units per texel: a width of 200 over a uv span of 2 with a 50-texel texture
            // gives 2, so each tile is 100 wide. The offset then puts uv0 at the rectangle's
            // corner; uv0.X = 0.5 starts it half a tile in.
            float sx = width / (uv1.X - uv0.X) / tex.Width, sy = height / (uv1.Y - uv0.Y) / tex.Height;
            var local = SKMatrix.CreateScaleTranslation(sx, sy, x - uv0.X * tex.Width * sx, y - uv0.Y * tex.Height * sy);
            using var shader = image.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, new SKSamplingOptions(SKFilterMode.Linear), local);
            using var paint = Tinted(tint);
            // Smoothed edges would let the background show through where two tiled rectangles meet
            // between pixels.
            paint.IsAntialias = false;
            paint.Shader = shader;
            Canvas.DrawRect(x, y, width, height, paint);
        }

        public void DrawStrip(Texture tex, ReadOnlySpan<Vector2> sides, ReadOnlySpan<float> along, float across, Color tint)
        {
            if (sides.Length < 4) return;
            var image = Image(tex);
            // Points come in pairs, one for each side, so an odd last one is dropped: 7 becomes 6.
            // The along span needs one entry per pair.
            int n = sides.Length & ~1;
            var points = new SKPoint[n];
            var texs = new SKPoint[n];
            for (int i = 0; i < n; i++)
            {
                points[i] = new SKPoint(sides[i].X, sides[i].Y);
                texs[i] = new SKPoint(along[i / 2] * tex.Width, i % 2 == 0 ? 0 : tex.Height);
            }
            // Repeats along the strip, but clamps across it so that filtering at one side does not
            // pick up the opposite edge.
            using var shader = image.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Clamp, new SKSamplingOptions(SKFilterMode.Linear));
            using var paint = Tinted(tint);
            paint.Shader = shader;
            using var vertices = SKVertices.CreateCopy(SKVertexMode.TriangleStrip, points, texs, null);
            Canvas.DrawVertices(vertices, SKBlendMode.Modulate, paint);
        }

        public void DrawTexture(Texture tex, Vector2 at, float w, float h, Vector2 pivot, float degreesClockwise, Color tint, bool additive = false)
        {
            var image = Image(tex);
            var canvas = Canvas;
            canvas.Save();
            canvas.Translate(at.X, at.Y);
            canvas.RotateDegrees(degreesClockwise);
            // A negative size mirrors the picture about its pivot.
            canvas.Scale(w < 0 ? -1 : 1, h < 0 ? -1 : 1);
            // Scale already carries the sign; a negative size left here would turn the rectangle
            // inside out as well.
            w = MathF.Abs(w);
            h = MathF.Abs(h);
            using var paint = Tinted(tint, additive);
            // Pivot is from the bottom-left with +y up; the canvas runs +y down.
            var dest = new SKRect(-pivot.X * w, -(1 - pivot.Y) * h, (1 - pivot.X) * w, pivot.Y * h);
            // With pivot (0.5, 0) and size 100 × 40, dest runs from (-50, -40) to (50, 0), so the
            // picture stands on the point and turns about its bottom centre.
            canvas.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear), paint);
            canvas.Restore();
        }

        public void FillCircle(Vector2 centre, float radius, Color color)
        {
            using var paint = new SKPaint { IsAntialias = true, Color = ToSk(color) };
            Canvas.DrawCircle(centre.X, centre.Y, radius, paint);
        }

        public void FillRect(float x, float y, float width, float height, Color color)
        {
            // Without antialiasing, which is off by default in Skia, edges fall on whole pixels.
            using var paint = new SKPaint { Color = ToSk(color) };
            Canvas.DrawRect(x, y, width, height, paint);
        }

        public void Dispose()
        {
            foreach (var i in _images.Values) i.Dispose();
            _images.Clear();
        }

        private static SKColor ToSk(Color c)
        {
            var (r, g, b, a) = c.ToBytes();
            return new SKColor(r, g, b, a);
        }
    }
}
