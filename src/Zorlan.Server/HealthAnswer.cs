using Zorlan.Server.Live;

namespace Zorlan.Server;

/// <summary>What /health answers while the store answers: "ok" and what the live channel has done.</summary>
public sealed record HealthAnswer(string Status, LiveStats Live);
