using System.Text.Json.Serialization;

namespace Zorlan.Wire;

/// <summary>
/// The server's answer to a hello it took: <c>{"welcome": PLAYER_ID, "name": NAME}</c>; a reader must find both.
/// </summary>
public sealed record LiveWelcome([property: JsonRequired] string? Welcome, [property: JsonRequired] string? Name);
