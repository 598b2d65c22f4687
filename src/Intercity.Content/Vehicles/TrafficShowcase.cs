using System.Numerics;
using Intercity.Content.World;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Content.Vehicles;

/// <summary>
/// Preview scenes of the traffic on the real map pieces, for the desktop program ("--scene
/// TrafficJunction" …): cars queueing at a lit junction of Amsterdam, a train over a country
/// road's level crossing with the barriers down, a motorway with cars and trucks, and the
/// junction again at night with every lamp lit. The cars spawn around the camera as they would
/// around the bus.
/// </summary>
[ContentModule(Order = 60)]
public static class TrafficShowcase
{
    public static void Register()
    {
        SceneRegistry.Register("TrafficJunction", _ => Junction(13f));
        SceneRegistry.Register("TrafficNight", _ => Junction(22.5f));
        SceneRegistry.Register("TrafficCrossing", _ => Crossing());
        SceneRegistry.Register("TrafficMotorway", _ => Motorway());
    }

    private static void Junction(float hour)
    {
        var p = WorldGen.World.Piece("0")!;
        // A lit junction where lanes run through the stop zones, seen from high up so all its arms show.
        var j = p.junctions.OrderByDescending(x => x.heads.Count(h => p.lanes.Any(l => Passes(l.points, h.stopZone.center)))).First();
        Build(p, hour, j.centre + new Vector3(-30f, 48f, -52f), j.centre + new Vector3(0f, 0f, 6f), j.centre);
        new GameObject("follow").AddComponent<WatchQueue>(w => w.fromAhead = SkyTime.IsNight(hour));
    }

    /// <summary>From 20 s on, the camera looks from behind and above at the longest queue waiting at a red light.</summary>
    private sealed class WatchQueue : Component
    {
        private float started = -1f;
        private AI_Car? target;
        /// <summary>At night the queue is seen from the junction, facing its headlights.</summary>
        public bool fromAhead;

        public override void LateUpdate()
        {
            if (started < 0f) started = Time.time;
            if (Time.time - started < 20f) return;
            // Stays on a queue while its light is red, then moves on to the next one.
            if (target != null && target.go && target.stoppedFor == AI_Car.StopReason.Light) return;
            var cars = AI_Traffic.TrafficPool(world).Spawned;
            // The head of the longest queue at a red light; a lone car only once none has formed for a while.
            AI_Car? best = null;
            int longest = -1;
            for (int i = 0; i < cars.Count; i++)
            {
                var car = cars[i].GetComponent<AI_Car>();
                if (car == null || car.stoppedFor != AI_Car.StopReason.Light) continue;
                int queued = 0;
                for (int k = 0; k < cars.Count; k++)
                {
                    var c = cars[k].GetComponent<AI_Car>();
                    for (int n = 0; n < 8 && c != null && c != car && c.stoppedFor == AI_Car.StopReason.Obstacle; n++) c = c.blocker;
                    if (c == car && cars[k] != cars[i]) queued++;
                }
                if (queued > longest) { longest = queued; best = car; }
            }
            if (best != null && (longest > 0 || Time.time - started > 40f))
            {
                var car = best;
                var t = car.transform;
                var cam = Camera.main;
                if (cam == null) return;
                // Over the lane some 30 m back, where the street is open to the sky, never inside a house.
                var back = t.position;
                var lane = car.waypoints;
                if (lane != null)
                    for (int k = car.currentWaypoint - 1; k >= 0 && Vector3.Distance(lane[k].position, t.position) < 30f; k--) back = lane[k].position;
                if (Vector3.Distance(back, t.position) < 10f) back = t.position - t.forward * 24f;
                if (fromAhead)
                {
                    // From over the middle of the junction ahead, which is open to the sky.
                    cam.transform.position = t.position + t.forward * 22f + t.right * 2f + new Vector3(0, 7f, 0);
                    cam.transform.LookAt(t.position - t.forward * 8f);
                }
                else
                {
                    cam.transform.position = back + new Vector3(0, 12f, 0);
                    cam.transform.LookAt(t.position + t.forward * 10f);
                }
                target = car;
            }
        }
    }

    private static bool Passes(List<Vector3> line, Vector3 c)
    {
        for (int k = 0; k + 1 < line.Count; k++)
        {
            var a = line[k]; var ab = line[k + 1] - a;
            float t = Math.Clamp(Vector3.Dot(c - a, ab) / ab.LengthSquared(), 0f, 1f);
            if (Vector3.Distance(a + ab * t, c) < 2.5f) return true;
        }
        return false;
    }

    private static void Crossing()
    {
        var p = WorldGen.World.Piece("road_b")!;
        var lc = p.levelCrossings[0];
        var road = WorldMath.Dir(lc.roadYaw);
        var across = Vector3.Cross(Vector3.UnitY, road);
        var map = Build(p, 11f, lc.centre - road * 34f + across * 11f + new Vector3(0, 7f, 0), lc.centre + new Vector3(0, 1.5f, 0), lc.centre - road * 40f);
        map?.GetComponentInChildren<CaleFerata>()?.gameObject.AddComponent<StartTrain>();
    }

    private static void Motorway()
    {
        var p = WorldGen.World.Piece("ams_bru")!;
        var lane = p.lanes[0];
        var at = lane.points[lane.points.Count / 2];
        var ahead = Vector3.Normalize(lane.points[lane.points.Count / 2 + 3] - at);
        var side = Vector3.Cross(Vector3.UnitY, ahead);
        Build(p, 15f, at - ahead * 45f - side * 18f + new Vector3(0, 11f, 0), at + ahead * 60f, at);
    }

    private static GameObject? Build(PieceData p, float hour, Vector3 camAt, Vector3 lookAt, Vector3 focus)
    {
        var sun = new GameObject("Sun").AddComponent<Light>(l => { l.type = LightType.Directional; l.shadows = false; });
        sun.transform.rotation = MathUtil.FromEuler(50f, -30f, 0f);
        var sky = new GameObject("Sky").AddComponent<SkyTime>(s => { s.hour = hour; s.progressTime = false; s.sun = sun; });
        new GameObject("SkyDome").AddComponent<SkyDome>();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = camAt;
        cam.transform.LookAt(lookAt);
        cam.AddComponent<Camera>(c => { c.fieldOfView = 55f; c.nearClipPlane = 0.3f; c.farClipPlane = 1500f; });

        var piece = Resources.Spawn(p.Resource, Vector3.Zero, Quaternion.Identity);
        var map = piece?.GetComponent<Map>();
        if (map == null) return piece;
        // The spawners measure from here, as from the bus; the cars read the hour through the owner.
        var watcher = new GameObject("watch_point");
        watcher.transform.position = focus;
        var owner = new GameObject("Main");
        owner.SetActive(false);
        var main = owner.AddComponent<MainGameplay>();
        main.sky_script = sky;
        bool night = SkyTime.IsNight(hour);
        var host = new GameObject("Traffic");
        foreach (var w in map.waypoints)
        {
            var s = host.AddComponent<AI_Traffic>();
            s.Go(main, w.gameObject, watcher, 10f, 240f, w.closed, w.Highway, w.max_cars, false, night);
            s.maxCars = Math.Max(w.max_cars, 4); // a full street, whatever the graphics range
            s.last_update = -10f;
        }
        if (night)
            foreach (var l in piece!.GetComponentsInChildren<StreetLight>())
                foreach (var h in l.halos) h.SetActive(true);
        return piece;
    }

    /// <summary>Starts the crossing's train a few seconds in, as the bus driving past would.</summary>
    private sealed class StartTrain : Component
    {
        private float started = -1f;

        public override void Update()
        {
            if (started < 0f) started = Time.time;
            if (Time.time - started > 3f) { GetComponent<CaleFerata>()?.Initiate(); enabled = false; }
        }
    }
}
