namespace Zorlan.Scores;

/// <summary>A player: the id is who they are; the name is what boards show and may change.</summary>
public sealed record ScorePlayer(string Id, string Name);
