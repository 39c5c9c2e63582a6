using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Zorlan.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace Zorlan.Engine.Raylib;

/// <summary>
/// Draws the painter's calls with Raylib into whatever target is bound (the window, or a render texture for a
/// capture), through a scale-and-offset transform that puts the canvas where it sits on that target, clipped to it
/// when it does not fill it. Engine textures go up to the GPU on first use, premultiplied so that bilinear filtering
/// leaves no dark fringes at transparent edges, and stay cached until they are collected or long unused.
/// A picture shown at less than half its size is drawn from a copy halved often enough that bilinear sampling of that
/// one copy never skips texels, which keeps scaled sprites from shimmering at the cost of one sample a pixel (measured
/// cheaper under software GL than trilinear filtering or mipmaps of one level, and cheaper than the full picture).
/// Opaque tiles are drawn with blending off; a picture with clear margins is drawn as only the part of its quad that
/// can show, and fills of plain colour sample no picture: the software renderer pays for every pixel it shades.
/// </summary>
internal sealed class GpuCanvas : IDisposable
{
    private const int RlQuads = 0x0007;
    /// <summary>Frames a texture may go undrawn before its GPU copy is dropped (it comes back on its next use).</summary>
    private const long UnusedFrames = 3600;
    /// <summary>Pictures smaller than this on either side are drawn from their one copy.</summary>
    private const int MinHalvedSize = 64;
    private const int MaxLevels = 8;

    private readonly CanvasSize _canvas;
    private readonly Dictionary<int, Entry> _textures = new();
    private readonly StripMesh _strips = new();
    private readonly List<int> _evict = new();
    private long _frame;
    private bool _additive, _opaque;
    private float _scale = 1f;
    private Vector2 _offset;
    private bool _scissor;
    /// <summary>The canvas covers its whole target: clearing the target clears the canvas.</summary>
    private bool _fillsTarget;

    /// <summary>
    /// Where pixels are premultiplied and halved on their way up in play: one buffer, grown to the largest picture
    /// uploaded while a scene runs (pictures put up ahead use a buffer of their own that goes with them).
    /// </summary>
    private byte[] _scratch = Array.Empty<byte>();

    private EngineColor _clear;
    private bool _clearPending;
    private readonly FillShader _fill = new();

    private const int RlTriangles = 0x0004;
    /// <summary>Sides of the rings a radial shade is drawn as: the chords stay within a pixel of the circles.</summary>
    private const int ShadeSides = 64;

    /// <summary>Screen tiles of the software renderer: a quad that covers a whole tile takes its quick path.</summary>
    private const int ScreenTile = 64;

    private sealed class Entry(Texture source, GpuCanvas owner)
    {
        public readonly Texture2D?[] Levels = new Texture2D?[MaxLevels];
        public readonly WeakReference<Texture> Source = new(source);
        public readonly GpuCanvas Owner = owner;
        public long LastUsed;
        public bool Repeats;
        /// <summary>Made ahead for a scene: kept for as long as the scene lasts, however long it goes undrawn.</summary>
        public bool Pinned;
        /// <summary>Drawn as a strip, whose texture repeats along it.</summary>
        public bool Wraps;
        /// <summary>Per copy, where a large picture is clear (null: drawn whole).</summary>
        public readonly ClearMap?[] Clear = new ClearMap?[MaxLevels];
        /// <summary>Per copy, the part of it that can show, where that leaves much out (null: drawn whole).</summary>
        public readonly (int X0, int Y0, int X1, int Y1)?[] Shown = new (int, int, int, int)?[MaxLevels];
        /// <summary>The rectangles last drawn of a picture that leaves out its clear tiles, and where they were made for.</summary>
        public Rectangle[] Parts = Array.Empty<Rectangle>();
        public int PartCount;
        public bool PartsMade;
        public (int Level, Vector2 Corner, Vector2 Size, float Scale, Vector2 Offset) PartsFor;
    }

    /// <summary>True when the frame's canvas covers its whole target (no bars), so the host need not clear the target first.</summary>
    public bool Fills(Vector2 offset, float scale, int targetWidth, int targetHeight) =>
        offset.X <= 0 && offset.Y <= 0 && (int)MathF.Ceiling(_canvas.Width * scale) == targetWidth && (int)MathF.Ceiling(_canvas.Height * scale) == targetHeight;

    public ICanvasTarget Target { get; }

    public GpuCanvas(CanvasSize canvas)
    {
        _canvas = canvas;
        Target = new RaylibTarget(this);
    }

    public int CachedTextures => _textures.Count;

    /// <summary>Screen pixels per canvas pixel in the frame being drawn.</summary>
    public float Scale => _scale;

    /// <summary>
    /// Call with the target bound, before painting: the canvas's top-left corner lands at <paramref name="offset"/>
    /// and each canvas pixel covers <paramref name="scale"/> target pixels; nothing is drawn outside the canvas.
    /// </summary>
    public void BeginFrame(Vector2 offset, float scale, int targetWidth, int targetHeight)
    {
        _frame++;
        if (_frame % 120 == 0) Sweep();
        _scale = scale > 0 && float.IsFinite(scale) ? scale : 1f;
        _offset = offset;
        BeginMode2D(new Camera2D { Offset = offset, Target = Vector2.Zero, Rotation = 0, Zoom = _scale });
        // A canvas that fills its target exactly needs no clipping.
        int x = (int)MathF.Floor(offset.X), y = (int)MathF.Floor(offset.Y);
        int w = (int)MathF.Ceiling(_canvas.Width * _scale), h = (int)MathF.Ceiling(_canvas.Height * _scale);
        _scissor = x > 0 || y > 0 || w < targetWidth || h < targetHeight;
        if (_scissor) BeginScissorMode(x, y, w, h);
        _fillsTarget = !_scissor && w == targetWidth && h == targetHeight;
        // Strips come in either winding.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _additive = false;
        _opaque = false;
        _clearPending = false;
        BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    public void EndFrame()
    {
        ClearNow();
        SetOpaque(false);
        EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (_scissor) EndScissorMode();
        EndMode2D();
    }

    private void Sweep()
    {
        _evict.Clear();
        foreach (var (id, e) in _textures)
            if (!e.Source.TryGetTarget(out _) || (!e.Pinned && _frame - e.LastUsed > UnusedFrames)) _evict.Add(id);
        foreach (var id in _evict)
        {
            var e = _textures[id];
            Unload(e);
            if (e.Source.TryGetTarget(out var tex) && ReferenceEquals(tex.HostCopy, e)) tex.HostCopy = null;
            _textures.Remove(id);
        }
    }

    private static void Unload(Entry e)
    {
        for (int i = 0; i < e.Levels.Length; i++)
        {
            if (e.Levels[i] is { } t) UnloadTexture(t);
            e.Levels[i] = null;
        }
    }

    private Entry Get(Texture tex)
    {
        if (tex.HostCopy is Entry e && ReferenceEquals(e.Owner, this))
        {
            e.LastUsed = _frame;
            return e;
        }
        e = new Entry(tex, this) { LastUsed = _frame };
        _textures[tex.Id] = e;
        tex.HostCopy = e;
        return e;
    }

    /// <summary>
    /// The copy to draw a picture from when it covers <paramref name="shownW"/> × <paramref name="shownH"/> target
    /// pixels: the smallest halving that is still at least as large as that, made on first use.
    /// </summary>
    private Texture2D Level(Entry e, Texture tex, float shownW, float shownH, bool heightOnly = false) =>
        Level(e, tex, shownW, shownH, out _, heightOnly);

    private Texture2D Level(Entry e, Texture tex, float shownW, float shownH, out int chosen, bool heightOnly = false)
    {
        int level = 0;
        if ((heightOnly || tex.Width >= MinHalvedSize) && tex.Height >= MinHalvedSize && !e.Repeats)
        {
            float ratio = tex.Height / MathF.Max(shownH, 1e-3f);
            if (!heightOnly) ratio = MathF.Min(ratio, tex.Width / MathF.Max(shownW, 1e-3f));
            while (level + 1 < MaxLevels && ratio >= 2f && (tex.Width >> (level + 1)) >= 1 && (tex.Height >> (level + 1)) >= 1)
            {
                ratio /= 2f;
                level++;
            }
        }
        chosen = level;
        return e.Levels[level] ??= Upload(tex, level, e);
    }

    private Texture2D Upload(Texture tex, int level, Entry e)
    {
        if (_scratch.Length < tex.Width * tex.Height * 4) _scratch = new byte[tex.Width * tex.Height * 4];
        TexturePixels.Premultiply(tex.Pixels, _scratch);
        int w = tex.Width, h = tex.Height;
        for (int i = 0; i < level; i++) (w, h) = TexturePixels.Halve(_scratch, w, h);
        return UploadPixels(_scratch, w, h, level, e);
    }

    private unsafe Texture2D UploadPixels(byte[] pixels, int w, int h, int level, Entry e)
    {
        bool wraps = e.Wraps;
        if (!e.Repeats && !wraps)
        {
            e.Clear[level] = TexturePixels.ClearCells(pixels, w, h);
            e.Shown[level] = TexturePixels.ShownBox(pixels, w, h);
        }
        Texture2D gpu;
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = LoadTextureFromImage(img);
        }
        SetTextureFilter(gpu, TextureFilter.Bilinear);
        SetTextureWrap(gpu, wraps ? TextureWrap.Repeat : TextureWrap.Clamp);
        return gpu;
    }

    /// <summary>
    /// Puts a scene's picture up ahead, with every halving it may be drawn from, and keeps it: so that nothing is made
    /// or uploaded when it first shows in play, nor again after a long time unseen. The picture's own pixels are let
    /// go then where it can make them again, since the copies here are all that drawing needs.
    /// </summary>
    public void Preload(Texture tex) => Preload([tex]);

    /// <summary><see cref="Preload(Texture)"/> for a scene's pictures, through one buffer for them all that goes with them.</summary>
    public void Preload(IReadOnlyList<Texture> textures)
    {
        byte[]? pixels = null;
        for (int t = 0; t < textures.Count; t++)
        {
            var tex = textures[t];
            var e = Get(tex);
            e.Pinned = true;
            // Narrow pictures are halved too when they are strips, which go by their height alone.
            int levels = e.Repeats || tex.Height < MinHalvedSize ? 1 : MaxLevels;
            bool missing = false;
            for (int level = 0; level < levels && (tex.Width >> level) >= 1 && (tex.Height >> level) >= 1; level++) missing |= e.Levels[level] is null;
            if (missing)
            {
                int bytes = tex.Width * tex.Height * 4;
                if (pixels is null || pixels.Length < bytes)
                {
                    int most = bytes;
                    for (int k = t; k < textures.Count; k++) most = Math.Max(most, textures[k].Width * textures[k].Height * 4);
                    pixels = GC.AllocateUninitializedArray<byte>(most);
                }
                TexturePixels.Premultiply(tex.Pixels, pixels);
                int w = tex.Width, h = tex.Height;
                for (int level = 0; level < levels && (tex.Width >> level) >= 1 && (tex.Height >> level) >= 1; level++)
                {
                    if (level > 0) (w, h) = TexturePixels.Halve(pixels, w, h);
                    e.Levels[level] ??= UploadPixels(pixels, w, h, level, e);
                }
            }
            tex.ReleasePixels();
        }
    }

    private void SetAdditive(bool additive)
    {
        SetOpaque(false);
        if (additive == _additive) return;
        _additive = additive;
        RaylibBlend.Begin(additive);
    }

    private void SetOpaque(bool opaque) => RaylibBlend.SetOpaque(ref _opaque, opaque);

    private static RlColor Premultiplied(EngineColor c) => RaylibBlend.Premultiplied(c);

    /// <summary>The clear the painter asked for, where nothing has made it needless.</summary>
    private void ClearNow()
    {
        if (!_clearPending) return;
        _clearPending = false;
        var (r, g, b, _) = _clear.ToBytes();
        SetAdditive(false);
        // A canvas without bars is cleared with the target, which costs no blending; with bars it is a filled
        // rectangle, so the bars keep the window's own black.
        if (_fillsTarget)
        {
            Rlgl.DrawRenderBatchActive();
            ClearBackground(new RlColor(r, g, b, (byte)255));
        }
        else DrawRectangleRec(new Rectangle(0, 0, _canvas.Width, _canvas.Height), new RlColor(r, g, b, (byte)255));
    }

    /// <summary>
    /// A radial shade over the whole canvas as rings of triangles between its stops, the colour straight between
    /// them as the shade's alpha is; the clear middle is not drawn at all, and nothing is sampled from a picture.
    /// A shade over part of the canvas is left to its picture, which clips to its own rectangle.
    /// </summary>
    private bool FillRadial(float x, float y, float width, float height, RadialShade shade, EngineColor tint)
    {
        ClearNow();
        var stops = shade.Stops;
        if (stops.Length == 0 || x > 0 || y > 0 || x + width < _canvas.Width || y + height < _canvas.Height || !(width > 0) || !(height > 0)) return false;
        var centre = new Vector2(x + shade.Centre.X * width, y + shade.Centre.Y * height);
        float radius = shade.Radius * width;
        // Past the last stop the alpha holds: one more ring out to the farthest corner.
        float far = 0;
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(x, y), new(x + width, y), new(x, y + height), new(x + width, y + height)])
            far = MathF.Max(far, Vector2.Distance(centre, corner));
        SetAdditive(false);
        bool plain = _fill.Begin();
        Rlgl.SetTexture(0);
        Rlgl.Begin(RlTriangles);
        for (int k = 0; k < stops.Length; k++)
        {
            float r0 = stops[k].At * radius, a0 = stops[k].Alpha;
            bool last = k == stops.Length - 1;
            float r1 = last ? MathF.Max(far, r0) + 2 : stops[k + 1].At * radius, a1 = last ? a0 : stops[k + 1].Alpha;
            if ((a0 <= 0 && a1 <= 0) || r1 <= r0) continue;
            var c0 = Premultiplied(new EngineColor(shade.Color.R * tint.R, shade.Color.G * tint.G, shade.Color.B * tint.B, a0 * tint.A));
            var c1 = Premultiplied(new EngineColor(shade.Color.R * tint.R, shade.Color.G * tint.G, shade.Color.B * tint.B, a1 * tint.A));
            // The outer ring's chords lie inside its circle: pushed out so that they still reach past the corners.
            if (last) r1 /= MathF.Cos(MathF.PI / ShadeSides);
            for (int j = 0; j < ShadeSides; j++)
            {
                float t0 = j * MathF.Tau / ShadeSides, t1 = (j + 1) * MathF.Tau / ShadeSides;
                var d0 = new Vector2(MathF.Cos(t0), MathF.Sin(t0));
                var d1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1));
                Vector2 p00 = centre + d0 * r0, p01 = centre + d1 * r0, p10 = centre + d0 * r1, p11 = centre + d1 * r1;
                Vertex(p00, c0); Vertex(p10, c1); Vertex(p11, c1);
                Vertex(p00, c0); Vertex(p11, c1); Vertex(p01, c0);
            }
        }
        Rlgl.End();
        if (plain) _fill.End();
        return true;
    }

    private static void Vertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// A large picture drawn without its clear screen tiles: one rectangle per run of tiles in a row of them, each the
    /// part of the whole picture that lies there, mapped exactly as the whole would be. The pixels left out are the
    /// ones the whole picture would have left as they were; whole tiles keep the renderer's quick path.
    /// </summary>
    private void DrawUnclear(Entry e, int level, Texture2D gpu, ClearMap clear, Vector2 corner, Vector2 size, RlColor tint)
    {
        var key = (level, corner, size, _scale, _offset);
        if (!e.PartsMade || e.PartsFor != key) MakeParts(e, gpu, clear, corner, size, key);
        float sx = gpu.Width / size.X, sy = gpu.Height / size.Y;
        for (int i = 0; i < e.PartCount; i++)
        {
            var d = e.Parts[i];
            var source = new Rectangle((d.X - corner.X) * sx, (d.Y - corner.Y) * sy, d.Width * sx, d.Height * sy);
            DrawTexturePro(gpu, source, d, Vector2.Zero, 0, tint);
        }
    }

    private void MakeParts(Entry e, Texture2D gpu, ClearMap clear, Vector2 corner, Vector2 size, (int, Vector2, Vector2, float, Vector2) key)
    {
        e.PartsFor = key;
        e.PartsMade = true;
        e.PartCount = 0;
        float scale = _scale;
        // The picture on the target, and the tiles it touches.
        float left = _offset.X + corner.X * scale, top = _offset.Y + corner.Y * scale;
        float right = left + size.X * scale, bottom = top + size.Y * scale;
        int tx0 = (int)MathF.Floor(left / ScreenTile), tx1 = (int)MathF.Ceiling(right / ScreenTile);
        int ty0 = (int)MathF.Floor(top / ScreenTile), ty1 = (int)MathF.Ceiling(bottom / ScreenTile);
        int most = Math.Max(1, (tx1 - tx0) * (ty1 - ty0));
        if (e.Parts.Length < most) e.Parts = new Rectangle[most];
        float tw = gpu.Width / size.X / scale, th = gpu.Height / size.Y / scale;
        for (int ty = ty0; ty < ty1; ty++)
        {
            float y0 = MathF.Max(top, ty * ScreenTile), y1 = MathF.Min(bottom, (ty + 1) * ScreenTile);
            if (y1 <= y0) continue;
            int run = -1;
            for (int tx = tx0; tx <= tx1; tx++)
            {
                bool shows = false;
                if (tx < tx1)
                {
                    float x0 = MathF.Max(left, tx * ScreenTile), x1 = MathF.Min(right, (tx + 1) * ScreenTile);
                    shows = x1 > x0 && !clear.AllClear((x0 - left) * tw, (y0 - top) * th, (x1 - left) * tw, (y1 - top) * th);
                }
                if (shows && run < 0) run = tx;
                if (shows || run < 0) continue;
                // Back from the target to the canvas; the same tile edge gives the same canvas edge on both sides.
                float ax = MathF.Max(left, run * ScreenTile), bx = MathF.Min(right, tx * ScreenTile);
                float cx0 = (ax - _offset.X) / scale, cx1 = (bx - _offset.X) / scale;
                float cy0 = (y0 - _offset.Y) / scale, cy1 = (y1 - _offset.Y) / scale;
                e.Parts[e.PartCount++] = new Rectangle(cx0, cy0, cx1 - cx0, cy1 - cy0);
                run = -1;
            }
        }
    }

    public void Dispose()
    {
        _strips.Dispose();
        _fill.Dispose();
        foreach (var e in _textures.Values)
        {
            Unload(e);
            if (e.Source.TryGetTarget(out var tex) && ReferenceEquals(tex.HostCopy, e)) tex.HostCopy = null;
        }
        _textures.Clear();
    }

    private sealed class RaylibTarget(GpuCanvas owner) : ICanvasTarget
    {
        public float PixelScale => owner._scale;

        /// <summary>
        /// Kept until the next drawing: an opaque picture over the whole canvas (the floor) makes it needless, and a
        /// software renderer then fills those pixels once, not twice.
        /// </summary>
        public void Clear(EngineColor color)
        {
            owner._clear = color;
            owner._clearPending = true;
        }

        public void DrawTexture(Texture texture, Vector2 at, float width, float height, Vector2 pivot, float degreesClockwise, EngineColor tint, bool additive = false)
        {
            owner.ClearNow();
            var e = owner.Get(texture);
            float w = MathF.Abs(width), h = MathF.Abs(height);
            float scale = owner._scale;
            var gpu = owner.Level(e, texture, w * scale, h * scale, out int level);
            owner.SetAdditive(additive);
            bool flipX = width < 0, flipY = height < 0;
            var source = new Rectangle(0, 0, flipX ? -gpu.Width : gpu.Width, flipY ? -gpu.Height : gpu.Height);
            // Raylib's origin is from the top-left of the destination; a mirrored picture keeps its pivot in place.
            var origin = new Vector2((flipX ? 1 - pivot.X : pivot.X) * w, (flipY ? pivot.Y : 1 - pivot.Y) * h);
            // A texture shown one texel to a screen pixel (text) starts on a whole pixel, or filtering would blur it.
            if (degreesClockwise == 0 && MathF.Abs(w * scale - texture.Width) < 0.01f && MathF.Abs(h * scale - texture.Height) < 0.01f)
            {
                var corner = owner._offset + (at - origin) * scale;
                var snapped = new Vector2(MathF.Round(corner.X), MathF.Round(corner.Y));
                at += (snapped - corner) / scale;
            }
            if (degreesClockwise == 0 && !flipX && !flipY && e.Clear[level] is { } clear)
            {
                owner.DrawUnclear(e, level, gpu, clear, at - origin, new Vector2(w, h), Premultiplied(tint));
                return;
            }
            if (e.Shown[level] is var (x0, y0, x1, y1))
            {
                // Only the part of the quad that can show: the same mapping from texels to the canvas, on less of it.
                if (x1 <= x0) return;
                float sx = w / gpu.Width, sy = h / gpu.Height;
                float left = (flipX ? gpu.Width - x1 : x0) * sx, top = (flipY ? gpu.Height - y1 : y0) * sy;
                source = new Rectangle(x0, y0, flipX ? x0 - x1 : x1 - x0, flipY ? y0 - y1 : y1 - y0);
                DrawTexturePro(gpu, source, new Rectangle(at.X, at.Y, (x1 - x0) * sx, (y1 - y0) * sy), origin - new Vector2(left, top), degreesClockwise, Premultiplied(tint));
                return;
            }
            DrawTexturePro(gpu, source, new Rectangle(at.X, at.Y, w, h), origin, degreesClockwise, Premultiplied(tint));
        }

        public void Preload(Texture texture) => owner.Preload(texture);

        public void DrawTiled(Texture texture, float x, float y, float width, float height, Vector2 uv0, Vector2 uv1, EngineColor tint)
        {
            if (owner._clearPending && texture.IsOpaque && tint.A >= 1f && x <= 0 && y <= 0 && x + width >= owner._canvas.Width && y + height >= owner._canvas.Height)
                owner._clearPending = false;
            owner.ClearNow();
            var e = owner.Get(texture);
            if (!e.Repeats)
            {
                e.Repeats = true;
                var level0 = e.Levels[0] ??= owner.Upload(texture, 0, e);
                SetTextureWrap(level0, TextureWrap.Repeat);
            }
            var gpu = e.Levels[0]!.Value;
            owner.SetAdditive(false);
            owner.SetOpaque(texture.IsOpaque && tint.A >= 1f);
            var source = new Rectangle(uv0.X * gpu.Width, uv0.Y * gpu.Height, (uv1.X - uv0.X) * gpu.Width, (uv1.Y - uv0.Y) * gpu.Height);
            DrawTexturePro(gpu, source, new Rectangle(x, y, width, height), Vector2.Zero, 0, Premultiplied(tint));
        }

        public void DrawStrip(Texture texture, ReadOnlySpan<Vector2> sides, ReadOnlySpan<float> along, float across, EngineColor tint)
        {
            owner.ClearNow();
            if (sides.Length < 4) return;
            var e = owner.Get(texture);
            if (!e.Wraps)
            {
                e.Wraps = true;
                foreach (var level in e.Levels) if (level is { } t) SetTextureWrap(t, TextureWrap.Repeat);
            }
            float scale = owner._scale;
            // Only the height carries detail: the strip is as wide as the texture is tall.
            var gpu = owner.Level(e, texture, texture.Width, across * scale, heightOnly: true);
            owner.SetAdditive(false);
            owner._strips.Draw(gpu.Id, sides, along, Premultiplied(tint));
        }

        public bool FillRadial(float x, float y, float width, float height, RadialShade shade, EngineColor tint) =>
            owner.FillRadial(x, y, width, height, shade, tint);

        public void FillCircle(Vector2 centre, float radius, EngineColor color)
        {
            owner.ClearNow();
            owner.SetAdditive(false);
            // Enough sides for the size on screen, so a large window shows a round disc.
            int sides = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(MathF.Max(0, radius * owner._scale)) * 6f), 24, 256);
            DrawCircleSector(centre, radius, 0, 360, sides, Premultiplied(color));
        }

        public void FillRect(float x, float y, float width, float height, EngineColor color)
        {
            owner.ClearNow();
            owner.SetAdditive(false);
            DrawRectangleRec(new Rectangle(x, y, width, height), Premultiplied(color));
        }
    }

    /// <summary>
    /// Strips drawn as one vertex array each: the pairs of points go up in one copy into a buffer of our own and are
    /// drawn as indexed triangles with the default shader, the tint as the colour every vertex shares, instead of
    /// being handed over vertex by vertex. Made on the first strip, with the window's graphics context.
    /// </summary>
    private sealed unsafe class StripMesh : IDisposable
    {
        private const int GlFloat = 0x1406;
        private uint _vao, _vbo, _ebo;
        private int _pairs;
        private float* _vertices;

        public void Draw(uint texture, ReadOnlySpan<Vector2> sides, ReadOnlySpan<float> along, RlColor tint)
        {
            int pairs = sides.Length / 2;
            if (pairs < 2) return;
            if (pairs > _pairs) Grow(pairs);
            // Longer than one draw can index: in pieces that share their end pairs.
            while (pairs > _pairs)
            {
                DrawPiece(texture, sides[..(2 * _pairs)], along[.._pairs], tint);
                sides = sides[(2 * _pairs - 2)..];
                along = along[(_pairs - 1)..];
                pairs = sides.Length / 2;
            }
            DrawPiece(texture, sides, along, tint);
        }

        private void DrawPiece(uint texture, ReadOnlySpan<Vector2> sides, ReadOnlySpan<float> along, RlColor tint)
        {
            int pairs = sides.Length / 2;
            float* v = _vertices;
            for (int j = 0; j < pairs; j++)
            {
                Vector2 a = sides[2 * j], b = sides[2 * j + 1];
                float u = along[j];
                v[0] = a.X; v[1] = a.Y; v[2] = u; v[3] = 0f;
                v[4] = b.X; v[5] = b.Y; v[6] = u; v[7] = 1f;
                v += 8;
            }
            // What the batch holds so far lies under the strip.
            Rlgl.DrawRenderBatchActive();
            uint shader = Rlgl.GetShaderIdDefault();
            int* locs = Rlgl.GetShaderLocsDefault();
            Rlgl.EnableShader(shader);
            var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
            var white = new Vector4(1f);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
            var colour = new Vector4(tint.R / 255f, tint.G / 255f, tint.B / 255f, tint.A / 255f);
            Rlgl.SetVertexAttributeDefault(locs[(int)ShaderLocationIndex.VertexColor], &colour, (int)ShaderAttributeDataType.Vec4, 4);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            Rlgl.EnableVertexArray(_vao);
            Rlgl.UpdateVertexBuffer(_vbo, _vertices, pairs * 8 * sizeof(float), 0);
            Rlgl.DrawVertexArrayElements(0, (pairs - 1) * 6, null);
            Rlgl.DisableVertexArray();
            Rlgl.DisableTexture();
            Rlgl.DisableShader();
        }

        /// <summary>Room for <paramref name="pairs"/> pairs at least, with the indices of their quads made once.</summary>
        private void Grow(int pairs)
        {
            Free();
            _pairs = Math.Min(Math.Max(pairs, 2048), ushort.MaxValue / 2);
            _vertices = (float*)NativeMemory.Alloc((nuint)(_pairs * 8 * sizeof(float)));
            int quads = _pairs - 1;
            var indices = new ushort[quads * 6];
            for (int k = 0; k < quads; k++)
            {
                int a0 = 2 * k, b0 = a0 + 1, a1 = a0 + 2, b1 = a0 + 3;
                indices[6 * k] = (ushort)a0;
                indices[6 * k + 1] = (ushort)b0;
                indices[6 * k + 2] = (ushort)b1;
                indices[6 * k + 3] = (ushort)a0;
                indices[6 * k + 4] = (ushort)b1;
                indices[6 * k + 5] = (ushort)a1;
            }
            int* locs = Rlgl.GetShaderLocsDefault();
            _vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(_vao);
            _vbo = Rlgl.LoadVertexBuffer(null, _pairs * 8 * sizeof(float), true);
            uint position = (uint)locs[(int)ShaderLocationIndex.VertexPosition], texcoord = (uint)locs[(int)ShaderLocationIndex.VertexTexcoord01];
            Rlgl.SetVertexAttribute(position, 2, GlFloat, false, 4 * sizeof(float), 0);
            Rlgl.EnableVertexAttribute(position);
            Rlgl.SetVertexAttribute(texcoord, 2, GlFloat, false, 4 * sizeof(float), 2 * sizeof(float));
            Rlgl.EnableVertexAttribute(texcoord);
            fixed (ushort* p = indices) _ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
            Rlgl.DisableVertexArray();
        }

        private void Free()
        {
            if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
            if (_vbo != 0) Rlgl.UnloadVertexBuffer(_vbo);
            if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
            if (_vertices != null) NativeMemory.Free(_vertices);
            _vao = _vbo = _ebo = 0;
            _vertices = null;
            _pairs = 0;
        }

        public void Dispose() => Free();
    }
}
