using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorlan.Game.Services;

/// <summary>
/// The files the services keep or read, in generated code: the reports waiting for the server, the scores a run
/// could not write, and the older leaderboard file that is imported once. Members are camel case, read
/// case-sensitively, numbers only as numbers.
/// </summary>
[JsonSerializable(typeof(OutboxFile))]
[JsonSerializable(typeof(OutboxEntry))]
[JsonSerializable(typeof(SpillFile))]
[JsonSerializable(typeof(LegacyLeaderboard))]
internal sealed partial class ServicesJson : JsonSerializerContext
{
    /// <summary>Indented, and text written as it is (a name's "&lt;" stays "&lt;"), as the settings file is.</summary>
    public static ServicesJson Files { get; } = new(new JsonSerializerOptions
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });

    /// <summary>A member that <paramref name="entry"/> must have, as non-empty text.</summary>
    public static string Required(string? text, string entry, string member) =>
        text is { Length: > 0 } ? text : throw new JsonException($"{entry} has no \"{member}\"");

    /// <summary>A moment written in the round-trip format, or null.</summary>
    public static DateTimeOffset? Moment(string? text) =>
        DateTimeOffset.TryParseExact(text, "O", CultureInfo.InvariantCulture, DateTimeStyles.None, out var at) ? at : null;
}
