/*
 * Advances the physics world by one fixed step and converts between game transforms, in absolute
 * coordinates, and solver bodies, placed by centre of mass relative to a floating origin. Step
 * applies waiting component changes, moves the origin if needed, pushes poses in, runs the solver,
 * pulls poses out and then raises events. The solver calls back into OnPreSubStep and
 * OnPostSubStep for every slice, where gravity, queued forces, hooks and position locks act.
 * Forces added outside a slice wait on the Rigidbody and in the forced list until ClearForces,
 * while those added by a hook become impulses at once. The flags inStep and inSubstep choose
 * between these paths and hold back changes that must not happen while the solver runs.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Intercity.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Both callbacks are bound once in the constructor and attached when the solver world is first
    /// made.
    /// </summary>
    private readonly World.WorldStep preSubStep;
    private readonly World.WorldStep postSubStep;
    /// <summary>
    /// Bodies that OnPostSubStep pins to their lockedPosition on the frozen axes.
    /// </summary>
    private readonly List<PhysicsBody> positionLocked = new(32);

    /// <summary>
    /// True: each substep is a full physics step with its own collision detection (the default;
    /// fast cars meet obstacles within 0.012 s). False: one detection per fixed step and the
    /// solver's own substeps, cheaper but looser.
    /// </summary>
    internal bool collideEverySubstep = true;
    /// <summary>
    /// Rigidbodies holding accumulated force or torque for the current fixed step. The forceQueued
    /// flag keeps each one in here once, so its sum is not applied twice per slice.
    /// </summary>
    private readonly List<Rigidbody> forced = new(64);

    /// <summary>One fixed step: apply changes, push moved transforms in, integrate, write poses out, raise events.</summary>
    internal void Step(float fixedDt)
    {
        if (disposed || !float.IsFinite(fixedDt) || fixedDt <= 0f) return;
        if (jw == null && !pending) return; // nothing physical in this world yet
        var probe = world.AllocationProbe;
        // The time mark is taken anew after each charge, so that a stage is billed for its own
        // time and not for the stages before it.
        long at = probe != null ? AllocationProbe.Now : 0;
        ApplyPending();
        if (probe != null) { probe.Charge(null, "physics: bodies added or changed", at); at = AllocationProbe.Now; }

        // Rounds up so that no slice exceeds maxSubstep: 0.035 s at 1/60 s gives 2.1, hence 3
        // slices of 0.01167 s. Subtracting a thousandth stops rounding noise from adding a slice:
        // 0.05 s gives 3.0000002 at worst and stays at 3 instead of becoming 4. The lower bound on
        // maxSubstep avoids a division by zero.
        int n = Math.Max(1, (int)MathF.Ceiling(fixedDt / MathF.Max(1e-4f, maxSubstep) - 1e-3f));
        float h = fixedDt / n;
        // Body properties are applied for a given slice length, so a new length means applying
        // them again to the moving bodies.
        if (h != stepDt)
        {
            stepDt = h;
            for (int i = 0; i < moving.Count; i++) ApplyProps(moving[i]);
        }

        // Must come before PushPoses, which writes positions relative to the origin; moving the
        // origin afterwards would mean shifting those fresh positions again.
        UpdateOrigin();
        PushPoses(fixedDt);

        begun.Clear();
        snaps.Clear();
        // From here until the finally block, hook changes are queued, sleep requests wait, queries
        // do not apply pending changes and TryGetLivePose reads the solver.
        inStep = true;
        // A failing solver step is logged and the rest of the method still runs, so forces are
        // cleared, hook changes applied and the flags reset.
        try
        {
            if (collideEverySubstep)
            {
                if (jw!.SubstepCount != 1) jw.SubstepCount = 1;
                for (int i = 0; i < n; i++) jw.Step(h, false);
            }
            else
            {
                // Here the solver divides fixedDt itself, and the substep callbacks still run for
                // each of the n slices.
                if (jw!.SubstepCount != n) jw.SubstepCount = n;
                jw.Step(fixedDt, false);
            }
        }
        catch (Exception e)
        {
            Log.Error("Physics step failed: " + e);
        }
        finally
        {
            inStep = false;
            inSubstep = false;
        }

        // Poses come out first, so that the detection and the handlers below work with transforms
        // that match the solver.
        PullPoses();
        ClearForces();
        ApplyHookChanges();
        CheckJointBreaks(h);
        if (probe != null) { probe.Charge(null, "physics: solver", at); at = AllocationProbe.Now; }
        DetectCollisions(n);
        if (probe != null) { probe.Charge(null, "physics: collisions", at); at = AllocationProbe.Now; }
        DetectTriggers();
        if (probe != null) { probe.Charge(null, "physics: triggers", at); at = AllocationProbe.Now; }
        // Counted before the events go out, so a handler reading stepCount sees the step it
        // belongs to.
        stepCount++;
        DeliverEvents();
        probe?.Charge(null, "physics: trigger and collision handlers", at);
    }

    // ---------------------------------------------------------------- floating origin

    private bool TryGetFocus(out Vector3 position)
    {
        // A destroyed focus is treated like none, and the search falls back to the first dynamic
        // body in list order. With neither, the origin stays where it is.
        if (focus != null && !focus.gameObject.IsDestroyed)
        {
            position = focus.position;
            return true;
        }
        for (int i = 0; i < moving.Count; i++)
            if (moving[i].IsDynamic)
            {
                position = moving[i].rb!.transform.position;
                return true;
            }
        position = default;
        return false;
    }

    /// <summary>
    /// Moves the origin when the focus is rebaseDistance or more away along its furthest axis. With
    /// the origin at zero and a distance of 1000, a focus at (1000.4, 2, -30.6) gives a new origin
    /// of (1000, 2, -31), and a body at the focus goes from 1000.4 to 0.4 on X. Everything stored
    /// in solver coordinates has to shift by the same delta, or bodies would jump relative to one
    /// another.
    /// </summary>
    private void UpdateOrigin()
    {
        if (!TryGetFocus(out var f) || !MathUtil.IsFinite(f)) return;
        var d = f - origin;
        float far = MathF.Max(MathF.Abs(d.X), MathF.Max(MathF.Abs(d.Y), MathF.Abs(d.Z)));
        if (far < rebaseDistance) return;
        var newOrigin = new Vector3(MathF.Round(f.X), MathF.Round(f.Y), MathF.Round(f.Z));
        JVector delta = newOrigin - origin;
        origin = newOrigin;
        rebaseCount++;
        // Moving bodies keep their solver state, shifted by whole metres; statics are placed afresh.
        for (int i = 0; i < moving.Count; i++)
        {
            var jb = moving[i].jb;
            jb.Position = jb.Position - delta;
            // The lock target is in solver coordinates too; left alone, OnPostSubStep would drag
            // the body back by the whole shift.
            moving[i].lockedPosition = moving[i].lockedPosition - delta;
        }
        for (int i = 0; i < statics.Count; i++) PlaceStatic(statics[i]);
        for (int i = 0; i < anchorBodies.Count; i++)
        {
            var jb = anchorBodies[i];
            jb.Position = jb.Position - delta;
        }
        // Placing a static wakes it and pairs it afresh with every static it overlaps.
        SleepStatics();
    }

    // ---------------------------------------------------------------- transforms in and out

    private void PushPoses(float fixedDt)
    {
        for (int i = 0; i < moving.Count; i++)
        {
            var pb = moving[i];
            var rb = pb.rb!;
            var t = rb.transform;
            var jb = pb.jb;
            // Set again below only when a kinematic body has a move target this step; PullPoses
            // uses it to decide whether to read that body back.
            pb.kinematicMoving = false;

            // Runs before the dirty test because it may set dirty itself. A rebuild takes
            // precedence over the plain teleport in the branch after it.
            if (pb.hasChildColliders) CheckChildColliders(pb);
            if (pb.dirty) Rebuild(pb);
            else if (t.version != pb.syncedVersion) PlaceAtTransform(pb); // moved by game code: a teleport

            if (jb.MotionType == MotionType.Kinematic)
            {
                if (rb.hasMovePosition || rb.hasMoveRotation)
                {
                    var pos = t.position;
                    var rot = t.rotation;
                    var targetPos = rb.hasMovePosition ? rb.movePositionTarget : pos;
                    var targetRot = rb.hasMoveRotation ? rb.moveRotationTarget : rot;
                    // The solver's position is the centre of mass, so the velocity is worked out
                    // between the two centres and not between the transform positions. A body that
                    // turns about an off-centre pivot therefore also gets a linear velocity.
                    // Covering 0.35 m in 0.035 s gives 10 m/s.
                    var comNow = pos + Vector3.Transform(pb.com, rot);
                    var comTarget = targetPos + Vector3.Transform(pb.com, targetRot);
                    jb.Velocity = (comTarget - comNow) / fixedDt;
                    jb.AngularVelocity = AngularVelocityBetween(rot, targetRot, fixedDt);
                    pb.kinematicMoving = true;
                }
                else if (jb.Velocity.LengthSquared() > 0f || jb.AngularVelocity.LengthSquared() > 0f)
                {
                    // No target this step: velocity left on a kinematic body would carry it away
                    // from its transform.
                    jb.Velocity = default;
                    jb.AngularVelocity = default;
                }
            }
            else
            {
                // For a body that is not kinematic a move request is a jump: the solver pose is
                // written directly, its velocity is kept, and PullPoses brings the result back to
                // the transform. The half that was not requested comes from the transform.
                if (rb.hasMovePosition || rb.hasMoveRotation)
                {
                    var rot = rb.hasMoveRotation ? rb.moveRotationTarget : t.rotation;
                    var pos = rb.hasMovePosition ? rb.movePositionTarget : t.position;
                    jb.Orientation = rot;
                    jb.Position = (pos - origin) + Vector3.Transform(pb.com, rot);
                }
            }
            // A move request lasts for one fixed step; without this a kinematic body would keep
            // its target for the next one.
            rb.hasMovePosition = rb.hasMoveRotation = false;

            if (rb.sleepRequested || rb.wakeRequested) ApplySleepRequests(rb);
        }

        for (int i = 0; i < statics.Count; i++)
        {
            var pb = statics[i];
            var col = pb.staticCollider!;
            var t = col.transform;
            if (t.version == col.syncedVersion) continue;
            // Scale is part of the shapes, so a change of scale needs new ones, while a move or
            // turn only needs the body placed again.
            if (t.lossyScale != col.syncedScale) BuildStaticShapes(pb);
            else PlaceStatic(pb);
        }
    }

    /// <summary>A child collider moved relative to its body: rebuild the body's shapes.</summary>
    private static void CheckChildColliders(PhysicsBody pb)
    {
        // A changed version shows only that the child's transform was touched, perhaps merely
        // carried along by its body. The pose relative to the body decides whether the shapes are
        // out of date.
        var rbT = pb.rb!.transform;
        for (int i = 0; i < pb.colliders.Count; i++)
        {
            var col = pb.colliders[i];
            var ct = col.transform;
            if (ct == rbT || ct.version == col.syncedVersion) continue;
            col.syncedVersion = ct.version;
            RelativeFrame(ct, rbT, Vector3.Zero, out var p, out var q);
            // The limits are 0.01 mm and about a twentieth of a degree. Abs is needed because q
            // and -q are the same rotation. The stored local pose is not updated here, so slow
            // drift adds up against it until it passes a limit.
            if (Vector3.DistanceSquared(p, col.bodyLocalPos) > 1e-10f || MathF.Abs(Quaternion.Dot(q, col.bodyLocalRot)) < 0.9999999f)
                pb.dirty = true;
        }
    }

    /// <summary>
    /// Constant angular velocity, in world axes, that turns one rotation into the other within dt.
    /// A quarter turn about Y in 0.035 s gives W = 0.7071, s = 0.7071, an angle of 1.5708 and so
    /// about 44.9 rad/s.
    /// </summary>
    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // The negated quaternion is the same rotation taken the short way round, so the angle
        // stays within half a turn.
        if (dq.W < 0) dq = -dq;
        float s = MathF.Sqrt(MathF.Max(0f, 1f - dq.W * dq.W));
        // Almost no rotation leaves no usable axis, and dividing by s would blow up rounding
        // noise.
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, dq.W);
        return new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt);
    }

    private void PullPoses()
    {
        for (int i = 0; i < moving.Count; i++)
        {
            var pb = moving[i];
            var jb = pb.jb;
            // Done before the skip below, so that a body that is not read back gets equal previous
            // and current poses and interpolation holds it still.
            pb.prevPos = pb.curPos;
            pb.prevRot = pb.curRot;
            bool isDynamic = jb.MotionType == MotionType.Dynamic;
            if (!isDynamic && !pb.kinematicMoving) continue;

            Quaternion rot = jb.Orientation;
            // The inverse of the placement in PushPoses: take off the rotated centre-of-mass
            // offset, then add the origin to return to absolute coordinates.
            var pos = (Vector3)jb.Position - Vector3.Transform(pb.com, rot) + origin;
            if (!MathUtil.IsFinite(pos) || !float.IsFinite(rot.W) || !MathUtil.IsFinite((Vector3)jb.Velocity))
            {
                // The solver lost this body: put it back where it last was, at rest.
                Log.Error($"Physics: body '{pb.rb!.gameObject.name}' became non-finite; restored to its last pose.");
                pos = pb.lastGoodPos;
                rot = pb.lastGoodRot;
                jb.Velocity = default;
                jb.AngularVelocity = default;
                jb.Orientation = rot;
                jb.Position = (pos - origin) + Vector3.Transform(pb.com, rot);
            }
            // Reached with finite values or with the restored pose, so a failed body can be put
            // back again in a later step.
            pb.lastGoodPos = pos;
            pb.lastGoodRot = rot;
            // The velocity was meant to cover this fixed step alone; the body has arrived and must
            // stop.
            if (pb.kinematicMoving)
            {
                jb.Velocity = default;
                jb.AngularVelocity = default;
            }
            pb.curPos = pos;
            pb.curRot = rot;

            var t = pb.rb!.transform;
            // A resting body whose pose is exactly unchanged leaves its transform alone and so
            // does not raise its version. If the version moved during the step, the solver's pose
            // is written over it.
            if (t.version == pb.syncedVersion && pos == pb.prevPos && rot == pb.prevRot) continue;
            t.SetPositionAndRotation(pos, rot);
            // Records our own write, otherwise the next PushPoses would take it for a teleport.
            // The same goes for the colliders, whose transforms may be children of this one.
            pb.syncedVersion = t.version;
            for (int k = 0; k < pb.colliders.Count; k++) pb.colliders[k].syncedVersion = pb.colliders[k].transform.version;
        }
    }

    // ---------------------------------------------------------------- forces

    internal void AddForce(Rigidbody rb, Vector3 force, ForceMode mode)
    {
        // One NaN or infinity would spread through the accumulated force into the body's velocity,
        // so such input is dropped here.
        if (!MathUtil.IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force:
                // A hook runs in each slice, so its force counts for that slice alone: 1200 N over
                // 0.01167 s is 14 N·s, and three slices make the 42 N·s that the same force gives
                // over 0.035 s when queued from outside.
                if (inSubstep) LinearImpulse(rb, force * substepDt);
                else Accumulate(rb, force, Vector3.Zero);
                break;
            case ForceMode.Acceleration:
                if (inSubstep) LinearImpulse(rb, force * (rb.mass * substepDt));
                else Accumulate(rb, force * rb.mass, Vector3.Zero);
                break;
            case ForceMode.Impulse:
                LinearImpulse(rb, force);
                break;
            case ForceMode.VelocityChange:
                // Multiplying by the mass cancels the division by mass when the impulse is
                // applied, leaving the requested change of velocity.
                LinearImpulse(rb, force * rb.mass);
                break;
        }
    }

    internal void AddTorque(Rigidbody rb, Vector3 torque, ForceMode mode)
    {
        if (!MathUtil.IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force:
                if (inSubstep) AngularImpulse(rb, torque * substepDt);
                else Accumulate(rb, Vector3.Zero, torque);
                break;
            case ForceMode.Acceleration:
                // Angular acceleration regardless of inertia.
                if (inSubstep) AngularVelocityChange(rb, torque * substepDt);
                else AngularVelocityChange(rb, torque * FixedStepLength());
                break;
            case ForceMode.Impulse:
                AngularImpulse(rb, torque);
                break;
            case ForceMode.VelocityChange:
                AngularVelocityChange(rb, torque);
                break;
        }
    }

    internal void AddForceAtPosition(Rigidbody rb, Vector3 force, Vector3 position, ForceMode mode)
    {
        if (!MathUtil.IsFinite(force) || !MathUtil.IsFinite(position)) return;
        // Lever arm from the centre of mass. Outside a slice the torque r × F is worked out now
        // and stays the same for the whole fixed step, even as the body turns.
        var r = position - rb.worldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force:
                if (inSubstep) PointImpulse(rb, force * substepDt, position);
                else Accumulate(rb, force, Vector3.Cross(r, force));
                break;
            case ForceMode.Acceleration:
                if (inSubstep) PointImpulse(rb, force * (rb.mass * substepDt), position);
                else Accumulate(rb, force * rb.mass, Vector3.Cross(r, force * rb.mass));
                break;
            case ForceMode.Impulse:
                PointImpulse(rb, force, position);
                break;
            case ForceMode.VelocityChange:
                PointImpulse(rb, force * rb.mass, position);
                break;
        }
    }

    /// <summary>
    /// Angular acceleration requested outside a slice is not queued: its whole fixed step's worth
    /// is added at once, so 10 rad/s² over 0.035 s adds 0.35 rad/s.
    /// </summary>
    private float FixedStepLength() => world.Clock.fixedDeltaTime;

    private void Accumulate(Rigidbody rb, Vector3 force, Vector3 torque)
    {
        if (rb.isKinematic) return;
        rb.forceAcc += force;
        rb.torqueAcc += torque;
        if (!rb.forceQueued)
        {
            rb.forceQueued = true;
            forced.Add(rb);
        }
    }

    /// <summary>
    /// True when the solver has a dynamic body for this Rigidbody. On false, jb may be null and
    /// must not be used.
    /// </summary>
    private static bool Dynamic(Rigidbody rb, out RigidBody jb)
    {
        jb = rb.body?.jb!;
        return rb.body != null && !rb.isKinematic && jb.MotionType == MotionType.Dynamic;
    }

    private void LinearImpulse(Rigidbody rb, Vector3 impulse)
    {
        if (rb.isKinematic) return;
        if (Dynamic(rb, out var jb))
        {
            JVector j = impulse;
            // The solver divides by the mass itself; without a dynamic solver body the change of
            // velocity is kept in storedVelocity instead, hence the division there.
            jb.ApplyImpulse(in j, true);
        }
        else rb.storedVelocity += impulse / rb.mass;
    }

    private void PointImpulse(Rigidbody rb, Vector3 impulse, Vector3 position)
    {
        if (rb.isKinematic) return;
        if (Dynamic(rb, out var jb))
        {
            JVector j = impulse;
            // Callers pass an absolute position, while the solver expects one relative to the
            // origin.
            JVector p = position - origin;
            jb.ApplyImpulse(in j, in p, true);
        }
        else rb.storedVelocity += impulse / rb.mass;
    }

    private static void AngularImpulse(Rigidbody rb, Vector3 angularImpulse)
    {
        if (!Dynamic(rb, out var jb)) return;
        // ω += R · I⁻¹ · Rᵀ · L
        var q = jb.Orientation;
        JVector l = angularImpulse;
        // The inverse inertia is held in the body's own axes, so the impulse is turned into them,
        // scaled, and the result turned back to world axes.
        JVector local = JVector.ConjugatedTransform(in l, in q);
        var invI = jb.InverseInertia;
        JVector.Transform(in local, in invI, out var dwLocal);
        Vector3 dw = JVector.Transform(in dwLocal, in q);
        jb.AngularVelocity = rb.FreeAngular((Vector3)jb.AngularVelocity + dw);
        // A sleeping body would not act on its new velocity, so it is woken.
        if (!jb.IsActive) jb.SetActivationState(true);
    }

    private static void AngularVelocityChange(Rigidbody rb, Vector3 dw)
    {
        if (rb.isKinematic) return;
        if (!Dynamic(rb, out var jb)) { rb.storedAngularVelocity = rb.FreeAngular(rb.storedAngularVelocity + dw); return; }
        jb.AngularVelocity = rb.FreeAngular((Vector3)jb.AngularVelocity + dw);
        if (!jb.IsActive) jb.SetActivationState(true);
    }

    private void ClearForces()
    {
        for (int i = 0; i < forced.Count; i++)
        {
            var rb = forced[i];
            rb.forceAcc = rb.torqueAcc = Vector3.Zero;
            // Without this reset the next Accumulate would not add the body to the list, and its
            // force would go unapplied.
            rb.forceQueued = false;
        }
        forced.Clear();
    }

    /// <summary>Before each physics step: the fixed step's forces for this slice, then the substep hooks.</summary>
    private void OnPreSubStep(TimeStep ts)
    {
        // The slice length is the same in both collision modes: the whole of a short step, or the
        // solver's own part of a full one.
        float h = ts.SubstepDt;
        substepDt = h;
        var dv = gravityValue * h;
        for (int i = 0; i < moving.Count; i++)
        {
            var pb = moving[i];
            var jb = pb.jb;
            var rb = pb.rb!;
            // A sleeping body gets no gravity, since nothing moves it and the velocity would only
            // build up.
            if (!rb.useGravity || !jb.IsActive || jb.MotionType != MotionType.Dynamic) continue;
            // Straight into the solver's data: the velocity setter would count as a push and keep the body awake.
            var g = rb.FreeLinear(dv);
            ref var data = ref jb.Data;
            data.Velocity += (JVector)g;
        }
        for (int i = 0; i < forced.Count; i++)
        {
            var rb = forced[i];
            // Applying force × h in every slice adds up to force × fixedDt. The zero tests keep
            // forces that cancel out from waking a body.
            if (rb.forceAcc != Vector3.Zero) LinearImpulse(rb, rb.forceAcc * h);
            if (rb.torqueAcc != Vector3.Zero) AngularImpulse(rb, rb.torqueAcc * h);
        }
        // Raised for the hooks alone. The forced list has already been read for this slice, so a
        // force from a hook has to act directly instead of being queued.
        inSubstep = true;
        try
        {
            for (int i = 0; i < substepHooks.Count; i++)
            {
                var hook = substepHooks[i];
                // A component disabled during the step stays in the list until ApplyHookChanges,
                // so it has to be skipped here.
                if (hook is Component c && (!c.rtEnabled || c.rtDestroyed)) continue;
                try { hook.OnSubstep(h); }
                catch (Exception e) { Log.Error($"OnSubstep of {hook.GetType().Name} failed: {e}"); }
            }
        }
        finally { inSubstep = false; }
    }

    /// <summary>After each physics step: hold position locks.</summary>
    private void OnPostSubStep(TimeStep ts)
    {
        // Zeroing the velocity alone would let small solver corrections add up to drift, so the
        // position is put back as well. The data is written directly, as with gravity.
        for (int i = 0; i < positionLocked.Count; i++)
        {
            var pb = positionLocked[i];
            var c = pb.rb!.constraints;
            ref var d = ref pb.jb.Data;
            if ((c & RigidbodyConstraints.FreezePositionX) != 0) { d.Velocity.X = 0f; d.Position.X = pb.lockedPosition.X; }
            if ((c & RigidbodyConstraints.FreezePositionY) != 0) { d.Velocity.Y = 0f; d.Position.Y = pb.lockedPosition.Y; }
            if ((c & RigidbodyConstraints.FreezePositionZ) != 0) { d.Velocity.Z = 0f; d.Position.Z = pb.lockedPosition.Z; }
        }
    }

    /// <summary>
    /// Changes made during a step wait for this point because OnPreSubStep is walking the list. A
    /// hook disabled and enabled again within one step ends up in hookAdds while still registered,
    /// and the Contains test keeps it from running twice per slice.
    /// </summary>
    private void ApplyHookChanges()
    {
        for (int i = 0; i < hookRemoves.Count; i++) substepHooks.Remove(hookRemoves[i]);
        for (int i = 0; i < hookAdds.Count; i++)
            if (!substepHooks.Contains(hookAdds[i])) substepHooks.Add(hookAdds[i]);
        hookRemoves.Clear();
        hookAdds.Clear();
    }

    internal void ApplySleepRequests(Rigidbody rb)
    {
        // Without a solver body, or while the solver runs, the flags stay set and PushPoses tries
        // again in the next step. If both are set, sleep wins.
        if (rb.body == null || inStep) return;
        if (rb.sleepRequested) rb.body.jb.SetActivationState(false);
        else if (rb.wakeRequested) rb.body.jb.SetActivationState(true);
        rb.sleepRequested = rb.wakeRequested = false;
    }

    // ---------------------------------------------------------------- poses for game code and drawing

    /// <summary>Inside a step, a body's pose as the solver has it now; outside, false (the transform is current).</summary>
    internal bool TryGetLivePose(Rigidbody rb, out Vector3 position, out Quaternion rotation)
    {
        var pb = rb.body;
        if (!inStep || pb == null)
        {
            position = default;
            rotation = default;
            return false;
        }
        // The rotation is read first because the centre-of-mass offset has to be turned by it.
        rotation = pb.jb.Orientation;
        position = (Vector3)pb.jb.Position - Vector3.Transform(pb.com, rotation) + origin;
        return true;
    }

    /// <summary>How far the game clock is between the last fixed step and the next, 0..1.</summary>
    public float interpolationAlpha
    {
        get
        {
            var c = world.Clock;
            // Without a step length there is nothing to blend across, so the current pose is used.
            // Otherwise 0.014 s past the last step of 0.035 s gives 0.4.
            if (c.fixedDeltaTime <= 0f) return 1f;
            return Math.Clamp((c.time - c.fixedTime) / c.fixedDeltaTime, 0f, 1f);
        }
    }

    /// <summary>
    /// The body's pose between the two last fixed steps: alpha 0 is the previous step's pose, 1 the
    /// current one (the transform). A teleport is not smoothed. Drawing with
    /// <see cref="interpolationAlpha"/> gives steady motion at any frame rate.
    /// </summary>
    public (Vector3 position, Quaternion rotation) GetInterpolatedPose(Rigidbody rb, float alpha)
    {
        var pb = rb.body;
        // A version that differs from the synced one means game code moved the transform since the
        // last step, so blending from the old pose would smear the jump.
        if (pb == null || rb.transform.version != pb.syncedVersion) return (rb.transform.position, rb.transform.rotation);
        alpha = Math.Clamp(alpha, 0f, 1f);
        return (Vector3.Lerp(pb.prevPos, pb.curPos, alpha), Quaternion.Slerp(pb.prevRot, pb.curRot, alpha));
    }

    public (Vector3 position, Quaternion rotation) GetInterpolatedPose(Rigidbody rb) => GetInterpolatedPose(rb, interpolationAlpha);
}
