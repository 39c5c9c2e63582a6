using System.Runtime.InteropServices;

namespace Zorlan.Engine;

/// <summary>
/// The few calls of ICU's C library that the text layout needs (the bidirectional algorithm and a character's
/// direction), bound at run time to the ICU that the system already has, looked for as the .NET runtime looks for its
/// own. No wrapper library in between, so a natively compiled build finds it just as the JIT build does.
/// </summary>
internal static unsafe class SystemIcu
{
    private const int Success = 0; // U_ZERO_ERROR; warnings are negative, errors positive

    private static readonly Functions? Bound = Bind();

    /// <summary>Whether the system's ICU was found with every call the layout needs.</summary>
    public static bool Available => Bound is not null;

    /// <summary>The direction class of a code point (ICU's UCharDirection), or -1 without ICU.</summary>
    public static int CharDirection(int codepoint) => Bound is { } f ? f.CharDirection(codepoint) : -1;

    /// <summary>Fills <paramref name="levels"/> (one per UTF-16 unit) with the embedding levels of one paragraph; false without ICU or on its error.</summary>
    public static bool Levels(string text, byte paragraphLevel, Span<byte> levels)
    {
        if (Bound is not { } f || levels.Length < text.Length) return false;
        int error = Success;
        nint bidi = f.OpenSized(text.Length, 0, &error);
        if (bidi == 0 || error > Success) return false;
        try
        {
            fixed (char* chars = text)
            {
                // ICU keeps the text's address until the object is closed: it stays pinned until then.
                f.SetPara(bidi, chars, text.Length, paragraphLevel, null, &error);
                if (error > Success) return false;
                byte* got = f.GetLevels(bidi, &error);
                if (error > Success || got is null) return false;
                new ReadOnlySpan<byte>(got, text.Length).CopyTo(levels);
                return true;
            }
        }
        finally
        {
            f.Close(bidi);
        }
    }

    private sealed class Functions
    {
        public delegate* unmanaged<int, int> CharDirection;
        public delegate* unmanaged<int, int, int*, nint> OpenSized;
        public delegate* unmanaged<nint, char*, int, byte, byte*, int*, void> SetPara;
        public delegate* unmanaged<nint, int*, byte*> GetLevels;
        public delegate* unmanaged<nint, void> Close;
    }

    private static Functions? Bind()
    {
        foreach (var (name, suffix) in Candidates())
        {
            if (!NativeLibrary.TryLoad(name, typeof(SystemIcu).Assembly, DllImportSearchPath.SafeDirectories, out nint lib)
                && !NativeLibrary.TryLoad(name, out lib)) continue;
            if (Bind(lib, suffix) is { } bound) return bound;
            // A suffix-free build of the library names its calls without the version (as Windows' and macOS's do).
            if (suffix.Length > 0 && Bind(lib, "") is { } plain) return plain;
        }
        return null;
    }

    private static Functions? Bind(nint lib, string suffix)
    {
        if (!NativeLibrary.TryGetExport(lib, "u_charDirection" + suffix, out nint charDirection)
            || !NativeLibrary.TryGetExport(lib, "ubidi_openSized" + suffix, out nint openSized)
            || !NativeLibrary.TryGetExport(lib, "ubidi_setPara" + suffix, out nint setPara)
            || !NativeLibrary.TryGetExport(lib, "ubidi_getLevels" + suffix, out nint getLevels)
            || !NativeLibrary.TryGetExport(lib, "ubidi_close" + suffix, out nint close))
            return null;
        return new Functions
        {
            CharDirection = (delegate* unmanaged<int, int>)charDirection,
            OpenSized = (delegate* unmanaged<int, int, int*, nint>)openSized,
            SetPara = (delegate* unmanaged<nint, char*, int, byte, byte*, int*, void>)setPara,
            GetLevels = (delegate* unmanaged<nint, int*, byte*>)getLevels,
            Close = (delegate* unmanaged<nint, void>)close,
        };
    }

    /// <summary>
    /// The library names to try with the suffix their calls carry, in the runtime's own order: a version the
    /// environment asks for, then the newest installed; Windows' and macOS's system copies name no version.
    /// </summary>
    private static IEnumerable<(string Name, string Suffix)> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            yield return ("icu.dll", "");
            yield return ("icuuc.dll", "");
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            yield return ("/usr/lib/libicucore.dylib", "");
            yield break;
        }
        // The same variable the runtime reads to pick an ICU ("72", "72.1").
        if (Environment.GetEnvironmentVariable("CLR_ICU_VERSION_OVERRIDE") is { Length: > 0 } asked)
        {
            string major = asked.Split('.')[0];
            yield return ($"libicuuc.so.{asked}", "_" + major);
            yield return ($"libicuuc.so.{major}", "_" + major);
        }
        for (int version = 99; version >= 50; version--) yield return ($"libicuuc.so.{version}", $"_{version}");
    }
}
