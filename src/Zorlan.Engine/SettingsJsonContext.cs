using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorlan.Engine;

/// <summary>
/// The settings file's shape, a JSON object of named texts, read and written through generated code: read as it
/// comes, written with its names in ordinal order, two spaces in, and its text as it is.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(SortedDictionary<string, string>))]
internal sealed partial class SettingsJsonContext : JsonSerializerContext
{
    /// <summary>The context the settings store reads and writes with.</summary>
    public static SettingsJsonContext File { get; } = new(new JsonSerializerOptions
    {
        WriteIndented = true,
        NewLine = "\n",
        Encoder = PlainTextJsonEncoder.Instance,
    });
}
