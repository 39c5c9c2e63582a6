namespace Zorlan.Tests.Support;

/// <summary>Bytes that code allocates on the calling thread.</summary>
public static class Allocation
{
    /// <summary>
    /// The fewest bytes that one of a few runs of <paramref name="run"/> allocated. The runtime itself may allocate
    /// on the thread now and then (when it moves a hot method to optimised code, on a busy machine at any time), so a
    /// single run can show bytes the code never asked for; code that allocates does so in every run.
    /// </summary>
    public static long Least(Action run, int runs = 5)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
