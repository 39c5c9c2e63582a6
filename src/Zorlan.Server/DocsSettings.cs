namespace Zorlan.Server;

public sealed class DocsSettings
{
    /// <summary>The version of the current release, served in Update.json.</summary>
    public string Version { get; set; } = "1.0.0";

    /// <summary>The board whose week fills bestscore.json; the first board when empty.</summary>
    public string Board { get; set; } = "";
}
