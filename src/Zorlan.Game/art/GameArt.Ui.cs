/*
 * Paints the on-screen controls: the joystick's base and knob, the boost button and the panel. The
 * constructor hands each method to Ui as a callback, along with the picture's size. The methods
 * share no state and use fixed pixel coordinates for a 256 × 256 picture, or 256 × 128 for the
 * panel, so a size and its coordinates must change together. Whites and light greys, many
 * translucent, leave the colour to a tint.
 */
using SkiaSharp;

namespace Zorlan.Game.Art;

public sealed partial class GameArt
{
    private static void DrawJoystickBase(SKCanvas canvas)
    {
        var c = new SKPoint(128, 128);
        using (var fill = Ink.Radial(c, 120, [new SKColor(255, 255, 255, 18), new SKColor(255, 255, 255, 30), new SKColor(255, 255, 255, 60)], [0f, 0.75f, 1f]))
            canvas.DrawCircle(c, 120, fill);
        using (var ring = Ink.Stroke(new SKColor(255, 255, 255, 150), 8f)) canvas.DrawCircle(c, 118, ring);
        using (var inner = Ink.Stroke(new SKColor(255, 255, 255, 55), 2.5f)) canvas.DrawCircle(c, 100, inner);
        // Arrow heads at the four compass points.
        using var arrow = Ink.Fill(new SKColor(255, 255, 255, 110));
        arrow.PathEffect = SKPathEffect.CreateCorner(2.5f);
        for (int i = 0; i < 4; i++)
        {
            canvas.Save();
            // Each turn starts from the saved, upright canvas: at i = 1 the tip at (128, 36) lands
            // at (220, 128), the right-hand arrow.
            canvas.RotateDegrees(i * 90, c.X, c.Y);
            using var p = new SKPath();
            p.MoveTo(c.X, c.Y - 92);
            p.LineTo(c.X + 12, c.Y - 78);
            p.LineTo(c.X - 12, c.Y - 78);
            p.Close();
            canvas.DrawPath(p, arrow);
            canvas.Restore();
        }
    }

    private static void DrawJoystickKnob(SKCanvas canvas)
    {
        // Sits 4 px above the middle to leave room below for the shadow, which falls 5 px and
        // blurs outward.
        var c = new SKPoint(128, 124);
        using var shadow = SKImageFilter.CreateDropShadow(0, 5, 7, 7, new SKColor(0, 0, 0, 70));
        using var layer = new SKPaint { ImageFilter = shadow };
        // The layer casts one shadow from fill and ring together when Restore composites it; the
        // gloss comes after, so it casts none.
        canvas.SaveLayer(layer);
        using (var fill = Ink.Radial(new SKPoint(112, 100), 130,
                   [new SKColor(255, 255, 255, 230), new SKColor(240, 240, 245, 170), new SKColor(210, 210, 220, 150)], [0f, 0.6f, 1f]))
            canvas.DrawCircle(c, 100, fill);
        using (var ring = Ink.Stroke(new SKColor(255, 255, 255, 220), 5f)) canvas.DrawCircle(c, 98, ring);
        canvas.Restore();
        Ink.Gloss(canvas, new SKRect(c.X - 60, c.Y - 90, c.X + 60, c.Y - 10), 90);
    }

    private static void DrawBoostButton(SKCanvas canvas)
    {
        var c = new SKPoint(128, 128);
        // The highlight sits up and to the left; radius 150 just covers the disc's far edge, about
        // 149 px away, so the last stop lands there.
        using (var fill = Ink.Radial(new SKPoint(110, 100), 150,
                   [new SKColor(255, 255, 255, 90), new SKColor(255, 255, 255, 50), new SKColor(255, 255, 255, 80)], [0f, 0.7f, 1f]))
            canvas.DrawCircle(c, 116, fill);
        using (var ring = Ink.Stroke(new SKColor(255, 255, 255, 190), 8f)) canvas.DrawCircle(c, 116, ring);
        Ink.Gloss(canvas, new SKRect(c.X - 80, c.Y - 108, c.X + 80, c.Y - 20), 50);

        using var bolt = new SKPath();
        bolt.MoveTo(142, 40);
        bolt.LineTo(82, 140);
        bolt.LineTo(124, 140);
        bolt.LineTo(108, 216);
        bolt.LineTo(176, 108);
        bolt.LineTo(134, 108);
        bolt.Close();
        using var drop = SKImageFilter.CreateDropShadow(0, 4, 5, 5, new SKColor(0, 0, 0, 90));
        // The gradient runs over the bolt's own height, 40 to 216, so both must move together.
        using var p = Ink.Linear(new SKPoint(0, 40), new SKPoint(0, 216), [SKColors.White, new SKColor(225, 228, 240)]);
        p.ImageFilter = drop;
        p.PathEffect = SKPathEffect.CreateCorner(5);
        canvas.DrawPath(bolt, p);
    }

    private static void DrawPanel(SKCanvas canvas)
    {
        // Leaves 4 px below but 2 above, since the shadow falls downward.
        var rect = new SKRect(3, 2, 253, 124);
        const float radius = 30;
        using var shadow = SKImageFilter.CreateDropShadow(0, 2, 1.5f, 1.5f, new SKColor(0, 0, 0, 60));
        using (var fill = Ink.Linear(new SKPoint(0, rect.Top), new SKPoint(0, rect.Bottom), [SKColors.White, new SKColor(236, 236, 242), new SKColor(214, 214, 224)], [0f, 0.5f, 1f]))
        {
            // Only the fill carries the shadow, so the lip and edge add none.
            fill.ImageFilter = shadow;
            canvas.DrawRoundRect(rect, radius, radius, fill);
        }
        // A bright lip along the top and a slightly darker edge give the button some depth under any tint.
        var lip = new SKRect(rect.Left + 6, rect.Top + 4, rect.Right - 6, rect.MidY);
        using (var gloss = Ink.Linear(new SKPoint(0, lip.Top), new SKPoint(0, lip.Bottom), [new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 0)]))
            canvas.DrawRoundRect(lip, radius - 6, radius - 6, gloss);
        using var edge = Ink.Stroke(new SKColor(190, 190, 204), 2f);
        // Inset by half the 2 px stroke, so its outer side meets the panel's outline; the radius
        // shrinks equally to keep the corners concentric.
        canvas.DrawRoundRect(new SKRect(rect.Left + 1, rect.Top + 1, rect.Right - 1, rect.Bottom - 1), radius - 1, radius - 1, edge);
    }
}
