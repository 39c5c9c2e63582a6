namespace Zorlan.Game.Startup;

/// <summary>The localised texts. Temporary: every key is its own text until the table lands.</summary>
public static class JsonData
{
    public static string getChipByID(string key) => key;
}
