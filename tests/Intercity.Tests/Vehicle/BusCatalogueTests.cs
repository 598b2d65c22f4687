/*
 * Loads the coaches with ids 0 to 10 and checks their parts and figures. The theory takes one
 * coach at a time through a BusRig, steps a frame, looks at the references on its vehicle, and
 * then compares the figures with the showroom model of the same id. The fact spawns the whole
 * range in one world and compares sizes, axles and engine power across it.
 */
using System.Numerics;
using Intercity.Content;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Vehicle;

/// <summary>The eleven coaches as the game loads them: every part the bus's code reaches for is there.</summary>
public class BusCatalogueTests
{
    /// <summary>
    /// xUnit wants one object array per test case, so each id is wrapped in its own.
    /// </summary>
    public static IEnumerable<object[]> Ids() => Enumerable.Range(0, 11).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Ids))]
    public void Each_coach_carries_every_part_the_bus_uses(int id)
    {
        using var rig = new BusRig(id);
        rig.Step();
        var v = rig.vehicle;
        Assert.Equal(id, v.vehid);
        Assert.NotNull(v.main_material);
        Assert.True(v.doors.Count >= 1);
        Assert.All(v.doors, d => Assert.True(d.door_bar != null && d.door_pivot != null && d.door != null));
        Assert.Equal(2, v.mirrors.Count);
        Assert.True(v.RearCamL != null && v.RearCamR != null && v.RearCamL.targetTexture != null);
        Assert.Equal(2, v.wipers!.wipers.Length);
        foreach (var group in new[] { v.stops, v.blinkers_left, v.blinkers_right, v.low_beam, v.high_beam, v.rear_lights })
            Assert.True(group.Count >= 2);
        Assert.NotNull(v.projection_light!.GetComponent<Light>());
        Assert.True(v.sit_passengers.Count >= 20);
        Assert.True(new[] { v.pass_enter_point0, v.pass_enter_point1, v.pass_enter_point2, v.pass_enter_point3, v.pass_enter_point4,
            v.pass_exit_point0, v.pass_exit_point1, v.pass_exit_point2 }.All(p => p != null));
        Assert.True(v.destination_text != null && v.license_plate_text != null && v.text_lateral_L != null && v.text_lateral_R != null);
        Assert.Equal("PLAYER", v.license_plate_text!.text);
        Assert.NotNull(v.fuel_needle_gauge);
        Assert.True(v.fuel_tank_capacity >= 1000f);
        // A newly loaded coach starts with a full tank.
        Assert.Equal(v.fuel_tank_capacity, v.current_fuel_left);
        Assert.True(v.sound_horn != null && v.sound_blink != null && v.sound_reverse != null && v.sounds_air.Count > 0);
        Assert.NotNull(v.driver_anim);
        Assert.NotNull(v.smoke_system);
        // The tuning hung a wheel on every pivot.
        Assert.Equal(2, v.wheel_pivots_f.Length);
        Assert.All(v.wheels_f, w => Assert.NotNull(w));
        Assert.All(v.wheels_r, w => Assert.NotNull(w));
        var cams = rig.bus.GetComponent<VehicleCameras>()!;
        Assert.True(cams.interiorCamera != null && cams.topCamera != null && cams.CameraLookAtPoint != null && cams.exteriorMesh != null && cams.human_mesh != null);

        // The showroom model is a separate resource with its own copies of the figures. The checks
        // below tie them to the driving coach, so changing one side alone fails here.
        var garage = Resources.Spawn("VehiclesGarage/bus" + id, new Vector3(0f, 0f, 100f), Quaternion.Identity)!;
        var show = garage.GetComponent<ShowroomVehicle>()!;
        Assert.Equal(id, show.vehid);
        Assert.Equal(v.wheel_pivots_r.Length, show.wheel_pivots_r.Length);
        // The showroom keeps whole numbers, so the driving figures lose their fraction before the
        // comparison.
        Assert.Equal((int)v.fuel_tank_capacity, show.truck_fueltank);
        Assert.Equal((int)rig.rb.mass, show.truck_weight);
        // Two front pivots with four at the rear make six wheel positions, "6x2"; with two at the
        // rear it is "4x2".
        Assert.Equal(show.wheel_pivots_r.Length > 2 ? "6x2" : "4x2", show.truck_chassis);
        Assert.Null(garage.GetComponent<Rigidbody>());
    }

    [Fact]
    public void The_catalogue_differs_in_size_axles_and_engines()
    {
        using var rig = new BusRig();
        // Sets of exact floats, so their counts give the number of different values.
        var lengths = new HashSet<float>();
        var heights = new HashSet<float>();
        int threeAxle = 0;
        var powers = new HashSet<float>();
        for (int id = 0; id < 11; id++)
        {
            var bus = Resources.Spawn("Vehicles/bus" + id, new Vector3(id * 10f, 0f, 500f), Quaternion.Identity)!;
            var box = bus.GetComponent<BoxCollider>()!;
            lengths.Add(box.size.Z);
            heights.Add(box.size.Y);
            // Written with Game in front because plain Vehicle would mean this test's own
            // namespace.
            var v = bus.GetComponent<Game.Vehicle>()!;
            // Two pivots per rear axle, so four mean a third axle.
            if (v.wheel_pivots_r.Length == 4) threeAxle++;
            var d = bus.GetComponent<Drivetrain>()!;
            powers.Add(d.maxPower);
            // For example, a mass of 18000 with a power of 300 gives 60, inside the range.
            float kgPerKw = bus.GetComponent<Rigidbody>()!.mass / d.maxPower;
            Assert.InRange(kgPerKw, 45f, 70f); // a coach, not a sports car or a lorry
            Assert.InRange(box.size.Z, 10f, 15.5f);
        }
        // Allows at most three repeats among the eleven coaches.
        Assert.True(lengths.Count >= 8);
        Assert.True(heights.Count >= 4);
        Assert.InRange(threeAxle, 3, 8);
        Assert.True(powers.Count >= 8);
    }
}
