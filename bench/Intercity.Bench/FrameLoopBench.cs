using System.Diagnostics;
using Intercity.Engine;

namespace Intercity.Bench;

/// <summary>
/// The bare frame loop: 2,000 active components with Update, LateUpdate and FixedUpdate, and
/// 200 physics bodies, stepped at 60 frames a second with the game's 0.035 s fixed step. About
/// half the frames owe a physics step, so the median shows a frame without one and the mean both.
/// </summary>
public static class FrameLoopBench
{
    public sealed class Ticker : Component
    {
        public float acc;
        public override void Update() => acc += Time.deltaTime;
        public override void LateUpdate() => acc *= 0.999f;
        public override void FixedUpdate() => acc += 0.001f;
    }

    public readonly record struct Result(double medianMs, double meanMs, double p95Ms, double bytesPerFrame, int frames, int framesThatAllocated);

    public static Result Run(int components = 2000, int bodies = 200, int warmup = 2000, int frames = 1200, Action<GameWorld, int>? addBodies = null)
    {
        using var host = new HeadlessHost(fixedDelta: 1f / 60f);
        for (int i = 0; i < components; i++)
            new GameObject("ticker" + i).AddComponent<Ticker>();
        addBodies?.Invoke(host.World, bodies);

        host.StepFrames(warmup);
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        int allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            host.Step();
            times[i] = sw.Elapsed.TotalMilliseconds;
            if (GC.GetAllocatedBytesForCurrentThread() != b) allocating++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double mean = times.Average();
        Array.Sort(times);
        return new Result(times[frames / 2], mean, times[(int)(frames * 0.95)], allocated / (double)frames, frames, allocating);
    }
}
