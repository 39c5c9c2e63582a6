using SkiaSharp;
using Zorlan.Engine;

namespace Zorlan.Game.Art;

public sealed partial class GameArt
{
    // Flat-topped hexagons: columns 40 px apart, rows 48 px apart, so 8 × 5 of them fill one 320 × 240 tile
    // exactly and the tile wraps onto itself.
    private const float HexColumn = 40f;
    private const float HexRow = 48f;
    private const int HexColumns = GroundTileWidth / 40;
    private const int HexRows = GroundTileHeight / 48;

    private static readonly SKColor GroundGap = new(7, 10, 24);
    private static readonly SKColor GroundBlue = new(22, 32, 64);
    private static readonly SKColor GroundTeal = new(16, 46, 62);
    private static readonly SKColor GroundPurple = new(38, 26, 68);

    /// <summary>The floor: one seamless tile, repeated four times each way, so only the tile is kept and drawn from.</summary>
    private static Sprite MakeGround()
    {
        var tile = Picture(GroundTileWidth, GroundTileHeight, DrawGroundTile, "ground");
        return new Sprite(tile, GroundPixelsPerUnit, null, "ground") { Repeat = new System.Numerics.Vector2(4, 4) };
    }

    private static void DrawGroundTile(SKCanvas canvas)
    {
        canvas.Clear(GroundGap);
        float s = HexColumn * 2f / 3f; // centre to left/right corner
        float h = HexRow / 2f;         // centre to top/bottom edge
        const float inset = 0.9f;
        using var corner = SKPathEffect.CreateCorner(4.5f);

        // Hexagons that cross an edge are drawn again from the other side (indices wrap), so the tile is seamless.
        for (int i = -1; i <= HexColumns; i++)
        {
            for (int j = -1; j <= HexRows; j++)
            {
                float cx = i * HexColumn;
                float cy = j * HexRow + (Mod(i, 2) == 1 ? h : 0f);
                uint hash = Hash(Mod(i, HexColumns), Mod(j, HexRows));
                float tone = 0.92f + (hash & 0xFF) / 255f * 0.14f;
                float hue = ((hash >> 8) & 0xFF) / 255f;
                var baseColour = hue < 0.5f
                    ? Ink.Mix(GroundBlue, GroundTeal, (0.5f - hue) * 0.8f)
                    : Ink.Mix(GroundBlue, GroundPurple, (hue - 0.5f) * 0.8f);
                baseColour = Ink.Scale(baseColour, tone);

                using var hex = new SKPath();
                hex.MoveTo(cx + s * inset, cy);
                hex.LineTo(cx + s / 2 * inset, cy + h * inset);
                hex.LineTo(cx - s / 2 * inset, cy + h * inset);
                hex.LineTo(cx - s * inset, cy);
                hex.LineTo(cx - s / 2 * inset, cy - h * inset);
                hex.LineTo(cx + s / 2 * inset, cy - h * inset);
                hex.Close();

                // Lit from above: lighter top, darker bottom, and a faint bevel line along the upper edges.
                using (var fill = Ink.Linear(new SKPoint(cx, cy - h), new SKPoint(cx, cy + h),
                           [Ink.Scale(baseColour, 1.22f), baseColour, Ink.Scale(baseColour, 0.78f)], [0f, 0.45f, 1f]))
                {
                    fill.PathEffect = corner;
                    canvas.DrawPath(hex, fill);
                }
                using (var glow = Ink.Radial(new SKPoint(cx, cy - h * 0.25f), s,
                           [new SKColor(120, 160, 255, 22), new SKColor(120, 160, 255, 0)]))
                {
                    glow.PathEffect = corner;
                    canvas.DrawPath(hex, glow);
                }
                using (var bevel = Ink.Linear(new SKPoint(cx, cy - h), new SKPoint(cx, cy + h),
                           [new SKColor(170, 200, 255, 46), new SKColor(170, 200, 255, 0), new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 60)],
                           [0f, 0.4f, 0.6f, 1f]))
                {
                    bevel.Style = SKPaintStyle.Stroke;
                    bevel.StrokeWidth = 1.4f;
                    bevel.PathEffect = corner;
                    canvas.DrawPath(hex, bevel);
                }
            }
        }

        // A few broad, faint pools of light so the floor is not perfectly flat; each is drawn at its wrapped
        // positions too.
        (float X, float Y, float R, SKColor C)[] pools =
        [
            (70, 60, 150, new SKColor(60, 110, 200, 16)),
            (240, 170, 170, new SKColor(120, 70, 200, 14)),
            (260, 30, 110, new SKColor(40, 160, 170, 12)),
        ];
        foreach (var (x, y, r, c) in pools)
        {
            for (int ox = -1; ox <= 1; ox++)
                for (int oy = -1; oy <= 1; oy++)
                {
                    var centre = new SKPoint(x + ox * GroundTileWidth, y + oy * GroundTileHeight);
                    using var p = Ink.Radial(centre, r, [c, c.WithAlpha(0)]);
                    p.BlendMode = SKBlendMode.Plus;
                    canvas.DrawCircle(centre, r, p);
                }
        }
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;

    private static uint Hash(int x, int y)
    {
        uint h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }
}
