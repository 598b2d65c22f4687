using System.Diagnostics;
using System.Numerics;
using Intercity.Content;
using Intercity.Content.Scenes;
using Intercity.Content.World;
using Intercity.Desktop;
using Intercity.Desktop.Window;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Bench;

/// <summary>
/// What traffic costs. `traffic`: Amsterdam with full traffic around the parked bus against the
/// same drive with its spawners stopped, no drawing, three rounds each; the difference over the
/// cars out gives the logic time per car per frame. `traffic-render` (under xvfb-run): a city
/// piece in the window with 40 cars standing in view against the same view without them.
/// </summary>
public static class TrafficBench
{
    public readonly record struct Drive(double medianMs, double meanMs, double bytesPerFrame, double carsOut);

    public static void RunLogic(int rounds = 3, int warmup = 3600, int frames = 1800)
    {
        var on = new List<Drive>(); var off = new List<Drive>();
        for (int r = 0; r < rounds; r++)
        {
            on.Add(RunDrive(true, warmup, frames));
            off.Add(RunDrive(false, warmup, frames));
        }
        double Med(IEnumerable<double> xs) { var a = xs.OrderBy(x => x).ToArray(); return a[a.Length / 2]; }
        double mOn = Med(on.Select(x => x.medianMs)), mOff = Med(off.Select(x => x.medianMs)), cars = on.Average(x => x.carsOut);
        Console.WriteLine($"Amsterdam, bus parked, no drawing, {rounds} rounds of {frames} frames after {warmup / 60} s: with traffic median {mOn:F3} ms/frame ({cars:F1} cars out on average), without {mOff:F3} ms/frame ({mOn / mOff:F2}x)");
        // The physics steps at 0.035 s, so only some frames carry it: the mean frame, not the median, holds every car's whole cost.
        double aOn = Med(on.Select(x => x.meanMs)), aOff = Med(off.Select(x => x.meanMs));
        Console.WriteLine($"mean frame with traffic {aOn:F3} ms, without {aOff:F3} ms ({aOn / aOff:F2}x)");
        Console.WriteLine($"logic per car per frame: {(aOn - aOff) * 1000.0 / Math.Max(1, cars):F1} µs from the means ({(mOn - mOff) * 1000.0 / Math.Max(1, cars):F1} µs from the medians); bytes allocated per frame with traffic: {string.Join(", ", on.Select(x => x.bytesPerFrame.ToString("F1")))} (without: {string.Join(", ", off.Select(x => x.bytesPerFrame.ToString("F1")))})");
        Console.WriteLine("load average " + File.ReadAllText("/proc/loadavg").Trim());
    }

    private static Drive RunDrive(bool traffic, int warmup, int frames)
    {
        ContentRegistry.EnsureRegistered();
        var store = new MemoryPreferenceStore();
        var previous = PlayerPrefs.Use(store);
        try
        {
            Level.SetSetDrivingPopup(1);
            Level.SetDrivingMode(1);
            Level.SetDeviceRange(2);
            using var host = new HeadlessHost(fixedDelta: 1f / 60f);
            host.Boot(GameplayScene.Name);
            var main = host.World.FindObjectOfType<MainGameplay>()!;
            if (!traffic)
            {
                foreach (var s in main.traffic_scripts) s.enabled = false;
                if (main.traffic_scripts.Count > 0) main.traffic_scripts[0].KillAllCars();
            }
            host.StepFrames(warmup);
            var pool = AI_Traffic.TrafficPool(host.World);
            var times = new double[frames];
            long total = 0, cars = 0;
            var sw = new Stopwatch();
            for (int i = 0; i < frames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Step();
                times[i] = sw.Elapsed.TotalMilliseconds;
                total += GC.GetAllocatedBytesForCurrentThread() - before;
                cars += pool.Spawned.Count;
            }
            double mean = times.Average();
            Array.Sort(times);
            return new Drive(times[frames / 2], mean, total / (double)frames, cars / (double)frames);
        }
        finally
        {
            PlayerPrefs.Use(previous);
            store.Dispose();
        }
    }

    public const string SceneName = "TrafficRenderBench";

    /// <param name="shots">When given, the last frame of each run is kept there as a picture.</param>
    public static int RunRender(int frames = 600, string? shots = null)
    {
        ContentRegistry.EnsureRegistered();
        var results = new List<(int cars, double ms, double p95, long bytes)>();
        // One window for every run: the windowing library does not always open a second one in a process.
        var options = new DesktopOptions { Frames = frames, FixedDt = 1f / 60f, Width = 1280, Height = 720, SizeGiven = true };
        var window = DesktopWindow.Open(options);
        if (window == null) return 1;
        int run = 0;
        using (window)
            foreach (int cars in new[] { 0, 40, 0, 40, 0, 40 })
            {
                int n = cars;
                SceneRegistry.Register(SceneName, _ => Build(n));
                var o = new DesktopOptions { Frames = frames, FixedDt = 1f / 60f, Width = 1280, Height = 720, SizeGiven = true,
                    Screenshot = shots == null ? null : Path.Combine(shots, $"traffic-render-{++run}-{n}-cars.png") };
                using var session = new GameSession(o, null);
                int code = window.RunSession(session, SceneName);
                if (code != 0) return code;
                results.Add((n, session.MedianFrameMs, session.FrameMsPercentile(0.95), session.SteadyBytes));
            }
        foreach (var r in results) Console.WriteLine($"{r.cars} cars in view: median {r.ms:F2} ms/frame, p95 {r.p95:F2} ms, {r.bytes} bytes allocated in the steady frames");
        double Med(int c) { var a = results.Where(x => x.cars == c).Select(x => x.ms).OrderBy(x => x).ToArray(); return a[a.Length / 2]; }
        Console.WriteLine($"40 cars in view add {Med(40) - Med(0):F2} ms to a frame ({Med(40) / Med(0):F2}x the empty street); load average {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    /// <summary>Amsterdam's start street seen from behind the start point; the cars stand in rows on the road ahead.</summary>
    private static void Build(int cars)
    {
        var piece = WorldContent.World.Piece("0")!;
        var sun = new GameObject("Sun").AddComponent<Light>(l => l.type = LightType.Directional);
        new GameObject("Sky").AddComponent<SkyTime>(s => { s.hour = 16.5f; s.progressTime = false; s.sun = sun; });
        Resources.Spawn(piece.Resource, Vector3.Zero, Quaternion.Identity);
        var start = piece.initSpawn;
        var f = start.Forward;
        var right = Vector3.Cross(Vector3.UnitY, f);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = start.position - f * 14f + new Vector3(0, 6f, 0);
        cam.transform.LookAt(start.position + f * 30f + new Vector3(0, 1.5f, 0));
        cam.AddComponent<Camera>(c => c.farClipPlane = 1500f);
        var pool = AI_Traffic.TrafficPool(GameWorld.Current);
        for (int i = 0; i < cars; i++)
        {
            int row = i / 4, col = i % 4;
            var at = start.position + f * (8f + row * 7f) + right * ((col - 1.5f) * 2.6f);
            var go = pool.Spawn(AI_Traffic.Entry(i % 10), at, start.Rotation);
            go?.GetComponent<AI_Car>()?.Lights(true);
        }
    }
}
