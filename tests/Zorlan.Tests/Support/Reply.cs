namespace Zorlan.Tests.Support;

/// <summary>
/// How the server answers one request: a status and a body (with or without a length, all at once or a byte at a
/// time), or nothing at all while the connection stays open.
/// </summary>
public sealed record Reply(int Status, string Body, bool DeclareLength = true, TimeSpan? ByteDelay = null, bool Silent = false)
{
    public static Reply Ok(string body) => new(200, body);
    public static Reply NotFound { get; } = new(404, "not found");
    public static Reply Never { get; } = new(0, "", Silent: true);
}
