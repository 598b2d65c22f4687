/*
 * Checks when trigger events are raised and who hears them. Recorders are attached to the trigger
 * and to the body before the host steps, and their logs are then compared as exact sequences, so a
 * repeated, missing or misordered event fails the test. The cases cover passing through, resting,
 * disabling and destroying colliders, transform-driven motion, bodies of several colliders, and
 * ignored layers.
 */
using System.Numerics;
using Intercity.Engine;
using static Intercity.Tests.Physics.PhysicsFixture;

namespace Intercity.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void A_body_passing_through_a_trigger_enters_and_exits_once()
    {
        using var host = Host();
        var zone = Box("zone", new Vector3(0, 0, 0), new Vector3(4, 4, 4), dynamic: false, trigger: true);
        var zoneLog = Record(zone);
        var ball = Box("ball", new Vector3(-6, 0, 0), gravity: false);
        var ballLog = Record(ball);
        ball.GetComponent<Rigidbody>()!.velocity = new Vector3(6, 0, 0);

        host.RunSeconds(3f); // 18 m: through the 4 m zone and well out again

        // Both sides are told, and each log names the other party.
        Assert.Equal(new[] { "enter ball", "exit ball" }, zoneLog.log);
        Assert.Equal(new[] { "enter zone", "exit zone" }, ballLog.log);
        Assert.True(ball.transform.position.X > 8f, "the trigger must not stop the body");
    }

    [Fact]
    public void A_body_resting_inside_a_trigger_hears_no_repeats_and_disabling_the_trigger_raises_exit()
    {
        using var host = Host();
        Ground();
        var zone = Box("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), dynamic: false, trigger: true);
        var zoneLog = Record(zone);
        var box = Box("box", new Vector3(0, 0.6f, 0));
        var boxLog = Record(box);

        host.RunSeconds(5f); // long enough to fall asleep inside
        // Sleep is asserted first, so the later checks show that a sleeping body neither repeats
        // its enter nor misses the exit when the trigger is switched off.
        Assert.True(box.GetComponent<Rigidbody>()!.IsSleeping());
        Assert.Equal(new[] { "enter box" }, zoneLog.log);
        // The box also lands on the ground and logs a "hit" line, which is filtered out here. The
        // zone's log needs no filter, as it should hold trigger events alone.
        Assert.Equal(new[] { "enter zone" }, boxLog.log.Where(l => !l.StartsWith("hit")));

        zone.GetComponent<BoxCollider>()!.enabled = false;
        host.StepFrames(3);
        Assert.Equal(new[] { "enter box", "exit box" }, zoneLog.log);
        Assert.Equal(new[] { "enter zone", "exit zone" }, boxLog.log.Where(l => !l.StartsWith("hit")));

        zone.GetComponent<BoxCollider>()!.enabled = true;
        host.StepFrames(3);
        // Switching the trigger back on counts as a new overlap, so the box that stayed inside
        // enters a second time.
        Assert.Equal(new[] { "enter box", "exit box", "enter box" }, zoneLog.log);
    }

    [Fact]
    public void Destroying_an_overlapped_collider_tells_the_trigger_it_left()
    {
        using var host = Host();
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), dynamic: false, trigger: true);
        var zoneLog = Record(zone);
        var box = Box("box", Vector3.Zero, gravity: false);
        host.StepFrames(2);
        GameObject.Destroy(box);
        host.StepFrames(2);
        // The exit line is built from the other collider's object name, so that name must still be
        // readable when the event for a destroyed object is raised.
        Assert.Equal(new[] { "enter box", "exit box" }, zoneLog.log);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_transform_is_seen_by_a_static_trigger()
    {
        using var host = Host();
        var zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), dynamic: false, trigger: true);
        var zoneLog = Record(zone);
        var car = Box("car", new Vector3(-5, 0, 0), kinematic: true);
        for (int i = 0; i < 40; i++)
        {
            // Forty moves of 0.25 m take the car from -5 to 5. It overlaps the zone while its
            // centre is within 1.5 m of the middle, so it can't jump over the zone between two
            // steps.
            car.transform.position += new Vector3(0.25f, 0, 0);
            host.Step();
        }
        Assert.Equal(new[] { "enter car", "exit car" }, zoneLog.log);
    }

    [Fact]
    public void A_body_with_several_colliders_is_heard_once_at_its_root_and_per_collider_at_the_trigger()
    {
        using var host = Host();
        var zone = Box("zone", Vector3.Zero, new Vector3(6, 4, 6), dynamic: false, trigger: true);
        var zoneLog = Record(zone);

        var bus = new GameObject("bus");
        bus.transform.position = new Vector3(-10, 0, 0);
        var front = new GameObject("front", bus.transform);
        front.transform.localPosition = new Vector3(1, 0, 0);
        front.AddComponent<BoxCollider>();
        var windshield = new GameObject("windshield", bus.transform);
        windshield.transform.localPosition = new Vector3(1.2f, 0.5f, 0);
        // This child is itself a trigger, so the test also needs two triggers to notice one
        // another.
        windshield.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(0.2f, 0.5f, 0.8f); });
        var busLog = Record(bus);
        var windshieldLog = Record(windshield);
        // The body is added at the root after its children have their colliders, and both then
        // move as one. At 8 m/s for 3 s it covers up to 24 m, enough to leave the far side of the
        // zone.
        bus.AddComponent<Rigidbody>(r => { r.useGravity = false; r.velocity = new Vector3(8, 0, 0); });

        host.RunSeconds(3f);

        // Front and windshield both meet the zone, yet the root hears a single enter and exit. The
        // zone hears one pair for each of the two colliders, under the child's name.
        Assert.Equal(new[] { "enter zone", "exit zone" }, busLog.log);
        Assert.Equal(new[] { "enter zone", "exit zone" }, windshieldLog.log);
        Assert.Equal(1, zoneLog.Count("enter front"));
        Assert.Equal(1, zoneLog.Count("enter windshield"));
        Assert.Equal(1, zoneLog.Count("exit front"));
        Assert.Equal(1, zoneLog.Count("exit windshield"));
    }

    [Fact]
    public void The_layer_matrix_silences_triggers_and_a_failing_listener_does_not_stop_the_others()
    {
        using var host = Host();
        GameWorld.Current.Physics.IgnoreLayerCollision(8, 9);
        var quiet = Box("quiet", Vector3.Zero, new Vector3(2, 2, 2), dynamic: false, trigger: true, layer: 8);
        var loud = Box("loud", new Vector3(5, 0, 0), new Vector3(2, 2, 2), dynamic: false, trigger: true, layer: 0);
        // The throwing listener is attached before the recorder on the same object, so the
        // recorder's log shows whether the event went on past the exception.
        loud.AddComponent<Thrower>();
        var loudLog = Record(loud);
        Box("a", Vector3.Zero, gravity: false, layer: 9);
        Box("b", new Vector3(5, 0, 0), gravity: false, layer: 9);
        // This first call is what attaches the recorder. Without it, the check after the steps
        // would attach a fresh one and find an empty log whatever had happened.
        Assert.Empty(Record(quiet).log);

        using var capture = Log.StartCapture();
        host.StepFrames(2);
        Assert.Empty(Record(quiet).log);
        Assert.Equal(new[] { "enter b" }, loudLog.log);
        // The exception is not lost: the log has a line naming both the callback and the component
        // type that threw.
        Assert.Contains(capture.Lines, l => l.Contains("OnTriggerEnter") && l.Contains("Thrower"));
    }

    private sealed class Thrower : Component
    {
        public override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("listener bug");
    }
}
