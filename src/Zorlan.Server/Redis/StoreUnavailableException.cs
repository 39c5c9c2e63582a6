namespace Zorlan.Server.Redis;

/// <summary>The store's Redis does not answer: the call can be tried again once it does.</summary>
public sealed class StoreUnavailableException(string message, Exception inner) : Exception(message, inner);
