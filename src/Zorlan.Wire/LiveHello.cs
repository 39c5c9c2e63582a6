using System.Text.Json.Serialization;

namespace Zorlan.Wire;

/// <summary>
/// The first message of a live connection, <c>{"hello": TOKEN, "room": NAME}</c>; the token is null when it is not
/// text. The room is optional: the one the client was in (to come back into its seat), or one friends named.
/// </summary>
public sealed record LiveHello(string? Hello, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Room = null);
