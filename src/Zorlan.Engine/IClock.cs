namespace Zorlan.Engine;

/// <summary>The wall clock, behind an interface so that tests can set it.</summary>
public interface IClock
{
    DateTimeOffset Now { get; }
}
