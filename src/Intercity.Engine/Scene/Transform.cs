/*
 * Stores each node's position, rotation and scale relative to its parent and works out world
 * values only when asked. Setters write the local fields and call MarkDirty, which marks the
 * subtree stale. World getters call Refresh, which rebuilds the node from its parent's world
 * values and so brings stale ancestors up to date first. SetParent alone changes the links,
 * keeping parentT and the parent's kids in step. The draw getters lay a moving body's drawn offset
 * over the world values without changing them.
 */
using System.Numerics;

namespace Intercity.Engine;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> relative to its parent.
/// World values are derived on demand and cached until something in the chain moves.
/// </summary>
public sealed class Transform
{
    /// <summary>
    /// The local values are the stored truth: a write to one of them must be followed by MarkDirty,
    /// or the world getters go on returning the old cache.
    /// </summary>
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentT;
    private readonly List<Transform> kids = new();

    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Vector3 worldPos;
    private Quaternion worldRot = Quaternion.Identity;
    /// <summary>
    /// True while the three cached world values are stale. Refresh cleans the parent before the
    /// child, so a clean node has clean ancestors and everything below a dirty node is dirty too.
    /// </summary>
    private bool dirty = true;

    /// <summary>Bumped on every change; renderers and physics use it to notice moves cheaply.</summary>
    public int version { get; private set; }

    public GameObject gameObject { get; }

    internal Transform(GameObject owner) => gameObject = owner;

    public Transform? parent
    {
        get => parentT;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentT != null) t = t.parentT;
            return t;
        }
    }

    public int childCount => kids.Count;
    public Transform GetChild(int i) => kids[i];
    /// <summary>
    /// A live view, not a copy: moving a child away inside a foreach over it changes the list and
    /// makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> children => kids;

    public Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => MathUtil.ToEuler(localRot);
        set => localRotation = MathUtil.FromEuler(value);
    }

    public Vector3 position
    {
        get { Refresh(); return worldPos; }
        set
        {
            if (parentT == null) localPos = value;
            else localPos = parentT.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return worldRot; }
        set
        {
            var q = Quaternion.Normalize(value);
            // World is parent * local, so local is inverse(parent) * world: under a parent yawed
            // 30°, a world yaw of 90° is stored as 60°.
            localRot = parentT == null ? q : Quaternion.Normalize(Quaternion.Inverse(parentT.rotation) * q);
            MarkDirty();
        }
    }

    /// <summary>World rotation as Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public Vector3 eulerAngles
    {
        get => MathUtil.ToEuler(rotation);
        set => rotation = MathUtil.FromEuler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            // Component-wise product, walked on each read: local 2 under parent 3 gives 6.
            // Rotations between levels are left out, so under a turned, unevenly scaled parent it
            // is only approximate.
            var s = localScl;
            for (var p = parentT; p != null; p = p.parentT) s *= p.localScl;
            return s;
        }
    }

    public Matrix4x4 localToWorldMatrix
    {
        get { Refresh(); return worldMatrix; }
    }

    /// <summary>The moving body this transform is the root of, if any (set by the physics).</summary>
    internal Rigidbody? drawBody;

    /// <summary>
    /// The matrix to draw with: <see cref="localToWorldMatrix"/> moved with the nearest moving body
    /// above it to where that body is drawn this frame, so a bus and all its parts glide between
    /// physics steps instead of jumping on them.
    /// </summary>
    public Matrix4x4 drawMatrix
    {
        get
        {
            var m = localToWorldMatrix;
            // The walk stops at the nearest body, so one further up adds nothing. DrawDelta stands
            // on the right because it acts in world space, after the node's own matrix.
            for (var t = this; t != null; t = t.parentT)
                if (t.drawBody != null) return m * t.drawBody.DrawDelta();
            return m;
        }
    }

    /// <summary>Where this transform is drawn (see <see cref="drawMatrix"/>).</summary>
    public Vector3 drawPosition
    {
        get
        {
            for (var t = this; t != null; t = t.parentT)
                if (t.drawBody != null)
                    return t == this ? t.drawBody.drawPosition : Vector3.Transform(position, t.drawBody.DrawDelta());
            return position;
        }
    }

    public Quaternion drawRotation
    {
        get
        {
            // For a part, the body's world rotation is taken out and its drawn one put in: body at
            // yaw 10°, drawn at 12°, part at 40° gives 42°.
            for (var t = this; t != null; t = t.parentT)
                if (t.drawBody != null)
                    return t == this ? t.drawBody.drawRotation
                        : Quaternion.Normalize(t.drawBody.drawRotation * Quaternion.Inverse(t.rotation) * rotation);
            return rotation;
        }
    }

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentT) return;
        // Checked before anything changes, so a refused parent leaves both trees as they were.
        // This also catches newParent being this node; a loop would make the walks up parentT
        // endless.
        for (var p = newParent; p != null; p = p.parentT)
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // World values and the active state must be read while the old parent is still linked;
        // after the switch they would come from the new one.
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        bool wasActive = gameObject.activeInHierarchy;
        parentT?.kids.Remove(this);
        parentT = newParent;
        newParent?.kids.Add(this);
        if (worldPositionStays)
        {
            if (newParent == null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                localPos = newParent.InverseTransformPoint(wp);
                localRot = Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * wr);
                var ps = newParent.lossyScale;
                localScl = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            }
        }
        MarkDirty();
        gameObject.world.OnHierarchyChanged(gameObject, wasActive);
    }

    /// <summary>
    /// Keeps a zero parent scale from giving infinity or NaN: 2 over 4 gives 0.5, but 2 over 0
    /// stays 2.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(rotation));

    public void Translate(Vector3 delta, bool worldSpace = false)
        => position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>
    /// The turn is multiplied on the right, so it acts before localRot and goes about the node's
    /// own axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees)
        => localRotation = localRot * MathUtil.FromEuler(eulerDegrees);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // Closer than about 1e-6 units there is no usable direction, so the rotation is left as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = MathUtil.LookRotation(dir, worldUp);
    }

    /// <summary>Finds a child by name, or by a slash-separated path of names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Takes the first child of that name and never goes back: if two are called "A" and
            // only the second holds "B", "A/B" gives null.
            foreach (var k in t.kids)
                if (k.gameObject.name == part) { next = k; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Finds a descendant by name anywhere below this transform (depth first).</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var k in kids)
        {
            if (k.gameObject.name == name) return k;
            var d = k.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this node, so a transform counts as a child of itself.
        for (var t = this; t != null; t = t.parentT)
            if (t == other) return true;
        return false;
    }

    private void MarkDirty()
    {
        // The descendants are already dirty here, so the walk down is skipped and several writes
        // between two reads cost one walk.
        if (dirty) { version++; return; }
        dirty = true;
        version++;
        foreach (var k in kids) k.MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        // Numerics treats vectors as rows, so the leftmost matrix acts first: scale, rotation,
        // translation, then the parent's matrix. Quaternion products act from the right, hence
        // parent * local for worldRot.
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentT == null)
        {
            worldMatrix = local;
            worldPos = localPos;
            worldRot = localRot;
        }
        else
        {
            worldMatrix = local * parentT.localToWorldMatrix;
            worldPos = Vector3.Transform(localPos, parentT.localToWorldMatrix);
            worldRot = Quaternion.Normalize(parentT.rotation * localRot);
        }
        dirty = false;
    }
}
