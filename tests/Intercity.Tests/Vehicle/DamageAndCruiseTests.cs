/*
 * Checks how collisions turn into damage, lost engine power and dropped cruise control on a
 * simulated bus. Crashes arrive in three ways: real contact with a barrier, a hand-built Collision
 * passed to OnCollisionEnter, or a direct RegisterCrash call. Hits less than a second apart merge
 * into one crash, so tests let 1.1 s pass before a hit that has to count. The controller rewrites
 * vehicleSpeed as frames run, so a test that forces the displayed speed does so after its last
 * step and right before the crash.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Vehicle;

/// <summary>Crashes, damage bands, the power table, repair and cruise control.</summary>
public class DamageAndCruiseTests
{
    /// <summary>
    /// The relative velocity of 5 m/s is enough to count as a crash, and layer 0 is neither the
    /// road nor a street object. The layer is set on the Collision and not on the object, so one
    /// wall can stand in for all three cases.
    /// </summary>
    private static Collision Hit(GameObject other, Vector3 at, int layer = 0) => new()
    {
        gameObject = other,
        layer = layer,
        contacts = new[] { new ContactPoint { point = at, normal = Vector3.UnitZ } },
        relativeVelocity = new Vector3(0f, 0f, -5f),
    };

    /// <summary>
    /// Finds sparks by the exact name crash_sparks among the root objects of the scene. Sparks
    /// parented to another object would not be counted, and destroyed ones are skipped in case they
    /// are still listed.
    /// </summary>
    private static int Sparks(BusRig rig)
    {
        int n = 0;
        foreach (var go in rig.host.World.ActiveScene.rootObjects) if (go.name == "crash_sparks" && !go.IsDestroyed) n++;
        return n;
    }

    [Fact]
    public void Pushing_against_a_barrier_with_the_throttle_held_is_no_crash_after_the_impact()
    {
        using var rig = new BusRig();
        rig.Settle();
        var barrier = new GameObject("barrier");
        // 22 m along +Z is straight ahead of the bus, which leaves it room to gather speed before
        // the impact.
        barrier.transform.position = rig.Position + new Vector3(0f, 1f, 22f);
        barrier.AddComponent<BoxCollider>(c => c.size = new Vector3(8f, 2f, 0.5f));
        rig.vc.handbrakeValue = 0f;
        rig.vc.GearForward();
        rig.vc.gas = 1f;
        // If the bus never arrives within 20 s, damage is still 0 and the range below fails. The
        // upper bound of 3 means an impact below 50 on the display.
        rig.RunUntil(() => rig.vehicle.damage > 0, 20f);
        int afterImpact = rig.vehicle.damage;
        Assert.InRange(afterImpact, 1, 3);
        rig.Run(12f); // the bus leans on the barrier, wheels turning
        Assert.Equal(afterImpact, rig.vehicle.damage);

        // A touch at walking pace is no crash either.
        rig.vehicle.OnCollisionEnter(new Collision
        {
            gameObject = barrier,
            contacts = new[] { new ContactPoint { point = rig.Position, normal = -Vector3.UnitZ } },
            relativeVelocity = new Vector3(0f, 0f, 0.6f),
        });
        // 0.6 m/s is about 2.2 km/h.
        Assert.Equal(afterImpact, rig.vehicle.damage);
    }

    /// <summary>
    /// Each pair of rows straddles a limit and shows that the lower bound belongs to the higher
    /// band: 80 adds 5, 79.9 adds 4. A hit at a displayed 0 still adds 1.
    /// </summary>
    [Theory]
    [InlineData(80f, 5)]
    [InlineData(79.9f, 4)]
    [InlineData(50f, 4)]
    [InlineData(49.9f, 3)]
    [InlineData(30f, 3)]
    [InlineData(29.9f, 2)]
    [InlineData(15f, 2)]
    [InlineData(14.9f, 1)]
    [InlineData(0f, 1)]
    public void A_crash_adds_damage_by_the_speed_band_of_the_displayed_speed(float shown, int added)
    {
        using var rig = new BusRig();
        var wall = new GameObject("wall");
        rig.Run(1.1f);
        rig.vc.vehicleSpeed = shown;
        rig.vehicle.OnCollisionEnter(Hit(wall, rig.Position));
        Assert.Equal(added, rig.vehicle.damage);
    }

    [Fact]
    public void Crash_bands_read_the_mph_figure_when_miles_are_shown()
    {
        // 90 km/h is 55.8 mph: the 50-to-80 band, not the 80-and-over one.
        using var rig = new BusRig(profile: () => Level.SetSpeed(1));
        // Without gravity, drag or ground the velocity survives the 1.1 s run unchanged, so the
        // display still shows 90 × 0.62 = 55.8 at the hit. Read as 90 km/h the same crash would
        // add 5.
        rig.rb.useGravity = false;
        rig.vc.dragFactor = 0f;
        rig.bus.transform.position = new Vector3(0f, 200f, 0f);
        rig.rb.velocity = rig.bus.transform.forward * (90f / 3.6f);
        rig.Run(1.1f);
        Assert.Equal(55.8f, rig.vc.vehicleSpeed, 1);
        rig.vehicle.OnCollisionEnter(Hit(new GameObject("wall"), rig.Position));
        Assert.Equal(4, rig.vehicle.damage);
    }

    [Fact]
    public void Two_hits_within_a_second_are_one_crash_but_both_spark_and_the_road_never_counts()
    {
        using var rig = new BusRig();
        rig.main.mood_level = 1f;
        rig.vehicle.passengers_onboard = 40;
        var wall = new GameObject("wall");
        rig.Run(1.1f);
        rig.vehicle.OnCollisionEnter(Hit(wall, rig.Position));
        // Half a second keeps the second hit inside the window: damage stays at 1 and the mood
        // drops by 0.1 once, from 1 to 0.9, while each hit leaves its own sparks.
        rig.Run(0.5f);
        rig.vehicle.OnCollisionEnter(Hit(wall, rig.Position));
        Assert.Equal(1, rig.vehicle.damage);
        Assert.Equal(0.9f, rig.main.mood_level, 4);
        Assert.Equal(2, Sparks(rig));

        // The road surface (layer 17) is no crash and makes no sparks.
        rig.Run(1.1f);
        // More than a second has passed since the last crash, so it is the layer that keeps the
        // damage at 1, not the time window.
        rig.vehicle.OnCollisionEnter(Hit(wall, rig.Position, Game.Vehicle.RoadLayer));
        Assert.Equal(1, rig.vehicle.damage);
        // A street object (layer 23) is a crash, without sparks.
        rig.Step(20); // the earlier sparks burn out
        Assert.Equal(0, Sparks(rig));
        rig.vehicle.OnCollisionEnter(Hit(wall, rig.Position, Game.Vehicle.StreetObjectLayer));
        Assert.Equal(2, rig.vehicle.damage);
        Assert.Equal(0, Sparks(rig));
    }

    /// <summary>
    /// Upper limits belong to the milder band: 29 + 1 = 30 still gives 95 % power, 31 gives 85 %,
    /// 50 stays there and 51 drops to 80 %. At 201 the loss is no greater than at 51.
    /// </summary>
    [Theory]
    [InlineData(29, 30, 0.95f, 1.00f)]
    [InlineData(30, 31, 0.85f, 0.90f)]
    [InlineData(49, 50, 0.85f, 0.90f)]
    [InlineData(50, 51, 0.80f, 0.80f)]
    [InlineData(200, 201, 0.80f, 0.80f)]
    public void Engine_power_follows_the_damage_after_a_crash(int before, int after, float power, float torque)
    {
        using var rig = new BusRig();
        var d = rig.vc.drivetrain!;
        rig.vehicle.damage = before;
        rig.Run(1.1f);
        rig.vc.vehicleSpeed = 5f; // +1
        rig.vehicle.RegisterCrash();
        Assert.Equal(after, rig.vehicle.damage);
        Assert.Equal(d.initialMaxPower * power, d.maxPower, 2);
        Assert.Equal(d.initialMaxTorque * torque, d.maxTorque, 2);
    }

    [Fact]
    public void Damage_restored_from_the_profile_keeps_full_power_until_a_crash_and_repair_brings_it_back()
    {
        using var rig = new BusRig();
        var d = rig.vc.drivetrain!;
        // Writing the field leaves the engine alone; the limits are recalculated in RegisterCrash.
        // There 60 + 1 = 61 falls in the band above 50, hence 0.8.
        rig.vehicle.damage = 60;
        rig.Run(1.1f);
        Assert.Equal(d.initialMaxPower, d.maxPower);
        rig.vc.vehicleSpeed = 0f;
        rig.vehicle.RegisterCrash();
        Assert.Equal(0.8f * d.initialMaxPower, d.maxPower, 2);

        rig.vehicle.Repair();
        Assert.Equal(0, rig.vehicle.damage);
        Assert.Equal(d.initialMaxPower, d.maxPower);
        Assert.Equal(d.initialMaxTorque, d.maxTorque);
    }

    [Theory]
    [InlineData(false, 40f, false)]  // engine off
    [InlineData(true, 10f, false)]   // not above 10
    [InlineData(true, 10.5f, true)]
    public void Cruise_control_engages_only_with_the_engine_on_above_10(bool engine, float kmh, bool engages)
    {
        using var rig = new BusRig(engineOn: engine);
        rig.Settle(0.5f);
        // The display and the body get the same speed and no frame runs in between, so the result
        // holds whichever of the two CruiseControl reads. The stored cruise_speed is in m/s: 10.5
        // km/h becomes about 2.917, and a refused request leaves 0.
        rig.vc.vehicleSpeed = kmh;
        rig.rb.velocity = rig.bus.transform.forward * (kmh / 3.6f);
        rig.vehicle.CruiseControl(true);
        Assert.Equal(engages, rig.vehicle.cruiseControl);
        Assert.Equal(engages ? kmh / 3.6f : 0f, rig.vehicle.cruise_speed, 3);
    }

    [Fact]
    public void Cruise_control_holds_the_speed_and_a_crash_or_an_engine_stop_drops_it()
    {
        using var rig = new BusRig();
        rig.Settle();
        rig.vc.GearForward();
        rig.vc.gas = 1f;
        rig.RunUntil(() => rig.SpeedKmh >= 60f, 40f);
        // Engaged in the first moment at 60, so the target lies just there. The pedal is then
        // released, which leaves cruise control to hold the speed within 2 km/h for 8 s.
        rig.vehicle.CruiseControl(true);
        rig.vc.gas = 0f;
        rig.Run(8f);
        Assert.True(rig.vehicle.cruiseControl);
        Assert.InRange(rig.SpeedKmh, 58f, 62f);

        rig.Run(1.1f);
        rig.vehicle.RegisterCrash();
        Assert.False(rig.vehicle.cruiseControl);
        Assert.Equal(0f, rig.vehicle.cruise_speed);

        rig.vehicle.CruiseControl(true);
        rig.main.StartStopEngine(false);
        Assert.False(rig.vehicle.cruiseControl);
    }
}
