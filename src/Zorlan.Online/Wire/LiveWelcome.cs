using System.Text.Json.Serialization;

namespace Zorlan.Online.Wire;

/// <summary>The server's answer to the hello: the player's id and name, both of which it must send.</summary>
internal sealed record LiveWelcome([property: JsonRequired] string? Welcome, [property: JsonRequired] string? Name);
