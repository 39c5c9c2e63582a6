using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorlan.Server;

/// <summary>
/// The server's own documents in generated code (what it shares with its client is in <see cref="Zorlan.Wire.WireJson"/>), camel case as ASP.NET Core writes them; read
/// case-sensitively, numbers only as numbers. The endpoints' answers take it through the HTTP JSON options.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, PropertyNameCaseInsensitive = false, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(UpdateDocument))]
[JsonSerializable(typeof(Dictionary<string, BestScoreMember>))]
[JsonSerializable(typeof(HealthAnswer))]
[JsonSerializable(typeof(Net.KestrelProblem))]
internal sealed partial class ServerJson : JsonSerializerContext;
