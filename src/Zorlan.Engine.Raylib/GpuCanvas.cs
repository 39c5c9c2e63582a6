using System.Buffers;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Zorlan.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Zorlan.Engine.Raylib;

/// <summary>
/// Draws the painter's calls with Raylib into whatever target is bound (the window, or a render texture for a
/// capture), through a scale-and-offset transform that puts the canvas where it sits on that target, clipped to it.
/// Engine textures go up to the GPU on first use, premultiplied so that bilinear filtering leaves no dark
/// fringes at transparent edges, and stay cached by id until they are collected or long unused.
/// </summary>
internal sealed class GpuCanvas : IDisposable
{
    private const int GlFuncAdd = 0x8006, GlOne = 1;
    /// <summary>Frames a texture may go undrawn before its GPU copy is dropped (it comes back on its next use).</summary>
    private const long UnusedFrames = 3600;

    private sealed class Entry(Texture2D gpu, Texture source)
    {
        public Texture2D Gpu = gpu;
        public readonly WeakReference<Texture> Source = new(source);
        public long LastUsed;
        public bool Mipmapped;
    }

    private readonly Dictionary<int, Entry> _textures = new();
    private readonly List<int> _evict = new();
    private long _frame;
    private bool _additive;
    private float _scale = 1f;
    private Vector2 _offset;

    public ICanvasTarget Target { get; }

    public GpuCanvas() => Target = new RaylibTarget(this);

    public int CachedTextures => _textures.Count;

    /// <summary>Screen pixels per canvas pixel in the frame being drawn.</summary>
    public float Scale => _scale;

    /// <summary>
    /// Call with the target bound, before painting: the canvas's top-left corner lands at <paramref name="offset"/>
    /// and each canvas pixel covers <paramref name="scale"/> target pixels; nothing is drawn outside the canvas.
    /// </summary>
    public void BeginFrame(Vector2 offset, float scale)
    {
        _frame++;
        if (_frame % 120 == 0) Sweep();
        _scale = scale > 0 && float.IsFinite(scale) ? scale : 1f;
        _offset = offset;
        BeginMode2D(new Camera2D { Offset = offset, Target = Vector2.Zero, Rotation = 0, Zoom = _scale });
        BeginScissorMode((int)MathF.Floor(offset.X), (int)MathF.Floor(offset.Y),
            (int)MathF.Ceiling(Screen.Width * _scale), (int)MathF.Ceiling(Screen.Height * _scale));
        _additive = false;
        BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    public void EndFrame()
    {
        EndBlendMode();
        EndScissorMode();
        EndMode2D();
    }

    private void Sweep()
    {
        _evict.Clear();
        foreach (var (id, e) in _textures)
            if (!e.Source.TryGetTarget(out _) || _frame - e.LastUsed > UnusedFrames) _evict.Add(id);
        foreach (var id in _evict)
        {
            UnloadTexture(_textures[id].Gpu);
            _textures.Remove(id);
        }
    }

    private unsafe Entry Get(Texture tex)
    {
        if (_textures.TryGetValue(tex.Id, out var e))
        {
            e.LastUsed = _frame;
            return e;
        }
        var src = tex.Pixels;
        var buf = ArrayPool<byte>.Shared.Rent(src.Length);
        try
        {
            for (int i = 0; i < src.Length; i += 4)
            {
                int a = src[i + 3];
                buf[i] = (byte)((src[i] * a + 127) / 255);
                buf[i + 1] = (byte)((src[i + 1] * a + 127) / 255);
                buf[i + 2] = (byte)((src[i + 2] * a + 127) / 255);
                buf[i + 3] = (byte)a;
            }
            Texture2D gpu;
            fixed (byte* p = buf)
            {
                var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = LoadTextureFromImage(img);
            }
            SetTextureFilter(gpu, TextureFilter.Bilinear);
            SetTextureWrap(gpu, TextureWrap.Clamp);
            e = new Entry(gpu, tex) { LastUsed = _frame };
            _textures[tex.Id] = e;
            return e;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buf);
        }
    }

    private void SetAdditive(bool additive)
    {
        if (additive == _additive) return;
        _additive = additive;
        if (additive)
        {
            Rlgl.SetBlendFactors(GlOne, GlOne, GlFuncAdd);
            BeginBlendMode(BlendMode.Custom);
        }
        else BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    private static RlColor Premultiplied(EngineColor c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new RlColor(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        foreach (var e in _textures.Values) UnloadTexture(e.Gpu);
        _textures.Clear();
    }

    private sealed class RaylibTarget(GpuCanvas owner) : ICanvasTarget
    {
        public float PixelScale => owner._scale;

        public void Clear(EngineColor color)
        {
            var (r, g, b, _) = color.ToBytes();
            // The canvas is always opaque; what shows through the bars is the window's own black. A filled canvas
            // rather than a clear of the whole target, so the bars stay black.
            owner.SetAdditive(false);
            DrawRectangleRec(new Rectangle(0, 0, Screen.Width, Screen.Height), new RlColor(r, g, b, (byte)255));
        }

        public void DrawTexture(Texture texture, Vector2 at, float width, float height, Vector2 pivot, float degreesClockwise, EngineColor tint, bool additive = false)
        {
            var e = owner.Get(texture);
            float w = MathF.Abs(width), h = MathF.Abs(height);
            float scale = owner._scale;
            // Sprites shown well below their size shimmer without mipmaps; make them the first time that happens.
            if (!e.Mipmapped && texture.Width >= 64 && texture.Height >= 64 && (w * scale < texture.Width * 0.66f || h * scale < texture.Height * 0.66f))
            {
                GenTextureMipmaps(ref e.Gpu);
                SetTextureFilter(e.Gpu, TextureFilter.Trilinear);
                e.Mipmapped = true;
            }
            owner.SetAdditive(additive);
            bool flipX = width < 0, flipY = height < 0;
            var source = new Rectangle(0, 0, flipX ? -texture.Width : texture.Width, flipY ? -texture.Height : texture.Height);
            // Raylib's origin is from the top-left of the destination; a mirrored picture keeps its pivot in place.
            var origin = new Vector2((flipX ? 1 - pivot.X : pivot.X) * w, (flipY ? pivot.Y : 1 - pivot.Y) * h);
            // A texture shown one texel to a screen pixel (text) starts on a whole pixel, or filtering would blur it.
            if (degreesClockwise == 0 && MathF.Abs(w * scale - texture.Width) < 0.01f && MathF.Abs(h * scale - texture.Height) < 0.01f)
            {
                var corner = owner._offset + (at - origin) * scale;
                var snapped = new Vector2(MathF.Round(corner.X), MathF.Round(corner.Y));
                at += (snapped - corner) / scale;
            }
            DrawTexturePro(e.Gpu, source, new Rectangle(at.X, at.Y, w, h), origin, degreesClockwise, Premultiplied(tint));
        }

        public void FillCircle(Vector2 centre, float radius, EngineColor color)
        {
            owner.SetAdditive(false);
            // Enough sides for the size on screen, so a large window shows a round disc.
            int sides = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(0, radius * owner._scale)) * 6f), 24, 256);
            DrawCircleSector(centre, radius, 0, 360, sides, Premultiplied(color));
        }

        public void FillRect(float x, float y, float width, float height, EngineColor color)
        {
            owner.SetAdditive(false);
            DrawRectangleRec(new Rectangle(x, y, width, height), Premultiplied(color));
        }
    }
}
