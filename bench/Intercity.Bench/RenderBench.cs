using System.Globalization;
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
/// The game's own frame in one window at 1280×720: the light test street, then a drive on a
/// fresh profile through the busiest city piece with the whole driving screen (whatever the
/// drive spawns, traffic and waiting passengers included), then the test street again. Frame
/// times are steady frames of the window's own loop with a fixed step and no frame-rate cap;
/// the ratio is the drive's median over the street's, so a loaded machine cancels out. A
/// second, identical drive waits for the GL at every pass edge to show where the frame goes.
/// Needs a display: run under xvfb-run.
/// </summary>
public static class RenderBench
{
    public sealed class Options
    {
        public int frames = 600;
        public string? city;
        public string? shots;
        public bool passes = true;
        /// <summary>Graphics levels to drive at; by default the one a first launch picks here, and the lowest.</summary>
        public List<int> levels = new();
        public int rounds = 3;
        /// <summary>The hour the drives start at (the profile's default, noon, when not given).</summary>
        public float? hour;
    }

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s[s.Count / 2];
    }

    public readonly record struct Stats(double median, double p95, double p99, double bytesPerFrame, int frames, int exitCode, long eventBytes = 0, int eventFrames = 0)
    {
        public double Fps => median > 0 ? 1000.0 / median : 0;
    }

    private static float? startHour;

    public static int Run(Options o)
    {
        ContentRegistry.EnsureRegistered();
        startHour = o.hour;
        var (piece, triangles) = Busiest(o.city);
        Console.WriteLine($"busiest city piece: {piece.mapPath} (map {piece.mapId}, {triangles:N0} triangles built)");
        Console.WriteLine("load average before: " + LoadAverage());

        if (o.levels.Count == 0)
        {
            int launch = LaunchChoices.GraphicsLevelFor(Platform.systemMemorySize);
            o.levels.Add(launch);
            if (launch != 0) o.levels.Add(0);
        }
        Console.WriteLine("graphics levels: " + string.Join(", ", o.levels) + $" (a first launch picks {LaunchChoices.GraphicsLevelFor(Platform.systemMemorySize)} for {Platform.systemMemorySize} MB)");
        var options = new DesktopOptions { Frames = o.frames, FixedDt = 1f / 60f, Width = 1280, Height = 720, SizeGiven = true };
        var window = DesktopWindow.Open(options);
        if (window == null) return 1;
        int code = 0;
        using (window)
        {
            // Street and drives take turns, so the other builds on the machine load both alike;
            // each round gives its own ratio, and the summary takes the median of the rounds.
            var ratios = new Dictionary<int, List<double>>();
            var medians = new Dictionary<int, List<double>>();
            var p95s = new Dictionary<int, List<double>>();
            foreach (int level in o.levels) { ratios[level] = new(); medians[level] = new(); p95s[level] = new(); }
            var street = RunStreet(window, options, Shot(o, "street.png"));
            Print("test street", street);
            for (int round = 1; round <= o.rounds; round++)
            {
                var drives = new List<(int level, Stats stats)>();
                foreach (int level in o.levels)
                {
                    var d = RunDrive(window, options, piece, level, round == 1 ? Shot(o, $"city-level{level}.png") : null, sync: false, out var free);
                    Print($"drive in {piece.cityName}, level {level}", d);
                    // Without the waits the main thread's time per pass: a pass that hands over
                    // drawing returns early, and whoever next needs the GL waits for it.
                    Console.WriteLine("  main thread, median ms: " + string.Join(", ", Enumerable.Range(0, FramePasses.Count)
                        .Select(i => $"{(FramePass)i} {free.Percentile((FramePass)i, 0.5):F2}")));
                    drives.Add((level, d));
                    code = Math.Max(code, d.exitCode);
                }
                var next = RunStreet(window, options, null);
                Print("test street", next);
                double around = (street.median + next.median) / 2;
                foreach (var (level, d) in drives)
                {
                    ratios[level].Add(d.median / around);
                    medians[level].Add(d.median);
                    p95s[level].Add(d.p95);
                    Console.WriteLine($"round {round}: ratio drive/street at level {level}: {d.median / around:F2} (street medians {street.median:F2} and {next.median:F2} ms)");
                }
                code = Math.Max(code, Math.Max(street.exitCode, next.exitCode));
                street = next;
            }
            foreach (int level in o.levels)
                Console.WriteLine($"level {level} over {o.rounds} rounds: median frame {Median(medians[level]):F2} ms, p95 {Median(p95s[level]):F2} ms, ratio to the street {Median(ratios[level]):F2} (rounds: {string.Join(", ", ratios[level].Select(r => r.ToString("F2")))})");

            if (o.passes)
                foreach (int level in o.levels)
                {
                    RunDrive(window, options, piece, level, null, sync: true, out var passes);
                    Console.WriteLine($"where the drive's frame goes at level {level} (GL finished at every pass edge; median / p95 ms, bytes allocated, draw calls and triangles a frame):");
                    for (int i = 0; i < FramePasses.Count; i++)
                    {
                        var p = (FramePass)i;
                        var (calls, tris) = passes.MeanWork(p);
                        Console.WriteLine($"  {p,-9} {passes.Percentile(p, 0.5),6:F2} / {passes.Percentile(p, 0.95),6:F2}  {passes.MeanBytes(p),7:F1} B" + (calls > 0 ? $"  {calls,6:F0} calls {tris,9:N0} triangles" : ""));
                        if (p != FramePass.World) continue;
                        for (int k = 0; k < FramePasses.StepCount; k++)
                        {
                            var step = (WorldStep)k;
                            Console.WriteLine($"    {step,-9} {passes.StepPercentile(step, 0.5),6:F2} / {passes.StepPercentile(step, 0.95),6:F2}");
                        }
                    }
                }
        }
        Console.WriteLine("load average after: " + LoadAverage());
        return code;
    }

    private static string? Shot(Options o, string name)
    {
        if (o.shots == null) return null;
        Directory.CreateDirectory(o.shots);
        return Path.Combine(o.shots, name);
    }

    private static void Print(string what, in Stats s)
        => Console.WriteLine($"{what,-24} median {s.median,6:F2} ms  p95 {s.p95,6:F2}  p99 {s.p99,6:F2}  {s.Fps,6:F1} fps  {s.bytesPerFrame:F1} B/frame over {s.frames} steady frames; {s.eventBytes} B in {s.eventFrames} event frames");

    private static Stats RunStreet(DesktopWindow window, DesktopOptions options, string? shot)
    {
        var o = With(options, shot);
        using var session = new GameSession(o, null);
        int code = window.RunSession(session, TestScene.Name);
        return StatsOf(session, code);
    }

    /// <summary>
    /// A drive on a fresh profile in the piece, entered through the loading scene as Continue
    /// does: driving mode chosen, the throttle held from the first second.
    /// </summary>
    private static Stats RunDrive(DesktopWindow window, DesktopOptions options, PieceData piece, int level, string? shot, bool sync, out FramePasses passes)
    {
        var store = new MemoryPreferenceStore();
        var previous = PlayerPrefs.Use(store);
        try
        {
            Level.SetSetDrivingPopup(1);
            Level.SetDrivingMode(1);
            Level.SetMap(piece.mapId);
            Level.SetDeviceRange(level);
            Level.SetDeviceRangeManual(1);
            if (startHour is float hour) Level.SetGameTime(hour);
            Level.PrepareContinue();
            var o = With(options, shot);
            var script = "1 key down W\n";
            // Pictures along the way, when asked for (those frames are not counted).
            if (shot != null)
                for (int t = 1; t * 60 < o.Frames; t += 2)
                    script += $"{t} screenshot {Path.ChangeExtension(shot, null)}-{t}s.png\n";
            using var session = new GameSession(o, InputScript.Parse(script, "drive"));
            session.Passes.Sync = sync;
            int code = window.RunSession(session, LoadGameplayScene.Name);
            passes = session.Passes;
            return StatsOf(session, code);
        }
        finally
        {
            PlayerPrefs.Use(previous);
            store.Dispose();
        }
    }

    private static DesktopOptions With(DesktopOptions o, string? shot)
        => new() { Frames = o.Frames, FixedDt = o.FixedDt, Width = o.Width, Height = o.Height, SizeGiven = true, Screenshot = shot };

    private static Stats StatsOf(GameSession s, int code)
        => new(s.MedianFrameMs, s.FrameMsPercentile(0.95), s.FrameMsPercentile(0.99),
            s.SteadyFrames > 0 ? s.SteadyBytes / (double)s.SteadyFrames : 0, s.SteadyFrames, code, s.EventBytes, s.EventFrames);

    /// <summary>
    /// The city piece with the most triangles as built (or the one asked for): content grows
    /// while the game is made, so the benchmark finds its heaviest street afresh every run.
    /// </summary>
    public static (PieceData piece, long triangles) Busiest(string? asked)
    {
        var world = WorldContent.World;
        using var host = new HeadlessHost();
        PieceData? best = null;
        long most = -1;
        foreach (var p in world.pieces)
        {
            if (p.kind != PieceKind.City) continue;
            if (asked != null && p.mapId != asked && !p.mapPath.EndsWith(asked, StringComparison.OrdinalIgnoreCase)) continue;
            var go = Resources.Spawn(p.Resource, Vector3.Zero, Quaternion.Identity);
            if (go == null) continue;
            long tris = 0;
            foreach (var r in go.GetComponentsInChildren<MeshRenderer>(true))
                if (r.mesh != null) tris += r.mesh.triangles.Length / 3;
            GameObject.Destroy(go);
            host.Step();
            if (tris > most) { most = tris; best = p; }
        }
        if (best == null) throw new ArgumentException("no city piece " + asked);
        return (best, most);
    }

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) + " (1, 5, 15 min) on " + Environment.ProcessorCount.ToString(CultureInfo.InvariantCulture) + " cores"; }
        catch (IOException) { return "unknown"; }
    }
}
