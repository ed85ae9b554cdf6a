/// <summary>What code allocates once it runs steadily.</summary>
internal static class Allocation
{
    /// <summary>
    /// The fewest bytes one run of <paramref name="batch"/> allocated on this thread, in a few runs.
    /// Code that allocates as it works allocates in every run; the runtime's own one-off work,
    /// which the load of the machine can move into a measured loop, lands in one run only (once
    /// 1,856 bytes, on a loaded machine, in a thousand casts that allocate nothing).
    /// </summary>
    public static long OfSteadyRun(Action batch, int runs = 5)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < runs && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            batch();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
