/*
 * Tests that physics stays accurate at large world coordinates by keeping its own origin near the
 * action. Two tests work 20 km out, one with a coasting body and one with a resting box; the third
 * teleports the focus and checks that the origin moves with it. World positions and query results
 * must read the same whatever the origin is.
 */
using System.Numerics;
using Intercity.Engine;
using static Intercity.Tests.Physics.PhysicsFixture;

namespace Intercity.Tests.Physics;

/// <summary>Far from the world's middle, where single floats run out of digits.</summary>
public class PrecisionTests
{
    /// <summary>
    /// Floats between 16384 and 32768 are about 0.00195 m apart, which is the finest position a
    /// transform can hold here.
    /// </summary>
    private static readonly Vector3 Far = new(20000f, 0f, 20000f);

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.2f)]
    [InlineData(25f)]
    public void A_body_20_km_out_moves_at_its_commanded_speed(float speed)
    {
        // At 0.05 m/s a 0.035 s step covers 0.00175 m. Added straight to a float coordinate of
        // 20000, that would round up to 0.00195 m, about 12 % too fast and well outside the 1 %
        // allowed below.
        using var host = Host();
        var go = Box("bus", Far, gravity: false);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.angularDrag = 0f;
        rb.velocity = new Vector3(speed, 0, 0);
        host.Step();
        var start = go.transform.position;

        host.RunSeconds(10f);

        float moved = go.transform.position.X - start.X;
        float expected = speed * 10f;
        Assert.InRange(moved, expected * 0.99f, expected * 1.01f);
        Assert.Equal(start.Z, go.transform.position.Z);
        Assert.True(GameWorld.Current.Physics.rebaseCount >= 1);
        Assert.True(Vector3.Distance(GameWorld.Current.Physics.origin, go.transform.position) < 1001f);
    }

    [Fact]
    public void A_box_resting_on_a_static_box_20_km_out_stays_still()
    {
        using var host = Host();
        var table = Box("table", Far + new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), dynamic: false);
        var box = Box("box", Far + new Vector3(0.3f, 0.6f, -0.2f));
        var rb = box.GetComponent<Rigidbody>()!;

        host.RunSeconds(3f);
        var rest = box.transform.position;
        Assert.True(rb.velocity.Length() < 0.01f, "velocity " + rb.velocity);
        // The table's top is at y 0, so a unit box dropped from 0.6 settles with its centre near
        // 0.5.
        Assert.InRange(rest.Y, 0.48f, 0.51f);

        var samples = new List<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            host.Step();
            samples.Add(box.transform.position);
        }
        foreach (var p in samples)
            Assert.True(Vector3.Distance(p, rest) <= 0.0021f, $"moved to {p} from {rest}"); // one float step at 20 km is ~2 mm
        Assert.NotNull(table);
    }

    [Fact]
    public void The_origin_follows_the_focus_and_static_geometry_stays_put_across_moves()
    {
        using var host = Host();
        var physics = GameWorld.Current.Physics;
        var bus = Box("bus", new Vector3(0, 5, 0), gravity: false);
        physics.focus = bus.transform;
        var wallNear = Box("wallNear", new Vector3(0, 0, 10), dynamic: false);
        var wallFar = Box("wallFar", new Vector3(5000, 0, 10), dynamic: false);
        host.Step();
        Assert.Equal(0, physics.rebaseCount);

        bus.transform.position = new Vector3(5000, 5, 0); // map switch: teleport
        host.Step();
        Assert.Equal(1, physics.rebaseCount);
        Assert.Equal(new Vector3(5000, 5, 0), physics.origin);

        // The far wall's centre is at z 10 and its half depth 0.5, hence 9.5. The next ray runs 5
        // km from the new origin and must still find the near wall.
        Assert.True(Intercity.Engine.Physics.Raycast(new Vector3(5000, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Same(wallFar.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(9.5f, hit.distance, 3);
        Assert.True(Intercity.Engine.Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out hit));
        Assert.Same(wallNear.GetComponent<BoxCollider>(), hit.collider);
        Assert.Equal(new Vector3(5000, 5, 0), bus.transform.position);
    }
}
