/*
 * Answers ray, sphere sweep, overlap, bounds and closest point questions about the colliders in
 * the world. Each query first brings the solver up to date with the game objects, then moves its
 * input into solver space by subtracting the floating origin, and adds it back to positions that
 * come from the solver. Casts hand ready-made filter delegates to the tree, while overlaps collect
 * candidates by box and test them exactly. The filters read their settings from shared fields, so
 * one query must finish before the next one begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Intercity.Engine;

public sealed partial class PhysicsWorld
{
    // PERF: the filters are made once; a query only sets the fields they read.
    private readonly DynamicTree.RayCastFilterPre filterPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.RayCastFilterPost rayAllPost;
    private readonly DynamicTree.SweepCastFilterPre sweepPre;
    private readonly DynamicTree.SweepCastFilterPost sweepPost;
    private static readonly Comparison<RaycastHit> byDistance = (x, y) => x.distance.CompareTo(y.distance);

    /// <summary>
    /// Settings of the running query, written just before the tree is walked and read by the
    /// filters during the walk.
    /// </summary>
    private int queryMask;
    private bool queryTriggers;
    private PhysicsBody? queryIgnore;
    /// <summary>
    /// The caller's list, held only while RaycastAll walks the tree.
    /// </summary>
    private List<RaycastHit>? rayAllResults;
    private Vector3 rayAllOrigin, rayAllDirection;

    /// <summary>
    /// An explicit choice in the query wins; the world setting counts only for UseGlobal.
    /// </summary>
    private bool HitsTriggers(QueryTriggerInteraction q)
        => q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);

    /// <summary>
    /// The common test for rays, sweeps and overlaps. Colliders without a body are refused before
    /// the comparison with the ignored body, which is null when nothing is ignored.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Owner;
        if (c.body == null || c.body == queryIgnore) return false;
        // Layer 3 is bit 8, so a mask of 9 lets in layers 0 and 3.
        if ((queryMask & (1 << c.gameObject.layer)) == 0) return false;
        return queryTriggers || !c.builtAsTrigger;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy);

    // A ray that starts inside a shape does not hit that shape (the solver reports it with no normal).
    private static bool RayPost(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 0f;

    /// <summary>
    /// Gathers hits as a side effect while refusing each one, so the tree does not shorten the ray
    /// to the nearest hit. A collider made of several shapes appears once, with its closest hit.
    /// </summary>
    private bool RayAllPost(DynamicTree.RayCastResult r)
    {
        if (r.Normal.LengthSquared() == 0f || r.Entity is not IColliderShape s) return false;
        var results = rayAllResults!;
        var c = s.Owner;
        for (int i = 0; i < results.Count; i++)
        {
            if (results[i].collider != c) continue;
            if (r.Lambda < results[i].distance) results[i] = MakeHit(c, rayAllOrigin, rayAllDirection, r.Lambda, r.Normal);
            return false;
        }
        results.Add(MakeHit(c, rayAllOrigin, rayAllDirection, r.Lambda, r.Normal));
        return false; // keep walking: every hit is wanted
    }

    /// <summary>
    /// Sweeps use the same acceptance rules as rays; only the delegate type differs.
    /// </summary>
    private bool SweepPre(IDynamicTreeProxy proxy) => Accepts(proxy);

    // A sweep that starts overlapping a shape does not hit it.
    private static bool SweepPost(DynamicTree.SweepCastResult r) => r.Lambda > 0f;

    /// <summary>
    /// Lambda can serve as the distance because queries pass a direction of length one.
    /// </summary>
    private static RaycastHit MakeHit(Collider c, Vector3 origin, Vector3 dir, float lambda, Vector3 normal)
        => new() { collider = c, distance = lambda, point = origin + dir * lambda, normal = normal };

    /// <summary>
    /// Checks and stores the settings of a cast, and returns false when the cast cannot run. An
    /// infinite distance is allowed, but zero, negative or NaN is refused.
    /// </summary>
    private bool PrepareQuery(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q, out Vector3 dir,
        Rigidbody? ignore = null)
    {
        dir = default;
        queryIgnore = null;
        // Comes before the world is checked, so pending changes to game objects are already in
        // place when the tree is asked.
        EnsureSynced();
        if (jw == null || disposed) return false;
        if (!MathUtil.IsFinite(origin) || !MathUtil.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0f) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        // Made unit length so that distances come back in world units: a direction of (0, 0, 5)
        // with a hit 12 units away gives 12, not 2.4.
        dir = direction / len;
        queryIgnore = ignore?.body;
        queryMask = layerMask;
        queryTriggers = HitsTriggers(q);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal,
        Rigidbody? ignore = null)
    {
        hit = default;
        if (!PrepareQuery(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out var dir, ignore)) return false;
        var tree = jw!.DynamicTree;
        JVector o = origin - this.origin;
        JVector d = dir;
        // An unlimited ray uses the overload without a length, so infinity does not enter the
        // tree's arithmetic as a limit.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(o, d, filterPre, rayPost, out var proxy, out var normal, out var lambda)
            : tree.RayCast(o, d, maxDistance, filterPre, rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit = MakeHit(s.Owner, origin, dir, lambda, normal);
        return true;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Emptied before the checks, so a refused query does not leave old hits in the caller's
        // list.
        results.Clear();
        if (!PrepareQuery(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out var dir)) return 0;
        var tree = jw!.DynamicTree;
        JVector o = origin - this.origin;
        JVector d = dir;
        rayAllResults = results;
        rayAllOrigin = origin;
        rayAllDirection = dir;
        // The list is let go even if the walk throws, so the filter does not hold on to it.
        try
        {
            if (float.IsPositiveInfinity(maxDistance)) tree.RayCast(o, d, filterPre, rayAllPost, out _, out _, out _);
            else tree.RayCast(o, d, maxDistance, filterPre, rayAllPost, out _, out _, out _);
        }
        finally { rayAllResults = null; }
        // The tree visits shapes in its own order, so nearest-first has to be made here.
        if (results.Count > 1) results.Sort(byDistance);
        return results.Count;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal,
        Rigidbody? ignore = null)
    {
        hit = default;
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // radii.
        if (!(radius > 0f) || !float.IsFinite(radius)) return false;
        if (!PrepareQuery(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out var dir, ignore)) return false;
        var tree = jw!.DynamicTree;
        JVector o = origin - this.origin;
        JVector d = dir;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, in o, in d, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda)
            : tree.SweepCastSphere(radius, in o, in d, maxDistance, sweepPre, sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        Vector3 n = normal;
        // The reported normal has to face the incoming sphere, so one pointing along the sweep is
        // turned round.
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        // The contact points are given at the sweep's start; the hit point is where the sphere meets the shape.
        hit = new RaycastHit
        {
            collider = s.Owner,
            distance = lambda,
            normal = n,
            point = (Vector3)pointB + this.origin,
        };
        return true;
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        OverlapSphereCore(center, radius, results, layerMask, queryTriggerInteraction, firstOnly: false);
        return results.Count;
    }

    /// <summary>
    /// Passes no list, so the search stops at the first overlapping shape.
    /// </summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = Physics.DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => OverlapSphereCore(center, radius, null, layerMask, queryTriggerInteraction, firstOnly: true);

    /// <summary>
    /// Finds shapes by the sphere's bounding box, then filters and tests them exactly. The
    /// candidate list is shared with trigger detection, so it is cleared both before and after use.
    /// </summary>
    private bool OverlapSphereCore(Vector3 center, float radius, List<Collider>? results, int layerMask, QueryTriggerInteraction q, bool firstOnly)
    {
        EnsureSynced();
        if (jw == null || disposed || !MathUtil.IsFinite(center) || !(radius >= 0f) || !float.IsFinite(radius)) return false;
        queryIgnore = null;
        queryMask = layerMask;
        queryTriggers = HitsTriggers(q);
        JVector c = center - origin;
        var r = new JVector(radius);
        var box = new JBoundingBox(c - r, c + r);
        candidates.Clear();
        jw.DynamicTree.Query(ref candidateSink, in box);
        // A radius of zero is allowed and asks about a point; the shape itself gets a tiny radius
        // instead.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var qi = JQuaternion.Identity;
        bool any = false;
        for (int i = 0; i < candidates.Count; i++)
        {
            var proxy = candidates[i];
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape) continue;
            var owner = ((IColliderShape)proxy).Owner;
            // A collider already found through another of its shapes needs no second exact test,
            // and stays in the results once.
            if (results != null && results.Contains(owner)) continue;
            var body = shape.RigidBody;
            var qb = body.Orientation;
            var pb = body.Position;
            if (!NarrowPhase.Overlap(in sphere, in shape, in qi, in qb, in c, in pb)) continue;
            any = true;
            if (firstOnly) break;
            results?.Add(owner);
        }
        candidates.Clear();
        return any;
    }

    // ---------------------------------------------------------------- collider geometry

    internal Bounds ColliderBounds(Collider col)
    {
        EnsureSynced();
        var pb = col.body;
        // Without a body or shapes there is nothing to measure, so the result is an empty box at
        // the collider's center.
        if (pb == null || col.shapes.Count == 0) return new Bounds(col.transform.TransformPoint(col.center), Vector3.Zero);
        var q = pb.jb.Orientation;
        var p = pb.jb.Position;
        JVector mn = new(float.MaxValue), mx = new(float.MinValue);
        for (int i = 0; i < col.shapes.Count; i++)
        {
            // Calculated from the body's present pose for each shape, then merged into one box.
            col.shapes[i].CalculateBoundingBox(in q, in p, out var box);
            mn = JVector.Min(in mn, in box.Min);
            mx = JVector.Max(in mx, in box.Max);
        }
        var b = new Bounds();
        b.SetMinMax((Vector3)mn + origin, (Vector3)mx + origin);
        return b;
    }

    /// <summary>
    /// Takes the nearest surface point over all of the collider's shapes. A collider without a body
    /// or shapes, or a position that is not finite, returns the position unchanged.
    /// </summary>
    internal Vector3 ClosestPoint(Collider col, Vector3 position)
    {
        EnsureSynced();
        var pb = col.body;
        if (pb == null || col.shapes.Count == 0 || !MathUtil.IsFinite(position)) return position;
        var point = SupportPrimitives.CreatePoint();
        var qi = JQuaternion.Identity;
        var q = pb.jb.Orientation;
        var p = pb.jb.Position;
        JVector at = position - origin;
        float best = float.MaxValue;
        JVector bestPoint = at;
        for (int i = 0; i < col.shapes.Count; i++)
        {
            RigidBodyShape s = col.shapes[i];
            // A false result means that the point and the shape overlap, so no gap can be measured
            // and the position is its own closest point, whatever the other shapes give.
            if (!NarrowPhase.Distance(in point, in s, in qi, in q, in at, in p, out _, out var onShape, out _, out var dist))
                return position; // inside
            if (dist < best)
            {
                best = dist;
                bestPoint = onShape;
            }
        }
        return (Vector3)bestPoint + origin;
    }
}
