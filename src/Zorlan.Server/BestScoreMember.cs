using System.Text.Json.Serialization;

namespace Zorlan.Server;

/// <summary>A member of the best-score document, under its rank: the player's name and the score (a number).</summary>
public sealed record BestScoreMember([property: JsonPropertyName("NAME")] string Name, [property: JsonPropertyName("SCORE")] long Score);
