namespace Zorlan.Server;

/// <summary>Why the server cannot start, in words for the operator.</summary>
public sealed class ServerStartException(string message, Exception? inner = null) : Exception(message, inner);
