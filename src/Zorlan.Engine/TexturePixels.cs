namespace Zorlan.Engine;

/// <summary>Pixel work a drawing host does before a texture goes up: premultiplying and halving.</summary>
public static class TexturePixels
{
    /// <summary>A copy with the colours multiplied by alpha, so that filtering leaves no dark fringes at clear edges.</summary>
    public static byte[] Premultiplied(byte[] rgba)
    {
        var buf = new byte[rgba.Length];
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            buf[i] = (byte)((rgba[i] * a + 127) / 255);
            buf[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            buf[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            buf[i + 3] = (byte)a;
        }
        return buf;
    }

    /// <summary>
    /// Half the size on each side (at least one pixel), each pixel the mean of the two by two below it: premultiplied
    /// input keeps clear pixels from darkening their neighbours.
    /// </summary>
    public static (byte[] Pixels, int Width, int Height) Halve(byte[] rgba, int width, int height)
    {
        int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
        var half = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int y0 = Math.Min(2 * y, height - 1), y1 = Math.Min(2 * y + 1, height - 1);
            for (int x = 0; x < w; x++)
            {
                int x0 = Math.Min(2 * x, width - 1), x1 = Math.Min(2 * x + 1, width - 1);
                int a = (y0 * width + x0) * 4, b = (y0 * width + x1) * 4, c = (y1 * width + x0) * 4, d = (y1 * width + x1) * 4;
                int o = (y * w + x) * 4;
                for (int k = 0; k < 4; k++) half[o + k] = (byte)((rgba[a + k] + rgba[b + k] + rgba[c + k] + rgba[d + k] + 2) / 4);
            }
        }
        return (half, w, h);
    }
}
