using System.Globalization;

namespace Zorlan.Game.UI;

/// <summary>The player's menu choices, kept in the settings so that the next start shows them as they were left.</summary>
public partial class GameState
{
    public const string FoodThemeKey = "FoodTheme";
    public const string SteeringModeKey = "SteeringMode";
    public const string SoundOnKey = "SoundOn";
    public const string MusicOnKey = "MusicOn";
    public const string SkinKey = "Skin";
    /// <summary>The live switch, where there is a server: whether the live channel is wanted (on until switched off).</summary>
    public const string LiveOnKey = "LiveOn";

    /// <summary>The pointer steering mode: the head turns toward the mouse pointer (finger mode is <see cref="FingerSteering"/>).</summary>
    public bool PointerSteering;

    /// <summary>The steering mode as it is stored: "joystick", "finger" or "pointer".</summary>
    public string SteeringMode => FingerSteering ? "finger" : PointerSteering ? "pointer" : "joystick";

    /// <summary>
    /// Takes the stored choices; a value that is missing or cannot be read leaves the choice at the value it starts
    /// with, and nothing is written back until the player changes it.
    /// </summary>
    private void LoadChoices()
    {
        var settings = Runtime.Settings;
        FoodTheme = StoredInt(FoodThemeKey, 0, 5, FoodTheme);
        Skin = StoredInt(SkinKey, 0, SkinCount - 1, Skin);
        SoundOn = StoredBool(SoundOnKey, SoundOn);
        MusicOn = StoredBool(MusicOnKey, MusicOn);
        if (Runtime.Services.Find<Services.IPeerLink>() is { } link) link.Wanted = StoredBool(LiveOnKey, true);
        switch (settings.Get(SteeringModeKey))
        {
            case "joystick": FingerSteering = PointerSteering = false; break;
            case "finger": FingerSteering = true; PointerSteering = false; break;
            case "pointer": FingerSteering = false; PointerSteering = true; break;
        }
    }

    /// <summary>Keeps one choice at once, written to disk, so that it survives a window closed in any way.</summary>
    public void StoreChoice(string key, string value)
    {
        var settings = Runtime.Settings;
        if (settings.Has(key) && settings.Get(key) == value) return;
        settings.Set(key, value);
        settings.Flush();
    }

    public void StoreChoice(string key, int value) => StoreChoice(key, value.ToString(CultureInfo.InvariantCulture));

    public void StoreChoice(string key, bool value) => StoreChoice(key, value ? "true" : "false");

    private int StoredInt(string key, int min, int max, int fallback)
    {
        string text = Runtime.Settings.Get(key);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min && v <= max ? v : fallback;
    }

    private bool StoredBool(string key, bool fallback) => Runtime.Settings.Get(key) switch
    {
        "true" => true,
        "false" => false,
        _ => fallback,
    };
}
