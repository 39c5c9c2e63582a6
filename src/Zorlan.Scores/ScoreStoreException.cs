namespace Zorlan.Scores;

/// <summary>Why a store could not be opened; <see cref="Damaged"/> when the file is not a database of ours at all.</summary>
public sealed class ScoreStoreException(string message, bool damaged, Exception? inner = null) : Exception(message, inner)
{
    public bool Damaged { get; } = damaged;
}
