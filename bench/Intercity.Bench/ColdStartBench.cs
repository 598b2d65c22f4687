using System.Diagnostics;

namespace Intercity.Bench;

/// <summary>
/// Cold start to the main menu: the game started as a new process on a fresh profile, timed
/// until it has drawn its first menu frame and closed again (closing costs a save, a few
/// milliseconds). Needs a display: run under xvfb-run.
/// </summary>
public static class ColdStartBench
{
    public static (double median, double min, double max) Run(int runs = 3)
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Intercity.dll");
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "intercity-coldstart-" + Guid.NewGuid().ToString("N"));
            try
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
                foreach (var a in new[] { game, "--data-dir", dir, "--start", "menu", "--frames", "1" }) psi.ArgumentList.Add(a);
                var clock = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                p.StandardOutput.ReadToEnd();
                p.StandardError.ReadToEnd();
                p.WaitForExit();
                times[i] = clock.Elapsed.TotalMilliseconds;
                if (p.ExitCode != 0) throw new InvalidOperationException("the game exited with " + p.ExitCode);
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        var sorted = times.OrderBy(t => t).ToArray();
        return (sorted[runs / 2], sorted[0], sorted[^1]);
    }
}
