using System.Numerics;
using Intercity.Engine;
using Xunit.Abstractions;

namespace Intercity.Tests.Vehicle;

/// <summary>Driving figures of coach 0 on flat asphalt with the automatic gearbox, printed to the test log.</summary>
public class BusPhysicsBench
{
    private readonly ITestOutputHelper output;
    public BusPhysicsBench(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Figures()
    {
        using var rig = new BusRig();
        rig.Settle();
        output.WriteLine($"rest y={rig.Position.Y:F3} tilt={rig.Tilt:F2}");
        foreach (var w in rig.vc.wheels) output.WriteLine($"  wheel comp {w.compression:F3} load {w.load:F0} static {w.staticLoad:F0} k {w.spring:F0}");
        rig.vc.GearForward();
        rig.vc.gas = 1f;
        float t50 = rig.RunUntil(() => rig.SpeedKmh >= 50f, 40f);
        output.WriteLine($"0-50 {t50:F1}s gear {rig.vc.drivetrain!.gear} rpm {rig.vc.drivetrain.rpm:F0}");
        float t80 = t50 + rig.RunUntil(() => rig.SpeedKmh >= 80f, 60f);
        output.WriteLine($"0-80 {t80:F1}s gear {rig.vc.drivetrain!.gear} rpm {rig.vc.drivetrain.rpm:F0}");
        rig.vc.gas = 0f;
        var p0 = rig.Position;
        rig.vc.brakeValue = 1f;
        float tb = rig.RunUntil(() => rig.SpeedKmh < 0.5f, 30f);
        output.WriteLine($"80-0 {Vector3.Distance(p0, rig.Position):F1} m in {tb:F1}s tilt {rig.Tilt:F1}");
        rig.vc.brakeValue = 0f;
    }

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
    public void TopSpeed()
    {
        using var rig = new BusRig();
        rig.Settle();
        rig.vc.GearForward();
        rig.vc.gas = 1f;
        rig.Run(80f);
        output.WriteLine($"top {rig.SpeedKmh:F1} km/h gear {rig.vc.drivetrain!.gear} rpm {rig.vc.drivetrain.rpm:F0} tilt {rig.Tilt:F1}");
    }

    [Fact]
    public void Turning()
    {
        using var rig = new BusRig(profile: () => Game.Level.SetDrivingMode(2));
        rig.Settle();
        rig.vc.GearForward();
        rig.vc.steer = 1f;
        rig.vc.gas = 0.3f;
        rig.RunUntil(() => rig.SpeedKmh > 8f, 20f);
        HoldSpeed(rig, 8f, 6f);
        // Track the path of the front outer corner over a while to get the circle.
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < 600; i++)
        {
            HoldSpeed(rig, 8f, BusRig.Dt);
            var p = rig.bus.transform.TransformPoint(new Vector3(-1.275f, 0f, 6f));
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X); minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        output.WriteLine($"turning circle ~{(maxX - minX):F1} x {(maxZ - minZ):F1} m at {rig.SpeedKmh:F1} km/h");

        // Full lock at 40 km/h.
        rig.vc.steer = 0f;
        rig.vc.gas = 1f;
        rig.RunUntil(() => rig.SpeedKmh > 40f, 40f);
        rig.vc.gas = 0.5f;
        rig.vc.steer = 1f;
        float maxTilt = 0f;
        for (int i = 0; i < 300; i++) { rig.Step(); maxTilt = MathF.Max(maxTilt, rig.Tilt); }
        output.WriteLine($"full lock at 40: max tilt {maxTilt:F1} speed now {rig.SpeedKmh:F1} tilt {rig.Tilt:F1}");
    }
}
