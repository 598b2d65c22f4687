using System.Numerics;
using Intercity.Content;
using Intercity.Content.Vehicles;
using Intercity.Engine;
using Intercity.Tests.Desktop;

namespace Intercity.Tests.Vehicle;

/// <summary>The coaches drawn in a real window: paint, glass, lamps and wheels where the models put them.</summary>
[Collection("Window")]
public class BusShowcaseWindowTests
{
    [XvfbFact]
    public void The_showcase_draws_painted_coaches_with_dark_glass_and_wheels()
    {
        var dir = DesktopProcess.TempDir();
        var shot = Path.Combine(dir, "coaches.png");
        var run = DesktopProcess.Run(window: true, dir, "--data-dir", dir, "--scene", BusShowcase.Side, "--frames", "20", "--fixed-dt", "0.035", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ": " + run.Stderr);
        var img = ImageFiles.Decode(File.ReadAllBytes(shot))!.Value;

        // Where to look: the same scene built headless, projected through its camera.
        ContentRegistry.EnsureRegistered();
        using var host = new HeadlessHost(0.035f);
        host.Boot(BusShowcase.Side);
        host.StepFrames(2);
        var cam = Camera.main!;
        Vector3 Pixel(Vector3 world)
        {
            var s = cam.WorldToScreenPoint(world);
            int x = (int)s.X, y = (int)(UISystem.ReferenceHeight - s.Y);
            var sum = Vector3.Zero;
            for (int dy = -2; dy <= 2; dy++)
                for (int dx = -2; dx <= 2; dx++)
                {
                    int i = ((Math.Clamp(y + dy, 0, img.height - 1)) * img.width + Math.Clamp(x + dx, 0, img.width - 1)) * 4;
                    sum += new Vector3(img.rgba[i], img.rgba[i + 1], img.rgba[i + 2]);
                }
            return sum / 25f;
        }
        // The nearest coach (bus 9, paint 7, a pale yellow) shows its right side to the camera.
        var bus = host.World.Find("garage_bus9")!.transform;
        var paint = Pixel(bus.TransformPoint(new Vector3(1.3f, 2.98f, -1.0f)));   // the band above the windows
        var glass = Pixel(bus.TransformPoint(new Vector3(1.3f, 2.1f, 1.2f)));     // a side window
        var tyre = Pixel(bus.TransformPoint(new Vector3(1.2f, 0.1f, -2.15f)));    // the drive axle's tyre, below the rim
        var road = Pixel(bus.TransformPoint(new Vector3(4.5f, 0f, 0f)));
        Assert.True(paint.X > 120 && paint.Y > 110 && paint.Z < paint.X - 40, "paint " + paint);
        Assert.True(glass.X + glass.Y + glass.Z < paint.X + paint.Y + paint.Z - 150, "glass " + glass + " vs paint " + paint);
        Assert.True(MathF.Abs(road.X - road.Z) < 25 && Vector3.Distance(glass, road) > 15, "road " + road + " glass " + glass);
        Assert.True(tyre.X < road.X && tyre.Y < road.Y, "tyre " + tyre + " road " + road);
    }
}

/// <summary>The cab preview sits where the drive's cab view does, not inside the driver's head.</summary>
public class BusShowcaseCabTests
{
    [Fact]
    public void The_cab_preview_hides_the_driver_and_the_outside_body_and_keeps_the_frames_and_mirrors()
    {
        ContentRegistry.EnsureRegistered();
        using var host = new HeadlessHost(0.035f);
        host.Boot(BusShowcase.Cab);
        host.StepFrames(3);
        var cam = Camera.main!;
        // The drivable coach, not the garage copy parked behind it.
        var cams = host.World.Find("bus0")!.GetComponent<Intercity.Game.VehicleCameras>()!;
        Assert.False(cams.human_mesh!.activeSelfFlag, "the eye sits behind the driver's head: the figure must go");
        Assert.False(cam.DrawsLayer(cams.exteriorMesh!.transform.Find("body_paint")!.gameObject.layer));
        Assert.NotEmpty(cams.cabParts);
        Assert.All(cams.cabParts, p => Assert.True(cam.DrawsLayer(p.layer), p.name + " hidden in the cab"));
        Assert.True(Vector3.Distance(cam.transform.position, cams.interiorCamera!.position) < 0.01f);
    }
}
