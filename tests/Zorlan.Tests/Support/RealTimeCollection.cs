namespace Zorlan.Tests.Support;

/// <summary>
/// The tests that hold the game to real-time limits (requests that time out, servers that come and go): alone, after
/// the others, so that a machine busy with the rest of the suite does not stretch the time they measure.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "Real time";
}
