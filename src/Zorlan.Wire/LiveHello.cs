namespace Zorlan.Wire;

/// <summary>The first message of a live connection, <c>{"hello": TOKEN}</c>; the token is null when it is not text.</summary>
public sealed record LiveHello(string? Hello);
