using System.Runtime.InteropServices;

namespace Zorlan.Load;

/// <summary>The open-file limit: every connection is a descriptor on each side of loopback.</summary>
public static class FileLimit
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

    /// <summary>
    /// Raises this process's limit (which the servers it starts inherit) to at least <paramref name="wanted"/>: the
    /// soft limit up to the hard one, and the hard one too where the user may (root). Returns the limit in force.
    /// </summary>
    public static ulong Raise(ulong wanted)
    {
        if (!OperatingSystem.IsLinux() || getrlimit(RLIMIT_NOFILE, out var l) != 0) return 0;
        if (l.Current >= wanted) return l.Current;
        var raised = new RLimit { Current = wanted, Max = Math.Max(l.Max, wanted) };
        if (setrlimit(RLIMIT_NOFILE, ref raised) != 0)
        {
            raised = new RLimit { Current = Math.Min(wanted, l.Max), Max = l.Max };
            setrlimit(RLIMIT_NOFILE, ref raised);
        }
        getrlimit(RLIMIT_NOFILE, out l);
        return l.Current;
    }
}
