namespace Zorlan.Online;

/// <summary>
/// A call to the server that did not succeed. <see cref="Status"/> is the HTTP status of the server's problem
/// document, or null when the server was not reached (no network, refused, timed out).
/// </summary>
public sealed class OnlineException(string message, int? status = null, Exception? inner = null) : Exception(message, inner)
{
    public int? Status { get; } = status;

    /// <summary>Worth trying again later: the server was not reached, was busy or failed (5xx, 408, 429).</summary>
    public bool Transient => Status is null or >= 500 or 408 or 429;

    /// <summary>The server did not know the token (401): sign in again without it.</summary>
    public bool Unauthorized => Status == 401;
}
