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
