namespace Intercity.Bench;

/// <summary>
/// Benchmarks by verb: `frame` (the bare frame loop), `physics` (the physics step alone),
/// `drive [--figures N]` (a drive on the Amsterdam piece, no drawing; with N passengers walking too), `pieces` (the build time of every
/// city piece), `shots DIR fuel|radar|police` (a point's offer, a
/// speed-camera fine, a police check, under xvfb-run), `soak [minutes]` (the autopilot touring
/// cities, 30 game minutes by default), `switch [--headless]` (map switches, the longest frame of each and the cover
/// over it), and under xvfb-run `render` (the driving screen in the busiest city against the
/// test street, pass by pass), `coldstart` (a new process to the main menu's first frame),
/// `boxes` (a synthetic load of boxes and widgets) and
/// `city [mapId] [shot.png]` (a map piece standing still); `traffic` (what the traffic's logic
/// costs, no drawing) and under xvfb-run `traffic-render` (40 cars in view against none).
/// Run with -c Release.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var verb = args.Length > 0 ? args[0] : "frame";
        // Finding garbage: the game's log (with the probe's findings after each run) comes to the console.
        if (Environment.GetEnvironmentVariable("INTERCITY_ALLOC_PROBE") == "1") Intercity.Engine.Log.Sink = Console.WriteLine;
        switch (verb)
        {
            case "frame":
            {
                var r = FrameLoopBench.Run(addBodies: FrameBodies.Add);
                Console.WriteLine($"frame loop: 2000 components, 200 bodies: median {r.medianMs:F3} ms/frame, mean {r.meanMs:F3} ms, p95 {r.p95Ms:F3} ms, {r.bytesPerFrame:F1} bytes allocated/frame over {r.frames} frames ({r.framesThatAllocated} frames allocated)");
                return 0;
            }
            case "drive":
            {
                int figures = args.Length > 2 && args[1] == "--figures" ? int.Parse(args[2]) : 0;
                var r = DriveBench.Run();
                Console.WriteLine($"drive on Amsterdam, no drawing: median {r.medianMs:F3} ms/frame, mean {r.meanMs:F3} ms, p95 {r.p95Ms:F3} ms, {r.bytesPerFrame:F1} bytes allocated/frame over {r.frames} frames ({r.framesThatAllocated} frames allocated); bus drove {r.km:F2} game km");
                if (figures > 0)
                {
                    var f = DriveBench.Run(figures: figures);
                    Console.WriteLine($"the same with {figures} passengers walking: median {f.medianMs:F3} ms/frame ({f.medianMs / r.medianMs:F2}x), mean {f.meanMs:F3} ms, p95 {f.p95Ms:F3} ms, {f.bytesPerFrame:F1} bytes allocated/frame ({f.framesThatAllocated} frames allocated)");
                }
                return 0;
            }
            case "traffic":
                TrafficBench.RunLogic();
                return 0;
            case "traffic-render":
                return TrafficBench.RunRender(shots: args.Length > 1 ? args[1] : null);
            case "pieces":
                PieceBuildBench.Run();
                return 0;
            case "physics":
            {
                var r = PhysicsBench.Run();
                Console.WriteLine($"physics: {r.bodies} awake boxes on a ground, 0.035 s steps: median {r.medianMs:F3} ms/step, p95 {r.p95Ms:F3} ms, {r.bytesPerStep:F1} bytes allocated/step over {r.steps} steps");
                var once = PhysicsBench.Run(collideEverySubstep: false);
                Console.WriteLine($"physics, one collision pass per step: median {once.medianMs:F3} ms/step, p95 {once.p95Ms:F3} ms, {once.bytesPerStep:F1} bytes allocated/step");
                return 0;
            }
            case "render":
            {
                var o = new RenderBench.Options();
                for (int i = 1; i < args.Length; i++)
                {
                    switch (args[i])
                    {
                        case "--frames" when i + 1 < args.Length: o.frames = int.Parse(args[++i]); break;
                        case "--city" when i + 1 < args.Length: o.city = args[++i]; break;
                        case "--shots" when i + 1 < args.Length: o.shots = args[++i]; break;
                        case "--no-passes": o.passes = false; break;
                        case "--rounds" when i + 1 < args.Length: o.rounds = int.Parse(args[++i]); break;
                        case "--level" when i + 1 < args.Length: o.levels.Add(int.Parse(args[++i])); break;
                        case "--hour" when i + 1 < args.Length: o.hour = float.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                        default:
                            Console.Error.WriteLine("render [--frames N] [--city NAME|ID] [--level 0|1|2]... [--rounds N] [--hour H] [--shots DIR] [--no-passes]");
                            return 2;
                    }
                }
                return RenderBench.Run(o);
            }
            case "coldstart":
            {
                int runs = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 5;
                var (whole, first) = ColdStartBench.RunBoth(runs);
                Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
                Console.WriteLine($"cold start, a new process on a fresh profile (--start menu): first main-menu frame drawn at median {first.median:F0} ms of {runs} (from {first.min:F0} to {first.max:F0} ms) after the process started");
                Console.WriteLine($"the whole run, start to exit after that frame: median {whole.median:F0} ms (from {whole.min:F0} to {whole.max:F0} ms)");
                return 0;
            }
            case "boxes":
            {
                var r = BoxesRenderBench.Run(screenshot: args.Length > 1 ? args[1] : null);
                Console.WriteLine($"render at 1280x720: 3000 static boxes, 200 moving boxes, 300 widgets: median {r.medianFps:F1} frames/s ({r.medianMs:F2} ms/frame), p95 {r.p95Ms:F2} ms, {r.steadyBytes} bytes allocated in {r.steadyFrames} steady frames");
                return r.exitCode;
            }
            case "city":
            {
                var r = CityRenderBench.Run(args.Length > 1 ? args[1] : null, screenshot: args.Length > 2 ? args[2] : null);
                Console.WriteLine($"render at 1280x720, a city piece: median {r.medianFps:F1} frames/s ({r.medianMs:F2} ms/frame), p95 {r.p95Ms:F2} ms, {r.steadyBytes} bytes allocated in {r.steadyFrames} steady frames");
                return r.exitCode;
            }
            case "shots":
                return ShotsBench.Run(args.Length > 1 ? args[1] : "shots", args.Length > 2 ? args[2] : null);
            case "soak":
                return SoakBench.Run(args.Length > 1 && float.TryParse(args[1], System.Globalization.CultureInfo.InvariantCulture, out var min) ? min : 30f);
            case "switch":
            {
                bool headless = args.Contains("--headless");
                int shotAt = Array.IndexOf(args, "--fade-shot");
                foreach (var t in SwitchBench.Run(headless: headless, screenshotMidFade: shotAt > 0 && shotAt + 1 < args.Length ? args[shotAt + 1] : null))
                    Console.WriteLine($"switch {t.from} -> {t.to}{(headless ? " (no drawing)" : "")}: longest frame {t.longestMs:F1} ms with the cover at {t.coverAlpha:P0}, median frame of the switch {t.medianMs:F1} ms");
                return 0;
            }
            default:
                Console.Error.WriteLine("unknown verb: " + verb);
                return 2;
        }
    }
}
