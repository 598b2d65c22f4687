namespace Intercity.Engine;

/// <summary>
/// Finds what a frame allocates: when a world has one, each callback, routine and phase of its
/// frame is charged the bytes the thread allocated while it ran, keyed by the component's type
/// (or the phase's name). Frames are kept or dropped as a whole, so only the frames the caller
/// counts as steady add up. A measuring tool: it costs two counter reads a callback.
/// </summary>
public sealed class AllocationProbe
{
    public sealed class Entry
    {
        public string name = "";
        public long bytes;
        public int frames;
        internal long frameBytes;
    }

    private readonly Dictionary<(Type? type, string phase), Entry> entries = new();
    private readonly List<Entry> touched = new();

    public static long Now => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Charges the bytes since <paramref name="since"/> to a type's callback or a named phase.</summary>
    public void Charge(Type? type, string phase, long since)
    {
        long spent = Now - since;
        if (spent <= 0) return;
        if (!entries.TryGetValue((type, phase), out var e))
        {
            e = new Entry { name = type == null ? phase : type.Name + "." + phase };
            entries[(type, phase)] = e;
        }
        if (e.frameBytes == 0) touched.Add(e);
        e.frameBytes += spent;
    }

    /// <summary>Closes a frame: its charges count when it was a steady frame, else they are dropped.</summary>
    public void EndFrame(bool keep)
    {
        foreach (var e in touched)
        {
            if (keep) { e.bytes += e.frameBytes; e.frames++; }
            e.frameBytes = 0;
        }
        touched.Clear();
    }

    /// <summary>Forgets what was charged, keeping the entries (so measuring again allocates nothing of its own).</summary>
    public void Reset()
    {
        foreach (var e in entries.Values) { e.bytes = 0; e.frames = 0; }
    }

    /// <summary>Everything charged in kept frames, the most bytes first.</summary>
    public IEnumerable<Entry> Worst() => entries.Values.Where(e => e.bytes > 0).OrderByDescending(e => e.bytes);
}
