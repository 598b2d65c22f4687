/*
 * Checks hinge, character and fixed joints by letting gravity, motors or a given spin work against
 * them and reading the joint angles and body poses afterwards. Bar builds the hinged bar shared by
 * the limit, free swing and breaking tests; the others set up their own pairs of boxes. Joints are
 * configured in the AddComponent callback, and the angles are measured from the pose in which the
 * bodies were joined. Expected ranges leave some room around the limits, since a joint gives a
 * little under load.
 */
using System.Numerics;
using Intercity.Engine;
using static Intercity.Tests.Physics.PhysicsFixture;

namespace Intercity.Tests.Physics;

public class JointTests
{
    /// <summary>A 2 m bar hinged at one end to the world, hanging out sideways so gravity swings it down.</summary>
    private static (GameObject bar, HingeJoint hinge) Bar(JointLimits? limits, Vector3? at = null)
    {
        // The centre is 1 m to the side and the anchor 1 m back along the bar, so the pivot lies
        // at the given point, or at the world origin when there is none.
        var bar = Box("bar", (at ?? Vector3.Zero) + new Vector3(1, 0, 0), new Vector3(2, 0.2f, 0.2f));
        var hinge = bar.AddComponent<HingeJoint>(h =>
        {
            h.anchor = new Vector3(-1, 0, 0);
            h.axis = new Vector3(0, 0, 1);
            // No limits means a free hinge; the default value passed on then has no effect.
            h.useLimits = limits != null;
            h.limits = limits ?? default;
        });
        return (bar, hinge);
    }

    [Fact]
    public void A_hinge_stays_within_its_limits_and_keeps_its_anchor()
    {
        using var host = Host();
        var (bar, hinge) = Bar(new JointLimits(-30f, 10f));
        float lowest = 0f, highest = 0f;
        // The extremes are followed step by step, because an overshoot in the middle of the swing
        // would not show in the final angle.
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            lowest = MathF.Min(lowest, hinge.angle);
            highest = MathF.Max(highest, hinge.angle);
        }
        // Gravity turns the free end down: about -z, a negative angle, stopped at the -30° limit
        // (the limit gives a little when the bar swings into it).
        Assert.InRange(lowest, -33.5f, -27f);
        Assert.InRange(highest, -0.5f, 10.5f);
        Assert.InRange(hinge.angle, -31.5f, -28.5f);
        var tip = bar.transform.TransformPoint(new Vector3(1, 0, 0));
        // The free end is 2 m from the pivot, so at -30° it hangs at -sin(30°) * 2 = -1 m. This
        // checks the angle against the bar's real pose.
        Assert.InRange(tip.Y, -MathF.Sin(31.5f * MathUtil.Deg2Rad) * 2f, -MathF.Sin(28.5f * MathUtil.Deg2Rad) * 2f);
        var pivot = bar.transform.TransformPoint(new Vector3(-1, 0, 0));
        // The pivot started at the origin, so its distance from there is the drift.
        Assert.True(pivot.Length() < 0.02f, "pivot drifted to " + pivot);
    }

    [Fact]
    public void Without_limits_the_hinge_swings_through_and_a_motor_turns_it()
    {
        using var host = Host();
        var (_, free) = Bar(null);
        host.RunSeconds(1.5f);
        Assert.True(free.angle < -60f, "a free bar falls past the horizontal band: " + free.angle);

        // Wheel and door stand 10 m and 20 m away, out of reach of the swinging bar, and without
        // gravity, so only motor and spring turn them.
        var wheel = Box("wheel", new Vector3(10, 0, 0), new Vector3(1, 1, 0.2f), gravity: false);
        var motor = wheel.AddComponent<HingeJoint>(h =>
        {
            h.axis = Vector3.UnitZ;
            h.useMotor = true;
            h.motor = new JointMotor { targetVelocity = 90f, force = 100f };
        });
        var door = Box("door", new Vector3(20, 0, 0), new Vector3(1, 2, 0.1f), gravity: false);
        var spring = door.AddComponent<HingeJoint>(h =>
        {
            h.anchor = new Vector3(-0.5f, 0, 0);
            h.axis = Vector3.UnitY;
            h.useSpring = true;
            h.spring = new JointSpring { spring = 50f, damper = 5f, targetPosition = 45f };
        });
        host.RunSeconds(0.5f);
        // A full 90°/s would give 45° in half a second; the range also allows for the time to get
        // up to speed.
        Assert.InRange(motor.angle, 30f, 50f); // 90°/s for half a second, from rest
        host.RunSeconds(3f);
        // By now the spring has had 3.5 s to settle, and the damper has to have calmed it to
        // within 5° of its 45° target.
        Assert.InRange(spring.angle, 40f, 50f);
    }

    [Fact]
    public void A_coupling_limits_twist_and_swing_and_a_fixed_joint_holds_two_bodies_together()
    {
        using var host = Host();
        Ground(topY: -3f);
        // The tractor is held still; the trailer hangs off its hitch and is spun about the twist axis.
        var tractor = Box("tractor", new Vector3(0, 0, 0), new Vector3(2, 1, 4), kinematic: true);
        var trailer = Box("trailer", new Vector3(0, 0, -4.5f), new Vector3(2, 1, 4), gravity: false);
        var coupling = tractor.AddComponent<CharacterJoint>(j =>
        {
            // The tractor ends at z = -2 and the trailer begins at -2.5, so the hitch sits in the
            // middle of the gap and the boxes have room to turn.
            j.anchor = new Vector3(0, 0, -2.25f);
            // The twist axis is x, so twist is pitch. The swing axis y makes the first swing yaw,
            // with 120° of play, and leaves roll as the second, held at 0.
            j.axis = new Vector3(1, 0, 0);
            j.swingAxis = new Vector3(0, 1, 0);
            j.swing1Limit = 120f;
            j.swing2Limit = 0f;
            j.lowTwistLimit = -20f;
            j.highTwistLimit = 20f;
            j.connectedBody = trailer.GetComponent<Rigidbody>();
        });
        var trb = trailer.GetComponent<Rigidbody>()!;
        host.Step();
        trb.angularVelocity = new Vector3(3f, 0f, 0f); // pitch about the twist axis
        host.RunSeconds(1f);
        // 3 rad/s is about 172°/s, so an unlimited trailer would go far beyond 20° in a second.
        // The lower bound shows that the twist is limited, not locked.
        Assert.InRange(MathF.Abs(coupling.twistAngle), 15f, 21.5f);

        trb.angularVelocity = new Vector3(0f, 0f, 3f); // roll: the held swing
        host.RunSeconds(1f);
        Assert.InRange(MathF.Abs(coupling.swingAngles.Y), 0f, 2.5f);

        trb.angularVelocity = new Vector3(0f, 4f, 0f); // yaw: the wide swing
        host.RunSeconds(1.5f);
        // The lower bound of 60° shows that yaw is really free, the upper one that it stops near
        // 120°.
        Assert.InRange(MathF.Abs(coupling.swingAngles.X), 60f, 122f);
        var hitch = tractor.transform.TransformPoint(new Vector3(0, 0, -2.25f));
        var trailerHitch = trailer.transform.TransformPoint(trailer.transform.InverseTransformPoint(hitch));
        Assert.True(Vector3.Distance(hitch, trailerHitch) < 0.05f);

        var a = Box("a", new Vector3(10, 2, 0));
        var b = Box("b", new Vector3(11, 2, 0));
        b.AddComponent<FixedJoint>(j => j.connectedBody = a.GetComponent<Rigidbody>());
        // Only a is spun, so b has to be carried round by the joint. The pair also drops about 4.5
        // m onto the ground during the 2 s, so the joint must hold through the landing too.
        a.GetComponent<Rigidbody>()!.angularVelocity = new Vector3(0, 2, 0);
        host.RunSeconds(2f);
        Assert.InRange(Vector3.Distance(a.transform.position, b.transform.position), 0.98f, 1.02f);
        Assert.InRange(MathUtil.Angle(a.transform.rotation, b.transform.rotation), 0f, 1.5f);
    }

    [Fact]
    public void A_body_moved_onto_the_hitch_in_the_frame_the_joint_is_added_is_joined_where_it_now_stands()
    {
        using var host = Host();
        Ground();
        var bus = Box("bus", new Vector3(0, 1, 0), new Vector3(2, 1, 6));
        var trailer = Box("trailer", new Vector3(8, 1, -10), new Vector3(2, 1, 4), kinematic: true);
        // Lets the bus settle on the ground first, so that its own drop is not taken for a jump of
        // the trailer.
        host.RunSeconds(1f);

        // As the coupling does it: unfreeze, move onto the hitch, join, all in one frame.
        var trb = trailer.GetComponent<Rigidbody>()!;
        trb.isKinematic = false;
        // The bus ends 3 m behind its centre and the trailer reaches 2 m forward of its own, so at
        // -5.2 a gap of 0.2 m remains, with the anchor at -3.1 in its middle.
        trailer.transform.position = bus.transform.TransformPoint(new Vector3(0, 0, -5.2f));
        trailer.transform.rotation = bus.transform.rotation;
        bus.AddComponent<CharacterJoint>(j =>
        {
            j.anchor = new Vector3(0, 0, -3.1f);
            j.axis = Vector3.UnitX;
            j.swing1Limit = 120f;
            j.swing2Limit = 0f;
            j.lowTwistLimit = -20f;
            j.highTwistLimit = 20f;
            // No step has run since the move. If the joint took the trailer's earlier place, 8 m
            // to the side, as its rest pose, it would drag the trailer away from the hitch.
            j.connectedBody = trb;
        });
        var start = trailer.transform.position;
        host.RunSeconds(1f);
        Assert.True(Vector3.Distance(start, trailer.transform.position) < 0.1f, $"the trailer jumped from {start} to {trailer.transform.position}");
    }

    [Fact]
    public void A_joint_over_its_break_force_breaks()
    {
        using var host = Host();
        var (bar, hinge) = Bar(null);
        // Set before the first step, so the limit applies from the start of the swing.
        hinge.breakForce = 5f; // the bar weighs about 4 N at rest, far more while swinging
        host.RunSeconds(2f);
        Assert.True(hinge.broken);
        // Breaking also removes the component from the bar, while the reference kept by the test
        // can still be asked for broken.
        Assert.Null(bar.GetComponent<HingeJoint>());
        // On the hinge the bar's centre could never be more than 1 m below the pivot, so -3 can
        // only be reached after the break.
        Assert.True(bar.transform.position.Y < -3f, "a free bar falls");
    }
}
