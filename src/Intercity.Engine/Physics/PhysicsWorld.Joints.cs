/*
 * Builds, rebuilds and removes the solver constraints behind joint components, and breaks joints
 * that carry too much load. Reconciling compares what a component asks for with what is built, and
 * tears down and builds again when the bodies differ or the joint is marked stale. A built joint
 * is listed on its bodies and, unless collision between them is enabled, counts toward the set of
 * body pairs that ignore each other; removal undoes both. The break check reads the impulses the
 * solver left behind, so it belongs after a step and needs that step's length.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHinge = Jitter2.Dynamics.Constraints.HingeJoint;

namespace Intercity.Engine;

/// <summary>The solver's constraints behind one joint component.</summary>
internal sealed class PhysicsJoint
{
    public Joint owner = null!;
    public PhysicsBody own = null!;
    public PhysicsBody? other;
    /// <summary>
    /// Set only when the joint is tied to the world instead of a second body; the joint owns it and
    /// removes it with itself.
    /// </summary>
    public RigidBody? anchorBody;
    /// <summary>
    /// Joints made by the solver as one unit are removed through this, while constraints created
    /// singly are listed in parts. The typed fields below point at the same constraints and are for
    /// reading, not for removal.
    /// </summary>
    public Jitter2.Dynamics.Constraints.Joint? composite;
    public readonly List<Constraint> parts = new();
    public BallSocket? ball;
    public HingeAngle? hinge;
    public FixedAngle? fixedAngle;
    public TwistAngle? twist;
    public EllipticalConeLimit? cone;
    /// <summary>
    /// Zero means this joint holds no claim on an ignored pair.
    /// </summary>
    public long ignoreKey;
    /// <summary>
    /// Forces the next reconcile to rebuild, even if the bodies are unchanged.
    /// </summary>
    public bool stale;

    public float HingeAngleDegrees => hinge != null ? hinge.Angle.Degree : 0f;
    public float TwistDegrees => twist != null ? twist.Angle.Degree : 0f;

    public Vector2 SwingDegrees
    {
        get
        {
            if (cone == null) return Vector2.Zero;
            cone.GetSwing(out var a, out var b);
            return new Vector2(a.Degree, b.Degree);
        }
    }
}

public sealed partial class PhysicsWorld
{
    private readonly HashSet<long> jointIgnoredPairs = new();
    /// <summary>
    /// Number of joints behind each ignored pair. Two joints between the same bodies count 2, so
    /// removing one keeps the pair ignored.
    /// </summary>
    private readonly Dictionary<long, int> jointIgnoreRefs = new();
    private readonly List<RigidBody> anchorBodies = new();

    /// <summary>
    /// Marks joints on the body's own object and also joints elsewhere that connect to it, since
    /// both depend on its solver body.
    /// </summary>
    private void TouchJointsOf(Rigidbody rb)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.connectedBody == rb || j.gameObject == rb.gameObject) TouchJoint(j);
        }
    }

    /// <summary>
    /// Wanted and ready are separate: a wanted joint stays listed while it waits for a body to
    /// exist, but has no constraints until then. Broken, disabled or destroyed joints leave the
    /// list.
    /// </summary>
    private void ReconcileJoint(Joint j)
    {
        j.touched = false;
        bool want = j.rtEnabled && !j.rtDestroyed && !j.broken;
        if (want) { if (!joints.Contains(j)) joints.Add(j); }
        else joints.Remove(j);

        var own = j.gameObject.GetComponent<Rigidbody>();
        var connected = j.connectedBody;
        bool ready = want && own?.body != null && own != connected
                     && (connected == null || (connected.body != null && connected.rtEnabled));
        var built = j.built;
        // The own body is looked at only when the joint is ready, which already guarantees that it
        // exists.
        if (built != null && (!ready || built.stale || built.own != own!.body || built.other != connected?.body))
        {
            RemoveJoint(built);
            built = null;
        }
        if (ready && built == null) BuildJoint(j, own!.body!, connected?.body);
    }

    private void BuildJoint(Joint j, PhysicsBody own, PhysicsBody? other)
    {
        var jworld = J;
        // A body placed by game code this frame (a trailer set onto the hitch) is joined where it now is.
        if (own.rb!.transform.version != own.syncedVersion) PlaceAtTransform(own);
        if (other?.rb != null && other.rb.transform.version != other.syncedVersion) PlaceAtTransform(other);
        var t = j.transform;
        JVector anchor = t.TransformPoint(j.anchor) - origin;
        var axisWorld = t.TransformDirection(j.axis);
        // A zero axis cannot be normalized, so the object's right direction replaces it.
        if (axisWorld.LengthSquared() < 1e-12f) axisWorld = t.right;
        JVector axis = Vector3.Normalize(axisWorld);

        var pj = new PhysicsJoint { owner = j, own = own, other = other };
        // Body 1 is the connected side or the world anchor, and body 2 is the joint's own body.
        // The connected anchor below depends on this order.
        RigidBody body1;
        if (other != null) body1 = other.jb;
        else
        {
            // A static anchor of our own instead of the solver's null body, so that it moves with the floating origin.
            body1 = jworld.CreateRigidBody();
            body1.MotionType = MotionType.Static;
            body1.Position = anchor;
            pj.anchorBody = body1;
            anchorBodies.Add(body1);
        }
        var body2 = own.jb;

        // Nothing is registered on the component or the bodies until construction succeeds, so a
        // failure only has to undo the solver objects made so far.
        try
        {
            switch (j)
            {
                case FixedJoint:
                {
                    var weld = new WeldJoint(jworld, body1, body2, anchor);
                    pj.composite = weld;
                    pj.ball = weld.BallSocket;
                    pj.fixedAngle = weld.FixedAngle;
                    break;
                }
                case HingeJoint h:
                {
                    // Limits given in reverse still form a valid range: 45 and -10 become -10 to
                    // 45.
                    var limit = h.useLimits ? AngularLimit.FromDegree(MathF.Min(h.limits.min, h.limits.max), MathF.Max(h.limits.min, h.limits.max)) : AngularLimit.Full;
                    // The motor wins when both motor and spring are switched on.
                    var drive = h.useMotor ? JointDrive.Motor : h.useSpring ? JointDrive.Servo : JointDrive.None;
                    var hinge = new JHinge(jworld, body1, body2, anchor, axis, limit, drive);
                    pj.composite = hinge;
                    pj.ball = hinge.BallSocket;
                    pj.hinge = hinge.HingeAngle;
                    if (h.useMotor && hinge.Motor != null)
                    {
                        hinge.Motor.TargetVelocity = h.motor.targetVelocity * MathUtil.Deg2Rad;
                        hinge.Motor.MaximumTorque = MathF.Max(0f, h.motor.force);
                    }
                    else if (h.useSpring && hinge.Servo != null)
                    {
                        float target = Math.Clamp(MathUtil.WrapAngle(h.spring.targetPosition), -179.9f, 179.9f);
                        hinge.Servo.TargetAngle = JAngle.FromDegree(target);
                        // The servo is a soft constraint: stiffness and damping set how hard it pulls back.
                        float k = MathF.Max(0f, h.spring.spring), c = MathF.Max(0f, h.spring.damper);
                        // The cap is the torque a spring of stiffness k gives at an error of half
                        // a turn, π radians. Without stiffness there is no cap.
                        hinge.Servo.MaximumTorque = k > 0f ? k * MathF.PI : float.PositiveInfinity;
                        // Stiffness and damping become softness and bias for one step. With a step
                        // of 0.01, k of 100 and c of 5, hk is 6, so both come to about 0.167. If
                        // both inputs are zero, the division is skipped and the servo keeps its
                        // own settings.
                        float hk = stepDt * k + c;
                        if (hk > 1e-6f)
                        {
                            hinge.Servo.Softness = 1f / hk;
                            hinge.Servo.Bias = Math.Clamp(stepDt * k / hk, 0f, 1f);
                        }
                    }
                    break;
                }
                case CharacterJoint cj:
                {
                    var ball = jworld.CreateConstraint<BallSocket>(body1, body2);
                    ball.Initialize(anchor);
                    pj.ball = ball;
                    pj.parts.Add(ball);
                    var twist = jworld.CreateConstraint<TwistAngle>(body1, body2);
                    twist.Initialize(axis, axis, AngularLimit.FromDegree(MathF.Min(cj.lowTwistLimit, cj.highTwistLimit), MathF.Max(cj.lowTwistLimit, cj.highTwistLimit)));
                    pj.twist = twist;
                    pj.parts.Add(twist);
                    float s1 = MathF.Abs(cj.swing1Limit), s2 = MathF.Abs(cj.swing2Limit);
                    // With both swings at 180 degrees or more there is nothing to limit and no
                    // cone is made. Swings of 30 and 200 give a cone of 30 by 179, because each is
                    // clamped to 0.5 to 179.
                    if (s1 < 180f || s2 < 180f)
                    {
                        var swing = Vector3.Normalize(t.TransformDirection(cj.swingAxis));
                        // Swinging about the swing axis tilts the main axis toward swing × axis.
                        var reference = Vector3.Cross(swing, (Vector3)axis);
                        // A swing axis parallel to the main axis leaves no direction to tilt
                        // toward, so one is made from a world axis that is not close to the main
                        // axis.
                        if (reference.LengthSquared() < 1e-8f) reference = Vector3.Cross((Vector3)axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                        var cone = jworld.CreateConstraint<EllipticalConeLimit>(body1, body2);
                        cone.Initialize(axis, Vector3.Normalize(reference),
                            AngularLimit.FromDegree(0f, Math.Clamp(s1, 0.5f, 179f)),
                            AngularLimit.FromDegree(0f, Math.Clamp(s2, 0.5f, 179f)));
                        pj.cone = cone;
                        pj.parts.Add(cone);
                    }
                    break;
                }
            }
            if (!j.autoConfigureConnectedAnchor && pj.ball != null)
            {
                // With a connected body the anchor is in that body's local space; without one it
                // is already a world position.
                Vector3 target = j.connectedBody != null ? j.connectedBody.transform.TransformPoint(j.connectedAnchor) : j.connectedAnchor;
                pj.ball.Anchor1 = target - origin;
            }
        }
        catch (Exception e)
        {
            Log.Error($"{j.GetType().Name} on '{j.gameObject.name}' could not be built: {e.Message}");
            RemoveJoint(pj);
            return;
        }

        j.built = pj;
        own.joints.Add(pj);
        other?.joints.Add(pj);
        // A joint to the world has no second body to ignore, so it takes no claim.
        if (!j.enableCollision && other != null)
        {
            pj.ignoreKey = PairKey(own.id, other.id);
            jointIgnoreRefs.TryGetValue(pj.ignoreKey, out int refs);
            jointIgnoreRefs[pj.ignoreKey] = refs + 1;
            jointIgnoredPairs.Add(pj.ignoreKey);
            own.jointIgnoreCount++;
            other.jointIgnoreCount++;
        }
    }

    /// <summary>
    /// Also accepts a half-built joint. Fields are emptied on the way, so a second call finds no
    /// constraints and no claim to release.
    /// </summary>
    private void RemoveJoint(PhysicsJoint pj)
    {
        var jworld = jw;
        if (jworld != null)
        {
            try
            {
                // Constraints go before the anchor body they are attached to.
                if (pj.composite != null) pj.composite.Remove();
                foreach (var c in pj.parts)
                    if (c.IsValid) jworld.Remove(c);
                if (pj.anchorBody != null)
                {
                    jworld.Remove(pj.anchorBody);
                    anchorBodies.Remove(pj.anchorBody);
                }
            }
            catch (Exception e)
            {
                Log.Warn($"Removing joint of '{pj.owner.gameObject.name}': {e.Message}");
            }
        }
        // This bookkeeping runs even if the solver threw above, so the bodies and counts do not
        // keep a dead joint.
        pj.composite = null;
        pj.parts.Clear();
        pj.anchorBody = null;
        pj.own.joints.Remove(pj);
        pj.other?.joints.Remove(pj);
        if (pj.ignoreKey != 0 && pj.other != null)
        {
            jointIgnoreRefs.TryGetValue(pj.ignoreKey, out int refs);
            if (refs <= 1)
            {
                jointIgnoreRefs.Remove(pj.ignoreKey);
                jointIgnoredPairs.Remove(pj.ignoreKey);
            }
            else jointIgnoreRefs[pj.ignoreKey] = refs - 1;
            pj.own.jointIgnoreCount--;
            pj.other.jointIgnoreCount--;
            pj.ignoreKey = 0;
        }
        // After a failed build the component does not point here, and its field is left alone.
        if (pj.owner.built == pj) pj.owner.built = null;
    }

    /// <summary>Joints report their load; one above its break force or torque is removed and its component destroyed.</summary>
    private void CheckJointBreaks(float h)
    {
        if (joints.Count == 0) return;
        // Force is impulse over time: an impulse of 5 in a step of 0.01 is a force of 500.
        float inv = 1f / h;
        // Walks backward because broken joints are removed from the list on the way.
        for (int i = joints.Count - 1; i >= 0; i--)
        {
            var j = joints[i];
            var pj = j.built;
            if (pj == null) continue;
            Vector3 force = pj.ball != null ? (Vector3)pj.ball.Impulse * inv : Vector3.Zero;
            Vector3 torque = Vector3.Zero;
            if (pj.hinge != null) torque += (Vector3)pj.hinge.Impulse * inv;
            if (pj.fixedAngle != null) torque += (Vector3)pj.fixedAngle.Impulse * inv;
            // Twist and swing loads are single numbers, placed on x and y only so that they add to
            // the length of the torque; they are not world directions.
            if (pj.twist != null) torque += new Vector3(pj.twist.Impulse * inv, 0f, 0f);
            if (pj.cone != null) torque += new Vector3(0f, pj.cone.Impulse * inv, 0f);
            j.currentForce = force;
            j.currentTorque = torque;
            if (force.Length() <= j.breakForce && torque.Length() <= j.breakTorque) continue;
            // Set before the component is destroyed, so a reconcile in between does not build the
            // joint again.
            j.broken = true;
            RemoveJoint(pj);
            joints.RemoveAt(i);
            Component.Destroy(j);
        }
    }
}
