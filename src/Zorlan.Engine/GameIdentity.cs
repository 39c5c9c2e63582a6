namespace Zorlan.Engine;

/// <summary>
/// What the engine knows of the game it runs, as the game gives it: its name, from which the engine makes the names
/// of the game's folders, its temporary files, its environment variables and its web user agent; the size of the
/// canvas it draws on; and its actions, with the bindings the hosts read them from.
/// </summary>
public sealed record GameIdentity(string Name, CanvasSize Canvas, ActionMap Actions)
{
    /// <summary>The name of the game's folders under the user's config, data and temporary folders.</summary>
    public string FolderName => Name.ToLowerInvariant();

    /// <summary>The prefix of the environment variables the engine reads for the game (<c>PREFIX_HOME</c>).</summary>
    public string VariablePrefix => Name.ToUpperInvariant();

    /// <summary>The variable that moves both of the game's folders under one folder.</summary>
    public string HomeVariable => VariablePrefix + "_HOME";

    /// <summary>The user agent of the game's web requests.</summary>
    public string UserAgent(string version) => $"{Name}/{version}";
}
