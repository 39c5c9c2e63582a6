namespace Zorlan.Game.UI;

/// <summary>The player's menu choices, kept in the settings so that the next start shows them as they were left.</summary>
public partial class GameState
{
    /// <summary>The pointer steering mode: the head turns toward the mouse pointer (finger mode is <see cref="FingerSteering"/>).</summary>
    public bool PointerSteering;

    /// <summary>The steering mode as it is stored: "joystick", "finger" or "pointer".</summary>
    public string SteeringMode => FingerSteering ? "finger" : PointerSteering ? "pointer" : "joystick";

    /// <summary>
    /// Takes the stored choices; a value that is missing or cannot be read gives the choice a first start has, and
    /// nothing is written back until the player changes it.
    /// </summary>
    private void LoadChoices()
    {
        foreach (var choice in KeptChoices.All)
            if (!choice.TryTake(this, Runtime.Settings.Get(choice.Key))) choice.TryTake(this, choice.Default);
    }

    /// <summary>Keeps one choice as it is now, written to disk at once, so that it survives a window closed in any way.</summary>
    public void Keep(KeptChoice choice)
    {
        var settings = Runtime.Settings;
        string value = choice.Text(this);
        if (settings.Has(choice.Key) && settings.Get(choice.Key) == value) return;
        settings.Set(choice.Key, value);
        settings.Flush();
    }
}
