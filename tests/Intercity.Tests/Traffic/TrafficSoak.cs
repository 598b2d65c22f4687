using System.Numerics;
using Intercity.Engine;
using Intercity.Game;
using Intercity.Tests.Drive;

namespace Intercity.Tests.Traffic;

/// <summary>
/// Runs a drive with full traffic and watches every car each frame: no two cars overlap, no car
/// stands for over a minute unless a light, a crossing, a lane or a queue holds it, no car is on
/// a level crossing while the train passes, and the pool never hands out more than the lanes
/// allow nor keeps growing once warm.
/// </summary>
internal sealed class TrafficSoak
{
    public readonly DriveFixture d;
    public readonly Pool pool;
    public readonly List<string> faults = new();
    public int mostOut, poolAtWarm = -1, poolAtEnd;
    public float longestWait, fastestTown, fastestHighway;
    public int framesWithTrainNear;
    private readonly Dictionary<AI_Car, float> stoppedSince = new();
    private readonly CaleFerata? crossing;
    private readonly LaneFollower? busLane;
    private readonly float busSpeed;

    public TrafficSoak(string map, bool busDriving, bool startTrain = false)
    {
        d = new DriveFixture(() => { Level.SetMap(map); Level.SetDeviceRange(2); Level.SetSetDrivingPopup(1); Level.SetDrivingMode(1); });
        pool = AI_Traffic.TrafficPool(d.Host.World);
        crossing = d.Main.map!.GetComponentInChildren<CaleFerata>();
        var rb = d.Bus.rb!;
        rb.isKinematic = true;
        if (crossing != null && startTrain)
        {
            // Parked by the road a little way from the crossing, where traffic has to pass it.
            var at = crossing.dont_cross0!.transform.position - crossing.dont_cross0.transform.forward * 60f;
            d.Bus.transform.position = at + crossing.dont_cross0.transform.right * 12f;
        }
        if (busDriving)
        {
            // The bus rolls along the busiest lane at a town or motorway pace, as a player would.
            var lanes = d.Main.map.waypoints;
            var w = lanes.OrderByDescending(l => l.transform.childCount).First();
            busLane = new LaneFollower { waypoints = Children(w.transform), currentWaypoint = 1, closed = w.closed, waypoint_passed = 3f };
            busSpeed = w.Highway ? 22f : 9f;
            d.Bus.transform.position = w.transform.GetChild(0).position + new Vector3(0, 6f, 0);
        }
    }

    private static List<Transform> Children(Transform t)
    {
        var l = new List<Transform>();
        for (int i = 0; i < t.childCount; i++) l.Add(t.GetChild(i));
        return l;
    }

    public int LaneLimit => d.Main.traffic_scripts.Sum(s => s.maxCars);

    public void Run(float seconds, float trainAt = 30f)
    {
        float end = d.Now + seconds, warm = d.Now + Math.Min(60f, seconds / 2);
        bool trainStarted = false;
        while (d.Now < end)
        {
            if (crossing != null && !trainStarted && d.Now > trainAt && busLane == null) { crossing.Initiate(); trainStarted = true; }
            MoveBus();
            d.Host.Step();
            Check();
            if (poolAtWarm < 0 && d.Now > warm) poolAtWarm = pool.CountAll;
        }
        poolAtEnd = pool.CountAll;
    }

    private void MoveBus()
    {
        if (busLane == null || !busLane.HasTarget) return;
        var t = d.Bus.transform;
        var target = busLane.Current!.position + new Vector3(0, 6f, 0);
        var to = target - t.position;
        float step = busSpeed * DriveFixture.Dt;
        if (to.Length() <= step) { t.position = target; busLane.currentWaypoint = (busLane.currentWaypoint + 1) % busLane.waypoints!.Count; }
        else t.position += Vector3.Normalize(to) * step;
    }

    private void Check()
    {
        var cars = pool.Spawned;
        mostOut = Math.Max(mostOut, cars.Count);
        if (cars.Count > LaneLimit) faults.Add($"{cars.Count} cars out at {d.Now:0.0} s, the lanes allow {LaneLimit}");
        float now = d.Now;
        for (int i = 0; i < cars.Count; i++)
        {
            var a = cars[i].GetComponent<AI_Car>()!;
            for (int j = i + 1; j < cars.Count; j++)
            {
                var b = cars[j].GetComponent<AI_Car>()!;
                if (Overlap(a, b, 0.25f)) faults.Add($"{cars[i].entry} and {cars[j].entry} overlap at {a.transform.position} ({now:0.0} s)");
            }
            float speed = a.GetComponent<Rigidbody>()!.velocity.Length();
            if (a.highway) fastestHighway = Math.Max(fastestHighway, speed); else fastestTown = Math.Max(fastestTown, speed);
            if (speed > 0.3f || a.stoppedFor == AI_Car.StopReason.Light || a.stoppedFor == AI_Car.StopReason.Crossing) { stoppedSince.Remove(a); continue; }
            if (!stoppedSince.TryGetValue(a, out var since)) stoppedSince[a] = since = now;
            float wait = now - since;
            longestWait = Math.Max(longestWait, wait);
            if (wait > 60f && !HeldInQueue(a)) faults.Add($"{cars[i].entry} gridlocked at {a.transform.position} since {since:0} s: {Chain(a)}");
        }
        foreach (var k in stoppedSince.Keys.Where(k => !k.go).ToList()) stoppedSince.Remove(k);
        if (faults.Count > 20) throw new Xunit.Sdk.XunitException(string.Join("\n", faults));

        if (crossing?.train is { } train && crossing.train_go && !train.IsDestroyed)
        {
            var centre = (crossing.dont_cross0!.transform.position + crossing.dont_cross1!.transform.position) / 2;
            var along = Vector3.Normalize(crossing.target_train_pos!.position - train.transform.position);
            // The train is 64 m long: it is on the road while its tail has not passed and its front has come.
            float mid = Vector3.Dot(train.transform.position - centre, along), front = mid + 32f, tail = mid - 32f;
            if (front > -40f && tail < 15f)
            {
                framesWithTrainNear++;
                for (int i = 0; i < cars.Count; i++)
                {
                    // Any corner of the car: a long truck's front reaches the rails well before its middle.
                    var (c, h, r) = Footprint(cars[i].GetComponent<AI_Car>()!, 0f);
                    var f = new Vector2(-r.Y, r.X);
                    for (int k = 0; k < 4; k++)
                    {
                        var corner = c + r * (k % 2 == 0 ? h.X : -h.X) + f * (k < 2 ? h.Y : -h.Y);
                        var p = new Vector3(corner.X, 0, corner.Y) - new Vector3(centre.X, 0, centre.Z);
                        if (DistanceToTrack(p, along) < 2.5f && p.Length() < 15f)
                        {
                            faults.Add($"{cars[i].entry} on the crossing with the train's front {front:0} m past the road ({now:0.0} s)");
                            break;
                        }
                    }
                }
            }
        }
    }

    private static float DistanceToTrack(Vector3 p, Vector3 along)
    {
        var flat = new Vector3(p.X, 0, p.Z);
        var a = new Vector3(along.X, 0, along.Z);
        a = Vector3.Normalize(a);
        return (flat - a * Vector3.Dot(flat, a)).Length();
    }

    private static string Chain(AI_Car start)
    {
        var sb = new System.Text.StringBuilder();
        var c = start;
        for (int n = 0; n < 8 && c != null; n++)
        {
            sb.Append($"[{c.GetComponent<PoolItem>()!.entry} {c.trafficScript?.waypointContainer?.name} wp{c.currentWaypoint}={(c.waypoints != null && c.currentWaypoint < c.waypoints.Count ? c.waypoints[c.currentWaypoint].position : default)} prev={(c.waypoints != null && c.currentWaypoint > 0 ? c.waypoints[c.currentWaypoint-1].position : default)} at {c.transform.position} yaw {c.transform.eulerAngles.Y:0} {c.stoppedFor} o{(c.obstacle?1:0)}{(c.obstacleL?1:0)}{(c.obstacleR?1:0)} pass {c.passing}] -> ");
            if (c.blocker == null)
            {
                var near = new List<Collider>();
                Intercity.Engine.Physics.OverlapSphereNonAlloc(c.transform.position, 7f, near, ~0, QueryTriggerInteraction.Ignore);
                sb.Append(" near: " + string.Join(", ", near.Select(k => k.gameObject.name + "/" + k.gameObject.layer + "@" + k.transform.position)));
            }
            c = c.blocker;
            if (c == start) { sb.Append("self"); break; }
        }
        return sb.ToString();
    }

    /// <summary>
    /// A car may stand for long only at a red light or a closed crossing, or in the queue behind
    /// one: following what each car waits for must end at such a car, or at one that moves.
    /// A loop, something that is not a car, or a lane or pedestrian crossing that never clears is
    /// a car stuck for good.
    /// </summary>
    private bool HeldInQueue(AI_Car start)
    {
        var c = start;
        for (int n = 0; n < 64; n++)
        {
            if (c.stoppedFor is AI_Car.StopReason.Light or AI_Car.StopReason.Crossing) return true;
            if (c != start && !stoppedSince.ContainsKey(c)) return true; // it moves
            if (c.stoppedFor != AI_Car.StopReason.Obstacle || c.blocker == null) return false;
            c = c.blocker;
            if (c == start) return false;
        }
        return false;
    }

    /// <summary>The two cars' footprints, shrunk by a margin, cross (separating axes of two rectangles).</summary>
    public static bool Overlap(AI_Car a, AI_Car b, float margin)
    {
        var (ca, ha, ra) = Footprint(a, margin);
        var (cb, hb, rb) = Footprint(b, margin);
        var d = cb - ca;
        Span<Vector2> axes = stackalloc Vector2[] { ra, Perp(ra), rb, Perp(rb) };
        foreach (var ax in axes)
        {
            float pa = ha.X * MathF.Abs(Vector2.Dot(ra, ax)) + ha.Y * MathF.Abs(Vector2.Dot(Perp(ra), ax));
            float pb = hb.X * MathF.Abs(Vector2.Dot(rb, ax)) + hb.Y * MathF.Abs(Vector2.Dot(Perp(rb), ax));
            if (MathF.Abs(Vector2.Dot(d, ax)) > pa + pb) return false;
        }
        return true;
    }

    private static Vector2 Perp(Vector2 v) => new(-v.Y, v.X);

    private static (Vector2 centre, Vector2 half, Vector2 right) Footprint(AI_Car car, float margin)
    {
        var box = car.GetComponentInChildren<BoxCollider>()!;
        var t = car.transform;
        var c = t.position + t.TransformDirection(box.center);
        var r = t.right;
        return (new Vector2(c.X, c.Z), new Vector2(box.size.X / 2 - margin, box.size.Z / 2 - margin), Vector2.Normalize(new Vector2(r.X, r.Z)));
    }

    public string Report() =>
        $"most cars out {mostOut} of {LaneLimit}, pool {poolAtWarm} at warm-up, {poolAtEnd} at the end, longest wait {longestWait:0} s, fastest {fastestTown * 3.6f:0} km/h in town and {fastestHighway * 3.6f:0} on highway lanes, frames with the train near the road {framesWithTrainNear}, cars that left wedged {d.Main.traffic_scripts.Sum(s => s.wedgedCars)}";
}
