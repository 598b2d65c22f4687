/*
 * Ends a headless scripted drive in two ways, by a Unix signal and by a quit that follows a failed
 * dump, then looks in the run's profile database for the saved drive. The signal test takes the
 * appearance of a dump file as proof that the drive is under way. It checks that the profile holds
 * no drive yet before signalling, so what it finds later was written on the way out.
 */
using System.Runtime.InteropServices;
using Intercity.Engine;

namespace Intercity.Tests.Desktop;

/// <summary>However the program ends, the drive it was running is in the profile afterwards.</summary>
[Collection("Game processes")]
public class WayOutTests
{
    /// <summary>
    /// Called directly because Process.Kill sends SIGKILL, which a program cannot handle. Returns 0
    /// when the signal was sent.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static (int savedOnce, int totalTime) StoredDrive(string dir)
    {
        using var store = new SqlitePreferenceStore(Path.Combine(dir, "profile.db"));
        // The results of both lookups are dropped: the signal test counts on a key not yet stored
        // reading as 0.
        store.TryGetInt("savedonce", out var saved);
        store.TryGetInt("totaltime", out var time);
        return (saved, time);
    }

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)]  // SIGINT, Ctrl+C
    [InlineData(1)]  // SIGHUP, the terminal went away
    public void A_signal_saves_the_drive_before_the_program_ends(int signal)
    {
        var dir = DesktopProcess.TempDir();
        // There is no quit line, so the signal is what has to end this run.
        File.WriteAllText(Path.Combine(dir, "s.txt"), "3 dump driving.json\n");
        using var p = DesktopProcess.Start(false, dir, "--data-dir", dir, "--headless", "--start", "gameplay",
            "--fixed-dt", "0.0166667", "--input-script", "s.txt");
        var stderr = new System.Text.StringBuilder();
        // Output events arrive on other threads, hence the lock. Both streams are drained so that
        // a full pipe cannot stall the game.
        p.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            var ready = Path.Combine(dir, "driving.json");
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(ready) && !p.HasExited && waited.Elapsed.TotalSeconds < 60) Thread.Sleep(20);
            string Said() { lock (stderr) return stderr.ToString(); }
            Assert.True(File.Exists(ready), "the drive never got going: " + (p.HasExited ? Said() : "still starting"));
            Assert.Equal((0, 0), StoredDrive(dir));

            Assert.Equal(0, kill(p.Id, signal));
            Assert.True(p.WaitForExit(30_000), "the program did not end after the signal");
            p.WaitForExit(); // the last of its output has been read too
        }
        finally
        {
            // Reached with the game still running when an assertion above fails; without this it
            // would outlive the test.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        string said;
        lock (stderr) said = stderr.ToString();
        Assert.True(p.ExitCode == 0, "exit " + p.ExitCode + ": " + said);
        var (savedOnce, totalTime) = StoredDrive(dir);
        Assert.Equal(1, savedOnce);
        // The dump that released the signal was due at second 3, so at least that much was played.
        Assert.True(totalTime >= 3, "played seconds stored: " + totalTime);
    }

    [Fact]
    public void A_dump_that_cannot_be_written_fails_the_script_but_the_drive_is_saved()
    {
        var dir = DesktopProcess.TempDir();
        // A plain file where the dump path needs a folder makes the write fail.
        File.WriteAllText(Path.Combine(dir, "plain"), "not a folder");
        File.WriteAllText(Path.Combine(dir, "s.txt"), "1.5 dump plain/d.json\n2 quit\n");
        var run = DesktopProcess.Run(false, dir, "--data-dir", dir, "--headless", "--start", "gameplay",
            "--fixed-dt", "0.0166667", "--input-script", "s.txt");
        Assert.True(run.ExitCode == 3, "exit " + run.ExitCode + ": " + run.Stderr);
        Assert.Contains("Dump plain/d.json could not be written", run.Stderr);
        // Lines of a .NET stack trace begin this way, so the failure must be reported as a message
        // and not as a trace.
        Assert.DoesNotContain("   at ", run.Stderr);
        Assert.Equal(1, StoredDrive(dir).savedOnce);
    }
}
