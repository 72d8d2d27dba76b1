namespace Wheelie.Platform.Testing;

/// <summary>Measures what a steady stretch of frames allocates on the test's thread.</summary>
public static class Allocations
{
    /// <summary>
    /// The fewest bytes one run of <paramref name="stretch"/> allocates over up to <paramref name="tries"/> runs (it
    /// stops at the first run that allocates nothing). Code that allocates per frame does so in every run; a stray
    /// runtime allocation on the thread, seen now and then on a heavily loaded machine, lands in one run only.
    /// </summary>
    public static long Fewest(Action stretch, int tries = 3)
    {
        long fewest = long.MaxValue;
        for (int i = 0; i < tries && fewest > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
