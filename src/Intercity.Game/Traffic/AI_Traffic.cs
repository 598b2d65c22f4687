using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// One traffic spawner per lane container of the map: every 2 s it puts cars from the "Traffic"
/// pool on waypoints in a ring around the bus, up to the container's limit.
/// </summary>
public class AI_Traffic : Component
{
    public const string PoolName = "Traffic";
    /// <summary>Where the pool's entries "traffic0" … "traffic14" are built from.</summary>
    public const string PoolPrefix = "Traffic/";
    public const int Models = 15;
    /// <summary>Models above this one drive as trucks.</summary>
    public const int LastCar = 9;
    public const int TrafficLayer = 11;

    private static readonly string[] entries = MakeEntries();

    private static string[] MakeEntries()
    {
        var e = new string[Models];
        for (int i = 0; i < Models; i++) e[i] = "traffic" + i;
        return e;
    }

    public static string Entry(int model) => entries[model];

    /// <summary>Owner; the cars read the hour of day through it.</summary>
    public MainGameplay? main;
    public GameObject? waypointContainer;
    /// <summary>The player's bus; spawn distances are measured from it.</summary>
    public GameObject? truck;
    /// <summary>The container's direct children in order, read once at start.</summary>
    public readonly List<Transform> waypoints = new();
    public int totalCars;
    /// <summary>Cars of this lane that left the road because they stood wedged.</summary>
    public int wedgedCars;
    public int maxCars = 2;
    public float minimumDistance = 200f, maximumDistance = 350f;
    public bool closedTrack = true;
    public bool highway;
    public bool headlights_on;
    public bool allow_trucks;
    /// <summary>Kept as given; nothing reads it.</summary>
    public bool mm;
    public float last_update;
    /// <summary>False for a lane the cars cannot drive (too few waypoints, a broken chain).</summary>
    public bool drivable { get; private set; }

    private readonly List<Collider> near = new(64);

    /// <summary>The world's traffic pool.</summary>
    public static Pool TrafficPool(GameWorld w) => Pools.Of(w).Get(PoolName, PoolPrefix);

    /// <summary>Starts spawning cars along the container around the bus.</summary>
    public virtual void Go(MainGameplay m_main, GameObject m_waypointContainer, GameObject m_truck, float minDist, float maxDist,
        bool closed, bool hw, int mcars, bool mm, bool lights_on)
    {
        main = m_main;
        waypointContainer = m_waypointContainer;
        truck = m_truck;
        waypoints.Clear();
        var t = m_waypointContainer.transform;
        for (int i = 0; i < t.childCount; i++) waypoints.Add(t.GetChild(i));
        minimumDistance = minDist;
        maximumDistance = maxDist;
        maxCars = mcars;
        closedTrack = closed;
        highway = hw;
        headlights_on = lights_on;
        this.mm = mm;
        allow_trucks = m_waypointContainer.GetComponent<Waypoints>()?.AllowTrucks ?? false;
        if (Level.GetDeviceRange() == 0) maxCars = 1;
        drivable = CheckChain(out var why);
        if (!drivable) Log.Warn("Traffic: lane " + m_waypointContainer.name + " " + why + "; no cars on it");
        // The lane's first look for cars (its queries made ready) happens while the piece is set
        // up, not two seconds into the drive.
        else TrafficNear(waypoints[0].position, highway ? 30f : 15f);
    }

    /// <summary>A lane needs two waypoints or more, none missing and none on top of the one before.</summary>
    private bool CheckChain(out string why)
    {
        why = "";
        if (waypoints.Count < 2) { why = "has " + waypoints.Count + " waypoint" + (waypoints.Count == 1 ? "" : "s"); return false; }
        for (int i = 0; i < waypoints.Count; i++)
        {
            var w = waypoints[i];
            if (w == null || w.gameObject.IsDestroyed || !MathUtil.IsFinite(w.position)) { why = "misses waypoint " + i; return false; }
            if (i > 0 && MathUtil.FlatDistance(w.position, waypoints[i - 1].position) < 0.5f) { why = "is broken at waypoint " + i; return false; }
        }
        return true;
    }

    /// <summary>Follows a new bus: this spawner and every car out of the pool measure from it.</summary>
    public virtual void ChangeTarget(GameObject p)
    {
        truck = p;
        var cars = TrafficPool(world).Spawned;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i].GetComponent<AI_Car>();
            if (car != null) car.player = p.transform;
        }
    }

    /// <summary>Every car out of the pool, whichever spawner made it, goes back.</summary>
    public virtual void KillAllCars()
    {
        var cars = TrafficPool(world).Spawned;
        for (int i = cars.Count - 1; i >= 0; i--)
        {
            if (i >= cars.Count) continue;
            var car = cars[i].GetComponent<AI_Car>();
            if (car != null) car.KillMe();
            else TrafficPool(world).Despawn(cars[i].gameObject);
        }
    }

    public override void LateUpdate()
    {
        if (Time.time - last_update <= 2f) return;
        last_update = Time.time;
        SpawnPass();
    }

    /// <summary>One walk along the chain, spawning where a car would be out of sight but near.</summary>
    public void SpawnPass()
    {
        if (MainGameplay.paused || !drivable) return;
        int n = waypoints.Count;
        for (int i = 0; i < n && totalCars < maxCars; i++)
        {
            var w = waypoints[i];
            if (w == null) continue;
            int next = i == n - 1 ? 0 : i + 1;
            var wn = waypoints[next];
            if (wn == null || truck == null || truck.IsDestroyed) continue;
            var bus = truck.transform.position;
            float d = Vector3.Distance(bus, w.position), d2 = Vector3.Distance(bus, wn.position);
            int r = world.Random.Next(2);
            if (!(d > minimumDistance && d < maximumDistance)) continue;
            if (r == 1 ? !(d > d2) : !(d2 > d)) continue;
            if (TrafficNear(w.position, highway ? 30f : 15f)) continue;
            SpawnCar(w, next);
        }
    }

    private bool TrafficNear(Vector3 at, float radius)
    {
        near.Clear();
        Physics.OverlapSphereNonAlloc(at, radius, near, 1 << TrafficLayer, QueryTriggerInteraction.Ignore);
        for (int k = 0; k < near.Count; k++)
        {
            var c = near[k];
            if (c.gameObject.CompareTag("Traffic") || (c.attachedRigidbody?.gameObject.CompareTag("Traffic") ?? false)) { near.Clear(); return true; }
        }
        near.Clear();
        return false;
    }

    /// <summary>Cars all the piece's lanes may have out at once.</summary>
    private int PoolCap()
    {
        if (main == null) return maxCars;
        return PoolCap(main);
    }

    private static int PoolCap(MainGameplay main)
    {
        int n = 0;
        for (int i = 0; i < main.traffic_scripts.Count; i++) n += main.traffic_scripts[i].maxCars;
        return n;
    }

    /// <summary>Where cars built ahead of need stand for their first frame: far under the world, out of sight.</summary>
    public static readonly Vector3 PrewarmPlace = new(0f, -5000f, 0f);

    /// <summary>
    /// Builds the piece's traffic ahead of need, one car a call: the car built by the last call,
    /// its first frame run (started, drawn once out of sight, its body made), goes into the pool
    /// idle, and a new one is built while the pool holds fewer cars than the piece's lanes can
    /// have out. The models take turns, so every lane finds one waiting and nothing is built in
    /// the middle of the drive. False once the pool is full; the caller decides when each call
    /// is made (one a frame under a cover).
    /// </summary>
    public static bool PrewarmStep(MainGameplay main, ref GameObject? building)
    {
        var pool = TrafficPool(main.world);
        if (building != null)
        {
            building.GetComponent<AI_Car>()?.AllLamps(false);
            pool.Despawn(building);
            building = null;
        }
        int cap = PoolCap(main);
        if (pool.CountAll >= cap) return false;
        bool trucks = false;
        for (int i = 0; i < main.traffic_scripts.Count; i++) trucks |= main.traffic_scripts[i].allow_trucks;
        int range = trucks ? Models : LastCar + 4;
        int m = pool.CountAll % range;
        var go = pool.Spawn(entries[m], PrewarmPlace, Quaternion.Identity);
        if (go == null) return false;
        var car = go.GetComponent<AI_Car>();
        car?.SetBalance(m > LastCar);
        car?.AllLamps(true);
        building = go;
        return true;
    }

    /// <summary>A car at waypoint <paramref name="w"/>, heading for waypoint <paramref name="next"/>.</summary>
    public void SpawnCar(Transform? w, int next)
    {
        if (w == null) return;
        totalCars += 1;
        var towards = waypoints[next].position - w.position;
        towards.Y = 0f;
        if (towards.LengthSquared() > 1e-6f) w.rotation = MathUtil.LookRotation(towards);
        int range = allow_trucks ? Models : LastCar + 4;
        int m = world.Random.Next(range);
        var pool = TrafficPool(world);
        // Once the pool holds as many cars as the lanes can have out, a model without a car
        // waiting gives way to the next one that has one, so the pool stops growing.
        if (!pool.HasIdle(entries[m]) && pool.CountAll >= PoolCap())
        {
            int found = -1;
            for (int k = 1; k < range && found < 0; k++)
                if (pool.HasIdle(entries[(m + k) % range])) found = (m + k) % range;
            // None waiting (one is being built ahead of need): the lane tries again next pass
            // rather than growing the pool past what the lanes can have out.
            if (found < 0) { totalCars -= 1; return; }
            m = found;
        }
        var go = pool.Spawn(entries[m], w.position + new Vector3(0f, 0.2f, 0f), w.rotation);
        var car = go?.GetComponent<AI_Car>();
        if (car == null)
        {
            // An entry that cannot be built is skipped: its place goes back to the lane.
            totalCars -= 1;
            if (go != null) TrafficPool(world).Despawn(go);
            return;
        }
        car.Initiate(this, closedTrack, waypoints, next, truck!.transform, highway, headlights_on, m > LastCar);
    }
}
