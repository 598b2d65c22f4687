using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// Drives the player's bus for tests, replays and long runs: along the roads to a city's bus
/// station (or the job's), in the right-hand lane at the road's speed, stopping for red lights,
/// closed level crossings and traffic ahead as a traffic car does, and on through every map
/// switch. It works the bus as a player with a gamepad would: throttle, brake and steering
/// requests, the engine button and the drive gear, nothing a player could not.
/// PERF: plans once, then every frame allocates nothing.
/// </summary>
public sealed class Autopilot : Component
{
    public MainGameplay? main;
    /// <summary>City id of the bus station driven to; −1 when idle.</summary>
    public int target_city = -1;
    public bool driving;
    public bool arrived;
    /// <summary>Why the bus is held, for the dump and the log: "", "light", "crossing", "traffic", "arrived".</summary>
    public string holding = "";

    private readonly List<int> nodes = new();
    private readonly List<Vector3> lanePoints = new();
    private readonly List<float> limits = new();
    private int closest;
    private int seenSwitches;
    private SemaforPart? light;
    private CaleFerata? crossing;
    private Vector3 goal;
    private float stuckFor, reversingFor, reverseSteer;
    private int startSwitches;
    private bool jobTrip;

    /// <summary>Lateral offset of the lane driven and the speed allowed, when the roads do not say.</summary>
    public const float DefaultLaneOffset = 1.75f;

    /// <summary>"job" drives to the job's destination, a city id to that city's station; false when neither is known.</summary>
    public bool Begin(string targetArg)
    {
        var m = main ??= GameObject.Find("Main")?.GetComponent<MainGameplay>();
        if (m == null) return false;
        int city;
        if (targetArg == "job")
        {
            if (m.current_route == null) { Log.Info("autodrive: no job in progress"); return false; }
            city = m.current_route.dest_city_id;
        }
        else if (!MainGameplay.TryParseCityId(targetArg, out city) || city < 0 || city >= m.cities.Length)
        {
            Log.Info("autodrive: \"" + targetArg + "\" is no city");
            return false;
        }
        var unload = m.cities[city]?.bus_station?.unload_point;
        var roads = m.minimap?.roads;
        if (unload == null || roads == null || roads.NodeCount == 0) { Log.Info("autodrive: no roads to city " + city); return false; }
        goal = unload.position;
        if (!roads.FindPathNodes(StartNode(roads), roads.Nearest(goal), nodes))
        {
            Log.Info("autodrive: no road leads to city " + city);
            return false;
        }
        BuildLane(roads);
        target_city = city;
        driving = true;
        arrived = false;
        closest = 0;
        seenSwitches = startSwitches = m.switches_done;
        jobTrip = targetArg == "job";
        Relocate();
        Log.Info("autodrive: to " + MainGameplay.ShortMapName(city.ToString(System.Globalization.CultureInfo.InvariantCulture)) + ", " + lanePoints.Count + " points");
        return true;
    }

    /// <summary>The nearest road point ahead of the bus: a coach does not turn round on the spot.</summary>
    private int StartNode(RoadGraph roads)
    {
        var pos = transform.position;
        var fwd = transform.forward;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < roads.NodeCount; i++)
        {
            var to = roads.NodePosition(i) - pos;
            to.Y = 0f;
            float dist = to.Length();
            if (dist > 400f) continue;
            float ahead = dist > 1e-3f ? Vector3.Dot(to / dist, new Vector3(fwd.X, 0f, fwd.Z)) : 1f;
            float score = dist + (ahead < 0.5f ? 300f : 0f);
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best >= 0 ? best : roads.Nearest(pos);
    }

    /// <summary>Hands the bus back: every request released.</summary>
    public void Stop()
    {
        driving = false;
        holding = "";
        var vc = main?.vController;
        if (vc == null) return;
        vc.gas = 0f;
        vc.brakeValue = 0f;
        vc.steer = 0f;
    }

    /// <summary>The lane: each road point moved off the centre line to the right by its road's lane offset.</summary>
    private void BuildLane(RoadGraph roads)
    {
        lanePoints.Clear();
        limits.Clear();
        // From where the bus stands onto the road.
        lanePoints.Add(transform.position);
        limits.Add(30f);
        for (int i = 0; i < nodes.Count; i++)
        {
            var p = roads.NodePosition(nodes[i]);
            var prev = roads.NodePosition(nodes[Math.Max(0, i - 1)]);
            var next = roads.NodePosition(nodes[Math.Min(nodes.Count - 1, i + 1)]);
            var dir = new Vector3(next.X - prev.X, 0f, next.Z - prev.Z);
            if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitZ;
            dir = Vector3.Normalize(dir);
            var right = new Vector3(dir.Z, 0f, -dir.X);
            float offset = roads.NodeLaneOffset(nodes[i]);
            lanePoints.Add(p + right * (offset > 0f ? offset : DefaultLaneOffset));
            limits.Add(roads.NodeSpeedLimit(nodes[i]));
        }
        lanePoints.Add(goal);
        limits.Add(20f);
    }

    /// <summary>After a switch the bus stands somewhere else: find its place on the lane again.</summary>
    private void Relocate()
    {
        float best = float.MaxValue;
        var here = transform.position;
        for (int i = 0; i < lanePoints.Count - 1; i++)
        {
            float d = MathUtil.FlatDistance(Project(i, here, out _), here);
            if (d < best) { best = d; closest = i; }
        }
    }

    /// <summary>The nearest point of lane segment <paramref name="i"/> to <paramref name="p"/>; t is how far along it lies (0..1).</summary>
    private Vector3 Project(int i, Vector3 p, out float t)
    {
        var a = lanePoints[i];
        var b = lanePoints[i + 1];
        var ab = new Vector3(b.X - a.X, 0f, b.Z - a.Z);
        float len2 = ab.LengthSquared();
        t = len2 < 1e-6f ? 1f : Vector3.Dot(new Vector3(p.X - a.X, 0f, p.Z - a.Z), ab) / len2;
        return Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));
    }

    public override void OnTriggerEnter(Collider other)
    {
        var zone = other.gameObject;
        switch (zone.tag)
        {
            case "semaforOn":
            case "semaforOff":
                // A long bus touches the zones of the other approaches too; only its own counts.
                if (Vector3.Dot(zone.transform.forward, transform.forward) > 0.7f) light = zone.GetComponent<SemaforPart>();
                break;
            case "caleferata_stop":
                crossing = zone.transform.parent?.gameObject.GetComponent<CaleFerata>();
                break;
        }
    }

    public override void OnTriggerExit(Collider other)
    {
        var tag = other.gameObject.tag;
        if (tag is "semaforOn" or "semaforOff") light = null;
        else if (tag is "caleferata_stop" or "caleferata_go") crossing = null;
    }

    public override void Update()
    {
        var m = main;
        if (!driving || m == null || MainGameplay.paused) return;
        // Paid: the job is over, the bus is the player's again. The unload marker may take the
        // bus before it is within stopping distance of the bay, so this does not wait for that.
        if (jobTrip && m.current_route == null) { Stop(); return; }
        var vc = m.vController;
        var bus = m.vehicle;
        if (vc == null || bus == null) return;
        // The passengers are getting off: stand still for them.
        if (bus.unloading_passengers) { holding = "arrived"; Hold(vc, 1f); return; }

        if (m.switching_map) { Hold(vc, 0f); return; }
        if (m.switches_done != seenSwitches) { seenSwitches = m.switches_done; Relocate(); }

        // The engine and the drive gear, as their buttons would.
        if (!m.engine_on)
        {
            if (bus.current_fuel_left > 3f) m.StartStopEngine(true);
            return;
        }
        var d = vc.drivetrain;
        if (m.transmission_mode == 0 && d != null && d.gear <= 1) m.AutoGearSwitch(1);

        var t = transform;
        var pos = t.position;
        // Move on along the lane as each stretch is passed.
        while (closest < lanePoints.Count - 2)
        {
            Project(closest, pos, out float along);
            if (along < 1f) break;
            closest++;
        }

        float speed = vc.vehicleSpeed_Km;
        float toGoal = MathUtil.FlatDistance(goal, pos);
        if (toGoal < 3f || (arrived && toGoal < 12f))
        {
            if (!arrived) Log.Info("autodrive: arrived in city " + target_city + " at " + Time.time.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " s after " + (m.switches_done - startSwitches) + " map switches");
            arrived = true;
            holding = "arrived";
            Hold(vc, 1f);
            return;
        }

        // Aim a speed-dependent distance ahead along the lane: the traffic cars' steering rule.
        float look = Math.Clamp(speed * 0.35f, 7f, 22f);
        var aim = PointAhead(pos, look);
        var local = t.InverseTransformPoint(new Vector3(aim.X, pos.Y, aim.Z));
        vc.steer = Math.Clamp(LaneFollower.SteerFor(local, 1.6f), -1f, 1f);

        float want = MathF.Min(limits[Math.Min(closest + 1, limits.Count - 1)], 90f) * 0.9f;
        if (closest == 0) want = MathF.Min(want, 25f);
        want = MathF.Min(want, CornerSpeed(pos));
        want = MathF.Min(want, MathF.Max(12f, toGoal * 0.8f));

        holding = "";
        float stopIn = float.MaxValue;
        if (light != null && !light.isOn) { holding = "light"; stopIn = 0f; }
        if (crossing != null && !crossing.traffic_go) { holding = "crossing"; stopIn = 0f; }
        if (Physics.Raycast(pos + t.up * 1.2f + t.forward * 2f, t.forward, out var hit, 12f + speed * 0.5f,
                1 << AI_Traffic.TrafficLayer, QueryTriggerInteraction.Ignore, bus.rb))
        {
            holding = "traffic";
            stopIn = MathF.Min(stopIn, hit.distance - 10f);
        }
        if (stopIn < float.MaxValue) want = MathF.Min(want, MathF.Max(0f, stopIn * 1.2f));

        float err = want - speed;
        if (want < 1f && speed < 2f) { Hold(vc, 1f); stuckFor = 0f; return; }

        // Wedged against a kerb or a car: back off a few metres the way a driver would, then go on.
        if (reversingFor > 0f)
        {
            reversingFor -= Time.deltaTime;
            vc.steer = -reverseSteer;
            vc.gas = 0.6f;
            vc.brakeValue = 0f;
            if (reversingFor <= 0f) m.AutoGearSwitch(1);
            return;
        }
        stuckFor = speed < 1.5f && want > 5f ? stuckFor + Time.deltaTime : 0f;
        if (stuckFor > 4f && m.transmission_mode == 0)
        {
            stuckFor = 0f;
            reversingFor = 2.5f;
            reverseSteer = vc.steer;
            m.AutoGearSwitch(-1);
            return;
        }
        vc.gas = err > 0f ? Math.Clamp(err * 0.12f, 0f, 1f) : 0f;
        vc.brakeValue = err < -3f ? Math.Clamp(-err * 0.08f, 0f, 1f) : 0f;
        vc.handbrakeValue = 0f;
    }

    private static void Hold(VehicleController vc, float brake)
    {
        vc.gas = 0f;
        vc.brakeValue = brake;
        vc.steer = 0f;
    }

    /// <summary>The lane point about <paramref name="distance"/> ahead of the bus's place on the lane.</summary>
    private Vector3 PointAhead(Vector3 pos, float distance)
    {
        int i = closest;
        var from = Project(closest, pos, out _);
        while (i < lanePoints.Count - 1)
        {
            var next = lanePoints[i + 1];
            float seg = MathUtil.FlatDistance(from, next);
            if (seg >= distance) return Vector3.Lerp(from, next, distance / MathF.Max(seg, 1e-3f));
            distance -= seg;
            from = next;
            i++;
        }
        return lanePoints[^1];
    }

    /// <summary>Slow for the bends in the next stretch: the sharper the turn, the lower the speed.</summary>
    private float CornerSpeed(Vector3 pos)
    {
        float limit = 200f;
        float along = 0f;
        var prev = pos;
        for (int i = closest; i < lanePoints.Count - 2 && along < 70f; i++)
        {
            var a = lanePoints[i + 1] - lanePoints[i];
            var b = lanePoints[i + 2] - lanePoints[i + 1];
            along += MathUtil.FlatDistance(prev, lanePoints[i + 1]);
            prev = lanePoints[i + 1];
            a.Y = 0f; b.Y = 0f;
            if (a.LengthSquared() < 1e-3f || b.LengthSquared() < 1e-3f) continue;
            float cos = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
            float turn = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
            if (turn < 12f) continue;
            // About 20 km/h for a right angle, more for gentle bends, and room to slow down.
            float corner = Math.Clamp(20f + (90f - turn) * 0.6f, 15f, 80f) + along * 0.5f;
            limit = MathF.Min(limit, corner);
        }
        return limit;
    }
}
