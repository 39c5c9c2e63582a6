namespace Zorlan.Scores;

/// <summary>
/// The store cannot take or answer the call now (its Redis is away, its disk is full, its file is damaged): the call
/// may be made again later. The message says why in the operator's words.
/// </summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
