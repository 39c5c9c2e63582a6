namespace Zorlan.Engine;

/// <summary>
/// A scene's widgets by the kinds the frame's input handles, so that every frame walks only the widgets of a kind
/// rather than testing the type of each one; each list keeps the order of the scene's widgets.
/// </summary>
internal sealed class WidgetKinds
{
    public static readonly WidgetKinds None = new();

    public List<ButtonWidget> Buttons { get; } = new(64);
    public List<JoystickWidget> Joysticks { get; } = new(4);
    public List<HoldButtonWidget> HoldButtons { get; } = new(4);
    public List<InputFieldWidget> Fields { get; } = new(4);

    public void Add(Widget w)
    {
        switch (w)
        {
            case ButtonWidget b: Buttons.Add(b); break;
            case JoystickWidget j: Joysticks.Add(j); break;
            case HoldButtonWidget h: HoldButtons.Add(h); break;
            case InputFieldWidget f: Fields.Add(f); break;
        }
    }

    /// <summary>Drops the widgets of destroyed objects.</summary>
    public void Compact()
    {
        Buttons.RemoveAll(static w => w.GameObject.Destroyed);
        Joysticks.RemoveAll(static w => w.GameObject.Destroyed);
        HoldButtons.RemoveAll(static w => w.GameObject.Destroyed);
        Fields.RemoveAll(static w => w.GameObject.Destroyed);
    }
}
