using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Intercity.Engine;

/// <summary>
/// The world's physics on Jitter2. The frame loop calls <see cref="Step"/> once per fixed step;
/// components tell it when they enable and disable, and the changes are applied together before
/// the next step or query (never while the solver runs).
///
/// Coordinates: transforms keep absolute world coordinates; the solver runs around a floating
/// <see cref="origin"/> kept near <see cref="focus"/> (or the first dynamic body), moved in whole
/// metres once the focus is <see cref="rebaseDistance"/> away, so that bodies 20 km out keep
/// sub-millimetre precision.
///
/// Step: the fixed step is split into equal physics steps of at most <see cref="maxSubstep"/>
/// (3 × 0.01167 s for 0.035 s), each with its own collision detection; forces added in FixedUpdate
/// act across all of them, and <see cref="IPhysicsSubstep"/> components run before each.
///
/// Events, raised after the step and never while the solver runs:
/// - Triggers: a pair of colliders overlaps where at least one is a trigger and at least one has a
///   Rigidbody (dynamic or kinematic); the layer matrix applies. Each side's own object hears
///   OnTriggerEnter/Exit(other collider) once per pair; when a side's collider belongs to a
///   Rigidbody on another object, that Rigidbody's object also hears the other collider, once for
///   all of its colliders together (enter when the first overlaps, exit when the last stops).
///   A disabled or destroyed collider ends its pairs with an exit at the next step.
/// - Collisions: when two bodies start touching (any of their shapes), each body's object (the
///   Rigidbody's, or the static collider's) hears OnCollisionEnter once, with the contact points.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly GameWorld world;
    private World? jw;
    private bool disposed;

    private static int idCounter;
    internal static int NextId() => Interlocked.Increment(ref idCounter);

    private Vector3 gravityValue = new(0f, -9.81f, 0f);

    /// <summary>Whether queries see triggers when they pass <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public bool queriesHitTriggers;

    /// <summary>Longest physics step inside a fixed step.</summary>
    public float maxSubstep = 1f / 60f;

    /// <summary>The transform the floating origin follows (the player's bus). Null: the first dynamic body.</summary>
    public Transform? focus;

    /// <summary>How far the focus may get from the origin before the origin moves to it.</summary>
    public float rebaseDistance = 1000f;

    /// <summary>Absolute position of the solver's origin.</summary>
    public Vector3 origin { get; private set; }

    /// <summary>How often the origin moved.</summary>
    public int rebaseCount { get; private set; }

    /// <summary>Fixed steps taken.</summary>
    public int stepCount { get; private set; }

    private readonly uint[] layerMatrix = new uint[32];
    private readonly PairFilter broadFilter;

    // Bodies and the components waiting to be applied.
    // Sized for a street full of traffic from the start: growing mid-drive is an allocation.
    private readonly List<PhysicsBody> moving = new(256);
    private readonly List<PhysicsBody> statics = new();
    private readonly List<Collider> triggers = new(64);
    private readonly List<Rigidbody> touchedBodies = new(64);
    private readonly List<Collider> touchedColliders = new(256);
    private readonly List<Joint> touchedJoints = new(32);
    private readonly List<Joint> joints = new();
    private readonly List<IPhysicsSubstep> substepHooks = new();
    private readonly List<IPhysicsSubstep> hookAdds = new();
    private readonly List<IPhysicsSubstep> hookRemoves = new();
    private bool pending;
    private bool inStep;
    private bool inSubstep;
    private float substepDt;
    private float stepDt = 0.035f / 3f;

    internal PhysicsWorld(GameWorld world)
    {
        this.world = world;
        for (int i = 0; i < 32; i++) layerMatrix[i] = uint.MaxValue;
        filterPre = RayPre;
        rayPost = RayPost;
        rayAllPost = RayAllPost;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
        preSubStep = OnPreSubStep;
        postSubStep = OnPostSubStep;
        beginCollide = OnBeginCollide;
        broadFilter = new PairFilter(this);
        candidateSink = new CollectionSink<IDynamicTreeProxy>(candidates);
    }

    /// <summary>The broad phase's pair set: its slots and the pairs in it.</summary>
    internal (int TotalSize, int Count) PairSet => J.DynamicTree.HashSetInfo;

    /// <summary>The solver world, made on first use so that worlds without physics cost nothing.</summary>
    private World J
    {
        get
        {
            if (jw != null) return jw;
            ObjectDisposedException.ThrowIf(disposed, this);
            jw = new World
            {
                // Gravity is applied by us in each substep, at once like every other force
                // (the solver's own would act one step late).
                Gravity = JVector.Zero,
                SubstepCount = 1,
                BroadPhaseFilter = broadFilter,
                AllowDeactivation = true,
            };
            jw.PreSubStep += preSubStep;
            jw.PostSubStep += postSubStep;
            SizeSolverStorage(jw);
            return jw;
        }
    }

    /// <summary>Islands the solver can put to sleep in one step without growing its list mid-drive.</summary>
    internal const int SleepingIslandRoom = 4096;
    /// <summary>Room in each of the solver's other small pools and lists.</summary>
    internal const int SolverListRoom = 256;

    /// <summary>
    /// Jitter 2.13 keeps its pools and work lists (islands falling asleep, spare arbiters and
    /// islands, the tree's free nodes) in private collections that start tiny and double: a
    /// street of traffic settling at once grew the first by 64 KB in the middle of a drive. They
    /// are given their room when the world is made; a Jitter without such a collection simply
    /// keeps its own growth.
    /// </summary>
    private static void SizeSolverStorage(World w)
    {
        const System.Reflection.BindingFlags Own = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        foreach (var owner in new object[] { w, w.DynamicTree })
            foreach (var field in owner.GetType().GetFields(Own))
            {
                if (field.FieldType.IsValueType || field.FieldType.IsPointer) continue;
                var list = field.GetValue(owner);
                if (list == null) continue;
                int room = field.Name == "inactivateIslands" ? SleepingIslandRoom : SolverListRoom;
                var ensure = list.GetType().GetMethod("EnsureCapacity", new[] { typeof(int) });
                if (ensure != null)
                {
                    try { ensure.Invoke(list, new object[] { room }); }
                    catch (System.Reflection.TargetInvocationException) { }
                    continue;
                }
                SizeBag(list, room);
            }
        SizeIslandSearch();
    }

    /// <summary>
    /// Splitting an island walks it with search queues and lists the solver keeps per thread and
    /// grows on use: cars parting from a queue at the lights grew them mid-drive. The world's own
    /// thread, which steps it, gets them sized.
    /// </summary>
    private static void SizeIslandSearch()
    {
        var helper = typeof(World).Assembly.GetType("Jitter2.Collision.IslandHelper");
        if (helper == null) return;
        foreach (var f in helper.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic))
        {
            if (f.FieldType == typeof(Queue<Jitter2.Dynamics.RigidBody>))
            {
                var q = f.GetValue(null) as Queue<Jitter2.Dynamics.RigidBody> ?? new Queue<Jitter2.Dynamics.RigidBody>();
                q.EnsureCapacity(SolverListRoom);
                f.SetValue(null, q);
            }
            else if (f.FieldType == typeof(List<Jitter2.Dynamics.RigidBody>))
            {
                var l = f.GetValue(null) as List<Jitter2.Dynamics.RigidBody> ?? new List<Jitter2.Dynamics.RigidBody>();
                l.EnsureCapacity(SolverListRoom);
                f.SetValue(null, l);
            }
        }
    }

    private static readonly System.Reflection.MethodInfo? prunePairs =
        typeof(DynamicTree).GetMethod("PruneInvalidPairs", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);

    /// <summary>
    /// Settles a piece just spawned, under the cover: the origin moves to the bus now rather than
    /// at the first step, and the statics sleep at once (see <see cref="SleepStatics"/>).
    /// </summary>
    public void SettleStatics()
    {
        if (jw == null) return;
        UpdateOrigin();
        SleepStatics();
    }

    /// <summary>
    /// Puts every static body to sleep and drops the broad phase's pairs between them. Left to
    /// itself the solver lets statics placed afresh fall asleep after a second and drops their
    /// pairs a slice a step, shrinking its pair set mid-drive: a town whose streets run at an
    /// angle pairs thousands of ground triangles. A static moved later wakes as before.
    /// </summary>
    private void SleepStatics()
    {
        if (jw == null) return;
        for (int i = 0; i < statics.Count; i++)
        {
            var jb = statics[i].jb;
            if (jb.MotionType == Jitter2.Dynamics.MotionType.Static && jb.IsActive && jb.Shapes.Count > 0) jw.ForceSleepIsland(jb.Island);
        }
        // One pass of the tree's own pruning looks at every 128th slot; 128 passes see them all.
        if (prunePairs != null)
            for (int k = 0; k < 128; k++) prunePairs.Invoke(jw.DynamicTree, null);
    }

    /// <summary>Jitter's own bags (an array and a count): an empty one gets a bigger array.</summary>
    private static void SizeBag(object bag, int room)
    {
        const System.Reflection.BindingFlags Own = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        var t = bag.GetType();
        var array = t.GetField("array", Own);
        var counter = t.GetField("counter", Own);
        if (array == null || counter == null || !array.FieldType.IsArray || counter.FieldType != typeof(int)) return;
        if ((int)counter.GetValue(bag)! != 0 || array.GetValue(bag) is not Array a || a.Length >= room) return;
        array.SetValue(bag, Array.CreateInstance(array.FieldType.GetElementType()!, room));
    }

    public Vector3 gravity
    {
        get => gravityValue;
        set
        {
            if (!MathUtil.IsFinite(value)) return;
            gravityValue = value;
        }
    }

    // ---------------------------------------------------------------- layer matrix

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        if (ignore)
        {
            layerMatrix[layer1] &= ~(1u << layer2);
            layerMatrix[layer2] &= ~(1u << layer1);
        }
        else
        {
            layerMatrix[layer1] |= 1u << layer2;
            layerMatrix[layer2] |= 1u << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "layers are 0..31");
        return (layerMatrix[layer1] & (1u << layer2)) == 0;
    }

    internal bool LayersCollide(int a, int b) => (layerMatrix[a] & (1u << b)) != 0;

    // ---------------------------------------------------------------- component notifications

    internal void OnComponentEnabled(Component c)
    {
        if (disposed) return;
        Touch(c);
        if (c is IPhysicsSubstep hook)
        {
            if (inStep) { hookRemoves.Remove(hook); hookAdds.Add(hook); }
            else if (!substepHooks.Contains(hook)) substepHooks.Add(hook);
        }
    }

    internal void OnComponentDisabled(Component c)
    {
        if (disposed) return;
        Touch(c);
        if (c is IPhysicsSubstep hook)
        {
            if (inStep) { hookAdds.Remove(hook); hookRemoves.Add(hook); }
            else substepHooks.Remove(hook);
        }
    }

    /// <summary>An object moved to another parent: its colliders may now belong to another body.</summary>
    internal void OnHierarchyChanged(GameObject go)
    {
        if (disposed || jw == null) return;
        TouchTree(go.transform);
    }

    private void TouchTree(Transform t)
    {
        var comps = t.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].rtEnabled && comps[i] is Collider or Rigidbody or Joint) Touch(comps[i]);
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++) TouchTree(kids[i]);
    }

    private void Touch(Component c)
    {
        switch (c)
        {
            case Rigidbody rb:
                if (!rb.touched) { rb.touched = true; touchedBodies.Add(rb); }
                pending = true;
                break;
            case Collider col:
                TouchCollider(col);
                break;
            case Joint j:
                TouchJoint(j);
                break;
        }
    }

    private void TouchCollider(Collider col)
    {
        if (!col.touched) { col.touched = true; touchedColliders.Add(col); }
        pending = true;
    }

    private void TouchJoint(Joint j)
    {
        if (!j.touched) { j.touched = true; touchedJoints.Add(j); }
        pending = true;
    }

    internal void OnColliderChanged(Collider col)
    {
        col.shapeDirty = true;
        TouchCollider(col);
    }

    internal void OnRigidbodyChanged(Rigidbody rb, bool shapes)
    {
        if (shapes) rb.shapeDirty = true;
        else rb.propsDirty = true;
        Touch(rb);
    }

    internal void OnJointChanged(Joint j)
    {
        if (j.built != null) j.built.stale = true;
        TouchJoint(j);
    }

    /// <summary>Applies waiting component changes; queries call it so that they see new colliders at once.</summary>
    internal void EnsureSynced()
    {
        if (pending && !inStep && !disposed) ApplyPending();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        jw?.Dispose();
        jw = null;
        moving.Clear();
        statics.Clear();
        triggers.Clear();
        joints.Clear();
        substepHooks.Clear();
        triggerPairs.Clear();
        contactPairs.Clear();
        events.Clear();
    }

    /// <summary>Keeps contacts away from triggers and from layers the matrix separates.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld pw;

        public PairFilter(PhysicsWorld pw) => this.pw = pw;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb) return false;
            var ca = sa.Owner;
            var cb = sb.Owner;
            if (ca.builtAsTrigger || cb.builtAsTrigger) return false;
            if (!pw.LayersCollide(ca.gameObject.layer, cb.gameObject.layer)) return false;
            var ba = ca.body;
            var bb = cb.body;
            if (ba == null || bb == null) return false;
            if (ba.jointIgnoreCount > 0 && bb.jointIgnoreCount > 0 && pw.jointIgnoredPairs.Contains(PairKey(ba.id, bb.id))) return false;
            return true;
        }
    }

    internal static long PairKey(int a, int b)
        => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
}
