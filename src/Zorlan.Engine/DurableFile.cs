using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Zorlan.Engine;

/// <summary>
/// The one way the game reads and writes the files it keeps (settings, scores, caches, screenshots). Only regular
/// files are read, each kind up to a size limit, and a named pipe cannot make a read wait. A write goes to a
/// temporary file beside the target, is flushed to the disk, and is renamed over the target with the target's
/// permission bits; a symbolic link is written through, so it stays a link; a target that is not a regular file or
/// cannot be read is never written over. A damaged file is set aside as <c>NAME.bad</c>, <c>NAME.bad-2</c>, …,
/// never over an earlier one.
/// </summary>
public static class DurableFile
{
    /// <summary>How many set-aside names are tried before giving up.</summary>
    public const int MaxSetAsideNames = 1000;

    private const int PathShown = 240, ReasonShown = 160;

    /// <summary>A path as a message shows it.</summary>
    public static string Shown(string path) => MessageText.Escape(path, PathShown);

    /// <summary>An error's text as a message shows it.</summary>
    public static string Reason(string message) => MessageText.Escape(message.Trim(), ReasonShown);

    /// <summary>Reads the whole file when it is a regular file of at most <paramref name="maxBytes"/>.</summary>
    /// <param name="open">Opens the file for reading instead of the system; tests put in one that fails.</param>
    /// <param name="head">A larger file comes back as <see cref="FileReadStatus.TooLarge"/> with its first
    /// <paramref name="maxBytes"/>, for what can still be taken from it.</param>
    public static FileRead Read(string path, long maxBytes, Func<string, Stream>? open = null, bool head = false)
    {
        var probe = FileProbe.Probe(path);
        switch (probe.Kind)
        {
            case FileKind.Missing: return new(FileReadStatus.Missing, null, "is missing");
            case FileKind.Regular: break;
            case FileKind.Unreadable: return new(FileReadStatus.Unreadable, null, $"cannot be read ({Reason(probe.Error)})");
            default: return new(FileReadStatus.NotRegular, null, $"is not a regular file ({probe.Describe()})");
        }
        if (probe.Size > maxBytes && !head) return TooLarge(maxBytes);
        byte[] bytes;
        try
        {
            using var stream = open is null ? OpenRegular(path) : open(path);
            bytes = ReadAtMost(stream, maxBytes + 1);
        }
        catch (NotRegularException e)
        {
            return new(FileReadStatus.NotRegular, null, $"is not a regular file ({e.Message})");
        }
        catch (FileNotFoundException)
        {
            return new(FileReadStatus.Missing, null, "is missing");
        }
        catch (DirectoryNotFoundException)
        {
            return new(FileReadStatus.Missing, null, "is missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(FileReadStatus.Unreadable, null, $"cannot be read ({Reason(e.Message)})");
        }
        if (bytes.Length > maxBytes) return head ? TooLarge(maxBytes) with { Bytes = bytes[..(int)maxBytes] } : TooLarge(maxBytes);
        return new(FileReadStatus.Read, bytes, "");
    }

    private static FileRead TooLarge(long maxBytes) =>
        new(FileReadStatus.TooLarge, null, maxBytes >= 1 << 20 ? $"is larger than {maxBytes >> 20} MiB" : $"is larger than {maxBytes} bytes");

    /// <summary>
    /// What a write to <paramref name="path"/> would go over, when that must not be written over: null when the
    /// target is missing or a regular file that can be read, else why not.
    /// </summary>
    public static string? Refusal(string path)
    {
        string target = FinalTarget(path);
        var probe = FileProbe.Probe(target);
        return probe.Kind switch
        {
            FileKind.Missing => null,
            FileKind.Regular => Native.Available && !Native.CanRead(target) ? "cannot be read (permission denied)" : null,
            FileKind.Unreadable => $"cannot be read ({Reason(probe.Error)})",
            _ => $"is not a regular file ({probe.Describe()})",
        };
    }

    /// <summary>Replaces the file with <paramref name="data"/>, durably and at once; false with the reason when it could not.</summary>
    public static bool Write(string path, ReadOnlySpan<byte> data, out string error)
    {
        string? tmp = null;
        try
        {
            if (Refusal(path) is { } refusal)
            {
                error = refusal;
                return false;
            }
            string target = FinalTarget(path);
            string dir = Path.GetDirectoryName(Path.GetFullPath(target))!;
            Directory.CreateDirectory(dir);
            UnixFileMode? mode = !OperatingSystem.IsWindows() && File.Exists(target) ? File.GetUnixFileMode(target) : null;
            tmp = Path.Combine(dir, $".{Path.GetFileName(target)}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp");
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                if (mode is { } m && !OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, m);
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
            tmp = null;
            // The rename itself is on the disk once the folder is.
            if (Native.Available) Native.SyncFolder(dir);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = Reason(e.Message);
            return false;
        }
        finally
        {
            if (tmp is not null) TryDelete(tmp);
        }
    }

    /// <summary>
    /// Moves a damaged file to the first free set-aside name (with its <paramref name="companions"/>, such as a
    /// database's <c>-wal</c>, moved to the same name with the same ending): the new name, or null with the reason.
    /// </summary>
    public static string? SetAside(string path, out string error, params string[] companions) =>
        SetAside(path, copy: false, out error, companions);

    /// <summary>
    /// As <see cref="SetAside(string, out string, string[])"/>, but the file itself stays and a copy of it is set
    /// aside with its companions, which are moved: a sound database is kept while a log that did not belong to it
    /// goes, and what was found stays together.
    /// </summary>
    public static string? SetAsideCopy(string path, out string error, params string[] companions) =>
        SetAside(path, copy: true, out error, companions);

    private static string? SetAside(string path, bool copy, out string error, string[] companions)
    {
        error = "every set-aside name is taken";
        for (int n = 1; n <= MaxSetAsideNames; n++)
        {
            string bad = n == 1 ? path + ".bad" : $"{path}.bad-{n}";
            if (Taken(bad) || companions.Any(c => Taken(bad + c))) continue;
            try
            {
                // Without overwrite the move fails rather than replace a file that appeared meanwhile.
                if (copy) File.Copy(path, bad, overwrite: false);
                else File.Move(path, bad, overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(bad)) continue;
                error = Reason(e.Message);
                return null;
            }
            foreach (var c in companions)
            {
                try
                {
                    if (File.Exists(path + c)) File.Move(path + c, bad + c, overwrite: false);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The file that stays must not keep what was to go with the copy.
                    if (!copy) continue;
                    error = $"{Shown(path + c)} could not be moved ({Reason(e.Message)})";
                    return null;
                }
            }
            error = "";
            return bad;
        }
        return null;

        static bool Taken(string p) => File.Exists(p) || Directory.Exists(p) || new FileInfo(p).LinkTarget is not null;
    }

    /// <summary>
    /// Whether this process may write to the path (a file, or a folder to make files in); true where the system
    /// cannot say, so that only a real refusal stops a write.
    /// </summary>
    public static bool CanWrite(string path) => !Native.Available || Native.CanWrite(path);

    /// <summary>The file a chain of symbolic links ends at (which may not exist yet), or the path itself.</summary>
    public static string FinalTarget(string path)
    {
        try
        {
            if (new FileInfo(path).LinkTarget is null) return path;
            return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (IOException)
        {
            // A loop of links: the path itself, which then fails to open.
            return path;
        }
    }

    /// <summary>What a path names, asked without opening it.</summary>
    public static string Describe(string path) => FileProbe.Probe(path).Describe();

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static byte[] ReadAtMost(Stream stream, long limit)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (buffer.Length < limit)
        {
            int n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - buffer.Length));
            if (n <= 0) break;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private sealed class NotRegularException(string what) : IOException(what);

    /// <summary>
    /// Opens for reading without waiting: a named pipe put in the file's place after the look at it would make an
    /// ordinary open wait for a writer forever. What was opened is looked at again, through the open handle.
    /// </summary>
    private static Stream OpenRegular(string path)
    {
        if (!Native.Available) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        var handle = Native.OpenForReading(path);
        try
        {
            var kind = Native.KindOf(handle);
            if (kind != FileKind.Regular) throw new NotRegularException(new FileProbeResult(kind, 0).Describe());
            return new FileStream(handle, FileAccess.Read, bufferSize: 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The few calls of the C library that the standard library does not offer.</summary>
    internal static unsafe class Native
    {
        private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_DIRECTORY = 0x10000, O_CLOEXEC = 0x80000;
        private const int R_OK = 4, W_OK = 2, EACCES = 13, EPERM = 1;
        private const int AT_EMPTY_PATH = 0x1000;

        public static bool Available => OperatingSystem.IsLinux();

        [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
        private static extern int OpenCall([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc.so.6", EntryPoint = "open", SetLastError = true)]
        private static extern int OpenCreateCall([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mode);

        [DllImport("libc.so.6", EntryPoint = "close")]
        private static extern int CloseCall(int fd);

        [DllImport("libc.so.6", EntryPoint = "fsync")]
        private static extern int FsyncCall(int fd);

        [DllImport("libc.so.6", EntryPoint = "access", SetLastError = true)]
        private static extern int AccessCall([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);

        [DllImport("libc.so.6", EntryPoint = "flock", SetLastError = true)]
        private static extern int FlockCall(int fd, int operation);

        [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
        private static extern int StatxCall(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

        public static SafeFileHandle OpenForReading(string path)
        {
            int fd = OpenCall(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                string message = Marshal.GetPInvokeErrorMessage(errno);
                if (errno == 2) throw new FileNotFoundException(message, path);
                if (errno is EACCES or EPERM) throw new UnauthorizedAccessException(message);
                throw new IOException(message);
            }
            return new SafeFileHandle(fd, ownsHandle: true);
        }

        /// <summary>Opens (or makes) a lock file without the standard library's own lock on it.</summary>
        public static SafeFileHandle OpenLockFile(string path)
        {
            const int O_RDWR = 2, O_CREAT = 0x40;
            int fd = OpenCreateCall(path, O_RDWR | O_CREAT | O_CLOEXEC, 0x1A4 /* 0644 */);
            if (fd < 0) throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            return new SafeFileHandle(fd, ownsHandle: true);
        }

        public static FileKind KindOf(SafeFileHandle handle)
        {
            byte* buffer = stackalloc byte[256];
            int fd = (int)handle.DangerousGetHandle();
            if (StatxCall(fd, "", AT_EMPTY_PATH, 0x3, buffer) != 0) return FileKind.Other;
            return FileProbe.KindOfMode(*(ushort*)(buffer + 28));
        }

        public static bool CanRead(string path) => AccessCall(path, R_OK) == 0;

        public static bool CanWrite(string path) => AccessCall(path, W_OK) == 0;

        public static void SyncFolder(string dir)
        {
            int fd = OpenCall(dir, O_RDONLY | O_DIRECTORY | O_CLOEXEC);
            if (fd < 0) return;
            FsyncCall(fd);
            CloseCall(fd);
        }

        /// <summary>flock on an open file without waiting: true when held, false when another process holds it.</summary>
        public static bool Flock(SafeFileHandle handle, bool exclusive)
        {
            const int LOCK_SH = 1, LOCK_EX = 2, LOCK_NB = 4;
            return FlockCall((int)handle.DangerousGetHandle(), (exclusive ? LOCK_EX : LOCK_SH) | LOCK_NB) == 0;
        }
    }
}
