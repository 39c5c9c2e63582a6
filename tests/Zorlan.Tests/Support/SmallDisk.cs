using System.Diagnostics;

namespace Zorlan.Tests.Support;

/// <summary>
/// A small file system of its own (a tmpfs of a few megabytes) mounted on a folder, that a test fills up to the
/// byte and frees again; unmounted when disposed of, whatever the test did. Mounting needs root: without it
/// <see cref="Mount"/> says why not, for the test to skip with.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private const string Filler = ".filler";

    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    /// <summary>A tmpfs of <paramref name="bytes"/> on <paramref name="folder"/> (made if need be), or null with the reason it cannot be.</summary>
    public static SmallDisk? Mount(string folder, long bytes, out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux())
        {
            why = "a tmpfs needs Linux";
            return null;
        }
        if (Environment.UserName != "root")
        {
            why = "mounting a small tmpfs needs root (CI runs the suite as root)";
            return null;
        }
        Directory.CreateDirectory(folder);
        var (code, said) = Run("mount", "-t", "tmpfs", "-o", $"size={bytes / 1024}k,mode=0777", "tmpfs", folder);
        if (code == 0) return new SmallDisk(folder);
        why = $"mount -t tmpfs failed ({said.Trim()})";
        return null;
    }

    /// <summary>What is free on the disk, in bytes.</summary>
    public long Free => new DriveInfo(Path).AvailableFreeSpace;

    /// <summary>Fills the disk with a file of its own until only <paramref name="leave"/> bytes are free.</summary>
    public void Fill(long leave = 0)
    {
        string filler = System.IO.Path.Combine(Path, Filler);
        using var fs = new FileStream(filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 1);
        var chunk = new byte[4096];
        Array.Fill(chunk, (byte)0x5A);
        try
        {
            while (true) fs.Write(chunk);
        }
        catch (IOException)
        {
            // Full: the chunk that did not fit is not part of the file.
        }
        fs.SetLength(Math.Max(0, fs.Length - leave));
        fs.Flush();
    }

    /// <summary>Takes the filler away: the room the test took is free again.</summary>
    public void Release() => File.Delete(System.IO.Path.Combine(Path, Filler));

    public void Dispose()
    {
        // A lazy unmount still detaches the disk when a process of the test left a file open on it.
        if (Run("umount", Path).Code != 0) Run("umount", "-l", Path);
    }

    private static (int Code, string Said) Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            string said = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, said);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}
