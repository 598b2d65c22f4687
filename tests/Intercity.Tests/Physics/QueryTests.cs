/*
 * Exercises the scene queries: rays, sphere overlaps, sphere casts, and the bounds and closest
 * points of colliders. Each test places boxes or other shapes at round coordinates, so an expected
 * distance follows from a centre minus a half size. Most queries run straight after the objects
 * are built, without a step, so new colliders must be visible at once. Filters by layer mask,
 * trigger setting and ignored body are checked by which object's name or body comes back.
 */
using System.Numerics;
using Intercity.Engine;
using static Intercity.Tests.Physics.PhysicsFixture;
using P = Intercity.Engine.Physics;

namespace Intercity.Tests.Physics;

public class QueryTests
{
    [Theory]
    // mask, hit triggers, expected first hit
    [InlineData(P.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "near")]   // the trigger in front is skipped by default
    [InlineData(P.DefaultRaycastLayers, QueryTriggerInteraction.Collide, "volume")]
    [InlineData(1 << 5, QueryTriggerInteraction.UseGlobal, "far")]                    // only layer 5
    [InlineData(1 << 6, QueryTriggerInteraction.Collide, null)]                        // nothing on layer 6
    [InlineData(~(1 << 0), QueryTriggerInteraction.UseGlobal, "far")]                  // everything but the near box's layer
    public void A_ray_hits_the_first_collider_its_mask_and_trigger_setting_allow(int mask, QueryTriggerInteraction triggers, string? expected)
    {
        using var host = Host();
        // The near faces lie at z 1.5, 4.5 and 9.5. The volume is on layer 0 like the near box, so
        // leaving out layer 0 removes both.
        Box("volume", new Vector3(0, 0, 2), new Vector3(2, 2, 1), dynamic: false, trigger: true);
        Box("near", new Vector3(0, 0, 5), dynamic: false, layer: 0);
        Box("far", new Vector3(0, 0, 10), dynamic: false, layer: 5);

        // The direction is 3 long on purpose: the distances checked below are still in metres, so
        // its length must not scale them.
        bool hit = P.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out var info, 100f, mask, triggers);

        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, info.collider.gameObject.name);
        float face = expected == "volume" ? 1.5f : expected == "near" ? 4.5f : 9.5f;
        Assert.Equal(face, info.distance, 3);
        Assert.Equal(face, info.point.Z, 3);
        Assert.True(info.normal.Z < -0.99f, "normal faces back along the ray");
    }

    [Fact]
    public void A_ray_honours_its_length_ignores_the_collider_it_starts_in_and_RaycastAll_sorts_hits()
    {
        using var host = Host();
        // This box spans -1 to 1 and holds the ray's origin, so the first hit has to be box a
        // behind it.
        Box("start", Vector3.Zero, new Vector3(2, 2, 2), dynamic: false);
        Box("a", new Vector3(0, 0, 4), dynamic: false);
        Box("b", new Vector3(0, 0, 8), dynamic: false);
        var dir = new Vector3(0, 0, 1);

        Assert.True(P.Raycast(Vector3.Zero, dir, out var first));
        Assert.Equal("a", first.collider.gameObject.name);
        // Box a's near face is at 3.5, so a ray of 3 stops short and one of 3.6 reaches it.
        Assert.False(P.Raycast(Vector3.Zero, dir, 3f));
        Assert.True(P.Raycast(Vector3.Zero, dir, 3.6f));

        var hits = new List<RaycastHit>();
        Assert.Equal(2, P.RaycastAll(Vector3.Zero, dir, hits, 100f));
        Assert.Equal(new[] { "a", "b" }, hits.Select(h => h.collider.gameObject.name));
        // Box b begins at 7.5, beyond a length of 6, so the returned count drops to one.
        Assert.Equal(1, P.RaycastAll(Vector3.Zero, dir, hits, 6f));
    }

    [Fact]
    public void OverlapSphere_respects_the_mask_and_triggers_and_fills_a_caller_list()
    {
        using var host = Host();
        Box("road", new Vector3(0, -1, 0), new Vector3(10, 1, 10), dynamic: false, layer: 17);
        Box("car", new Vector3(2, 0, 0), layer: 11, gravity: false);
        Box("sign", new Vector3(0, 0, 2.5f), dynamic: false, layer: 23);
        Box("zone", new Vector3(-2, 0, 0), dynamic: false, trigger: true, layer: 11);
        Box("far", new Vector3(20, 0, 0), dynamic: false, layer: 11);

        var found = new List<Collider>();
        // Car and zone both touch the sphere on layer 11, but the zone is a trigger and is skipped
        // by default; the far box is out of reach.
        Assert.Equal(1, P.OverlapSphereNonAlloc(Vector3.Zero, 3f, found, 1 << 11));
        Assert.Equal("car", found[0].gameObject.name);

        // The list still holds the car from the call before. Finding exactly car and zone shows
        // that a query replaces the list's contents instead of adding to them.
        P.OverlapSphereNonAlloc(Vector3.Zero, 3f, found, 1 << 11, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "car", "zone" }, found.Select(c => c.gameObject.name).OrderBy(n => n));

        var all = P.OverlapSphere(Vector3.Zero, 3f);
        Assert.Equal(new[] { "car", "road", "sign" }, all.Select(c => c.gameObject.name).OrderBy(n => n));

        // The sign's near face is 2 m away: a 1.9 m sphere misses it although its box reaches it.
        Assert.Empty(P.OverlapSphere(new Vector3(0, 0, 0), 1.9f, 1 << 23));
        Assert.True(P.CheckSphere(Vector3.Zero, 2.1f, 1 << 23));
    }

    [Fact]
    public void Queries_see_a_moved_static_collider_and_a_body_s_shape_through_its_children()
    {
        using var host = Host();
        var wall = Box("wall", new Vector3(0, 0, 5), dynamic: false);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.distance, 3);

        wall.transform.position = new Vector3(0, 0, 9);
        // The step comes between moving the wall and casting again, so this covers a static
        // collider moved by its transform and seen after the next step.
        host.Step();
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(8.5f, hit.distance, 3);

        var body = new GameObject("body");
        body.transform.position = new Vector3(5, 0, 0);
        body.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var part = new GameObject("part", body.transform);
        part.transform.localPosition = new Vector3(0, 0, 2); // local +z is world +x after the turn
        part.AddComponent<SphereCollider>(s => s.radius = 0.5f);
        var rb = body.AddComponent<Rigidbody>(r => r.useGravity = false);

        // The part sits 2 m along the turned axis, at world x 7, and its radius of 0.5 puts the
        // near surface at 6.5. The hit names the body at the root and the root's transform, not
        // those of the child that carries the collider.
        Assert.True(P.Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out hit, 20f));
        Assert.Same(rb, hit.rigidbody);
        Assert.Same(body.transform, hit.transform);
        Assert.Equal(6.5f, hit.distance, 3);
        var bounds = part.GetComponent<SphereCollider>()!.bounds;
        Assert.Equal(7f, bounds.center.X, 3);
        Assert.Equal(0.5f, bounds.extents.Y, 3);
        var closest = part.GetComponent<SphereCollider>()!.ClosestPoint(Vector3.Zero);
        Assert.True(Vector3.Distance(new Vector3(6.5f, 0, 0), closest) < 1e-3f, "closest " + closest);
        // A point inside the collider is its own closest point, so it comes back unchanged.
        Assert.Equal(new Vector3(7, 0.1f, 0), part.GetComponent<SphereCollider>()!.ClosestPoint(new Vector3(7, 0.1f, 0)));
    }

    [Theory]
    // collider, direction (capsules), expected world extents under a (1, 2, 3) scale
    [InlineData("box", 0, 0.5f, 1f, 1.5f)]
    [InlineData("sphere", 0, 1.5f, 1.5f, 1.5f)]     // radius 0.5 grows with the largest scale
    [InlineData("capsule", 0, 1.5f, 1.5f, 1.5f)]    // along x: radius 0.5 × 3 outgrows the height, a ball
    [InlineData("capsule", 1, 1.5f, 2f, 1.5f)]
    [InlineData("capsule", 2, 1f, 1f, 3f)]          // along z: height 6, radius 0.5 × 2
    public void Collider_sizes_follow_the_object_s_scale(string kind, int direction, float ex, float ey, float ez)
    {
        using var host = Host();
        var go = new GameObject(kind);
        go.transform.position = new Vector3(100, 0, 0);
        // Unequal scales show which axis drives which size. For the upright capsule the height is
        // 2 × 2 = 4, giving a half height of 2, while the radius takes the larger of the other two
        // scales: 0.5 × 3 = 1.5.
        go.transform.localScale = new Vector3(1, 2, 3);
        Collider c = kind switch
        {
            "box" => go.AddComponent<BoxCollider>(),
            "sphere" => go.AddComponent<SphereCollider>(),
            _ => go.AddComponent<CapsuleCollider>(k => { k.direction = direction; k.radius = 0.5f; k.height = 2f; }),
        };
        var b = c.bounds;
        Assert.Equal(100f, b.center.X, 3);
        Assert.Equal(ex, b.extents.X, 2);
        Assert.Equal(ey, b.extents.Y, 2);
        Assert.Equal(ez, b.extents.Z, 2);
    }

    [Fact]
    public void A_ray_can_leave_out_its_own_body()
    {
        using var host = Host();
        Ground();
        var bus = Box("bus", new Vector3(0, 2, 0), new Vector3(2, 1, 4), gravity: false);
        var rb = bus.GetComponent<Rigidbody>()!;
        var wheel = new Vector3(0.8f, 2.3f, 1.5f); // inside the body, as a wheel pivot is
        Assert.True(P.Raycast(wheel + new Vector3(0, 1, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(rb, hit.rigidbody);
        // The ray starts at y 3.3 and the bus's top is at 2.5, so without the ignored body it
        // stops there. Leaving out the bus lets it go on to the ground at 0, a distance of 3.3.
        Assert.True(P.Raycast(wheel + new Vector3(0, 1, 0), -Vector3.UnitY, out hit, 10f, ignore: rb));
        Assert.Equal("ground", hit.collider.gameObject.name);
        Assert.Equal(3.3f, hit.distance, 3);
    }

    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_meets_a_surface()
    {
        using var host = Host();
        Ground(layer: 17);
        Assert.True(P.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, out var hit, 10f, 1 << 17));
        // The distance is how far the sphere's centre travels: from 5 down to 0.5, one radius
        // above the ground. The hit point lies on the surface itself.
        Assert.Equal(4.5f, hit.distance, 2);
        Assert.Equal(0f, hit.point.Y, 2);
        Assert.True(hit.normal.Y > 0.99f);
        // After 4 m the centre is at y 1 and the sphere's lowest point at 0.5, still clear of the
        // ground.
        Assert.False(P.SphereCast(new Vector3(0, 5, 0), 0.5f, -Vector3.UnitY, out _, 4f, 1 << 17));
    }
}
