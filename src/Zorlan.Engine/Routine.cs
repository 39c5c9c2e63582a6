using System.Collections;

namespace Zorlan.Engine;

/// <summary>
/// A running routine. However it ends (run out, stopped, its owner destroyed, its scene replaced), every
/// enumerator on its stack is disposed, so that the <c>finally</c> and <c>using</c> blocks of its methods run.
/// </summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal float WaitLeft;
    internal Func<bool>? WaitCondition;
    internal IOperation? WaitOperation;
    internal Component Owner = null!;
    public bool Finished { get; internal set; }
}
