using System.Buffers;
using System.Numerics;
using Raylib_cs;
using Zorlan.Engine;
using Zorlan.Engine.Raylib;
using Zorlan.Game;
using static Raylib_cs.Raylib;
using EngineColor = Zorlan.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Zorlan.Bench;

/// <summary>
/// The yardsticks for the frame benchmark. The naive replay draws the scene the plain way, straight into the window:
/// every sprite in view is one <c>DrawTexturePro</c>, sorted as the game sorts, at its size, turn and tint, from a
/// premultiplied texture that gets mipmaps when it shows below two thirds of its size, sampled bilinearly from the
/// nearest of them (as the game samples its own halved copies); the opaque ground is one picture drawn with blending
/// off. The widgets are drawn over it by the game's own widget pass through the same plain calls, so both sides of the
/// ratio show the same screens. The floor (<see cref="Floor"/>) is the least frame that shows a picture at all: the
/// clear, one opaque quad over the whole canvas with the ground's picture, and the present.
/// </summary>
public sealed class NaiveReplay : IDisposable
{
    private readonly Dictionary<int, Entry> _textures = new();
    private readonly CanvasPainter _painter = new();
    private readonly Target _target;
    private readonly List<(long Key, SpriteRenderer Renderer)> _sprites = new();
    private bool _additive, _opaque;

    private sealed class Entry(Texture2D gpu)
    {
        public Texture2D Gpu = gpu;
        public bool Mipmapped;
    }

    public NaiveReplay() => _target = new Target(this);

    /// <summary>Sprites drawn by the last frame.</summary>
    public int SpritesDrawn { get; private set; }

    /// <summary>Draws the fill floor instead of the plain replay.</summary>
    public bool Floor { get; init; }

    /// <summary>Draws and presents one frame of the scene as it stands.</summary>
    public void Frame(Scene scene, float blend)
    {
        BeginDrawing();
        var cam = scene.MainCamera;
        // The clear alone: the window is the canvas, so nothing needs filling over it.
        var (r, g, b, _) = (cam?.Background ?? EngineColor.Black).ToBytes();
        ClearBackground(new RlColor(r, g, b, (byte)255));
        _additive = false;
        _opaque = false;
        BeginBlendMode(BlendMode.AlphaPremultiply);
        if (Floor) DrawFloor(scene);
        else
        {
            if (cam is not null) DrawSprites(scene, cam, blend);
            SetOpaque(false);
            _painter.PaintOverlay(scene, _target);
        }
        SetOpaque(false);
        EndBlendMode();
        EndDrawing();
    }

    /// <summary>One opaque quad over the canvas, with the ground's picture where the scene has one.</summary>
    private void DrawFloor(Scene scene)
    {
        SetOpaque(true);
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i].Sprite is not { Tiled: true } ground) continue;
            _target.DrawTexture(ground.Texture, new Vector2(Screen.Width / 2f, Screen.Height / 2f), Screen.Width, Screen.Height, new Vector2(0.5f), 0, EngineColor.White);
            return;
        }
        DrawRectangle(0, 0, Screen.Width, Screen.Height, RlColor.DarkGray);
    }

    private void SetOpaque(bool opaque) => RaylibBlend.SetOpaque(ref _opaque, opaque);

    private void DrawSprites(Scene scene, Camera cam, float blend)
    {
        float ppu = cam.PixelsPerUnit;
        Vector3 eye = cam.Transform.DrawPosition(blend);
        float halfW = Screen.Width / 2f / ppu, halfH = Screen.Height / 2f / ppu;
        float margin = 4f / ppu;
        _sprites.Clear();
        var renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Sprite is null || r.Color.A <= 0 || !r.IsActiveAndEnabled) continue;
            var t = r.Transform;
            var b = r.Bounds;
            Vector3 shift = t.DrawPosition(blend) - t.Position;
            if (MathF.Abs(b.Center.X + shift.X - eye.X) - b.Size.X / 2 > halfW + margin) continue;
            if (MathF.Abs(b.Center.Y + shift.Y - eye.Y) - b.Size.Y / 2 > halfH + margin) continue;
            _sprites.Add((((long)r.SortingOrder << 32) + i, r));
        }
        _sprites.Sort((a, b) => a.Key.CompareTo(b.Key));
        foreach (var (_, r) in _sprites)
        {
            var t = r.Transform;
            var sp = r.Sprite!;
            Vector3 pos = t.DrawPosition(blend);
            var at = new Vector2((pos.X - eye.X) * ppu + Screen.Width / 2f, Screen.Height / 2f - (pos.Y - eye.Y) * ppu);
            Vector3 s = t.LossyScale;
            Vector2 size = sp.WorldSize;
            // An opaque ground covers all below it: no blending.
            SetOpaque(sp.Tiled && sp.Texture.IsOpaque && r.Color.A >= 1f);
            _target.DrawTexture(sp.Texture, at, size.X * s.X * ppu, size.Y * s.Y * ppu, sp.Pivot, -t.WorldRotation, r.Color);
        }
        SpritesDrawn = _sprites.Count;
    }

    private unsafe Entry Get(Zorlan.Engine.Texture tex)
    {
        if (_textures.TryGetValue(tex.Id, out var e)) return e;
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
            fixed (byte* p = buf)
            {
                var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                e = new Entry(LoadTextureFromImage(img));
            }
            SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
            SetTextureWrap(e.Gpu, TextureWrap.Clamp);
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
        RaylibBlend.Begin(additive);
    }

    private static RlColor Premultiplied(EngineColor c) => RaylibBlend.Premultiplied(c);

    public void Dispose()
    {
        foreach (var e in _textures.Values) UnloadTexture(e.Gpu);
        _textures.Clear();
    }

    private sealed class Target(NaiveReplay owner) : ICanvasTarget
    {
        public void Clear(EngineColor color) { }

        public void DrawTexture(Zorlan.Engine.Texture texture, Vector2 at, float width, float height, Vector2 pivot, float degreesClockwise, EngineColor tint, bool additive = false)
        {
            var e = owner.Get(texture);
            float w = MathF.Abs(width), h = MathF.Abs(height);
            if (!e.Mipmapped && texture.Width >= 64 && texture.Height >= 64 && (w < texture.Width * 0.66f || h < texture.Height * 0.66f))
            {
                GenTextureMipmaps(ref e.Gpu);
                // Bilinear on mipmaps samples the nearest of them, as the game samples its halved copies.
                SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
                e.Mipmapped = true;
            }
            owner.SetAdditive(additive);
            bool flipX = width < 0, flipY = height < 0;
            var source = new Rectangle(0, 0, flipX ? -texture.Width : texture.Width, flipY ? -texture.Height : texture.Height);
            var origin = new Vector2((flipX ? 1 - pivot.X : pivot.X) * w, (flipY ? pivot.Y : 1 - pivot.Y) * h);
            DrawTexturePro(e.Gpu, source, new Rectangle(at.X, at.Y, w, h), origin, degreesClockwise, Premultiplied(tint));
        }

        public void FillCircle(Vector2 centre, float radius, EngineColor color)
        {
            owner.SetAdditive(false);
            DrawCircleSector(centre, radius, 0, 360, 36, Premultiplied(color));
        }

        public void FillRect(float x, float y, float width, float height, EngineColor color)
        {
            owner.SetAdditive(false);
            DrawRectangleRec(new Rectangle(x, y, width, height), Premultiplied(color));
        }
    }
}
