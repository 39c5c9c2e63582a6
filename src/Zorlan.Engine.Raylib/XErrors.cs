using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorlan.Engine.Raylib;

/// <summary>
/// What the X server says goes wrong, taken by the program instead of by Xlib, whose own handlers end the process
/// on the spot. A window destroyed from outside (a tool, a crashed window manager) makes every later call on it an
/// error: that is taken as the window being closed, so the game ends as on close and keeps what it holds. A lost
/// connection to the display cannot be played on; what the game holds is kept before Xlib ends the process.
/// </summary>
internal static unsafe class XErrors
{
    private const string Lib = "libX11.so.6";
    private const byte BadWindow = 3, BadDrawable = 9;

    private static Action? _displayLost;
    private static int _lost;

    /// <summary>The window went: a call on it was refused because it no longer exists.</summary>
    public static bool WindowLost => Volatile.Read(ref _lost) != 0;

    /// <summary>The first error that was not the window's going, as Xlib names it, for the log.</summary>
    public static string? Other { get; private set; }

    public static bool Installed { get; private set; }

    /// <param name="displayLost">Keeps what the game holds, when the display's connection is gone and the end is near.</param>
    public static void Install(Action displayLost)
    {
        _displayLost = displayLost;
        if (Installed || !OperatingSystem.IsLinux()) return;
        try
        {
            XSetErrorHandler(&OnError);
            XSetIOErrorHandler(&OnIOError);
            Installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // Called by Xlib on the thread that made the failed request (the main thread), with the error as X sent it.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(nint display, XErrorEvent* e)
    {
        if (e->ErrorCode is BadWindow or BadDrawable) Volatile.Write(ref _lost, 1);
        else Other ??= $"X error {e->ErrorCode} on request {e->RequestCode}.{e->MinorCode}";
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIOError(nint display)
    {
        Volatile.Write(ref _lost, 1);
        try
        {
            _displayLost?.Invoke();
        }
        catch (Exception)
        {
            // Nothing can be said any more: the process ends when this returns.
        }
        return 0;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [DllImport(Lib)] private static extern nint XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, XErrorEvent*, int> handler);
    [DllImport(Lib)] private static extern nint XSetIOErrorHandler(delegate* unmanaged[Cdecl]<nint, int> handler);
}
