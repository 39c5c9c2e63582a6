namespace Zorlan.Tests.Support;

/// <summary>
/// The tests that open windows on a virtual display: one at a time, so that their windows, displays and the
/// processes they start do not compete with each other.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "Windows";
}

/// <summary>
/// The tests that change the game's language: the text table's language and the renderer's Han forms are the
/// process's, as they are for the program, so these run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LanguageCollection
{
    public const string Name = "Language";
}

/// <summary>
/// The tests that hold the game to real-time limits (requests that time out, servers that come and go): alone, after
/// the others, so that a machine busy with the rest of the suite does not stretch the time they measure.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "Real time";
}
