namespace Zorlan.Engine;

/// <summary>Pixel work a drawing host does before a texture goes up: premultiplying and halving, in buffers it brings.</summary>
public static class TexturePixels
{
    /// <summary>Writes the colours multiplied by alpha, so that filtering leaves no dark fringes at clear edges.</summary>
    public static void Premultiply(ReadOnlySpan<byte> rgba, Span<byte> into)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            into[i] = (byte)((rgba[i] * a + 127) / 255);
            into[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            into[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            into[i + 3] = (byte)a;
        }
    }

    /// <summary>
    /// Halves the picture in place, to at least one pixel a side, each pixel the mean of the two by two below it
    /// (premultiplied input keeps clear pixels from darkening their neighbours); returns the new size. Each pixel is
    /// written at or before the first of the pixels it reads, after every earlier read, so one buffer serves.
    /// </summary>
    public static (int Width, int Height) Halve(Span<byte> rgba, int width, int height)
    {
        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        for (int y = 0; y < h; y++)
        {
            int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                int a = (y0 * width + x0) * 4, b = (y0 * width + x1) * 4, c = (y1 * width + x0) * 4, d = (y1 * width + x1) * 4;
                int o = (y * w + x) * 4;
                for (int k = 0; k < 4; k++) rgba[o + k] = (byte)((rgba[a + k] + rgba[b + k] + rgba[c + k] + rgba[d + k] + 2) / 4);
            }
        }
        return (w, h);
    }
}
