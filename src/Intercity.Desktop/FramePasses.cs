using System.Diagnostics;

namespace Intercity.Desktop;

/// <summary>The parts a window frame is spent on.</summary>
internal enum FramePass
{
    /// <summary>Input and the world's frame: components, physics, routines.</summary>
    Logic,
    /// <summary>The cameras drawing on the screen.</summary>
    World,
    /// <summary>The map camera's picture.</summary>
    Minimap,
    /// <summary>The bus's mirror cameras.</summary>
    Mirrors,
    /// <summary>Any other camera drawing into a picture (the garage photo).</summary>
    Pictures,
    /// <summary>The widget tree.</summary>
    UI,
    /// <summary>Handing the frame to the display.</summary>
    Present,
}

/// <summary>The steps of the world pass on the screen, timed only when the passes wait for the GL.</summary>
internal enum WorldStep
{
    /// <summary>Clearing and the frame's light and haze.</summary>
    Setup,
    /// <summary>The far skyline behind the street.</summary>
    Skyline,
    /// <summary>Moving meshes: the bus, traffic, people.</summary>
    Moving,
    /// <summary>The static blocks, cell by cell.</summary>
    Blocks,
    Sky,
    /// <summary>Blended meshes, farthest first.</summary>
    Glass,
    /// <summary>Lines, particles, texts and lamp glows.</summary>
    Overlays,
    /// <summary>A world drawn at a lower resolution stretched over the window.</summary>
    Stretch,
}

/// <summary>
/// Where each frame's time goes, pass by pass. Off, it costs two clock reads a pass. With
/// <see cref="Sync"/> every pass edge waits for the GL to finish what it was given, so a pass
/// is charged for its own drawing and not the next one's: on software GL the drawing is CPU
/// work done on other threads, and without the wait it would land wherever the driver happens
/// to block. The wait costs frame rate, so only the benchmark turns it on.
/// </summary>
internal sealed class FramePasses
{
    public const int Count = (int)FramePass.Present + 1;
    private const int Capacity = 4096;

    /// <summary>Wait for the GL at every pass edge (measuring only).</summary>
    public bool Sync;
    /// <summary>Set by the window: the wait itself.</summary>
    public Action? Finish;

    private readonly double[] current = new double[Count];
    private readonly long[] calls = new long[Count], triangles = new long[Count], bytes = new long[Count];
    private readonly long[] currentBytes = new long[Count];
    private long markBytes;
    private readonly int[] currentCalls = new int[Count], currentTriangles = new int[Count];
    private readonly double[][] samples = new double[Count][];
    private int kept;
    private long mark;

    public const int StepCount = (int)WorldStep.Stretch + 1;
    private readonly double[] currentSteps = new double[StepCount];
    private readonly double[][] stepSamples = new double[StepCount][];
    private long stepMark;

    public FramePasses()
    {
        for (int i = 0; i < Count; i++) samples[i] = new double[Capacity];
        for (int i = 0; i < StepCount; i++) stepSamples[i] = new double[Capacity];
    }

    /// <summary>Starts timing a run of world steps (only when syncing).</summary>
    public void StepMark()
    {
        if (!Sync) return;
        Finish?.Invoke();
        stepMark = Stopwatch.GetTimestamp();
    }

    /// <summary>Charges the time since the last step mark to <paramref name="step"/> (only when syncing).</summary>
    public void Step(WorldStep step)
    {
        if (!Sync) return;
        Finish?.Invoke();
        long now = Stopwatch.GetTimestamp();
        currentSteps[(int)step] += (now - stepMark) * 1000.0 / Stopwatch.Frequency;
        stepMark = now;
    }

    /// <summary>A percentile (0..1) of one world step over the kept frames, in milliseconds.</summary>
    public double StepPercentile(WorldStep step, double p) => PercentileOf(stepSamples[(int)step], p);

    /// <summary>Frames kept so far.</summary>
    public int Frames => kept;

    /// <summary>Starts timing from now (after waiting for the GL when syncing).</summary>
    public void Mark()
    {
        if (Sync) Finish?.Invoke();
        mark = Stopwatch.GetTimestamp();
        markBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Charges the time since the last mark to <paramref name="pass"/> and marks again.</summary>
    public void Charge(FramePass pass)
    {
        if (Sync) Finish?.Invoke();
        long now = Stopwatch.GetTimestamp();
        current[(int)pass] += (now - mark) * 1000.0 / Stopwatch.Frequency;
        mark = now;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        currentBytes[(int)pass] += allocated - markBytes;
        markBytes = allocated;
    }

    /// <summary>Draw calls and triangles a pass handed to the GL this frame.</summary>
    public void Work(FramePass pass, int drawCalls, int triangleCount)
    {
        currentCalls[(int)pass] += drawCalls;
        currentTriangles[(int)pass] += triangleCount;
    }

    /// <summary>Closes the frame: keeps its passes when it counts, and starts the next at zero.</summary>
    public void EndFrame(bool keep)
    {
        if (keep)
        {
            int at = kept++ % Capacity;
            for (int i = 0; i < Count; i++)
            {
                samples[i][at] = current[i];
                calls[i] += currentCalls[i];
                triangles[i] += currentTriangles[i];
                bytes[i] += currentBytes[i];
            }
            for (int i = 0; i < StepCount; i++) stepSamples[i][at] = currentSteps[i];
        }
        Array.Clear(currentSteps);
        Array.Clear(current);
        Array.Clear(currentCalls);
        Array.Clear(currentTriangles);
        Array.Clear(currentBytes);
    }

    /// <summary>Bytes a kept frame of one pass allocated, on average.</summary>
    public double MeanBytes(FramePass pass) => kept == 0 ? 0 : bytes[(int)pass] / (double)kept;

    /// <summary>Mean draw calls and triangles a kept frame of one pass.</summary>
    public (double calls, double triangles) MeanWork(FramePass pass)
        => kept == 0 ? (0, 0) : (calls[(int)pass] / (double)kept, triangles[(int)pass] / (double)kept);

    /// <summary>A percentile (0..1) of one pass over the kept frames, in milliseconds.</summary>
    public double Percentile(FramePass pass, double p) => PercentileOf(samples[(int)pass], p);

    private double PercentileOf(double[] values, double p)
    {
        int n = Math.Min(kept, Capacity);
        if (n == 0) return 0;
        var copy = values.AsSpan(0, n).ToArray();
        Array.Sort(copy);
        return copy[Math.Clamp((int)(n * p), 0, n - 1)];
    }

    public void Reset()
    {
        kept = 0;
        Array.Clear(current);
        Array.Clear(calls);
        Array.Clear(triangles);
        Array.Clear(bytes);
    }
}
