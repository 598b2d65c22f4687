using System.Numerics;

namespace Intercity.Engine;

/// <summary>
/// The base of a drivable vehicle. Once per frame it asks the derived controller for the driver's
/// inputs (<see cref="GetInput"/>) and, when no gear change is running, shifts to the gear it
/// returns. Each physics substep it drives the powertrain and the ray-cast wheels on the body.
/// Steering follows the input with separate times to turn fully and to return to centre.
/// </summary>
public abstract class CarController : Component, IPhysicsSubstep
{
    public Drivetrain? drivetrain;
    public CarWheel[] wheels = Array.Empty<CarWheel>();
    public Rigidbody? body;
    public EngineSound? engineSound;
    public SkidMarks? skidmarks;

    /// <summary>Steering lock of the front wheels in degrees.</summary>
    public float maxSteerAngle = 38f;
    /// <summary>Seconds to turn from centre to full lock (0: at once).</summary>
    public float steerTime;
    /// <summary>Seconds to return from full lock to centre when the input lets go (0: at once).</summary>
    public float releaseTime;
    /// <summary>Service-brake torque per wheel at full pedal, N·m.</summary>
    public float brakeTorque = 9000f;
    /// <summary>Parking-brake torque per handbrake wheel, N·m.</summary>
    public float handbrakeTorque = 16000f;
    /// <summary>Speed limiter in km/h; 0 for none.</summary>
    public float topSpeed;
    /// <summary>Air drag: ½ ρ c_d A, in N per (m/s)².</summary>
    public float dragFactor = 3.0f;
    /// <summary>Anti-roll bar stiffness per axle, N per metre of difference in compression.</summary>
    public float antiRoll = 60000f;
    /// <summary>Fraction of travel the springs settle to under the static load (when sized automatically).</summary>
    public float suspensionSag = 0.35f;
    /// <summary>Damping as a fraction of critical (when sized automatically).</summary>
    public float dampingRatio = 0.35f;
    /// <summary>Principal moments of inertia of the body (local x, y, z), kg·m²; 0 estimates them from the bounds.</summary>
    public Vector3 inertia;
    /// <summary>Size of the body used for the inertia estimate (width, height, length).</summary>
    public Vector3 bodySize = new(2.5f, 3.5f, 12f);

    // ---- the inputs of the current frame
    public float throttleInput, brakeInput, steerInput, handbrakeInput, clutchInput;
    public bool startEngineInput;
    public int targetGear = 1;

    /// <summary>Smoothed steering, −1 full left … 1 full right.</summary>
    public float steering;
    /// <summary>Speed along the body's forward axis, m/s, never negative.</summary>
    public float forwardSpeed;
    /// <summary>Speed along the body's forward axis, m/s, negative when rolling back.</summary>
    public float signedForwardSpeed;

    private bool sized;
    private Vector3[] pointVelocities = Array.Empty<Vector3>();
    private const int TyrePasses = 6;

    /// <summary>
    /// The driver's inputs for this frame: throttle, brake, handbrake and clutch 0..1, steering
    /// −1..1, a start request for a stopped engine, and the wanted gear index.
    /// </summary>
    protected abstract void GetInput(out float throttleInput, out float brakeInput, out float steerInput,
        out float handbrakeInput, out float clutchInput, out bool startEngineInput, out int targetGear);

    public override void Awake()
    {
        body ??= GetComponent<Rigidbody>();
        drivetrain ??= GetComponent<Drivetrain>();
        engineSound ??= GetComponent<EngineSound>();
        if (wheels.Length == 0) wheels = GetComponentsInChildren<CarWheel>(true);
    }

    public override void Start() => SizeSuspension();

    public override void Update()
    {
        RefreshSpeed();
        GetInput(out throttleInput, out brakeInput, out steerInput, out handbrakeInput, out clutchInput, out startEngineInput, out targetGear);
        var dt = drivetrain;
        if (dt != null)
        {
            if (startEngineInput && !dt.engineRunning) dt.StartEngine();
            if (targetGear != dt.gear && !dt.shifting) dt.Shift(targetGear);
        }
        float frameDt = Time.deltaTime;
        for (int i = 0; i < wheels.Length; i++) wheels[i].UpdateModel(frameDt);
    }

    public override void FixedUpdate()
    {
        float dt = Time.fixedDeltaTime;
        SteerStep(dt);
        drivetrain?.AutoShift(throttleInput);
    }

    /// <summary>Moves the smoothed steering toward the input by the turn and release times.</summary>
    internal void SteerStep(float dt)
    {
        float target = Math.Clamp(steerInput, -1f, 1f);
        bool away = MathF.Abs(target) > MathF.Abs(steering) && (steering == 0f || MathF.Sign(target) == MathF.Sign(steering));
        float time = away ? steerTime : releaseTime;
        steering = time <= 0f ? target : MathUtil.MoveTowards(steering, target, dt / time);
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            w.steerAngle = w.steered ? steering * maxSteerAngle * w.steerFactor : 0f;
        }
    }

    private void RefreshSpeed()
    {
        if (body == null) { forwardSpeed = signedForwardSpeed = 0f; return; }
        signedForwardSpeed = Vector3.Dot(body.velocity, transform.forward);
        forwardSpeed = MathF.Abs(signedForwardSpeed);
    }

    /// <summary>Sizes springs and dampers that were left at 0 for the static load of each wheel.</summary>
    private void SizeSuspension()
    {
        if (sized || body == null || wheels.Length == 0) return;
        sized = true;
        float mass = body.mass;
        foreach (var w in wheels)
        {
            var rel = w.transform.position - transform.position;
            w.mountLocal = Vector3.Transform(rel, Quaternion.Inverse(transform.rotation));
        }
        var com = transform.InverseTransformPoint(body.worldCenterOfMass);
        // Split the weight between the front axle and the rest by the lever rule, then evenly
        // among the wheels of each group.
        float zFront = float.MinValue;
        foreach (var w in wheels) zFront = MathF.Max(zFront, transform.InverseTransformPoint(w.transform.position).Z);
        int nFront = 0, nRear = 0;
        float zRearSum = 0f;
        foreach (var w in wheels)
        {
            float z = transform.InverseTransformPoint(w.transform.position).Z;
            if (zFront - z < 0.5f) nFront++;
            else { nRear++; zRearSum += z; }
        }
        float frontShare = 1f;
        if (nRear > 0)
        {
            float zRear = zRearSum / nRear;
            frontShare = Math.Clamp((com.Z - zRear) / (zFront - zRear), 0.1f, 0.9f);
        }
        float g = 9.81f;
        foreach (var w in wheels)
        {
            float z = transform.InverseTransformPoint(w.transform.position).Z;
            bool front = zFront - z < 0.5f;
            float share = nRear == 0 ? 1f / wheels.Length : front ? frontShare / nFront : (1f - frontShare) / nRear;
            w.staticLoad = mass * g * share;
            if (w.spring <= 0f) w.spring = w.staticLoad / MathF.Max(suspensionSag * w.suspensionTravel, 0.01f);
            if (w.damper <= 0f) w.damper = dampingRatio * 2f * MathF.Sqrt(w.spring * w.staticLoad / g);
        }
        // Pair each wheel with the one on the other side of its axle for the anti-roll bar.
        foreach (var w in wheels)
        {
            w.axlePartner = null;
            float x = transform.InverseTransformPoint(w.transform.position).X;
            foreach (var o in wheels)
                if (o != w && o.axle == w.axle && MathF.Sign(transform.InverseTransformPoint(o.transform.position).X) != MathF.Sign(x))
                { w.axlePartner = o; break; }
        }
        if (inertia == Vector3.Zero)
        {
            var s = bodySize;
            inertia = new Vector3(mass / 12f * (s.Y * s.Y + s.Z * s.Z), mass / 12f * (s.X * s.X + s.Z * s.Z), mass / 12f * (s.X * s.X + s.Y * s.Y));
        }
    }

    /// <summary>One physics substep: wheels sense the ground, the powertrain turns, tyres push.</summary>
    public void OnSubstep(float dt)
    {
        var b = body;
        if (b == null || b.isKinematic || wheels.Length == 0) return;
        if (!sized) SizeSuspension();
        if (pointVelocities.Length != wheels.Length) pointVelocities = new Vector3[wheels.Length];
        var rot = b.rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);

        int driven = 0;
        float omegaSum = 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var mount = b.position + Vector3.Transform(w.mountLocal, rot);
            w.Sense(mount, up);
            if (w.driven) { driven++; omegaSum += Vector3.Dot(b.GetPointVelocity(mount), fwd) / w.radius; }
        }
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            w.antiRollForce = w.axlePartner != null && w.isGrounded ? antiRoll * (w.compression - w.axlePartner.compression) : 0f;
        }

        float throttle = throttleInput;
        float speedKmh = MathF.Abs(Vector3.Dot(b.velocity, fwd)) * 3.6f;
        if (topSpeed > 0f && speedKmh > topSpeed - 3f) throttle *= Math.Clamp((topSpeed - speedKmh) / 3f, 0f, 1f);

        float wheelTorque = 0f;
        var d = drivetrain;
        if (d != null && driven > 0) wheelTorque = d.Step(dt, throttle, clutchInput, omegaSum / driven);

        var frame = new CarBodyFrame(up, fwd, b.worldCenterOfMass, b.mass, inertia, rot);
        float brake = Math.Clamp(brakeInput, 0f, 1f) * brakeTorque;
        float hand = Math.Clamp(handbrakeInput, 0f, 1f) * handbrakeTorque;
        // Springs and dampers all act on the motion at the start of the substep...
        for (int i = 0; i < wheels.Length; i++) pointVelocities[i] = b.GetPointVelocity(wheels[i].contactPoint);
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            float drive = w.driven ? wheelTorque / driven : 0f;
            float br = brake + (w.handbrake ? hand : 0f);
            w.Prepare(b, frame, dt, drive, br, pointVelocities[i]);
        }
        // ...then the tyres share out their grip over a few passes.
        for (int pass = 0; pass < TyrePasses; pass++)
            for (int i = 0; i < wheels.Length; i++) wheels[i].Solve(b);
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            w.Finish(b, dt);
            if (skidmarks != null && w.isGrounded)
            {
                float slip = MathF.Max(MathF.Abs(w.lateralSlip), MathF.Abs(w.longitudinalSlip));
                if (w.sliding && slip > 1.5f)
                    w.lastSkid = skidmarks.AddSkidMark(w.contactPoint, w.contactNormal, Math.Clamp(slip / 6f, 0.2f, 1f), w.lastSkid);
                else w.lastSkid = -1;
            }
        }

        // Air drag at the centre of mass.
        var vel = b.velocity;
        float speed = vel.Length();
        if (speed > 0.1f) b.AddForceAtPosition(-vel * (dragFactor * speed * dt), b.worldCenterOfMass, ForceMode.Impulse);
    }
}
