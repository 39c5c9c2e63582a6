namespace Zorlan.Engine;

/// <summary>
/// Something the player does, as the game declares it in its <see cref="ActionMap"/>: its name, how it is read, its
/// default bindings, and what the engine does with it besides. Made by the map, never changed after.
/// </summary>
public sealed class InputAction
{
    internal InputAction(ActionMap map, int index, string name, ActionKind kind, InputBinding[] bindings, ActionTraits traits,
        ActionRole role, string horizontal = "", string vertical = "")
    {
        Map = map;
        Index = index;
        Name = name;
        Kind = kind;
        Bindings = bindings;
        Traits = traits;
        Role = role;
        Horizontal = horizontal;
        Vertical = vertical;
    }

    public ActionMap Map { get; }

    /// <summary>Its place in the map: where its readings lie in an <see cref="InputFrame"/>.</summary>
    public int Index { get; }

    public string Name { get; }
    public ActionKind Kind { get; }
    public IReadOnlyList<InputBinding> Bindings { get; }
    public ActionTraits Traits { get; }
    public ActionRole Role { get; }

    /// <summary>For an axes action, the names its two axes are read by (<see cref="InputState.GetAxis"/>); else "".</summary>
    public string Horizontal { get; }
    public string Vertical { get; }

    public bool Has(ActionTraits trait) => (Traits & trait) == trait;

    public override string ToString() => Name;
}
