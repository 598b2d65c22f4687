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

    /// <param name="figures">Passengers walking round the station's platform the whole time, besides the drive.</param>
    public static Result Run(int warmup = 300, int frames = 1200, int figures = 0)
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
            if (figures > 0 && main != null) AddWalkers(host.World, main, figures);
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

    /// <summary>Figures of every kind walking laps of a rectangle on Amsterdam's platform.</summary>
    private static void AddWalkers(GameWorld world, MainGameplay main, int count)
    {
        var station = main.cities[0].bus_station!;
        var at = station.transform.position;
        for (int i = 0; i < count; i++)
        {
            var start = at + new System.Numerics.Vector3(-40f + (i % 10) * 4f, 0.25f, 6f + (i / 10) * 1.5f);
            var fig = FigurePool.Get(world, i % FigurePool.Kinds, start, System.Numerics.Quaternion.Identity);
            var human = fig?.GetComponent<Human>();
            if (human == null || human.spline_move == null) continue;
            human.ResetFigure();
            human.waypoints.Clear();
            human.waypoints.Add(start);
            human.waypoints.Add(start + new System.Numerics.Vector3(12f, 0f, 0f));
            human.waypoints.Add(start + new System.Numerics.Vector3(12f, 0f, 1f));
            human.waypoints.Add(start + new System.Numerics.Vector3(0f, 0f, 1f));
            human.spline_move.loop = true;
            human.StartMoving(i * 0.05f);
        }
    }
}
