using System.Text.Json.Serialization;

namespace Zorlan.Wire;

/// <summary>
/// The server's answer to a hello it took: <c>{"welcome": PLAYER_ID, "name": NAME, "room": ROOM, "seat": SEAT}</c>;
/// a reader must find the first two. The room is the shared arena the connection was seated in and its seat there.
/// </summary>
public sealed record LiveWelcome([property: JsonRequired] string? Welcome, [property: JsonRequired] string? Name,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Room = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? Seat = null);

/// <summary>
/// The server's answer to a hello for a room that another instance hosts: <c>{"elsewhere": ADDRESS, "room": ROOM}</c>,
/// the address of that instance (as a client is given a server's), then a close (4307). The client says hello there.
/// </summary>
public sealed record LiveElsewhere([property: JsonRequired] string? Elsewhere, [property: JsonRequired] string? Room);
