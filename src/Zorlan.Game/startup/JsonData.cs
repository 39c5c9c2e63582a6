namespace Zorlan.Game.Startup;

/// <summary>The fixed texts in the player's language (the table lands separately; until then texts pass through).</summary>
public static class JsonData
{
    public static string getChipByID(string keyValue) => keyValue;
}
