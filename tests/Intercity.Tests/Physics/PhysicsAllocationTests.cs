/*
 * Checks that a busy physics scene, once settled, steps without allocating managed memory. Shuttle
 * moves a kinematic car to and fro through a trigger and queries the scene from its step
 * callbacks, while stacked crates add resting contacts. Its counters are read afterwards, so a
 * scene in which nothing happened can't pass as free of allocation.
 */
using System.Numerics;
using Intercity.Engine;
using static Intercity.Tests.Physics.PhysicsFixture;
using P = Intercity.Engine.Physics;

namespace Intercity.Tests.Physics;

// Measured alone: beside the parallel tests a loaded run once counted a few KB in its steady steps.
[Collection("Timing")]
public class PhysicsAllocationTests
{
    /// <summary>Swings a kinematic car through a trigger and casts wheel rays every substep.</summary>
    private sealed class Shuttle : Component, IPhysicsSubstep
    {
        public int enters, exits, hits;
        private readonly List<Collider> near = new();
        private float t;

        public override void FixedUpdate()
        {
            t += Time.fixedDeltaTime;
            // The sine takes x between -6 and 6, so the car crosses the zone at x 0 twice per
            // period of π seconds.
            GetComponent<Rigidbody>()!.MovePosition(new Vector3(MathF.Sin(t * 2f) * 6f, 1f, 10f));
            // The same list is handed in on each step, so its storage is reused.
            P.OverlapSphereNonAlloc(transform.position, 3f, near);
        }

        public void OnSubstep(float dt)
        {
            if (P.Raycast(transform.position, -Vector3.UnitY, out var hit, 5f)) hits++;
        }

        public override void OnTriggerEnter(Collider other) => enters++;
        public override void OnTriggerExit(Collider other) => exits++;
    }

    [Fact]
    public void Steady_state_physics_steps_allocate_nothing()
    {
        using var host = Host();
        Ground();
        Box("zone", new Vector3(0, 1, 10), new Vector3(2, 2, 2), dynamic: false, trigger: true);
        for (int i = 0; i < 30; i++) Box("crate" + i, new Vector3(i % 6 * 1.5f - 4f, 0.5f + i / 6 * 1.05f, -5f));
        var car = Box("car", new Vector3(0, 1, 10), kinematic: true);
        var shuttle = car.AddComponent<Shuttle>();

        // One-time costs, such as list growth and first-call compilation, fall into these
        // unmeasured frames.
        host.StepFrames(200);
        int enters = shuttle.enters;
        long allocated = SteadyAllocation.Measure(() => host.StepFrames(200));

        Assert.True(shuttle.enters - enters >= 3, "the car kept passing the trigger");
        Assert.True(shuttle.hits > 0);
        Assert.Equal(0, allocated);
    }
}
