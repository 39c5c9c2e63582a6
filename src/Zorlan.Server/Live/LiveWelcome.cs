namespace Zorlan.Server.Live;

/// <summary>The server's answer to a hello it took: <c>{"welcome": PLAYER_ID, "name": NAME}</c>.</summary>
public sealed record LiveWelcome(string Welcome, string Name);
