using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorlan.Wire;

/// <summary>
/// The records of <see cref="Zorlan.Wire"/> in generated code, camel case as ASP.NET Core writes them; read
/// case-sensitively, numbers only as numbers. Both ends use it, so what one writes is what the other reads.
/// </summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, PropertyNameCaseInsensitive = false, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(SignInBody))]
[JsonSerializable(typeof(SignInAnswer))]
[JsonSerializable(typeof(ReportBody))]
[JsonSerializable(typeof(ReportAnswer))]
[JsonSerializable(typeof(GameTicketAnswer))]
[JsonSerializable(typeof(BoardAnswer))]
[JsonSerializable(typeof(PlayerAnswer))]
[JsonSerializable(typeof(ProblemAnswer))]
[JsonSerializable(typeof(LiveHello))]
[JsonSerializable(typeof(LiveWelcome))]
[JsonSerializable(typeof(LiveElsewhere))]
public sealed partial class WireJson : JsonSerializerContext;
