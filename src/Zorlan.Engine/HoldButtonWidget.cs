namespace Zorlan.Engine;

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
