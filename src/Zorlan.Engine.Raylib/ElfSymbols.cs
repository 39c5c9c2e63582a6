/*
 * Looks up function addresses by name in a 64-bit little-endian ELF file. Find checks the header,
 * walks the section headers to the first symbol table, loads it with its linked string table, and
 * passes both to Lookup. Read checks each range against the file length, so a truncated file gives
 * null instead of a partial result. Values come back as stored in the file, with no load address
 * added.
 */
namespace Zorlan.Engine.Raylib;

/// <summary>Reads function addresses from an ELF64 file's full symbol table (the one beside the exported symbols).</summary>
internal static class ElfSymbols
{
    private const int SymbolTable = 2, Function = 2;

    /// <summary>The values of the named functions, in order (0 for one not found), or null when the file has no symbol table.</summary>
    public static ulong[]? Find(string path, params string[] names)
    {
        using var file = File.OpenRead(path);
        var header = Read(file, 0, 64);
        if (header is null || header[0] != 0x7f || header[1] != (byte)'E' || header[2] != (byte)'L' || header[3] != (byte)'F') return null;
        if (header[4] != 2 || header[5] != 1) return null; // 64-bit, little-endian
        ulong sectionsAt = BitConverter.ToUInt64(header, 0x28);
        int entry = BitConverter.ToUInt16(header, 0x3A), count = BitConverter.ToUInt16(header, 0x3C);
        // An ELF64 section header takes 64 bytes; with smaller entries the field reads below could
        // run past the end of the array.
        if (entry < 64 || count == 0) return null;
        var sections = Read(file, (long)sectionsAt, entry * count);
        if (sections is null) return null;
        for (int s = 0; s < count; s++)
        {
            int at = s * entry;
            if (BitConverter.ToUInt32(sections, at + 4) != SymbolTable) continue;
            ulong offset = BitConverter.ToUInt64(sections, at + 0x18), size = BitConverter.ToUInt64(sections, at + 0x20);
            int link = (int)BitConverter.ToUInt32(sections, at + 0x28);
            // The link is the section index of the string table holding the names. The 64 MiB caps
            // also keep the later casts to int from truncating.
            if (link >= count || size > 64 << 20) return null;
            int strAt = link * entry;
            ulong strOffset = BitConverter.ToUInt64(sections, strAt + 0x18), strSize = BitConverter.ToUInt64(sections, strAt + 0x20);
            if (strSize > 64 << 20) return null;
            var symbols = Read(file, (long)offset, (int)size);
            var strings = Read(file, (long)strOffset, (int)strSize);
            if (symbols is null || strings is null) return null;
            return Lookup(symbols, strings, names);
        }
        return null;
    }

    private static ulong[] Lookup(byte[] symbols, byte[] strings, string[] names)
    {
        var found = new ulong[names.Length];
        var wanted = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++) wanted[i] = System.Text.Encoding.ASCII.GetBytes(names[i]);
        // Each symbol takes 24 bytes: name offset at 0, info at 4, value at 8. A partial entry at
        // the end is ignored.
        for (int at = 0; at + 24 <= symbols.Length; at += 24)
        {
            // The low four bits hold the symbol's type, the high four its binding.
            if ((symbols[at + 4] & 0xf) != Function) continue;
            int name = (int)BitConverter.ToUInt32(symbols, at);
            if (name <= 0 || name >= strings.Length) continue;
            int end = Array.IndexOf(strings, (byte)0, name);
            if (end < 0) continue;
            var text = strings.AsSpan(name, end - name);
            // The first non-zero value wins, so an undefined symbol (value 0) doesn't block a
            // later definition.
            for (int i = 0; i < wanted.Length; i++)
                if (found[i] == 0 && text.SequenceEqual(wanted[i])) found[i] = BitConverter.ToUInt64(symbols, at + 8);
        }
        return found;
    }

    private static byte[]? Read(FileStream file, long offset, int length)
    {
        if (offset < 0 || length < 0 || offset + length > file.Length) return null;
        var bytes = new byte[length];
        file.Position = offset;
        file.ReadExactly(bytes);
        return bytes;
    }
}
