/*
 * Drives a headless bus and checks what reaches the player: the drawn motion, the chase, cab and
 * top cameras, the sounds, the cab instruments and the wipers. Physics moves the bus only on fixed
 * steps, so the view tests compare cameras with its drawn position rather than its physics pose.
 * NextCamera moves on from the chase view, 0, to the cab, 1, and the top view, 2. Most checks use
 * bands of values instead of exact numbers, since they measure a simulation in motion.
 */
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

    /// <summary>
    /// W is pressed and not released, so the bus goes on accelerating after this returns and the
    /// caller measures a moving bus.
    /// </summary>
    private static void DriveTo(DriveFixture d, float kmh)
    {
        d.Host.KeyDown(KeyCode.W);
        Assert.True(d.Host.StepUntil(() => d.Main.vController!.vehicleSpeed_Km >= kmh, 3000), "never reached " + kmh);
    }

    /// <summary>
    /// Distance on the ground plane; height is ignored, so a bounce does not count as travel. From
    /// (0, 5, 0) to (3, 1, 4) it is 5.
    /// </summary>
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
            // The distance due in one frame at the present speed: 36 km/h is 10 m/s, giving 10 *
            // Dt metres.
            float v = d.Main.vController!.vehicleSpeed_Km / 3.6f * DriveFixture.Dt;
            var drawn = body.drawMatrix.Translation;
            float step = Flat(drawn, lastDrawn);
            // A frame on which the drawn bus stands still gives 0 and fails the lower bound; a
            // catch-up jump of more than two and a half frames' travel fails the upper.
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
        // A precondition of the test: with the bus facing nearly north, a view that settled on
        // north instead of on the bus's heading would go unnoticed. Wrapping makes 350 degrees
        // count as 10 away.
        Assert.True(MathF.Abs(MathUtil.WrapAngle(busYaw)) > 20f, "the start heading must differ from north to show the fault: " + busYaw);

        // The camera's yaw as seen from the bus, so a turn of the bus itself does not count as a
        // turn of the view.
        float Relative() => MathUtil.WrapAngle(MathUtil.ToEuler(rig.transform.rotation).Y - d.Bus.transform.eulerAngles.Y);
        float before = Relative();
        // A drag of 20 pixels to the right, with a frame stepped after the press and after the
        // move so that each is handled separately.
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
            // The difference is wrapped again, because a step from 179 to -179 is a turn of 2
            // degrees, not 358.
            Assert.True(MathF.Abs(MathUtil.WrapAngle(now - last)) < 6f, $"the view jumped {last} -> {now} on frame {f}");
            last = now;
        }
        // The view must end a little to the side of where it began, so the drag has a lasting
        // effect.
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
            // Z is the depth in front of the camera. It is checked first because X and Y say
            // nothing useful about a point behind it. The X and Y bounds keep margins of 200 and
            // 100 pixels inside a 1280 by 720 picture.
            var p = rig.cam!.WorldToScreenPoint(d.Bus.transform.drawPosition + new Vector3(0, 1.5f, 0));
            Assert.True(p.Z > 3f, "the bus is behind the top camera");
            Assert.InRange(p.X, 200f, 1080f);
            Assert.InRange(p.Y, 100f, 620f);
        }
        Assert.True(MathUtil.ToEuler(rig.transform.rotation).X is > 20f and < 80f, "the top view must look down");
    }

    [Fact]
    public void The_chase_camera_comes_in_front_of_a_wall_between_it_and_the_bus_and_eases_back_out_when_clear()
    {
        using var d = new DriveFixture(ModeChosen);
        d.Run(2f);
        var cam = d.Main.main_camera!.transform;
        var focus = d.Main.main_camera.cam_exterior!.target!.drawPosition;
        float free = Vector3.Distance(cam.position, focus);
        Assert.True(free > 6f, "orbit distance " + free);
        var toCam = Vector3.Normalize(cam.position - focus);
        var wall = new GameObject("wall") { layer = Intercity.Content.World.PieceGeometry.LayerBuildings };
        // The wall stands halfway between the bus and the camera, its thin 0.4 m side along the
        // line of sight. With free at 10 m it is centred at 5 m and its near face is at 4.8 m, so
        // the camera must come within 4.7 m.
        wall.transform.SetPositionAndRotation(focus + toCam * (free * 0.5f), MathUtil.LookRotation(toCam));
        wall.AddComponent<BoxCollider>(c => c.size = new Vector3(30f, 30f, 0.4f));
        d.Host.StepFrames(2);
        // The target is read afresh for each later distance, since the bus may have moved since
        // focus was taken.
        float pulled = Vector3.Distance(cam.position, d.Main.main_camera.cam_exterior.target.drawPosition);
        Assert.True(pulled < free * 0.5f - 0.3f, $"camera at {pulled} m, the wall at {free * 0.5f} m");

        GameObject.Destroy(wall);
        d.Host.StepFrames(3);
        // Three frames after the wall goes, the camera must still be over 0.5 m short of its free
        // distance; only the longer run below brings it back.
        float justAfter = Vector3.Distance(cam.position, d.Main.main_camera.cam_exterior.target.drawPosition);
        Assert.True(justAfter < free - 0.5f, "no jump back out");
        d.Run(3f);
        Assert.InRange(Vector3.Distance(cam.position, d.Main.main_camera.cam_exterior.target.drawPosition), free - 0.5f, free + 1f);
    }
}

/// <summary>Everything the drive plays and shows is there: no silent source, no missing picture.</summary>
public class DriveSoundTests
{
    /// <summary>
    /// The loudest sample by absolute value. A clip with no samples gives 0 and so counts as
    /// silent, while a missing clip fails at once.
    /// </summary>
    private static float Peak(AudioClip? c)
    {
        Assert.NotNull(c);
        Assert.NotNull(c!.samples);
        float p = 0f;
        foreach (var s in c.samples!) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    [Fact]
    public void The_hard_brake_the_pause_tune_the_chimes_the_rain_and_the_shutter_have_sound_and_the_wheel_its_picture()
    {
        using var d = new DriveFixture(() => { Level.SetSetDrivingPopup(1); Level.SetDrivingMode(2); });
        var m = d.Main;
        Assert.NotEmpty(m.sounds_scary);
        var sources = new List<AudioSource?>(m.sounds_scary) { m.pause_theme_song, m.camera_shutter, m.popup!.audio_green, m.popup.audio_red, m.rain_sound };
        foreach (var s in sources)
        {
            Assert.NotNull(s);
            Assert.True(Peak(s!.clip) > 0.05f, (s.clip?.name ?? "no clip") + " is silent");
        }
        Assert.True(m.pause_theme_song!.loop && m.rain_sound!.loop);
        var wheel = Resources.Load<Texture2D>("SteeringWheels/swheel");
        Assert.NotNull(wheel);

        d.Run(1f);
        // This asks for the very same object, so it relies on Resources.Load handing out one
        // shared texture per path.
        Assert.Same(wheel, m.touch_wheel!.wheelTexture);
        // The first Escape pauses and starts the tune; the second resumes the drive and must stop
        // it.
        d.Host.TapKey(KeyCode.Escape);
        Assert.True(m.pause_theme_song.isPlaying);
        d.Host.TapKey(KeyCode.Escape);
        Assert.False(m.pause_theme_song.isPlaying);
    }
}

/// <summary>The driver's seat is a cab: frames, mirrors and wipers stay, the instruments work.</summary>
public class CabTests
{
    [Fact]
    public void From_the_seat_the_frames_mirrors_and_wipers_stay_the_body_goes_and_the_gauges_and_top_buttons_follow_the_bus()
    {
        using var d = new DriveFixture(() => { Level.SetSetDrivingPopup(1); Level.SetDrivingMode(1); });
        d.Run(1f);
        var rig = d.Main.main_camera!;
        var cams = d.Bus.GetComponent<VehicleCameras>()!;
        // Needed because Assert.All passes on an empty list, which would make the layer check
        // below prove nothing.
        Assert.NotEmpty(cams.cabParts);
        rig.NextCamera();
        Assert.Equal(1, rig.curr_cam);
        Assert.All(cams.cabParts, p => Assert.True(rig.cam!.DrawsLayer(p.layer), p.name + " hidden in the cab"));
        Assert.False(rig.cam!.DrawsLayer(cams.exteriorMesh!.transform.Find("body_paint")!.gameObject.layer));
        // A near plane further out would cut away cab parts close to the driver's eye.
        Assert.True(rig.cam.nearClipPlane <= 0.1f);

        var gauges = d.Bus.GetComponent<CabGauges>()!;
        // The needle's resting angle has to be read before W goes down, as the later check
        // measures its swing from here.
        float rest = MathUtil.ToEuler(gauges.speedNeedle!.localRotation).Z;
        d.Host.KeyDown(KeyCode.W);
        d.Host.TapKey(KeyCode.L);
        d.Run(5f);
        Assert.True(MathF.Abs(MathUtil.WrapAngle(MathUtil.ToEuler(gauges.speedNeedle.localRotation).Z - rest)) > 20f, "the speed needle did not move");
        Assert.False(gauges.handbrakeLamp!.activeSelfFlag);
        // The lights button lit while the headlights are on.
        var lights = d.Main.Panel_Dashboard!.transform.root.FindDeep("btn_lights_switch")!.gameObject.GetComponent<Button>()!;
        var idle = d.Main.Panel_Dashboard.transform.root.FindDeep("btn_hazards")!.gameObject.GetComponent<Button>()!;
        Assert.True(d.Bus.headlight_phase > 0);
        // The hazards button was not touched, so its colour serves as the unlit one to compare
        // with.
        Assert.NotEqual(idle.color, lights.color);
    }

    [Fact]
    public void From_the_seat_the_wipers_sweep_up_the_outside_of_the_glass_into_view()
    {
        using var d = new DriveFixture(() => { Level.SetSetDrivingPopup(1); Level.SetDrivingMode(1); });
        d.Run(1f);
        var rig = d.Main.main_camera!;
        rig.NextCamera();
        var wipers = d.Bus.wipers!;
        var root = d.Bus.transform;
        // The windscreen, in the bus's frame: its bottom edge far forward, its top raked back.
        var glass = root.FindDeep("body_glass")!;
        // Each vertex goes from the glass's own frame to the world and then into the bus's frame,
        // so the bus's place and heading drop out.
        var all = glass.gameObject.GetComponent<MeshRenderer>()!.mesh!.vertices
            .Select(v => root.InverseTransformPoint(glass.TransformPoint(v))).ToArray();
        float zMax = all.Max(v => v.Z), xMax = all.Max(v => MathF.Abs(v.X));
        // The corners of the screen itself, not of the side panes beside it.
        var screen = all.Where(v => v.Z > zMax - 0.4f && MathF.Abs(v.X) < xMax - 0.02f).ToArray();
        var (bottom, top) = (screen.MinBy(v => v.Y), screen.MaxBy(v => v.Y));
        // Depth of the glass at height y, on a straight line from its lowest to its highest
        // corner. With the bottom at Y 1, Z 5 and the top at Y 3, Z 4.8, a height of 2 gives 4.9.
        float GlassZ(float y) => bottom.Z + (top.Z - bottom.Z) * (y - bottom.Y) / (top.Y - bottom.Y);

        d.Bus.WiperSwitch();
        // Each arm's tip, in the bus's frame: arm 0 lies toward +x at rest, arm 1 toward -x.
        Vector3 Tip(int i) => root.InverseTransformPoint(wipers.wipers[i].TransformPoint(new Vector3(i == 0 ? 0.9f : -0.9f, 0f, 0f)));
        float pivotY = root.InverseTransformPoint(wipers.wipers[0].position).Y;
        // Stops in mid-sweep, with the arms raised past 80 degrees, because the tips are measured
        // at this moment.
        Assert.True(d.Host.StepUntil(() => wipers.angle1 > 80f, 400), "the wipers never swept");
        for (int i = 0; i < 2; i++)
        {
            var tip = Tip(i);
            Assert.True(tip.Y > pivotY + 0.6f, $"arm {i} tip at {tip.Y:F2} m, its pivot at {pivotY:F2} m: it swept down, not up the glass");
            // Forward is +Z, so a negative difference would put the tip inside the cab; up to 10
            // cm outside the glass is accepted.
            Assert.InRange(tip.Z - GlassZ(tip.Y), 0f, 0.1f);
            var s = rig.cam!.WorldToScreenPoint(root.TransformPoint(tip));
            Assert.True(s.Z > 0.3f, $"arm {i} tip behind the driver's eye");
            Assert.InRange(s.X, 0f, 1280f);
            Assert.InRange(s.Y, 200f, 720f); // over the dashboard and its panel (counted from the bottom)
        }
    }
}

public class GarageCopyTests
{
    [Fact]
    public void The_pause_garage_copy_of_a_bus_has_empty_seats()
    {
        Intercity.Content.ContentRegistry.EnsureRegistered();
        using var host = new HeadlessHost();
        var copy = Resources.Spawn("VehiclesGarage/bus0", Vector3.Zero, Quaternion.Identity)!;
        var seats = copy.transform.FindDeep("sit_passengers")!;
        // Guards the loop below, which would pass without checking anything if there were no
        // seats.
        Assert.True(seats.childCount > 0);
        foreach (var s in seats.children) Assert.False(s.gameObject.activeSelfFlag, s.gameObject.name + " sits in the garage copy");
    }
}
