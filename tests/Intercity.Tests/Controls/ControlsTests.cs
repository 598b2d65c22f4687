/*
 * Exercises the touch steering wheel and the camera scripts in a headless host. Input comes as
 * simulated touches or as fields set by hand, and the result is read back from the wheel, the
 * controller or the camera. SteeringWheelTests builds each scene through Setup and steps the host
 * so that the wheel reacts. CameraRigTests checks two static calculations, then builds its own
 * scenes for the view cycle and the map.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Controls;

public class SteeringWheelTests
{
    /// <summary>
    /// Driving mode 2 is set before the controller is added, because its Awake reads the mode. One
    /// step runs before the scene is handed back, and the caller must dispose the host.
    /// </summary>
    private static (HeadlessHost host, TouchSteeringWheel wheel, VehicleController vc) Setup()
    {
        var host = new HeadlessHost(fixedDelta: 1f / 60f);
        PlayerPrefs.Use(new MemoryPreferenceStore());
        Level.SetDrivingMode(2);
        var main = new GameObject("Main").AddComponent<MainGameplay>();
        var vc = new GameObject("bus").AddComponent<VehicleController>();
        vc.enabled = false; // speed is set by hand here
        main.vController = vc;
        var wheel = new GameObject("steering_wheel").AddComponent<TouchSteeringWheel>(w => w.main = main);
        host.Step();
        return (host, wheel, vc);
    }

    /// <summary>
    /// Steering is −angle / 500 times a factor that falls in steps with speed, so a positive angle
    /// steers left. At 500° the factor is 1 at 24.9 km/h, 0.9 at 25, 0.8 at 50 and 0.7 at 80; −250°
    /// at rest gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(500f, 30f, -0.9f)]
    [InlineData(-250f, 0f, 0.5f)]
    [InlineData(500f, 24.9f, -1f)]
    [InlineData(500f, 25f, -0.9f)]
    [InlineData(500f, 50f, -0.8f)]
    [InlineData(500f, 80f, -0.7f)]
    public void Wheel_angle_becomes_steering_scaled_by_speed(float angle, float speed, float steer)
    {
        var (host, wheel, vc) = Setup();
        using var _ = host;
        wheel.wheelBeingHeld = true; // held, so it does not self-centre
        wheel.touchId = 99;
        wheel.wheelAngle = angle;
        wheel.wheelBeingHeld = false;
        // The hold is cleared again by now, so the zero return speed has to keep the angle as set.
        // At 200° a second one step would take off 3.3° and miss the expected value at three
        // decimals.
        wheel.wheelFreeSpeed = 0;
        vc.vehicleSpeed = speed;
        host.Step();
        Assert.Equal(steer, vc.steer, 3);
    }

    /// <summary>
    /// The return runs at 200° a second: after 1.45 s about 10° are left, and by 1.55 s the wheel
    /// must rest at exactly 0 without swinging past.
    /// </summary>
    [Fact]
    public void A_released_wheel_centres_in_one_and_a_half_seconds_from_300()
    {
        var (host, wheel, _) = Setup();
        using var _h = host;
        wheel.wheelAngle = 300f;
        host.RunSeconds(1.45f);
        Assert.True(wheel.wheelAngle > 0f && wheel.wheelAngle < 15f, "still turning back at 1.45 s: " + wheel.wheelAngle);
        host.RunSeconds(0.1f);
        Assert.Equal(0f, wheel.wheelAngle);
    }

    [Fact]
    public void Circling_clockwise_turns_right_but_not_from_the_hub()
    {
        var (host, wheel, vc) = Setup();
        using var _ = host;
        var c = wheel.wheelCenter;           // touch space, bottom-left origin
        float top = UISystem.ReferenceHeight; // host touch helpers take top-left y
        // Down 15 px above the hub: grabbed, but too close to turn the wheel.
        host.TouchDown(1, c.X, top - (c.Y + 15));
        host.Step();
        Assert.True(wheel.wheelBeingHeld);
        // This spot is 14.4 px from the hub at a bearing of atan(12 / 8) = 56.3°, so the finger's
        // bearing has changed while the wheel must stay at 0.
        host.TouchMove(1, c.X + 12, top - (c.Y + 8));
        host.Step();
        Assert.Equal(0f, wheel.wheelAngle);
        // Out to the rim at the same bearing (56.3° from straight up): still no turn.
        host.TouchMove(1, c.X + 83.2f, top - (c.Y + 55.5f));
        host.Step();
        Assert.InRange(wheel.wheelAngle, -0.5f, 0.5f);
        // Clockwise round to 135°: the wheel turns right by the 78.7° swept.
        host.TouchMove(1, c.X + 100, top - c.Y);
        host.Step();
        // The sweep takes two steps, 56.3° to 90° and on to 135°, and 33.7° + 45° = 78.7°. A right
        // turn makes the angle negative but the steering positive.
        host.TouchMove(1, c.X + 70.7f, top - (c.Y - 70.7f));
        host.Step();
        Assert.Equal(-78.7f, wheel.wheelAngle, 0);
        Assert.Equal(78.7f / 500f, vc.steer, 2);
        Assert.True(InputController.CheckSomethingPressed());
        host.TouchUp(1, c.X + 100, top - c.Y);
        host.StepFrames(2);
        Assert.False(wheel.wheelBeingHeld);
    }
}

public class CameraRigTests
{
    /// <summary>
    /// The distance grows from its base of 10 in small steps: none at 2.9 km/h, 0.4 at 3, 0.5 at
    /// 10. Full brake at 50 km/h pulls it in to 9.9, but at 0.5 km/h it stays at the base.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 0f, 10f)]
    [InlineData(3f, 0f, 10.4f)]
    [InlineData(10f, 0f, 10.5f)]
    [InlineData(25f, 0f, 10.52f)]
    [InlineData(40f, 0f, 10.53f)]
    [InlineData(50f, 1f, 9.9f)]
    [InlineData(0.5f, 1f, 10f)]
    public void Exterior_distance_follows_speed_and_hard_braking(float kmh, float brake, float wanted)
        => Assert.Equal(wanted, CamTouchExt.TargetDistance(10f, kmh, brake), 4);

    /// <summary>
    /// 330° counts as −30° and stops at −20, while 200° stops at 80; wrapping at 180° would send
    /// 200 to the lower limit.
    /// </summary>
    [Theory]
    [InlineData(85f, 80f)]
    [InlineData(200f, 80f)]
    [InlineData(-25f, -20f)]
    [InlineData(330f, -20f)]
    [InlineData(45f, 45f)]
    public void Pitch_stops_at_its_limits(float y, float clamped)
        => Assert.Equal(clamped, CamTouchExt.ClampAngle(y, -20f, 80f), 3);

    [Fact]
    public void Views_cycle_and_trailer_zoom_only_outside()
    {
        using var host = new HeadlessHost();
        var camGo = new GameObject("MainCamera");
        camGo.AddComponent<Camera>();
        var ext = camGo.AddComponent<CamTouchExt>();
        var inn = camGo.AddComponent<CamTouchInt>();
        var fix = camGo.AddComponent<CamFixed>();
        var rig = camGo.AddComponent<CameraController>();
        var body = new GameObject("body");
        var cabin = new GameObject("cabin");
        var top = new GameObject("top");
        rig.veh_cameras = new GameObject("cams").AddComponent<VehicleCameras>(v =>
        {
            v.needs_interior_change = true;
            v.interiorMesh = cabin;
            v.exteriorMesh = body;
            v.topCamera = top.transform;
        });
        // No step runs in this test, so each check sees what the call itself did.
        rig.UpdateTargets();
        Assert.Equal((0, true, false, false), (rig.curr_cam, ext.enabled, inn.enabled, fix.enabled));
        Assert.False(cabin.activeSelfFlag);

        rig.NextCamera();
        Assert.Equal((1, false, true, false), (rig.curr_cam, ext.enabled, inn.enabled, fix.enabled));
        // The body leaves the picture through its layer, which the camera must not draw, while the
        // cabin is shown by activating it.
        Assert.Equal(CameraController.HiddenBodyLayer, body.layer);
        Assert.True(cabin.activeSelfFlag);
        Assert.False(camGo.GetComponent<Camera>()!.DrawsLayer(CameraController.HiddenBodyLayer));
        ext.distance = 12f;
        rig.ZoomTrailer(true);
        Assert.Equal(12f, ext.distance);

        rig.NextCamera();
        Assert.Equal((2, false, false, true), (rig.curr_cam, ext.enabled, inn.enabled, fix.enabled));
        Assert.Same(top.transform, fix.target);
        rig.NextCamera();
        Assert.Equal(0, rig.curr_cam);
        Assert.Equal(CameraController.ExteriorBodyLayer, body.layer);
        rig.ZoomTrailer(true);
        Assert.Equal(19f, ext.distance);

        var stop = new GameObject("cam_pos");
        stop.transform.position = new Vector3(5, 3, 1);
        rig.NextCamera(); // interior
        // Entering from view 1 lets the end of the stop view prove that the rig returns to the
        // view it left. Meanwhile the three view scripts are off, so none of them pulls the camera
        // away from the stop.
        rig.BusStopCam(true, stop.transform);
        Assert.Equal(new Vector3(5, 3, 1), camGo.transform.position);
        Assert.False(ext.enabled || inn.enabled || fix.enabled);
        rig.BusStopCam(false);
        Assert.Equal(1, rig.curr_cam);
    }

    [Fact]
    public void The_map_keeps_panning_while_the_finger_is_held_and_stops_when_it_lifts()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("map_cam");
        go.AddComponent<Camera>(c => { c.orthographic = true; c.orthographicSize = 1000; });
        var pinch = go.AddComponent<CamPinchZoom>();
        host.Step();
        host.TouchDown(0, 600, 300);
        host.Step();
        host.TouchMove(0, 580, 300); // 20 px left: the map pans right (+x)
        host.Step();
        float x1 = go.transform.position.X;
        host.StepFrames(10);           // finger held still
        float x2 = go.transform.position.X;
        Assert.True(x2 > x1 && x1 > 0, $"{x1} {x2}");
        host.TouchUp(0, 580, 300);
        // Two steps let the lift be handled before x3 is read; after that the camera may not move
        // at all.
        host.StepFrames(2);
        float x3 = go.transform.position.X;
        host.StepFrames(10);
        Assert.Equal(x3, go.transform.position.X);
        Assert.Equal(1050f, go.transform.position.Y);
    }
}
