using System.Runtime.InteropServices;

// Usage: Zorlan.WindowClose PID
// Sends the window of process PID on the X display in DISPLAY what a window manager sends when its close button is
// clicked (WM_DELETE_WINDOW). Exits with 0 when it was sent, 1 when no such window was found, 2 without a display.
if (args.Length != 1 || !uint.TryParse(args[0], out uint pid))
{
    Console.Error.WriteLine("usage: Zorlan.WindowClose PID");
    return 2;
}
return CloseButton.Click(pid);

internal static unsafe class CloseButton
{
    private const string Lib = "libX11.so.6";
    private const int ClientMessage = 33;

    public static int Click(uint pid)
    {
        nint display = XOpenDisplay(null);
        if (display == 0)
        {
            Console.Error.WriteLine("no X display");
            return 2;
        }
        try
        {
            nuint pidAtom = Atom(display, "_NET_WM_PID"), protocols = Atom(display, "WM_PROTOCOLS"), delete = Atom(display, "WM_DELETE_WINDOW");
            nuint window = Find(display, XDefaultRootWindow(display), pidAtom, pid, 0);
            if (window == 0)
            {
                Console.Error.WriteLine($"no window of process {pid}");
                return 1;
            }
            // XClientMessageEvent inside the 192-byte XEvent: type, serial, send_event, display, window,
            // message_type, format, then five longs of data.
            long* e = stackalloc long[24];
            for (int i = 0; i < 24; i++) e[i] = 0;
            *(int*)e = ClientMessage;
            e[4] = (long)window;
            e[5] = (long)protocols;
            *(int*)(e + 6) = 32;
            e[7] = (long)delete;
            XSendEvent(display, window, 0, 0, e);
            XFlush(display);
            return 0;
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static nuint Atom(nint display, string name)
    {
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* n = bytes) return XInternAtom(display, n, 0);
    }

    private static nuint Find(nint display, nuint window, nuint pidAtom, uint pid, int depth)
    {
        nuint type, items, after;
        int format;
        byte* data = null;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, 0, &type, &format, &items, &after, &data) == 0 && data != null)
        {
            bool ours = format == 32 && items >= 1 && (uint)*(nint*)data == pid;
            XFree(data);
            if (ours) return window;
        }
        if (depth >= 3) return 0;
        nuint root, parent;
        nuint* children = null;
        uint count = 0;
        if (XQueryTree(display, window, &root, &parent, &children, &count) == 0) return 0;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                nuint found = Find(display, children[i], pidAtom, pid, depth + 1);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    [DllImport(Lib)] private static extern nint XOpenDisplay(byte* name);
    [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(Lib)] private static extern nuint XInternAtom(nint display, byte* name, int onlyIfExists);
    [DllImport(Lib)] private static extern int XFree(void* data);
    [DllImport(Lib)] private static extern int XFlush(nint display);
    [DllImport(Lib)] private static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, void* e);
    [DllImport(Lib)] private static extern int XQueryTree(nint display, nuint window, nuint* root, nuint* parent, nuint** children, uint* count);
    [DllImport(Lib)]
    private static extern int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint reqType, nuint* actualType, int* actualFormat, nuint* items, nuint* bytesAfter, byte** prop);
}
