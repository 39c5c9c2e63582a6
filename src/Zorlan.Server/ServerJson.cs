using System.Text.Json;
using System.Text.Json.Serialization;
using Zorlan.Server.Live;

namespace Zorlan.Server;

/// <summary>
/// The server's answers and live messages in generated code, camel case as ASP.NET Core writes them; read
/// case-sensitively, numbers only as numbers. The endpoints' answers take it through the HTTP JSON options.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, PropertyNameCaseInsensitive = false, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(SignedIn))]
[JsonSerializable(typeof(PlayerAnswer))]
[JsonSerializable(typeof(ReportAnswer))]
[JsonSerializable(typeof(BoardAnswer))]
[JsonSerializable(typeof(UpdateDocument))]
[JsonSerializable(typeof(Dictionary<string, BestScoreMember>))]
[JsonSerializable(typeof(HealthAnswer))]
[JsonSerializable(typeof(LiveHello))]
[JsonSerializable(typeof(LiveWelcome))]
[JsonSerializable(typeof(Net.KestrelProblem))]
internal sealed partial class ServerJson : JsonSerializerContext;
