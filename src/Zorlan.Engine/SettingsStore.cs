using System.Text;
using System.Text.Json;

namespace Zorlan.Engine;

/// <summary>
/// Named text settings kept in memory and written to disk on <see cref="Flush"/> through <see cref="DurableFile"/>.
/// Nothing the player had is lost: a damaged file is set aside under a name of its own (<c>prefs.json.bad</c>,
/// <c>prefs.json.bad-2</c>, …) and every setting that can still be read from it is kept (<see cref="Damage"/> says
/// what could not be), and a file that cannot be read, or is no regular file, is left alone while the settings
/// live in memory. Several copies of the game may share the file: each save holds a lock on
/// <c>prefs.json.lock</c>, reads what the others wrote, puts this copy's own changes over it and writes the whole;
/// <see cref="Update"/> does a read-modify-write (a counter, a value only the first copy sets) under that lock.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "prefs.json";
    public const string LockSuffix = ".lock";

    /// <summary>A settings file larger than this is damaged: ours are a few hundred bytes.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>How long a save waits for another copy of the game to finish its own.</summary>
    public static readonly TimeSpan LockWait = TimeSpan.FromSeconds(1);

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    // This copy's changes since its last save: a value, or null for a deleted key.
    private readonly Dictionary<string, string?> _changes = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Action<string> _log;
    private readonly TimeProvider _clock;
    private readonly Func<string, Stream>? _openRead;
    // Set when the file on disk is one we could not take in: saves leave it as it is.
    private bool _memoryOnly;
    private bool _saidLock;
    private IReadOnlyList<string> _leadingKeys = [];
    // Strict, so that a file in another encoding is set aside instead of loaded with replacement characters
    // and then overwritten on the next flush.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>An in-memory store that never touches the disk.</summary>
    public SettingsStore() : this(null, _ => { }) { }

    /// <param name="clock">What the wait for the lock is measured on (the system's clock unless a test sets one).</param>
    public SettingsStore(string? folder, Action<string> log, TimeProvider? clock = null) : this(folder, log, null, clock) { }

    /// <param name="openRead">Opens the settings file for reading; tests put in one that fails.</param>
    internal SettingsStore(string? folder, Action<string> log, Func<string, Stream>? openRead, TimeProvider? clock = null)
    {
        _log = log;
        _openRead = openRead;
        _clock = clock ?? TimeProvider.System;
        if (folder is null) return;
        _path = Path.Combine(folder, FileName);
        if (ReadDisk() is { } disk) Replace(disk);
    }

    public string? FilePath => _path;

    /// <summary>Raised, on the thread that saved, after the settings were written to the file.</summary>
    public event Action? Saved;

    /// <summary>False when the file on disk could not be taken in and the settings live in memory only.</summary>
    public bool SavesToDisk => _path is not null && !_memoryOnly;

    public bool Has(string key) => _values.ContainsKey(key);

    public string Get(string key, string fallback = "") => _values.TryGetValue(key, out var v) ? v : fallback;

    public void Set(string key, string value)
    {
        value ??= "";
        _values[key] = value;
        _changes[key] = value;
    }

    public void Delete(string key)
    {
        _values.Remove(key);
        _changes[key] = null;
    }

    public IReadOnlyDictionary<string, string> All => _values;

    /// <summary>
    /// The last damaged file this store met: where it was set aside and which settings could not be taken from it.
    /// Null while every file read was whole.
    /// </summary>
    public SettingsDamage? Damage { get; private set; }

    /// <summary>
    /// Keys written at the top of the file, before the rest in ordinal order: a file cut short loses its end, so
    /// the setting that matters most goes first.
    /// </summary>
    public IReadOnlyList<string> LeadingKeys
    {
        get => _leadingKeys;
        set => _leadingKeys = value ?? [];
    }

    private string Shown => DurableFile.Shown(_path!);

    /// <summary>
    /// The settings in the file: null when there are none to take (missing, or a file that was set aside or left
    /// alone, which is said here). Damage empties nothing in memory; the caller decides.
    /// </summary>
    private Dictionary<string, string>? ReadDisk()
    {
        var read = DurableFile.Read(_path!, MaxFileBytes, _openRead, head: true);
        switch (read.Status)
        {
            case FileReadStatus.Read: break;
            case FileReadStatus.Missing: return new Dictionary<string, string>(StringComparer.Ordinal);
            case FileReadStatus.TooLarge: return Salvage(read.Reason, read.Bytes!, cutShort: true);
            default: KeepInMemory(read.Reason); return null;
        }

        string text;
        try
        {
            ReadOnlySpan<byte> body = read.Bytes;
            if (body.StartsWith("\uFEFF"u8)) body = body[3..];
            text = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            return Salvage("is not UTF-8 text", read.Bytes!);
        }

        // Whatever goes wrong in taking the text apart (bad JSON, a value of the wrong kind, a half surrogate pair
        // that the reader only notices when it hands out the text), the file is damaged.
        Dictionary<string, string>? values;
        try
        {
            values = JsonSerializer.Deserialize(text, SettingsJsonContext.File.DictionaryStringString);
        }
        catch (JsonException e)
        {
            return Salvage($"is damaged ({DurableFile.Reason(Fault(e))})", read.Bytes!);
        }
        if (values is null) return Salvage("is damaged (not a JSON object)", read.Bytes!);
        foreach (var (name, value) in values)
        {
            if (value is not null) continue;
            return Salvage($"is damaged (the value of {MessageText.Quote(name)} is not text)", read.Bytes!);
        }
        return values;
    }

    /// <summary>
    /// Sets the damaged file aside and takes what can still be read from it as this copy's own changes, so that
    /// they are written with the next save even though the file they came from is gone.
    /// </summary>
    private Dictionary<string, string> Salvage(string why, byte[] bytes, bool cutShort = false)
    {
        var found = JsonSalvage.Pairs(bytes);
        string? bad = SetAside(why, found);
        Damage = new SettingsDamage(bad, found.Lost, found.SomeUnread || cutShort);
        foreach (var (k, v) in found.Values) _changes.TryAdd(k, v);
        return found.Values;
    }

    /// <summary>
    /// Why a file is not an object of texts, in the reader's words where the JSON itself is broken: the serializer's
    /// own message names its types.
    /// </summary>
    private static string Fault(JsonException e) =>
        e.InnerException is JsonException syntax ? syntax.Message : $"not an object of texts, at {e.Path ?? "$"}";

    /// <summary>Memory becomes what the disk holds with this copy's unsaved changes over it.</summary>
    private void Replace(Dictionary<string, string> disk)
    {
        _values.Clear();
        foreach (var (k, v) in disk) _values[k] = v;
        foreach (var (k, v) in _changes)
        {
            if (v is null) _values.Remove(k);
            else _values[k] = v;
        }
    }

    private void KeepInMemory(string why)
    {
        _memoryOnly = true;
        _log($"settings: {Shown} {why}; playing with settings in memory and leaving the file as it is");
    }

    /// <summary>Moves the damaged file to the first free set-aside name, never over an earlier one: that name, or null.</summary>
    private string? SetAside(string why, SalvagedPairs found)
    {
        string kept = found.Values.Count == 0 ? "empty settings" : $"the {found.Values.Count} settings that could be read";
        string lost = found.Lost.Count == 0 ? "" : $" (lost: {DurableFile.Reason(string.Join(", ", found.Lost.Select(k => MessageText.Quote(k))))})";
        if (DurableFile.SetAside(_path!, out string error) is { } bad)
        {
            _log($"settings: {Shown} {why}; set it aside as {DurableFile.Shown(bad)} and started with {kept}{lost}");
            return bad;
        }
        _memoryOnly = true;
        _log($"settings: {Shown} {why} and could not be set aside ({error}); " +
             $"playing with {kept} in memory and leaving the file as it is{lost}");
        return null;
    }

    /// <summary>Writes this copy's changes to disk, over what other copies wrote meanwhile; false when nothing could be written.</summary>
    public bool Flush() => Update(null);

    /// <summary>
    /// Reads the file again under the lock, lets <paramref name="change"/> look at the settings and change them,
    /// and writes the result before another copy of the game may read it. Without a file (or when the lock or the
    /// file cannot be had) the change is made in memory only and false returned.
    /// </summary>
    public bool Update(Action<SettingsStore>? change)
    {
        if (_path is null)
        {
            change?.Invoke(this);
            return true;
        }
        if (_memoryOnly)
        {
            change?.Invoke(this);
            return false;
        }
        FileLock? held;
        try
        {
            held = FileLock.Acquire(_path + LockSuffix, LockWait, _clock);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            held = null;
            if (!_saidLock) SayLock($"the lock file {DurableFile.Shown(_path + LockSuffix)} cannot be used ({DurableFile.Reason(e.Message)})");
        }
        if (held is null)
        {
            if (!_saidLock) SayLock($"another copy of the game held {DurableFile.Shown(_path + LockSuffix)} for over a second");
            change?.Invoke(this);
            return false;
        }
        using (held)
        {
            var disk = ReadDisk();
            if (disk is null)
            {
                change?.Invoke(this);
                return false;
            }
            Replace(disk);
            change?.Invoke(this);
            if (_changes.Count == 0 && File.Exists(_path)) return true;
            if (!DurableFile.Write(_path, Serialise(), out string error))
            {
                _log($"settings: could not write {Shown} ({error})");
                return false;
            }
            _changes.Clear();
        }
        Saved?.Invoke();
        return true;
    }

    private void SayLock(string what)
    {
        _saidLock = true;
        _log($"settings: {what}; playing on with the settings in memory (they are written with the next save that gets the lock)");
    }

    /// <summary>
    /// The settings as a JSON object, the leading keys first and the rest in ordinal order. Text stays as it is ('<' is '<', an emoji is itself), so
    /// the file is about the size of what it holds: only what JSON requires is escaped (quotes, backslashes, control
    /// characters). Half a surrogate pair, which the reader would take for damage, is written as U+FFFD.
    /// </summary>
    private byte[] Serialise()
    {
        var rest = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in _values) rest[Whole(key)] = Whole(value);
        var file = new Dictionary<string, string>(rest.Count, StringComparer.Ordinal);
        foreach (var key in _leadingKeys)
            if (rest.Remove(Whole(key), out var value)) file[Whole(key)] = value;
        foreach (var (key, value) in rest) file[key] = value;
        return JsonSerializer.SerializeToUtf8Bytes(file, SettingsJsonContext.File.DictionaryStringString);
    }

    /// <summary>The text with each half of a surrogate pair that has no other half replaced by U+FFFD.</summary>
    private static string Whole(string text)
    {
        StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb?.Append(c).Append(text[i + 1]);
                i++;
                continue;
            }
            if (char.IsSurrogate(c)) (sb ??= new StringBuilder(text, 0, i, text.Length)).Append('\uFFFD');
            else sb?.Append(c);
        }
        return sb?.ToString() ?? text;
    }
}
