using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorlan.Engine.Raylib;

/// <summary>
/// Counts the left mouse button's presses and releases as the window library reports them, one by one. Raylib keeps
/// only the button's state at the end of its event poll, so a press and release inside one poll (an instant click
/// from a tool, a touchpad tap, a remote desktop) would leave no trace there. The hook goes in through the window
/// layer's own call, which <see cref="WindowLibrary"/> finds.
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
        if (glfwWindow == 0) return false;
        nint found = WindowLibrary.Find("glfwSetMouseButtonCallback");
        if (found == 0) return false;
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)found;
        _previous = set(glfwWindow, &OnMouseButton);
        Installed = true;
        return true;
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
}
