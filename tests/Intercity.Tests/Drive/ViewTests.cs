using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

/// <summary>What the player sees of the moving bus: smooth drawing and the three views following it.</summary>
public class ViewTests
{
    private static void ModeChosen()
    {
        Level.SetSetDrivingPopup(1);
        Level.SetDrivingMode(1);
    }

    private static void DriveTo(DriveFixture d, float kmh)
    {
        d.Host.KeyDown(KeyCode.W);
        Assert.True(d.Host.StepUntil(() => d.Main.vController!.vehicleSpeed_Km >= kmh, 3000), "never reached " + kmh);
    }

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void At_30_kmh_the_drawn_bus_and_the_chase_camera_move_on_every_frame_and_the_camera_stays_behind_it()
    {
        using var d = new DriveFixture(ModeChosen);
        DriveTo(d, 30f);
        var body = d.Bus.GetComponentInChildren<MeshRenderer>()!.transform;
        var cam = d.Main.main_camera!.transform;
        var lastDrawn = body.drawMatrix.Translation;
        var lastPhysics = body.position;
        var lastCam = cam.position;
        int physicsStill = 0;
        for (int f = 0; f < 120; f++)
        {
            d.Host.Step();
            float v = d.Main.vController!.vehicleSpeed_Km / 3.6f * DriveFixture.Dt;
            var drawn = body.drawMatrix.Translation;
            float step = Flat(drawn, lastDrawn);
            Assert.InRange(step, 0.4f * v, 2.5f * v);
            Assert.True(Flat(cam.position, lastCam) > 0.3f * v, "the camera stood still on frame " + f);
            if (body.position == lastPhysics) physicsStill++;
            (lastDrawn, lastPhysics, lastCam) = (drawn, body.position, cam.position);
        }
        // The physics pose itself changes only on fixed steps: the fixture does show the judder.
        Assert.True(physicsStill > 30, "physics stood still on " + physicsStill + " frames");
        float behind = Flat(cam.position, d.Bus.transform.drawPosition);
        Assert.InRange(behind, 4f, 25f);
    }

    [Fact]
    public void A_look_around_in_the_cab_settles_near_the_heading_of_the_bus()
    {
        using var d = new DriveFixture(ModeChosen);
        d.Host.Step();
        var rig = d.Main.main_camera!;
        rig.NextCamera();
        Assert.Equal(1, rig.curr_cam);
        d.Host.StepFrames(5);
        float busYaw = d.Bus.transform.eulerAngles.Y;
        Assert.True(MathF.Abs(MathUtil.WrapAngle(busYaw)) > 20f, "the start heading must differ from north to show the fault: " + busYaw);

        float Relative() => MathUtil.WrapAngle(MathUtil.ToEuler(rig.transform.rotation).Y - d.Bus.transform.eulerAngles.Y);
        float before = Relative();
        d.Host.TouchDown(0, 640, 300);
        d.Host.Step();
        d.Host.TouchMove(0, 660, 300);
        d.Host.Step();
        d.Host.TouchUp(0, 660, 300);
        float last = Relative();
        for (int f = 0; f < 90; f++)
        {
            d.Host.Step();
            float now = Relative();
            Assert.True(MathF.Abs(MathUtil.WrapAngle(now - last)) < 6f, $"the view jumped {last} -> {now} on frame {f}");
            last = now;
        }
        Assert.InRange(MathUtil.WrapAngle(last - before), 3f, 20f);
    }

    [Fact]
    public void The_top_view_looks_down_on_the_bus_and_holds_it_in_the_picture()
    {
        using var d = new DriveFixture(ModeChosen);
        DriveTo(d, 20f);
        var rig = d.Main.main_camera!;
        rig.NextCamera();
        rig.NextCamera();
        Assert.Equal(2, rig.curr_cam);
        for (int f = 0; f < 30; f++)
        {
            d.Host.Step();
            var p = rig.cam!.WorldToScreenPoint(d.Bus.transform.drawPosition + new Vector3(0, 1.5f, 0));
            Assert.True(p.Z > 3f, "the bus is behind the top camera");
            Assert.InRange(p.X, 200f, 1080f);
            Assert.InRange(p.Y, 100f, 620f);
        }
        Assert.True(MathUtil.ToEuler(rig.transform.rotation).X is > 20f and < 80f, "the top view must look down");
    }
}
