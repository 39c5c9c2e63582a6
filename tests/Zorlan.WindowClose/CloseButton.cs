/*
 * Asks a process's window to close by sending it the WM_DELETE_WINDOW client message over a
 * short-lived X connection. The result of Click is the program's exit code, and the connection is
 * closed on every path once it has opened.
 */
using System.Runtime.InteropServices;
using Zorlan.Engine.Raylib;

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
            // The id is usable on this connection because X window ids are server-wide.
            ulong window = X11Window.Find(pid);
            if (window == 0)
            {
                Console.Error.WriteLine($"no window of process {pid}");
                return 1;
            }
            // XClientMessageEvent inside the 192-byte XEvent: type, serial, send_event, display, window,
            // message_type, format, then five longs of data.
            long* e = stackalloc long[24];
            // Fields not set below stay zero, among them the timestamp in e[8].
            for (int i = 0; i < 24; i++) e[i] = 0;
            *(int*)e = ClientMessage;
            // Each index is 8 bytes on 64-bit Linux, the int type being padded, so window sits at
            // byte 32.
            e[4] = (long)window;
            e[5] = (long)Atom(display, "WM_PROTOCOLS");
            *(int*)(e + 6) = 32;
            e[7] = (long)Atom(display, "WM_DELETE_WINDOW");
            // With an empty mask, the event goes to the client that created the window.
            XSendEvent(display, (nuint)window, 0, 0, e);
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
        // Xlib reads up to a zero byte, which GetBytes does not add.
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* n = bytes) return XInternAtom(display, n, 0);
    }

    [DllImport(Lib)] private static extern nint XOpenDisplay(byte* name);
    [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
    [DllImport(Lib)] private static extern nuint XInternAtom(nint display, byte* name, int onlyIfExists);
    [DllImport(Lib)] private static extern int XFlush(nint display);
    [DllImport(Lib)] private static extern int XSendEvent(nint display, nuint window, int propagate, nint mask, void* e);
}
