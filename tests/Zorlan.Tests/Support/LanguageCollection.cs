namespace Zorlan.Tests.Support;

/// <summary>
/// The tests that change the game's language: each runtime chooses its own, but the renderer's Han forms are the
/// process's, as they are for the program, so these run alone, after the others.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LanguageCollection
{
    public const string Name = "Language";
}
