namespace Zorlan.Engine;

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
