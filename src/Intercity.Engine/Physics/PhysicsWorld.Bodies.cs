/*
 * Turns pending changes to Rigidbodies and colliders into solver bodies and shapes. ApplyPending
 * drives it from the touched lists: it creates, parks, revives or removes moving bodies, then
 * gives each touched collider to the nearest live body above it or to a static body of its own.
 * Changes to a moving body's colliders only mark it dirty, and Rebuild then makes its shapes,
 * centre of mass and inertia once for the whole pass. Joints come last because the earlier steps
 * can queue them. Positions go to the solver relative to the floating origin, and a moving body's
 * position there is its centre of mass.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Intercity.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Shared scratch list, so only one collection may be in progress at a time. Unpark empties it
    /// before CreateBody fills it again.
    /// </summary>
    private readonly List<Collider> collectBuffer = new(64);
    /// <summary>
    /// Scratch list for the shapes of one body. AddShapes empties it when it hands them over.
    /// </summary>
    private readonly List<RigidBodyShape> shapeBuffer = new(64);

    /// <summary>
    /// Brings the physics world in line with the components: bodies first (a new body takes over
    /// the colliders below it, a removed one hands them back), then colliders, then shape rebuilds,
    /// then joints.
    /// </summary>
    private void ApplyPending()
    {
        for (int i = 0; i < touchedBodies.Count; i++)
        {
            var rb = touchedBodies[i];
            rb.touched = false;
            // Disabled and destroyed both mean unwanted, but they end differently: a disabled body
            // is parked for reuse, a destroyed one is removed, and one destroyed while already
            // parked is dropped.
            bool want = rb.rtEnabled && !rb.rtDestroyed;
            if (!want)
            {
                if (rb.body != null)
                {
                    if (rb.rtDestroyed) RemoveBody(rb);
                    else Park(rb);
                }
                else if (rb.rtDestroyed) DropParked(rb);
                continue;
            }
            if (rb.body == null)
            {
                if (!Unpark(rb)) CreateBody(rb);
                continue;
            }
            // Only marked here. The rebuild waits until the collider loop has finished attaching
            // and detaching, so several changes to one body cost one rebuild.
            if (rb.shapeDirty) rb.body.dirty = true;
            if (rb.propsDirty) ApplyProps(rb.body);
        }
        touchedBodies.Clear();

        // The list grows while we walk it when a removed body hands its colliders back.
        for (int i = 0; i < touchedColliders.Count; i++)
        {
            var col = touchedColliders[i];
            col.touched = false;
            bool want = col.rtEnabled && !col.rtDestroyed;
            if (!want)
            {
                if (col.body != null) Detach(col);
                col.shapeDirty = false;
                continue;
            }
            // Needs the body loop to have run, since FindOwner only accepts a Rigidbody that
            // already has its physics body.
            var owner = FindOwner(col);
            if (col.body != null)
            {
                // Same moving body as before: the collider stays in its list, and a shape change
                // only asks for that body's rebuild.
                if (col.body.rb == owner && owner != null)
                {
                    if (col.shapeDirty) { col.shapeDirty = false; owner.body!.dirty = true; }
                    continue;
                }
                // A static collider that stays static and unchanged is left alone. If its shape
                // did change, it falls through to Detach and Attach, which replace its static body
                // with a new one.
                if (owner == null && col.body.rb == null && !col.shapeDirty) continue;
                Detach(col);
            }
            col.shapeDirty = false;
            Attach(col, owner);
        }
        touchedColliders.Clear();

        // Must come before the joint loop: a rebuild that shifts the centre of mass marks the
        // body's joints stale and touches them.
        for (int i = 0; i < moving.Count; i++)
            if (moving[i].dirty) Rebuild(moving[i]);

        for (int i = 0; i < touchedJoints.Count; i++) ReconcileJoint(touchedJoints[i]);
        touchedJoints.Clear();
        // Whatever was touched after its list was cleared above is still waiting, so the flag
        // stays up for another pass.
        pending = touchedBodies.Count > 0 || touchedColliders.Count > 0;
    }

    /// <summary>The nearest enabled Rigidbody on the collider's object or above it.</summary>
    private static Rigidbody? FindOwner(Collider col)
    {
        // Walks from the collider's own object upwards, so a Rigidbody on the same object wins
        // over one on a parent. Disabled ones are passed over, which lets a collider below a
        // parked body fall to a body further up.
        for (var t = col.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.rtEnabled && !rb.rtDestroyed && rb.body != null) return rb;
        }
        return null;
    }

    // ---------------------------------------------------------------- moving bodies

    private void CreateBody(Rigidbody rb)
    {
        var jb = J.CreateRigidBody();
        var pb = new PhysicsBody(NextId(), jb, rb, null);
        rb.body = pb;
        rb.transform.drawBody = rb;
        pb.listIndex = moving.Count;
        moving.Add(pb);
        jb.BeginCollide += beginCollide;

        collectBuffer.Clear();
        CollectColliders(rb.transform, rb, collectBuffer, isRoot: true);
        foreach (var col in collectBuffer)
        {
            if (col.body == pb) continue;
            // The collider may still stand as a static body or belong to a body further up. Detach
            // clears that away, and marks the former moving owner dirty so it loses the shape in
            // this same pass.
            if (col.body != null) Detach(col);
            col.body = pb;
            col.shapeDirty = false;
            pb.colliders.Add(col);
        }
        collectBuffer.Clear();

        rb.shapeDirty = false;
        pb.dirty = true;
        // The order matters: Rebuild sets the centre of mass and the place, ApplyProps the motion
        // type and allowed axes, and only then does TakeUp hand over the stored velocities.
        Rebuild(pb);
        ApplyProps(pb);
        TakeUp(rb, jb);
    }

    // ---------------------------------------------------------------- parked bodies

    /// <summary>
    /// A switched-off body keeps its solver body and shapes, out of the world's tree and still:
    /// a pooled car coming back onto the street takes them up again instead of building new ones.
    /// To everything else it is gone, exactly as if removed.
    /// </summary>
    private void Park(Rigidbody rb)
    {
        var pb = rb.body!;
        LetGo(rb, pb);
        pb.parkedShapes = 0;
        foreach (var col in pb.colliders)
        {
            if (col.builtAsTrigger) RemoveTrigger(col);
            col.body = null;
            // Counted while the shapes are still in the colliders' lists. Those lists are kept,
            // unlike in RemoveBody, because Unpark puts the same shape objects back.
            pb.parkedShapes += col.shapes.Count;
            // An enabled collider may now belong to a body further up or become static, and the
            // collider loop later in the pass decides that.
            TouchCollider(col);
        }
        var jb = pb.jb;
        RemoveShapes(jb);
        // LetGo has already saved the velocities of a non-kinematic body, so the solver's copies
        // can be zeroed before it goes static.
        jb.Velocity = default;
        jb.AngularVelocity = default;
        jb.MotionType = MotionType.Static;
        SwapRemove(moving, pb);
        if (pb.positionLocked) { positionLocked.Remove(pb); pb.positionLocked = false; }
        rb.body = null;
        rb.parked = pb;
        if (rb.transform.drawBody == rb) rb.transform.drawBody = null;
        if (rb.forceQueued) { rb.forceQueued = false; forced.Remove(rb); }
        rb.forceAcc = rb.torqueAcc = Vector3.Zero;
        TouchJointsOf(rb);
    }

    /// <summary>A parked body goes for good (its object destroyed, or its colliders changed while away).</summary>
    internal void DropParked(Rigidbody rb)
    {
        var pb = rb.parked;
        if (pb == null) return;
        rb.parked = null;
        // A collider that has found another body meanwhile holds that body's shapes in its list,
        // so only the ownerless ones are emptied.
        foreach (var col in pb.colliders)
            if (col.body == null) col.shapes.Clear();
        pb.colliders.Clear();
        if (!disposed && jw != null) J.Remove(pb.jb);
    }

    /// <summary>
    /// Takes a parked body back into the world when it is still what its colliders would build:
    /// the same colliders, in the same places and sizes, and the same mass and centre.
    /// </summary>
    private bool Unpark(Rigidbody rb)
    {
        var pb = rb.parked;
        if (pb == null) return false;
        var rbT = rb.transform;
        collectBuffer.Clear();
        CollectColliders(rbT, rb, collectBuffer, isRoot: true);
        // Colliders are compared in list order, so a body whose colliders were attached in another
        // order than the hierarchy walk finds them counts as changed and is built anew.
        bool same = !rb.shapeDirty && collectBuffer.Count == pb.colliders.Count && rb.mass == pb.builtMass
            && rb.hasCustomCenterOfMass == pb.builtCustomCom && (!pb.builtCustomCom || rb.customCenterOfMass == pb.com);
        int shapes = 0;
        for (int i = 0; same && i < collectBuffer.Count; i++)
        {
            var col = collectBuffer[i];
            if (col != pb.colliders[i] || col.body != null || col.shapeDirty || col.changes != col.builtChanges
                || Vector3.Abs(col.transform.lossyScale) != col.syncedScale) { same = false; break; }
            // Exact comparison works because RelativeFrame uses the local transforms below the
            // body: moving or turning the body itself leaves these values bit for bit the same.
            RelativeFrame(col.transform, rbT, Vector3.Zero, out var p, out var q);
            if (p != col.bodyLocalPos || q != col.bodyLocalRot) { same = false; break; }
            shapes += col.shapes.Count;
        }
        collectBuffer.Clear();
        // The count catches a collider that served elsewhere and was let go again. With three
        // one-shape colliders parked, one that was static for a while comes back with an empty
        // list, so the sum is 2 instead of 3.
        if (!same || shapes != pb.parkedShapes)
        {
            DropParked(rb);
            return false;
        }

        rb.parked = null;
        rb.body = pb;
        rbT.drawBody = rb;
        pb.listIndex = moving.Count;
        moving.Add(pb);
        shapeBuffer.Clear();
        foreach (var col in pb.colliders)
        {
            col.body = pb;
            col.shapeDirty = false;
            for (int k = 0; k < col.shapes.Count; k++) shapeBuffer.Add(col.shapes[k]);
            if (col.isTrigger && col.shapes.Count > 0) AddTrigger(col);
        }
        var jb = pb.jb;
        AddShapes(jb, shapeBuffer);
        // The shapes were added with Preserve, which computes no mass, so the inertia kept from
        // the last rebuild is set by hand.
        jb.SetMassInertia(in pb.builtInertia, rb.mass, false);
        rb.shapeDirty = false;
        pb.dirty = false;
        // Before ApplyProps, because UpdatePositionLock takes the solver position of that moment
        // as the one to hold.
        PlaceAtTransform(pb);
        ApplyProps(pb);
        TakeUp(rb, jb);
        return true;
    }

    /// <summary>
    /// Gathers the enabled colliders at and below the body, parents before children. A child object
    /// with another enabled Rigidbody ends that branch even if its physics body doesn't exist yet,
    /// so nested bodies keep their colliders whichever is created first. The root skips this test.
    /// </summary>
    private static void CollectColliders(Transform t, Rigidbody rb, List<Collider> into, bool isRoot)
    {
        var comps = t.gameObject.Components;
        if (!isRoot)
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody other && other != rb && other.rtEnabled && !other.rtDestroyed) return;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.rtEnabled && !c.rtDestroyed) into.Add(c);
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) CollectColliders(kids[i], rb, into, isRoot: false);
    }

    /// <summary>Gives a body back the motion it kept, and its joints their hold on it.</summary>
    private void TakeUp(Rigidbody rb, RigidBody jb)
    {
        if (!rb.isKinematic)
        {
            jb.Velocity = rb.FreeLinear(rb.storedVelocity);
            jb.AngularVelocity = rb.FreeAngular(rb.storedAngularVelocity);
        }
        TouchJointsOf(rb);
    }

    /// <summary>Keeps a body's motion for when it comes back, and lets go of its joints.</summary>
    private void LetGo(Rigidbody rb, PhysicsBody pb)
    {
        if (!rb.isKinematic)
        {
            rb.storedVelocity = pb.jb.Velocity;
            rb.storedAngularVelocity = pb.jb.AngularVelocity;
        }
        // Backwards, so the walk stays valid when removing a joint shortens the list. Each joint's
        // owner is touched so that the joint is looked at again.
        for (int i = pb.joints.Count - 1; i >= 0; i--)
        {
            var j = pb.joints[i];
            RemoveJoint(j);
            TouchJoint(j.owner);
        }
    }

    /// <summary>
    /// Unlike Park, keeps nothing: the shape lists are emptied and the solver body is removed. The
    /// colliders are touched so that the enabled ones find a new owner or become static in the same
    /// pass.
    /// </summary>
    private void RemoveBody(Rigidbody rb)
    {
        var pb = rb.body!;
        LetGo(rb, pb);
        foreach (var col in pb.colliders)
        {
            if (col.builtAsTrigger) RemoveTrigger(col);
            col.body = null;
            col.shapes.Clear();
            TouchCollider(col);
        }
        pb.colliders.Clear();
        J.Remove(pb.jb);
        SwapRemove(moving, pb);
        if (pb.positionLocked) { positionLocked.Remove(pb); pb.positionLocked = false; }
        rb.body = null;
        if (rb.transform.drawBody == rb) rb.transform.drawBody = null;
        if (rb.forceQueued) { rb.forceQueued = false; forced.Remove(rb); }
        rb.forceAcc = rb.torqueAcc = Vector3.Zero;
        TouchJointsOf(rb);
    }

    /// <summary>
    /// Removes without shifting the list, so its order isn't kept. Taking B out of [A, B, C] moves
    /// C to index 1, updates C's listIndex to 1 and drops the last slot. If listIndex doesn't point
    /// at the body, a plain search does the removal.
    /// </summary>
    private static void SwapRemove(List<PhysicsBody> list, PhysicsBody pb)
    {
        int i = pb.listIndex;
        if (i < 0 || i >= list.Count || list[i] != pb) { list.Remove(pb); pb.listIndex = -1; return; }
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            list[i].listIndex = i;
        }
        list.RemoveAt(last);
        pb.listIndex = -1;
    }

    /// <summary>
    /// For a moving owner this only joins the list and marks the body dirty; the shapes come with
    /// Rebuild. The owner must have a body, which FindOwner ensures.
    /// </summary>
    private void Attach(Collider col, Rigidbody? owner)
    {
        if (owner != null)
        {
            var pb = owner.body!;
            pb.colliders.Add(col);
            col.body = pb;
            pb.dirty = true;
            return;
        }
        CreateStatic(col);
    }

    /// <summary>
    /// A static body exists for its one collider and goes with it. A moving body keeps the old
    /// shapes in the solver until its rebuild, though the collider's own list is already empty.
    /// </summary>
    private void Detach(Collider col)
    {
        var pb = col.body!;
        if (col.builtAsTrigger) RemoveTrigger(col);
        col.body = null;
        col.shapes.Clear();
        if (pb.rb == null)
        {
            J.Remove(pb.jb);
            SwapRemove(statics, pb);
            return;
        }
        pb.colliders.Remove(col);
        pb.dirty = true;
    }

    /// <summary>
    /// builtAsTrigger records membership in the triggers list. It is separate from isTrigger, which
    /// can change between builds, so removal tests what was built and not what is wanted now.
    /// </summary>
    private void AddTrigger(Collider col)
    {
        col.builtAsTrigger = true;
        triggers.Add(col);
    }

    private void RemoveTrigger(Collider col)
    {
        col.builtAsTrigger = false;
        triggers.Remove(col);
    }

    /// <summary>Rebuilds a moving body's shapes and mass from its colliders and places it at its transform.</summary>
    private void Rebuild(PhysicsBody pb)
    {
        pb.dirty = false;
        var rb = pb.rb!;
        rb.shapeDirty = false;
        var jb = pb.jb;
        var rbT = rb.transform;
        var oldCom = pb.com;

        // The old shapes must leave the solver body before the new ones are added below, or both
        // sets would collide.
        RemoveShapes(jb);
        shapeBuffer.Clear();
        pb.hasChildColliders = false;

        float volume = 0f;
        var comSum = Vector3.Zero;
        var inertia = new JSymmetricMatrix();
        Collider? firstSolid = null;

        foreach (var col in pb.colliders)
        {
            if (col.builtAsTrigger) RemoveTrigger(col);
            col.shapes.Clear();
            if (col.transform != rbT) pb.hasChildColliders = true;
            col.syncedVersion = col.transform.version;
            col.syncedScale = Vector3.Abs(col.transform.lossyScale);
            // Together with the scale and the relative frame, this is what Unpark compares to tell
            // whether the collider still matches its shapes.
            col.builtChanges = col.changes;
            RelativeFrame(col.transform, rbT, Vector3.Zero, out col.bodyLocalPos, out col.bodyLocalRot);
            if (col is MeshCollider mc)
            {
                if (!mc.warned)
                {
                    mc.warned = true;
                    Log.Warn($"MeshCollider on '{col.gameObject.name}' is part of a Rigidbody; only static mesh colliders collide.");
                }
                continue;
            }
            var prim = col.CreatePrimitive(Vector3.Abs(col.transform.lossyScale), out var primRot);
            // A collider without a primitive stays in the body's list but adds no shape and no
            // mass.
            if (prim == null) continue;
            RelativeFrame(col.transform, rbT, col.center, out var p, out var q);
            // The primitive's own rotation applies first, then the collider's rotation within the
            // body.
            var shape = new ColliderShape(col, prim, p, Quaternion.Normalize(q * primRot));
            col.shapes.Add(shape);
            shapeBuffer.Add(shape);
            // A trigger gets a shape but adds nothing to mass or centre, and can't be the collider
            // that sets friction and bounce.
            if (col.isTrigger) { AddTrigger(col); continue; }
            firstSolid ??= col;
            try
            {
                // Measured while the shape still sits at its frame position, so inertia and centre
                // refer to the body object's origin. The mass returned here serves as volume: it
                // weighs the colliders against each other, and rb.mass sets the real total later.
                shape.CalculateMassInertia(out var si, out var sc, out var sm);
                if (sm > 0f && float.IsFinite(sm))
                {
                    volume += sm;
                    comSum += (Vector3)sc * sm;
                    inertia = JSymmetricMatrix.Add(in inertia, in si);
                }
            }
            catch (Exception e)
            {
                Log.Warn($"Mass of collider on '{col.gameObject.name}' could not be computed: {e.Message}");
            }
        }

        Vector3 centroid = volume > 0f ? comSum / volume : Vector3.Zero;
        Vector3 com = rb.hasCustomCenterOfMass ? rb.customCenterOfMass : centroid;
        pb.com = com;

        JSymmetricMatrix bodyInertia;
        if (volume > 1e-9f)
        {
            // Inertia about the centroid, then about the chosen centre, scaled to the body's mass.
            var atCentroid = PointInertia(centroid, volume);
            // The parallel axis rule: take off the whole volume as a point at the centroid, then
            // add it at the distance to the chosen centre. With volume 8, centroid y = 1 and
            // centre y = 0.5, M11 loses 8 and gains 2. A mass of 1000 then scales the result by
            // 125.
            var aboutCentroid = JSymmetricMatrix.Subtract(in inertia, in atCentroid);
            var atCom = PointInertia(com - centroid, volume);
            bodyInertia = JSymmetricMatrix.Add(in aboutCentroid, in atCom);
            bodyInertia = JSymmetricMatrix.Multiply(in bodyInertia, rb.mass / volume);
        }
        else
        {
            // No solid shape: a half-metre ball's worth.
            bodyInertia = Ball(rb.mass);
        }

        foreach (var s in shapeBuffer)
        {
            var cs = (ColliderShape)s;
            // The solver position is the centre of mass, so each shape moves back by it. This must
            // follow the mass calculation above, which needs the unshifted positions.
            cs.Translation = cs.framePosition - com;
        }
        AddShapes(jb, shapeBuffer);

        if (!IsInvertible(bodyInertia)) bodyInertia = Ball(rb.mass);
        jb.SetMassInertia(in bodyInertia, rb.mass, false);
        pb.builtInertia = bodyInertia;
        pb.builtMass = rb.mass;
        pb.builtCustomCom = rb.hasCustomCenterOfMass;

        // The solver body has one friction and one bounce, so the first solid collider in the list
        // sets them for the whole body.
        if (firstSolid != null)
        {
            jb.Friction = firstSolid.friction;
            jb.Restitution = firstSolid.bounciness;
        }

        PlaceAtTransform(pb);
        // Joints are redone only when the centre has moved by more than about 1e-5 units, the root
        // of this squared limit.
        if ((com - oldCom).LengthSquared() > 1e-10f)
            for (int i = 0; i < pb.joints.Count; i++)
            {
                pb.joints[i].stale = true;
                TouchJoint(pb.joints[i].owner);
            }
    }

    // One shape at a time: Jitter's whole-list calls allocate (a copy, an enumerator) each time.
    private static void RemoveShapes(RigidBody jb)
    {
        for (int i = jb.Shapes.Count - 1; i >= 0; i--) jb.RemoveShape(jb.Shapes[i], MassInertiaUpdateMode.Preserve);
    }

    /// <summary>
    /// Empties the list it is given. Passing a collider's own shapes list would wipe it, so callers
    /// pass the scratch buffer.
    /// </summary>
    private static void AddShapes(RigidBody jb, List<RigidBodyShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++) jb.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
        shapes.Clear();
    }

    /// <summary>Inertia of a point mass at <paramref name="d"/> about the origin.</summary>
    private static JSymmetricMatrix PointInertia(Vector3 d, float m) => new(
        m * (d.Y * d.Y + d.Z * d.Z), -m * d.X * d.Y, -m * d.X * d.Z,
        m * (d.X * d.X + d.Z * d.Z), -m * d.Y * d.Z,
        m * (d.X * d.X + d.Y * d.Y));

    /// <summary>
    /// A solid ball has 2/5 · m · r² about each axis, and r = 0.5 gives 0.1 · m.
    /// </summary>
    private static JSymmetricMatrix Ball(float mass) => new(0.1f * mass, 0, 0, 0.1f * mass, 0, 0.1f * mass);

    /// <summary>
    /// Rejects NaN, infinite and nearly flat inertia, which the solver couldn't invert. The limit
    /// also catches tiny bodies: 1e-7 on each axis gives a determinant of 1e-21, and Rebuild then
    /// uses the ball instead.
    /// </summary>
    private static bool IsInvertible(JSymmetricMatrix m)
    {
        float det = m.Determinant();
        return float.IsFinite(det) && MathF.Abs(det) > 1e-20f && m.M11 > 0 && m.M22 > 0 && m.M33 > 0;
    }

    /// <summary>
    /// A point given in <paramref name="t"/>'s local space, and its rotation, in the frame of
    /// <paramref name="bodyT"/> (position and rotation, with the body's scale applied), worked out
    /// from local transforms so that large absolute coordinates cost no precision.
    /// </summary>
    internal static void RelativeFrame(Transform t, Transform bodyT, Vector3 localPoint, out Vector3 position, out Quaternion rotation)
    {
        var p = localPoint;
        var q = Quaternion.Identity;
        var x = t;
        while (x != bodyT && x != null)
        {
            // Each turn lifts the point into the parent's space: scale, rotate, then move. A point
            // at y = 0.5 on a child with scale 2 and local y = 1 comes to y = 2. If the body has
            // scale 2 itself, the last step makes it 4.
            p = x.localPosition + Vector3.Transform(x.localScale * p, x.localRotation);
            q = x.localRotation * q;
            x = x.parent!;
        }
        if (x == null)
        {
            // Not below the body (should not happen): fall back to world coordinates.
            var inv = Quaternion.Inverse(bodyT.rotation);
            position = Vector3.Transform(t.TransformPoint(localPoint) - bodyT.position, inv);
            rotation = Quaternion.Normalize(inv * t.rotation);
            return;
        }
        position = bodyT.lossyScale * p;
        rotation = Quaternion.Normalize(q);
    }

    /// <summary>Puts a moving body where its transform is.</summary>
    private void PlaceAtTransform(PhysicsBody pb)
    {
        var t = pb.rb!.transform;
        var pos = t.position;
        var rot = t.rotation;
        pb.jb.Orientation = rot;
        // The origin is subtracted first, so the centre offset is added to a small number and
        // keeps its precision. Needs pb.com to be current.
        pb.jb.Position = (pos - origin) + Vector3.Transform(pb.com, rot);
        pb.lockedPosition = pb.jb.Position;
        pb.lastGoodPos = pos;
        pb.lastGoodRot = rot;
        pb.syncedVersion = t.version;
        // Previous and current pose are set alike, so nothing blends between the old place and the
        // new one.
        pb.prevPos = pb.curPos = pos;
        pb.prevRot = pb.curRot = rot;
        for (int i = 0; i < pb.colliders.Count; i++) pb.colliders[i].syncedVersion = pb.colliders[i].transform.version;
    }

    private void ApplyProps(PhysicsBody pb)
    {
        var rb = pb.rb!;
        var jb = pb.jb;
        rb.propsDirty = false;
        var want = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Going kinematic stops the body. Going dynamic brings back the stored velocities and
        // wakes it, so a revived body, which was static while parked, passes through here too.
        if (jb.MotionType != want)
        {
            if (want == MotionType.Kinematic)
            {
                jb.MotionType = want;
                jb.Velocity = default;
                jb.AngularVelocity = default;
            }
            else
            {
                jb.MotionType = want;
                jb.Velocity = rb.FreeLinear(rb.storedVelocity);
                jb.AngularVelocity = rb.FreeAngular(rb.storedAngularVelocity);
                jb.SetActivationState(true);
            }
        }
        jb.AffectedByGravity = false; // see OnPreSubStep
        jb.Damping = (DampingPerStep(rb.drag), DampingPerStep(rb.angularDrag));
        var axes = AllowedAxes(rb.constraints);
        if (jb.AllowedMotion != axes)
        {
            jb.AllowedMotion = axes;
            // Velocities are filtered again, since the current motion may run along an axis that
            // has just been frozen.
            if (jb.MotionType == MotionType.Dynamic)
            {
                jb.Velocity = rb.FreeLinear(jb.Velocity);
                jb.AngularVelocity = rb.FreeAngular(jb.AngularVelocity);
            }
        }
        jb.EnableCcd = rb.continuousCollision;
        UpdatePositionLock(pb);
        jb.DeactivationThreshold = (rb.sleepThreshold, rb.sleepThreshold);
    }

    /// <summary>
    /// Gives the share of velocity to take off in one step so that v / (1 + k) remains. With k = 3
    /// the share is 0.75 and a quarter of the speed is left, whereas using k directly would reverse
    /// the motion.
    /// </summary>
    private float DampingPerStep(float drag)
    {
        float k = drag * stepDt;
        return Math.Clamp(k / (1f + k), 0f, 1f);
    }

    /// <summary>
    /// Only turning is locked through the solver: a body locked both in turning and along an axis
    /// can be driven to NaN by a contact tangent along that axis, so position locks are held by
    /// us after each substep (see OnPostSubStep).
    /// </summary>
    private static MotionAxes AllowedAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>
    /// Takes the current position as the one to hold, and keeps the positionLocked list in step
    /// with the flag, so a body isn't added twice. One frozen position axis is enough to be listed.
    /// </summary>
    private void UpdatePositionLock(PhysicsBody pb)
    {
        bool locks = (pb.rb!.constraints & RigidbodyConstraints.FreezePosition) != 0;
        pb.lockedPosition = pb.jb.Position;
        if (locks && !pb.positionLocked) positionLocked.Add(pb);
        else if (!locks && pb.positionLocked) positionLocked.Remove(pb);
        pb.positionLocked = locks;
    }

    // ---------------------------------------------------------------- static colliders

    private void CreateStatic(Collider col)
    {
        var jb = J.CreateRigidBody();
        jb.MotionType = MotionType.Static;
        var pb = new PhysicsBody(NextId(), jb, null, col);
        col.body = pb;
        pb.listIndex = statics.Count;
        statics.Add(pb);
        BuildStaticShapes(pb);
    }

    /// <summary>
    /// Fills a static body from its collider. Both branches must set staticOffset before
    /// PlaceStatic reads it.
    /// </summary>
    private void BuildStaticShapes(PhysicsBody pb)
    {
        var col = pb.staticCollider!;
        var jb = pb.jb;
        var t = col.transform;
        if (col.builtAsTrigger) RemoveTrigger(col);
        if (jb.Shapes.Count > 0) jb.ClearShapes(MassInertiaUpdateMode.Preserve);
        col.shapes.Clear();
        col.syncedVersion = t.version;
        col.syncedScale = t.lossyScale;

        if (col is MeshCollider mc)
        {
            var scale = t.lossyScale;
            try
            {
                // A piece's ground comes prepared from the background; other meshes are built here.
                if (!(mc.sharedMesh is Mesh shared && scale == Vector3.One && MeshCollider.TryPrepared(shared, out var c, out var mesh)))
                    mesh = MeshCollider.Triangles(mc.SourceVertices, mc.SourceTriangles, scale, out c);
                if (mesh != null)
                {
                    pb.staticOffset = c;
                    int n = mesh.Indices.Length;
                    // One shape per triangle, all sharing the same mesh data and differing only in
                    // index.
                    for (int i = 0; i < n; i++) col.shapes.Add(new MeshTriangleShape(col, mesh, i));
                }
            }
            catch (Exception e)
            {
                Log.Error($"MeshCollider on '{col.gameObject.name}' has unusable triangles: {e.Message}");
                // Drops the triangles added before the failure, so a broken mesh has no shapes at
                // all rather than part of its surface.
                col.shapes.Clear();
            }
        }
        else
        {
            var prim = col.CreatePrimitive(Vector3.Abs(t.lossyScale), out var primRot);
            pb.staticOffset = col.center;
            // The shape sits at zero because the collider's centre went into staticOffset: the
            // solver body itself stands at that centre.
            if (prim != null) col.shapes.Add(new ColliderShape(col, prim, Vector3.Zero, primRot));
        }

        PlaceStatic(pb);
        if (col.shapes.Count > 0) jb.AddShapes(col.shapes, MassInertiaUpdateMode.Preserve);
        jb.Friction = col.friction;
        jb.Restitution = col.bounciness;
        // A mesh collider stays out of the triggers list even when isTrigger is set.
        if (col.isTrigger && col is not MeshCollider) AddTrigger(col);
    }

    /// <summary>
    /// TransformPoint applies the object's scale to the offset as well, so the position follows a
    /// scaled centre. The version is noted to show which state of the transform the body matches.
    /// </summary>
    private void PlaceStatic(PhysicsBody pb)
    {
        var t = pb.staticCollider!.transform;
        pb.jb.Orientation = t.rotation;
        pb.jb.Position = t.TransformPoint(pb.staticOffset) - origin;
        pb.staticCollider.syncedVersion = t.version;
    }
}
