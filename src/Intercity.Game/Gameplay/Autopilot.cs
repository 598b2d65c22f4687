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
    /// <summary>The points the bus is steered along, from where it stood to the bay.</summary>
    public IReadOnlyList<Vector3> Lane => lanePoints;
    private readonly List<float> limits = new();
    private int closest;
    private int seenSwitches;
    private SemaforPart? light;
    private CaleFerata? crossing;
    private Vector3 goal;
    private float stuckFor, reversingFor, reverseSteer;
    private int startSwitches;
    private bool jobTrip;
    private AI_Car? passing;
    private float blockedFor, passingFor;
    /// <summary>What turning round in the street counts for in the route search, in metres of road.</summary>
    public const float TurnRoundCost = 5000f;
    /// <summary>Seconds held behind a car that does not move before going round it.</summary>
    public const float PassAfter = 15f;
    /// <summary>How far left of its lane the bus goes round such a car, in metres.</summary>
    public const float PassOffset = 3.6f;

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
        int from = StartNode(roads), to = roads.Nearest(goal);
        if (!PlanForward(roads, from, to, transform.forward, nodes))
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

    /// <summary>
    /// The shortest way along the roads that never turns round: a coach cannot turn in the
    /// street, so a station's bay on the far side of the road is reached round the block, and a
    /// bus leaving a bay drives on the way it faces. Searched over (point, came-from) pairs; it
    /// runs once per trip, so it may allocate.
    /// </summary>
    private bool PlanForward(RoadGraph roads, int start, int target, Vector3 heading, List<int> into)
    {
        into.Clear();
        var open = new PriorityQueue<(int node, int prev), float>();
        var best = new Dictionary<(int node, int prev), float>();
        var back = new Dictionary<(int node, int prev), (int node, int prev)>();
        var done = new HashSet<(int node, int prev)>();
        var first = (start, -1);
        best[first] = 0f;
        open.Enqueue(first, MathUtil.FlatDistance(roads.NodePosition(start), roads.NodePosition(target)));
        while (open.Count > 0)
        {
            var s = open.Dequeue();
            if (!done.Add(s)) continue;
            if (s.node == target)
            {
                for (var c = s; ; c = back[c])
                {
                    into.Add(c.node);
                    if (c.prev < 0) break;
                }
                into.Reverse();
                return true;
            }
            var here = roads.NodePosition(s.node);
            var inDir = s.prev >= 0 ? here - roads.NodePosition(s.prev) : heading;
            inDir.Y = 0f;
            var edges = roads.EdgesOf(s.node);
            for (int k = 0; k < edges.Count; k++)
            {
                var (to, cost) = edges[k];
                var outDir = roads.NodePosition(to) - here;
                outDir.Y = 0f;
                // Turning round costs as much as a long way round: taken only where no road goes on.
                bool turnsRound = inDir.LengthSquared() > 1e-4f && outDir.LengthSquared() > 1e-4f
                    && Vector3.Dot(Vector3.Normalize(inDir), Vector3.Normalize(outDir)) < -0.3f;
                var n = (to, s.node);
                float g = best[s] + cost + (turnsRound ? TurnRoundCost : 0f);
                if (best.TryGetValue(n, out float old) && old <= g) continue;
                best[n] = g;
                back[n] = s;
                open.Enqueue(n, g + MathUtil.FlatDistance(roads.NodePosition(to), roads.NodePosition(target)));
            }
        }
        return false;
    }

    /// <summary>
    /// Radius the rear axle is taken round a junction at, in metres. A coach keeping its rear to
    /// its own lane would need a tighter circle than its lock allows and would sweep the corner's
    /// posts, so it turns on the middle of the road, using the width of both lanes.
    /// </summary>
    public const float TurnRadius = 11f;
    /// <summary>Radius of a gentle bend, kept in lane.</summary>
    public const float BendRadius = 30f;
    /// <summary>How far before and after a junction the bus moves from its lane to the middle of the road and back.</summary>
    public const float SwingRoom = 15f;

    private readonly List<Vector3> corners = new();
    private readonly List<Vector3> middles = new();
    private readonly List<float> offsets = new();
    private readonly List<float> cornerLimits = new();

    /// <summary>
    /// The lane: each stretch of road moved off its centre line to the right by the road's lane
    /// offset, the corners where two stretches meet, and each corner rounded to an arc the rear
    /// axle can follow, begun early enough that the nose swings round instead of over the kerb.
    /// </summary>
    private void BuildLane(RoadGraph roads)
    {
        corners.Clear();
        middles.Clear();
        offsets.Clear();
        middles.Add(transform.position);
        offsets.Add(0f);
        var rawLimits = new List<float>();
        // From where the bus stands onto the road.
        corners.Add(transform.position);
        rawLimits.Add(30f);
        for (int i = 0; i < nodes.Count; i++)
        {
            var p = roads.NodePosition(nodes[i]);
            // The first point is come to from where the bus stands, the last left for the bay.
            var dIn = Flat(p - (i > 0 ? roads.NodePosition(nodes[i - 1]) : corners[0]));
            var dOut = Flat((i < nodes.Count - 1 ? roads.NodePosition(nodes[i + 1]) : goal) - p);
            if (i == 0 && dIn.LengthSquared() < 9f) dIn = Vector3.Zero;
            if (i == nodes.Count - 1 && dOut.LengthSquared() < 9f) dOut = Vector3.Zero;
            if (dIn.LengthSquared() < 1e-4f) dIn = dOut;
            if (dOut.LengthSquared() < 1e-4f) dOut = dIn;
            if (dIn.LengthSquared() < 1e-4f) dIn = dOut = Vector3.UnitZ;
            dIn = Vector3.Normalize(dIn);
            dOut = Vector3.Normalize(dOut);
            float offset = roads.NodeLaneOffset(nodes[i]);
            if (offset <= 0f) offset = DefaultLaneOffset;
            // Where the two stretches' lanes cross: the lane's own corner.
            var rIn = new Vector3(dIn.Z, 0f, -dIn.X);
            var rOut = new Vector3(dOut.Z, 0f, -dOut.X);
            float denom = 1f + Vector3.Dot(dIn, dOut);
            corners.Add(p + (denom > 0.3f ? (rIn + rOut) * (offset / denom) : rOut * offset));
            rawLimits.Add(roads.NodeSpeedLimit(nodes[i]));
            middles.Add(p);
            offsets.Add(offset);
        }
        corners.Add(goal);
        rawLimits.Add(20f);

        lanePoints.Clear();
        limits.Clear();
        cornerLimits.Clear();
        lanePoints.Add(corners[0]);
        limits.Add(rawLimits[0]);
        cornerLimits.Add(200f);
        for (int i = 1; i < corners.Count - 1; i++)
        {
            var a = corners[i - 1];
            var p = corners[i];
            var b = corners[i + 1];
            var dIn = Flat(p - a);
            var dOut = Flat(b - p);
            float lIn = dIn.Length(), lOut = dOut.Length();
            float turn = lIn > 0.5f && lOut > 0.5f ? MathF.Acos(Math.Clamp(Vector3.Dot(dIn / lIn, dOut / lOut), -1f, 1f)) : 0f;
            float deg = turn * (180f / MathF.PI);
            if (deg < 8f || deg > 170f)
            {
                lanePoints.Add(p);
                limits.Add(rawLimits[i]);
                cornerLimits.Add(200f);
                continue;
            }
            // About 12 km/h round a right angle, more for gentle bends.
            float slow = deg < 12f ? 200f : Math.Clamp(12f + (90f - deg) * 0.6f, 10f, 80f);
            var uIn = dIn / lIn;
            var uOut = dOut / lOut;
            bool junction = deg >= 45f && i < corners.Count - 2;
            if (junction)
            {
                // Round the middle of the road, from and back to the lane either side.
                float room = MathF.Min(TurnRadius * MathF.Tan(turn * 0.5f) + SwingRoom, 0.45f * MathF.Min(lIn, lOut));
                var rightIn = new Vector3(uIn.Z, 0f, -uIn.X) * offsets[i];
                var rightOut = new Vector3(uOut.Z, 0f, -uOut.X) * offsets[i];
                p = middles[i];
                lanePoints.Add(p - uIn * room + rightIn);
                limits.Add(rawLimits[i]);
                cornerLimits.Add(slow + 10f);
            }
            float r = junction ? TurnRadius : BendRadius;
            float d = MathF.Min(r * MathF.Tan(turn * 0.5f), (junction ? 0.3f : 0.45f) * MathF.Min(lIn, lOut));
            var start = p - uIn * d;
            var end = p + uOut * d;
            int steps = Math.Max(3, (int)MathF.Ceiling(deg / 10f));
            for (int k = 0; k <= steps; k++)
            {
                float u = k / (float)steps;
                lanePoints.Add((1 - u) * (1 - u) * start + 2 * (1 - u) * u * p + u * u * end);
                limits.Add(rawLimits[i]);
                cornerLimits.Add(slow);
            }
            if (junction)
            {
                float room = MathF.Min(TurnRadius * MathF.Tan(turn * 0.5f) + SwingRoom, 0.45f * MathF.Min(lIn, lOut));
                lanePoints.Add(p + uOut * room + new Vector3(uOut.Z, 0f, -uOut.X) * offsets[i]);
                limits.Add(rawLimits[i]);
                cornerLimits.Add(slow + 10f);
            }
        }
        lanePoints.Add(goal);
        limits.Add(20f);
        cornerLimits.Add(200f);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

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
        // Parked and paid: the job is over, the bus is the player's again.
        if (jobTrip && m.current_route == null)
        {
            if (!arrived) LogArrival(m);
            arrived = true;
            Stop();
            return;
        }
        var vc = m.vController;
        var bus = m.vehicle;
        if (vc == null || bus == null) return;
        // In the unload bay the passengers are getting off: stand still until they are out.
        if (bus.unloading_passengers)
        {
            if (!arrived) LogArrival(m);
            arrived = true;
            holding = "arrived";
            Hold(vc, 1f);
            return;
        }

        if (m.switching_map) { Hold(vc, 0f); return; }
        if (m.switches_done != seenSwitches) { seenSwitches = m.switches_done; Relocate(); }

        // The engine and the drive gear, as their buttons would.
        if (!m.engine_on)
        {
            if (bus.current_fuel_left > 3f) m.StartStopEngine(true);
            // Run dry: the out-of-fuel panel's button fills the tank where the bus stands.
            else if (m.Panel_OutOfFuel is { active: true } && Level.GetMoney() >= MainGameplay.EmergencyRefuelPrice)
            {
                Log.Info("autodrive: out of fuel, emergency refuel");
                m.RefillEmergency();
            }
            else if (m.Panel_OutOfFuel is { active: true })
            {
                Log.Info("autodrive: out of fuel and money, refuel on credit");
                m.RefillOnCredit();
            }
            Hold(vc, 1f);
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
            if (!arrived) LogArrival(m);
            arrived = true;
            holding = "arrived";
            Hold(vc, 1f);
            return;
        }

        // Aim a speed-dependent distance ahead along the lane and steer the rear axle onto it, as
        // a coach driver does: the rear keeps to the lane through a turn and the front swings out,
        // where steering by the nose would cut the rear across the corner or run the nose wide.
        float look = Math.Clamp(speed * 0.35f, 6f, 22f);
        Axles(vc, out float rearZ, out float wheelbase);
        var rear = pos + t.forward * rearZ;
        var aim = PointAhead(rear, look);
        if (passing != null)
        {
            // One lane width to the left of the lane, past the car standing in it.
            var along = PointAhead(rear, look + 1f) - aim;
            along.Y = 0f;
            if (along.LengthSquared() > 1e-4f) aim += Vector3.Normalize(new Vector3(-along.Z, 0f, along.X)) * PassOffset;
        }
        var local = t.InverseTransformPoint(new Vector3(aim.X, pos.Y, aim.Z));
        local.Z -= rearZ;
        local.Y = 0f;
        float reach = MathF.Max(local.Length(), 1f);
        float sinA = local.X / reach;
        float angle = MathF.Atan(2f * wheelbase * sinA / reach) * (180f / MathF.PI);
        vc.steer = Math.Clamp(angle / MathF.Max(vc.maxSteerAngle, 1f), -1f, 1f);

        float want = MathF.Min(limits[Math.Min(closest + 1, limits.Count - 1)], 90f) * 0.9f;
        if (closest == 0) want = MathF.Min(want, 25f);
        want = MathF.Min(want, CornerSpeed(pos));
        // Still coming round a turn: no speeding up until the bus points along its lane again.
        var laneDir = lanePoints[closest + 1] - lanePoints[closest];
        laneDir.Y = 0f;
        if (laneDir.LengthSquared() > 1e-3f && Vector3.Dot(Vector3.Normalize(laneDir), Vector3.Normalize(new Vector3(t.forward.X, 0f, t.forward.Z))) < 0.87f)
            want = MathF.Min(want, 12f);
        want = MathF.Min(want, MathF.Max(12f, toGoal * 0.8f));

        holding = "";
        float stopIn = float.MaxValue;
        if (light != null && !light.isOn) { holding = "light"; stopIn = 0f; }
        if (crossing != null && !crossing.traffic_go) { holding = "crossing"; stopIn = 0f; }
        bool ahead = Physics.Raycast(pos + t.up * 1.2f + t.forward * 2f, t.forward, out var hit, 12f + speed * 0.5f,
            1 << AI_Traffic.TrafficLayer, QueryTriggerInteraction.Ignore, bus.rb);
        AI_Car? car = ahead ? hit.collider?.gameObject.GetComponentInParent<AI_Car>() : null;
        float gap = ahead ? hit.distance - 10f : float.MaxValue;
        // The nose points where the bus is, not where it is going: through a turn the lane
        // swings across the other road, and a car coming out of it stands in the bus's way long
        // before it stands in front of its nose.
        if (CarOnLaneAhead(pos, 12f + speed * 0.5f, out var onLane, out float onLaneAt) && onLaneAt - 12f < gap)
        {
            ahead = true;
            car = onLane;
            gap = onLaneAt - 12f;
        }
        if (ahead)
        {
            if (car == null || car != passing)
            {
                holding = "traffic";
                stopIn = MathF.Min(stopIn, gap);
                // A car that stands in the way for good (broken down, wedged): go round it.
                var carBody = car?.GetComponent<Rigidbody>();
                blockedFor = speed < 1f && car != null && carBody != null && carBody.velocity.Length() < 0.3f ? blockedFor + Time.deltaTime : 0f;
                if (blockedFor > PassAfter)
                {
                    blockedFor = 0f;
                    passing = car;
                    passingFor = 0f;
                    Log.Info("autodrive: going round a car that does not move");
                }
            }
        }
        else blockedFor = 0f;
        if (passing != null)
        {
            passingFor += Time.deltaTime;
            // Past it by a bus length, or given up on: back into the lane.
            if (passingFor > 30f || !passing.gameObject.activeInHierarchy || Vector3.Dot(passing.transform.position - pos, t.forward) < -14f) passing = null;
            else want = MathF.Min(want, 20f);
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

    private float rearAxle = float.NaN, axleSpan;

    /// <summary>Where the rear axle sits along the bus (metres from its origin, negative behind) and how far the front one is from it.</summary>
    private void Axles(VehicleController vc, out float rearZ, out float wheelbase)
    {
        if (float.IsNaN(rearAxle))
        {
            float min = 0f, max = 0f;
            for (int i = 0; i < vc.wheels.Length; i++)
            {
                if (vc.wheels[i] == null) continue;
                float z = transform.InverseTransformPoint(vc.wheels[i].transform.position).Z;
                min = MathF.Min(min, z);
                max = MathF.Max(max, z);
            }
            rearAxle = min;
            axleSpan = MathF.Max(max - min, 2.5f);
        }
        rearZ = rearAxle;
        wheelbase = axleSpan;
    }

    private void LogArrival(MainGameplay m)
        => Log.Info("autodrive: arrived in city " + target_city + " at " + Time.time.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " s after " + (m.switches_done - startSwitches) + " map switches");

    private static void Hold(VehicleController vc, float brake)
    {
        vc.gas = 0f;
        vc.brakeValue = brake;
        vc.steer = 0f;
    }

    private readonly List<Collider> laneHits = new(16);
    /// <summary>Where along the lane ahead the bus looks for traffic, and how wide (its half-width and a margin).</summary>
    private const float LaneLookFrom = 6f, LaneLookStep = 3f, LaneLookRadius = 1.5f;

    /// <summary>The nearest traffic car standing on the lane the bus is about to drive, and how far along it.</summary>
    private bool CarOnLaneAhead(Vector3 pos, float reach, out AI_Car? car, out float along)
    {
        car = null;
        along = 0f;
        for (float d = LaneLookFrom; d <= reach; d += LaneLookStep)
        {
            var p = PointAhead(pos, d);
            laneHits.Clear();
            Physics.OverlapSphereNonAlloc(new Vector3(p.X, pos.Y + 1f, p.Z), LaneLookRadius, laneHits, 1 << AI_Traffic.TrafficLayer, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < laneHits.Count; i++)
            {
                var c = laneHits[i].gameObject.GetComponentInParent<AI_Car>();
                if (c == null || c == passing) continue;
                car = c;
                along = d;
                laneHits.Clear();
                return true;
            }
        }
        laneHits.Clear();
        return false;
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

    /// <summary>Slow for the bends in the next stretch: the sharper the turn, the lower the speed, with room to slow down.</summary>
    private float CornerSpeed(Vector3 pos)
    {
        float limit = 200f;
        float along = 0f;
        var prev = pos;
        for (int i = closest + 1; i < lanePoints.Count && along < 70f; i++)
        {
            along += MathUtil.FlatDistance(prev, lanePoints[i]);
            prev = lanePoints[i];
            limit = MathF.Min(limit, cornerLimits[i] + along * 0.5f);
        }
        return limit;
    }
}
