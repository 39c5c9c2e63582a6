namespace Zorlan.Scores;

/// <summary>Another player already goes by this name, or one that looks the same.</summary>
public sealed class NameTakenException(string name) : Exception($"the name \"{name}\" is taken")
{
    public string Name { get; } = name;
}
