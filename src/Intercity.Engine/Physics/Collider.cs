using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Intercity.Engine;

/// <summary>
/// Base of every collider. A collider with an enabled <see cref="Rigidbody"/> on its own object or
/// a parent is a part of that body (offset by its transform relative to the body); otherwise it is
/// static, and moving its transform moves it (a teleport, no push). A trigger collides with nothing
/// and reports overlaps instead (see <see cref="PhysicsWorld"/> for who hears them).
/// Sizes scale with the transform's lossy scale.
/// </summary>
public abstract class Collider : Component, ICloneAware
{
    private bool trigger;
    private Vector3 centerValue;
    private float frictionValue = 0.6f;
    private float bouncinessValue;

    // Physics-side state, owned by PhysicsWorld.
    internal PhysicsBody? body;
    internal List<RigidBodyShape> shapes = new();
    internal int id = PhysicsWorld.NextId();
    internal bool builtAsTrigger;
    internal bool touched;
    internal bool shapeDirty;
    internal int syncedVersion;
    internal Vector3 syncedScale;
    internal Vector3 bodyLocalPos;
    internal Quaternion bodyLocalRot = Quaternion.Identity;

    public bool isTrigger
    {
        get => trigger;
        set { if (trigger == value) return; trigger = value; Changed(); }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center
    {
        get => centerValue;
        set { if (centerValue == value) return; centerValue = value; Changed(); }
    }

    /// <summary>Friction coefficient of the surface (a body made of several colliders uses its first solid one's).</summary>
    public float friction
    {
        get => frictionValue;
        set { if (frictionValue == value) return; frictionValue = Math.Max(0f, value); Changed(); }
    }

    /// <summary>Restitution 0..1.</summary>
    public float bounciness
    {
        get => bouncinessValue;
        set { if (bouncinessValue == value) return; bouncinessValue = Math.Clamp(value, 0f, 1f); Changed(); }
    }

    /// <summary>The body this collider is a part of, or null when it is static (or not enabled).</summary>
    public Rigidbody? attachedRigidbody => body?.rb;

    /// <summary>World-space box around the collider as the physics world holds it.</summary>
    public Bounds bounds => world.Physics.ColliderBounds(this);

    /// <summary>The point on the collider nearest to <paramref name="position"/>; the position itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 position) => world.Physics.ClosestPoint(this, position);

    /// <summary>Changes so far, and the count its shapes were built at: a parked body checks them.</summary>
    internal int changes, builtChanges;

    /// <summary>Marks the shape for rebuilding before the next step or query.</summary>
    protected void Changed()
    {
        changes++;
        if (gameObject != null && rtEnabled) world.Physics.OnColliderChanged(this);
    }

    /// <summary>
    /// The collider's convex shape, sized by <paramref name="absScale"/>, and its rotation in the
    /// object's frame (it sits at <see cref="center"/>). Null for colliders built from triangles.
    /// </summary>
    internal abstract RigidBodyShape? CreatePrimitive(Vector3 absScale, out Quaternion localRotation);

    void ICloneAware.OnCloned(Component original)
    {
        body = null;
        shapes = new List<RigidBodyShape>();
        id = PhysicsWorld.NextId();
        touched = false;
        shapeDirty = false;
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

public sealed class BoxCollider : Collider
{
    private Vector3 sizeValue = Vector3.One;

    /// <summary>Full edge lengths in local space.</summary>
    public Vector3 size
    {
        get => sizeValue;
        set { if (sizeValue == value) return; sizeValue = value; Changed(); }
    }

    internal override RigidBodyShape? CreatePrimitive(Vector3 absScale, out Quaternion localRotation)
    {
        localRotation = Quaternion.Identity;
        var s = Vector3.Max(Vector3.Abs(sizeValue) * absScale, new Vector3(1e-3f));
        return new BoxShape(s);
    }
}

public sealed class SphereCollider : Collider
{
    private float radiusValue = 0.5f;

    public float radius
    {
        get => radiusValue;
        set { if (radiusValue == value) return; radiusValue = value; Changed(); }
    }

    internal override RigidBodyShape? CreatePrimitive(Vector3 absScale, out Quaternion localRotation)
    {
        localRotation = Quaternion.Identity;
        return new SphereShape(MathF.Max(1e-3f, MathF.Abs(radiusValue) * MaxAbs(absScale)));
    }
}

public sealed class CapsuleCollider : Collider
{
    private float radiusValue = 0.5f;
    private float heightValue = 2f;
    private int directionValue = 1;

    public float radius
    {
        get => radiusValue;
        set { if (radiusValue == value) return; radiusValue = value; Changed(); }
    }

    /// <summary>Total height including both caps.</summary>
    public float height
    {
        get => heightValue;
        set { if (heightValue == value) return; heightValue = value; Changed(); }
    }

    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int direction
    {
        get => directionValue;
        set { value = Math.Clamp(value, 0, 2); if (directionValue == value) return; directionValue = value; Changed(); }
    }

    internal override RigidBodyShape? CreatePrimitive(Vector3 absScale, out Quaternion localRotation)
    {
        float axisScale = directionValue == 0 ? absScale.X : directionValue == 1 ? absScale.Y : absScale.Z;
        float otherScale = directionValue == 0 ? MathF.Max(absScale.Y, absScale.Z)
            : directionValue == 1 ? MathF.Max(absScale.X, absScale.Z) : MathF.Max(absScale.X, absScale.Y);
        float r = MathF.Max(1e-3f, MathF.Abs(radiusValue) * otherScale);
        float len = MathF.Max(0f, MathF.Abs(heightValue) * axisScale - 2f * r);
        // The physics capsule runs along Y; turn it onto the chosen axis.
        localRotation = directionValue switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        return len > 1e-4f ? new CapsuleShape(r, len) : new SphereShape(r);
    }
}

/// <summary>
/// A triangle surface (roads, terrain, merged static geometry). Static only: on a body it is left
/// out with a warning. Uses <see cref="sharedMesh"/> when set, else <see cref="vertices"/> and
/// <see cref="triangles"/>. Degenerate triangles are skipped. As a trigger it reports nothing.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? mesh;
    private Vector3[] verts = Array.Empty<Vector3>();
    private int[] tris = Array.Empty<int>();
    internal bool warned;

    public Mesh? sharedMesh
    {
        get => mesh;
        set { if (mesh == value) return; mesh = value; Changed(); }
    }

    public Vector3[] vertices
    {
        get => verts;
        set { verts = value ?? Array.Empty<Vector3>(); Changed(); }
    }

    public int[] triangles
    {
        get => tris;
        set { tris = value ?? Array.Empty<int>(); Changed(); }
    }

    /// <summary>Sets vertices and triangle indices (three per triangle) at once.</summary>
    public void SetTriangles(Vector3[] vertexArray, int[] indexArray)
    {
        verts = vertexArray ?? Array.Empty<Vector3>();
        tris = indexArray ?? Array.Empty<int>();
        Changed();
    }

    internal Vector3[] SourceVertices => mesh != null ? mesh.vertices : verts;
    internal int[] SourceTriangles => mesh != null ? mesh.triangles : tris;

    private sealed class Prepared
    {
        public int version;
        public Vector3 centre;
        public TriangleMesh triangles = null!;
    }

    // Content meshes are the same in every world, and so is their collision data; held weakly,
    // it goes with its mesh.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, Prepared> prepared = new();

    /// <summary>
    /// Builds a shared mesh's collision triangles ahead of its collider, on any thread (while a
    /// piece is read in the background), so adding the collider later costs only the shapes.
    /// A mesh whose triangles cannot be used is left to fail, with its log line, when added.
    /// </summary>
    public static void Prepare(Mesh m)
    {
        if (TryPrepared(m, out _, out _)) return;
        int version = m.version;
        try
        {
            var tm = Triangles(m.vertices, m.triangles, Vector3.One, out var centre);
            if (tm != null) prepared.AddOrUpdate(m, new Prepared { version = version, centre = centre, triangles = tm });
        }
        catch (Exception) { }
    }

    internal static bool TryPrepared(Mesh m, out Vector3 centre, out TriangleMesh? triangles)
    {
        if (prepared.TryGetValue(m, out var p) && p.version == m.version)
        {
            centre = p.centre;
            triangles = p.triangles;
            return true;
        }
        centre = default;
        triangles = null;
        return false;
    }

    /// <summary>
    /// The triangles relative to the mesh's own centre (small numbers, full precision), scaled;
    /// null when there are none. Throws on triangles the physics cannot use.
    /// </summary>
    internal static TriangleMesh? Triangles(Vector3[] verts, int[] tris, Vector3 scale, out Vector3 centre)
    {
        centre = default;
        int triCount = tris.Length / 3;
        if (verts.Length < 3 || triCount == 0) return null;
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        foreach (var v in verts) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        var c = (mn + mx) * 0.5f;
        centre = c;
        var jv = new Jitter2.LinearMath.JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) jv[i] = (verts[i] - c) * scale;
        return new TriangleMesh(jv, tris.AsSpan(0, triCount * 3), true);
    }

    internal override RigidBodyShape? CreatePrimitive(Vector3 absScale, out Quaternion localRotation)
    {
        localRotation = Quaternion.Identity;
        return null;
    }
}
