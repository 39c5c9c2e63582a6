using System.Numerics;
using SkiaSharp;

namespace Zorlan.Engine;

/// <summary>
/// Draws a scene onto the 1280 × 720 canvas with Skia, as the desktop host would: sprites in sorting order,
/// then widgets. The headless host uses it for screen captures.
/// </summary>
public static class SoftwareRenderer
{
    public static Texture Render(Scene scene, float blend = 1f)
    {
        var cam = scene.MainCamera;
        var bg = cam?.Background ?? Color.Black;
        var bitmaps = new Dictionary<int, SKBitmap>();
        try
        {
            return Texture.Draw(Screen.Width, Screen.Height, canvas =>
            {
                canvas.Clear(ToSk(bg));
                if (cam is not null)
                {
                    var list = new List<SpriteRenderer>();
                    foreach (var r in scene.Renderers)
                        if (r.Sprite is not null && r.IsActiveAndEnabled && r.Color.A > 0) list.Add(r);
                    list.Sort((a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : 0);
                    float ppu = cam.PixelsPerUnit;
                    foreach (var r in list)
                    {
                        var t = r.Transform;
                        var pos = Vector3.Lerp(t.PreviousPosition, t.Position, t.HasPrevious ? blend : 1f);
                        var at = cam.WorldToCanvas(pos);
                        var s = t.LossyScale;
                        var sp = r.Sprite!;
                        float w = sp.Texture.Width / sp.PixelsPerUnit * s.X * ppu;
                        float h = sp.Texture.Height / sp.PixelsPerUnit * s.Y * ppu;
                        DrawTexture(canvas, bitmaps, sp.Texture, at, w, h, sp.Pivot, -t.WorldRotation, r.Color);
                    }
                }
                foreach (var wdg in scene.Widgets)
                {
                    if (!wdg.IsActiveAndEnabled || wdg.Color.A <= 0) continue;
                    var rect = wdg.Rect;
                    var centre = new Vector2(rect.X + rect.W / 2, rect.Y + rect.H / 2);
                    switch (wdg)
                    {
                        case ImageWidget img when img.Sprite is not null:
                            DrawTexture(canvas, bitmaps, img.Sprite.Texture, centre, rect.W, rect.H, new Vector2(0.5f), -wdg.Transform.Rotation, wdg.Color);
                            break;
                        case ButtonWidget btn when btn.Sprite is not null:
                            DrawTexture(canvas, bitmaps, btn.Sprite.Texture, centre, rect.W, rect.H, new Vector2(0.5f), 0, wdg.Color);
                            break;
                        case TextWidget text when text.Text.Length > 0:
                            var tex = TextRenderer.Shared.Render(text.Text, text.Font, text.FontSize * MathF.Abs(wdg.Transform.LossyScale.Y), text.Bold);
                            float x = text.Align switch
                            {
                                TextAlign.Left => rect.X + tex.Width / 2f,
                                TextAlign.Right => rect.X + rect.W - tex.Width / 2f,
                                _ => centre.X,
                            };
                            DrawTexture(canvas, bitmaps, tex, new Vector2(x, centre.Y), tex.Width, tex.Height, new Vector2(0.5f), 0, wdg.Color);
                            break;
                    }
                }
            });
        }
        finally
        {
            foreach (var b in bitmaps.Values) b.Dispose();
        }
    }

    private static SKColor ToSk(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }

    private static void DrawTexture(SKCanvas canvas, Dictionary<int, SKBitmap> cache, Texture tex, Vector2 at, float w, float h,
        Vector2 pivot, float degreesClockwise, Color tint)
    {
        if (!cache.TryGetValue(tex.Id, out var bmp))
        {
            var info = new SKImageInfo(tex.Width, tex.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            bmp = new SKBitmap(info);
            System.Runtime.InteropServices.Marshal.Copy(tex.Pixels, 0, bmp.GetPixels(), tex.Pixels.Length);
            cache[tex.Id] = bmp;
        }
        canvas.Save();
        canvas.Translate(at.X, at.Y);
        canvas.RotateDegrees(degreesClockwise);
        var (r, g, b, a) = tint.ToBytes();
        using var paint = new SKPaint
        {
            IsAntialias = true,
            ColorFilter = SKColorFilter.CreateBlendMode(new SKColor(r, g, b, 255), SKBlendMode.Modulate),
            Color = new SKColor(255, 255, 255, a),
        };
        // Pivot is from the bottom-left with +y up; the canvas runs +y down.
        var dest = new SKRect(-pivot.X * w, -(1 - pivot.Y) * h, (1 - pivot.X) * w, pivot.Y * h);
        if (w < 0 || h < 0) dest = new SKRect(Math.Min(dest.Left, dest.Right), Math.Min(dest.Top, dest.Bottom), Math.Max(dest.Left, dest.Right), Math.Max(dest.Top, dest.Bottom));
        using var image = SKImage.FromBitmap(bmp);
        canvas.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear), paint);
        canvas.Restore();
    }
}
