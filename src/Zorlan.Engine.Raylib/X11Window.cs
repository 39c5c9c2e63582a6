using System.Runtime.InteropServices;

namespace Zorlan.Engine.Raylib;

/// <summary>
/// Finds our X window id. Raylib's window handle on Linux is its GLFW window pointer, not the X id, and the
/// bundled library does not export GLFW's own lookup, so we ask the X server for the window carrying our pid.
/// </summary>
internal static unsafe class X11Window
{
    private const string Lib = "libX11.so.6";

    private static nint _held;

    /// <summary>False when the X server named by DISPLAY cannot be reached; true when it can, or when X11 cannot be asked.</summary>
    public static bool CanOpenDisplay(bool hold = false)
    {
        try
        {
            nint d = XOpenDisplay(null);
            if (d == 0) return false;
            // Held open until the window is up: an X server whose last client leaves resets itself, and the window
            // would then wait for that (a virtual display with nothing else on it does so every time).
            if (hold && _held == 0) _held = d;
            else XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
    }

    /// <summary>
    /// The part of the screen that the window manager leaves to windows (without panels and docks) on the current
    /// desktop, or null when there is no X display or no window manager that says.
    /// </summary>
    public static (int X, int Y, int Width, int Height)? WorkArea()
    {
        try
        {
            nint display = Connect();
            if (display == 0) return null;
            try
            {
                nuint root = XDefaultRootWindow(display);
                long desktop = 0;
                if (ReadCardinals(display, root, "_NET_CURRENT_DESKTOP\0"u8, 1) is [var current]) desktop = current;
                var areas = ReadCardinals(display, root, "_NET_WORKAREA\0"u8, 4 * 64);
                if (areas is null || areas.Length < 4) return null;
                int at = 4 * (int)Math.Clamp(desktop, 0, areas.Length / 4 - 1);
                return ((int)areas[at], (int)areas[at + 1], (int)areas[at + 2], (int)areas[at + 3]);
            }
            finally
            {
                Disconnect(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The window manager's frame around a window (left, right, top, bottom), or null while it has not said.</summary>
    public static (int Left, int Right, int Top, int Bottom)? FrameExtents(ulong window)
    {
        if (window == 0) return null;
        try
        {
            nint display = Connect();
            if (display == 0) return null;
            try
            {
                return ReadCardinals(display, (nuint)window, "_NET_FRAME_EXTENTS\0"u8, 4) is [var l, var r, var t, var b]
                    ? ((int)l, (int)r, (int)t, (int)b)
                    : null;
            }
            finally
            {
                Disconnect(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Up to <paramref name="max"/> numbers of a 32-bit property, or null when the window lacks it.</summary>
    private static long[]? ReadCardinals(nint display, nuint window, ReadOnlySpan<byte> name, int max)
    {
        nuint atom;
        fixed (byte* n = name) atom = XInternAtom(display, n, 1);
        if (atom == 0) return null;
        nuint type, items, after;
        int format;
        byte* data = null;
        const nuint AnyPropertyType = 0;
        if (XGetWindowProperty(display, window, atom, 0, max, 0, AnyPropertyType, &type, &format, &items, &after, &data) != 0)
            return null;
        try
        {
            if (data == null || format != 32 || items == 0) return null;
            // Format 32 properties come back as C longs.
            var values = new long[(int)Math.Min(items, (nuint)max)];
            for (int i = 0; i < values.Length; i++) values[i] = ((nint*)data)[i];
            return values;
        }
        finally
        {
            if (data != null) XFree(data);
        }
    }

    /// <summary>The connection the display check holds while the window opens, else a new one.</summary>
    private static nint Connect() => _held != 0 ? _held : XOpenDisplay(null);

    private static void Disconnect(nint display)
    {
        if (display != _held) XCloseDisplay(display);
    }

    /// <summary>Lets go of the connection that the display check held open.</summary>
    public static void ReleaseHeld()
    {
        if (_held == 0) return;
        try { XCloseDisplay(_held); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        _held = 0;
    }

    [DllImport(Lib)] private static extern nint XOpenDisplay(byte* name);
    [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(Lib)] private static extern nuint XInternAtom(nint display, byte* name, int onlyIfExists);
    [DllImport(Lib)] private static extern int XFree(void* data);
    [DllImport(Lib)] private static extern int XQueryTree(nint display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);
    [DllImport(Lib)]
    private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint reqType, nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** prop);

    /// <summary>The id of a window of this process, or 0 when there is no X display or no such window.</summary>
    public static ulong Find() => Find((uint)Environment.ProcessId);

    /// <summary>The id of a window of process <paramref name="pid"/>, or 0 when there is no X display or no such window.</summary>
    public static ulong Find(uint pid)
    {
        try
        {
            nint display = Connect();
            if (display == 0) return 0;
            try
            {
                nuint pidAtom;
                fixed (byte* name = "_NET_WM_PID\0"u8) pidAtom = XInternAtom(display, name, 1);
                if (pidAtom == 0) return 0;
                return Search(display, XDefaultRootWindow(display), pidAtom, pid, depth: 0);
            }
            finally
            {
                Disconnect(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    private static ulong Search(nint display, nuint window, nuint pidAtom, uint pid, int depth)
    {
        if (HasPid(display, window, pidAtom, pid)) return window;
        // Our window sits under the root, or one level further down inside a window manager's frame.
        if (depth >= 3) return 0;
        nuint root, parent;
        nuint* children = null;
        uint count = 0;
        if (XQueryTree(display, window, &root, &parent, &children, &count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                ulong found = Search(display, children[i], pidAtom, pid, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    private static bool HasPid(nint display, nuint window, nuint pidAtom, uint pid)
    {
        nuint type, items, after;
        int format;
        byte* data = null;
        const nuint AnyPropertyType = 0;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, AnyPropertyType, &type, &format, &items, &after, &data) != 0)
            return false;
        try
        {
            // Format 32 properties come back as C longs.
            return data != null && format == 32 && items >= 1 && (uint)*(nint*)data == pid;
        }
        finally
        {
            if (data != null) XFree(data);
        }
    }
}
