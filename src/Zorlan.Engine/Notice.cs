namespace Zorlan.Engine;

/// <summary>
/// A message for the player, the real time until which it shows, and the screen it belongs to, if any: it goes when
/// that object no longer shows.
/// </summary>
public sealed record Notice(string Text, double Until, GameObject? Owner = null);
