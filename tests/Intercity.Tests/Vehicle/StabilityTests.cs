/*
 * Drives a simulated coach through parking, a drop, a handbrake hold, a wall crash and a full-lock
 * turn, and checks that it stays still or upright. Each test builds its own BusRig, brings it to a
 * starting state, then steps it while keeping the worst value seen, so a brief spike fails as
 * surely as a bad end state. Baselines are read only after settling, or the suspension's first
 * movement would count as error.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Vehicle;

/// <summary>The coach at the drive's 0.035 s step: still when parked, held by the handbrake, sane after a crash.</summary>
public class StabilityTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper output;
    public StabilityTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    [Fact]
    public void A_parked_bus_does_not_jitter()
    {
        using var rig = new BusRig();
        rig.Settle(3f);
        var p0 = rig.Position;
        var r0 = rig.bus.transform.rotation;
        float maxMove = 0f, maxTurn = 0f, maxSpeed = 0f;
        // The cast drops the fraction: at 0.035 s, 5 s gives 142 steps, about 4.97 s. Distance and
        // angle are taken from the settled pose, not from the previous step, so slow creep adds up
        // and shows.
        for (int i = 0; i < (int)(5f / BusRig.Dt); i++)
        {
            rig.Step();
            maxMove = MathF.Max(maxMove, Vector3.Distance(p0, rig.Position));
            maxTurn = MathF.Max(maxTurn, MathUtil.Angle(r0, rig.bus.transform.rotation));
            maxSpeed = MathF.Max(maxSpeed, rig.rb.velocity.Length());
        }
        output.WriteLine($"parked 5 s: moved {maxMove * 1000f:F2} mm, turned {maxTurn:F4} deg, top speed {maxSpeed:F4} m/s");
        Assert.True(maxMove < 0.002f, "moved " + maxMove);
        Assert.True(maxTurn < 0.05f, "turned " + maxTurn);
        Assert.True(maxSpeed < 0.01f, "speed " + maxSpeed);
    }

    [Fact]
    public void Dropped_from_the_spawn_height_the_bus_lands_on_its_springs()
    {
        // A drive places a new bus 2.5 m above the map's start point.
        using var rig = new BusRig(at: new Vector3(0f, 2.5f, -2500f));
        float minY = float.MaxValue, maxTilt = 0f;
        for (int i = 0; i < (int)(4f / BusRig.Dt); i++)
        {
            rig.Step();
            minY = MathF.Min(minY, rig.Position.Y);
            maxTilt = MathF.Max(maxTilt, rig.Tilt);
        }
        // The resting height is Y = 0 within 1 cm, so this leaves 30 cm for the springs to
        // compress on landing.
        Assert.True(minY > -0.3f, "bottomed out at " + minY);
        Assert.True(maxTilt < 3f);
        Assert.InRange(rig.Position.Y, -0.01f, 0.01f);
        Assert.True(rig.rb.velocity.Length() < 0.02f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(6f)] // a 10 % grade
    public void The_handbrake_holds_in_drive_with_the_engine_idling(float slopeDegrees)
    {
        using var rig = new BusRig();
        if (slopeDegrees > 0f)
        {
            var ramp = new GameObject("ramp") { layer = Game.Vehicle.RoadLayer };
            ramp.transform.SetPositionAndRotation(new Vector3(0f, 2f, 0f), MathUtil.FromEuler(-slopeDegrees, 0f, 0f));
            ramp.AddComponent<BoxCollider>(c => c.size = new Vector3(40f, 1f, 80f));
            // The box is 1 m thick, so its top is at local Y 0.5, and 0.55 starts the bus 5 cm
            // above it. TransformPoint carries that offset into the tilted frame, and the bus
            // takes the ramp's rotation to match.
            rig.bus.transform.position = ramp.transform.TransformPoint(new Vector3(0f, 0.55f, 0f));
            rig.bus.transform.rotation = ramp.transform.rotation;
        }
        rig.vc.handbrakeValue = 1f;
        rig.Run(3f);
        rig.vc.GearForward();
        rig.Run(1f);
        Assert.Equal(2, rig.vc.drivetrain!.gear);
        // Taken after the bus has settled and drive is engaged, so only creep against the idling
        // engine counts.
        var p0 = rig.Position;
        rig.Run(10f);
        output.WriteLine($"handbrake on a {slopeDegrees} deg slope, in drive: crept {Vector3.Distance(p0, rig.Position) * 1000f:F2} mm in 10 s");
        Assert.True(Vector3.Distance(p0, rig.Position) < 0.01f, "crept " + Vector3.Distance(p0, rig.Position));
    }

    [Fact]
    public void A_50_kmh_crash_into_a_wall_stops_the_bus_upright_and_counts_once()
    {
        using var rig = new BusRig();
        rig.Settle();
        var wall = new GameObject("wall");
        // The wall is 1 m thick, so its near face is 159.5 m ahead of the bus's origin, leaving
        // road to reach 50 km/h first.
        wall.transform.position = rig.Position + new Vector3(0f, 1.5f, 160f);
        wall.AddComponent<BoxCollider>(c => c.size = new Vector3(12f, 3f, 1f));
        rig.vc.GearForward();
        rig.vc.gas = 1f;
        rig.RunUntil(() => rig.SpeedKmh >= 50f, 30f);
        rig.vc.gas = 0.3f;
        int crashes = 0;
        // Cleared after the run-up, so the final damage of 4 comes from this loop alone.
        rig.vehicle.damage = 0;
        float maxTilt = 0f, maxY = 0f, before = 0f;
        for (int i = 0; i < (int)(8f / BusRig.Dt); i++)
        {
            // Damage and speed are read before the step because the step that hits the wall also
            // takes the speed away. A second hit in a later step would raise the count to 2.
            int d = rig.vehicle.damage;
            float s = rig.SpeedKmh;
            rig.Step();
            if (rig.vehicle.damage != d) { crashes++; before = s; }
            maxTilt = MathF.Max(maxTilt, rig.Tilt);
            maxY = MathF.Max(maxY, rig.Position.Y);
            Assert.True(MathUtil.IsFinite(rig.rb.velocity) && MathUtil.IsFinite(rig.Position));
        }
        output.WriteLine($"wall crash at {before:F1} km/h: damage {rig.vehicle.damage}, most lean/pitch {maxTilt:F1} deg, highest {maxY:F2} m, after {rig.SpeedKmh:F1} km/h, tilt {rig.Tilt:F1} deg");
        Assert.Equal(1, crashes);
        Assert.InRange(before, 45f, 56f);
        Assert.Equal(4, rig.vehicle.damage);
        Assert.True(maxTilt < 12f, "tilted " + maxTilt);
        Assert.True(maxY < 0.6f, "rose to " + maxY);
        Assert.True(rig.SpeedKmh < 8f);
        // The bus's origin must still be short of the wall's centre, which rules out passing
        // through it.
        Assert.True(rig.Position.Z < wall.transform.position.Z);
        Assert.True(rig.Tilt < 3f);
    }

    [Fact]
    public void Full_lock_at_40_kmh_keeps_the_bus_on_its_wheels()
    {
        using var rig = new BusRig(profile: () => Level.SetDrivingMode(2));
        rig.Settle();
        rig.vc.GearForward();
        rig.vc.gas = 1f;
        rig.RunUntil(() => rig.SpeedKmh >= 40f, 30f);
        rig.vc.steer = 1f;
        float h0 = rig.Heading, maxTilt = 0f;
        for (int i = 0; i < (int)(8f / BusRig.Dt); i++)
        {
            // Stands in for Step in this loop, so the rig's progress through the turn depends on
            // it.
            BusPhysicsBench.HoldSpeed(rig, 40f, BusRig.Dt);
            maxTilt = MathF.Max(maxTilt, rig.Tilt);
        }
        output.WriteLine($"full lock at 40 km/h: most lean {maxTilt:F1} deg, heading turned {MathF.Abs(MathUtil.WrapAngle(rig.Heading - h0)):F0} deg in 8 s, all wheels down {rig.vc.wheels.All(w => w.isGrounded)}");
        Assert.True(maxTilt < 8f, "leaned " + maxTilt);
        Assert.True(rig.vc.wheels.All(w => w.isGrounded));
        Assert.True(MathF.Abs(MathUtil.WrapAngle(rig.Heading - h0)) > 30f); // it did turn
    }
}
