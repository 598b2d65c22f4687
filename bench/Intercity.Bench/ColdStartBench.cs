using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Intercity.Bench;

/// <summary>
/// Cold start to the main menu: the game started as a new process on a fresh profile, timed
/// until it has drawn its first menu frame and closed again (closing costs a save, a few
/// milliseconds). Beside the whole run it reads the game's own line on when its first menu frame
/// was drawn, counted from the process's start. Needs a display: run under xvfb-run.
/// </summary>
public static class ColdStartBench
{
    public static (double median, double min, double max) Run(int runs = 3) => RunBoth(runs).whole;

    /// <summary>The whole run (start to exit) and the game's start-to-first-menu-frame, each as median, fastest and slowest.</summary>
    public static ((double median, double min, double max) whole, (double median, double min, double max) firstFrame) RunBoth(int runs)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Intercity.dll");
        var times = new double[runs];
        var frames = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "intercity-coldstart-" + Guid.NewGuid().ToString("N"));
            try
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { game, "--data-dir", dir, "--start", "menu", "--frames", "1" }) psi.ArgumentList.Add(a);
                var clock = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
                p.WaitForExit();
                times[i] = clock.Elapsed.TotalMilliseconds;
                if (p.ExitCode != 0) throw new InvalidOperationException("the game exited with " + p.ExitCode);
                var line = Regex.Match(output, @"First main-menu frame drawn (\d+) ms");
                if (line.Success) frames.Add(double.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        return (Summary(times), frames.Count > 0 ? Summary(frames.ToArray()) : (double.NaN, double.NaN, double.NaN));
    }

    private static (double median, double min, double max) Summary(double[] times)
    {
        var sorted = times.OrderBy(t => t).ToArray();
        return (sorted[sorted.Length / 2], sorted[0], sorted[^1]);
    }
}
