namespace Zorlan.Engine;

/// <summary>An operation carried out outside the game (a web request); a routine that yields it waits for it.</summary>
public interface IOperation
{
    bool IsDone { get; }
}
