namespace Intercity.Tests;

/// <summary>
/// Bytes a stretch of steady frames allocates on this thread. When the runtime stops every thread
/// without a collection (its own code patching as methods warm up, more often on a busy machine),
/// the part of this thread's allocation buffer it retires is counted as allocated: a few hundred
/// bytes to 8 KB that no frame asked for. A stretch the runtime paused is run again and the least
/// count kept: a frame that really allocates does so in every stretch.
/// </summary>
internal static class SteadyAllocation
{
    public static long Measure(Action stretch, int attempts = 5)
    {
        long least = long.MaxValue;
        for (int i = 0; i < attempts; i++)
        {
            var paused = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            stretch();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (GC.GetTotalPauseDuration() == paused) return used;
            least = Math.Min(least, used);
        }
        return least;
    }
}
