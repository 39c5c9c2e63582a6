using System.Numerics;
using System.Reflection;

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

public class TextWidget : Widget
{
    public string Text { get; set; } = "";
    public string Font { get; set; } = "sans";
    public float FontSize { get; set; } = 28f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
}

public sealed class ImageWidget : Widget
{
    public Sprite? Sprite { get; set; }
}

/// <summary>A button: a click calls a named method of a component, as the scene binds it, and any handler.</summary>
public sealed class ButtonWidget : Widget
{
    private MethodInfo? _method;

    public Sprite? Sprite { get; set; }
    public string Label { get; set; } = "";
    public bool Interactable { get; set; } = true;
    public Component? Target { get; set; }
    public string? MethodName { get; set; }
    public event Action? Clicked;

    public void Bind(Component target, string methodName)
    {
        var m = target.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException($"{target.GetType().Name} has no method {methodName}()");
        Target = target;
        MethodName = methodName;
        _method = m;
    }

    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (_method is not null && Target is not null) _method.Invoke(Target, null);
        Clicked?.Invoke();
    }
}

/// <summary>A one-line text entry: a click focuses it, typed characters go in, Enter or a click elsewhere ends the entry.</summary>
public sealed class InputFieldWidget : TextWidget
{
    public int CharacterLimit { get; set; } = 24;
    public bool Focused { get; internal set; }
    public string Placeholder { get; set; } = "";
    public event Action<string>? EndEdit;

    internal void Type(ReadOnlySpan<char> chars)
    {
        foreach (char ch in chars)
        {
            if (char.IsControl(ch)) continue;
            if (Text.Length >= CharacterLimit) break;
            Text += ch;
        }
    }

    internal void Backspace()
    {
        if (Text.Length == 0) return;
        int cut = Text.Length - 1;
        if (cut > 0 && char.IsLowSurrogate(Text[cut]) && char.IsHighSurrogate(Text[cut - 1])) cut--;
        Text = Text[..cut];
    }

    internal void Blur()
    {
        if (!Focused) return;
        Focused = false;
        EndEdit?.Invoke(Text);
    }
}

/// <summary>
/// The on-screen joystick: dragging from inside its base moves the knob and feeds the axes
/// "Horizontal" and "Vertical" with the knob's offset over the base radius (−1 to 1).
/// </summary>
public sealed class JoystickWidget : Widget
{
    public Sprite? BaseSprite { get; set; }
    public Sprite? KnobSprite { get; set; }
    public bool Dragging { get; internal set; }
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

/// <summary>An on-screen button that is held, not clicked: while the pointer holds it, the named input button is down.</summary>
public sealed class HoldButtonWidget : Widget
{
    public Sprite? Sprite { get; set; }
    public string Button { get; set; } = "Boost";
    public string Label { get; set; } = "";
    public bool Held { get; internal set; }
}
