using System.Numerics;

namespace Zorlan.Engine;

/// <summary>A surface that <see cref="CanvasPainter"/> draws on: the headless Skia canvas or the desktop host's GPU target.</summary>
public interface ICanvasTarget
{
    void Clear(Color color);

    /// <summary>Screen pixels per canvas pixel where this target shows the canvas; text is rasterised at that size.</summary>
    float PixelScale => 1f;

    /// <summary>
    /// Draws a texture <paramref name="width"/> × <paramref name="height"/> canvas pixels (a negative size mirrors it)
    /// so that its pivot (0 to 1 from the bottom-left) lands at <paramref name="at"/>, turned clockwise on the canvas
    /// about that point, tinted with straight alpha. Additive adds its light to what lies below instead of covering it.
    /// </summary>
    void DrawTexture(Texture texture, Vector2 at, float width, float height, Vector2 pivot, float degreesClockwise, Color tint, bool additive = false);

    void FillCircle(Vector2 centre, float radius, Color color);

    /// <summary>Makes ready whatever drawing the texture will need, ahead of its first draw (a GPU copy).</summary>
    void Preload(Texture texture) { }

    void FillRect(float x, float y, float width, float height, Color color);

    /// <summary>
    /// Fills a canvas rectangle, unturned, with a texture that repeats: the texture coordinate runs from
    /// <paramref name="uv0"/> at the top-left to <paramref name="uv1"/> at the bottom-right, one unit a tile. A target
    /// without repeating textures draws the whole tiles that the rectangle touches.
    /// </summary>
    void DrawTiled(Texture texture, float x, float y, float width, float height, Vector2 uv0, Vector2 uv1, Color tint)
    {
        float tw = width / (uv1.X - uv0.X), th = height / (uv1.Y - uv0.Y);
        for (float u = MathF.Floor(uv0.X); u < uv1.X; u++)
            for (float v = MathF.Floor(uv0.Y); v < uv1.Y; v++)
                DrawTexture(texture, new Vector2(x + (u - uv0.X + 0.5f) * tw, y + (v - uv0.Y + 0.5f) * th), tw, th, new Vector2(0.5f), 0, tint);
    }

    /// <summary>
    /// A band of quads through pairs of canvas points (<paramref name="sides"/>: one side, the other, then the next
    /// pair), tinted; the texture's height runs from the first side of each pair to the second, and its width repeats
    /// along the band, pair k at <paramref name="along"/>[k] texture widths. <paramref name="across"/> is the band's
    /// widest width, for the texture's detail. A target without strips draws nothing.
    /// </summary>
    void DrawStrip(Texture texture, ReadOnlySpan<Vector2> sides, ReadOnlySpan<float> along, float across, Color tint) { }

    /// <summary>
    /// Draws a radial shade over a canvas rectangle, tinted; false when this target draws none there, and the picture
    /// it stands for is drawn instead.
    /// </summary>
    bool FillRadial(float x, float y, float width, float height, RadialShade shade, Color tint) => false;
}
