namespace Zorlan.Engine;

/// <summary>A message for the player and the real time until which it shows.</summary>
public sealed record Notice(string Text, double Until);
