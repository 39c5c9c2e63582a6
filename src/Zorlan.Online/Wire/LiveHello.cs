namespace Zorlan.Online.Wire;

/// <summary>The first message of a live connection: <c>{"hello": TOKEN}</c>.</summary>
internal sealed record LiveHello(string Hello);
