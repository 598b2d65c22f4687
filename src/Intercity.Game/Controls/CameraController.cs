using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The gameplay camera: exterior orbit, driver's seat and top view, each its own component on
/// this camera; at bus stations it parks at a station viewpoint.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>Render layer of the bus body outside; the interior view moves it to the hidden layer.</summary>
    public const int ExteriorBodyLayer = 8;
    /// <summary>The gameplay camera never draws this layer, so the body vanishes from the driver's seat.</summary>
    public const int HiddenBodyLayer = 21;

    public Camera? cam;
    public MainGameplay? main;
    public int curr_cam;
    public VehicleCameras? veh_cameras;
    public int last_used_cam;
    public CamTouchExt? cam_exterior;
    public CamTouchInt? cam_interior;
    public CamFixed? cam_fixed;
    /// <summary>Parked at a station viewpoint.</summary>
    public bool atStation { get; private set; }

    private void FindViews()
    {
        cam ??= GetComponent<Camera>();
        cam_exterior ??= GetComponent<CamTouchExt>();
        cam_interior ??= GetComponent<CamTouchInt>();
        cam_fixed ??= GetComponent<CamFixed>();
    }

    public override void Start()
    {
        // A bus spawned before the rig woke: take it up now.
        if (veh_cameras == null && main?.tempVehicle != null)
        {
            veh_cameras = main.tempVehicle.GetComponent<VehicleCameras>();
            UpdateTargets();
        }
        else if (veh_cameras != null && cam_exterior?.target == null) UpdateTargets();
    }

    public override void Awake()
    {
        FindViews();
        if (cam != null) cam.cullingMask &= ~(1 << HiddenBodyLayer);
        if (cam_exterior != null) { cam_exterior.enabled = true; cam_exterior.main = main; }
        if (cam_interior != null) { cam_interior.enabled = false; cam_interior.main = main; }
        if (cam_fixed != null) cam_fixed.enabled = false;
    }

    /// <summary>Points the views at the current bus's camera set (after a spawn or a change of bus).</summary>
    public void UpdateTargets()
    {
        // The drive may hand over its bus before this rig has woken, whatever order the scene was built in.
        FindViews();
        if (veh_cameras == null) return;
        if (cam_exterior != null)
        {
            cam_exterior.height_adjustment = veh_cameras.viewHeight;
            cam_exterior.target = veh_cameras.CameraLookAtPoint;
            cam_exterior.distance = veh_cameras.viewDistance;
        }
        if (cam_interior != null)
        {
            cam_interior.target = veh_cameras.interiorCamera;
            cam_interior.ResetTHelper();
        }
        ApplyView(curr_cam);
    }

    /// <summary>Exterior → interior → top → exterior.</summary>
    public void NextCamera()
    {
        ApplyView(curr_cam switch { 0 => 1, 1 => 2, _ => 0 });
    }

    /// <summary>Parks the camera at a station viewpoint, or returns to the view it came from.</summary>
    public void BusStopCam(bool on, Transform? point = null)
    {
        if (on)
        {
            last_used_cam = curr_cam;
            ApplyView(0);
            if (cam_exterior != null) cam_exterior.enabled = false;
            if (cam_interior != null) cam_interior.enabled = false;
            if (cam_fixed != null) cam_fixed.enabled = false;
            if (point != null) transform.SetPositionAndRotation(point.position, point.rotation);
            atStation = true;
        }
        else
        {
            atStation = false;
            ApplyView(last_used_cam);
        }
    }

    /// <summary>With a trailer the exterior view backs off; other views ignore it.</summary>
    public void ZoomTrailer(bool zoomout)
    {
        if (curr_cam != 0 || cam_exterior == null) return;
        cam_exterior.distance = zoomout ? 19f : 10f;
    }

    private void ApplyView(int view)
    {
        curr_cam = view;
        if (cam_exterior != null) cam_exterior.enabled = view == 0;
        if (cam_interior != null) cam_interior.enabled = view == 1;
        if (cam_fixed != null)
        {
            if (view == 2 && veh_cameras != null) cam_fixed.target = veh_cameras.topCamera;
            cam_fixed.enabled = view == 2;
        }
        bool inside = view == 1;
        if (veh_cameras != null)
        {
            if (veh_cameras.needs_interior_change && veh_cameras.interiorMesh != null) veh_cameras.interiorMesh.SetActive(inside);
            if (veh_cameras.needs_human_hide && veh_cameras.human_mesh != null) veh_cameras.human_mesh.SetActive(!inside);
            if (veh_cameras.exteriorMesh != null) SetLayerRecursively(veh_cameras.exteriorMesh, inside ? HiddenBodyLayer : ExteriorBodyLayer);
            // From the seat the driver still sees the windscreen frame, the pillars, the mirrors and the wipers.
            if (inside)
                foreach (var part in veh_cameras.cabParts)
                    if (part != null) SetLayerRecursively(part, ExteriorBodyLayer);
        }
        // The wheel and the dashboard are within arm's reach of the driver's eyes.
        if (cam != null) cam.nearClipPlane = inside ? 0.05f : 0.3f;
        main?.OnCameraViewChanged(inside);
    }

    public static void SetLayerRecursively(GameObject go, int layer)
    {
        go.layer = layer;
        var kids = go.transform.children;
        for (int i = 0; i < kids.Count; i++) SetLayerRecursively(kids[i].gameObject, layer);
    }
}

/// <summary>Recognises a double tap: two touches beginning within 0.3 s and 60 px of each other.</summary>
internal struct DoubleTap
{
    private float lastTapTime;
    private Vector2 lastTapPos;
    private bool armed;

    public bool Check()
    {
        bool hit = false;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase != TouchPhase.Began) continue;
            float now = Time.unscaledTime;
            if (armed && now - lastTapTime < 0.3f && Vector2.Distance(t.position, lastTapPos) < 60f)
            {
                hit = true;
                armed = false;
            }
            else
            {
                armed = true;
                lastTapTime = now;
                lastTapPos = t.position;
            }
        }
        return hit;
    }
}

/// <summary>Shared reading of the fingers for the touch cameras.</summary>
internal static class Fingers
{
    /// <summary>The single moving finger's travel this frame, or false.</summary>
    public static bool OneMoving(out Vector2 delta)
    {
        delta = default;
        if (Input.touchCount != 1) return false;
        var t = Input.GetTouch(0);
        if (t.phase != TouchPhase.Moved) return false;
        delta = t.deltaPosition;
        return true;
    }

    /// <summary>Change of the distance between two moving fingers this frame, or false.</summary>
    public static bool TwoMoving(out float separationChange)
    {
        separationChange = 0;
        if (Input.touchCount != 2) return false;
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        if (a.phase != TouchPhase.Moved || b.phase != TouchPhase.Moved) return false;
        float now = Vector2.Distance(a.position, b.position);
        float before = Vector2.Distance(a.position - a.deltaPosition, b.position - b.deltaPosition);
        separationChange = now - before;
        return true;
    }

    public static bool GamepadConnected => MainGameplay.controller_connected;
}

/// <summary>Exterior orbit view around the bus, steered by finger drags, pinches and the pad.</summary>
public sealed class CamTouchExt : Component
{
    public Transform? target;
    public MainGameplay? main;
    public float distance = 10f;
    public float xSpeed = 5f, ySpeed = 2.5f;
    public float yMinLimit = -20f, yMaxLimit = 80f;
    public float distMinLimit = 5f, distMaxLimit = 50f;
    public float orbitDamping = 100f, distDamping = 100f;
    public float x, y;
    public float dist = 10f;
    public bool init_dist_set;
    public float height_adjustment = 20f;
    public float shake;
    public float shakeAmount = 0.2f;
    public float decreaseFactor = 1f;
    public float last_update_damping;
    private DoubleTap doubleTap;

    public override void Start()
    {
        var e = transform.eulerAngles;
        x = e.Y;
        y = e.X + height_adjustment;
        last_update_damping = Time.time;
        dist = distance;
    }

    public override void Update()
    {
        bool controlHeld = InputController.CheckSomethingPressed();
        if (!controlHeld && Fingers.OneMoving(out var d))
        {
            x += d.X * xSpeed;
            y -= d.Y * ySpeed;
        }
        if (!controlHeld && Fingers.TwoMoving(out var sep)) distance += sep * -0.1f;
        // The mouse wheel zooms like a pinch: one notch is a 10 px spread.
        float wheel = Input.mouseScrollDelta;
        if (!controlHeld && wheel != 0) distance += wheel * 10f * -0.1f;
        if (Fingers.GamepadConnected)
        {
            x += Input.GetAxis("CamX") * xSpeed;
            y -= Input.GetAxis("CamY") * ySpeed;
        }
    }

    public override void LateUpdate()
    {
        bool photo = main != null && main.photomode;
        if (MainGameplay.paused && !photo) return;
        if (target == null) return;

        y = ClampAngle(y, yMinLimit, yMaxLimit);
        var bus = main?.vehicle?.transform;
        var busEuler = MathUtil.ToEuler(bus != null ? bus.drawRotation : target.drawRotation);
        float busPitch = bus != null ? MathUtil.WrapAngle(busEuler.X) : 0f;
        float busYaw = busEuler.Y;
        if (doubleTap.Check()) { x = 0; y = busPitch + height_adjustment; }
        x = MathUtil.Wrap360(x);
        distance = Math.Clamp(distance, distMinLimit, distMaxLimit);

        var vc = main?.vController;
        bool clockStopped = Time.timeScale == 0f;
        float wanted = vc != null && !clockStopped ? TargetDistance(distance, vc.vehicleSpeed_Km, vc.brakeValue) : distance;
        float dt = Time.deltaTime;
        if (clockStopped) dist = MathUtil.Lerp(dist, distance, distDamping * 0.5f);
        else dist = MathUtil.Lerp(dist, wanted, distDamping * dt);

        var wantedRot = MathUtil.FromEuler(y + busPitch, x + busYaw, 0);
        transform.rotation = clockStopped ? wantedRot : MathUtil.Slerp(transform.rotation, wantedRot, orbitDamping * dt);
        var focus = target.drawPosition;
        var back = Vector3.Transform(-Vector3.UnitZ, transform.rotation);
        var pos = focus + back * StayInFront(focus, back, dist, dt);
        if (shake > 0)
        {
            pos += RandomInSphere(world.Random) * shakeAmount;
            shake -= dt * decreaseFactor;
        }
        transform.position = pos;

        if (!init_dist_set && Time.time - last_update_damping > 1f)
        {
            orbitDamping = 2f;
            distDamping = 1f;
            init_dist_set = true;
        }
    }

    /// <summary>Solid layers the camera stays in front of (walls, poles); the scene sets them.</summary>
    public int solidMask;
    /// <summary>How far from the bus the camera may be this frame, as walls allow.</summary>
    private float reach = -1f;
    private const float WallMargin = 0.45f, ReachEaseOut = 3f;

    /// <summary>
    /// The orbit distance cut short by solid geometry between the bus and the camera: in front of
    /// a wall at once, so it is never seen through, and back out smoothly once the view is clear.
    /// </summary>
    private float StayInFront(Vector3 focus, Vector3 back, float wanted, float dt)
    {
        float allowed = wanted;
        if (solidMask != 0 && Physics.Raycast(focus, back, out var hit, wanted + WallMargin, solidMask, QueryTriggerInteraction.Ignore))
            allowed = MathF.Max(1f, hit.distance - WallMargin);
        if (reach < 0f || allowed < reach || dt <= 0f) reach = allowed;
        else reach = MathUtil.Lerp(reach, allowed, 1f - MathF.Exp(-ReachEaseOut * dt));
        return MathF.Min(reach, wanted);
    }

    /// <summary>The orbit draws back a little with speed and closes in under hard braking.</summary>
    public static float TargetDistance(float distance, float kmh, float brake)
    {
        if (brake > 0.5f && kmh > 1f) return distance - 0.1f;
        if (kmh >= 40f) return distance + 0.53f;
        if (kmh >= 25f) return distance + 0.52f;
        if (kmh >= 10f) return distance + 0.5f;
        if (kmh >= 3f) return distance + 0.4f;
        return distance;
    }

    internal static Vector3 RandomInSphere(Random r)
    {
        while (true)
        {
            var v = new Vector3((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    /// <summary>Brings an angle outside the limits to the nearer limit across the 360° wrap.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        float a = MathUtil.WrapAngle(angle);
        if (a >= min && a <= max) return a;
        float dMin = MathF.Abs(MathUtil.WrapAngle(a - min));
        float dMax = MathF.Abs(MathUtil.WrapAngle(a - max));
        return dMin < dMax ? min : max;
    }
}

/// <summary>The driver's seat: look around by drag, drawn back a few centimetres at speed.</summary>
public sealed class CamTouchInt : Component
{
    public Transform? target;
    public Transform? t_helper;
    public MainGameplay? main;
    public float x, y;
    public float yMinLimit = -25f, yMaxLimit = 20f;
    public float distance;
    public float distDamping = 2f;
    public float dist;
    public float rotating_with_touch = float.NegativeInfinity;
    /// <summary>The look as drawn: eases toward <see cref="x"/>, <see cref="y"/> after a drag.</summary>
    private float lookPitch, lookYaw;
    private DoubleTap doubleTap;

    /// <summary>The driver's head draws back a few centimetres with speed; not while braking hard.</summary>
    public static float TargetDistance(float distance, float kmh, float brake)
    {
        if (brake > 0.5f && kmh > 1f) return distance;
        if (kmh >= 40f) return distance + 0.06f;
        if (kmh >= 25f) return distance + 0.05f;
        if (kmh >= 10f) return distance + 0.04f;
        if (kmh >= 3f) return distance + 0.03f;
        return distance;
    }

    /// <summary>Makes the anchor point beside the new eye point.</summary>
    public void ResetTHelper()
    {
        if (target == null) return;
        var parent = target.parent;
        var existing = parent?.Find("t_helper");
        if (existing != null) { t_helper = existing; return; }
        var go = parent != null ? new GameObject("t_helper", parent) : new GameObject("t_helper");
        go.transform.localPosition = target.localPosition;
        go.transform.localRotation = target.localRotation;
        t_helper = go.transform;
    }

    public override void LateUpdate()
    {
        bool photo = main != null && main.photomode;
        if (MainGameplay.paused && !photo) return;
        if (target == null) return;
        if (t_helper == null) ResetTHelper();

        if (doubleTap.Check()) { x = 0; y = 0; }
        if (!InputController.CheckSomethingPressed() && Fingers.OneMoving(out var d))
        {
            x += d.X * 0.5f;
            y -= d.Y * 0.5f;
            rotating_with_touch = Time.time;
        }
        if (Fingers.GamepadConnected)
        {
            x += Input.GetAxis("CamX");
            y -= Input.GetAxis("CamY");
        }
        if (x > 360f) x -= 360f; else if (x < -360f) x += 360f;
        if (y > 360f) y -= 360f; else if (y < -360f) y += 360f;
        x = Math.Clamp(x, -35f, 40f);
        y = Math.Clamp(y, yMinLimit, yMaxLimit);

        var vc = main?.vController;
        float wanted = vc != null ? TargetDistance(distance, vc.vehicleSpeed_Km, vc.brakeValue) : distance;
        dist = MathUtil.Lerp(dist, wanted, distDamping * Time.deltaTime);

        // The look is kept in the eye's own frame and eased there, so a drag turns the view from
        // the bus's heading and settles, whichever way the bus faces in the world.
        float dt = Time.deltaTime;
        if (Time.time - rotating_with_touch < 1f && Time.timeScale > 0)
        {
            float k = 1f - MathF.Exp(-8f * dt);
            lookPitch = MathUtil.LerpAngle(lookPitch, y, k);
            lookYaw = MathUtil.LerpAngle(lookYaw, x, k);
        }
        else
        {
            lookPitch = y;
            lookYaw = x;
        }
        var eye = target.localEulerAngles;
        var eyeParentRot = target.parent?.drawRotation ?? Quaternion.Identity;
        transform.rotation = eyeParentRot * MathUtil.FromEuler(lookPitch + eye.X, lookYaw + eye.Y, eye.Z);

        var helper = t_helper!;
        helper.localPosition = target.localPosition - new Vector3(0, 0, dist);
        transform.position = helper.drawPosition;
    }
}

/// <summary>Top view: the camera sits on the bus's top mount.</summary>
public sealed class CamFixed : Component
{
    public Transform? target;

    public override void LateUpdate()
    {
        if (target == null) return;
        transform.SetPositionAndRotation(target.drawPosition, target.drawRotation);
    }
}

/// <summary>The pause map: joystick-like panning by one finger, pinch zoom by two.</summary>
public sealed class CamPinchZoom : Component
{
    public float perspectiveZoomSpeed = 0.5f;
    public float orthoZoomSpeed = 0.5f;
    public Camera? cam;
    public float xSpeed = 5f, ySpeed = 2.5f;
    public float x, y;
    public Transform? gps_vehicle, gps_destination;

    public override void Awake() => cam ??= GetComponent<Camera>();

    public override void LateUpdate()
    {
        if (cam == null) return;
        float markerScale = MainGameplay.paused ? cam.orthographicSize / 100f : 5f;
        if (gps_vehicle != null) gps_vehicle.localScale = new Vector3(markerScale);
        if (gps_destination != null) gps_destination.localScale = new Vector3(markerScale);

        if (Input.touchCount == 1)
        {
            var t = Input.GetTouch(0);
            if (t.phase == TouchPhase.Moved)
            {
                x -= t.deltaPosition.X * 0.5f;
                y -= t.deltaPosition.Y * 0.5f;
            }
            else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) { x = 0; y = 0; }
        }
        else if (Input.touchCount == 0) { x = 0; y = 0; }

        var p = transform.position + new Vector3(x * xSpeed, 0, y * ySpeed);
        p.Y = 1050f;
        p.X = Math.Clamp(p.X, -22000f, 22000f);
        p.Z = Math.Clamp(p.Z, -11500f, 20000f);
        transform.position = p;

        xSpeed = ySpeed = cam.orthographicSize < 2000f ? 10.5f : 45.25f;

        float pinch = 0;
        if (Fingers.TwoMoving(out var sep)) pinch = -sep;
        if (Input.mouseScrollDelta != 0) pinch += -Input.mouseScrollDelta * 40f;
        if (pinch != 0)
        {
            if (cam.orthographic) cam.orthographicSize = Math.Clamp(cam.orthographicSize + pinch * orthoZoomSpeed, 500f, 22000f);
            else cam.fieldOfView = Math.Clamp(cam.fieldOfView + pinch * perspectiveZoomSpeed, 0.1f, 179.9f);
        }
    }
}

/// <summary>A slow wandering shake of the object around its start place (menu and garage cameras).</summary>
public sealed class CameraShake : Component
{
    public float bigRadius = 3f, bigSpeed = 0.5f, smallRadius = 0.5f, smallSpeed = 2f;
    private Vector3 origin;
    private NoiseWalker big1, big2, small1, small2;

    private struct NoiseWalker
    {
        public Vector2 p;
        public float speed;

        public float Next(float dt)
        {
            p += new Vector2(speed * dt, speed * dt);
            return 2f * Noise.Smooth(p.X, p.Y) - 1f;
        }
    }

    public override void Start()
    {
        origin = transform.position;
        var r = world.Random;
        big1 = new NoiseWalker { p = new Vector2((float)r.NextDouble(), (float)r.NextDouble()), speed = bigSpeed };
        big2 = new NoiseWalker { p = new Vector2((float)r.NextDouble(), (float)r.NextDouble()), speed = bigSpeed };
        small1 = new NoiseWalker { p = new Vector2((float)r.NextDouble(), (float)r.NextDouble()), speed = smallSpeed };
        small2 = new NoiseWalker { p = new Vector2((float)r.NextDouble(), (float)r.NextDouble()), speed = smallSpeed };
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        float bx = big1.Next(dt), by = big2.Next(dt), sx = small1.Next(dt), sy = small2.Next(dt);
        transform.position = origin + new Vector3(bigRadius * bx + smallRadius * sx, bigRadius * by + smallRadius * sy, 0);
    }
}
