using System.IO.Hashing;
using System.Text;
using Zorlan.Engine;

namespace Zorlan.Game.Art;

/// <summary>
/// The generated pictures kept in one file of the data folder, so that a start reads them instead of drawing them.
/// The file names the build that drew it and ends in a hash of all before it: a file of another build, a damaged or
/// a cut-off one is left unused, the pictures are drawn, and the file is written anew (atomically, through a
/// temporary file), so a damaged cache costs one slower start and nothing else.
/// </summary>
internal sealed class ArtCache
{
    public const string FileName = "art.cache";
    private static readonly byte[] Magic = "ZART"u8.ToArray();
    private const int MaxBytes = 64 << 20;

    private readonly string? _path;
    private readonly Dictionary<string, Texture> _stored = new();
    private readonly List<Texture> _all = new();
    private bool _drew;

    private const int HashLength = 8;

    private ArtCache(string? path) => _path = path;

    /// <summary>What the cache of this build in <paramref name="folder"/> holds; an unusable file holds nothing.</summary>
    public static ArtCache Open(string? folder, Action<string>? log = null)
    {
        var cache = new ArtCache(folder is null ? null : Path.Combine(folder, FileName));
        if (cache._path is null) return cache;
        var read = DurableFile.Read(cache._path, MaxBytes);
        if (read.Status == FileReadStatus.Missing) return cache;
        try
        {
            if (!read.Ok) throw new InvalidDataException(read.Reason);
            cache.Read(read.Bytes!);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            cache._stored.Clear();
            log?.Invoke($"the picture cache {DurableFile.Shown(cache._path)} is unusable ({DurableFile.Reason(e.Message)}); the pictures are drawn anew");
        }
        return cache;
    }

    /// <summary>The stored picture of that name and size, else the one <paramref name="draw"/> makes.</summary>
    public Texture Get(string name, int width, int height, Func<Texture> draw)
    {
        if (!_stored.TryGetValue(name, out var t) || t.Width != width || t.Height != height)
        {
            t = draw();
            _drew = true;
        }
        _all.Add(t);
        return t;
    }

    /// <summary>
    /// Writes the file when anything had to be drawn; a folder that cannot take it leaves the game as it is, and
    /// something there that is not a regular file of ours to replace (a pipe, a file we may not read) is left alone.
    /// </summary>
    public void Save(Action<string>? log = null)
    {
        if (_path is null || !_drew) return;
        if (!DurableFile.Write(_path, Write(), out string error))
            log?.Invoke($"could not keep the pictures in {DurableFile.Shown(_path)}: {error}");
    }

    private static byte[] BuildId() => typeof(ArtCache).Module.ModuleVersionId.ToByteArray();

    private byte[] Write()
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(BuildId());
            w.Write(_all.Count);
            foreach (var t in _all)
            {
                w.Write(t.Name);
                w.Write(t.Width);
                w.Write(t.Height);
            }
            foreach (var t in _all) w.Write(t.Pixels);
        }
        Span<byte> hash = stackalloc byte[HashLength];
        BitConverter.TryWriteBytes(hash, Hash(ms.GetBuffer().AsSpan(0, (int)ms.Length)));
        ms.Write(hash);
        return ms.ToArray();
    }

    /// <summary>
    /// A fast 64-bit hash: it catches a damaged or cut-off file (not a forged one, which a cache of our own pictures
    /// need not), without loading a cryptography library at start-up.
    /// </summary>
    private static ulong Hash(ReadOnlySpan<byte> data) => XxHash3.HashToUInt64(data);

    private void Read(byte[] bytes)
    {
        if (bytes.Length < Magic.Length + 16 + 4 + HashLength) throw new InvalidDataException("cut off");
        var body = bytes.AsSpan(0, bytes.Length - HashLength);
        if (Hash(body) != BitConverter.ToUInt64(bytes, bytes.Length - HashLength)) throw new InvalidDataException("damaged");
        if (!body[..Magic.Length].SequenceEqual(Magic)) throw new InvalidDataException("not a picture cache");
        // A cache of another build may hold other pictures under the same names.
        if (!body.Slice(Magic.Length, 16).SequenceEqual(BuildId())) return;
        using var r = new BinaryReader(new MemoryStream(bytes, 0, body.Length), Encoding.UTF8);
        r.ReadBytes(Magic.Length + 16);
        int count = r.ReadInt32();
        if (count is < 0 or > 4096) throw new InvalidDataException("bad count");
        var heads = new (string Name, int W, int H)[count];
        for (int i = 0; i < count; i++)
        {
            string name = r.ReadString();
            int w = r.ReadInt32(), h = r.ReadInt32();
            if (w is <= 0 or > 8192 || h is <= 0 or > 8192) throw new InvalidDataException("bad size");
            heads[i] = (name, w, h);
        }
        foreach (var (name, w, h) in heads)
        {
            var px = r.ReadBytes(w * h * 4);
            if (px.Length != w * h * 4) throw new InvalidDataException("cut off");
            _stored[name] = new Texture(w, h, px, name);
        }
    }
}
