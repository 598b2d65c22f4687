using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// Drives one traffic car along its spawner's lane: a body whose velocity is set every physics
/// step and which turns by its own yaw. It steers at the current waypoint, slows in curves,
/// brakes for what its three forward rays see, waits at red lights, closed level crossings,
/// pedestrian crossings and taken lanes, works its lamps, and goes back to the pool far from
/// the player or at the end of an open lane.
/// </summary>
public sealed class AI_Car : Component
{
    /// <summary>Why a car stands: what the state dump reports.</summary>
    public enum StopReason { None, Light, Crossing, Pedestrians, Lane, Obstacle }

    public Transform? wheel_fl, wheel_fr, wheel_rl, wheel_rr;
    public Transform? wheel_rl2, wheel_rr2;
    public GameObject? shadow;
    public Transform? ray_F, ray_FL, ray_FR;
    public LayerMask myLayerMask;
    public LayerMask layermaskFLash;
    /// <summary>Never turns its node.</summary>
    public bool avoidObs;
    public GameObject? farL, farR;
    public GameObject? poz_spate0, poz_spate1;
    public GameObject? stop0, stop1;
    public List<GameObject> blinkers_left = new();
    public List<GameObject> blinkers_right = new();
    /// <summary>What the car stands on, for keeping it on the road over hills.</summary>
    public LayerMask groundMask = 1 << Vehicle.RoadLayer;

    /// <summary>The lane being driven; shared with other drivers of lanes.</summary>
    public readonly LaneFollower lane_follower = new();
    public IReadOnlyList<Transform>? waypoints { get => lane_follower.waypoints; set => lane_follower.waypoints = value; }
    public int currentWaypoint { get => lane_follower.currentWaypoint; set => lane_follower.currentWaypoint = value; }
    public bool closed { get => lane_follower.closed; set => lane_follower.closed = value; }
    public float waypoint_passed { get => lane_follower.waypoint_passed; set => lane_follower.waypoint_passed = value; }

    public Transform? player;
    public AI_Traffic? trafficScript;
    public bool highway;
    public bool isTruck;
    public bool go;
    public float inputSteer;
    public float inputTorque;
    public float maxSpeed_toSet = 10f;
    public float hw_max_speed = 18f;
    public int despawn_distance = 250;
    public bool obstacle, obstacleL, obstacleR;
    public bool crashed;
    public bool avarii;
    public bool blinking_left, blinking_right;
    public bool lights;
    public SemaforPart? semafor;
    public CaleFerata? caleferata;
    public GameObject? trecere_pietoni;
    public Lane? lane;
    public bool checking_lane;
    public float lastTime;
    public float last_update_blinkers;
    public bool flashuri;
    public float last_update_flashuri, last_update_flashuri2;

    public StopReason stoppedFor { get; private set; }
    /// <summary>The traffic car the forward rays last saw, if any.</summary>
    public AI_Car? blocker { get; private set; }
    /// <summary>Going on past a car that blocks this one while this one blocks it.</summary>
    public bool passing { get; private set; }
    private Rigidbody? rb;
    private bool blinkOn;

    private const float RayLength = 6f;
    /// <summary>Seconds ahead of a waypoint at which a highway car turns for the next one.</summary>
    private const float TurnIn = 0.3f;

    public override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        if (shadow != null) { GameObject.Destroy(shadow); shadow = null; }
    }

    // ------------------------------------------------------------------ spawner calls

    /// <summary>
    /// A truck's weight sits forward of its middle. Set the same way every time, it leaves the
    /// body as built, so a car out of the pool takes up its kept body again.
    /// </summary>
    public void SetBalance(bool truck)
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb != null) rb.centerOfMass = truck ? new Vector3(0f, 0.1f, 1f) : new Vector3(0f, 0.1f, 0f);
    }

    /// <summary>Every lamp of a car built ahead of need, lit for its first frame out of sight or put out after it.</summary>
    public void AllLamps(bool on)
    {
        Lights(on);
        SetAll(blinkers_left, on);
        SetAll(blinkers_right, on);
        Set(stop0, on); Set(stop1, on);
    }

    public void Initiate(AI_Traffic m_trafficScript, bool m_closed, IReadOnlyList<Transform> m_waypoints, int m_currentWaypoint,
        Transform m_player, bool m_highway, bool m_lightsOn, bool m_isTruck)
    {
        SetBalance(m_isTruck);
        if (rb != null)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        avarii = false;
        crashed = false;
        closed = m_closed;
        waypoints = m_waypoints;
        currentWaypoint = m_currentWaypoint;
        player = m_player;
        trafficScript = m_trafficScript;
        highway = m_highway;
        lights = m_lightsOn;
        isTruck = m_isTruck;
        waypoint_passed = highway ? 1.5f : 1f;
        if (isTruck) hw_max_speed = 11f;
        Lights(m_lightsOn);
        SetAll(blinkers_left, false);
        SetAll(blinkers_right, false);
        blinkOn = false;
        stoppedFor = StopReason.None;
        blocker = null;
        passing = false;
        stuckFor = 0f;
        lastCheckPos = transform.position;
        go = true;
    }

    /// <summary>Front lamps and rear position lamps.</summary>
    public void Lights(bool on)
    {
        Set(farL, on); Set(farR, on);
        Set(poz_spate0, on); Set(poz_spate1, on);
        lights = on;
    }

    /// <summary>Stops the car and gives it back to the pool.</summary>
    public void KillMe()
    {
        if (rb != null) { rb.velocity = Vector3.Zero; rb.angularVelocity = Vector3.Zero; }
        lane = null;
        semafor = null;
        caleferata = null;
        trecere_pietoni = null;
        if (trafficScript != null) trafficScript.totalCars -= 1;
        go = false;
        stoppedFor = StopReason.None;
        var item = GetComponent<PoolItem>();
        if (item?.pool != null) item.pool.Despawn(gameObject);
        else gameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ motion

    public override void FixedUpdate()
    {
        if (!go || MainGameplay.paused || rb == null) return;
        float dt = Time.fixedDeltaTime;
        var v = rb.velocity;
        var flat = new Vector3(v.X, 0f, v.Z);
        float speed = flat.Length();
        var dir = speed > 1e-5f ? flat / speed : Vector3.Zero;
        // Tyres grip: a rolling car goes where it points instead of sliding wide on a bend into
        // the oncoming lane.
        var fwd = transform.forward;
        fwd.Y = 0f;
        if (speed > 1e-5f && fwd.LengthSquared() > 1e-6f && Vector3.Dot(fwd, dir) > 0f) dir = Vector3.Normalize(fwd);

        float e, top;
        if (highway) { top = hw_max_speed; e = MathF.Abs(inputSteer) * 10f; }
        else { top = 5.5f; e = MathF.Abs(inputSteer) * 5f; }
        maxSpeed_toSet = top - 2.5f * e;

        if (inputTorque > 0f)
        {
            float next = speed + (maxSpeed_toSet - speed) * (dt * 0.5f);
            flat = dir * next;
        }
        else flat += (dir * 0.0001f - flat) * MathF.Min(1f, dt * 6.5f);

        // At highway speed the turn for the next stretch starts a little before the waypoint, so
        // the car rounds it instead of running wide past it into the next lane.
        lane_follower.straight_reach = highway ? MathF.Max(2f, speed * TurnIn) : 2f;
        Navigate();

        if (!avoidObs)
        {
            float deg = inputSteer * (highway ? 1.2f : 1f);
            rb.angularVelocity = new Vector3(0f, deg * MathUtil.Deg2Rad / dt, 0f);
        }
        else rb.angularVelocity = Vector3.Zero;

        bool blocked = (obstacle || obstacleL || obstacleR) && !passing;
        if (!crashed && !blocked && MathF.Abs(inputSteer) < 0.5f)
            flat += transform.forward * (inputTorque * 8f * (maxSpeed_toSet * 0.1f) * dt);
        else if (highway)
            flat *= 1f - MathF.Min(1f, dt);

        rb.velocity = new Vector3(flat.X, GroundSpeed(v.Y, dt), flat.Z);

        if (player != null && Vector3.DistanceSquared(player.position, transform.position) < 40f * 40f)
            SpinWheels(rb.velocity.Length() * 4.5f);
    }

    /// <summary>Vertical speed that keeps the car on the road surface under it.</summary>
    private float GroundSpeed(float vy, float dt)
    {
        var p = transform.position;
        if (Physics.Raycast(p + new Vector3(0f, 2f, 0f), -Vector3.UnitY, out var hit, 5f, groundMask, QueryTriggerInteraction.Ignore))
            return Math.Clamp((hit.point.Y - p.Y) / dt * 0.5f, -8f, 8f);
        return vy - 9.81f * dt;
    }

    private void SpinWheels(float deg)
    {
        Spin(wheel_fl, deg); Spin(wheel_rl, deg);
        Spin(wheel_fr, -deg); Spin(wheel_rr, -deg);
        Spin(wheel_rl2, -deg); Spin(wheel_rr2, -deg);
    }

    private static void Spin(Transform? w, float deg)
    {
        if (w != null) w.localRotation *= MathUtil.FromEuler(deg, 0f, 0f);
    }

    /// <summary>Steers at the current waypoint and decides to drive or stop; moves on when it is reached.</summary>
    private void Navigate()
    {
        if (!lane_follower.HasTarget) return;
        var p = lane_follower.LocalTarget(transform);
        inputSteer = LaneFollower.SteerFor(p);

        if (semafor != null)
        {
            if (semafor.isOn) { semafor = null; Drive(); }
            else Stop(StopReason.Light);
        }
        else if (caleferata != null)
        {
            if (caleferata.traffic_go) { caleferata = null; Drive(); }
            else Stop(StopReason.Crossing);
        }
        else if (trecere_pietoni != null)
        {
            if (trecere_pietoni.CompareTag("traffic_stop_trecere")) Stop(StopReason.Pedestrians);
            else { trecere_pietoni = null; Drive(); }
        }
        else if (lane != null)
        {
            if (lane.occupied) Stop(StopReason.Lane);
            else { lane = null; Drive(); }
        }
        else if ((obstacleL || obstacleR || obstacle) && !(passing = MayPass())) { inputTorque = 0f; stoppedFor = StopReason.Obstacle; }
        else Drive();

        if (lane_follower.Advance(transform, p) == LaneFollower.Step.End) KillMe();
    }

    private void Drive() { inputTorque = 1f; stoppedFor = StopReason.None; }

    /// <summary>
    /// Cars that meet in a junction or where lanes merge can each wait for the next one round a
    /// ring (two at a merge, three or four in a junction once the lights have changed under a
    /// car still crossing) and wait for ever. Of the cars of such a ring, the one that has its
    /// blocker most to its side goes on; a car straight ahead is waited for.
    /// </summary>
    private bool MayPass()
    {
        // Follow who waits for whom; only a ring back to this car is a deadlock.
        var c = blocker;
        int n = 1;
        while (c != null && c != this)
        {
            if (!c.go || c.passing || c.stoppedFor != StopReason.Obstacle || ++n > MaxRing) return false;
            c = c.blocker;
        }
        if (c == null) return false;
        // Every car of the ring scores the same ring the same way, so exactly one goes.
        var best = this;
        float bestSide = SideShare();
        for (c = blocker!; c != this; c = c.blocker!)
        {
            float side = c.SideShare();
            if (side > bestSide || (side == bestSide && Before(c, best))) { best = c; bestSide = side; }
        }
        return best == this;
    }

    private const int MaxRing = 6;

    /// <summary>How far to the side the car it waits for stands: 0 straight ahead, 1 square on.</summary>
    private float SideShare()
    {
        if (blocker == null) return 0f;
        var p = transform.InverseTransformPoint(blocker.transform.position);
        float len = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
        return len < 1e-4f ? 0f : MathF.Abs(p.X) / len;
    }

    private static bool Before(AI_Car a, AI_Car b)
    {
        var p = a.transform.position; var q = b.transform.position;
        return p.X != q.X ? p.X < q.X : p.Z < q.Z;
    }

    private void Stop(StopReason why)
    {
        inputSteer = 0f;
        inputTorque = 0f;
        stoppedFor = why;
    }

    // ------------------------------------------------------------------ lamps and checks

    public override void LateUpdate()
    {
        if (!go || MainGameplay.paused || player == null) return;
        float now = Time.time;

        if (flashuri)
        {
            float t = now - last_update_flashuri2;
            if (t > 0.2f && t < 1f) SetFront(false);
            else if (t > 1.2f) { SetFront(false); flashuri = false; }
            else SetFront(true);
        }

        ForwardCheck(now);

        if (lastTime == 0f) lastTime = now;

        if (avarii) Blink(now, true, true);
        else if (blinking_left) Blink(now, true, false);
        else if (blinking_right) Blink(now, false, true);

        if (now - lastTime > 3f)
        {
            lastTime = now;
            if (Vector3.Distance(player.position, transform.position) > despawn_distance) { KillMe(); return; }
            if (Wedged()) { if (trafficScript != null) trafficScript.wedgedCars++; KillMe(); return; }
            float hour = trafficScript?.main?.sky_script?.hour ?? 12f;
            Lights(SkyTime.IsNight(hour));
        }
    }

    /// <summary>Seconds a car may stand where nothing that clears by itself holds it.</summary>
    public const float WedgedSeconds = 45f;
    private Vector3 lastCheckPos;
    private float stuckFor;

    /// <summary>
    /// A car pressed into another in a junction, or facing a parked coach, would stand there for
    /// good; after a while it leaves the road, as one that turned off would. A car held by a
    /// light, a crossing or pedestrians, or queued behind one, always waits.
    /// </summary>
    private bool Wedged()
    {
        var p = transform.position;
        bool still = Vector3.DistanceSquared(p, lastCheckPos) < 1f;
        lastCheckPos = p;
        if (!still || HeldInQueue()) { stuckFor = 0f; return false; }
        stuckFor += 3f;
        return stuckFor >= WedgedSeconds;
    }

    private bool HeldInQueue()
    {
        var c = this;
        for (int n = 0; n < 32; n++)
        {
            if (c.stoppedFor is StopReason.Light or StopReason.Crossing or StopReason.Pedestrians) return true;
            if (c.stoppedFor != StopReason.Obstacle || c.blocker == null || c.blocker == this || !c.blocker.go) return false;
            c = c.blocker;
        }
        return false;
    }

    private void ForwardCheck(float now)
    {
        blocker = null;
        obstacle = Ray(ray_F, myLayerMask);
        obstacleL = Ray(ray_FL, myLayerMask);
        obstacleR = Ray(ray_FR, myLayerMask);
        if (!obstacle && !obstacleL && !obstacleR) passing = false;

        bool frontOn = farL != null && farL.activeSelfFlag;
        if (!frontOn && ray_F != null && now - last_update_flashuri > 10f && player != null
            && Physics.Raycast(ray_F.position, ray_F.forward, RayLength, layermaskFLash, QueryTriggerInteraction.Ignore))
        {
            float diff = MathF.Abs(transform.eulerAngles.Y - player.eulerAngles.Y);
            if (diff > 150f)
            {
                last_update_flashuri = last_update_flashuri2 = now;
                flashuri = true;
            }
        }

        bool brake = obstacle || obstacleL || obstacleR;
        Set(stop0, brake); Set(stop1, brake);
    }

    private bool Ray(Transform? from, LayerMask mask)
    {
        if (from == null || !Physics.Raycast(from.position, from.forward, out var hit, RayLength, mask, QueryTriggerInteraction.Ignore)) return false;
        blocker ??= hit.collider.attachedRigidbody?.gameObject.GetComponent<AI_Car>();
        return true;
    }

    /// <summary>Periods of 0.75 s: dark for the first 0.35 s, lit for the rest.</summary>
    private void Blink(float now, bool left, bool right)
    {
        float t = now - last_update_blinkers;
        if (t > 0.75f) { last_update_blinkers = now; t = 0f; }
        bool on = t >= 0.35f;
        if (on == blinkOn) return;
        blinkOn = on;
        if (left) SetAll(blinkers_left, on);
        if (right) SetAll(blinkers_right, on);
    }

    private void SetFront(bool on) { Set(farL, on); Set(farR, on); }

    private static void Set(GameObject? lamp, bool on)
    {
        if (lamp != null && lamp.activeSelfFlag != on) lamp.SetActive(on);
    }

    private static void SetAll(List<GameObject> lamps, bool on)
    {
        for (int i = 0; i < lamps.Count; i++) Set(lamps[i], on);
    }

    // ------------------------------------------------------------------ zones and knocks

    public override void OnTriggerEnter(Collider other)
    {
        var zone = other.gameObject;
        switch (zone.tag)
        {
            case "semaforOn":
            case "semaforOff":
                semafor = zone.GetComponent<SemaforPart>();
                break;
            case "caleferata_stop":
                caleferata = zone.transform.parent?.gameObject.GetComponent<CaleFerata>();
                break;
            case "traffic_stop_trecere":
                trecere_pietoni = zone;
                break;
            case "traffic_blinkL":
                blinking_left = true; blinking_right = false;
                break;
            case "traffic_blinkR":
                blinking_right = true; blinking_left = false;
                break;
            case "traffic_blinkStop":
                blinking_left = blinking_right = false;
                SetAll(blinkers_left, false);
                SetAll(blinkers_right, false);
                blinkOn = false;
                break;
            case "low_speed":
                hw_max_speed = 9f;
                break;
            case "start_lane_check":
                lane = zone.GetComponent<CheckLane>()?.lane;
                checking_lane = true;
                break;
            case "lane_check":
                if (checking_lane) { lane = null; checking_lane = false; }
                break;
            case "barrier":
                zone.GetComponent<Barrier>()?.Open();
                break;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        var zone = other.gameObject;
        switch (zone.tag)
        {
            case "semaforOn":
            case "semaforOff":
                semafor = null;
                break;
            case "caleferata_stop":
            case "caleferata_go":
                caleferata = null;
                break;
            case "traffic_stop_trecere":
                if (trecere_pietoni == zone) trecere_pietoni = null;
                break;
            case "low_speed":
                hw_max_speed = isTruck ? 11f : world.Random.Next(10, 15);
                break;
            case "lane_check":
                lane = null;
                break;
            case "barrier":
                zone.GetComponent<Barrier>()?.Close();
                break;
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.CompareTag("Car")) avarii = true;
    }
}
