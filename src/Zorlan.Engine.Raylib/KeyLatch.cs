using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Zorlan.Engine.Raylib;

/// <summary>
/// The keys pressed and the characters typed, in the one order they happened. Raylib keeps the two in queues of
/// their own, so a Backspace and a letter typed within one frame cannot be put back in order from them; the window
/// layer's own key and character handlers, hooked in front of raylib's, see them one by one.
/// </summary>
internal static unsafe class KeyLatch
{
    /// <summary>A key pressed (or repeating while held) with the modifiers held, or a character typed.</summary>
    public readonly record struct Event(int Key, bool Repeat, int Mods, int Codepoint);

    // The window layer's codes for a key's action and for the modifiers.
    private const int Press = 1, Repeat = 2;
    public const int ShiftMod = 1, ControlMod = 2, AltMod = 4;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _previousKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> _previousChar;
    private static readonly List<Event> Events = new();

    public static bool Installed { get; private set; }

    public static bool Install(nint glfwWindow)
    {
        if (Installed) return true;
        if (glfwWindow == 0) return false;
        nint setKey = WindowLibrary.Find("glfwSetKeyCallback"), setChar = WindowLibrary.Find("glfwSetCharCallback");
        if (setKey == 0 || setChar == 0) return false;
        _previousKey = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)setKey)(glfwWindow, &OnKey);
        _previousChar = ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)setChar)(glfwWindow, &OnChar);
        Installed = true;
        return true;
    }

    /// <summary>What happened since the last call, in order; empty without a hook.</summary>
    public static void Take(List<Event> into)
    {
        into.Clear();
        into.AddRange(Events);
        Events.Clear();
    }

    // Called by the window library on the main thread, inside raylib's event poll. A bounded list: frames take it.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if ((action == Press || action == Repeat) && Events.Count < 256) Events.Add(new Event(key, action == Repeat, mods, 0));
        if (_previousKey != null) _previousKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        if (Events.Count < 256) Events.Add(new Event(0, false, 0, (int)codepoint));
        if (_previousChar != null) _previousChar(window, codepoint);
    }
}
