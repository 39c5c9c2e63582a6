/*
 * Carries a looked-up player straight from the server's JSON, whose members its property names
 * must match.
 */
namespace Zorlan.Online;

public sealed record OnlinePlayer(string Id, string Name);
