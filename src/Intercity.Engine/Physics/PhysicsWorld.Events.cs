/*
 * Turns the overlaps and touches found by a physics step into trigger enter, trigger exit and
 * collision events. Both detectors compare the current step with a table of pairs kept from the
 * step before: a pair missing from the table is new, and one whose stamp was not refreshed has
 * ended. Touches that begin inside the step are noted through a callback while it runs and merged
 * with the surviving contacts afterwards. Both detectors put their events in one queue, which is
 * emptied later, so game handlers do not run while the tables are being walked. The contact
 * snapshots are shared scratch, valid from the callback until collision detection ends.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Intercity.Engine;

public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { TriggerEnter, TriggerExit, Collision }

    /// <summary>
    /// Trigger events fill other and collision events fill collision; the field that does not
    /// belong to the kind stays null, and delivery relies on this.
    /// </summary>
    private struct PendingEvent
    {
        public EventKind kind;
        public GameObject target;
        public Collider? other;
        public Collision? collision;
    }

    /// <summary>Events found in the step, delivered once the solver is done.</summary>
    // PERF: sized for a street full of traffic from the start, so a busy step never grows them mid-drive.
    private readonly List<PendingEvent> events = new(256);

    // ---------------------------------------------------------------- triggers

    private sealed class TriggerPair
    {
        public Collider a = null!, b = null!;
        /// <summary>
        /// Remembered from the moment of entering, so the exit goes to the same Rigidbody and
        /// lowers the same overlap count even if a collider has changed body since.
        /// </summary>
        public Rigidbody? rbA, rbB;
        /// <summary>
        /// The step in which the pair was last seen overlapping.
        /// </summary>
        public int stamp;
    }

    /// <summary>
    /// Collider pairs that overlapped in the last step checked. The key has to come out the same
    /// whichever collider is named first, because two triggers can find each other from both sides.
    /// </summary>
    private readonly Dictionary<long, TriggerPair> triggerPairs = new(256);
    private readonly Stack<TriggerPair> triggerPairPool = Prewarmed<TriggerPair>(64);

    private static Stack<T> Prewarmed<T>(int n) where T : new()
    {
        var s = new Stack<T>(n);
        for (int i = 0; i < n; i++) s.Push(new T());
        return s;
    }
    /// <summary>
    /// How many colliders of one Rigidbody overlap one other collider, keyed by the two ids. An
    /// entry is removed when its last overlap ends, so a missing entry means zero.
    /// </summary>
    private readonly Dictionary<long, int> bodyOverlapCounts = new(256);
    /// <summary>
    /// Keys to drop once a walk over a pair table has finished, so the table is not changed while
    /// it is enumerated. Both detectors use this list and must leave it empty.
    /// </summary>
    private readonly List<long> staleKeys = new(64);
    private readonly List<IDynamicTreeProxy> candidates = new();
    /// <summary>
    /// Not readonly, because the tree query takes it by ref. What it collects is read back from
    /// candidates.
    /// </summary>
    private CollectionSink<IDynamicTreeProxy> candidateSink;
    private int triggerStamp;

    /// <summary>
    /// One box per entry of moving, matched by index, so it holds good only until that list or the
    /// bodies in it change.
    /// </summary>
    private readonly List<JBoundingBox> movingBoxes = new(128);

    /// <summary>
    /// Tests each trigger shape against possible partners and stamps the pairs that really overlap,
    /// then ends the pairs left with an old stamp. A trigger without a Rigidbody walks the moving
    /// bodies, while one with a Rigidbody asks the tree, since it can also meet static colliders.
    /// </summary>
    private void DetectTriggers()
    {
        // Both must be empty: after the last trigger has gone, pairs from the step before may
        // still be owed their exit.
        if (triggers.Count == 0 && triggerPairs.Count == 0) return;
        int stamp = ++triggerStamp;
        var tree = jw!.DynamicTree;
        bool boxesReady = false;

        for (int i = 0; i < triggers.Count; i++)
        {
            var trig = triggers[i];
            var tb = trig.body;
            if (tb == null) continue;
            for (int s = 0; s < trig.shapes.Count; s++)
            {
                RigidBodyShape ts = trig.shapes[s];
                var box = ts.WorldBoundingBox;
                if (tb.rb == null)
                {
                    // PERF: a static trigger can only meet moving bodies; walking those beats a tree
                    // query that would also return every road triangle under the volume.
                    if (!boxesReady) { FillMovingBoxes(); boxesReady = true; }
                    for (int m = 0; m < moving.Count; m++)
                    {
                        // The box around the whole body is tested first, so a distant vehicle
                        // costs one comparison instead of one for each of its shapes.
                        if (JBoundingBox.Disjoint(movingBoxes[m], box)) continue;
                        var pb = moving[m];
                        for (int c = 0; c < pb.colliders.Count; c++)
                        {
                            var other = pb.colliders[c];
                            for (int k = 0; k < other.shapes.Count; k++)
                            {
                                RigidBodyShape os = other.shapes[k];
                                if (JBoundingBox.Disjoint(os.WorldBoundingBox, box)) continue;
                                TestTriggerPair(trig, ts, tb, other, os, stamp);
                            }
                        }
                    }
                    continue;
                }
                candidates.Clear();
                tree.Query(ref candidateSink, in box);
                for (int k = 0; k < candidates.Count; k++)
                {
                    // The tree may also return proxies that belong to no collider; these are
                    // passed over.
                    if (candidates[k] is not RigidBodyShape os || os is not IColliderShape oc) continue;
                    TestTriggerPair(trig, ts, tb, oc.Owner, os, stamp);
                }
            }
        }
        candidates.Clear();

        // A pair not stamped in this step has parted, or its trigger or body is gone. With the
        // current stamp at 42, a pair still at 41 gets its exit here.
        foreach (var kv in triggerPairs)
            if (kv.Value.stamp != stamp) staleKeys.Add(kv.Key);
        for (int i = 0; i < staleKeys.Count; i++)
        {
            var pair = triggerPairs[staleKeys[i]];
            triggerPairs.Remove(staleKeys[i]);
            // Both exits are queued before the pair is wiped, because they read its colliders and
            // remembered bodies.
            QueueTriggerSide(EventKind.TriggerExit, pair.a, pair.rbA, pair.b);
            QueueTriggerSide(EventKind.TriggerExit, pair.b, pair.rbB, pair.a);
            // A pooled pair must not keep colliders or bodies alive.
            pair.a = pair.b = null!;
            pair.rbA = pair.rbB = null;
            triggerPairPool.Push(pair);
        }
        staleKeys.Clear();
    }

    /// <summary>
    /// Merges the shape boxes of each moving body into one. A body without shapes keeps the
    /// inverted starting box, which counts as apart from any real box, so it is skipped.
    /// </summary>
    private void FillMovingBoxes()
    {
        movingBoxes.Clear();
        for (int m = 0; m < moving.Count; m++)
        {
            var pb = moving[m];
            JVector mn = new(float.MaxValue), mx = new(float.MinValue);
            for (int c = 0; c < pb.colliders.Count; c++)
            {
                var shapes = pb.colliders[c].shapes;
                for (int k = 0; k < shapes.Count; k++)
                {
                    var b = shapes[k].WorldBoundingBox;
                    mn = JVector.Min(in mn, in b.Min);
                    mx = JVector.Max(in mx, in b.Max);
                }
            }
            movingBoxes.Add(new JBoundingBox(mn, mx));
        }
    }

    /// <summary>
    /// Runs the cheap rejections first and the exact shape test last. A miss here does not end a
    /// known pair, because another shape of the same colliders may still stamp it later in the
    /// step.
    /// </summary>
    private void TestTriggerPair(Collider trig, RigidBodyShape ts, PhysicsBody tb, Collider other, RigidBodyShape os, int stamp)
    {
        var ob = other.body;
        // A collider does not trigger on itself or on others of the same body, and one without a
        // body has no pose to test.
        if (other == trig || ob == null || ob == tb) return;
        if (tb.rb == null && ob.rb == null) return; // static meets static: nobody moves
        if (!LayersCollide(trig.gameObject.layer, other.gameObject.layer)) return;
        long key = PairKey(trig.id, other.id);
        triggerPairs.TryGetValue(key, out var pair);
        if (pair != null && pair.stamp == stamp) return; // already seen this step (another triangle, or from the other trigger)
        var qa = tb.jb.Orientation;
        var qb = ob.jb.Orientation;
        var pa = tb.jb.Position;
        var pbPos = ob.jb.Position;
        if (!NarrowPhase.Overlap(in ts, in os, in qa, in qb, in pa, in pbPos)) return;
        // The pair was already overlapping in the step before, so it is only refreshed and raises
        // no second enter.
        if (pair != null) { pair.stamp = stamp; return; }
        pair = triggerPairPool.Count > 0 ? triggerPairPool.Pop() : new TriggerPair();
        pair.a = trig;
        pair.b = other;
        pair.rbA = tb.rb;
        pair.rbB = ob.rb;
        pair.stamp = stamp;
        triggerPairs[key] = pair;
        QueueTriggerSide(EventKind.TriggerEnter, pair.a, pair.rbA, pair.b);
        QueueTriggerSide(EventKind.TriggerEnter, pair.b, pair.rbB, pair.a);
    }

    /// <summary>
    /// One side of a trigger pair: its own object hears the other collider, and so does its
    /// Rigidbody's object (once for all of the body's colliders).
    /// </summary>
    private void QueueTriggerSide(EventKind kind, Collider self, Rigidbody? selfRb, Collider other)
    {
        // Counted once per side, so one pair entering adds two, whereas a collision adds one for
        // both sides.
        ContactEvents++;
        // When the Rigidbody sits on the collider's own object, this direct event is left out,
        // because the counted one below reaches the same object.
        if (selfRb == null || selfRb.gameObject != self.gameObject)
            events.Add(new PendingEvent { kind = kind, target = self.gameObject, other = other });
        if (selfRb == null) return;
        long key = PairKey(selfRb.id, other.id);
        bodyOverlapCounts.TryGetValue(key, out int count);
        // Suppose two child colliders of a car enter one volume. Each child object hears its own
        // enter, but the car hears one, as the count goes from 0 to 1; the second only raises it
        // to 2. On leaving, 2 falls to 1 silently and the car hears the exit when the last child
        // leaves.
        if (kind == EventKind.TriggerEnter)
        {
            bodyOverlapCounts[key] = count + 1;
            if (count == 0) events.Add(new PendingEvent { kind = kind, target = selfRb.gameObject, other = other });
        }
        else
        {
            if (count <= 1)
            {
                bodyOverlapCounts.Remove(key);
                events.Add(new PendingEvent { kind = kind, target = selfRb.gameObject, other = other });
            }
            else bodyOverlapCounts[key] = count - 1;
        }
    }

    // ---------------------------------------------------------------- collisions

    private const int MaxContactsPerEvent = 16;

    /// <summary>
    /// Two bodies in contact, kept for as long as they touch. The snapshot range and approach
    /// matter only in the step that creates the pair, because the snapshots are cleared when
    /// detection ends.
    /// </summary>
    private sealed class ContactPair
    {
        public PhysicsBody a = null!, b = null!;
        public Collider ca = null!, cb = null!;
        public int stamp;
        /// <summary>
        /// True from creation until the enter event is queued in the same detection pass.
        /// </summary>
        public bool isNew;
        public int snapStart, snapCount;
        /// <summary>Velocity of b minus a where they met, before the solver acted.</summary>
        public Vector3 approach;
        /// <summary>
        /// False when no begin callback supplied a velocity; it is then worked out from the bodies
        /// after the step.
        /// </summary>
        public bool hasApproach;
    }

    /// <summary>
    /// Contact values copied out of the solver into world coordinates, with the floating origin
    /// added back.
    /// </summary>
    private struct ContactSnap
    {
        public Vector3 point;
        /// <summary>From side a toward side b.</summary>
        public Vector3 normal;
        public float separation;
        public float impulse;
    }

    /// <summary>
    /// A touch noted by the callback. It refers to its contacts by a range in snaps, so the two
    /// lists must live and be cleared together.
    /// </summary>
    private struct Begun
    {
        public long key;
        public PhysicsBody a, b;
        public Collider ca, cb;
        public int snapStart, snapCount;
        public Vector3 approach;
    }

    /// <summary>
    /// Body pairs that touched after the last step, one entry per pair however many shapes are in
    /// contact.
    /// </summary>
    private readonly Dictionary<long, ContactPair> contactPairs = new(256);
    private readonly Stack<ContactPair> contactPairPool = Prewarmed<ContactPair>(64);
    private readonly List<Begun> begun = new(64);
    private readonly List<ContactSnap> snaps = new(256);
    private readonly Action<Arbiter> beginCollide;
    private int contactStamp;

    /// <summary>A shape pair started touching inside the step: note it with its contacts, read at once.</summary>
    private void OnBeginCollide(Arbiter arb)
    {
        if (arb.Body1.Tag is not PhysicsBody a || arb.Body2.Tag is not PhysicsBody b) return;
        long key = PairKey(a.id, b.id);
        // Only the first shape pair of two bodies is kept in a step, because its approach velocity
        // is the one measured nearest the moment they met.
        for (int i = 0; i < begun.Count; i++)
            if (begun[i].key == key) return;
        ref var cd = ref arb.Handle.Data;
        var ca = a.ColliderByShapeId(cd.Key.Key1);
        // The two shape ids in the key follow the order of the arbiter's bodies, so each is looked
        // up in its own body.
        var cb = b.ColliderByShapeId(cd.Key.Key2);
        if (ca == null || cb == null) return;
        int start = snaps.Count;
        int count = ReadContacts(ref cd, arb.Body1, arb.Body2, flip: false, room: MaxContactsPerEvent);
        // Without a contact point, the position of body a stands in as the place where velocity is
        // measured.
        var at = count > 0 ? snaps[start].point : (Vector3)a.jb.Position + origin;
        begun.Add(new Begun
        {
            key = key, a = a, b = b, ca = ca, cb = cb, snapStart = start, snapCount = count,
            approach = PointVelocity(b.jb, at) - PointVelocity(a.jb, at),
        });
    }

    /// <summary>Copies an arbiter's live contact points (normals from body 1 toward body 2, or flipped).</summary>
    private int ReadContacts(ref ContactData cd, RigidBody body1, RigidBody body2, bool flip, int room)
    {
        // Each of the four contact slots is live only if its bit is set. The room limit is checked
        // before each slot: with 14 contacts taken out of 16, room is 2 and at most two more are
        // added.
        uint mask = cd.UsageMask;
        var p1 = body1.Position;
        var p2 = body2.Position;
        int n = 0;
        if (room > n && (mask & ContactData.MaskContact0) != 0) { AddSnap(ref cd.Contact0, p1, p2, flip); n++; }
        if (room > n && (mask & ContactData.MaskContact1) != 0) { AddSnap(ref cd.Contact1, p1, p2, flip); n++; }
        if (room > n && (mask & ContactData.MaskContact2) != 0) { AddSnap(ref cd.Contact2, p1, p2, flip); n++; }
        if (room > n && (mask & ContactData.MaskContact3) != 0) { AddSnap(ref cd.Contact3, p1, p2, flip); n++; }
        return n;
    }

    /// <summary>
    /// The point is midway between the two surface points. Separation is their gap along the
    /// solver's normal: with an upward normal, w1 at height 1.00 and w2 at 0.98, it is -0.02, an
    /// overlap. It uses the unflipped normal, since swapping the bodies would reverse both factors
    /// and leave the sign as it is.
    /// </summary>
    private void AddSnap(ref ContactData.Contact c, JVector pos1, JVector pos2, bool flip)
    {
        var rp1 = c.RelativePosition1;
        var rp2 = c.RelativePosition2;
        Vector3 w1 = pos1 + rp1;
        Vector3 w2 = pos2 + rp2;
        Vector3 n = c.Normal;
        snaps.Add(new ContactSnap
        {
            point = (w1 + w2) * 0.5f + origin,
            normal = flip ? -n : n,
            separation = Vector3.Dot(w2 - w1, n),
            impulse = c.Impulse,
        });
    }

    /// <summary>
    /// After the step: which body pairs touch now. A pair touching now, or one that touched only
    /// briefly inside the step, that did not touch after the previous step raises the enter event.
    /// </summary>
    private void DetectCollisions(int substeps)
    {
        int stamp = ++contactStamp;
        for (int i = 0; i < moving.Count; i++)
        {
            var pb = moving[i];
            // Only dynamic bodies report, so two bodies that are both not dynamic raise no
            // collision.
            if (!pb.IsDynamic) continue;
            foreach (var arb in pb.jb.Contacts)
            {
                var otherJb = arb.Body1 == pb.jb ? arb.Body2 : arb.Body1;
                if (otherJb.Tag is not PhysicsBody po) continue;
                if (po.IsDynamic && po.id < pb.id) continue; // reported from the other body
                ref var cd = ref arb.Handle.Data;
                // An arbiter can exist without a live contact, and then the bodies do not count as
                // touching.
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
                long key = PairKey(pb.id, po.id);
                if (contactPairs.TryGetValue(key, out var cp))
                {
                    // The first arbiter of a pair known from the step before only refreshes the
                    // stamp. A pair created in this pass already has the current stamp, so its
                    // further arbiters go on to add contacts.
                    if (cp.stamp != stamp) { cp.stamp = stamp; continue; }
                    // A pair's contacts must be one unbroken range. If it starts at 10 with 4
                    // contacts, more can be added while the list holds 14; once another pair has
                    // written after it, further contacts are left out. The flip handles an arbiter
                    // that names the bodies the other way round.
                    if (cp.isNew && cp.snapCount < MaxContactsPerEvent && snaps.Count == cp.snapStart + cp.snapCount)
                        cp.snapCount += ReadContacts(ref cd, arb.Body1, arb.Body2, flip: arb.Body1 != cp.a.jb, MaxContactsPerEvent - cp.snapCount);
                    continue;
                }
                if (arb.Body1.Tag is not PhysicsBody a || arb.Body2.Tag is not PhysicsBody b) continue;
                var ca = a.ColliderByShapeId(cd.Key.Key1);
                var cb = b.ColliderByShapeId(cd.Key.Key2);
                if (ca == null || cb == null) continue;
                cp = contactPairPool.Count > 0 ? contactPairPool.Pop() : new ContactPair();
                cp.a = a;
                cp.b = b;
                cp.ca = ca;
                cp.cb = cb;
                cp.stamp = stamp;
                cp.isNew = true;
                cp.hasApproach = false;
                cp.snapStart = snaps.Count;
                cp.snapCount = ReadContacts(ref cd, arb.Body1, arb.Body2, flip: false, MaxContactsPerEvent);
                contactPairs[key] = cp;
            }
        }

        // Touches that began and ended inside the step.
        for (int i = 0; i < begun.Count; i++)
        {
            var bg = begun[i];
            // Ended pairs are still in the table here, so bodies that touched after the last step,
            // parted and met again raise no new event.
            if (contactPairs.TryGetValue(bg.key, out var cp))
            {
                if (cp.isNew && cp.stamp == stamp && !cp.hasApproach)
                {
                    // Approach is b minus a, so it changes sign if the callback saw the two bodies
                    // in the opposite order.
                    cp.approach = bg.a == cp.a ? bg.approach : -bg.approach;
                    cp.hasApproach = true;
                }
                continue;
            }
            QueueCollision(bg.a, bg.b, bg.ca, bg.cb, bg.snapStart, bg.snapCount, substeps, bg.approach);
        }
        begun.Clear();

        foreach (var kv in contactPairs)
        {
            var cp = kv.Value;
            // Pairs that parted are only collected for removal; collisions have an enter event but
            // no exit.
            if (cp.stamp != stamp) { staleKeys.Add(kv.Key); continue; }
            if (!cp.isNew) continue;
            cp.isNew = false;
            // Without a recorded approach, the velocities left after the solver are the best
            // available.
            if (!cp.hasApproach)
            {
                var at = cp.snapCount > 0 ? snaps[cp.snapStart].point : (Vector3)cp.a.jb.Position + origin;
                cp.approach = PointVelocity(cp.b.jb, at) - PointVelocity(cp.a.jb, at);
            }
            QueueCollision(cp.a, cp.b, cp.ca, cp.cb, cp.snapStart, cp.snapCount, substeps, cp.approach);
        }
        for (int i = 0; i < staleKeys.Count; i++)
        {
            var cp = contactPairs[staleKeys[i]];
            contactPairs.Remove(staleKeys[i]);
            cp.a = cp.b = null!;
            cp.ca = cp.cb = null!;
            contactPairPool.Push(cp);
        }
        staleKeys.Clear();
        // Cleared last, because both the begun touches and the new pairs read their contacts from
        // here.
        snaps.Clear();
    }

    /// <summary>
    /// Collisions begun and trigger volumes entered or left so far: each is an event (a bump, a
    /// point driven into) whose handlers may allocate, unlike the steady frames between them.
    /// </summary>
    public int ContactEvents { get; private set; }

    /// <summary>
    /// One collision becomes two events, one per body. Approach is b minus a, so passing it to a
    /// and its negative to b gives both sides the other body's velocity relative to their own.
    /// </summary>
    private void QueueCollision(PhysicsBody a, PhysicsBody b, Collider ca, Collider cb, int snapStart, int snapCount, int substeps, Vector3 approach)
    {
        ContactEvents++;
        events.Add(new PendingEvent { kind = EventKind.Collision, target = a.Owner, collision = MakeCollision(a, ca, b, cb, snapStart, snapCount, substeps, towardA: true, approach) });
        events.Add(new PendingEvent { kind = EventKind.Collision, target = b.Owner, collision = MakeCollision(b, cb, a, ca, snapStart, snapCount, substeps, towardA: false, -approach) });
    }

    /// <summary>The event as the receiving body sees it: normals point from the other side toward it.</summary>
    private Collision MakeCollision(PhysicsBody self, Collider selfCol, PhysicsBody other, Collider otherCol,
        int snapStart, int snapCount, int substeps, bool towardA, Vector3 relativeVelocity)
    {
        // The event gets an array of its own, because the shared snapshots are gone by the time
        // handlers run.
        var contacts = new ContactPoint[snapCount];
        float impulse = 0f;
        for (int i = 0; i < snapCount; i++)
        {
            // Stored normals point from a to b, so they are turned round for a and kept for b.
            var s = snaps[snapStart + i];
            contacts[i] = new ContactPoint
            {
                point = s.point,
                normal = towardA ? -s.normal : s.normal,
                separation = s.separation,
                thisCollider = selfCol,
                otherCollider = otherCol,
            };
            impulse += s.impulse;
        }
        // The first contact's normal gives the direction of the whole impulse. Four contacts of 2
        // each over 4 substeps give a length of 32; with no contacts, both normal and impulse are
        // zero.
        var normal = snapCount > 0 ? contacts[0].normal : Vector3.Zero;
        return new Collision
        {
            contacts = contacts,
            collider = otherCol,
            rigidbody = other.rb,
            gameObject = other.rb != null ? other.rb.gameObject : otherCol.gameObject,
            layer = otherCol.gameObject.layer,
            relativeVelocity = relativeVelocity,
            impulse = normal * (impulse * substeps),
        };
    }

    /// <summary>
    /// Linear velocity plus spin times lever arm, with the point given in world coordinates. A body
    /// spinning at 2 radians per second about +Y moves a point 3 units along +X at 6 units per
    /// second toward -Z.
    /// </summary>
    private Vector3 PointVelocity(RigidBody jb, Vector3 worldPoint)
    {
        if (jb.MotionType == MotionType.Static) return Vector3.Zero;
        Vector3 r = worldPoint - origin - (Vector3)jb.Position;
        return (Vector3)jb.Velocity + Vector3.Cross(jb.AngularVelocity, r);
    }

    // ---------------------------------------------------------------- delivery

    private void DeliverEvents()
    {
        // The count is read again on each pass, so an event queued by a handler is delivered in
        // this same loop instead of being lost in the clear below.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // An earlier handler in this loop may have destroyed the target.
            if (e.target == null || e.target.rtDestroyed) continue;
            switch (e.kind)
            {
                case EventKind.TriggerEnter: e.target.SendTriggerEnter(e.other!); break;
                case EventKind.TriggerExit: e.target.SendTriggerExit(e.other!); break;
                case EventKind.Collision: e.target.SendCollisionEnter(e.collision!); break;
            }
        }
        events.Clear();
    }
}
