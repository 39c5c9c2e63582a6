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
        Console.SetOut(new GuardedWriter(Open(() => Console.Out), () => Environment.Exit(OutputLostExitCode)));
        Console.SetError(new GuardedWriter(Open(() => Console.Error), null));
    }

    /// <summary>
    /// A descriptor that was closed before the program started cannot even be opened; it then takes nothing, as a
    /// stream closed later would, so the first write to it is handled the same way.
    /// </summary>
    private static TextWriter Open(Func<TextWriter> stream)
    {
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
