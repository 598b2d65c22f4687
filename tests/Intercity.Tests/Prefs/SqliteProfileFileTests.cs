/*
 * Runs SqlitePreferenceStore against real files to pin three promises: a profile it cannot read is
 * moved aside and replaced by an empty one, an orderly close leaves the data in the main file, and
 * a killed process keeps what it had reported as written. Each test works in its own TempFolder.
 * The damage test spoils bytes taken from HealthyProfileBytes, then opens the same path twice to
 * show that the replacement lasts. The kill test needs a separate process, so RunWriterAndKill
 * starts one, stops it mid-work and returns the writes it printed, which are then looked up in the
 * reopened file.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Intercity.Engine;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Intercity.Tests.Prefs;

public class SqliteProfileFileTests(ITestOutputHelper output)
{
    // A real profile of some size, closed cleanly so that everything sits in the main file.
    private static byte[] HealthyProfileBytes(TempFolder folder)
    {
        // The store has to be disposed before the bytes are read, since closing is what brings the
        // journal into this file. The healthy file is deleted afterwards because the damage test
        // counts the entries left in the folder.
        var path = folder.File("healthy.db");
        using (var store = new SqlitePreferenceStore(path))
            store.Batch(() =>
            {
                // 2000 values of 100 characters make well over 200,000 bytes, so the ranges cut or
                // overwritten by the damage cases lie inside the file.
                for (int i = 0; i < 2000; i++) store.SetString("key" + i, new string('v', 100));
            });
        var bytes = File.ReadAllBytes(path);
        File.Delete(path);
        return bytes;
    }

    public static TheoryData<string> Damages => new() { "garbage bytes", "truncated", "header only", "damaged page", "a folder" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void An_unreadable_profile_is_moved_aside_with_one_line_and_play_starts_from_defaults(string damage)
    {
        using var folder = new TempFolder();
        var path = folder.File("profile.db");
        // Stays null only for the folder case, which the checks below use to choose between
        // comparing bytes and looking for the inner file.
        byte[]? damaged = null;
        switch (damage)
        {
            case "garbage bytes":
                damaged = new byte[5000];
                // The fixed seed gives the same 5000 bytes on each run.
                new Random(7).NextBytes(damaged);
                break;
            case "truncated":
                damaged = HealthyProfileBytes(folder);
                // An SQLite file is a whole number of pages, so half of it plus 100 bytes ends
                // inside a page: 204,800 bytes would become 102,500.
                damaged = damaged[..(damaged.Length / 2 + 100)];
                break;
            case "header only":
                // SQLite's file header takes 100 bytes, so 50 cut even that in two.
                damaged = HealthyProfileBytes(folder)[..50];
                break;
            case "damaged page":
                // Opens fine; only the integrity check finds it.
                damaged = HealthyProfileBytes(folder);
                // Overwrites bytes 12,288 to 20,479 and leaves the start of the file, with its
                // header, intact.
                damaged.AsSpan(4096 * 3, 4096 * 2).Fill(0xAB);
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "keep me");
                break;
        }
        if (damaged != null) File.WriteAllBytes(path, damaged);
        var picture = folder.File("bus0.png");
        File.WriteAllBytes(picture, new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 });
        var photo = folder.File("screenshot3.png");
        File.WriteAllText(photo, "photo");

        // The capture has to start before the constructor runs, because opening the store is what
        // moves the profile and logs the line.
        using (var log = Log.StartCapture())
        using (var store = new SqlitePreferenceStore(path))
        {
            var line = Assert.Single(log.Lines);
            output.WriteLine(line);
            Assert.NotNull(store.MovedAsideTo);
            Assert.StartsWith(path + ".corrupt-", store.MovedAsideTo);
            Assert.Contains(store.MovedAsideTo!, line);
            Assert.True(store.IsPersistent);

            // Nothing is lost: the damaged file is kept as it was, the rest of the folder is untouched.
            if (damaged != null) Assert.Equal(damaged, File.ReadAllBytes(store.MovedAsideTo!));
            else Assert.Equal("keep me", File.ReadAllText(Path.Combine(store.MovedAsideTo!, "inside.txt")));
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 1, 2, 3 }, File.ReadAllBytes(picture));
            Assert.Equal("photo", File.ReadAllText(photo));

            // key1 was in the healthy profile, so its absence shows that the new store begins
            // empty and not with salvaged rows.
            Assert.False(store.HasKey("key1"));
            Assert.True(store.SetInt("money", 10000));
        }

        // The second open proves that the replacement is a readable profile in its own right:
        // nothing is logged or moved again, and the money written above is there.
        using (var log = Log.StartCapture())
        using (var store = new SqlitePreferenceStore(path))
        {
            Assert.Empty(log.Lines);
            Assert.Null(store.MovedAsideTo);
            Assert.True(store.TryGetInt("money", out var money));
            Assert.Equal(10000, money);
        }
        // Lock files only mark who may write.
        var files = Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).Where(f => !f!.EndsWith(".lock", StringComparison.Ordinal)).Order().ToArray();
        Assert.True(files.Length == 4, string.Join(", ", files)); // bus0.png, profile.db, profile.db.corrupt-…, screenshot3.png
    }

    [Fact]
    public void Closing_folds_the_journal_into_the_main_file()
    {
        using var folder = new TempFolder();
        var path = folder.File("profile.db");
        var store = new SqlitePreferenceStore(path);
        store.SetInt("money", 1234);
        store.SetString("map", "5");
        // Without journal content at this point, the check after Dispose would pass without
        // showing that anything was folded in.
        Assert.True(new FileInfo(path + "-wal").Length > 0, "writes go through the WAL");
        store.Dispose();

        Assert.True(!File.Exists(path + "-wal") || new FileInfo(path + "-wal").Length == 0);
        // The main file alone now holds the profile.
        var copy = folder.File("copy.db");
        // Copying only the main file under a new name leaves any journal behind, so values found
        // in the copy must come from the main file.
        File.Copy(path, copy);
        using var reopened = new SqlitePreferenceStore(copy);
        Assert.True(reopened.TryGetInt("money", out var money));
        Assert.Equal(1234, money);
        Assert.True(reopened.TryGetString("map", out var map));
        Assert.Equal("5", map);
    }

    [Fact]
    public void A_killed_writer_loses_nothing_it_reported_as_committed()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Intercity.PrefsWriter.dll");
        Assert.True(File.Exists(writer), "the writer is built beside the tests: " + writer);
        using var folder = new TempFolder();
        var random = new Random();

        // INTERCITY_KILL_ROUNDS=50 makes it a soak; the suite runs three.
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("INTERCITY_KILL_ROUNDS"), out var r) && r > 0 ? r : 3;
        for (int round = 0; round < rounds; round++)
        {
            // The upper bound is exclusive, so the delay runs from 50 to 300 ms. It differs from
            // run to run, which is why the context string carries it into each failure message.
            int killAfterMs = random.Next(50, 301);
            var path = folder.File("profile" + round + ".db");
            var (ints, batches) = RunWriterAndKill(writer, path, killAfterMs);
            string context = $"round {round}, killed after {killAfterMs} ms, {ints.Count} writes and {batches.Count} batches reported";
            output.WriteLine(context);
            // With no reported writes the loops below would check nothing and ints.Max() would
            // throw.
            Assert.True(ints.Count > 0, context);

            // The integrity check comes before the store is opened, since the store would move a
            // damaged file aside and start afresh. Pooling is off so that the connection lets go
            // of the file when it closes.
            using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA integrity_check";
                Assert.Equal("ok", cmd.ExecuteScalar() as string);
            }

            using var log = Log.StartCapture();
            using var store = new SqlitePreferenceStore(path);
            Assert.Empty(log.Lines);
            foreach (var n in ints)
                Assert.True(store.TryGetInt("k" + n, out var v) && v == n, $"k{n} lost; {context}");
            foreach (var n in batches)
            {
                for (int j = 0; j < 5; j++)
                    Assert.True(store.TryGetInt("b" + n + "_" + j, out var v) && v == j, $"b{n}_{j} lost; {context}");
                Assert.True(store.TryGetString("t" + n, out var t) && t.StartsWith(n.ToString(CultureInfo.InvariantCulture) + "xxx", StringComparison.Ordinal), $"t{n} lost; {context}");
            }
            // The batch the kill may have cut through is there whole or not at all.
            int next = ints.Max() / 5 * 5;
            if (!batches.Contains(next))
            {
                int present = Enumerable.Range(0, 5).Count(j => store.HasKey("b" + next + "_" + j)) + (store.HasKey("t" + next) ? 1 : 0);
                Assert.True(present is 0 or 6, $"batch {next} half stored ({present} of 6); {context}");
            }
        }
    }

    private static (List<int> ints, HashSet<int> batches) RunWriterAndKill(string writer, string path, int killAfterMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(path);
        using var child = Process.Start(start)!;
        // Both output streams are read in the background, because a full pipe would block the
        // writer.
        var errors = child.StandardError.ReadToEndAsync();
        try
        {
            // The kill delay is counted from the "ready" line, so the time the process takes to
            // start does not eat into it.
            var ready = child.StandardOutput.ReadLineAsync();
            Assert.True(ready.Wait(TimeSpan.FromSeconds(20)), "the writer did not start");
            Assert.Equal("ready", ready.Result);
            var rest = child.StandardOutput.ReadToEndAsync();

            Thread.Sleep(killAfterMs);
            if (child.HasExited) Assert.Fail("the writer stopped by itself: " + errors.Result);
            child.Kill(); // SIGKILL: no handler, no flush, no clean close
            Assert.True(child.WaitForExit(10_000));
            // This read completes once the killed process's end of the pipe closes, so lines
            // printed just before the kill are included.
            var output = rest.Result;

            // Only whole lines count: a line cut by the kill was never finished being reported.
            var lines = output.Split('\n');
            var ints = new List<int>();
            var batches = new HashSet<int>();
            // The last piece after Split is skipped: it is empty when the output ends in a
            // newline, and a cut line otherwise.
            for (int i = 0; i < lines.Length - 1; i++)
            {
                var parts = lines[i].Split(' ');
                int n = int.Parse(parts[1], CultureInfo.InvariantCulture);
                if (parts[0] == "k") ints.Add(n);
                else batches.Add(n);
            }
            return (ints, batches);
        }
        finally
        {
            // Reached with a live child when an assertion above fails; the writer must not outlive
            // the test and keep the profile open.
            if (!child.HasExited) child.Kill();
        }
    }

    /// <summary>
    /// Tries the host named by the environment, then the current process if that is dotnet itself,
    /// and last works the path out from the runtime's folder. The last path is returned without
    /// checking that it exists.
    /// </summary>
    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        // The runtime lives in <root>/shared/Microsoft.NETCore.App/<version>/; the host sits in <root>.
        var root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        return Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
    }
}
