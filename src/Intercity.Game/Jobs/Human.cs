using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// A walking passenger figure. Waiting on the platform it stands about (or sits on the bench);
/// boarding, it walks its path to the bus, climbs the step and goes to its seat, where it makes
/// way for a seated figure; unloading, it steps down from the door and walks off.
/// </summary>
public class Human : Component
{
    public BusStation? bus_station;
    public PathFollower? spline_move;
    /// <summary>The visible figure.</summary>
    public GameObject? animator;
    public List<Vector3> waypoints = new();
    public bool hidden;
    public bool started_moving, started_moving_out;
    public bool set_as_entered;
    public int random_walk;
    public bool started_delay;
    public float last_update_delay, delay;
    public GameObject? smartphone;
    public List<GameObject> handobjects = new();

    /// <summary>The pose the figure is playing ("idle3", "walking0", "ascending", ...).</summary>
    public string current_animation = "idle0";
    /// <summary>How long the change to <see cref="current_animation"/> blends, in seconds.</summary>
    public float crossfade;
    /// <summary>Walking speed along a path, metres a second.</summary>
    public float walk_speed = 1.4f;
    /// <summary>A bench figure sits this much lower than it stands.</summary>
    public const float BenchDrop = 0.3f;

    private static readonly string[] idles = { "idle0", "idle1", "idle2", "idle3", "idle4", "idle5", "idle6" };
    private static readonly string[] walks = { "walking0", "walking1" };

    public override void Awake()
    {
        spline_move ??= GetComponent<PathFollower>();
        // Room for the longest path up front, so a figure's first walk allocates nothing mid-scene.
        if (spline_move != null && spline_move.points.Capacity < 16) spline_move.points.Capacity = 16;
        if (waypoints.Capacity < 16) waypoints.Capacity = 16;
    }

    /// <summary>A figure from the pool starts afresh.</summary>
    public void ResetFigure()
    {
        hidden = started_moving = started_moving_out = set_as_entered = started_delay = false;
        bus_station = null;
        spline_move?.Stop();
        animator?.SetActive(true);
        smartphone?.SetActive(true);
        for (int i = 0; i < handobjects.Count; i++) handobjects[i]?.SetActive(true);
        Play("idle0", 0f);
    }

    private void Play(string pose, float fade)
    {
        current_animation = pose;
        crossfade = fade;
    }

    /// <summary>Stands (or sits on the bench) and waits.</summary>
    public void Idle(bool bench)
    {
        spline_move?.Stop();
        var rnd = world.Random;
        if (bench)
        {
            Play("sitting", 0.1f);
            transform.position -= new Vector3(0f, BenchDrop, 0f);
            for (int i = 0; i < handobjects.Count; i++) handobjects[i]?.SetActive(false);
            return;
        }
        int k = rnd.Next(0, 7);
        Play(idles[k], 0.1f);
        if (k == 6)
        {
            // Looking at the phone: nothing else in the hands.
            for (int i = 0; i < handobjects.Count; i++) handobjects[i]?.SetActive(false);
            return;
        }
        smartphone?.SetActive(false);
        int h = rnd.Next(0, 5);
        for (int i = 0; i < handobjects.Count; i++) handobjects[i]?.SetActive(i == h);
    }

    /// <summary>Starts the boarding walk <paramref name="d"/> seconds from now.</summary>
    public void StartMoving(float d)
    {
        delay = d;
        last_update_delay = Time.time;
        started_delay = true;
    }

    /// <summary>Steps down from the bus and walks off along its exit path.</summary>
    public void StartMovingOut()
    {
        for (int i = 0; i < handobjects.Count; i++) handobjects[i]?.SetActive(false);
        started_moving_out = true;
        Play("descending", 0.1f);
        if (spline_move != null)
        {
            // The follower keeps the path it was given (the bus replaces its first points with
            // the door's exit points); start it from the beginning.
            var path = spline_move.points;
            if (path.Count > 0) transform.position = path[0];
            spline_move.Restart(walk_speed);
        }
    }

    public override void LateUpdate()
    {
        if (started_delay && !started_moving && Time.time - last_update_delay > delay)
        {
            started_delay = false;
            started_moving = true;
            random_walk = world.Random.Next(0, 2);
            Play(walks[random_walk], 0.1f);
            // A bench sitter gets up first.
            if (waypoints.Count > 0) transform.position = waypoints[0];
            spline_move?.Follow(waypoints, walk_speed);
        }
        if (hidden) return;
        var p = transform.position;
        if (started_moving && waypoints.Count >= 11)
        {
            if (Vector3.Distance(p, waypoints[6]) < 0.5f) Play("ascending", 0f);
            if (Vector3.Distance(p, waypoints[8]) < 0.3f)
            {
                Play("walking0", 0f);
                if (!set_as_entered)
                {
                    set_as_entered = true;
                    bus_station?.PassEntered();
                }
            }
            if (Vector3.Distance(p, waypoints[10]) < 0.3f)
            {
                bus_station?.AddSitPassToBus();
                animator?.SetActive(false);
                hidden = true;
                spline_move?.Stop();
            }
            return;
        }
        if (started_moving_out && waypoints.Count > 0)
        {
            if (waypoints.Count > 1 && Vector3.Distance(p, waypoints[1]) < 0.3f) Play("walking0", 0f);
            var end = spline_move != null && spline_move.points.Count > 0 ? spline_move.points[^1] : waypoints[^1];
            if (Vector3.Distance(p, end) < 0.3f)
            {
                animator?.SetActive(false);
                hidden = true;
                // Off the platform: back to the pool for the next station.
                FigurePool.Release(gameObject);
            }
        }
    }
}
