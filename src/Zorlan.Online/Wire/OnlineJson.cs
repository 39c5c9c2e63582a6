using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorlan.Online.Wire;

/// <summary>What the client sends the server and reads from it, in generated code, with the web's defaults.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(SignInBody))]
[JsonSerializable(typeof(ReportBody))]
[JsonSerializable(typeof(SignInAnswer))]
[JsonSerializable(typeof(ReportAnswer))]
[JsonSerializable(typeof(BoardAnswer))]
[JsonSerializable(typeof(OnlinePlayer))]
[JsonSerializable(typeof(ProblemAnswer))]
[JsonSerializable(typeof(LiveHello))]
[JsonSerializable(typeof(LiveWelcome))]
internal sealed partial class OnlineJson : JsonSerializerContext;
