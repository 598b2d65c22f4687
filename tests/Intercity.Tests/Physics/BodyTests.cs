/*
 * Checks how a Rigidbody answers forces, switches between kinematic and dynamic, takes on
 * colliders and rests on mesh surfaces. Each test opens its own host from PhysicsFixture, builds
 * boxes with Box and Ground, advances the world by whole fixed steps and compares poses or
 * velocities with values worked out by hand. Changes to the object tree, such as a new parent, an
 * added collider or a destroyed body, are followed by a step before the result is read. Hover is
 * the one helper component; it feeds forces in from the two hooks the first test compares.
 */
using System.Numerics;
using Intercity.Engine;
using static Intercity.Tests.Physics.PhysicsFixture;

namespace Intercity.Tests.Physics;

public class BodyTests
{
    /// <summary>Holds its body up against gravity from FixedUpdate, and counts substeps.</summary>
    private sealed class Hover : Component, IPhysicsSubstep
    {
        /// <summary>
        /// The length of each substep in order; its count gives the number of substeps run.
        /// </summary>
        public readonly List<float> substeps = new();
        public bool useSubstepImpulses;

        public override void FixedUpdate()
        {
            if (useSubstepImpulses) return;
            var rb = GetComponent<Rigidbody>()!;
            // Cancels the weight exactly: force is mass times gravity, reversed. Physics needs its
            // full name here because the plain word would resolve to this file's own namespace.
            rb.AddForce(-Intercity.Engine.Physics.gravity * rb.mass);
        }

        public void OnSubstep(float dt)
        {
            // Recorded before the early return, so substeps are counted in both modes.
            substeps.Add(dt);
            if (!useSubstepImpulses) return;
            var rb = GetComponent<Rigidbody>()!;
            // Half the weight acts 1 m to either side of the centre of mass. The halves add up to
            // the full weight and their torques cancel, so the body should neither fall nor turn;
            // a force lost on one side would show as a tilt.
            rb.AddForceAtPosition(-Intercity.Engine.Physics.gravity * rb.mass * 0.5f, rb.worldCenterOfMass + new Vector3(1, 0, 0));
            rb.AddForceAtPosition(-Intercity.Engine.Physics.gravity * rb.mass * 0.5f, rb.worldCenterOfMass - new Vector3(1, 0, 0));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Forces_act_within_the_step_and_the_substep_hook_runs_three_times_per_fixed_step(bool fromSubsteps)
    {
        using var host = Host();
        var go = Box("drone", new Vector3(0, 10, 0), mass: 3f);
        var hover = go.AddComponent<Hover>(h => h.useSubstepImpulses = fromSubsteps);
        host.StepFrames(57); // 2 s

        // Without the holding force two seconds of free fall would be some 20 m, so a centimetre
        // of tolerance leaves no doubt that the force acted in each step.
        Assert.InRange(go.transform.position.Y, 9.99f, 10.01f);
        Assert.True(MathUtil.Angle(go.transform.rotation, Quaternion.Identity) < 0.1f, "balanced forces do not turn it");
        // 57 fixed steps of three substeps make 171 calls, each a third of Dt long.
        Assert.Equal(57 * 3, hover.substeps.Count);
        Assert.All(hover.substeps, dt => Assert.Equal(Dt / 3f, dt, 5));
    }

    [Fact]
    public void Force_modes_change_velocity_as_documented()
    {
        using var host = Host();
        var go = Box("b", Vector3.Zero, mass: 2f, gravity: false);
        var rb = go.GetComponent<Rigidbody>()!;
        host.Step();

        rb.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);          // 2 m/s on 2 kg
        Assert.Equal(2f, rb.velocity.X, 4);
        // VelocityChange ignores the mass: 1 gives 1 m/s on this 2 kg body. Like the impulse
        // above, it shows in velocity at once, before any step.
        rb.AddForce(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        Assert.Equal(1f, rb.velocity.Y, 4);
        rb.AddForce(new Vector3(0, 0, 10), ForceMode.Force);           // 5 m/s² over one step
        rb.AddForce(new Vector3(0, 0, 1), ForceMode.Acceleration);     // 1 m/s² over one step
        host.Step();
        // The two pushes add up: 10 N / 2 kg + 1 m/s² = 6 m/s², applied for one Dt.
        Assert.Equal(6f * Dt, rb.velocity.Z, 4);
        host.Step();
        Assert.Equal(6f * Dt, rb.velocity.Z, 4);                        // forces last one step

        // The torque is arm times force, (1, 0, 0) x (0, 0, 2) = (0, -2, 0), hence the negative y
        // spin expected next.
        rb.AddForceAtPosition(new Vector3(0, 0, 2), rb.worldCenterOfMass + new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.True(rb.angularVelocity.Y < -0.1f, "a push at +x toward +z turns it about -y");
        var p = rb.worldCenterOfMass + new Vector3(1, 0, 0);
        // Velocity of a point on a rigid body: that of the centre plus spin x arm, the arm being
        // the same 1 m along x as in p.
        var expected = rb.velocity + Vector3.Cross(rb.angularVelocity, new Vector3(1, 0, 0));
        Assert.True(Vector3.Distance(expected, rb.GetPointVelocity(p)) < 1e-4f);
    }

    [Fact]
    public void Kinematic_switch_freeze_and_centre_of_mass_behave()
    {
        using var host = Host();
        Ground();
        var go = Box("bus", new Vector3(0, 3, 0), new Vector3(2, 1, 4));
        var rb = go.GetComponent<Rigidbody>()!;
        // Long enough to be falling at some speed, but still well above the ground, so a body that
        // was not really held would move on.
        host.RunSeconds(0.3f);
        float y = go.transform.position.Y;
        rb.isKinematic = true;
        host.RunSeconds(0.5f);
        Assert.Equal(y, go.transform.position.Y);          // held where it was
        // Cleared before the release, so the second fall starts from rest.
        rb.velocity = Vector3.Zero;
        rb.isKinematic = false;
        host.RunSeconds(1.5f);
        Assert.InRange(go.transform.position.Y, 0.45f, 0.55f);

        // Centre of mass: computed from the shape, settable, and used by worldCenterOfMass.
        var child = new GameObject("roof", go.transform);
        child.transform.localPosition = new Vector3(0, 1, 0);
        child.AddComponent<BoxCollider>(c => c.size = new Vector3(2, 1, 4));
        host.Step();
        // Two boxes of equal size, one at height 0 and the roof at 1, balance halfway between them
        // at 0.5.
        Assert.Equal(0.5f, rb.centerOfMass.Y, 3);
        rb.centerOfMass = new Vector3(0, -0.3f, 0.5f);
        // The step makes sure a centre set by hand is not replaced by the computed one.
        host.Step();
        Assert.Equal(new Vector3(0, -0.3f, 0.5f), rb.centerOfMass);
        Assert.True(Vector3.Distance(rb.worldCenterOfMass, go.transform.TransformPoint(new Vector3(0, -0.3f, 0.5f))) < 1e-3f);

        rb.constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezeRotation;
        host.Step();
        // Velocity is given on frozen and free axes alike: x and the spin must come to nothing
        // while z carries the body on.
        rb.velocity = new Vector3(3, 0, 3);
        rb.angularVelocity = new Vector3(1, 1, 1);
        float x = go.transform.position.X;
        host.RunSeconds(0.5f);
        Assert.Equal(x, go.transform.position.X, 3);
        Assert.True(go.transform.position.Z > 0.5f);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
    }

    [Fact]
    public void Destroying_the_rigidbody_leaves_its_colliders_static_and_interpolation_runs_between_steps()
    {
        using var host = Host();
        var go = Box("b", Vector3.Zero, gravity: false);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.velocity = new Vector3(1, 0, 0);
        host.StepFrames(2);
        var physics = GameWorld.Current.Physics;
        var (half, _) = physics.GetInterpolatedPose(rb, 0.5f);
        // Interpolation runs from the previous step's pose to the current one. At 1 m/s a step
        // covers Dt metres, so a factor of 0.5 lies half of that behind the current position, and
        // a factor of 1 is the current pose itself.
        Assert.Equal(go.transform.position.X - 0.5f * Dt, half.X, 4);
        Assert.Equal(go.transform.position, physics.GetInterpolatedPose(rb, 1f).position);

        // The body is still moving at 1 m/s when it goes, so the unchanged x below shows that
        // nothing drives the object any more.
        Component.Destroy(rb);
        host.Step();
        Assert.Null(go.GetComponent<BoxCollider>()!.attachedRigidbody);
        var x = go.transform.position.X;
        host.StepFrames(3);
        Assert.Equal(x, go.transform.position.X);
        Assert.True(Intercity.Engine.Physics.Raycast(new Vector3(x, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(go.GetComponent<BoxCollider>(), hit.collider);
        Assert.Null(hit.rigidbody);
    }

    [Fact]
    public void A_collider_moved_under_a_body_becomes_part_of_it()
    {
        using var host = Host();
        // Built with dynamic: false, so the crate has a collider but no body of its own until it
        // joins the cart's.
        var crate = Box("crate", new Vector3(0, 5, 0), dynamic: false);
        var cart = Box("cart", new Vector3(3, 5, 0), gravity: false);
        host.Step();
        Assert.Null(crate.GetComponent<BoxCollider>()!.attachedRigidbody);
        // Keeping the world position leaves the crate 3 m to the cart's left, at local x = -3.
        // That gives the centre of mass expected below: (0 + -3) / 2 = -1.5.
        crate.transform.SetParent(cart.transform, true);
        host.Step();
        Assert.Same(cart.GetComponent<Rigidbody>(), crate.GetComponent<BoxCollider>()!.attachedRigidbody);
        cart.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 2);
        host.RunSeconds(1f);
        Assert.InRange(crate.transform.position.Z, 1.9f, 2.1f);
        Assert.Equal(-1.5f, cart.GetComponent<Rigidbody>()!.centerOfMass.X, 3); // halfway to the crate
    }

    [Fact]
    public void A_mesh_collider_holds_a_body_and_is_hit_by_rays()
    {
        using var host = Host();
        // A 20 m ramp rising 2 m along +z, built at an absolute place as map pieces are.
        var road = new GameObject("road") { layer = 17 };
        var basePos = new Vector3(15000, 100, -8000);
        road.AddComponent<MeshCollider>(m => m.SetTriangles(
            new[] { basePos + new Vector3(-10, 0, -10), basePos + new Vector3(10, 0, -10), basePos + new Vector3(10, 2, 10), basePos + new Vector3(-10, 2, 10) },
            new[] { 0, 2, 1, 0, 3, 2 }));
        var box = Box("box", basePos + new Vector3(0, 3, 0));
        host.RunSeconds(2.5f);
        var p = box.transform.position - basePos;
        Assert.InRange(p.Y, 0.9f, 1.8f); // on the ramp (its height at z≈0 is 1), not through it

        // The mask lets through only layer 17, the road's, and the ray of 20 m starts 10 m above
        // the base. At z = 5 the ramp is (5 + 10) / 20 * 2 = 1.5 m high.
        Assert.True(Intercity.Engine.Physics.Raycast(basePos + new Vector3(5, 10, 5), -Vector3.UnitY, out var hit, 20f, 1 << 17));
        Assert.Same(road.GetComponent<MeshCollider>(), hit.collider);
        Assert.Equal(1.5f, hit.point.Y - basePos.Y, 2);
        Assert.True(hit.normal.Y > 0.98f && hit.normal.Z < 0f);
    }

    [Theory]
    [InlineData(false, false, 1.5f)]
    [InlineData(true, false, 1.5f)]
    [InlineData(true, true, 2.5f)] // moved up 1 m after it was prepared: the stale triangles are not used
    public void A_shared_mesh_collides_the_same_whether_its_triangles_were_prepared_ahead_or_not(bool prepare, bool editAfter, float expectY)
    {
        using var host = Host();
        var basePos = new Vector3(15000, 100, -8000);
        var mesh = new Mesh
        {
            vertices = new[] { basePos + new Vector3(-10, 0, -10), basePos + new Vector3(10, 0, -10), basePos + new Vector3(10, 2, 10), basePos + new Vector3(-10, 2, 10) },
            triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
        // Prepared before the collider exists, so that the collider can pick the triangles up when
        // it is given the mesh.
        if (prepare) MeshCollider.Prepare(mesh);
        if (editAfter)
        {
            // Writing into the array's elements goes past any setter, so MarkChanged has to
            // announce the edit. The ramp's height under the ray goes from 1.5 to 2.5.
            for (int i = 0; i < mesh.vertices.Length; i++) mesh.vertices[i] += Vector3.UnitY;
            mesh.MarkChanged();
        }
        var road = new GameObject("road") { layer = 17 };
        road.AddComponent<MeshCollider>(m => m.sharedMesh = mesh);
        host.Step();
        Assert.True(Intercity.Engine.Physics.Raycast(basePos + new Vector3(5, 10, 5), -Vector3.UnitY, out var hit, 20f, 1 << 17));
        Assert.Same(road.GetComponent<MeshCollider>(), hit.collider);
        Assert.Equal(expectY, hit.point.Y - basePos.Y, 2);
        var shape = (Jitter2.Collision.Shapes.TriangleShape)road.GetComponent<MeshCollider>()!.shapes[0];
        // Same instance, not just equal triangles: the collider reused the prepared data only if
        // its first shape holds the very mesh TryPrepared returns. That is expected in the second
        // case alone, prepared and not edited.
        bool reused = MeshCollider.TryPrepared(mesh, out _, out var ahead) && ReferenceEquals(ahead, shape.Mesh);
        Assert.Equal(prepare && !editAfter, reused);
    }
}
