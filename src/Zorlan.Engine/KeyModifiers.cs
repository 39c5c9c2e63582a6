namespace Zorlan.Engine;

/// <summary>Keys held with another for a binding to count: either of the two keys of each kind.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}
