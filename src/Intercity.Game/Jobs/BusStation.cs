using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// A city's bus station, or a broken-down bus on the road. The object itself stands where the
/// depot point is spawned; its nodes mark the bay, the unload bay and the camera places. A city
/// station offers three lists of jobs and the people waiting on its platform board the bus when
/// one is taken; a broken-down bus only has its stranded passengers.
/// </summary>
public sealed class BusStation : Component
{
    /// <summary>The gameplay controller, found on creation on the scene object named "Main".</summary>
    public MainGameplay? main;
    public City? current_city;
    /// <summary>Where arriving buses stop to unload; jobs to this city point here.</summary>
    public Transform? unload_point;
    /// <summary>Destination marker for the minimap route.</summary>
    public Transform? minimap_unload;
    public int last_random = -1;
    /// <summary>Platform announced for departures.</summary>
    public int platform_number = 1;
    /// <summary>Camera places for the boarding and the unloading scenes.</summary>
    public Transform? cam_pos, cam_pos_finish;
    /// <summary>The bay where the bus is parked for boarding and unloading.</summary>
    public Transform? bus_pos;
    public Transform[] static_human_spawn_points = Array.Empty<Transform>();
    /// <summary>Boarding paths, one per waiting passenger, each of at least 11 waypoints.</summary>
    public WalkPath[] human_paths = Array.Empty<WalkPath>();
    /// <summary>Paths of passengers leaving the bus here.</summary>
    public WalkPath[] human_paths_exit = Array.Empty<WalkPath>();
    public readonly List<Human> humans = new();
    public bool start_checking;
    public bool done_once_finish, done_once_finish2;
    public float last_update_finish;
    public int pass_entered;
    /// <summary>A broken-down bus on the road, not a city station.</summary>
    public bool brokenbus_station;

    public Route?[] easy_jobs = new Route?[4];
    public Route?[] medium_jobs = new Route?[4];
    public Route?[] hard_jobs = new Route?[4];

    public const int EasyMin = 3500, MediumMin = 7500, HardMin = 15000, HardMax = 30000;

    public override void Awake()
    {
        main ??= GameObject.Find("Main")?.GetComponent<MainGameplay>();
    }

    public override void Start()
    {
        if (brokenbus_station) GenerateRandomHumans();
    }

    // ---------------------------------------------------------------- job lists

    /// <summary>All three lists, then the people waiting for the bus.</summary>
    public void GenerateAllRoutes()
    {
        GenerateRoutes(0);
        GenerateRoutes(1);
        GenerateRoutes(2);
        GenerateRoutes(3);
        GenerateRandomHumans();
    }

    /// <summary>One list: 0 easy, 1 or 2 medium, anything else hard.</summary>
    public void GenerateRoutes(int player_level)
    {
        var table = main?.cities ?? Array.Empty<City>();
        if (player_level == 0 || player_level == 1 || player_level == 2)
        {
            bool easy = player_level == 0;
            var near = easy ? current_city?.near_cities_dist_1 : current_city?.near_cities_dist_2;
            var list = easy ? easy_jobs : medium_jobs;
            for (int i = 0; i < list.Length; i++)
            {
                DropJob(list[i]);
                list[i] = null;
                if (near == null || near.Length == 0) continue;
                int k = near[i % near.Length];
                var dest = k >= 0 && k < table.Length ? table[k] : null;
                if (dest == null) continue;
                int reward = easy ? UniqueRandomInt(EasyMin, MediumMin) : UniqueRandomInt(MediumMin, HardMin);
                list[i] = NewJob(dest, reward);
            }
            return;
        }

        for (int i = 0; i < hard_jobs.Length; i++)
        {
            DropJob(hard_jobs[i]);
            hard_jobs[i] = null;
        }
        int own = current_city?.id ?? -1, taken = 0;
        for (int c = 0; c < table.Length && taken < hard_jobs.Length; c++)
        {
            var city = table[c];
            if (city == null || city.id == own || !NotNearCity(city.id)) continue;
            hard_jobs[taken++] = NewJob(city, UniqueRandomInt(HardMin, HardMax));
        }
    }

    private Route NewJob(City dest, int reward)
    {
        var go = new GameObject("job", transform);
        var r = go.AddComponent<Route>(x => x.company = this);
        r.CreateRoute(dest.id, reward, dest.bus_station?.unload_point);
        return r;
    }

    /// <summary>An old list's record goes, unless it is the job being driven.</summary>
    private void DropJob(Route? r)
    {
        if (r == null || r.gameObject.IsDestroyed) return;
        if (main != null && ReferenceEquals(main.current_route, r)) return;
        GameObject.Destroy(r.gameObject);
    }

    /// <summary>A whole number in [min, max) other than this station's previous draw.</summary>
    public int UniqueRandomInt(int min, int max)
    {
        var rnd = world.Random;
        int v = rnd.Next(min, max);
        // A one-value range cannot avoid its only value.
        while (v == last_random && max - min > 1) v = rnd.Next(min, max);
        last_random = v;
        return v;
    }

    /// <summary>True when the city is on neither of this station's near lists.</summary>
    public bool NotNearCity(int city_id)
    {
        var c = current_city;
        if (c == null) return true;
        var table = main?.cities ?? Array.Empty<City>();
        return !OnList(c.near_cities_dist_1, table, city_id) && !OnList(c.near_cities_dist_2, table, city_id);
    }

    private static bool OnList(int[] near, City[] table, int city_id)
    {
        for (int i = 0; i < near.Length; i++)
        {
            int k = near[i];
            if (k >= 0 && k < table.Length && table[k] != null && table[k].id == city_id) return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- waiting and boarding passengers

    /// <summary>One waiting figure per boarding path.</summary>
    public void GenerateRandomHumans()
    {
        ClearHumans();
        int n = human_paths.Length;
        if (n == 0) return;
        var rnd = world.Random;
        int s = rnd.Next(0, n);
        for (int i = 0; i < n; i++)
        {
            var path = human_paths[i];
            if (path == null) continue;
            var fig = FigurePool.Get(world, (s + i) % n, path.transform.position, Quaternion.Identity);
            if (fig == null) continue;
            var human = fig.GetComponent<Human>();
            if (human == null) { FigurePool.Release(fig); continue; }
            human.ResetFigure();
            var wp = path.waypoints;
            if (wp.Count > 1)
            {
                var to = wp[1] - fig.transform.position;
                float heading = MathF.Atan2(to.X, to.Z) * (180f / MathF.PI);
                int r = rnd.Next(-15, 15);
                fig.transform.rotation = MathUtil.FromEuler(0f, heading + r + 180f, 0f);
            }
            human.waypoints.Clear();
            human.waypoints.AddRange(wp);
            human.bus_station = this;
            humans.Add(human);
            human.Idle(i == 1 && !brokenbus_station);
        }
        done_once_finish = false;
        done_once_finish2 = false;
    }

    /// <summary>Every figure goes; the platform is empty.</summary>
    public void ClearHumans()
    {
        for (int i = 0; i < humans.Count; i++)
            if (humans[i] != null) FigurePool.Release(humans[i].gameObject);
        humans.Clear();
    }

    /// <summary>Boarding starts: the paths end at the bus's doors and seats, one figure a second.</summary>
    public void MoveHumans()
    {
        start_checking = true;
        pass_entered = 0;
        done_once_finish = false;
        done_once_finish2 = false;
        var bus = main?.vehicle;
        if (bus != null)
        {
            for (int p = 0; p < human_paths.Length; p++)
            {
                var wp = human_paths[p]?.waypoints;
                if (wp == null || wp.Count < 11) continue;
                SetEntry(wp, 6, bus.pass_enter_point0);
                SetEntry(wp, 7, bus.pass_enter_point1);
                SetEntry(wp, 8, bus.pass_enter_point2);
                SetEntry(wp, 9, bus.pass_enter_point3);
                SetEntry(wp, 10, bus.pass_enter_point4);
            }
        }
        for (int i = 0; i < humans.Count; i++)
        {
            var h = humans[i];
            if (h == null) continue;
            // The figure walks its own path, now ending inside this bus.
            var wp = i < human_paths.Length ? human_paths[i]?.waypoints : null;
            if (wp != null)
            {
                h.waypoints.Clear();
                h.waypoints.AddRange(wp);
            }
            h.StartMoving(i);
        }
    }

    private static void SetEntry(List<Vector3> wp, int i, Transform? t)
    {
        if (t != null) wp[i] = t.position;
    }

    public void PassEntered() => pass_entered++;

    public void AddSitPassToBus()
    {
        if (!brokenbus_station) main?.vehicle?.AddSitPassenger();
    }

    public override void LateUpdate()
    {
        if (!start_checking) return;
        if (!done_once_finish)
        {
            // Every figure that stood on the platform; a figure that could not be built is not waited for.
            if (pass_entered >= humans.Count)
            {
                if (!brokenbus_station) main?.vehicle?.FinishAddingSitPassengers();
                last_update_finish = Time.time;
                main?.vehicle?.Doors(false);
                done_once_finish = true;
            }
            return;
        }
        if (!done_once_finish2 && Time.time - last_update_finish > 1.5f)
        {
            main?.EndBusStation();
            start_checking = false;
            done_once_finish2 = true;
            pass_entered = 0;
            ClearHumans();
        }
    }
}

/// <summary>
/// A walking path: its object stands where a figure waits or starts; the waypoints are world
/// positions in walking order.
/// </summary>
public sealed class WalkPath : Component
{
    public List<Vector3> waypoints = new();
}

/// <summary>A road sign with three city names and an arrow group for each.</summary>
public sealed class DirectionSign : Component
{
    public TextMesh? city0_textmesh, city1_textmesh, city2_textmesh;
    public GameObject? arrows0, arrows1, arrows2;

    public override void Awake()
    {
        Nudge(city0_textmesh);
        Nudge(city1_textmesh);
        Nudge(city2_textmesh);
    }

    // The names sit a little left of the arrows they go with.
    private static void Nudge(TextMesh? t)
    {
        if (t == null) return;
        var tr = t.transform;
        tr.position -= tr.right * 0.2f;
    }
}
