using System.Numerics;
using SkiaSharp;

namespace Zorlan.Engine;

/// <summary>Pixels in memory (RGBA, premultiplied by nothing), uploaded by the host when it first draws them.</summary>
public sealed class Texture
{
    private static int _nextId;

    public Texture(int width, int height, byte[] rgba, string name = "")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Width = width;
        Height = height;
        _pixels = rgba;
        Name = name;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    private byte[]? _pixels;
    private Func<byte[]>? _remake;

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

    private int _opaque = -1;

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

    /// <summary>The drawing host's own copy of this texture (its GPU handle), kept here so a draw needs no look-up.</summary>
    internal object? HostCopy;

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

/// <summary>
/// A texture with pixels per world unit and a pivot (0 to 1 from the bottom-left; 0.5, 0.5 is the centre). A tiled
/// sprite repeats its texture <see cref="Repeat"/> times across and up, so a large seamless floor needs only its tile.
/// </summary>
public sealed class Sprite(Texture texture, float pixelsPerUnit, Vector2? pivot = null, string name = "")
{
    public Texture Texture { get; } = texture;
    public float PixelsPerUnit { get; } = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    public Vector2 Pivot { get; } = pivot ?? new Vector2(0.5f, 0.5f);
    public string Name { get; } = name;

    /// <summary>How many times the texture repeats across and up; whole numbers of at least 1.</summary>
    public Vector2 Repeat { get; init; } = Vector2.One;

    public bool Tiled => Repeat != Vector2.One;

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Texture.Width * Repeat.X / PixelsPerUnit, Texture.Height * Repeat.Y / PixelsPerUnit);
}

/// <summary>Draws a sprite at its object's transform, tinted, in sorting order.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }

    /// <summary>The chain that last took this renderer as a link, and where in it; the chain says whether it still draws it.</summary>
    internal ChainRenderer? Chain;
    internal int ChainIndex;

    /// <summary>The box in world units that the sprite covers: its size times the object's world scale, turned.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            var p = t.Position;
            if (Sprite is null) return new Bounds(p, Vector3.Zero);
            Vector2 size = Sprite.WorldSize;
            Vector3 s = t.LossyScale;
            float w = size.X * MathF.Abs(s.X), h = size.Y * MathF.Abs(s.Y);
            float a = t.WorldRotation * MathUtil.Deg2Rad;
            float c = MathF.Abs(MathF.Cos(a)), si = MathF.Abs(MathF.Sin(a));
            float bw = w * c + h * si, bh = w * si + h * c;
            // The pivot moves the centre away from the position.
            var off = new Vector2((0.5f - Sprite.Pivot.X) * w, (0.5f - Sprite.Pivot.Y) * h);
            float cx = off.X * MathF.Cos(a) - off.Y * MathF.Sin(a), cy = off.X * MathF.Sin(a) + off.Y * MathF.Cos(a);
            return new Bounds(new Vector3(p.X + cx, p.Y + cy, p.Z), new Vector3(bw, bh, 0));
        }
    }
}

/// <summary>
/// An orthographic camera: it looks down the viewing axis at its position and shows
/// <see cref="OrthographicSize"/> world units from the centre to the top edge of the canvas.
/// Screen points are canvas pixels from the bottom-left corner, +y up.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color Background { get; set; } = Color.Black;

    private CanvasSize Canvas => Runtime.Identity.Canvas;

    public float PixelsPerUnit => Canvas.Height / (2f * OrthographicSize);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Transform.Position;
        var canvas = Canvas;
        float ppu = canvas.Height / (2f * OrthographicSize);
        return new Vector3((world.X - p.X) * ppu + canvas.Width / 2f, (world.Y - p.Y) * ppu + canvas.Height / 2f, world.Z - p.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var p = Transform.Position;
        var canvas = Canvas;
        float ppu = canvas.Height / (2f * OrthographicSize);
        return new Vector3((screen.X - canvas.Width / 2f) / ppu + p.X, (screen.Y - canvas.Height / 2f) / ppu + p.Y, screen.Z + p.Z);
    }

    /// <summary>Canvas pixels from the top-left corner, +y down: where the host draws.</summary>
    public Vector2 WorldToCanvas(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector2(s.X, Canvas.Height - s.Y);
    }

    public Vector3 CanvasToWorld(Vector2 canvas) => ScreenToWorldPoint(new Vector3(canvas.X, Canvas.Height - canvas.Y, 0));
}
