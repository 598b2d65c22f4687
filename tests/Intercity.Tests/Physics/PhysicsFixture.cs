/*
 * Supplies the scene pieces that the physics tests share: a host with the fixed step Dt,
 * box-shaped objects with or without a rigidbody, and a listener that keeps events in order. A
 * test makes the host first, then adds objects, attaches recorders before stepping, and compares
 * the logged lines afterwards.
 */
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Tests.Physics;

/// <summary>Builds small physics scenes: a host stepping the game's 0.035 s fixed step, boxes, and event recorders.</summary>
internal static class PhysicsFixture
{
    public const float Dt = 0.035f;

    public static HeadlessHost Host() => new(fixedDelta: Dt);

    /// <summary>A static ground slab whose top is at <paramref name="topY"/>.</summary>
    public static GameObject Ground(Vector3 at = default, float topY = 0f, float size = 40f, int layer = 0)
    {
        var g = new GameObject("ground") { layer = layer };
        // The slab is 1 m thick, so its centre lies half a metre below topY: topY 0 gives a centre
        // at -0.5.
        g.transform.position = at + new Vector3(0, topY - 0.5f, 0);
        g.AddComponent<BoxCollider>(c => c.size = new Vector3(size, 1f, size));
        return g;
    }

    public static GameObject Box(string name, Vector3 position, Vector3? size = null, bool dynamic = true, bool kinematic = false,
        bool trigger = false, int layer = 0, float mass = 1f, bool gravity = true)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<BoxCollider>(c => { c.size = size ?? Vector3.One; c.isTrigger = trigger; });
        // A kinematic box gets a body even with dynamic false; without either flag it stays a
        // static collider.
        if (dynamic || kinematic)
            go.AddComponent<Rigidbody>(r => { r.mass = mass; r.isKinematic = kinematic; r.useGravity = gravity; });
        return go;
    }

    /// <summary>
    /// Asking again returns the recorder already attached, with the events it has logged so far.
    /// </summary>
    public static Recorder Record(GameObject go) => go.GetComponent<Recorder>() ?? go.AddComponent<Recorder>();
}

/// <summary>Writes down every trigger and collision event its object hears.</summary>
internal sealed class Recorder : Component
{
    public readonly List<string> log = new();
    public readonly List<Collision> collisions = new();

    public override void OnTriggerEnter(Collider other) => log.Add("enter " + other.gameObject.name);
    public override void OnTriggerExit(Collider other) => log.Add("exit " + other.gameObject.name);

    public override void OnCollisionEnter(Collision collision)
    {
        log.Add("hit " + collision.gameObject.name);
        collisions.Add(collision);
    }

    public int Count(string line) => log.Count(l => l == line);
}
