using System.Numerics;

namespace Intercity.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, acting over the whole coming fixed step (over one substep inside a substep hook).</summary>
    Force,
    /// <summary>m/s², like Force but independent of mass.</summary>
    Acceleration,
    /// <summary>N·s, applied at once.</summary>
    Impulse,
    /// <summary>m/s, applied at once, independent of mass.</summary>
    VelocityChange,
}

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Axes a body may not move or turn along, in world space.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Implemented by a component that must act inside every physics substep (tyres, suspension):
/// it is called before each substep with the substep's length. Apply impulses there
/// (<see cref="ForceMode.Impulse"/>, or <see cref="ForceMode.Force"/>, which inside the hook
/// acts for that one substep). Do not create or destroy physics objects in it.
/// </summary>
public interface IPhysicsSubstep
{
    void OnSubstep(float substepDt);
}

/// <summary>An axis-aligned box in world coordinates.</summary>
public struct Bounds
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public void SetMinMax(Vector3 mn, Vector3 mx)
    {
        center = (mn + mx) * 0.5f;
        extents = (mx - mn) * 0.5f;
    }

    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(min, p), Vector3.Max(max, p));

    public void Encapsulate(Bounds b)
    {
        var mn = Vector3.Min(min, b.min);
        var mx = Vector3.Max(max, b.max);
        SetMinMax(mn, mx);
    }

    public readonly bool Contains(Vector3 p)
    {
        var mn = min; var mx = max;
        return p.X >= mn.X && p.Y >= mn.Y && p.Z >= mn.Z && p.X <= mx.X && p.Y <= mx.Y && p.Z <= mx.Z;
    }

    public readonly bool Intersects(Bounds b)
    {
        var amn = min; var amx = max; var bmn = b.min; var bmx = b.max;
        return amn.X <= bmx.X && amx.X >= bmn.X && amn.Y <= bmx.Y && amx.Y >= bmn.Y && amn.Z <= bmx.Z && amx.Z >= bmn.Z;
    }

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Surface normal at the hit, facing back toward the ray.</summary>
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;

    /// <summary>The hit body's transform, or the collider's when it is static.</summary>
    public readonly Transform transform => rigidbody != null ? rigidbody.transform : collider.transform;
}

/// <summary>One contact point of a collision, in world coordinates.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider toward the one receiving the event.</summary>
    public Vector3 normal;
    /// <summary>Signed gap along the normal; negative while the shapes overlap.</summary>
    public float separation;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// A contact that began between two bodies, as seen by one of them. <see cref="collider"/>,
/// <see cref="rigidbody"/> and <see cref="gameObject"/> describe the other side.
/// </summary>
public sealed class Collision
{
    public ContactPoint[] contacts = Array.Empty<ContactPoint>();
    public Collider collider = null!;
    public Rigidbody? rigidbody;
    /// <summary>The other body's object, or the other collider's when it is static.</summary>
    public GameObject gameObject = null!;
    /// <summary>Layer of the other collider's object when the contact began.</summary>
    public int layer;
    /// <summary>The other side's velocity minus this side's at the first contact point, as they met (m/s).</summary>
    public Vector3 relativeVelocity;
    /// <summary>Total normal impulse the solver applied on this side in the step the contact began (N·s), estimated from its last substep.</summary>
    public Vector3 impulse;

    public Transform transform => gameObject.transform;
    public int contactCount => contacts.Length;
    public ContactPoint GetContact(int index) => contacts[index];
}

/// <summary>A set of layers as a bit mask; converts to and from int.</summary>
public struct LayerMask
{
    private static readonly string[] names = DefaultNames();

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask m) => m.value;
    public static implicit operator LayerMask(int v) => new(v);

    public readonly bool Contains(int layer) => layer >= 0 && layer < 32 && (value & (1 << layer)) != 0;

    public static int GetMask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers)
            if (l >= 0 && l < 32) m |= 1 << l;
        return m;
    }

    /// <summary>Mask of named layers; unknown names are left out.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) m |= 1 << l;
        }
        return m;
    }

    /// <summary>Layer index of a name, or −1.</summary>
    public static int NameToLayer(string name)
    {
        lock (names)
            for (int i = 0; i < 32; i++)
                if (names[i] == name && name.Length > 0) return i;
        return -1;
    }

    public static string LayerToName(int layer)
    {
        if (layer < 0 || layer > 31) return "";
        lock (names) return names[layer];
    }

    /// <summary>Names a layer, as the project's layer table would; content sets these once at start-up.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (names) names[layer] = name ?? "";
    }

    private static string[] DefaultNames()
    {
        var n = new string[32];
        for (int i = 0; i < 32; i++) n[i] = "";
        n[0] = "Default";
        n[1] = "TransparentFX";
        n[2] = "Ignore Raycast";
        n[4] = "Water";
        n[5] = "UI";
        return n;
    }

    public override readonly string ToString() => "LayerMask(" + value + ")";
}

/// <summary>
/// Physics queries and settings of the current world (see <see cref="PhysicsWorld"/>).
/// Positions and directions are world coordinates; distances are metres.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int IgnoreRaycastLayer = 1 << 2;

    private static PhysicsWorld W => GameWorld.Current.Physics;

    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }

    /// <summary>Whether queries see triggers when they pass <see cref="QueryTriggerInteraction.UseGlobal"/>. Default false.</summary>
    public static bool queriesHitTriggers { get => W.queriesHitTriggers; set => W.queriesHitTriggers = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The nearest hit along the ray. A collider the ray starts inside is not hit. With
    /// <paramref name="ignore"/> the ray passes through that body's colliders (a wheel's own car).
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal,
        Rigidbody? ignore = null)
        => W.Raycast(origin, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction, ignore);

    /// <summary>Ray cast along a camera ray (origin, direction).</summary>
    public static bool Raycast((Vector3 origin, Vector3 direction) ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        return W.Raycast(start, d, out hitInfo, d.Length(), layerMask, queryTriggerInteraction);
    }

    /// <summary>Every collider along the ray, nearest first, into <paramref name="results"/> (cleared first). Returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.RaycastAll(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<RaycastHit>();
        W.RaycastAll(origin, direction, list, maxDistance, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    /// <summary>Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal,
        Rigidbody? ignore = null)
        => W.SphereCast(origin, radius, direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction, ignore);

    /// <summary>Colliders touching the sphere (allocates the array; see the list overload).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        W.OverlapSphere(position, radius, list, layerMask, queryTriggerInteraction);
        return list.ToArray();
    }

    /// <summary>Colliders touching the sphere into <paramref name="results"/> (cleared first), without allocating. Returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.OverlapSphere(position, radius, results, layerMask, queryTriggerInteraction);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
        => W.CheckSphere(position, radius, layerMask, queryTriggerInteraction);

    /// <summary>Stops (or restores) contacts and trigger events between two layers.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => W.GetIgnoreLayerCollision(layer1, layer2);
}
