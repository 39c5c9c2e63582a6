using System.Collections;
using System.Numerics;
using Zorlan.Engine;

namespace Zorlan.Game.UI;

/// <summary>
/// Says what an icon button does: while one is under the pointer (a moment after it came there) or holds the focus
/// of the keys or the pad, its name shows beside it in the player's language, on a dark strip, above a button of the
/// bottom bar and under any other.
/// </summary>
public sealed class ButtonTips : Component
{
    /// <summary>Real seconds the pointer rests on a button before its name shows.</summary>
    public const double HoverDelay = 0.35;
    public const float FontSize = 20;

    public TextWidget Label = null!;
    public ImageWidget Strip = null!;
    public MenuFocus? Focus;

    private readonly List<(ButtonWidget Button, string Key)> _tips = new();
    private ButtonWidget? _hovered;
    private double _hoveredSince;

    /// <summary>The button whose name shows, or null.</summary>
    public ButtonWidget? Shown { get; private set; }

    /// <summary>Names a button by a key of the texts.</summary>
    public void Add(ButtonWidget button, string textKey) => _tips.Add((button, textKey));

    protected override void Start()
    {
        Hide();
        StartCoroutine(EveryFrame());
    }

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            Show(Pick());
            yield return null;
        }
    }

    /// <summary>The focused button first (the player chose it), else the one the pointer has rested on long enough.</summary>
    private ButtonWidget? Pick()
    {
        double now = Runtime.Time.RealSeconds;
        ButtonWidget? over = null;
        foreach (var (b, _) in _tips)
            if (b.Hovered && Live(b)) over = b;
        if (over != _hovered)
        {
            _hovered = over;
            _hoveredSince = now;
        }
        if (Focus?.Focused is { } focused && Live(focused) && Text(focused) is not null) return focused;
        return _hovered is not null && now - _hoveredSince >= HoverDelay ? _hovered : null;
    }

    private static bool Live(ButtonWidget b) => b.IsActiveAndEnabled && b.Interactable && b.Color.A > 0.5f;

    private string? Text(ButtonWidget b)
    {
        foreach (var (button, key) in _tips)
            if (button == b) return Startup.Texts.Of(Runtime).Get(key);
        return null;
    }

    private void Show(ButtonWidget? b)
    {
        if (b == Shown) return;
        Shown = b;
        if (b is null || Text(b) is not { } text)
        {
            Hide();
            return;
        }
        var r = b.Rect;
        bool above = b.Center.Y > 560;
        float y = above ? r.Y - 22 : r.Y + r.H + 22;
        float width = TextRenderer.Shared.Measure(text, Label.Font, FontSize, Label.Bold) + 28;
        // Kept on the canvas, however near the edge the button is.
        float x = Math.Clamp(b.Center.X, width / 2 + 4, Screen.Width - width / 2 - 4);
        Label.Text = text;
        Label.Size = new Vector2(width, 34);
        Label.Transform.Position = new Vector3(x, y, 0);
        Strip.Size = new Vector2(width, 34);
        Strip.Transform.Position = new Vector3(x, y, 0);
        Label.GameObject.SetActive(true);
        Strip.GameObject.SetActive(true);
    }

    private void Hide()
    {
        Label.GameObject.SetActive(false);
        Strip.GameObject.SetActive(false);
    }
}
