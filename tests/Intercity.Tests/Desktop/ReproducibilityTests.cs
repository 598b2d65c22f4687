/*
 * Plays one scripted drive twice and compares the state dumps as text, first with two game
 * processes and then with two worlds inside this process. Both tests store the same driving
 * settings before the drive begins and feed both runs the same keys. The process test reads the
 * dumps from each run's own folder, while the other steps its two fixtures alternately and dumps
 * them from memory. Both also check that the bus got going and took damage, because two drives
 * that stood still would match just as well.
 */
using System.Text;
using System.Text.Json;
using Intercity.Desktop;
using Intercity.Engine;
using Intercity.Game;
using Intercity.Tests.Drive;

namespace Intercity.Tests.Desktop;

/// <summary>The same script on the same profile gives the same game, to the last digit of the dump.</summary>
[Collection("Game processes")]
public class ReproducibilityTests
{
    // Back out of the bay, brake, drive on with steering both ways, brake hard, drive again.
    private const string Drive = """
        0.5 key press R
        0.7 key down W
        4 key up W
        4.2 key down S
        5 key up S
        5.5 key press F
        6 key down W
        6.5 key down D
        8 key up D
        12 key down A
        13 key up A
        18 key up W
        18 key down S
        20 key up S
        20.5 key down W
        26 key up W
        """;

    /// <summary>
    /// Script seconds that also name the files: 5 becomes "5 dump d5.json". The closing checks open
    /// d5.json and d28.json by name, so those two times must stay.
    /// </summary>
    private static readonly double[] DumpTimes = { 5, 12, 20, 28 };

    private static void ModeChosen(IPreferenceStore store)
    {
        store.SetInt("drivingpopup", 1);
        store.SetInt("drivingmode", 1);
    }

    [Fact]
    public void Two_runs_of_a_drive_with_steering_braking_and_a_collision_write_equal_dumps()
    {
        var runs = new[] { DesktopProcess.TempDir(), DesktopProcess.TempDir() };
        // The last dump and the quit share second 28, so the dump line has to come before the
        // quit.
        var script = Drive + "\n" + string.Join("\n", DumpTimes.Select(t => t + " dump d" + t + ".json")) + "\n28 quit\n";
        foreach (var dir in runs)
        {
            // The store is closed before the game process opens the same profile.db.
            using (var store = new SqlitePreferenceStore(Path.Combine(dir, "profile.db"))) ModeChosen(store);
            File.WriteAllText(Path.Combine(dir, "s.txt"), script);
        }
        // Side by side, so the two compete for the machine as differently as they can.
        var results = runs.AsParallel().Select(dir => DesktopProcess.Run(false, dir, "--data-dir", dir, "--headless", "--start", "gameplay",
            "--fixed-dt", "0.0166667", "--input-script", "s.txt")).ToArray();
        Assert.All(results, r => Assert.True(r.ExitCode == 0, "exit " + r.ExitCode + ": " + r.Stderr));

        foreach (var t in DumpTimes)
        {
            var a = File.ReadAllText(Path.Combine(runs[0], "d" + t + ".json"));
            var b = File.ReadAllText(Path.Combine(runs[1], "d" + t + ".json"));
            Assert.True(a == b, "the runs part by " + t + " s:\n" + a + "\n----\n" + b);
        }
        using var end = JsonDocument.Parse(File.ReadAllText(Path.Combine(runs[0], "d28.json")));
        using var start = JsonDocument.Parse(File.ReadAllText(Path.Combine(runs[0], "d5.json")));
        var bus = end.RootElement.GetProperty("bus");
        // The drive really went somewhere, fast, and hit something on the way.
        Assert.True(Distance(start.RootElement.GetProperty("bus"), bus) > 50, "the bus moved " + Distance(start.RootElement.GetProperty("bus"), bus) + " m");
        Assert.True(bus.GetProperty("speedKmh").GetDouble() > 20);
        Assert.True(bus.GetProperty("damage").GetInt32() > 0);
    }

    private static double Distance(JsonElement a, JsonElement b)
    {
        var p = a.GetProperty("position");
        var q = b.GetProperty("position");
        // Height is left out, so a fall alone does not count as driving: 30 m east and 40 m north
        // give 50.
        double dx = p[0].GetDouble() - q[0].GetDouble(), dz = p[2].GetDouble() - q[2].GetDouble();
        return Math.Sqrt(dx * dx + dz * dz);
    }

    [Fact]
    public void Two_drives_stepped_in_turn_on_one_thread_stay_equal()
    {
        using var a = new DriveFixture(() => ModeChosen(PlayerPrefs.Store));
        using var b = new DriveFixture(() => ModeChosen(PlayerPrefs.Store));
        var script = InputScript.Parse(Drive);
        var players = new[] { new ScriptPlayer(script), new ScriptPlayer(script) };
        var fixtures = new[] { a, b };
        var outputs = new List<ScriptEvent>();
        double elapsed = 0;
        // 1200 frames, with the dumps compared after frames 299, 599, 899 and 1199, which narrows
        // down where two runs part.
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            for (int k = 0; k < 2; k++)
            {
                var w = fixtures[k].Host.World;
                players[k].BeforeFrame(elapsed, w, outputs);
                fixtures[k].Host.Step();
            }
            // Time moves on once per pair of steps, so both players see the same elapsed time for
            // a frame.
            elapsed += DriveFixture.Dt;
            if (frame % 300 == 299) Assert.Equal(Dump(a), Dump(b));
        }
        Assert.True(a.Bus.damage > 0 && a.Main.vController!.vehicleSpeed_Km > 1f, "the drive moved and hit something");
    }

    private static string Dump(DriveFixture d)
    {
        using var ms = new MemoryStream();
        // The two worlds take turns on this thread, so the one being dumped is made current first.
        d.Host.World.MakeCurrent();
        // Disposing the writer flushes its buffer into the stream; reading the bytes before that
        // could cut the JSON short.
        using (var w = new Utf8JsonWriter(ms)) StateDump.WriteTo(w, d.Host.World, d.Host.World.frameCount);
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
