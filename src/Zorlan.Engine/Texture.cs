using SkiaSharp;

namespace Zorlan.Engine;

/// <summary>Pixels in memory (RGBA, premultiplied by nothing), uploaded by the host when it first draws them.</summary>
public sealed class Texture
{
    private static int _nextId;

    private byte[]? _pixels;
    private Func<byte[]>? _remake;

    private int _opaque = -1;

    /// <summary>The drawing host's own copy of this texture (its GPU handle), kept here so a draw needs no look-up.</summary>
    internal object? HostCopy;

    public Texture(int width, int height, byte[] rgba, string name = "")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Width = width;
        Height = height;
        _pixels = rgba;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>
    /// A texture of this size whose pixels are made (transparent) only when something asks for them: for a scene
    /// that is stepped and never drawn, which needs the sizes of its pictures and not their pixels.
    /// </summary>
    public static Texture Blank(int width, int height, string name = "") => new(width, height, name);

    private Texture(int width, int height, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
        _remake = () => new byte[width * height * 4];
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Rows from the top, four bytes a pixel: red, green, blue, alpha (straight alpha). Pixels let go after their
    /// upload (<see cref="ReleasePixels"/>) are made again here when something asks for them.
    /// </summary>
    public byte[] Pixels
    {
        get
        {
            if (_pixels is { } px) return px;
            var made = _remake!();
            if (made.Length != Width * Height * 4) throw new InvalidOperationException($"the picture {Name} came out at another size");
            return _pixels = made;
        }
    }

    /// <summary>Whether the pixels are in memory now.</summary>
    public bool HasPixels => _pixels is not null;

    /// <summary>How to make the same pixels again, so that a host may let them go once it holds its own copy.</summary>
    public Texture Remakes(Func<byte[]> remake)
    {
        _remake = remake;
        return this;
    }

    /// <summary>
    /// Lets the pixels go, for a host that has its own copy; false, and kept, when they could not be made again.
    /// What is looked up from them (<see cref="IsOpaque"/>) is looked up first.
    /// </summary>
    public bool ReleasePixels()
    {
        if (_remake is null) return false;
        _ = IsOpaque;
        _pixels = null;
        return true;
    }

    /// <summary>Every pixel fully opaque, so that a host may draw it without blending; looked up once.</summary>
    public bool IsOpaque
    {
        get
        {
            if (_opaque < 0)
            {
                bool opaque = true;
                var px = Pixels;
                for (int i = 3; i < px.Length && opaque; i += 4) opaque = px[i] == 255;
                _opaque = opaque ? 1 : 0;
            }
            return _opaque == 1;
        }
    }

    /// <summary>Copies a Skia bitmap (any colour type) into a texture.</summary>
    public static Texture FromBitmap(SKBitmap bitmap, string name = "")
    {
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = bytes)
            {
                using var pm = new SKPixmap(info, (IntPtr)p, info.RowBytes);
                if (!bitmap.PeekPixels().ReadPixels(pm))
                    throw new InvalidOperationException("could not read the bitmap's pixels");
            }
        }
        return new Texture(bitmap.Width, bitmap.Height, bytes, name);
    }

    /// <summary>Draws a picture with Skia and keeps it as a texture, which can draw it again when its pixels were let go.</summary>
    public static Texture Draw(int width, int height, Action<SKCanvas> paint, string name = "") =>
        DrawOnce(width, height, paint, name).Remakes(() => DrawOnce(width, height, paint, name).Pixels);

    /// <summary>Draws a picture whose paint cannot run again (it draws with what is let go after it): it keeps its pixels.</summary>
    public static Texture DrawOnce(int width, int height, Action<SKCanvas> paint, string name = "")
    {
        using var bmp = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            paint(canvas);
        }
        return FromBitmap(bmp, name);
    }

    /// <summary>Writes the pixels as a PNG file, through the durable-file layer.</summary>
    /// <exception cref="IOException">The file could not be written; the message says why.</exception>
    public void SavePng(string path)
    {
        if (!DurableFile.Write(path, EncodePng(), out string error)) throw new IOException(error);
    }

    public byte[] EncodePng()
    {
        var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        unsafe
        {
            fixed (byte* p = Pixels) bmp.InstallPixels(info, (IntPtr)p, info.RowBytes);
            using var img = SKImage.FromBitmap(bmp);
            using var data = img.Encode(SKEncodedImageFormat.Png, 100);
            return data.ToArray();
        }
    }
}
