using System.Text;
using System.Text.Json;

namespace Zorlan.Engine;

/// <summary>
/// Named text settings kept in memory and written to disk on <see cref="Flush"/>, atomically.
/// A damaged file is moved aside as <c>prefs.json.bad</c>, so that nothing the player had is lost silently.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "prefs.json";
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Action<string> _log;
    // Strict, so that a file in another encoding is set aside instead of loaded with replacement characters
    // and then overwritten on the next flush.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>An in-memory store that never touches the disk.</summary>
    public SettingsStore() : this(null, _ => { }) { }

    public SettingsStore(string? folder, Action<string> log)
    {
        _log = log;
        if (folder is null) return;
        _path = Path.Combine(folder, FileName);
        Load();
    }

    public string? FilePath => _path;

    public bool Has(string key) => _values.ContainsKey(key);

    public string Get(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    public void Set(string key, string value) => _values[key] = value ?? "";

    public void Delete(string key) => _values.Remove(key);

    public IReadOnlyDictionary<string, string> All => _values;

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        string text;
        try
        {
            text = File.ReadAllText(_path, StrictUtf8);
        }
        catch (DecoderFallbackException)
        {
            MoveAside("is not UTF-8 text");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MoveAside($"could not be read ({e.Message})");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                    throw new JsonException($"value of \"{p.Name}\" is not text");
                _values[p.Name] = p.Value.GetString() ?? "";
            }
        }
        catch (JsonException e)
        {
            _values.Clear();
            MoveAside($"is damaged ({e.Message})");
        }
    }

    private void MoveAside(string why)
    {
        string bad = _path + ".bad";
        try
        {
            File.Move(_path!, bad, overwrite: true);
            _log($"settings: {_path} {why}; moved it to {bad} and started with empty settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"settings: {_path} {why} and could not be moved aside ({e.Message}); starting with empty settings, the file is left as it is");
        }
    }

    /// <summary>Writes every setting to disk: a temporary file first, then a rename over the old one.</summary>
    public bool Flush()
    {
        if (_path is null) return true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            string tmp = _path + ".tmp";
            var sorted = new SortedDictionary<string, string>(_values, StringComparer.Ordinal);
            byte[] json = JsonSerializer.SerializeToUtf8Bytes(sorted, new JsonSerializerOptions { WriteIndented = true });
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(json);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"settings: could not write {_path} ({e.Message})");
            return false;
        }
    }
}
