namespace Holdout.Tests.Shared;

/// <summary>Bytes the current thread allocates while work runs.</summary>
public static class Allocations
{
    /// <summary>
    /// The least of a few runs: a garbage collection started by another test's thread can leave the count
    /// off by part of an allocation block once, while work that really allocates does so in every run.
    /// </summary>
    public static long Least(Action work, int runs = 3)
    {
        ArgumentNullException.ThrowIfNull(work);
        long least = long.MaxValue;
        for (int i = 0; i < runs && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
