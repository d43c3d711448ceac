namespace Quillmere.Testing;

/// <summary>Measures what a steady-state run allocates, for the tests that promise none.</summary>
internal static class Allocations
{
    /// <summary>
    /// The fewest bytes one of up to five runs allocates on this thread. The runtime's tiered compiler may allocate
    /// once while it promotes a method, in the background or on this thread; an allocation per call shows in every run.
    /// </summary>
    public static long LeastOfWarmRuns(Action run)
    {
        var least = long.MaxValue;
        for (var i = 0; i < 5 && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
