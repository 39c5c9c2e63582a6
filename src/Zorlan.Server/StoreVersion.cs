using System.Text.Json.Serialization;

namespace Zorlan.Server;

/// <summary>The version a store has of the game, as the version document names it.</summary>
public sealed record StoreVersion([property: JsonPropertyName("Version")] string Version);
