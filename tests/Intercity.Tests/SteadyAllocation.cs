namespace Intercity.Tests;

/// <summary>
/// Bytes a stretch of steady frames allocates on this thread. When the runtime stops every thread
/// without a collection (its own code patching as methods warm up, more often on a busy machine),
/// the part of this thread's allocation buffer it retires is counted as allocated: a few hundred
/// bytes to 8 KB that no frame asked for. A collection's own stop is harmless. A stretch with a
/// stop that no single collection explains is run again and the least count kept: a frame that
/// really allocates does so in every stretch.
/// </summary>
internal static class SteadyAllocation
{
    public static long Measure(Action stretch, int attempts = 5)
    {
        long least = long.MaxValue;
        for (int i = 0; i < attempts; i++)
        {
            var paused = GC.GetTotalPauseDuration();
            long collections = GC.GetGCMemoryInfo(GCKind.Any).Index;
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (Undisturbed(paused, collections)) return used;
            least = Math.Min(least, used);
        }
        return least;
    }

    private static bool Undisturbed(TimeSpan pausedBefore, long collectionsBefore)
    {
        var stopped = GC.GetTotalPauseDuration() - pausedBefore;
        if (stopped == TimeSpan.Zero) return true;
        var last = GC.GetGCMemoryInfo(GCKind.Any);
        if (last.Index != collectionsBefore + 1) return false;
        var own = TimeSpan.Zero;
        foreach (var p in last.PauseDurations) own += p;
        return stopped == own;
    }
}
