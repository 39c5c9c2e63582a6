using Zorlan.Server.Live;
using Zorlan.Server.Net;

namespace Zorlan.Server;

/// <summary>What /health answers while the store reads and writes: "ok", what the live channel has done, the connections and the rooms.</summary>
public sealed record HealthAnswer(string Status, LiveStats Live, ConnectionStats Connections, Zorlan.Rooms.RoomStats Rooms);
