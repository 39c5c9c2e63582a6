using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorlan.Engine.Raylib;

/// <summary>
/// Counts the left mouse button's presses and releases as the window library reports them, one by one. Raylib keeps
/// only the button's state at the end of its event poll, so a press and release inside one poll (an instant click
/// from a tool, a touchpad tap, a remote desktop) would leave no trace there. The bundled library does not export its
/// window layer's calls, so the mouse-button hook is found in the library's own symbol table: the file is the one
/// mapped into this process, and two exported functions must sit where the table says before anything is called.
/// </summary>
internal static unsafe class MouseLatch
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;
    private static int _presses, _releases;

    /// <summary>Whether the hook is in: without it, only changes of the button's state between frames are seen.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the hook in front of raylib's own handler of the window's mouse buttons; false where it cannot.</summary>
    public static bool Install(nint glfwWindow)
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux() || glfwWindow == 0) return false;
        try
        {
            nint lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out nint initWindow)) return false;
            if (!NativeLibrary.TryGetExport(lib, "GetWindowHandle", out nint getHandle)) return false;
            string? file = MappedFile(initWindow);
            if (file is null) return false;
            var symbols = ElfSymbols.Find(file, "InitWindow", "GetWindowHandle", "glfwSetMouseButtonCallback");
            if (symbols is null || symbols[0] == 0 || symbols[1] == 0) return false;
            nint bias = initWindow - (nint)symbols[0];
            if (bias + (nint)symbols[1] != getHandle || symbols[2] == 0) return false;
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)
                (bias + (nint)symbols[2]);
            _previous = set(glfwWindow, &OnMouseButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    /// <summary>The presses and releases counted since the last call.</summary>
    public static (int Presses, int Releases) Take()
    {
        var taken = (_presses, _releases);
        _presses = _releases = 0;
        return taken;
    }

    // Called by the window library on the main thread, inside raylib's event poll.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        const int Left = 0, Release = 0, Press = 1;
        if (button == Left)
        {
            if (action == Press) _presses++;
            else if (action == Release) _releases++;
        }
        if (_previous != null) _previous(window, button, action, mods);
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
