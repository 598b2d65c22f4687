using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Intercity.Engine;

/// <summary>A physics shape that knows the collider it was built for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

/// <summary>A convex collider part, placed in its body's frame.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public Collider Owner { get; }

    /// <summary>Where the shape sits relative to the body's object, before the centre-of-mass shift.</summary>
    public readonly Vector3 framePosition;

    public ColliderShape(Collider owner, RigidBodyShape shape, Vector3 framePosition, Quaternion frameRotation)
        : base(shape, (JVector)framePosition, JMatrix.CreateFromQuaternion(frameRotation))
    {
        Owner = owner;
        this.framePosition = framePosition;
    }
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    private const float EdgeSlack = 1e-5f;

    public Collider Owner { get; }

    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;

    /// <summary>
    /// Two-sided ray test whose edges overlap their neighbours' by a hair, so that a wheel ray
    /// straight down a shared edge or through a vertex still finds the road.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = default;
        lambda = float.MaxValue;
        var tri = Mesh.Indices[Index];
        var verts = Mesh.Vertices;
        Vector3 a = verts[tri.IndexA], b = verts[tri.IndexB], c = verts[tri.IndexC];
        Vector3 o = origin, d = direction;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-20f) return false; // parallel to the plane
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < -EdgeSlack || u > 1f + EdgeSlack) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -EdgeSlack || u + v > 1f + EdgeSlack) return false;
        float t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        var n = Vector3.Normalize(Vector3.Cross(e1, e2));
        if (Vector3.Dot(n, d) > 0f) n = -n;
        normal = n;
        lambda = t;
        return true;
    }
}

/// <summary>
/// One body in the physics world: a <see cref="Rigidbody"/> with its colliders, or one static
/// collider. The body's physics position is its centre of mass, relative to the floating origin.
/// </summary>
internal sealed class PhysicsBody
{
    public readonly int id;
    public readonly RigidBody jb;
    public readonly Rigidbody? rb;
    public readonly Collider? staticCollider;
    public readonly List<Collider> colliders = new();
    public readonly List<PhysicsJoint> joints = new();

    /// <summary>Index in the world's list of moving or static bodies (swap-removal).</summary>
    public int listIndex = -1;

    /// <summary>Centre of mass in the body object's rotated, unscaled frame (moving bodies).</summary>
    public Vector3 com;
    /// <summary>Local point of the static collider's object the physics position stands for.</summary>
    public Vector3 staticOffset;

    public bool dirty;
    public int syncedVersion = int.MinValue;
    public Vector3 prevPos, curPos;
    public Quaternion prevRot = Quaternion.Identity, curRot = Quaternion.Identity;
    public bool kinematicMoving;
    public int jointIgnoreCount;
    public bool hasChildColliders;
    public bool positionLocked;
    public JVector lockedPosition;
    public Vector3 lastGoodPos;
    public Quaternion lastGoodRot = Quaternion.Identity;

    /// <summary>What the last rebuild made of a moving body, so a parked one knows it is still right.</summary>
    public JSymmetricMatrix builtInertia;
    public float builtMass;
    public bool builtCustomCom;
    public int parkedShapes;

    public PhysicsBody(int id, RigidBody jb, Rigidbody? rb, Collider? staticCollider)
    {
        this.id = id;
        this.jb = jb;
        this.rb = rb;
        this.staticCollider = staticCollider;
        jb.Tag = this;
    }

    public bool IsMoving => rb != null;
    public bool IsDynamic => rb != null && jb.MotionType == MotionType.Dynamic;

    public GameObject Owner => rb != null ? rb.gameObject : staticCollider!.gameObject;

    /// <summary>The collider a shape of this body belongs to.</summary>
    public static Collider? ColliderOf(Shape? shape) => (shape as IColliderShape)?.Owner;

    /// <summary>The collider of this body whose shape has the given id (compound bodies search their few shapes).</summary>
    public Collider? ColliderByShapeId(ulong shapeId)
    {
        if (staticCollider != null) return staticCollider;
        if (colliders.Count == 1) return colliders[0];
        for (int i = 0; i < colliders.Count; i++)
        {
            var s = colliders[i].shapes;
            for (int k = 0; k < s.Count; k++)
                if (s[k].ShapeId == shapeId) return colliders[i];
        }
        return colliders.Count > 0 ? colliders[0] : null;
    }
}
