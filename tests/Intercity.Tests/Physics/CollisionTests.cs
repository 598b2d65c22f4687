/*
 * Checks which collision messages bodies receive and how contacts push them. Record attaches a log
 * to an object before the world runs; the log keeps a line of text and the collision itself for
 * each hit, and the tests compare both sides of a touch. The remaining tests follow positions, for
 * layers that ignore each other and for a kinematic pusher.
 */
using System.Numerics;
using Intercity.Engine;
using static Intercity.Tests.Physics.PhysicsFixture;

namespace Intercity.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void A_dropped_box_reports_one_hit_with_contacts_and_comes_to_rest_without_jitter()
    {
        using var host = Host();
        var ground = Ground(layer: 17);
        var groundLog = Record(ground);
        var box = Box("box", new Vector3(0, 3, 0), layer: 4);
        var boxLog = Record(box);
        var rb = box.GetComponent<Rigidbody>()!;

        host.RunSeconds(3f);

        // The whole log is compared, so a bounce or jitter that reported a second hit would fail
        // here.
        Assert.Equal(new[] { "hit ground" }, boxLog.log);
        Assert.Equal(new[] { "hit box" }, groundLog.log);
        var hit = boxLog.collisions[0];
        Assert.Equal(17, hit.layer);
        Assert.Same(ground.GetComponent<BoxCollider>(), hit.collider);
        // The ground has only a collider, so there is a collider to name but no body.
        Assert.Null(hit.rigidbody);
        Assert.NotEmpty(hit.contacts);
        foreach (var c in hit.contacts)
        {
            Assert.InRange(c.point.Y, -0.05f, 0.05f);          // on the ground's top face
            Assert.InRange(c.point.X, -0.55f, 0.55f);          // under the box
            Assert.True(c.normal.Y > 0.99f, "the box's contact normal points from the ground up into the box");
            Assert.Same(box.GetComponent<BoxCollider>(), c.thisCollider);
        }
        // Each side gets the normal pointing into itself, so the same touch has opposite signs in
        // the two logs.
        Assert.True(groundLog.collisions[0].contacts[0].normal.Y < -0.99f, "the ground sees the normal pointing down into it");
        Assert.Equal(4, groundLog.collisions[0].layer);
        // It fell about 2.5 m: the impact speed is close to sqrt(2 g h).
        Assert.InRange(hit.relativeVelocity.Y, 5.5f, 8f);
        Assert.True(hit.impulse.Y > 0f);

        // At rest: still, on the surface, and staying there.
        Assert.True(rb.velocity.Length() < 0.01f, "velocity " + rb.velocity);
        float y = box.transform.position.Y;
        Assert.InRange(y, 0.48f, 0.51f);
        host.RunSeconds(1f);
        // Moving less than a millimetre in a further second rules out slow sinking as well as
        // jitter.
        Assert.InRange(box.transform.position.Y - y, -0.001f, 0.001f);
    }

    [Fact]
    public void Ignored_layers_pass_through_each_other()
    {
        using var host = Host();
        GameWorld.Current.Physics.IgnoreLayerCollision(3, 17);
        // Asked with the layers swapped, because the rule must hold in either order.
        Assert.True(Intercity.Engine.Physics.GetIgnoreLayerCollision(17, 3));
        var ground = Ground(layer: 17);
        var ghost = Box("ghost", new Vector3(0, 2, 0), layer: 3);
        // The control: a box on another layer lands on the same ground, so the ghost's fall is due
        // to the ignored pair and not to a missing floor.
        var solid = Box("solid", new Vector3(3, 2, 0), layer: 0);
        var ghostLog = Record(ghost);

        host.RunSeconds(2f);

        Assert.True(ghost.transform.position.Y < -5f, "the ignored layer falls through");
        Assert.InRange(solid.transform.position.Y, 0.45f, 0.55f);
        Assert.Empty(ghostLog.log);
    }

    [Fact]
    public void Two_dynamic_bodies_hear_each_other_once_per_touch()
    {
        using var host = Host();
        var a = Box("a", new Vector3(-3, 0, 0), gravity: false);
        var b = Box("b", new Vector3(3, 0, 0), gravity: false, mass: 2f);
        var aLog = Record(a);
        var bLog = Record(b);
        // The facing sides are 5 m apart, so at 4 m/s they meet after 1.25 s, well within the 3 s
        // run.
        a.GetComponent<Rigidbody>()!.velocity = new Vector3(4, 0, 0);

        host.RunSeconds(3f);

        Assert.Equal(new[] { "hit b" }, aLog.log);
        Assert.Equal(new[] { "hit a" }, bLog.log);
        Assert.Same(b.GetComponent<Rigidbody>(), aLog.collisions[0].rigidbody);
        // The normal points into the receiver: b stands at +x, so a is pushed toward -x.
        Assert.True(aLog.collisions[0].contacts[0].normal.X < -0.9f, "a was hit from +x");
        Assert.True(b.GetComponent<Rigidbody>()!.velocity.X > 1f, "b was pushed");
    }

    [Fact]
    public void A_kinematic_body_moved_with_MovePosition_pushes_a_dynamic_one()
    {
        using var host = Host();
        Ground();
        var pusher = Box("pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 2), kinematic: true);
        var crate = Box("crate", new Vector3(0, 0.5f, 0));
        var rb = pusher.GetComponent<Rigidbody>()!;
        // The target is worked out from the step number, so rounding does not add up. The pusher
        // touches the crate after 2 m, in the 29th step, and ends at -3 + 60 * 0.07 = 1.2.
        for (int i = 0; i < 60; i++)
        {
            rb.MovePosition(new Vector3(-3 + (i + 1) * 0.07f, 0.5f, 0)); // 2 m/s
            host.Step();
        }
        Assert.InRange(pusher.transform.position.X, -3 + 60 * 0.07f - 0.01f, -3 + 60 * 0.07f + 0.01f);
        // Two boxes 1 m long in contact have centres 1 m apart; 0.9 allows a little overlap.
        Assert.True(crate.transform.position.X > pusher.transform.position.X + 0.9f, "the crate stays ahead of the pusher");
        Assert.True(crate.transform.position.X > 1.5f, "the crate was pushed " + crate.transform.position.X);
    }
}
