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
    public Collider Owner { get; }

    public MeshTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) => Owner = owner;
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
