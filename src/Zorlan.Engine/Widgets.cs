using System.Numerics;

namespace Zorlan.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// Something drawn on the canvas above the world. Its transform's position is its centre in canvas pixels
/// (from the top-left, +y down), its world scale scales it, and a parent that is hidden hides it.
/// Widgets draw in the order they were created, after every sprite, unless <see cref="SortingOrder"/> says otherwise.
/// </summary>
public abstract class Widget : Component
{
    public Vector2 Size { get; set; } = new(100, 40);
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }

    public Vector2 Center => Transform.Position.XY();

    /// <summary>The rectangle on the canvas: left, top, width and height, scale applied.</summary>
    public (float X, float Y, float W, float H) Rect
    {
        get
        {
            var s = Transform.LossyScale;
            float w = Size.X * MathF.Abs(s.X), h = Size.Y * MathF.Abs(s.Y);
            var c = Center;
            return (c.X - w / 2, c.Y - h / 2, w, h);
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var r = Rect;
        return canvasPoint.X >= r.X && canvasPoint.X <= r.X + r.W && canvasPoint.Y >= r.Y && canvasPoint.Y <= r.Y + r.H;
    }

    /// <summary>Sets the opacity and keeps the colour.</summary>
    public void SetAlpha(float a) => Color = Color.WithAlpha(a);
}

/// <summary>What a line does that is wider than its widget.</summary>
public enum TextOverflow
{
    /// <summary>It is drawn smaller until it fits: for the game's own labels, which fit in every language.</summary>
    Shrink,
    /// <summary>It keeps the widget's size and is cut with an ellipsis: for names and other outside text.</summary>
    Ellipsis,
}

public class TextWidget : Widget
{
    public string Text { get; set; } = "";
    public string Font { get; set; } = "sans";
    public float FontSize { get; set; } = 28f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    public TextOverflow Overflow { get; set; } = TextOverflow.Shrink;

    // What the painter last cut the text to, and for which text, size and room: cut once, drawn every frame.
    internal string? FitSource;
    internal float FitSize, FitRoom;
    internal int FitCaret = -1;
    internal string FitShown = "";
    internal int FitShownCaret;

    /// <summary>
    /// Texts this widget may show later (a row that can take any of several names): the painter makes their pictures
    /// ready the next time it draws the widget, so that the change itself, in play, makes nothing.
    /// </summary>
    public IReadOnlyList<string>? Upcoming { get; set; }

    /// <summary>The list of <see cref="Upcoming"/> the painter last made ready, at the pixel scale it did.</summary>
    internal (IReadOnlyList<string>? List, float Scale) Readied;
}

/// <summary>
/// A widget that draws itself, in its place among the widgets: for a picture made afresh each frame from the game's
/// own tables (a radar). Its drawing must not allocate, as it runs every frame.
/// </summary>
public abstract class PaintedWidget : Widget
{
    /// <summary>Draws the widget into its rectangle on the canvas (left, top, width, height, scale applied).</summary>
    public abstract void Paint(ICanvasTarget target, (float X, float Y, float W, float H) rect);
}

public sealed class ImageWidget : Widget
{
    public Sprite? Sprite { get; set; }

    /// <summary>
    /// What the picture is, where it is a radial shade over the whole widget: a target that can draw that directly
    /// (as a mesh that leaves the clear middle alone) does, and any other draws the picture.
    /// </summary>
    public RadialShade? Shade { get; set; }
}

/// <summary>
/// One colour whose alpha rises with the distance from a centre: <see cref="Stops"/> of (distance as a share of
/// <see cref="Radius"/>, alpha), in rising order, straight between them and held past the last. Centre and radius
/// are shares of the widget's width and height and of its width.
/// </summary>
public sealed record RadialShade(Color Color, Vector2 Centre, float Radius, (float At, float Alpha)[] Stops);

/// <summary>A button: a click calls the handlers the scene gave it.</summary>
public sealed class ButtonWidget : Widget
{

    public Sprite? Sprite { get; set; }
    public string Label { get; set; } = "";
    public bool Interactable { get; set; } = true;
    /// <summary>
    /// A click while it cannot be pressed is kept in <see cref="RememberedClick"/> for the game to act on once it can,
    /// instead of being lost (a button drawn before its screen takes clicks).
    /// </summary>
    public bool RemembersClicks { get; set; }
    /// <summary>A click came while the button could not be pressed; whoever acts on it clears it.</summary>
    public bool RememberedClick { get; set; }
    /// <summary>The pointer rests over it (and nothing that takes clicks lies above it).</summary>
    public bool Hovered { get; internal set; }
    /// <summary>The pointer went down on it and is still down over it: letting go here clicks.</summary>
    public bool Pressed { get; internal set; }
    public event Action? Clicked;

    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        Clicked?.Invoke();
    }
}

/// <summary>
/// A one-line text entry: a click focuses it; typed or pasted characters go in at the caret; the game's actions
/// with an editing role edit it (<see cref="ActionRole"/>); one that ends the entry, or a click elsewhere, ends it.
/// </summary>
public sealed class InputFieldWidget : TextWidget
{
    private int _caret = -1;

    public int CharacterLimit { get; set; } = 24;
    public bool Focused { get; internal set; }
    public string Placeholder { get; set; } = "";
    /// <summary>Characters that never go in, typed or pasted.</summary>
    public string ForbiddenCharacters { get; set; } = "";
    public event Action<string>? EndEdit;

    /// <summary>Where typing goes in, in UTF-16 units from the start (never inside a surrogate pair).</summary>
    public int Caret
    {
        get => _caret < 0 || _caret > Text.Length ? Text.Length : _caret;
        set => _caret = Math.Clamp(value, 0, Text.Length);
    }

    internal void Type(ReadOnlySpan<char> chars)
    {
        int at = Caret;
        var text = Text;
        var add = new System.Text.StringBuilder();
        for (int i = 0; i < chars.Length; i++)
        {
            char ch = chars[i];
            bool pair = char.IsHighSurrogate(ch) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]);
            int units = pair ? 2 : 1;
            if (char.IsSurrogate(ch) && !pair) continue;
            if (!pair && (char.IsControl(ch) || ForbiddenCharacters.Contains(ch))) continue;
            if (text.Length + add.Length + units > CharacterLimit) break;
            add.Append(ch);
            if (pair) add.Append(chars[++i]);
        }
        if (add.Length == 0) return;
        Text = text.Insert(at, add.ToString());
        Caret = at + add.Length;
    }

    /// <summary>Pastes a text: line breaks and tabs become blanks, other control characters go.</summary>
    internal void Paste(string? clip)
    {
        if (string.IsNullOrEmpty(clip)) return;
        Type(clip.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' '));
    }

    internal void Backspace()
    {
        int at = Caret;
        if (at == 0) return;
        int from = at - 1;
        if (from > 0 && char.IsLowSurrogate(Text[from]) && char.IsHighSurrogate(Text[from - 1])) from--;
        Text = Text.Remove(from, at - from);
        Caret = from;
    }

    internal void Delete()
    {
        int at = Caret;
        if (at >= Text.Length) return;
        int to = at + 1;
        if (to < Text.Length && char.IsHighSurrogate(Text[at]) && char.IsLowSurrogate(Text[to])) to++;
        Text = Text.Remove(at, to - at);
        Caret = at;
    }

    internal void MoveCaret(int direction)
    {
        int at = Caret;
        if (direction < 0 && at > 0)
        {
            at--;
            if (at > 0 && char.IsLowSurrogate(Text[at]) && char.IsHighSurrogate(Text[at - 1])) at--;
        }
        else if (direction > 0 && at < Text.Length)
        {
            at++;
            if (at < Text.Length && char.IsLowSurrogate(Text[at]) && char.IsHighSurrogate(Text[at - 1])) at++;
        }
        Caret = at;
    }

    internal void Home() => Caret = 0;
    internal void End() => Caret = Text.Length;

    internal void Blur()
    {
        if (!Focused) return;
        Focused = false;
        EndEdit?.Invoke(Text);
    }
}

/// <summary>
/// The on-screen joystick: dragging from inside its base moves the knob and feeds its axes action with the knob's
/// offset over the base radius (−1 to 1).
/// </summary>
public sealed class JoystickWidget : Widget
{
    /// <summary>The axes action it feeds.</summary>
    public InputAction? Action { get; set; }
    public Sprite? BaseSprite { get; set; }
    public Sprite? KnobSprite { get; set; }
    public bool Dragging { get; internal set; }
    /// <summary>Dragged at some time this frame, even by a tap that began and ended within it.</summary>
    public bool DraggedThisFrame { get; internal set; }
    /// <summary>The axes of this frame's drag as it last stood, kept for a tap that has already let go.</summary>
    public Vector2 FrameAxes { get; internal set; }
    /// <summary>Knob offset from the centre, in canvas pixels (+y down).</summary>
    public Vector2 Knob { get; internal set; }
    public float Radius => Size.X * 0.5f * MathF.Abs(Transform.LossyScale.X);

    /// <summary>The axes this drag gives, +y up.</summary>
    public Vector2 Axes
    {
        get
        {
            float r = Radius;
            if (!Dragging || r <= 0) return Vector2.Zero;
            return new Vector2(Math.Clamp(Knob.X / r, -1f, 1f), Math.Clamp(-Knob.Y / r, -1f, 1f));
        }
    }
}

/// <summary>An on-screen button that is held, not clicked: while the pointer holds it, its action is held.</summary>
public sealed class HoldButtonWidget : Widget
{
    /// <summary>The held action it feeds.</summary>
    public InputAction? Action { get; set; }
    public Sprite? Sprite { get; set; }
    public string Label { get; set; } = "";
    public bool Held { get; internal set; }
    /// <summary>Held at some time this frame, even by a tap that began and ended within it.</summary>
    public bool HeldThisFrame { get; internal set; }
}
