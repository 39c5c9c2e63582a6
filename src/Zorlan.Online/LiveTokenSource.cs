namespace Zorlan.Online;

/// <summary>
/// Asks for the token the live channel says hello with. <paramref name="refused"/> is true when the server did
/// not know the token given last time, so that the caller can sign in afresh; null means "none yet, try later".
/// </summary>
public delegate Task<string?> LiveTokenSource(bool refused, CancellationToken cancel);
