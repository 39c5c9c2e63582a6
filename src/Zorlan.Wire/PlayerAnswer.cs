namespace Zorlan.Wire;

/// <summary>A player as the server gives one by id.</summary>
public sealed record PlayerAnswer(string Id, string Name);
