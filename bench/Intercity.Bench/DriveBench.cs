using System.Diagnostics;
using Intercity.Content;
using Intercity.Content.Scenes;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Bench;

/// <summary>
/// A drive on a fresh profile (Amsterdam): the driving mode already chosen, the throttle held
/// from the start, stepped at 60 frames a second without drawing. Reports the game logic's
/// median frame time (physics runs on every other frame or so: the mean and p95 show those) and
/// what the settled frames allocate.
/// </summary>
public static class DriveBench
{
    public readonly record struct Result(double medianMs, double meanMs, double p95Ms, double bytesPerFrame, int framesThatAllocated, int frames, float km);

    public static Result Run(int warmup = 300, int frames = 1200)
    {
        ContentRegistry.EnsureRegistered();
        var store = new MemoryPreferenceStore();
        var previous = PlayerPrefs.Use(store);
        try
        {
            Level.SetSetDrivingPopup(1);
            Level.SetDrivingMode(1);
            using var host = new HeadlessHost(fixedDelta: 1f / 60f);
            host.Boot(GameplayScene.Name);
            var main = host.World.FindObjectOfType<MainGameplay>();
            host.KeyDown(KeyCode.W);
            host.StepFrames(warmup);

            var times = new double[frames];
            int allocating = 0;
            long total = 0;
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Step();
                times[i] = sw.Elapsed.TotalMilliseconds;
                long spent = GC.GetAllocatedBytesForCurrentThread() - before;
                total += spent;
                if (spent > 0) allocating++;
            }
            double mean = times.Average();
            Array.Sort(times);
            float km = main?.vehicle?.distance_in_game_km ?? 0f;
            return new Result(times[frames / 2], mean, times[(int)(frames * 0.95)], total / (double)frames, allocating, frames, km);
        }
        finally
        {
            PlayerPrefs.Use(previous);
            store.Dispose();
        }
    }
}
