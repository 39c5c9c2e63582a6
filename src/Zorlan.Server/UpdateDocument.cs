using System.Text.Json.Serialization;

namespace Zorlan.Server;

/// <summary>The version document the game checks at start: <c>{"Android": {"Version": "1.0.0"}}</c>.</summary>
public sealed record UpdateDocument([property: JsonPropertyName("Android")] StoreVersion Android);
