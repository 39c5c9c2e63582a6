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
        Console.SetOut(new GuardedWriter(Console.Out, () => Environment.Exit(OutputLostExitCode)));
        Console.SetError(new GuardedWriter(Console.Error, null));
    }
}
