namespace Zorlan.Engine;

/// <summary>How an action meets the rest of the input layer.</summary>
[Flags]
public enum ActionTraits
{
    None = 0,

    /// <summary>Using it makes its device the one used last (<see cref="InputState.LastDevice"/>).</summary>
    ShowsDevice = 1,

    /// <summary>While a text field has the keys, the game reads none of its keys: they edit the text instead.</summary>
    YieldsToTextEntry = 2,
}
