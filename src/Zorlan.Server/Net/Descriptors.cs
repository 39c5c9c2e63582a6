using System.Runtime.InteropServices;

namespace Zorlan.Server.Net;

/// <summary>
/// The process's open-file limit: every connection is a descriptor, and a process out of descriptors fails in ways
/// no handler can answer (the runtime aborts, or the listener stops accepting for good).
/// </summary>
public static class Descriptors
{
    private const int RLIMIT_NOFILE = 7;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit
    {
        public ulong Current, Max;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out RLimit limit);

    [DllImport("libc", SetLastError = true)]
    private static extern int setrlimit(int resource, ref RLimit limit);

    /// <summary>The soft and hard limits now; (0, 0) where they cannot be read.</summary>
    public static (ulong Soft, ulong Hard) Limits()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return (0, 0);
        return getrlimit(RLIMIT_NOFILE, out var l) == 0 ? (l.Current, l.Max) : (0, 0);
    }

    /// <summary>
    /// Raises the soft limit to the hard one, and further to <paramref name="wanted"/> where the user may raise the
    /// hard one too (root). Returns the limits in force.
    /// </summary>
    public static (ulong Soft, ulong Hard) Raise(ulong wanted = 0)
    {
        var (soft, hard) = Limits();
        if (hard == 0) return (soft, hard);
        if (wanted > hard)
        {
            var up = new RLimit { Current = wanted, Max = wanted };
            if (setrlimit(RLIMIT_NOFILE, ref up) == 0) return Limits();
        }
        if (soft < hard)
        {
            var raised = new RLimit { Current = hard, Max = hard };
            setrlimit(RLIMIT_NOFILE, ref raised);
        }
        return Limits();
    }

    /// <summary>
    /// The connections a process of this soft limit can hold and still have descriptors for its store, its logs and
    /// its own workings: a sixteenth of the limit, and at least 256, stay free.
    /// </summary>
    public static int ConnectionsFor(ulong soft)
    {
        if (soft == 0 || soft == ulong.MaxValue) return 1_000_000;
        ulong reserve = Math.Max(256, soft / 16);
        return soft <= reserve + 16 ? 16 : (int)Math.Min(soft - reserve, 1_000_000);
    }
}
