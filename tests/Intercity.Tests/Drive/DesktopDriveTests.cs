/*
 * Runs the desktop program as a separate headless process with a timed input script, then opens
 * the profile it left behind. Everything lives in a temporary folder, and the process must have
 * ended before its store is read.
 */
using Intercity.Engine;
using Intercity.Game;
using Intercity.Tests.Desktop;

namespace Intercity.Tests.Drive;

public class DesktopDriveTests
{
    [Fact]
    public void Start_gameplay_enters_the_drive_and_quitting_from_a_script_saves_it()
    {
        var dir = DesktopProcess.TempDir();
        try
        {
            File.WriteAllText(Path.Combine(dir, "drive.txt"), "0.0 key down W\n3.0 key up W\n3.5 quit\n");
            var r = DesktopProcess.Run(false, dir, "--headless", "--start", "gameplay", "--fixed-dt", "0.0166667",
                "--data-dir", Path.Combine(dir, "data"), "--input-script", Path.Combine(dir, "drive.txt"));
            Assert.True(r.ExitCode == 0, r.Stderr);

            using var profile = new SqlitePreferenceStore(Path.Combine(dir, "data", SqlitePreferenceStore.DefaultFileName));
            // PlayerPrefs reads from one current store, so the previous one is put back in the
            // finally block or later tests would read this profile.
            var previous = PlayerPrefs.Use(profile);
            try
            {
                // Continue on a profile never saved hands out the starting money; the quit saved the drive.
                Assert.Equal(10000, Level.GetMoney());
                Assert.Equal(1, Level.GetSavedOnce());
                // The script quits at 3.5 seconds, and the total is kept in whole seconds, hence
                // 3.
                Assert.Equal(3, Level.GetTotalTime());
                // The bus stands where W took it, well off its start point.
                Assert.True(PlayerPrefs.HasKey("vehicle_pos_x"));
                Assert.True(Level.GetTotalDistance() > 0.2f);
            }
            finally { PlayerPrefs.Use(previous); }
        }
        finally
        {
            // A file still in use must not turn a finished test into a failure, so only
            // IOException is swallowed.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
