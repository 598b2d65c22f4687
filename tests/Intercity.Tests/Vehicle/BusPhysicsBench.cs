using System.Numerics;
using Intercity.Engine;
using Intercity.Game;
using Xunit.Abstractions;

namespace Intercity.Tests.Vehicle;

/// <summary>
/// Driving figures of coach 0 (a 12 m two-axle coach) on flat asphalt with the automatic gearbox,
/// held to what such a coach does on the road and printed to the test log.
/// </summary>
public class BusPhysicsBench
{
    private readonly ITestOutputHelper output;
    public BusPhysicsBench(ITestOutputHelper output) => this.output = output;

    /// <summary>Works the throttle to keep a speed for a while.</summary>
    internal static void HoldSpeed(BusRig rig, float kmh, float seconds)
    {
        int frames = Math.Max(1, (int)(seconds / BusRig.Dt));
        for (int i = 0; i < frames; i++)
        {
            rig.vc.gas = Math.Clamp((kmh - rig.SpeedKmh) * 0.15f + 0.25f, 0f, 1f);
            rig.Step();
        }
    }

    [Fact]
    public void Coach_0_accelerates_and_brakes_like_a_12_m_coach()
    {
        using var rig = new BusRig();
        rig.Settle();
        rig.vc.GearForward();
        rig.vc.gas = 1f;
        float t50 = rig.RunUntil(() => rig.SpeedKmh >= 50f, 40f);
        float t80 = t50 + rig.RunUntil(() => rig.SpeedKmh >= 80f, 60f);
        rig.vc.gas = 0f;
        var p0 = rig.Position;
        rig.vc.brakeValue = 1f;
        float tb = rig.RunUntil(() => rig.SpeedKmh < 0.5f, 30f);
        float brake = MathUtil.FlatDistance(p0, rig.Position);
        output.WriteLine($"0-50 km/h {t50:F1} s, 0-80 km/h {t80:F1} s, 80-0 km/h {brake:F1} m in {tb:F1} s");
        Assert.InRange(t50, 10f, 15f);
        Assert.InRange(t80, 20f, 35f);
        Assert.InRange(brake, 35f, 45f);
        Assert.True(rig.Tilt < 3f);
    }

    [Fact]
    public void Coach_0_tops_out_at_its_limiter()
    {
        using var rig = new BusRig();
        rig.Settle();
        rig.vc.GearForward();
        rig.vc.gas = 1f;
        rig.Run(75f);
        float top = rig.SpeedKmh;
        rig.Run(5f);
        output.WriteLine($"top speed {top:F1} km/h in gear {rig.vc.drivetrain!.gear - 1} at {rig.vc.drivetrain.rpm:F0} rpm");
        Assert.InRange(top, 100f, 110f);
        Assert.InRange(rig.SpeedKmh - top, -0.5f, 0.5f); // settled, not still climbing
    }

    [Fact]
    public void Coach_0_turns_in_a_coach_sized_circle()
    {
        using var rig = new BusRig(profile: () => Level.SetDrivingMode(2));
        rig.Settle();
        rig.vc.GearForward();
        rig.vc.steer = 1f;
        HoldSpeed(rig, 6f, 8f);
        // The outer front wheel's track at full lock, right turn: the kerb-to-kerb circle.
        var outer = rig.vc.wheels[0];
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < (int)(40f / BusRig.Dt); i++)
        {
            HoldSpeed(rig, 6f, BusRig.Dt);
            var p = outer.contactPoint;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        float d = 0.5f * ((maxX - minX) + (maxZ - minZ));
        output.WriteLine($"turning circle (outer front wheel) {d:F1} m at {rig.SpeedKmh:F1} km/h");
        Assert.InRange(d, 18f, 26f);
        Assert.InRange(MathF.Abs((maxX - minX) - (maxZ - minZ)), 0f, 1.5f); // a circle, not a drift
    }
}
