using System.Globalization;
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Art;
using Zorlan.Game.Services;

namespace Zorlan.Game.UI;

/// <summary>
/// One menu choice the game keeps in the settings across starts: its key and the stored text of a first start, how
/// the game state gives it as text and takes it back, and, for the switches of the settings row, its button.
/// </summary>
/// <param name="Key">The settings key, as the stored file has it.</param>
/// <param name="Default">The stored text of a first start; a missing or unreadable value gives this choice.</param>
/// <param name="Text">The choice now, as it is stored.</param>
/// <param name="TryTake">Takes a stored text; false, the choice untouched, when the text is none of its values.</param>
/// <param name="Label">What the player calls it (a key of the texts), as the notices name a choice a file lost.</param>
/// <param name="Row">Its switch in the settings row, or null for a choice made elsewhere on the screens.</param>
public sealed record KeptChoice(string Key, string Default, Func<GameState, string> Text, Func<GameState, string, bool> TryTake,
    string Label, RowSwitch? Row = null);

/// <summary>A switch of the settings row: the button's name, its picture and what a press does.</summary>
public sealed record RowSwitch(string Name, Func<ScreenArt, Sprite> Icon, Action<Screens> Press);

/// <summary>
/// Every kept choice, in the order of the settings row (left to right, which is also the order the focus moves
/// through them): loading, saving, the row's layout and the tests all go by this table, so a new kept choice is one
/// entry here and its picture.
/// </summary>
public static class KeptChoices
{
    /// <summary>The food themes are 0 to this.</summary>
    public const int LastFoodTheme = 5;

    public static readonly KeptChoice FoodTheme = new("FoodTheme", "3", g => Number(g.FoodTheme),
        (g, text) => TakeNumber(text, 0, LastFoodTheme, v => g.FoodTheme = v), "Food theme");

    public static readonly KeptChoice Skin = new("Skin", "0", g => Number(g.Skin),
        (g, text) => TakeNumber(text, 0, GameState.SkinCount - 1, v => g.Skin = v), "Skin");

    public static readonly KeptChoice SteeringMode = new("SteeringMode", "joystick", g => g.SteeringMode, TakeSteering, "Steering",
        new RowSwitch("hand", art => art.Joystick, ui => ui.NextSteeringMode()));

    public static readonly KeptChoice SoundOn = new("SoundOn", "true", g => Flag(g.SoundOn),
        (g, text) => TakeFlag(text, v => g.SoundOn = v), "Sound",
        new RowSwitch("sound", art => art.Sound, ui => ui.ToggleSound()));

    public static readonly KeptChoice MusicOn = new("MusicOn", "true", g => Flag(g.MusicOn),
        (g, text) => TakeFlag(text, v => g.MusicOn = v), "Music",
        new RowSwitch("music", art => art.Music, ui => ui.ToggleMusic()));

    /// <summary>Whether the live channel is wanted, where there is a server (on until switched off).</summary>
    public static readonly KeptChoice LiveOn = new("LiveOn", "true", g => Flag(Link(g)?.Wanted ?? true),
        (g, text) => TakeFlag(text, v =>
        {
            if (Link(g) is { } link) link.Wanted = v;
        }), "Live play",
        new RowSwitch("live", art => art.Live, ui => ui.LiveOff()));

    /// <summary>Every kept choice in the order the settings show them; the row's switches in the order they stand.</summary>
    public static readonly KeptChoice[] All = [FoodTheme, Skin, SteeringMode, SoundOn, MusicOn, LiveOn];

    /// <summary>The choices with a switch in the settings row, left to right.</summary>
    public static readonly KeptChoice[] RowChoices = Array.FindAll(All, c => c.Row is not null);

    /// <summary>The row's height on the canvas, the size of a switch and the distance from one switch to the next.</summary>
    public const float RowY = 465, SwitchSize = 96, SwitchSpacing = 130;

    /// <summary>Where the row's switch <paramref name="index"/> stands: the row is centred on the canvas.</summary>
    public static Vector2 RowCentre(int index) =>
        new(Screen.Width / 2f + (index - (RowChoices.Length - 1) / 2f) * SwitchSpacing, RowY);

    /// <summary>Where the switch of <paramref name="choice"/> stands.</summary>
    public static Vector2 RowCentre(KeptChoice choice) => RowCentre(Array.IndexOf(RowChoices, choice));

    private static IPeerLink? Link(GameState g) => g.Runtime.Services.Find<IPeerLink>();

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Flag(bool value) => value ? "true" : "false";

    private static bool TakeNumber(string text, int min, int max, Action<int> take)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < min || v > max) return false;
        take(v);
        return true;
    }

    private static bool TakeFlag(string text, Action<bool> take)
    {
        switch (text)
        {
            case "true": take(true); return true;
            case "false": take(false); return true;
            default: return false;
        }
    }

    private static bool TakeSteering(GameState g, string text)
    {
        switch (text)
        {
            case "joystick": g.FingerSteering = g.PointerSteering = false; return true;
            case "finger": g.FingerSteering = true; g.PointerSteering = false; return true;
            case "pointer": g.FingerSteering = false; g.PointerSteering = true; return true;
            default: return false;
        }
    }
}
