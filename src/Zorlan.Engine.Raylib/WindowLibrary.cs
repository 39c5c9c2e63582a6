using System.Runtime.InteropServices;

namespace Zorlan.Engine.Raylib;

/// <summary>
/// The calls of raylib's bundled window layer (GLFW) that the library does not export, found in its own symbol
/// table: the file is the one mapped into this process, and two exported functions must sit where the table says
/// before any address from it is trusted.
/// </summary>
internal static class WindowLibrary
{
    private static readonly Dictionary<string, nint> Found = new();
    private static nint _bias;
    private static string? _file;
    private static bool _tried;

    /// <summary>The address of a function of the window layer, or 0 where it cannot be had (not Linux, no symbol table).</summary>
    public static nint Find(string name)
    {
        lock (Found)
        {
            if (Found.TryGetValue(name, out nint known)) return known;
            nint address = 0;
            if (Open() && ElfSymbols.Find(_file!, name) is [var value] && value != 0) address = _bias + (nint)value;
            Found[name] = address;
            return address;
        }
    }

    private static bool Open()
    {
        if (_tried) return _file is not null;
        _tried = true;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            nint lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out nint initWindow)) return false;
            if (!NativeLibrary.TryGetExport(lib, "GetWindowHandle", out nint getHandle)) return false;
            string? file = MappedFile(initWindow);
            if (file is null) return false;
            var symbols = ElfSymbols.Find(file, "InitWindow", "GetWindowHandle");
            if (symbols is null || symbols[0] == 0 || symbols[1] == 0) return false;
            nint bias = initWindow - (nint)symbols[0];
            if (bias + (nint)symbols[1] != getHandle) return false;
            (_bias, _file) = (bias, file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>The file mapped at an address of this process, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        ulong at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out ulong from)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out ulong to)) continue;
            if (at < from || at >= to) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }
}
