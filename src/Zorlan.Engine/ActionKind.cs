namespace Zorlan.Engine;

/// <summary>How an action is read.</summary>
public enum ActionKind
{
    /// <summary>Two axes from −1 to 1 (a stick, four keys, an on-screen joystick), read as held.</summary>
    Axes,

    /// <summary>A button read as held: down now, or at some time since the last fixed step.</summary>
    Hold,

    /// <summary>A button read as its presses in this frame.</summary>
    Press,
}
