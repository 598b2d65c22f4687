/*
 * Plants unusable values in a profile before the drive is built, then checks what the running game
 * makes of them. An unknown map or a place off the piece falls back to a start point, numbers are
 * clamped to their range, and a job with an unreadable field is dropped. The theories start the
 * log capture before the fixture, because the lines they count are written while the drive loads.
 * The save test goes the other way and checks that place and map are written together or not at
 * all.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

/// <summary>A profile holding values the game cannot use still gives a drive, with one log line for each.</summary>
public class StoredValuesTests
{
    /// <summary>
    /// Sets the saved-once flag along with the place, so that the profile looks like one with an
    /// earlier save to resume from.
    /// </summary>
    private static void Saved(Vector3 pos)
    {
        Level.SetSetDrivingPopup(1);
        Level.SetSavedOnce(1);
        Level.SetVehiclePos(pos);
    }

    /// <summary>
    /// The start point lies 2.5 m above the piece's spawn. The tests compare positions exactly, so
    /// this sum must match the one the game uses.
    /// </summary>
    private static Vector3 StartOf(MainGameplay m) => m.map!.init_spawn!.position + new Vector3(0f, 2.5f, 0f);

    [Theory]
    [InlineData("23")]
    [InlineData("")]
    [InlineData("-1")]
    [InlineData("highway_Atlantis")]
    public void A_stored_map_that_names_no_piece_starts_at_the_default_citys_start_point(string mapId)
    {
        using var log = Log.StartCapture();
        // The stored place goes with a map that cannot be found, so it must be ignored too: the
        // bus stands at the start point, not at (10, 5, 10).
        using var d = new DriveFixture(() => { Saved(new Vector3(10f, 5f, 10f)); Level.SetMap(mapId); });
        Assert.Equal("0", d.Main.map!.id);
        Assert.Equal(StartOf(d.Main), d.Main.tempVehicle!.transform.position);
        Assert.Single(log.Lines, l => l.Contains("\"" + mapId + "\"") && l.Contains("Amsterdam"));

        d.Run(1f);
        d.Main.SaveGame();
        // Saving replaces the bad id with that of the loaded piece, so the next load finds a
        // usable map.
        Assert.Equal("0", Level.GetMap());
        Assert.True(d.Main.IsOnLoadedPiece(Level.GetVehiclePos()));
    }

    /// <summary>
    /// The rows cover a value that is not a number, one near the top of the float range (3e38 is
    /// finite, but its square overflows to infinity), two below the ground and one far off to the
    /// side.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(3e38f, 3e38f, 3e38f)]
    [InlineData(0f, -100f, 0f)]
    [InlineData(0f, -3675f, 0f)]
    [InlineData(21000f, 5f, -9000f)]
    public void A_stored_place_off_the_piece_starts_at_its_start_point(float x, float y, float z)
    {
        using var log = Log.StartCapture();
        using var d = new DriveFixture(() => { Saved(new Vector3(x, y, z)); Level.SetMap("0"); });
        Assert.Equal(StartOf(d.Main), d.Main.tempVehicle!.transform.position);
        Assert.Single(log.Lines, l => l.StartsWith("Stored vehicle_pos"));
        d.Run(1f);
        Assert.True(float.IsFinite(d.Bus.transform.position.Y) && d.Bus.transform.position.Y > 0f);
    }

    [Fact]
    public void A_bus_that_left_the_piece_is_saved_at_the_start_point_together_with_its_map()
    {
        var store = new FlakyStore();
        using var d = new DriveFixture(() => { Level.SetSetDrivingPopup(1); Level.SetMap("21"); }, store);
        d.Run(1f);
        d.Main.SaveGame();
        var good = Level.GetVehiclePos();
        Assert.Equal(d.Bus.transform.position, good);

        d.Bus.transform.position = new Vector3(good.X, -100f, good.Z);
        // A save that cannot reach the disk keeps the last place and map, never half of them.
        Level.SetMap("7");
        // The stored map now differs from the loaded piece, 21, so a half-written save would show:
        // the failed batch must leave both "7" and the old place as they were.
        store.failBatches = true;
        d.Main.SaveGame();
        Assert.Equal(good, Level.GetVehiclePos());
        Assert.Equal("7", Level.GetMap());

        store.failBatches = false;
        // The bus is still at Y = -100, so the save writes the start point in place of its
        // position, and map 21 with it.
        d.Main.SaveGame();
        Assert.Equal(StartOf(d.Main), Level.GetVehiclePos());
        Assert.Equal("21", Level.GetMap());
    }

    /// <summary>
    /// Each row holds the key named in the log line, the action that stores the bad value, a reader
    /// for the value in use, and the expected result. For example, a reward of int.MaxValue becomes
    /// 29,999 and a distance of -40 becomes 0. Expected values are boxed, so their type follows the
    /// reader's: 0f for fuel, 0 for damage. Where the limit is known only at run time, as with the
    /// fuel tank, the reader compares and returns true. Hours are rounded to one decimal, so 12.04
    /// still counts as 12.
    /// </summary>
    public static TheoryData<string, Action, Func<DriveFixture, object?>, object?> Clamps => new()
    {
        { "ownedvehicles", () => Level.SetOwnedVehicles(new[] { 999 }), d => d.Main.vehicle != null, true },
        { "ownedvehicles", () => Level.SetOwnedVehicles(new[] { -1 }), d => d.Main.showroom_vehicle != null && d.Main.vehicle != null, true },
        { "fuel_left_0", () => Level.SetFuel(0, 1e30f), d => d.Bus.current_fuel_left == d.Bus.fuel_tank_capacity, true },
        { "fuel_left_0", () => Level.SetFuel(0, -7f), d => d.Bus.current_fuel_left, 0f },
        { "vehicle_damage0", () => Level.SetVehicleDamage(0, -5), d => d.Bus.damage, 0 },
        { "vehicle_damage0", () => Level.SetVehicleDamage(0, int.MaxValue), d => d.Bus.damage, 100 },
        { "job_dest_city", () => { Level.SetRoute(1); Level.SetJobDestCity(999); Level.SetJobReward(5000); }, d => d.Main.current_route == null, true },
        { "job_reward", () => { Level.SetRoute(1); Level.SetJobDestCity(5); Level.SetJobReward(int.MaxValue); }, d => d.Main.current_route?.reward, 29_999 },
        { "job_distance", () => { Level.SetRoute(1); Level.SetJobDestCity(5); Level.SetJobReward(5000); Level.SetJobDistance(-40f); }, d => d.Main.current_route?.distance, 0f },
        { "job_distance", () => { Level.SetRoute(1); Level.SetJobDestCity(5); Level.SetJobReward(5000); Level.SetJobDistance(1e30f); }, d => d.Main.current_route?.distance, 10_000f },
        { "job_distance", () => { Level.SetRoute(1); Level.SetJobDestCity(5); Level.SetJobReward(5000); PlayerPrefs.SetString("job_distance", "far"); }, d => d.Main.current_route?.distance, 0f },
        // A job field that cannot be read drops the job rather than guess it (a job to city 0 for nothing).
        { "job_dest_city", () => { Level.SetRoute(1); PlayerPrefs.SetString("job_dest_city", "5"); Level.SetJobReward(5000); }, d => d.Main.current_route == null, true },
        { "job_dest_city", () => { Level.SetRoute(1); Level.SetJobReward(5000); }, d => d.Main.current_route == null, true },
        { "job_reward", () => { Level.SetRoute(1); Level.SetJobDestCity(5); PlayerPrefs.SetFloat("job_reward", 5000f); }, d => d.Main.current_route == null, true },
        { "passmood", () => { Level.SetRoute(1); Level.SetJobDestCity(5); Level.SetJobReward(5000); }, d => d.Main.mood_level, 1f },
        { "passmood", () => { Level.SetRoute(1); Level.SetJobDestCity(5); Level.SetJobReward(5000); Level.SetPassMood(-3f); }, d => d.Main.mood_level, 0f },
        { "gametime", () => Level.SetGameTime(-3f), d => MathF.Round(d.Main.sky_script!.hour, 1), 12f },
        { "gametime", () => Level.SetGameTime(1e9f), d => MathF.Round(d.Main.sky_script!.hour, 1), 12f },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void A_stored_value_out_of_range_is_clamped_or_dropped_with_one_log_line(string key, Action stored, Func<DriveFixture, object?> seen, object? expected)
    {
        using var log = Log.StartCapture();
        using var d = new DriveFixture(() =>
        {
            Saved(Vector3.Zero);
            Level.SetMap("0");
            // The row's action runs last, so it has the final say over the ordinary values set
            // before it.
            stored();
        });
        d.Run(0.5f);
        Assert.Equal(expected, seen(d));
        // The space after the key stops a longer key with the same beginning from matching. No
        // line fails the test, and so do two.
        Assert.Single(log.Lines, l => l.StartsWith("Stored " + key + " "));
    }
}
