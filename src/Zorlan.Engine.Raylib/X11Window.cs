using System.Runtime.InteropServices;

namespace Zorlan.Engine.Raylib;

/// <summary>
/// Finds our X window id. Raylib's window handle on Linux is its GLFW window pointer, not the X id, and the
/// bundled library does not export GLFW's own lookup, so we ask the X server for the window carrying our pid.
/// </summary>
internal static unsafe class X11Window
{
    private const string Lib = "libX11.so.6";

    /// <summary>False when the X server named by DISPLAY cannot be reached; true when it can, or when X11 cannot be asked.</summary>
    public static bool CanOpenDisplay()
    {
        try
        {
            nint d = XOpenDisplay(null);
            if (d == 0) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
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
    public static ulong Find()
    {
        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0) return 0;
            try
            {
                nuint pidAtom;
                fixed (byte* name = "_NET_WM_PID\0"u8) pidAtom = XInternAtom(display, name, 1);
                if (pidAtom == 0) return 0;
                return Search(display, XDefaultRootWindow(display), pidAtom, (uint)Environment.ProcessId, depth: 0);
            }
            finally
            {
                XCloseDisplay(display);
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
