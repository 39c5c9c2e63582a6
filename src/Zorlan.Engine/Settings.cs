using System.Text;
using System.Text.Json;

namespace Zorlan.Engine;

/// <summary>
/// Named text settings kept in memory and written to disk on <see cref="Flush"/>, atomically. Nothing the player
/// had is lost: a damaged file is set aside under a name of its own (<c>prefs.json.bad</c>, <c>prefs.json.bad-2</c>,
/// …), and a file that cannot be read, or is no regular file, is left alone while the settings live in memory.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "prefs.json";

    /// <summary>A settings file larger than this is damaged: ours are a few hundred bytes.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>How many set-aside names are tried before giving up (and leaving the file where it is).</summary>
    private const int MaxSetAsideNames = 1000;

    private const int PathShown = 240, ReasonShown = 160;

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Action<string> _log;
    private readonly Func<string, Stream> _openRead;
    // Set when the file on disk is one we could not take in: flushes leave it as it is.
    private bool _memoryOnly;
    // Strict, so that a file in another encoding is set aside instead of loaded with replacement characters
    // and then overwritten on the next flush.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>An in-memory store that never touches the disk.</summary>
    public SettingsStore() : this(null, _ => { }) { }

    public SettingsStore(string? folder, Action<string> log) : this(folder, log, null) { }

    /// <param name="openRead">Opens the settings file for reading; tests put in one that fails.</param>
    internal SettingsStore(string? folder, Action<string> log, Func<string, Stream>? openRead)
    {
        _log = log;
        _openRead = openRead ?? (p => new FileStream(p, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1));
        if (folder is null) return;
        _path = Path.Combine(folder, FileName);
        Load();
    }

    public string? FilePath => _path;

    /// <summary>False when the file on disk could not be taken in and the settings live in memory only.</summary>
    public bool SavesToDisk => _path is not null && !_memoryOnly;

    public bool Has(string key) => _values.ContainsKey(key);

    public string Get(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    public void Set(string key, string value) => _values[key] = value ?? "";

    public void Delete(string key) => _values.Remove(key);

    public IReadOnlyDictionary<string, string> All => _values;

    private string Shown => MessageText.Escape(_path!, PathShown);

    private void Load()
    {
        var probe = FileProbe.Probe(_path!);
        switch (probe.Kind)
        {
            case FileKind.Missing:
                return;
            case FileKind.Regular:
                break;
            case FileKind.Unreadable:
                KeepInMemory($"cannot be read ({Reason(probe.Error)})");
                return;
            default:
                KeepInMemory($"is not a regular file ({probe.Describe()})");
                return;
        }
        if (probe.Size > MaxFileBytes)
        {
            SetAside($"is larger than {MaxFileBytes >> 20} MiB");
            return;
        }

        byte[] bytes;
        try
        {
            using var stream = _openRead(_path!);
            bytes = ReadAtMost(stream, MaxFileBytes + 1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepInMemory($"cannot be read ({Reason(e.Message)})");
            return;
        }
        if (bytes.Length > MaxFileBytes)
        {
            SetAside($"is larger than {MaxFileBytes >> 20} MiB");
            return;
        }

        string text;
        try
        {
            ReadOnlySpan<byte> body = bytes;
            if (body.StartsWith("\uFEFF"u8)) body = body[3..];
            text = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            SetAside("is not UTF-8 text");
            return;
        }

        // Whatever goes wrong in taking the text apart (bad JSON, a value of the wrong kind, a half surrogate pair
        // that the reader only notices when it hands out the text), the file is damaged.
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string name = p.Name;
                if (p.Value.ValueKind != JsonValueKind.String)
                    throw new JsonException($"the value of {MessageText.Quote(name)} is not text");
                _values[name] = p.Value.GetString() ?? "";
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _values.Clear();
            SetAside($"is damaged ({Reason(e.Message)})");
        }
    }

    private static byte[] ReadAtMost(Stream stream, int limit)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (buffer.Length < limit)
        {
            int n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - buffer.Length));
            if (n <= 0) break;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private static string Reason(string message) => MessageText.Escape(message.Trim(), ReasonShown);

    private void KeepInMemory(string why)
    {
        _memoryOnly = true;
        _log($"settings: {Shown} {why}; playing with settings in memory and leaving the file as it is");
    }

    /// <summary>Moves the damaged file to the first free set-aside name; never over an earlier one.</summary>
    private void SetAside(string why)
    {
        string? error = null;
        for (int n = 1; n <= MaxSetAsideNames; n++)
        {
            string bad = n == 1 ? _path + ".bad" : $"{_path}.bad-{n}";
            if (File.Exists(bad) || Directory.Exists(bad)) continue;
            try
            {
                // Without overwrite the move fails rather than replace a file that appeared meanwhile.
                File.Move(_path!, bad, overwrite: false);
                _log($"settings: {Shown} {why}; set it aside as {MessageText.Escape(bad, PathShown)} and started with empty settings");
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(bad)) continue;
                error = e.Message;
                break;
            }
        }
        _memoryOnly = true;
        _log($"settings: {Shown} {why} and could not be set aside ({Reason(error ?? "every set-aside name is taken")}); " +
             "playing with empty settings in memory and leaving the file as it is");
    }

    /// <summary>
    /// Writes every setting to disk: a temporary file of this process first, then a rename over the old one, which
    /// keeps the old file's permissions. A symbolic link is written through, so that it stays a link.
    /// </summary>
    public bool Flush()
    {
        if (_path is null) return true;
        if (_memoryOnly) return false;
        string? tmp = null;
        try
        {
            string target = FinalTarget(_path);
            string dir = Path.GetDirectoryName(target)!;
            Directory.CreateDirectory(dir);
            UnixFileMode? mode = !OperatingSystem.IsWindows() && File.Exists(target) ? File.GetUnixFileMode(target) : null;
            var sorted = new SortedDictionary<string, string>(_values, StringComparer.Ordinal);
            byte[] json = JsonSerializer.SerializeToUtf8Bytes(sorted, new JsonSerializerOptions { WriteIndented = true });
            tmp = Path.Combine(dir, $"{Path.GetFileName(target)}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                if (mode is { } m && !OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, m);
                fs.Write(json);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
            tmp = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"settings: could not write {Shown} ({Reason(e.Message)})");
            return false;
        }
        finally
        {
            if (tmp is not null) TryDelete(tmp);
        }
    }

    /// <summary>The file a chain of symbolic links ends at (which may not exist yet), or the path itself.</summary>
    private static string FinalTarget(string path)
    {
        if (new FileInfo(path).LinkTarget is null) return path;
        return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
