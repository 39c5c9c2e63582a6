using System.Numerics;

namespace Zorlan.Engine;

/// <summary>
/// Walks a scene and draws it onto a canvas target in the one order both hosts share: sprites culled to the view,
/// sorted by sorting order (ties keep list order) at their place between the last two steps; then widgets,
/// sorted the same way. It keeps its sort buffers, so a frame costs no allocation once warm.
/// </summary>
public sealed class CanvasPainter
{
    /// <summary>Knob diameter as a share of the joystick base.</summary>
    public const float KnobShare = 0.4f;
    /// <summary>Caret blink period in real seconds (shown for the first half).</summary>
    public const double CaretPeriod = 1.0;

    private long[] _widgetKeys = new long[64];
    private Widget?[] _widgets = new Widget?[64];

    private const long ChainKey = 1L << 30;

    // Room made at once for what a game can have in view, and for every renderer of the largest scene, so that a view
    // filling up in play (a crowd of sprites coming into sight) makes no buffer grow.
    private const int ViewRoom = 4096, RendererRoom = 16384, ChainRoom = 2048;

    private long[] _sortKeys = new long[ViewRoom];
    private object?[] _sortItems = new object?[ViewRoom];
    private readonly int[] _counts = new int[256];

    private long[] _keys = new long[ViewRoom];
    private object?[] _items = new object?[ViewRoom];
    private Vector3[] _places = new Vector3[RendererRoom];
    private View _view;
    private CanvasSize _canvas;

    private Vector2[] _points = new Vector2[ChainRoom];
    private float[] _widths = new float[ChainRoom];
    private Vector2[] _sides = new Vector2[2 * ChainRoom];
    private float[] _along = new float[ChainRoom];
    private Vector2[] _dirs = new Vector2[ChainRoom];
    private bool[] _shows = new bool[ChainRoom];

    /// <summary>Cosine of the sharpest bend a strip takes without a disc drawn over the joint to keep its outside round.</summary>
    private const float BendCos = 0.82f;
    /// <summary>Links farther apart than this share of their width get copies between them.</summary>
    private const float DiscGap = 0.3f;

    /// <summary>How far, in canvas pixels, a merged strip may lie from the pairs it leaves out, across or along.</summary>
    public const float StripTolerance = 0.5f;
    /// <summary>The most pairs one merged quad stands for, which bounds the work of merging.</summary>
    private const int MaxMerged = 48;

    private string _caretText = "";
    private int _caretIndex;
    private float _caretSize, _caretBack;

    /// <summary>The digits' own texts, whose pictures are made ready for every size a number is shown at.</summary>
    private static readonly string[] Digits = ["0", "1", "2", "3", "4", "5", "6", "7", "8", "9"];

    private static readonly List<(string Font, float Size, bool Bold, float Scale, ICanvasTarget Target)> DigitSets = new(32);

    /// <summary>Sprites drawn by the last paint, after culling.</summary>
    public int SpritesDrawn { get; private set; }

    public void Paint(Scene? scene, float blend, ICanvasTarget target)
    {
        SpritesDrawn = 0;
        if (scene is not null) _canvas = scene.Runtime.Identity.Canvas;
        var cam = scene?.MainCamera;
        target.Clear(cam?.Background ?? Color.Black);
        if (scene is null) return;
        if (cam is not null && cam.IsActiveAndEnabled) PaintSprites(scene, cam, blend, target);
        PaintOverlay(scene, target);
    }

    /// <summary>What lies over the world: the widgets in their order, then a notice for the player.</summary>
    public void PaintOverlay(Scene scene, ICanvasTarget target)
    {
        _canvas = scene.Runtime.Identity.Canvas;
        PaintWidgets(scene, target);
        if (scene.Runtime.CurrentNotice is { } notice) PaintNotice(notice.Text, scene.NoticePlace, _canvas, target);
    }

    /// <summary>A message for the player, on a dark strip where the scene puts it, above everything else.</summary>
    private static void PaintNotice(string text, (Vector2 Centre, float Width)? place, CanvasSize canvas, ICanvasTarget target)
    {
        // Above the bottom row of buttons unless the scene says better, so that the notice hides none of them.
        var (centre, width) = place ?? (new Vector2(canvas.Width / 2f, canvas.Height - 150f), canvas.Width - 40f);
        float size = FitSize(text, "sans", 24f, false, width - 40f, target.PixelScale);
        var img = TextRenderer.Shared.RenderImage(text, "sans", size, false, target.PixelScale);
        float w = img.Width + 40, h = img.Height + 20;
        target.FillRect(centre.X - w / 2, centre.Y - h / 2, w, h, new Color(0.04f, 0.05f, 0.09f, 0.85f));
        target.DrawTexture(img.Texture, centre, img.Width, img.Height, new Vector2(0.5f), 0, Color.White);
    }

    private void PaintSprites(Scene scene, Camera cam, float blend, ICanvasTarget target)
    {
        float ppu = cam.PixelsPerUnit;
        if (!(ppu > 0) || !float.IsFinite(ppu)) return;
        // The camera moves between steps like everything else, or a followed object would shake.
        Vector3 eye = cam.Transform.DrawPosition(blend);
        _view = new View(eye, ppu, _canvas.Width / 2f, _canvas.Height / 2f);
        float halfW = _canvas.Width / 2f / ppu, halfH = _canvas.Height / 2f / ppu;
        float margin = 4f / ppu;

        // Chains catch up first, so that their links are marked before the sprite pass leaves them out.
        var chains = scene.Chains;
        for (int j = 0; j < chains.Count; j++) chains[j].Refresh();
        int n = 0;
        var renderers = scene.Renderers;
        if (_places.Length < renderers.Count) Array.Resize(ref _places, Math.Max(renderers.Count, _places.Length * 2));
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // Links first: most renderers of a long game are a chain's.
            if (r.Chain is { } chain && chain.Draws(r)) continue;
            var sp = r.Sprite;
            if (sp is null || r.Color.A <= 0 || !r.IsActiveAndEnabled) continue;
            var t = r.Transform;
            Vector3 pos = t.DrawPosition(blend);
            Vector3 s = t.LossyScale;
            Vector2 size = sp.WorldSize;
            float w = size.X * MathF.Abs(s.X), h = size.Y * MathF.Abs(s.Y);
            // How far the picture reaches from its pivot at any turn, a little generously: no sine, cosine or root to cull.
            float reach = MathF.Max(sp.Pivot.X, 1 - sp.Pivot.X) * w + MathF.Max(sp.Pivot.Y, 1 - sp.Pivot.Y) * h;
            if (MathF.Abs(pos.X - eye.X) - reach > halfW + margin) continue;
            if (MathF.Abs(pos.Y - eye.Y) - reach > halfH + margin) continue;
            Grow(n);
            _keys[n] = ((long)r.SortingOrder << 32) + i;
            _items[n++] = r;
            _places[i] = pos;
        }
        // After the sprites, so that the list runs in key order before the sort, which keeps it among equal orders.
        for (int j = 0; j < chains.Count; j++)
        {
            var c = chains[j];
            if (!c.IsActiveAndEnabled) continue;
            Grow(n);
            _keys[n] = ((long)c.SortingOrder << 32) + ChainKey + j;
            _items[n++] = c;
        }
        Sort(n);
        int drawn = 0;
        for (int k = 0; k < n; k++)
        {
            switch (_items[k])
            {
                case SpriteRenderer r:
                    // A sprite's key ends in its index in the list, where its place was kept.
                    DrawSprite(r, _places[(int)(_keys[k] & 0xFFFFFFFF)], target);
                    drawn++;
                    break;
                case ChainRenderer c:
                    drawn += PaintChain(c, blend, target);
                    break;
            }
        }
        SpritesDrawn = drawn;
        Array.Clear(_items, 0, n);
    }

    /// <summary>
    /// Sorts the frame's items by sorting order. They come in list order, which the sort keeps among equal orders, so
    /// the result is the order of the keys (order, then index). A stable radix sort on the order's four bytes, each pass
    /// skipped where all share that byte (most do: a scene has a handful of orders), costs a few passes over the list
    /// rather than a full comparison sort every frame.
    /// </summary>
    private void Sort(int n)
    {
        if (n < 2) return;
        if (_sortKeys.Length < _keys.Length)
        {
            _sortKeys = new long[_keys.Length];
            _sortItems = new object?[_keys.Length];
        }
        bool sorted = true;
        for (int i = 1; i < n && sorted; i++) sorted = _keys[i - 1] <= _keys[i];
        if (sorted) return;
        var counts = _counts;
        for (int shift = 32; shift < 64; shift += 8)
        {
            Array.Clear(counts);
            var keys = _keys;
            for (int i = 0; i < n; i++) counts[Byte(keys[i], shift)]++;
            if (counts[Byte(keys[0], shift)] == n) continue;
            int total = 0;
            for (int b = 0; b < 256; b++)
            {
                int c = counts[b];
                counts[b] = total;
                total += c;
            }
            var items = _items;
            var toKeys = _sortKeys;
            var toItems = _sortItems;
            for (int i = 0; i < n; i++)
            {
                int at = counts[Byte(keys[i], shift)]++;
                toKeys[at] = keys[i];
                toItems[at] = items[i];
            }
            (_keys, _sortKeys) = (_sortKeys, _keys);
            (_items, _sortItems) = (_sortItems, _items);
        }
        Array.Clear(_sortItems, 0, n);
    }

    /// <summary>A byte of the order (the key's upper half), its sign flipped so negative orders come first.</summary>
    private static int Byte(long key, int shift) => (int)(((ulong)key ^ 0x8000_0000_0000_0000UL) >> shift) & 0xFF;

    private void Grow(int n)
    {
        if (n < _keys.Length) return;
        Array.Resize(ref _keys, n * 2);
        Array.Resize(ref _items, n * 2);
    }

    /// <summary>World to canvas for the frame being painted.</summary>
    private readonly record struct View(Vector3 Eye, float Ppu, float HalfWidth, float HalfHeight)
    {
        public Vector2 ToCanvas(Vector3 p) => new((p.X - Eye.X) * Ppu + HalfWidth, HalfHeight - (p.Y - Eye.Y) * Ppu);
    }

    private void DrawSprite(SpriteRenderer r, Vector3 pos, ICanvasTarget target)
    {
        var t = r.Transform;
        var sp = r.Sprite!;
        var at = _view.ToCanvas(pos);
        Vector3 s = t.LossyScale;
        Vector2 size = sp.WorldSize;
        float w = size.X * s.X * _view.Ppu, h = size.Y * s.Y * _view.Ppu;
        // World angles turn counter-clockwise with +y up; on the y-down canvas that is clockwise negative.
        float degrees = -t.WorldRotation;
        if (sp.Tiled) DrawTiles(sp, at, w, h, degrees, r.Color, _canvas, target);
        else target.DrawTexture(sp.Texture, at, w, h, sp.Pivot, degrees, r.Color);
    }

    /// <summary>
    /// A tiled sprite: unturned, only the part inside the canvas, as one rectangle whose texture repeats; turned, tile
    /// by tile about the sprite's pivot.
    /// </summary>
    private static void DrawTiles(Sprite sp, Vector2 at, float w, float h, float degrees, Color tint, CanvasSize canvas, ICanvasTarget target)
    {
        float aw = MathF.Abs(w), ah = MathF.Abs(h);
        if (degrees == 0)
        {
            float left = at.X - sp.Pivot.X * aw, top = at.Y - (1 - sp.Pivot.Y) * ah;
            float x0 = MathF.Max(left, 0), y0 = MathF.Max(top, 0);
            float x1 = MathF.Min(left + aw, canvas.Width), y1 = MathF.Min(top + ah, canvas.Height);
            if (x1 <= x0 || y1 <= y0) return;
            float tileW = aw / sp.Repeat.X, tileH = ah / sp.Repeat.Y;
            var uv0 = new Vector2((x0 - left) / tileW, (y0 - top) / tileH);
            var uv1 = new Vector2((x1 - left) / tileW, (y1 - top) / tileH);
            target.DrawTiled(sp.Texture, x0, y0, x1 - x0, y1 - y0, uv0, uv1, tint);
            return;
        }
        int cols = (int)sp.Repeat.X, rows = (int)sp.Repeat.Y;
        float cw = w / cols, chh = h / rows;
        float a = degrees * MathUtil.Deg2Rad, c = MathF.Cos(a), si = MathF.Sin(a);
        for (int row = 0; row < rows; row++)
        {
            for (int col = 0; col < cols; col++)
            {
                // The tile's centre from the pivot, in the sprite's own frame (+y down), turned clockwise.
                float dx = (col + 0.5f) * MathF.Abs(cw) - sp.Pivot.X * aw;
                float dy = (row + 0.5f) * MathF.Abs(chh) - (1 - sp.Pivot.Y) * ah;
                var centre = at + new Vector2(dx * c - dy * si, dx * si + dy * c);
                target.DrawTexture(sp.Texture, centre, cw, chh, new Vector2(0.5f), degrees, tint);
            }
        }
    }

    /// <summary>Paints one chain, tail first; returns how many links it showed.</summary>
    private int PaintChain(ChainRenderer chain, float blend, ICanvasTarget target)
    {
        int count = chain.Count, first = chain.FirstLink;
        if (count <= first || !PlaceLinks(chain, blend)) return 0;
        var strip = chain.StripSprite;
        var stripTexture = chain.StripTexture;
        int shown = 0;
        int k = count - 1;
        while (k >= first)
        {
            if (!_shows[k]) { k--; continue; }
            var r = chain.Link(k)!;
            var color = r.Color;
            if (stripTexture is not null && strip is not null && ReferenceEquals(r.Sprite, strip))
            {
                // The run: links toward the head with the same picture and colour.
                int a = k;
                while (a - 1 >= first && _shows[a - 1] && chain.Link(a - 1) is { } next && ReferenceEquals(next.Sprite, strip) && Same(next.Color, color)) a--;
                // Its last link as a disc: the round edge over the run behind it.
                DrawLink(r, _points[k], target);
                // The strip reaches on to the next link (or the head), under whatever is drawn there.
                int end = a - 1 >= 0 && _shows[a - 1] ? a - 1 : a;
                DrawStrip(chain, k, end, a, stripTexture, color, target);
                shown += k - a + 1;
                k = a - 1;
            }
            else
            {
                DrawLink(r, _points[k], target);
                // Copies toward the next link where the two lie so far apart that the chain would show a gap.
                if (k - 1 >= first && _shows[k - 1])
                {
                    var to = _points[k - 1];
                    float d = Vector2.Distance(_points[k], to), step = DiscGap * _widths[k];
                    if (step > 0 && d > step)
                    {
                        int copies = Math.Min((int)(d / step), 64);
                        for (int c = 1; c <= copies; c++) DrawLink(r, Vector2.Lerp(_points[k], to, c / (copies + 1f)), target);
                    }
                }
                shown++;
                k--;
            }
        }
        return shown;
    }

    /// <summary>
    /// One pass over a chain's links: where each lies on the canvas, how wide it is, and whether it shows (a hidden
    /// one breaks a run); false when the whole chain lies off the canvas.
    /// </summary>
    private bool PlaceLinks(ChainRenderer chain, float blend)
    {
        int count = chain.Count, first = chain.FirstLink;
        if (_points.Length < count)
        {
            Array.Resize(ref _points, count * 2);
            Array.Resize(ref _widths, count * 2);
            Array.Resize(ref _sides, count * 4);
            Array.Resize(ref _along, count * 2);
            Array.Resize(ref _dirs, count * 2);
            Array.Resize(ref _shows, count * 2);
        }
        var strip = chain.StripSprite;
        float ppu = _view.Ppu;
        float stripHeight = strip?.WorldSize.Y ?? 0;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue, widest = 0;
        for (int i = Math.Max(0, first - 1); i < count; i++)
        {
            var r = chain.Link(i);
            var sp = r?.Sprite;
            bool shows = sp is not null && r!.Color.A > 0 && r.IsActiveAndEnabled;
            _shows[i] = shows;
            if (!shows) continue;
            var t = r!.Transform;
            var p = _view.ToCanvas(t.DrawPosition(blend));
            _points[i] = p;
            if (i < first) continue;
            float w = (ReferenceEquals(sp, strip) ? stripHeight : sp!.WorldSize.Y) * MathF.Abs(t.LossyScale.Y) * ppu;
            _widths[i] = w;
            if (w > widest) widest = w;
            if (p.X < minX) minX = p.X;
            if (p.X > maxX) maxX = p.X;
            if (p.Y < minY) minY = p.Y;
            if (p.Y > maxY) maxY = p.Y;
        }
        float half = widest / 2 + 4;
        return !(maxX + half < 0 || minX - half > _canvas.Width || maxY + half < 0 || minY - half > _canvas.Height);
    }

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private void DrawLink(SpriteRenderer r, Vector2 at, ICanvasTarget target)
    {
        var sp = r.Sprite!;
        Vector3 s = r.Transform.LossyScale;
        Vector2 size = sp.WorldSize;
        target.DrawTexture(sp.Texture, at, size.X * s.X * _view.Ppu, size.Y * s.Y * _view.Ppu, sp.Pivot, -r.Transform.WorldRotation, r.Color);
    }

    /// <summary>
    /// The strip through points <paramref name="from"/> down to <paramref name="to"/> (tail to head), each as wide as
    /// its link (the end past the run as wide as the run's first link). A side that would fold back on a tight bend
    /// stays where it was; a sharp bend gets its link's disc over the joint so its outside stays round.
    /// </summary>
    private void DrawStrip(ChainRenderer chain, int from, int to, int runFirst, Texture texture, Color color, ICanvasTarget target)
    {
        int m = from - to + 1;
        if (m < 2) return;
        var pts = _points;
        var dirs = _dirs;
        // The unit step from each point to the next toward the head (zero where two points meet).
        for (int i = from; i > to; i--)
        {
            var d = pts[i - 1] - pts[i];
            float l2 = d.LengthSquared();
            dirs[i] = l2 > 1e-8f ? d * (1f / MathF.Sqrt(l2)) : Vector2.Zero;
        }
        Vector2 normal = Vector2.Zero;
        Vector2 prevA = default, prevB = default;
        float widest = 0;
        int v = 0;
        for (int j = 0; j < m; j++)
        {
            int i = from - j;
            var p = pts[i];
            // The bisector of the steps in and out, across which the strip is laid.
            var dir = (i > to ? dirs[i] : Vector2.Zero) + (i < from ? dirs[i + 1] : Vector2.Zero);
            float l2 = dir.LengthSquared();
            if (l2 > 1e-8f)
            {
                float inv = 1f / MathF.Sqrt(l2);
                normal = new Vector2(-dir.Y * inv, dir.X * inv);
            }
            else if (normal == Vector2.Zero) normal = new Vector2(0, 1);
            float w = _widths[Math.Max(i, runFirst)];
            widest = MathF.Max(widest, w);
            var a = p + normal * (w / 2);
            var b = p - normal * (w / 2);
            if (j > 0)
            {
                var along = p - pts[i + 1];
                if (Vector2.Dot(a - prevA, along) < 0) a = prevA;
                if (Vector2.Dot(b - prevB, along) < 0) b = prevB;
            }
            // One repeat of the texture from link to link, fixed to the links, so the pattern moves with the body.
            _along[j] = -i;
            _sides[v++] = a;
            _sides[v++] = b;
            prevA = a;
            prevB = b;
        }
        int kept = MergeStraight(m);
        target.DrawStrip(texture, _sides.AsSpan(0, 2 * kept), _along.AsSpan(0, kept), widest, color);

        // Round joints on sharp bends, inside the run only (its own colour).
        for (int i = from - 1; i > Math.Max(to, runFirst - 1) && i >= runFirst; i--)
        {
            var din = dirs[i + 1];
            var dout = dirs[i];
            if (din == Vector2.Zero || dout == Vector2.Zero) continue;
            if (Vector2.Dot(din, dout) < BendCos) DrawLink(chain.Link(i)!, pts[i], target);
        }
    }

    /// <summary>
    /// Leaves out the pairs of a strip's first <paramref name="m"/> that lie, within <see cref="StripTolerance"/>,
    /// where the quad from the pair before to the pair after would draw them, both sides and the texture's place along
    /// them, so that a nearly straight run of a body is a few long quads that look the same; returns the pairs kept,
    /// compacted at the front of the sides and along buffers.
    /// </summary>
    private int MergeStraight(int m)
    {
        var sides = _sides;
        var along = _along;
        if (m <= 2) return m;
        int kept = 1, start = 0;
        while (start < m - 1)
        {
            // The farthest end such that every pair between lies on the quad from start to it.
            int end = start + 1;
            while (end + 1 < m && end + 1 - start <= MaxMerged && Covers(sides, along, start, end + 1)) end++;
            sides[2 * kept] = sides[2 * end];
            sides[2 * kept + 1] = sides[2 * end + 1];
            along[kept] = along[end];
            kept++;
            start = end;
        }
        return kept;
    }

    /// <summary>Whether the pairs strictly between <paramref name="from"/> and <paramref name="to"/> lie on the quad between those two.</summary>
    private static bool Covers(Vector2[] sides, float[] along, int from, int to)
    {
        float du = along[to] - along[from];
        if (MathF.Abs(du) < 1e-6f) return false;
        for (int side = 0; side < 2; side++)
        {
            var p0 = sides[2 * from + side];
            var d = sides[2 * to + side] - p0;
            float len2 = d.LengthSquared();
            if (len2 < 1e-6f) return false;
            float inv = 1f / MathF.Sqrt(len2);
            for (int j = from + 1; j < to; j++)
            {
                var q = sides[2 * j + side] - p0;
                // Off the line, and off the place along it where the texture would put this pair.
                float across = (q.X * d.Y - q.Y * d.X) * inv;
                float at = Vector2.Dot(q, d) * inv;
                float want = (along[j] - along[from]) / du * len2 * inv;
                if (MathF.Abs(across) > StripTolerance || MathF.Abs(at - want) > StripTolerance) return false;
            }
        }
        return true;
    }

    private void PaintWidgets(Scene scene, ICanvasTarget target)
    {
        var widgets = scene.Widgets;
        int n = 0;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (w.Color.A <= 0 || !w.IsActiveAndEnabled) continue;
            if (n == _widgets.Length)
            {
                Array.Resize(ref _widgets, n * 2);
                Array.Resize(ref _widgetKeys, n * 2);
            }
            _widgetKeys[n] = ((long)w.SortingOrder << 32) + i;
            _widgets[n++] = w;
        }
        Array.Sort(_widgetKeys, _widgets, 0, n);
        double now = scene.Runtime.Time.RealSeconds;
        for (int k = 0; k < n; k++) PaintWidget(_widgets[k]!, target, now);
        Array.Clear(_widgets, 0, n);
    }

    private void PaintWidget(Widget wdg, ICanvasTarget target, double now)
    {
        var rect = wdg.Rect;
        var centre = new Vector2(rect.X + rect.W / 2, rect.Y + rect.H / 2);
        var half = new Vector2(0.5f);
        var color = wdg.Color;
        switch (wdg)
        {
            case PaintedWidget painted:
                painted.Paint(target, rect);
                break;
            case ImageWidget img:
                if (img.Shade is { } shade && wdg.Transform.Rotation == 0 && target.FillRadial(rect.X, rect.Y, rect.W, rect.H, shade, color)) break;
                if (img.Sprite is not null)
                    target.DrawTexture(img.Sprite.Texture, centre, rect.W, rect.H, half, -wdg.Transform.Rotation, color);
                break;
            case ButtonWidget btn:
                PaintButton(btn, rect, centre, target);
                break;
            case HoldButtonWidget hold:
                if (hold.Sprite is not null)
                {
                    target.DrawTexture(hold.Sprite.Texture, centre, rect.W, rect.H, half, 0, color);
                    if (hold.Held) target.DrawTexture(hold.Sprite.Texture, centre, rect.W, rect.H, half, 0, new Color(0.35f, 0.35f, 0.35f, color.A), additive: true);
                }
                else target.FillCircle(centre, MathF.Min(rect.W, rect.H) / 2, color.WithAlpha(color.A * (hold.Held ? 0.6f : 0.35f)));
                DrawLabel(hold.Label, rect, centre, color.A, target);
                break;
            case JoystickWidget joy:
                if (joy.BaseSprite is not null) target.DrawTexture(joy.BaseSprite.Texture, centre, rect.W, rect.H, half, 0, color);
                else target.FillCircle(centre, rect.W / 2, color.WithAlpha(color.A * 0.3f));
                var knobAt = joy.Center + joy.Knob;
                float kw = rect.W * KnobShare, kh = rect.H * KnobShare;
                if (joy.KnobSprite is not null) target.DrawTexture(joy.KnobSprite.Texture, knobAt, kw, kh, half, 0, color);
                else target.FillCircle(knobAt, kw / 2, color.WithAlpha(color.A * 0.75f));
                break;
            case InputFieldWidget field:
                PaintInputField(field, rect, centre, target, now);
                break;
            case TextWidget text:
            {
                if (text.Upcoming is { } upcoming && (!ReferenceEquals(upcoming, text.Readied.List) || text.Readied.Scale != target.PixelScale))
                    ReadyTexts(text, upcoming, rect.W, target);
                float size = text.FontSize * MathF.Abs(wdg.Transform.LossyScale.Y);
                if (text.Overflow == TextOverflow.Ellipsis)
                    DrawText(Fitted(text, -1, size, rect.W, target.PixelScale, out _), text.Font, size, text.Bold, text.Align, rect, centre, color, target, 0);
                else DrawText(text.Text, text.Font, size, text.Bold, text.Align, rect, centre, color, target);
                break;
            }
        }
    }

    /// <summary>A button that cannot be pressed reads as greyed out; one under the pointer lifts, one held down sinks.</summary>
    private static void PaintButton(ButtonWidget btn, (float X, float Y, float W, float H) rect, Vector2 centre, ICanvasTarget target)
    {
        var color = btn.Color;
        var tint = btn.Interactable ? color : new Color(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f, color.A);
        float grow = btn.Pressed ? 0.94f : btn.Hovered ? 1.06f : 1f;
        float bw = rect.W * grow, bh = rect.H * grow;
        if (btn.Sprite is not null)
        {
            var half = new Vector2(0.5f);
            target.DrawTexture(btn.Sprite.Texture, centre, bw, bh, half, -btn.Transform.Rotation, tint);
            if (btn.Hovered && !btn.Pressed)
                target.DrawTexture(btn.Sprite.Texture, centre, bw, bh, half, -btn.Transform.Rotation, new Color(0.16f, 0.16f, 0.16f, color.A), additive: true);
        }
        DrawLabel(btn.Label, (centre.X - bw / 2, centre.Y - bh / 2, bw, bh), centre, color.A, target);
    }

    /// <summary>An entry's text, or its placeholder faded while it is empty, and the caret blinking while it has the keys.</summary>
    private void PaintInputField(InputFieldWidget field, (float X, float Y, float W, float H) rect, Vector2 centre, ICanvasTarget target, double now)
    {
        var color = field.Color;
        bool empty = field.Text.Length == 0;
        var faded = empty ? color.WithAlpha(color.A * 0.5f) : color;
        float size = field.FontSize * MathF.Abs(field.Transform.LossyScale.Y);
        bool cut = field.Overflow == TextOverflow.Ellipsis;
        string shown = field.Placeholder;
        int caret = field.Caret;
        if (!empty && cut) shown = Fitted(field, field.Focused ? field.Caret : -1, size, rect.W, target.PixelScale, out caret);
        else if (!empty) shown = field.Text;
        float right = DrawText(shown, field.Font, size, field.Bold, field.Align, rect, centre, faded, target, cut ? 0 : -1);
        if (!field.Focused || now % CaretPeriod >= CaretPeriod / 2) return;
        // With only the placeholder shown, the caret waits where the text will start.
        float x = !empty ? right - CaretBack(shown, caret, field, size) : field.Align switch
        {
            TextAlign.Left => rect.X + 2,
            TextAlign.Right => rect.X + rect.W - 2,
            _ => centre.X,
        };
        float ch = size * 1.1f;
        target.FillRect(x, centre.Y - ch / 2, MathF.Max(2f, size / 14f), ch, color);
    }

    /// <summary>
    /// The text of a widget that cuts rather than shrinks, as it fits the widget's width at its size: cut with an
    /// ellipsis, or for an entry being edited (<paramref name="caret"/> at or above 0) the part around its caret.
    /// Worked out when the text, the size or the caret changes, and kept on the widget for the frames between.
    /// </summary>
    private static string Fitted(TextWidget w, int caret, float size, float width, float pixelScale, out int shownCaret)
    {
        float room = width - 2f * TextRenderer.Padding / MathF.Max(pixelScale, 0.01f);
        if (!ReferenceEquals(w.FitSource, w.Text) || w.FitSize != size || w.FitRoom != room || w.FitCaret != caret) Refit(w, caret, size, room);
        shownCaret = w.FitShownCaret;
        return w.FitShown;
    }

    /// <summary>
    /// Works out what <see cref="Fitted"/> keeps. Apart from it, because the measuring lambda's captures are made where
    /// their method begins: in <see cref="Fitted"/> they would cost an allocation on every frame, changed or not.
    /// </summary>
    private static void Refit(TextWidget w, int caret, float size, float room)
    {
        w.FitSource = w.Text;
        w.FitSize = size;
        w.FitRoom = room;
        w.FitCaret = caret;
        string font = w.Font;
        bool bold = w.Bold;
        Func<string, float> measure = s => TextRenderer.Shared.MeasureOnce(s, font, size, bold);
        if (caret >= 0) (w.FitShown, w.FitShownCaret) = ShownText.Window(w.Text, caret, room, measure);
        else
        {
            w.FitShown = ShownText.Ellipsize(w.Text, room, measure);
            w.FitShownCaret = w.FitShown.Length;
        }
    }

    /// <summary>Makes the pictures of a widget's upcoming texts, at the size each would be drawn, and readies them on the target.</summary>
    private static void ReadyTexts(TextWidget text, IReadOnlyList<string> upcoming, float width, ICanvasTarget target)
    {
        float scale = target.PixelScale;
        float size = text.FontSize * MathF.Abs(text.Transform.LossyScale.Y);
        for (int i = 0; i < upcoming.Count; i++)
        {
            var t = upcoming[i];
            if (t.Length == 0 || IsNumber(t)) continue;
            if (text.Overflow == TextOverflow.Ellipsis)
            {
                // Cut as the painter will cut it, at the widget's one size.
                float room = width - 2f * TextRenderer.Padding / MathF.Max(scale, 0.01f);
                string font = text.Font;
                bool bold = text.Bold;
                string shown = ShownText.Ellipsize(t, room, s => TextRenderer.Shared.MeasureOnce(s, font, size, bold));
                target.Preload(TextRenderer.Shared.RenderImage(shown, font, size, bold, scale).Texture);
                continue;
            }
            float fitted = FitSize(t, text.Font, size, text.Bold, width, scale);
            target.Preload(TextRenderer.Shared.RenderImage(t, text.Font, fitted, text.Bold, scale).Texture);
        }
        text.Readied = (upcoming, scale);
    }

    /// <summary>How far the caret sits left of the shown text's end: the width of what follows it, measured once per change.</summary>
    private float CaretBack(string text, int at, InputFieldWidget field, float size)
    {
        if (at >= text.Length) return 0;
        if (!ReferenceEquals(text, _caretText) || at != _caretIndex || size != _caretSize)
        {
            _caretText = text;
            _caretIndex = at;
            _caretSize = size;
            var whole = TextRenderer.Shared.Render(text, field.Font, size, field.Bold).Width;
            var head = at == 0 ? 4 : TextRenderer.Shared.Render(text[..at], field.Font, size, field.Bold).Width;
            _caretBack = MathF.Max(0, whole - head);
        }
        return _caretBack;
    }

    private static void DrawLabel(string label, (float X, float Y, float W, float H) rect, Vector2 centre, float alpha, ICanvasTarget target)
    {
        if (label.Length == 0) return;
        // A label keeps clear of the button's rounded ends.
        DrawText(label, "sans", rect.H * 0.4f, true, TextAlign.Center, rect, centre, Color.White.WithAlpha(alpha), target, rect.W * 0.9f);
    }

    /// <summary>A run of decimal digits, the one kind of text that changes all through a game (scores).</summary>
    private static bool IsNumber(string text)
    {
        if (text.Length > 12) return false;
        foreach (char c in text)
            if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>
    /// A number drawn digit by digit from the ten digits' own images, laid at their advances as the whole line would be,
    /// so that a score that changes every moment makes no new text image (and so allocates nothing) on screen.
    /// </summary>
    private static float DrawNumber(string text, string font, float size, bool bold, TextAlign align,
        (float X, float Y, float W, float H) rect, Vector2 centre, Color color, ICanvasTarget target, float fitWidth)
    {
        var renderer = TextRenderer.Shared;
        float advance = 0;
        foreach (char c in text) advance += renderer.Measure(Digits[c - '0'], font, size, bold);
        float scale = target.PixelScale;
        WarmDigits(font, size, bold, scale, target);
        float margins = 2f * TextRenderer.Padding / MathF.Max(scale, 0.01f);
        if (fitWidth > 0 && advance > fitWidth - margins && advance > 0)
        {
            // Half a screen pixel under, so rounding the raster size cannot push it back over.
            size = MathF.Max(1f, size * (fitWidth - margins) / advance - 0.5f / MathF.Max(scale, 0.01f));
            advance = 0;
            foreach (char c in text) advance += renderer.Measure(Digits[c - '0'], font, size, bold);
        }
        float width = advance + margins;
        float left = align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.X + rect.W - width,
            _ => centre.X - width / 2f,
        };
        float pen = left + margins / 2f;
        foreach (char c in text)
        {
            var img = renderer.RenderImage(Digits[c - '0'], font, size, bold, scale);
            float x = pen - img.Margin + img.Width / 2f;
            target.DrawTexture(img.Texture, new Vector2(x, centre.Y), img.Width, img.Height, new Vector2(0.5f), 0, color);
            pen += img.Advance;
        }
        return pen;
    }

    /// <summary>
    /// The first number at a size makes all ten digits at once, and readies them on the target, so that no later
    /// score makes or uploads one in play.
    /// </summary>
    private static void WarmDigits(string font, float size, bool bold, float scale, ICanvasTarget target)
    {
        for (int i = 0; i < DigitSets.Count; i++)
        {
            var d = DigitSets[i];
            if (d.Size == size && d.Scale == scale && d.Bold == bold && ReferenceEquals(d.Target, target) && d.Font == font) return;
        }
        if (DigitSets.Count == DigitSets.Capacity) DigitSets.RemoveAt(0);
        DigitSets.Add((font, size, bold, scale, target));
        foreach (var digit in Digits) target.Preload(TextRenderer.Shared.RenderImage(digit, font, size, bold, scale).Texture);
    }

    /// <summary>
    /// The size at which a text fits a width with its margins: the size asked for when it fits, else smaller, so a
    /// long label or name shrinks rather than spill over its widget.
    /// </summary>
    public static float FitSize(string text, string font, float size, bool bold, float width, float pixelScale = 1f)
    {
        if (!(width > 0) || text.Length == 0) return size;
        float margins = 2f * TextRenderer.Padding / MathF.Max(pixelScale, 0.01f);
        float room = width - margins;
        float wide = TextRenderer.Shared.Measure(text, font, size, bold);
        if (wide <= room || wide <= 0) return size;
        // Half a screen pixel under, so rounding the raster size cannot push it back over.
        return MathF.Max(1f, size * room / wide - 0.5f / MathF.Max(pixelScale, 0.01f));
    }

    /// <summary>
    /// Draws one line aligned in the rectangle, centred on its height, shrunk to fit <paramref name="fitWidth"/>
    /// (the rectangle's width unless given); returns where the line ends for a caret: its right end, or its left end
    /// when it reads right to left.
    /// </summary>
    private static float DrawText(string text, string font, float size, bool bold, TextAlign align,
        (float X, float Y, float W, float H) rect, Vector2 centre, Color color, ICanvasTarget target, float fitWidth = -1)
    {
        if (text.Length == 0) return centre.X;
        if (IsNumber(text)) return DrawNumber(text, font, size, bold, align, rect, centre, color, target, fitWidth >= 0 ? fitWidth : rect.W);
        float scale = target.PixelScale;
        size = FitSize(text, font, size, bold, fitWidth >= 0 ? fitWidth : rect.W, scale);
        var img = TextRenderer.Shared.RenderImage(text, font, size, bold, scale);
        float w = img.Width;
        float x = align switch
        {
            TextAlign.Left => rect.X + w / 2f,
            TextAlign.Right => rect.X + rect.W - w / 2f,
            _ => centre.X,
        };
        target.DrawTexture(img.Texture, new Vector2(x, centre.Y), w, img.Height, new Vector2(0.5f), 0, color);
        return img.RightToLeft ? x - w / 2f + img.Margin : x + w / 2f - img.Margin;
    }
}
