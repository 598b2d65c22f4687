/*
 * Runs the built game on a stored career that it cannot save to, once because the folder is
 * read-only and once because another copy already has the profile open. SavedCareer writes the
 * profile, the game plays it headless from a script that dumps its state, and AssertPlayedReadOnly
 * checks that the dump shows the stored money and place together with the notice. Each test then
 * opens or compares the profile itself to prove what was, or was not, written. Dumps go to a
 * separate work folder, since the data folder may be closed to the game.
 */
using System.Text.Json;
using Intercity.Content.World;
using Intercity.Engine;

namespace Intercity.Tests.Desktop;

/// <summary>A profile the game may not write (a read-only folder, another copy of the game) is still the one played.</summary>
[Collection("Game processes")]
[System.Runtime.Versioning.SupportedOSPlatform("linux")] // file modes and another user
public class ProfileAccessTests
{
    /// <summary>
    /// Used as both user id and group id when the tests run as root. It must own none of the test
    /// folders, or the file modes would not hold it back.
    /// </summary>
    private const string Nobody = "65534";

    /// <summary>A saved career in Amsterdam, standing at the start point with 4,321 €.</summary>
    private static (string dir, float[] pos) SavedCareer()
    {
        var dir = DesktopProcess.TempDir();
        // The start point is raised by 0.5, and this raised position is what the dump is compared
        // with.
        var p = WorldGen.World.Piece("0")!.initSpawn.position + new System.Numerics.Vector3(0f, 0.5f, 0f);
        // The store is disposed before the method returns, so the test's own connection is closed
        // when the game opens the file.
        using (var store = new SqlitePreferenceStore(Path.Combine(dir, "profile.db")))
        {
            store.SetInt("money", 4321);
            store.SetInt("savedonce", 1);
            store.SetInt("drivingpopup", 1);
            store.SetString("map", "0");
            store.SetFloat("vehicle_pos_x", p.X);
            store.SetFloat("vehicle_pos_y", p.Y);
            store.SetFloat("vehicle_pos_z", p.Z);
        }
        return (dir, new[] { p.X, p.Y, p.Z });
    }

    private static string OutputFolder()
    {
        var d = DesktopProcess.TempDir();
        // Set after creation, because the mode given to a new folder is cut down by the umask
        // while an explicit change is not.
        File.SetUnixFileMode(d, (UnixFileMode)0x1FF); // 0777: the other user writes its dump here
        return d;
    }

    private static void AssertPlayedReadOnly(JsonElement dump, float[] pos)
    {
        Assert.Equal(4321, dump.GetProperty("profile").GetProperty("money").GetInt32());
        var bus = dump.GetProperty("bus").GetProperty("position");
        // Only x and z are compared, each within 2 units, so the bus may settle in height and roll
        // a little before the dump.
        Assert.InRange(bus[0].GetDouble(), pos[0] - 2, pos[0] + 2);
        Assert.InRange(bus[2].GetDouble(), pos[2] - 2, pos[2] + 2);
        Assert.Contains(dump.GetProperty("visible").EnumerateArray(), v => v.GetString() == "notice_not_saving");
        Assert.Contains(dump.GetProperty("texts").EnumerateArray(), t => t[1].GetString() == "PROGRESS WILL NOT BE SAVED");
    }

    [Fact]
    public void A_read_only_data_folder_plays_the_stored_career_and_says_once_that_nothing_is_saved()
    {
        var (dir, pos) = SavedCareer();
        // The bytes and the folder listing are taken before the run, as the reference for the
        // comparison at the end.
        var before = File.ReadAllBytes(Path.Combine(dir, "profile.db"));
        var entries = Directory.GetFileSystemEntries(dir).Order().ToArray();
        var work = OutputFolder();
        File.WriteAllText(Path.Combine(work, "s.txt"), "1 dump d.json\n1.5 quit\n");
        // Others keep the right to read, because the game may run as a user who does not own the
        // file.
        File.SetUnixFileMode(Path.Combine(dir, "profile.db"), UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // With 0555 the folder can be listed and entered, but an ordinary user cannot create a
        // file in it.
        File.SetUnixFileMode(dir, (UnixFileMode)0x16D); // 0555
        try
        {
            // The user entry takes effect only when the tests run as root. Otherwise the game runs
            // as the current user, whom the modes already bind.
            var run = DesktopProcess.Run(false, work, new Dictionary<string, string?> { [DesktopProcess.AsOtherUser] = Nobody },
                "--data-dir", dir, "--headless", "--start", "gameplay", "--fixed-dt", "0.0166667", "--input-script", "s.txt");
            Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ": " + run.Stderr);
            Assert.Contains("read-only or full", run.Stderr);
            using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(work, "d.json")));
            AssertPlayedReadOnly(dump.RootElement, pos);
        }
        finally { File.SetUnixFileMode(dir, (UnixFileMode)0x1ED); } // 0755
        // Equal bytes show that the profile was not changed, and the equal listing below that no
        // extra file was left beside it.
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(dir, "profile.db")));
        Assert.Equal(entries, Directory.GetFileSystemEntries(dir).Order().ToArray());
    }

    [Fact]
    public void A_second_copy_of_the_game_on_the_same_folder_plays_read_only_and_the_first_one_keeps_saving()
    {
        var (dir, pos) = SavedCareer();
        var work = OutputFolder();
        File.WriteAllText(Path.Combine(work, "first.txt"), "1 dump first.json\n"); // runs until the signal
        File.WriteAllText(Path.Combine(work, "second.txt"), "1 dump second.json\n1.5 quit\n");
        using var first = DesktopProcess.Start(false, work, "--data-dir", dir, "--headless", "--start", "gameplay",
            "--fixed-dt", "0.0166667", "--input-script", "first.txt");
        // Both pipes are drained and the text dropped. A full pipe would block the first copy,
        // which has to stay alive through the whole test.
        first.ErrorDataReceived += (_, _) => { };
        first.OutputDataReceived += (_, _) => { };
        first.BeginErrorReadLine();
        first.BeginOutputReadLine();
        try
        {
            // The first dump is the sign that this copy has loaded the profile and is playing. The
            // wait also ends if the process exits or after 60 s, so a failed start cannot hang the
            // test.
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(work, "first.json")) && !first.HasExited && waited.Elapsed.TotalSeconds < 60) Thread.Sleep(20);
            Assert.True(File.Exists(Path.Combine(work, "first.json")), "the first copy never got going");

            var second = DesktopProcess.Run(false, work, "--data-dir", dir, "--headless", "--start", "gameplay",
                "--fixed-dt", "0.0166667", "--input-script", "second.txt");
            // The second copy must play on and quit normally, not refuse to start.
            Assert.True(second.ExitCode == 0, "exit " + second.ExitCode + ": " + second.Stderr);
            Assert.Contains("Another copy of the game is using this profile", second.Stderr);
            using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(work, "second.json")));
            AssertPlayedReadOnly(dump.RootElement, pos);

            // The second copy saved nothing: the first one's save is the only one.
            using (var store = new SqlitePreferenceStore(Path.Combine(dir, "profile.db")))
                Assert.False(store.HasKey("totaltime"));
            // Signal 15 is SIGTERM, which a program can handle and so save before it exits. A
            // result of 0 means the signal was sent.
            Assert.Equal(0, kill(first.Id, 15));
            Assert.True(first.WaitForExit(30_000));
        }
        finally
        {
            // Reached with the process still alive only when a check above failed or the exit took
            // too long.
            if (!first.HasExited) first.Kill(entireProcessTree: true);
        }
        using (var store = new SqlitePreferenceStore(Path.Combine(dir, "profile.db")))
        {
            // The key was absent while both copies were running, so it can only come from the
            // first one's save on shutdown.
            Assert.True(store.TryGetInt("totaltime", out var t) && t >= 1, "the first copy's drive was saved");
            // With both copies gone the profile opens for writing again, so no lock has outlived
            // them.
            Assert.Null(store.NotSavingReason);
        }
    }

    /// <summary>
    /// Called directly because Process.Kill sends SIGKILL on Linux, which gives the game no chance
    /// to save.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int kill(int pid, int sig);
}
