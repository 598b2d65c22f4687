using System.Numerics;
using Intercity.Engine;
using static Intercity.Tests.Physics.PhysicsFixture;
using P = Intercity.Engine.Physics;

namespace Intercity.Tests.Physics;

/// <summary>
/// An object switched off (a pooled car going back) keeps its physics body for when it comes
/// back; while off it is nowhere, and a body whose colliders changed meanwhile is built afresh.
/// </summary>
[Collection("Timing")]
public class ParkedBodyTests
{
    private static bool HitsBoxAbove(Vector3 at) => P.Raycast(at + new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f) && hit.collider.gameObject.name == "box";

    private static void Cycle(HeadlessHost host, GameObject box, Vector3 backAt)
    {
        box.SetActive(false);
        host.StepFrames(3);
        box.transform.position = backAt;
        box.SetActive(true);
        host.StepFrames(60);
    }

    [Fact]
    public void An_object_switched_off_and_on_keeps_its_body_and_coming_back_allocates_nothing()
    {
        using var host = Host();
        Ground();
        var box = Box("box", new Vector3(0, 3, 0));
        var rb = box.GetComponent<Rigidbody>()!;
        host.StepFrames(60);
        var jb = rb.body!.jb;

        box.SetActive(false);
        host.StepFrames(3);
        Assert.Null(rb.body);
        Assert.False(HitsBoxAbove(new Vector3(0, 0, 0)), "a switched-off body is still hit by rays");
        Assert.Empty(P.OverlapSphere(new Vector3(0, 0.5f, 0), 0.3f).Where(c => c.gameObject == box));

        box.transform.position = new Vector3(4, 3, 0);
        box.SetActive(true);
        host.StepFrames(60);
        Assert.Same(jb, rb.body!.jb);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f); // fell again and rests on the ground
        Assert.True(HitsBoxAbove(new Vector3(4, 0, 0)));
        Assert.False(HitsBoxAbove(new Vector3(0, 0, 0)));

        // A round trip through the pool's way of switching off and on, warmed once; the box
        // floats clear of the ground, so no bump is counted with it.
        rb.useGravity = false;
        Cycle(host, box, new Vector3(-4, 3, 0));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle(host, box, new Vector3(2, 3, 2));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(HitsBoxAbove(new Vector3(2, 0, 2)));
    }

    [Fact]
    public void A_body_whose_collider_or_mass_changed_while_off_is_built_again()
    {
        using var host = Host();
        Ground();
        var box = Box("box", new Vector3(0, 3, 0), mass: 2f);
        var rb = box.GetComponent<Rigidbody>()!;
        host.StepFrames(60);

        box.SetActive(false);
        host.StepFrames(2);
        box.GetComponent<BoxCollider>()!.size = new Vector3(1, 3, 1);
        box.transform.position = new Vector3(0, 4, 0);
        box.SetActive(true);
        host.StepFrames(80);
        Assert.InRange(box.transform.position.Y, 1.45f, 1.55f); // rests on its new height

        box.SetActive(false);
        host.StepFrames(2);
        rb.mass = 5f;
        box.SetActive(true);
        host.StepFrames(2);
        Assert.Equal(5f, (float)rb.body!.jb.Mass, 3);

        // Destroyed while off: the kept body goes with it.
        box.SetActive(false);
        host.StepFrames(2);
        Assert.NotNull(rb.parked);
        GameObject.Destroy(box);
        host.StepFrames(2);
        Assert.Null(rb.parked);
    }
}
