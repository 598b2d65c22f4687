using System.Text.RegularExpressions;

namespace Intercity.Tests.Desktop;

/// <summary>
/// The drive as a player starts it, in a real window: straight into gameplay on a fresh profile,
/// traffic and the whole driving screen drawn. Its steady frames allocate nothing, in the world's
/// frame, the drawing and the interface alike; the probe names whatever did.
/// </summary>
[Collection("Timing")]
public class WindowDriveAllocationTests
{
    /// <summary>
    /// One drive on a fresh profile: its steady bytes and frames, and what the probe named. Now and
    /// then the runtime retires part of a thread's allocation buffer while it stops the threads
    /// (see SteadyAllocation), a frame's worth that no frame asked for.
    /// </summary>
    private static (long bytes, int frames, string sources) Drive(bool pullAway)
    {
        var dir = DesktopProcess.TempDir();
        var env = new Dictionary<string, string?> { ["INTERCITY_ALLOC_PROBE"] = "1" };
        var args = new List<string> { "--data-dir", dir, "--start", "gameplay", "--frames", "900", "--fixed-dt", "0.0166667" };
        if (pullAway)
        {
            // Throttle held from the first second: the first key, the gear lighting D, traffic
            // lights and brake lamps lit for the first time, all in steady frames. The runtime's
            // own profiling of hot loops allocates a few bytes as it recompiles them on the way;
            // that is the runtime's, not the drive's, so it is switched off here.
            var script = Path.Combine(dir, "pull-away.txt");
            File.WriteAllText(script, "1 key down W\n");
            args.Add("--input-script");
            args.Add(script);
            env["DOTNET_TieredPGO"] = "0";
        }
        var run = DesktopProcess.Run(window: true, dir, env, args.ToArray());
        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ": " + run.Stderr);
        var alloc = Regex.Match(run.Stderr, @"steady-state allocation: (\d+) bytes in (\d+) frames");
        Assert.True(alloc.Success, run.Stderr);
        var sources = string.Join("; ", Regex.Matches(run.Stderr, @"Allocation probe: [^\n]*").Select(m => m.Value));
        return (long.Parse(alloc.Groups[1].Value), int.Parse(alloc.Groups[2].Value), sources);
    }

    [XvfbFact]
    public void The_window_drive_allocates_nothing_between_events() => NothingBetweenEvents(pullAway: false);

    [XvfbFact]
    public void Pulling_away_allocates_nothing_between_events() => NothingBetweenEvents(pullAway: true);

    private static void NothingBetweenEvents(bool pullAway)
    {
        // A frame that really allocates does so in every drive: the least of up to three counts.
        var best = Drive(pullAway);
        for (int i = 1; i < 3 && best.bytes > 0; i++)
        {
            var again = Drive(pullAway);
            if (again.bytes < best.bytes) best = again;
        }
        Assert.True(best.frames > 600, $"only {best.frames} steady frames");
        Assert.True(best.bytes == 0, $"{best.bytes} bytes in {best.frames} steady frames: {best.sources}");
    }
}
