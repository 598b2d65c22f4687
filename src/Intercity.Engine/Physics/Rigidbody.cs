using System.Numerics;

namespace Intercity.Engine;

/// <summary>
/// Makes its object a moving body. Colliders on the object and its children (up to a child with
/// its own Rigidbody) are its shapes. A dynamic body is moved by the physics and writes its pose to
/// the transform after every step; a kinematic one follows its transform (a teleport) or
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/> (a sweep that pushes dynamic bodies).
/// Setting the transform of a dynamic body teleports it and keeps its velocity.
/// Inside a substep hook, <see cref="position"/>, <see cref="rotation"/> and the velocities are live
/// while the transform still shows the pose at the start of the step.
/// </summary>
public sealed class Rigidbody : Component, ICloneAware
{
    private float massValue = 1f;
    private bool kinematic;
    private bool gravity = true;
    private float dragValue;
    private float angularDragValue = 0.05f;
    private RigidbodyConstraints constraintsValue;
    private bool ccd;
    private float sleepSpeed = 0.02f;
    private Vector3 comValue;
    private bool customCom;

    // Physics-side state, owned by PhysicsWorld.
    internal PhysicsBody? body;
    /// <summary>The body kept while this is switched off (see PhysicsWorld.Park).</summary>
    internal PhysicsBody? parked;
    internal int id = PhysicsWorld.NextId();
    internal bool touched;
    internal bool propsDirty;
    internal bool shapeDirty;
    internal Vector3 storedVelocity;
    internal Vector3 storedAngularVelocity;
    internal Vector3 forceAcc, torqueAcc;
    internal bool forceQueued;
    internal bool hasMovePosition, hasMoveRotation;
    internal Vector3 movePositionTarget;
    internal Quaternion moveRotationTarget = Quaternion.Identity;
    internal bool sleepRequested, wakeRequested;

    /// <summary>Mass in kg (at least 1e-4).</summary>
    public float mass
    {
        get => massValue;
        set
        {
            value = float.IsFinite(value) ? MathF.Max(1e-4f, value) : massValue;
            if (value == massValue) return;
            massValue = value;
            ShapeChanged();
        }
    }

    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            if (value && body != null)
            {
                // Keep the last moving velocity readable; a velocity written after this wins.
                storedVelocity = body.jb.Velocity;
                storedAngularVelocity = body.jb.AngularVelocity;
            }
            kinematic = value;
            PropsChanged();
        }
    }

    public bool useGravity
    {
        get => gravity;
        set { if (gravity == value) return; gravity = value; PropsChanged(); }
    }

    /// <summary>Linear drag: velocity falls by the factor 1 / (1 + drag × dt) each step.</summary>
    public float drag
    {
        get => dragValue;
        set { value = float.IsFinite(value) ? MathF.Max(0f, value) : dragValue; if (dragValue == value) return; dragValue = value; PropsChanged(); }
    }

    public float angularDrag
    {
        get => angularDragValue;
        set { value = float.IsFinite(value) ? MathF.Max(0f, value) : angularDragValue; if (angularDragValue == value) return; angularDragValue = value; PropsChanged(); }
    }

    /// <summary>World axes the body may not move or turn along.</summary>
    public RigidbodyConstraints constraints
    {
        get => constraintsValue;
        set { if (constraintsValue == value) return; constraintsValue = value; PropsChanged(); }
    }

    public bool freezeRotation
    {
        get => (constraintsValue & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraintsValue | RigidbodyConstraints.FreezeRotation : constraintsValue & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>
    /// Below this speed (m/s, and the same in rad/s) for a second the body falls asleep until
    /// something touches or pushes it. Low by default so that slow crawling is not mistaken for rest.
    /// </summary>
    public float sleepThreshold
    {
        get => sleepSpeed;
        set { value = float.IsFinite(value) ? MathF.Max(0f, value) : sleepSpeed; if (sleepSpeed == value) return; sleepSpeed = value; PropsChanged(); }
    }

    /// <summary>Continuous collision detection for fast bodies.</summary>
    public bool continuousCollision
    {
        get => ccd;
        set { if (ccd == value) return; ccd = value; PropsChanged(); }
    }

    /// <summary>
    /// Centre of mass relative to the object's position, in its rotated (unscaled) frame. Computed from
    /// the solid colliders unless set; setting it fixes it until <see cref="ResetCenterOfMass"/>.
    /// </summary>
    public Vector3 centerOfMass
    {
        get => body != null ? body.com : comValue;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            if (customCom && comValue == value) return; // a pooled car set up again: nothing to rebuild
            comValue = value;
            customCom = true;
            ShapeChanged();
        }
    }

    internal bool hasCustomCenterOfMass => customCom;
    internal Vector3 customCenterOfMass => comValue;

    public void ResetCenterOfMass()
    {
        customCom = false;
        ShapeChanged();
    }

    /// <summary>Centre of mass in world coordinates.</summary>
    public Vector3 worldCenterOfMass => position + Vector3.Transform(centerOfMass, rotation);

    /// <summary>The body's position (live inside a step; the transform's otherwise).</summary>
    public Vector3 position
    {
        get => body != null && world.Physics.TryGetLivePose(this, out var p, out _) ? p : transform.position;
        set => transform.position = value;
    }

    public Quaternion rotation
    {
        get => body != null && world.Physics.TryGetLivePose(this, out _, out var q) ? q : transform.rotation;
        set => transform.rotation = value;
    }

    private int drawFrame = -1;
    private Matrix4x4 drawDelta = Matrix4x4.Identity;
    private Vector3 drawPos;
    private Quaternion drawRot = Quaternion.Identity;

    /// <summary>
    /// Where the body is drawn this frame: between its last two fixed steps by how far the clock
    /// has run past the last one, so motion is steady however frames and steps fall. Game logic
    /// keeps reading <see cref="position"/>; drawing and cameras read this.
    /// </summary>
    public Vector3 drawPosition { get { RefreshDrawPose(); return drawPos; } }

    public Quaternion drawRotation { get { RefreshDrawPose(); return drawRot; } }

    /// <summary>From the physics pose to the drawn one: a child's drawn matrix is its world matrix times this.</summary>
    internal Matrix4x4 DrawDelta() { RefreshDrawPose(); return drawDelta; }

    private void RefreshDrawPose()
    {
        var w = world;
        int frame = w.Clock.frameCount;
        // The pose only changes when the clock moves: once per frame is enough.
        if (frame == drawFrame && drawFrame >= 0 && transform.version == drawVersion) return;
        drawFrame = frame;
        drawVersion = transform.version;
        if (body == null || kinematic)
        {
            drawPos = transform.position;
            drawRot = transform.rotation;
            drawDelta = Matrix4x4.Identity;
            return;
        }
        (drawPos, drawRot) = w.Physics.GetInterpolatedPose(this);
        var now = transform.position;
        var nowRot = transform.rotation;
        // Undo the physics pose, then apply the drawn one (scale stays with the child's own matrix).
        drawDelta = Matrix4x4.CreateTranslation(-now) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(nowRot))
            * Matrix4x4.CreateFromQuaternion(drawRot) * Matrix4x4.CreateTranslation(drawPos);
    }

    private int drawVersion = -1;

    /// <summary>Linear velocity in m/s. A kinematic body keeps the value but does not move by it.</summary>
    public Vector3 velocity
    {
        get => body != null && !kinematic ? (Vector3)body.jb.Velocity : storedVelocity;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            value = FreeLinear(value);
            storedVelocity = value;
            if (body != null && !kinematic) body.jb.Velocity = value;
        }
    }

    /// <summary>Angular velocity in rad/s, world axes.</summary>
    public Vector3 angularVelocity
    {
        get => body != null && !kinematic ? (Vector3)body.jb.AngularVelocity : storedAngularVelocity;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            value = FreeAngular(value);
            storedAngularVelocity = value;
            if (body != null && !kinematic) body.jb.AngularVelocity = value;
        }
    }

    // The solver must never be handed motion along a frozen axis (it can turn such a body's state to NaN).
    internal Vector3 FreeLinear(Vector3 v)
    {
        var c = constraintsValue;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    internal Vector3 FreeAngular(Vector3 w)
    {
        var c = constraintsValue;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        return w;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => world.Physics.AddForce(this, force, mode);

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
        => AddForce(Vector3.Transform(force, rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => world.Physics.AddTorque(this, torque, mode);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
        => AddTorque(Vector3.Transform(torque, rotation), mode);

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
        => world.Physics.AddForceAtPosition(this, force, position, mode);

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => velocity + Vector3.Cross(angularVelocity, worldPoint - worldCenterOfMass);

    /// <summary>Velocity of the body at a point given in its local frame.</summary>
    public Vector3 GetRelativePointVelocity(Vector3 localPoint)
        => GetPointVelocity(position + Vector3.Transform(localPoint, rotation));

    /// <summary>
    /// Moves a kinematic body to <paramref name="target"/> over the next step, pushing dynamic bodies
    /// on its way. A dynamic body is placed there at the next step.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        if (!MathUtil.IsFinite(target)) return;
        movePositionTarget = target;
        hasMovePosition = true;
    }

    public void MoveRotation(Quaternion target)
    {
        moveRotationTarget = Quaternion.Normalize(target);
        hasMoveRotation = true;
    }

    public void Sleep() { sleepRequested = true; wakeRequested = false; world.Physics.ApplySleepRequests(this); }

    public void WakeUp() { wakeRequested = true; sleepRequested = false; world.Physics.ApplySleepRequests(this); }

    public bool IsSleeping() => body != null && !body.jb.IsActive;

    private void PropsChanged()
    {
        propsDirty = true;
        if (gameObject != null && rtEnabled) world.Physics.OnRigidbodyChanged(this, shapes: false);
    }

    private void ShapeChanged()
    {
        if (gameObject != null && rtEnabled) world.Physics.OnRigidbodyChanged(this, shapes: true);
    }

    public override void OnDestroy()
    {
        if (parked != null) world.Physics.DropParked(this);
    }

    void ICloneAware.OnCloned(Component original)
    {
        body = null;
        parked = null;
        id = PhysicsWorld.NextId();
        touched = false;
        forceAcc = torqueAcc = Vector3.Zero;
        forceQueued = false;
        hasMovePosition = hasMoveRotation = false;
    }

}
