namespace Zorlan.Online;

/// <summary>A signed-in player: the id is the player; the token signs its calls and is kept by the game.</summary>
public sealed record OnlineSession(string Id, string Name, string Token);
