using System.Numerics;

namespace Zorlan.Engine;

/// <summary>A surface that <see cref="CanvasPainter"/> draws on: the headless Skia canvas or the desktop host's GPU target.</summary>
public interface ICanvasTarget
{
    void Clear(Color color);

    /// <summary>Screen pixels per canvas pixel where this target shows the canvas; text is rasterised at that size.</summary>
    float PixelScale => 1f;

    /// <summary>
    /// Draws a texture <paramref name="width"/> × <paramref name="height"/> canvas pixels (a negative size mirrors it)
    /// so that its pivot (0 to 1 from the bottom-left) lands at <paramref name="at"/>, turned clockwise on the canvas
    /// about that point, tinted with straight alpha. Additive adds its light to what lies below instead of covering it.
    /// </summary>
    void DrawTexture(Texture texture, Vector2 at, float width, float height, Vector2 pivot, float degreesClockwise, Color tint, bool additive = false);

    void FillCircle(Vector2 centre, float radius, Color color);

    void FillRect(float x, float y, float width, float height, Color color);
}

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

    private long[] _spriteKeys = new long[256];
    private SpriteRenderer?[] _sprites = new SpriteRenderer?[256];
    private long[] _widgetKeys = new long[64];
    private Widget?[] _widgets = new Widget?[64];

    /// <summary>Sprites drawn by the last paint, after culling.</summary>
    public int SpritesDrawn { get; private set; }

    public void Paint(Scene? scene, float blend, ICanvasTarget target)
    {
        SpritesDrawn = 0;
        var cam = scene?.MainCamera;
        target.Clear(cam?.Background ?? Color.Black);
        if (scene is null) return;
        if (cam is not null && cam.IsActiveAndEnabled) PaintSprites(scene, cam, blend, target);
        PaintOverlay(scene, target);
    }

    /// <summary>What lies over the world: the widgets in their order, then a notice for the player.</summary>
    public void PaintOverlay(Scene scene, ICanvasTarget target)
    {
        PaintWidgets(scene, target);
        if (scene.Runtime.CurrentNotice is { } notice) PaintNotice(notice.Text, target);
    }

    /// <summary>A message for the player, on a dark strip near the bottom edge, above everything else.</summary>
    private static void PaintNotice(string text, ICanvasTarget target)
    {
        float size = FitSize(text, "sans", 24f, false, Screen.Width - 80f, target.PixelScale);
        var img = TextRenderer.Shared.RenderImage(text, "sans", size, false, target.PixelScale);
        float w = img.Width + 40, h = img.Height + 20;
        var centre = new Vector2(Screen.Width / 2f, Screen.Height - 60f);
        target.FillRect(centre.X - w / 2, centre.Y - h / 2, w, h, new Color(0.04f, 0.05f, 0.09f, 0.85f));
        target.DrawTexture(img.Texture, centre, img.Width, img.Height, new Vector2(0.5f), 0, Color.White);
    }

    private void PaintSprites(Scene scene, Camera cam, float blend, ICanvasTarget target)
    {
        float ppu = cam.PixelsPerUnit;
        if (!(ppu > 0) || !float.IsFinite(ppu)) return;
        // The camera moves between steps like everything else, or a followed object would shake.
        Vector3 eye = cam.Transform.DrawPosition(blend);
        float halfW = Screen.Width / 2f / ppu, halfH = Screen.Height / 2f / ppu;
        float margin = 4f / ppu;

        var renderers = scene.Renderers;
        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Sprite is null || r.Color.A <= 0 || !r.IsActiveAndEnabled) continue;
            var t = r.Transform;
            var b = r.Bounds;
            Vector3 shift = t.DrawPosition(blend) - t.Position;
            if (MathF.Abs(b.Center.X + shift.X - eye.X) - b.Size.X / 2 > halfW + margin) continue;
            if (MathF.Abs(b.Center.Y + shift.Y - eye.Y) - b.Size.Y / 2 > halfH + margin) continue;
            if (n == _sprites.Length)
            {
                Array.Resize(ref _sprites, n * 2);
                Array.Resize(ref _spriteKeys, n * 2);
            }
            _spriteKeys[n] = ((long)r.SortingOrder << 32) + i;
            _sprites[n++] = r;
        }
        // Keys are unique (order, then index), so this unstable sort keeps list order among equals.
        Array.Sort(_spriteKeys, _sprites, 0, n);

        for (int k = 0; k < n; k++)
        {
            var r = _sprites[k]!;
            var t = r.Transform;
            var sp = r.Sprite!;
            Vector3 pos = t.DrawPosition(blend);
            var at = new Vector2((pos.X - eye.X) * ppu + Screen.Width / 2f, Screen.Height / 2f - (pos.Y - eye.Y) * ppu);
            Vector3 s = t.LossyScale;
            float w = sp.Texture.Width / sp.PixelsPerUnit * s.X * ppu;
            float h = sp.Texture.Height / sp.PixelsPerUnit * s.Y * ppu;
            // World angles turn counter-clockwise with +y up; on the y-down canvas that is clockwise negative.
            target.DrawTexture(sp.Texture, at, w, h, sp.Pivot, -t.WorldRotation, r.Color);
        }
        SpritesDrawn = n;
        Array.Clear(_sprites, 0, n);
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

    private static void PaintWidget(Widget wdg, ICanvasTarget target, double now)
    {
        var rect = wdg.Rect;
        var centre = new Vector2(rect.X + rect.W / 2, rect.Y + rect.H / 2);
        var half = new Vector2(0.5f);
        var color = wdg.Color;
        switch (wdg)
        {
            case ImageWidget img:
                if (img.Sprite is not null)
                    target.DrawTexture(img.Sprite.Texture, centre, rect.W, rect.H, half, -wdg.Transform.Rotation, color);
                break;
            case ButtonWidget btn:
            {
                // A button that cannot be pressed reads as greyed out; one under the pointer lifts, one held down sinks.
                var tint = btn.Interactable ? color : new Color(color.R * 0.6f, color.G * 0.6f, color.B * 0.6f, color.A);
                float grow = btn.Pressed ? 0.94f : btn.Hovered ? 1.06f : 1f;
                float bw = rect.W * grow, bh = rect.H * grow;
                if (btn.Sprite is not null)
                {
                    target.DrawTexture(btn.Sprite.Texture, centre, bw, bh, half, -wdg.Transform.Rotation, tint);
                    if (btn.Hovered && !btn.Pressed)
                        target.DrawTexture(btn.Sprite.Texture, centre, bw, bh, half, -wdg.Transform.Rotation, new Color(0.16f, 0.16f, 0.16f, color.A), additive: true);
                }
                DrawLabel(btn.Label, (centre.X - bw / 2, centre.Y - bh / 2, bw, bh), centre, color.A, target);
                break;
            }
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
                bool empty = field.Text.Length == 0;
                var shown = empty ? field.Placeholder : field.Text;
                var faded = empty ? color.WithAlpha(color.A * 0.5f) : color;
                float size = field.FontSize * MathF.Abs(wdg.Transform.LossyScale.Y);
                float right = DrawText(shown, field.Font, size, field.Bold, field.Align, rect, centre, faded, target);
                if (field.Focused && now % CaretPeriod < CaretPeriod / 2)
                {
                    // With only the placeholder shown, the caret waits where the text will start.
                    float x = !empty ? right - CaretBack(field, size) : field.Align switch
                    {
                        TextAlign.Left => rect.X + 2,
                        TextAlign.Right => rect.X + rect.W - 2,
                        _ => centre.X,
                    };
                    float ch = size * 1.1f;
                    target.FillRect(x, centre.Y - ch / 2, MathF.Max(2f, size / 14f), ch, color);
                }
                break;
            case TextWidget text:
                DrawText(text.Text, text.Font, text.FontSize * MathF.Abs(wdg.Transform.LossyScale.Y), text.Bold, text.Align, rect, centre, color, target);
                break;
        }
    }

    private static string _caretText = "";
    private static int _caretIndex;
    private static float _caretSize, _caretBack;

    /// <summary>How far the caret sits left of the text's end: the width of what follows it, measured once per change.</summary>
    private static float CaretBack(InputFieldWidget field, float size)
    {
        int at = field.Caret;
        string text = field.Text;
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
