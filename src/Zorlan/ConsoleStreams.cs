using System.Text;

namespace Zorlan;

/// <summary>
/// Standard output and standard error that cannot end the program with a stack trace: output that takes no more
/// (closed, a full disk, a reader that went away) ends the run at once with exit code 1 and nothing more said;
/// a message that standard error cannot take is dropped, so the game plays on.
/// </summary>
public static class ConsoleStreams
{
    public const int OutputLostExitCode = 1;

    public static void Guard()
    {
        // Both are looked at before either is opened: opening one takes the lowest free descriptor, which is the other's
        // when that was closed, and standard error would then write into standard output.
        bool outOpen = IsOpen(1), errorOpen = IsOpen(2);
        Console.SetOut(new GuardedWriter(Open(outOpen, () => Console.Out), () => Environment.Exit(OutputLostExitCode)));
        Console.SetError(new GuardedWriter(Open(errorOpen, () => Console.Error), null));
    }

    /// <summary>Whether the descriptor was open when the program started (known on Linux; taken as open elsewhere).</summary>
    private static bool IsOpen(int descriptor) =>
        !OperatingSystem.IsLinux() || new FileInfo($"/proc/self/fd/{descriptor}").LinkTarget is not null;

    /// <summary>
    /// A descriptor that was closed before the program started takes nothing, as a stream closed later would, so the
    /// first write to it is handled the same way.
    /// </summary>
    private static TextWriter Open(bool open, Func<TextWriter> stream)
    {
        if (!open) return new ClosedWriter();
        try
        {
            return stream();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ClosedWriter();
        }
    }

    private sealed class ClosedWriter : TextWriter
    {
        public override Encoding Encoding => Encoding.UTF8;
        public override void Write(char value) => throw new IOException("the stream is closed");
        public override void Write(string? value) => throw new IOException("the stream is closed");
    }
}
