namespace Zorlan.Engine;

/// <summary>Pixel work a drawing host does before a texture goes up: premultiplying and halving, in buffers it brings.</summary>
public static class TexturePixels
{
    /// <summary>Pictures of fewer texels than this are drawn whole: their clear parts cost little.</summary>
    public const int MinCoveredArea = 256 * 256;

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

    /// <summary>
    /// Which cells of <see cref="ClearMap.Cell"/> × <see cref="ClearMap.Cell"/> texels of a large picture are clear
    /// even to bilinear filtering: every texel in them, and within a texel of them, has no alpha, so a pixel drawn
    /// there from the picture adds nothing and may be left out. Null when the picture is small, or when fewer than a
    /// quarter of its cells are clear.
    /// </summary>
    public static ClearMap? ClearCells(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if ((long)width * height < MinCoveredArea || rgba.Length < width * height * 4) return null;
        const int cell = ClearMap.CellSize;
        int cols = (width + cell - 1) / cell, rows = (height + cell - 1) / cell;
        var clear = new bool[cols * rows];
        Array.Fill(clear, true);
        int count = cols * rows;
        for (int y = 0; y < height; y++)
        {
            int row = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                if (rgba[row + x * 4 + 3] == 0) continue;
                // The cells this texel reaches through filtering: its own and those within a texel of it.
                for (int cy = Math.Max(0, y - 1) / cell; cy <= Math.Min(height - 1, y + 1) / cell; cy++)
                    for (int cx = Math.Max(0, x - 1) / cell; cx <= Math.Min(width - 1, x + 1) / cell; cx++)
                    {
                        ref bool c = ref clear[cy * cols + cx];
                        if (c) count--;
                        c = false;
                    }
            }
        }
        return count * 4 >= cols * rows ? new ClearMap(cols, rows, clear) : null;
    }

    /// <summary>
    /// The part of a picture that filtering can show: the box of its texels with any alpha, grown by a texel on each
    /// side (bilinear sampling reads a texel's neighbours), as texel columns and rows from the top-left, the ends
    /// excluded; empty for a wholly clear picture, and null when the box leaves out too little of the picture to pay.
    /// </summary>
    public static (int X0, int Y0, int X1, int Y1)? ShownBox(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) return null;
        int x0 = width, y0 = height, x1 = 0, y1 = 0;
        for (int y = 0; y < height; y++)
        {
            int row = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                if (rgba[row + x * 4 + 3] == 0) continue;
                if (x < x0) x0 = x;
                if (x >= x1) x1 = x + 1;
                if (y < y0) y0 = y;
                y1 = y + 1;
            }
        }
        if (x1 <= x0) return (0, 0, 0, 0);
        (x0, y0, x1, y1) = (Math.Max(0, x0 - 1), Math.Max(0, y0 - 1), Math.Min(width, x1 + 1), Math.Min(height, y1 + 1));
        return (long)(x1 - x0) * (y1 - y0) * 10 < (long)width * height * 9 ? (x0, y0, x1, y1) : null;
    }
}
