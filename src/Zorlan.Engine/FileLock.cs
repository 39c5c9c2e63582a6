namespace Zorlan.Engine;

/// <summary>
/// An advisory lock (<c>flock</c>) on a lock file of its own beside the file it guards, held by this process
/// until disposed of; the system lets it go if the process dies. Other processes of the game wait for it.
/// </summary>
public sealed class FileLock : IDisposable
{
    private readonly IDisposable _file;

    private FileLock(IDisposable file) => _file = file;

    /// <summary>The lock on <paramref name="lockPath"/>, or null when another process held it for all of <paramref name="wait"/>.</summary>
    /// <param name="clock">What the wait is measured on (the system's clock unless a test sets one).</param>
    /// <exception cref="IOException">The lock file cannot be made or opened.</exception>
    public static FileLock? Acquire(string lockPath, TimeSpan wait, TimeProvider? clock = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(lockPath))!);
        clock ??= TimeProvider.System;
        var deadline = clock.GetUtcNow() + wait;
        int pause = 1;
        if (DurableFile.Native.Available)
        {
            // Opened by the C library, so that the standard library takes no lock of its own on it: the flock is the one.
            var handle = DurableFile.Native.OpenLockFile(lockPath);
            while (true)
            {
                if (DurableFile.Native.Flock(handle, exclusive: true)) return new FileLock(handle);
                if (clock.GetUtcNow() >= deadline)
                {
                    handle.Dispose();
                    return null;
                }
                Thread.Sleep(pause);
                pause = Math.Min(pause * 2, 20);
            }
        }
        // Elsewhere the standard library's exclusive open is the lock.
        while (true)
        {
            try
            {
                return new FileLock(new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1));
            }
            catch (IOException) when (clock.GetUtcNow() < deadline)
            {
                Thread.Sleep(pause);
                pause = Math.Min(pause * 2, 20);
            }
            catch (IOException) when (File.Exists(lockPath))
            {
                return null;
            }
        }
    }

    public void Dispose() => _file.Dispose();
}
