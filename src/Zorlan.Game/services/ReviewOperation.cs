using Zorlan.Engine;

namespace Zorlan.Game.Services;

/// <summary>A step of the review flow that the platform carries out; a routine that yields it waits until it is done.</summary>
public sealed class ReviewOperation<T> : IOperation where T : class
{
    public bool IsDone { get; private set; }
    public T? Result { get; private set; }
    public ReviewError Error { get; private set; }

    public void Complete(T? result, ReviewError error = ReviewError.None)
    {
        Result = result;
        Error = error;
        IsDone = true;
    }
}
