namespace Zorlan.Engine;

/// <summary>
/// The actions a game declares, each with its default bindings. The hosts fill an <see cref="InputFrame"/> with what
/// the devices (or a bot) gave each action, and the game reads them through <see cref="InputState"/>. A map is made
/// once, as the game starts, and holds at most <see cref="InputFrame.MaxActions"/> actions.
/// </summary>
public sealed class ActionMap
{
    private readonly List<InputAction> _actions = new();

    public IReadOnlyList<InputAction> Actions => _actions;

    /// <summary>Two axes read together, so that a diagonal is no faster than a straight line.</summary>
    public InputAction Axes(string name, string horizontal, string vertical, InputBinding[] bindings, ActionTraits traits = ActionTraits.None) =>
        Add(name, ActionKind.Axes, bindings, traits, ActionRole.None, horizontal, vertical);

    /// <summary>A button read as held.</summary>
    public InputAction Hold(string name, InputBinding[] bindings, ActionTraits traits = ActionTraits.None) =>
        Add(name, ActionKind.Hold, bindings, traits, ActionRole.None);

    /// <summary>A button read as its presses.</summary>
    public InputAction Press(string name, InputBinding[] bindings, ActionTraits traits = ActionTraits.None, ActionRole role = ActionRole.None) =>
        Add(name, ActionKind.Press, bindings, traits, role);

    /// <summary>The action of that name, or null.</summary>
    public InputAction? Find(string name)
    {
        foreach (var a in _actions) if (a.Name == name) return a;
        return null;
    }

    /// <summary>The axes action one of whose axes has that name, and whether it is its vertical one; null when none has.</summary>
    public InputAction? FindAxis(string axis, out bool vertical)
    {
        foreach (var a in _actions)
        {
            if (a.Kind != ActionKind.Axes) continue;
            if (a.Horizontal == axis) { vertical = false; return a; }
            if (a.Vertical == axis) { vertical = true; return a; }
        }
        vertical = false;
        return null;
    }

    /// <summary>Whether an action with that role was pressed in the frame, on any device.</summary>
    public bool Pressed(in InputFrame frame, ActionRole role)
    {
        foreach (var a in _actions) if (a.Role == role && frame.Presses(a) > 0) return true;
        return false;
    }

    private InputAction Add(string name, ActionKind kind, InputBinding[] bindings, ActionTraits traits, ActionRole role,
        string horizontal = "", string vertical = "")
    {
        if (_actions.Count >= InputFrame.MaxActions)
            throw new InvalidOperationException($"a map holds at most {InputFrame.MaxActions} actions");
        if (Find(name) is not null) throw new ArgumentException($"there is already an action {MessageText.Quote(name)}", nameof(name));
        var action = new InputAction(this, _actions.Count, name, kind, [.. bindings], traits, role, horizontal, vertical);
        _actions.Add(action);
        return action;
    }
}
