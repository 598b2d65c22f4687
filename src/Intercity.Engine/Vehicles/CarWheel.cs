using System.Numerics;

namespace Intercity.Engine;

/// <summary>
/// One ray-cast wheel. Its object is the suspension's top mount; a ray goes down from there by
/// travel + radius. The spring and damper push the body up at the contact; the tyre pushes it
/// along the ground with a slip curve for cornering, a drive force from the powertrain and a
/// brake that can hold the body still but never push it backwards. Forces are summed per substep
/// and handed to the body as impulses, so they act at once. <see cref="model"/> (the wheel pivot)
/// is placed at the wheel centre, steered and spun every frame.
/// </summary>
public sealed class CarWheel : Component
{
    public float radius = 0.5f;
    /// <summary>Suspension travel in metres; kneeling moves it and the body follows.</summary>
    public float suspensionTravel = 0.25f;
    /// <summary>Spring rate N/m and damper N·s/m; 0 lets the car controller size them for the static load.</summary>
    public float spring, damper;
    /// <summary>Peak and sliding friction of the tyre on dry asphalt.</summary>
    public float grip = 0.95f, slideGrip = 0.78f;
    /// <summary>Slip angle (radians) at which cornering force peaks.</summary>
    public float peakSlipAngle = 0.12f;
    /// <summary>Rolling resistance as a fraction of the load.</summary>
    public float rollingResistance = 0.008f;
    public bool driven, steered, handbrake;
    /// <summary>Share of the steering angle (1 front axle, negative for a rear-steered tag axle).</summary>
    public float steerFactor = 1f;
    /// <summary>Axle index (0 front), used to pair the anti-roll bar.</summary>
    public int axle;
    /// <summary>The visible wheel's pivot; placed at the wheel centre each frame.</summary>
    public Transform? model;
    /// <summary>What the suspension ray sees: everything but the vehicle's own layer and "Ignore Raycast".</summary>
    public int layerMask = ~((1 << 2) | (1 << 9));

    // ---- state, readable by the game and tests
    public bool isGrounded;
    public float compression;        // m, 0..travel
    public float load;               // N, spring + damper
    public Vector3 contactPoint, contactNormal = Vector3.UnitY;
    public float steerAngle;         // degrees
    public float angularVelocity;    // rad/s, positive rolling forward
    public float rotationAngle;      // degrees, for the model
    public float longitudinalSlip;   // m/s of sliding along the tyre
    public float lateralSlip;        // m/s of sliding across the tyre
    public bool sliding;
    public float driveTorque, brakeTorque;
    public int lastSkid = -1;
    internal float staticLoad;
    internal float antiRollForce;
    internal CarWheel? axlePartner;
    internal float hitDistance;
    /// <summary>The mount relative to the body's origin, in the body's frame.</summary>
    internal Vector3 mountLocal;

    /// <summary>Suspension travel when the controller started (kneeling returns to it).</summary>
    public float initialTravel { get; private set; }

    public override void Awake()
    {
        initialTravel = suspensionTravel;
    }

    /// <summary>Casts the suspension ray from the mount along the body's down axis.</summary>
    internal void Sense(Vector3 origin, Vector3 up)
    {
        float length = suspensionTravel + radius;
        if (Physics.Raycast(origin, -up, out var hit, length, layerMask, QueryTriggerInteraction.Ignore) && hit.distance <= length)
        {
            isGrounded = true;
            hitDistance = hit.distance;
            compression = Math.Clamp(length - hit.distance, 0f, suspensionTravel);
            contactPoint = hit.point;
            contactNormal = hit.normal.LengthSquared() > 0.5f ? Vector3.Normalize(hit.normal) : up;
        }
        else
        {
            isGrounded = false;
            hitDistance = length;
            compression = 0f;
            load = 0f;
        }
    }

    // Per-substep working values of the tyre solver.
    private Vector3 tFwd, tSide;
    private float mLong, mLat;
    private float driveImpulse, longLimit, latLimit, frictionLimit;
    private float accLong, accLat;
    private bool pastPeak;

    /// <summary>
    /// First phase of a substep: the spring and damper push at the contact (from the body's motion
    /// at the start of the substep, the same for every wheel), and the tyre's limits for this
    /// substep are worked out. <paramref name="driveTorqueIn"/> and <paramref name="brakeTorqueIn"/>
    /// are this wheel's share.
    /// </summary>
    internal void Prepare(Rigidbody body, in CarBodyFrame frame, float dt, float driveTorqueIn, float brakeTorqueIn, Vector3 pointVelocity)
    {
        driveTorque = driveTorqueIn;
        brakeTorque = brakeTorqueIn;
        accLong = accLat = 0f;
        if (!isGrounded)
        {
            sliding = false;
            longitudinalSlip = lateralSlip = 0f;
            // A wheel in the air runs down slowly, or is turned by the engine.
            float a = (driveTorque - MathF.Sign(angularVelocity) * brakeTorque) / (radius * radius * 60f);
            angularVelocity = angularVelocity * (1f - 0.5f * dt) + a * dt;
            if (brakeTorque > 0f && MathF.Abs(angularVelocity) < 1f) angularVelocity = 0f;
            return;
        }

        var n = contactNormal;
        var v = pointVelocity;

        // Suspension: spring on the compression plus a damper on the compression speed.
        float compressionSpeed = -Vector3.Dot(v, n);
        float fz = spring * compression + damper * compressionSpeed + antiRollForce;
        // Bump stop: a much stiffer, damped rubber once the wheel is past the end of its travel.
        if (hitDistance < radius) fz += spring * 25f * (radius - hitDistance) + damper * 4f * MathF.Max(compressionSpeed, 0f);
        fz = Math.Clamp(fz, 0f, staticLoad * 12f + 1f);
        load = fz;
        body.AddForceAtPosition(n * (fz * dt), contactPoint, ForceMode.Impulse);

        // Tyre axes in the ground plane.
        var steerRot = Quaternion.CreateFromAxisAngle(frame.up, steerAngle * MathUtil.Deg2Rad);
        var wheelFwd = Vector3.Transform(frame.forward, steerRot);
        var fwd = wheelFwd - n * Vector3.Dot(wheelFwd, n);
        if (fwd.LengthSquared() < 1e-8f) fwd = frame.forward;
        tFwd = Vector3.Normalize(fwd);
        tSide = Vector3.Normalize(Vector3.Cross(n, tFwd)); // the wheel's right, in a left-handed world
        float vLong = Vector3.Dot(v, tFwd);
        float vLat = Vector3.Dot(v, tSide);
        mLong = frame.EffectiveMass(contactPoint, tFwd);
        mLat = frame.EffectiveMass(contactPoint, tSide);

        // Drive pushes; brakes and rolling resistance hold like static friction up to their limit.
        driveImpulse = driveTorque / radius * dt;
        longLimit = (brakeTorque / radius + rollingResistance * fz) * dt;

        // Cornering force follows the slip angle; near a standstill the tyre holds like static
        // friction, so a parked or slow bus neither creeps nor jitters.
        float slipAngle = MathF.Atan2(vLat, MathF.Max(MathF.Abs(vLong), 1.0f));
        float x = slipAngle / peakSlipAngle;
        float curve = MathF.Abs(x) <= 1f ? MathF.Abs(x) * (2f - MathF.Abs(x)) : MathF.Max(0.8f, 1f - 0.1f * (MathF.Abs(x) - 1f));
        float hold = 1f - Math.Clamp(MathF.Abs(vLong) / 2f, 0f, 1f);
        latLimit = MathF.Max(curve, hold) * grip * fz * dt;
        pastPeak = MathF.Abs(x) > 1f && hold < 1f;
        frictionLimit = (sliding ? slideGrip : grip) * fz * dt;

        if (driveImpulse != 0f) body.AddForceAtPosition(tFwd * driveImpulse, contactPoint, ForceMode.Impulse);
    }

    /// <summary>
    /// One pass of the tyre solver: push the contact toward rest along and across the tyre, keeping
    /// the summed push within the brake, cornering and friction limits.
    /// </summary>
    internal void Solve(Rigidbody body)
    {
        if (!isGrounded || mLong <= 0f) return;
        // The physics has already added this substep's gravity, so aiming at rest here holds a
        // parked bus on a grade.
        var v = body.GetPointVelocity(contactPoint);
        float newLong = Math.Clamp(accLong - Vector3.Dot(v, tFwd) * mLong, -longLimit, longLimit);
        float newLat = Math.Clamp(accLat - Vector3.Dot(v, tSide) * mLat, -latLimit, latLimit);
        // Friction circle: drive, brake and cornering together cannot exceed the tyre's grip.
        float tl = driveImpulse + newLong;
        float total = MathF.Sqrt(tl * tl + newLat * newLat);
        if (total > frictionLimit && total > 1e-9f)
        {
            float k = frictionLimit / total;
            newLong = tl * k - driveImpulse;
            newLat *= k;
        }
        float dLong = newLong - accLong, dLat = newLat - accLat;
        accLong = newLong;
        accLat = newLat;
        if (dLong != 0f || dLat != 0f) body.AddForceAtPosition(tFwd * dLong + tSide * dLat, contactPoint, ForceMode.Impulse);
    }

    /// <summary>Last phase: whether the tyre slid, and how fast the wheel turns.</summary>
    internal void Finish(Rigidbody body, float dt)
    {
        if (!isGrounded) return;
        var v = body.GetPointVelocity(contactPoint);
        float vLong = Vector3.Dot(v, tFwd), vLat = Vector3.Dot(v, tSide);
        float tl = driveImpulse + accLong;
        float used = MathF.Sqrt(tl * tl + accLat * accLat);
        bool saturated = used >= frictionLimit * 0.999f && frictionLimit > 0f;
        // Sliding: the tyre is at the friction circle, or pushed past the peak of its cornering curve.
        bool sideways = pastPeak && MathF.Abs(accLat) >= latLimit * 0.999f;
        sliding = (saturated || sideways) && (MathF.Abs(vLat) > 0.5f || MathF.Abs(driveImpulse) > frictionLimit || (brakeTorque > 0f && MathF.Abs(vLong) > 0.5f));

        // Wheel speed: rolling with the ground unless drive or brake overpowers the tyre.
        float rolling = vLong / radius;
        bool locked = sliding && brakeTorque > 0f && MathF.Abs(accLong) >= longLimit * 0.999f && MathF.Abs(driveImpulse) < 1e-6f;
        bool spinning = sliding && MathF.Abs(driveImpulse) > frictionLimit;
        if (locked) angularVelocity = 0f;
        else if (spinning) angularVelocity = MathUtil.MoveTowards(angularVelocity, MathF.Sign(driveImpulse) * MathF.Max(MathF.Abs(rolling) * 1.5f, 6f), 40f * dt);
        else angularVelocity = rolling;
        longitudinalSlip = angularVelocity * radius - vLong;
        lateralSlip = sliding ? vLat : 0f;
    }

    /// <summary>Places and turns the visible wheel (per frame).</summary>
    internal void UpdateModel(float dt)
    {
        rotationAngle = MathUtil.Wrap360(rotationAngle + angularVelocity * MathUtil.Rad2Deg * dt);
        if (model == null) return;
        float drop = isGrounded ? MathF.Max(hitDistance - radius, 0f) : suspensionTravel;
        model.localPosition = new Vector3(0f, -drop, 0f);
        model.localRotation = MathUtil.FromEuler(rotationAngle, steerAngle, 0f);
    }
}

/// <summary>The body's pose and mass figures for one substep, shared by its wheels.</summary>
internal readonly struct CarBodyFrame
{
    public readonly Vector3 up, forward, centre;
    public readonly float inverseMass;
    public readonly Matrix4x4 inverseInertiaWorld;

    public CarBodyFrame(Vector3 up, Vector3 forward, Vector3 centre, float mass, Vector3 inertiaLocal, Quaternion rotation)
    {
        this.up = up;
        this.forward = forward;
        this.centre = centre;
        inverseMass = mass > 0 ? 1f / mass : 0f;
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        var inv = Matrix4x4.CreateScale(
            inertiaLocal.X > 0 ? 1f / inertiaLocal.X : 0f,
            inertiaLocal.Y > 0 ? 1f / inertiaLocal.Y : 0f,
            inertiaLocal.Z > 0 ? 1f / inertiaLocal.Z : 0f);
        Matrix4x4.Invert(r, out var rt);
        // Row-vector convention: v·(Rᵀ D R) is the world inverse inertia.
        inverseInertiaWorld = rt * inv * r;
    }

    /// <summary>Mass the body shows to a push along <paramref name="dir"/> at <paramref name="point"/>.</summary>
    public float EffectiveMass(Vector3 point, Vector3 dir)
    {
        var arm = point - centre;
        var rn = Vector3.Cross(arm, dir);
        var irn = Vector3.Transform(rn, inverseInertiaWorld);
        float k = inverseMass + Vector3.Dot(rn, irn);
        return k > 1e-9f ? 1f / k : 0f;
    }
}
