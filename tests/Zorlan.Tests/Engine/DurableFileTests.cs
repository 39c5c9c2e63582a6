/*
 * Runs DurableFile against real files in a temporary folder and checks both its answers and what
 * is left on disk. Read reports a status and a reason, Write returns false with an error where it
 * will not replace what is there, and SetAside moves a file to a fresh name and returns that name.
 * The last test covers MessageText.Line, which makes text fit for one terminal line.
 */
using System.Runtime.InteropServices;
using Zorlan.Engine;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Engine;

/// <summary>The one layer every kept file goes through: what it reads, what it refuses to write over, how it sets aside.</summary>
public class DurableFileTests
{
    /// <summary>
    /// Makes a named pipe in the file system and returns 0 on success.
    /// </summary>
    [DllImport("libc.so.6", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Theory]
    [InlineData("named pipe", FileReadStatus.NotRegular)]
    [InlineData("link to /dev/zero", FileReadStatus.NotRegular)]
    [InlineData("folder", FileReadStatus.NotRegular)]
    [InlineData("too large", FileReadStatus.TooLarge)]
    [InlineData("missing", FileReadStatus.Missing)]
    [InlineData("regular", FileReadStatus.Read)]
    public void Only_a_regular_file_within_its_limit_is_read_and_nothing_else_is_written_over(string kind, FileReadStatus status)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "named pipes and /dev/zero");
        using var home = new TempHome();
        string path = Path.Combine(home.Path, "kept");
        switch (kind)
        {
            case "named pipe": Assert.Equal(0, mkfifo(path, 0x180)); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "too large": File.WriteAllBytes(path, new byte[101]); break;
            case "regular": File.WriteAllText(path, "hello"); break;
        }

        // Opening a pipe without a writer can block and /dev/zero has no end, so the read runs in
        // a task and a hang fails the test after 30 seconds.
        var read = Task.Run(() => DurableFile.Read(path, maxBytes: 100));
        Assert.True(read.Wait(TimeSpan.FromSeconds(30)), "the read did not come back");
        bool written = DurableFile.Write(path, "new"u8, out string error);

        Assert.Equal(status, read.Result.Status);
        // A file one byte over the limit is not read but may still be replaced; pipes, devices and
        // folders may not.
        bool replaceable = kind is "too large" or "missing" or "regular";
        Assert.Equal(replaceable, written);
        if (replaceable) Assert.Equal("new", File.ReadAllText(path));
        else Assert.StartsWith("is not a regular file", error);
        // No temporary or set-aside file may stay behind, whether the write went through or was
        // refused.
        Assert.Equal(["kept"], Directory.GetFileSystemEntries(home.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failing_reader_makes_the_file_unreadable_not_damaged()
    {
        using var home = new TempHome();
        string path = Path.Combine(home.Path, "kept");
        File.WriteAllText(path, "x");

        // The third argument takes the place of the real reading; the exception's message ends up
        // in Reason.
        var read = DurableFile.Read(path, 100, _ => throw new UnauthorizedAccessException("Permission denied"));

        Assert.Equal(FileReadStatus.Unreadable, read.Status);
        Assert.Equal("cannot be read (Permission denied)", read.Reason);
    }

    [Fact]
    public void Set_aside_names_are_never_reused_and_companions_go_along()
    {
        using var home = new TempHome();
        string db = Path.Combine(home.Path, "scores.db");
        var asides = new List<string>();
        for (int i = 1; i <= 3; i++)
        {
            File.WriteAllText(db, $"db {i}");
            File.WriteAllText(db + "-wal", $"wal {i}");
            // No -shm file exists here, so a missing companion must not stop the move. A
            // companion's suffix follows the new name, as in scores.db.bad-2-wal.
            asides.Add(DurableFile.SetAside(db, out _, "-wal", "-shm")!);
        }

        Assert.Equal(["scores.db.bad", "scores.db.bad-2", "scores.db.bad-3"], asides.Select(Path.GetFileName));
        Assert.Equal("wal 2", File.ReadAllText(asides[1] + "-wal"));
        Assert.False(File.Exists(db));
    }

    [Fact]
    public void Terminal_lines_carry_no_raw_control_characters()
    {
        Assert.Equal("plain line", MessageText.Line("plain line"));
        // The escape character, the line break and the right-to-left override become visible
        // escapes, while the harmless [31m stays as text.
        Assert.Equal("a\\u001B[31mb\\nc\\u202Ed", MessageText.Line("a\u001b[31mb\nc\u202Ed"));
    }
}
