using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zorlan.Bench;

/// <summary>
/// Compares two folders of pictures by name (as <c>--shots</c> writes them): for each pair, the mean difference, the
/// largest difference of a channel at the same pixel, and the largest one where each pixel may instead match one of
/// its neighbours (a picture within a pixel of the other shows none there), with the pixels past 8 and 32 levels.
/// </summary>
public static class ShotCompare
{
    public static int Run(string before, string after)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Directory.Exists(before) || !Directory.Exists(after))
        {
            Console.Error.WriteLine($"--compare needs two folders of pictures ({before}, {after})");
            return 1;
        }
        int compared = 0;
        foreach (var path in Directory.GetFiles(before, "*.png").Order(StringComparer.Ordinal))
        {
            string other = Path.Combine(after, Path.GetFileName(path));
            if (!File.Exists(other)) continue;
            var (a, aw, ah) = Read(path);
            var (b, bw, bh) = Read(other);
            if (a is null || b is null || aw != bw || ah != bh)
            {
                Console.WriteLine($"{Path.GetFileName(path)}: not two pictures of one size");
                continue;
            }
            Console.WriteLine($"{Path.GetFileName(path)}: {Compare(a, b, aw, ah)}");
            compared++;
        }
        if (compared == 0) Console.Error.WriteLine("no pictures of the same name in both folders");
        return compared > 0 ? 0 : 1;
    }

    private static unsafe (byte[]? Pixels, int Width, int Height) Read(string path)
    {
        var image = LoadImage(path);
        try
        {
            if (image.Data == null) return (null, 0, 0);
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return (new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray(), image.Width, image.Height);
        }
        finally
        {
            if (image.Data != null) UnloadImage(image);
        }
    }

    private static string Compare(byte[] a, byte[] b, int w, int h)
    {
        long sum = 0;
        int plain = 0, shifted = 0, over8 = 0, over32 = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                int d = Difference(a, i, b, i);
                for (int c = 0; c < 3; c++) sum += Math.Abs(a[i + c] - b[i + c]);
                plain = Math.Max(plain, d);
                // The nearest match among the other picture's pixel and its neighbours.
                for (int dy = -1; dy <= 1 && d > 0; dy++)
                    for (int dx = -1; dx <= 1 && d > 0; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        d = Math.Min(d, Difference(a, i, b, (ny * w + nx) * 4));
                    }
                shifted = Math.Max(shifted, d);
                if (d > 8) over8++;
                if (d > 32) over32++;
            }
        return $"mean {sum / (3.0 * w * h):F2} levels, largest {plain} at the same pixel, {shifted} within a pixel ({over8} pixels past 8, {over32} past 32)";
    }

    /// <summary>The largest difference of the three colour channels.</summary>
    private static int Difference(byte[] a, int i, byte[] b, int j) =>
        Math.Max(Math.Abs(a[i] - b[j]), Math.Max(Math.Abs(a[i + 1] - b[j + 1]), Math.Abs(a[i + 2] - b[j + 2])));
}
