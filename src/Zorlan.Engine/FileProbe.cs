/*
 * Finds what a path names, and its size, without opening it. On Linux, Probe asks statx and
 * KindOfMode turns the mode it returns into a kind; other systems, or a C library that lacks
 * statx, get the standard library's answer. A failed statx call becomes a Missing or Unreadable
 * result, not an exception.
 */
using System.Runtime.InteropServices;

namespace Zorlan.Engine;

internal static unsafe class FileProbe
{
    // statx, because its record has the same layout on every Linux architecture (stat's does not).
    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxMode = 0x2, StatxSize = 0x200;
    /// <summary>
    /// Byte positions in the statx record; the kernel fills the whole record, so a buffer under 256
    /// bytes would be overrun.
    /// </summary>
    private const int ModeOffset = 28, SizeOffset = 40, RecordSize = 256;
    private const int ENOENT = 2, ENOTDIR = 20;

    public static FileProbeResult Probe(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try { return Statx(path); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        // Elsewhere the standard library tells folders from files, which is what those systems put in a config folder.
        if (Directory.Exists(path)) return new(FileKind.Directory, 0);
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? new(FileKind.Regular, info.Length) : new(FileKind.Missing, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(FileKind.Unreadable, 0, e.Message);
        }
    }

    [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
    private static extern int StatxCall(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    private static FileProbeResult Statx(string path)
    {
        byte* buffer = stackalloc byte[RecordSize];
        // Flags of 0 follow symbolic links, so a link whose target is gone fails with ENOENT and
        // counts as Missing.
        if (StatxCall(AtFdCwd, path, 0, StatxType | StatxMode | StatxSize, buffer) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // ENOTDIR means a parent in the path is itself a file, so nothing can exist below it.
            return errno is ENOENT or ENOTDIR
                ? new(FileKind.Missing, 0)
                : new(FileKind.Unreadable, 0, Marshal.GetPInvokeErrorMessage(errno));
        }
        // The mode is 16 bits wide: 0x81A4 masked with 0xF000 gives 0x8000, Regular.
        int mode = *(ushort*)(buffer + ModeOffset);
        long size = (long)*(ulong*)(buffer + SizeOffset);
        var kind = KindOfMode(mode);
        return new(kind, size);
    }

    /// <summary>The kind of file that the type bits of a mode give.</summary>
    public static FileKind KindOfMode(int mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.Regular,
        0x4000 => FileKind.Directory,
        0x1000 => FileKind.NamedPipe,
        0x2000 => FileKind.CharacterDevice,
        0x6000 => FileKind.BlockDevice,
        0xC000 => FileKind.Socket,
        _ => FileKind.Other,
    };
}
