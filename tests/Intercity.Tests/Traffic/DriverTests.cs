/*
 * Drives the traffic spawner and its cars in a headless world and checks the counts, stop reasons,
 * positions and lamps that result. LaneRig builds the world: a flat road, waypoints along +Z, a
 * bare object for the bus and a disabled spawner. Cars come out through SpawnPass, where the ring
 * and the limits are under test, or through Car, which puts one at a chosen waypoint. A test then
 * moves the bus, waypoints or zones, advances time with Run or StepUntil and reads the state. The
 * preference store and MainGameplay.paused are static, so a rig must be disposed before the next
 * one is built.
 */
using System.Numerics;
using Intercity.Content;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Traffic;

/// <summary>
/// A straight lane on a flat road, a spawner on it and a stand-in for the bus, in a world of its
/// own at the drive's physics step.
/// </summary>
internal sealed class LaneRig : IDisposable
{
    public const float Dt = 0.035f;
    public readonly HeadlessHost host;
    public readonly GameObject bus, container;
    public readonly AI_Traffic spawner;
    private readonly IPreferenceStore? previous;

    /// <summary>
    /// By default the lane runs from Z = 0 to Z = 780 (39 gaps of 20 m) and the bus stands at the
    /// origin until a test moves it. The order matters: the memory store goes in before Level is
    /// set, and the host exists before the first GameObject, which takes no world argument. With go
    /// false the lane is laid but not handed to the spawner, so a test can alter it and call Go
    /// itself.
    /// </summary>
    public LaneRig(int waypoints = 40, float spacing = 20f, bool closed = false, bool highway = false, int maxCars = 3, int range = 2, bool go = true)
    {
        previous = PlayerPrefs.Use(new MemoryPreferenceStore());
        Level.SetDeviceRange(range);
        MainGameplay.paused = false;
        ContentRegistry.EnsureRegistered();
        host = new HeadlessHost(Dt);
        var ground = new GameObject("road") { layer = Intercity.Game.Vehicle.RoadLayer };
        // A box 1 m high centred at -0.5 has its top at Y = 0, the height of the waypoints. It
        // reaches 1500 m either way along Z, beyond the longest lane used here (59 gaps of 20 m,
        // 1180 m).
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.size = new Vector3(400, 1, 3000));
        bus = new GameObject("bus");
        container = new GameObject("waypoints_test");
        container.AddComponent<Waypoints>(w => { w.closed = closed; w.Highway = highway; w.max_cars = maxCars; });
        for (int i = 0; i < waypoints; i++)
        {
            var wp = new GameObject("wp" + i, container.transform);
            wp.transform.position = new Vector3(0, 0, i * spacing);
        }
        spawner = new GameObject("spawner").AddComponent<AI_Traffic>();
        // 120 and 250 are the near and far edges, in metres, of the ring around the bus that the
        // spawner tests check against.
        if (go) spawner.Go(null!, container, bus, 120f, 250f, closed, highway, maxCars, false, false);
        // Passes run only when a test asks for one.
        spawner.enabled = false;
        host.Step();
    }

    public Pool Pool => AI_Traffic.TrafficPool(host.World);
    public Transform Wp(int i) => spawner.waypoints[i];

    /// <summary>A car put on the lane at waypoint <paramref name="at"/>, as a spawn there does.</summary>
    public AI_Car Car(int at, int model = 0)
    {
        int before = Pool.Spawned.Count;
        // Raised by hand because this path goes straight to the pool. A car that leaves takes one
        // off the count, so without this the count would no longer match the cars out.
        spawner.totalCars++;
        var go = Pool.Spawn(AI_Traffic.Entry(model), Wp(at).position + new Vector3(0, 0.2f, 0), Quaternion.Identity)!;
        var car = go.GetComponent<AI_Car>()!;
        // The car stands at waypoint at and heads for at + 1, so Car(0) drives from 0 to 1. The
        // last waypoint is no valid argument, as its target would lie past the end of the list.
        car.Initiate(spawner, spawner.closedTrack, spawner.waypoints, at + 1, bus.transform, spawner.highway, false, model > 9);
        Assert.Equal(before + 1, Pool.Spawned.Count);
        return car;
    }

    /// <summary>
    /// In m/s; multiply by 3.6 for km/h.
    /// </summary>
    public float Speed(AI_Car c) => c.GetComponent<Rigidbody>()!.velocity.Length();
    public void Run(float s) => host.RunSeconds(s);

    /// <summary>
    /// The paused flag is cleared here as well, so a test that fails while paused does not leave
    /// the next one frozen. The store found by the constructor goes back last.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        MainGameplay.paused = false;
        PlayerPrefs.Use(previous);
    }
}

/// <summary>
/// Covers how many cars are out and where they start. The spawner's totalCars and the pool's
/// Spawned list are separate records of the same cars, so the tests compare both.
/// </summary>
public class SpawnerTests
{
    [Theory]
    [InlineData(0, 6, 1)]
    [InlineData(1, 6, 6)]
    [InlineData(2, 6, 6)]
    public void Graphics_range_zero_keeps_one_car_per_lane(int range, int maxCars, int expected)
    {
        using var rig = new LaneRig(maxCars: maxCars, range: range);
        Assert.Equal(expected, rig.spawner.maxCars);
        // Twenty passes give the spawner far more chances than the limit of 6. With the bus at the
        // origin, waypoints 6 to 12 lie in the ring, so there is room for more than one car and
        // range 0 has to hold the count at 1 by itself.
        for (int i = 0; i < 20; i++) { rig.spawner.SpawnPass(); rig.host.Step(); }
        Assert.InRange(rig.spawner.totalCars, 1, expected);
        Assert.Equal(rig.spawner.totalCars, rig.Pool.Spawned.Count);
    }

    [Fact]
    public void Cars_appear_only_in_the_ring_the_pool_never_hands_out_more_than_the_limit_and_a_car_gone_frees_a_place()
    {
        using var rig = new LaneRig(waypoints: 60, maxCars: 4);
        // Z = 600 is waypoint 30, the middle of the lane, so the ring covers a stretch ahead of
        // the bus and another behind it.
        rig.bus.transform.position = new Vector3(0, 0, 600);
        for (int i = 0; i < 40; i++)
        {
            rig.spawner.SpawnPass();
            rig.host.Step();
            // Checked after each pass, so a limit exceeded for a moment and then corrected still
            // fails.
            Assert.True(rig.Pool.Spawned.Count <= 4 && rig.spawner.totalCars <= 4);
        }
        Assert.Equal(4, rig.spawner.totalCars);
        foreach (var item in rig.Pool.Spawned)
        {
            var car = item.GetComponent<AI_Car>()!;
            // A spawned car heads for the waypoint after its own, so one back is where it started.
            // This holds only until it reaches that target: the 40 steps last 1.4 s and the target
            // is 20 m away.
            var from = rig.Wp(car.currentWaypoint - 1).position;
            float d = Vector3.Distance(from, rig.bus.transform.position);
            Assert.InRange(d, 120f, 250f);
        }
        // No two cars started within 15 m of each other.
        var starts = rig.Pool.Spawned.Select(s => s.GetComponent<AI_Car>()!.currentWaypoint).ToList();
        // Waypoints are 20 m apart, so different targets mean starts at least 20 m apart.
        Assert.Equal(starts.Count, starts.Distinct().Count());

        rig.Pool.Spawned[0].GetComponent<AI_Car>()!.KillMe();
        Assert.Equal(3, rig.spawner.totalCars);
        // A single pass need not place a car, so up to 20 are allowed. The host is not stepped, so
        // the other three cars cannot leave in the meantime.
        for (int i = 0; i < 20 && rig.spawner.totalCars < 4; i++) rig.spawner.SpawnPass();
        Assert.Equal(4, rig.spawner.totalCars);
    }

    [Fact]
    public void A_car_placed_past_250_m_goes_back_to_the_pool_at_its_first_distance_check()
    {
        using var rig = new LaneRig(waypoints: 60);
        var car = rig.Car(15); // 300 m up the lane from the bus at the start
        int all = rig.Pool.CountAll;
        // The car is already 50 m past the limit, yet is still out after 2.9 s and gone by 3.2 s:
        // the distance is looked at about every three seconds, not each step.
        rig.Run(2.9f);
        Assert.True(car.go);
        rig.Run(0.3f);
        Assert.False(car.go);
        Assert.False(car.gameObject.activeSelfFlag);
        Assert.Empty(rig.Pool.Spawned);
        Assert.Equal(0, rig.spawner.totalCars);
        // Out again from the same instance.
        Assert.Same(car, rig.Car(3));
        // CountAll was read while the first car was out. The same number now shows that the second
        // spawn built nothing new.
        Assert.Equal(all, rig.Pool.CountAll);
    }

    [Fact]
    public void A_pass_while_paused_spawns_nothing_and_a_spawn_on_the_last_waypoint_of_an_open_lane_heads_for_the_first()
    {
        using var rig = new LaneRig(waypoints: 30);
        // Z = 300 is waypoint 15, so the ring holds waypoints on both sides and only the pause can
        // keep the pass from spawning.
        rig.bus.transform.position = new Vector3(0, 0, 300);
        MainGameplay.paused = true;
        rig.spawner.SpawnPass();
        Assert.Equal(0, rig.spawner.totalCars);
        MainGameplay.paused = false;
        // SpawnCar is called directly to choose the waypoint. 29 is the last index, so the next
        // would be 30, outside the list; the target wraps to 0 while the lane stays open.
        rig.spawner.SpawnCar(rig.Wp(29), 0);
        var car = rig.Pool.Spawned[0].GetComponent<AI_Car>()!;
        Assert.Equal(0, car.currentWaypoint);
        Assert.False(car.closed);
    }

    /// <summary>
    /// A count of -1 asks for the broken chain: ten waypoints with number 3 moved onto number 2,
    /// which leaves a stretch of no length.
    /// </summary>
    [Theory]
    [InlineData(0, "has 0 waypoints")]
    [InlineData(1, "has 1 waypoint")]
    [InlineData(-1, "is broken at waypoint 3")]
    public void A_lane_with_too_few_waypoints_or_a_broken_chain_spawns_nothing_and_says_so_once(int count, string said)
    {
        // Capture starts before the rig is built, so a line logged at any point of the setup
        // counts towards the single one allowed.
        using var log = Log.StartCapture();
        using var rig = new LaneRig(waypoints: count < 0 ? 10 : count, go: false);
        if (count < 0) rig.container.transform.GetChild(3).position = rig.container.transform.GetChild(2).position;
        // The ring from 0 to 1,000,000 m takes distance out of the question: if nothing spawns, it
        // is because of the lane. The five passes that follow would expose a message repeated on
        // each pass.
        rig.spawner.Go(null!, rig.container, rig.bus, 0f, 1e6f, false, false, 5, false, false);
        for (int i = 0; i < 5; i++) rig.spawner.SpawnPass();
        Assert.Equal(0, rig.spawner.totalCars);
        Assert.Single(log.Lines, l => l.Contains("waypoints_test"));
        Assert.Contains(log.Lines, l => l.Contains(said));
    }

    [Fact]
    public void A_pool_entry_that_cannot_be_built_is_skipped_with_one_line()
    {
        using var log = Log.StartCapture();
        using var host = new HeadlessHost();
        // Nothing can be loaded under this prefix, so both spawns return null. The second must
        // stay silent, or a missing model would fill the log.
        var pool = Pools.Of(host.World).Get("Test", "Nowhere/");
        Assert.Null(pool.Spawn("car", Vector3.Zero, Quaternion.Identity));
        Assert.Null(pool.Spawn("car", Vector3.Zero, Quaternion.Identity));
        Assert.Single(log.Lines, l => l.Contains("Pool Test") && l.Contains("car"));
    }

    [Fact]
    public void Killing_all_cars_empties_the_pool_of_every_lane_and_a_new_bus_is_followed_by_the_cars_out()
    {
        using var rig = new LaneRig();
        var a = rig.Car(3);
        // A second spawner on the same lane draws from the same pool, which belongs to the world.
        // Its car b is counted and initiated by hand because rig.Car ties a car to the rig's own
        // spawner.
        var other = new GameObject("spawner2").AddComponent<AI_Traffic>();
        other.Go(null!, rig.container, rig.bus, 120, 250, false, false, 3, false, false);
        other.totalCars++;
        var b = rig.Pool.Spawn(AI_Traffic.Entry(4), rig.Wp(6).position, Quaternion.Identity)!.GetComponent<AI_Car>()!;
        b.Initiate(other, false, other.waypoints, 7, rig.bus.transform, false, false, false);

        var bus2 = new GameObject("bus2");
        // Called on one spawner, yet b, which belongs to the other, must follow the new bus too.
        // KillAllCars below reaches across spawners in the same way and brings both counts to 0.
        rig.spawner.ChangeTarget(bus2);
        Assert.Same(bus2, rig.spawner.truck);
        Assert.All(new[] { a, b }, c => Assert.Same(bus2.transform, c.player));

        rig.spawner.KillAllCars();
        Assert.Empty(rig.Pool.Spawned);
        Assert.Equal((0, 0), (rig.spawner.totalCars, other.totalCars));
    }
}

/// <summary>
/// Covers the behaviour of one or two cars at a time. They are placed with rig.Car, so the start is
/// the same on each run, and the bus is moved where needed to keep them within 250 m.
/// </summary>
public class DriverTests
{
    /// <summary>
    /// The tag tells a car what the zone means, and as a trigger the box does not block it. Sizes
    /// are full lengths: 10 m at Z = 80 covers 75 to 85.
    /// </summary>
    private static GameObject Zone(string tag, Vector3 at, Vector3 size)
    {
        var z = new GameObject("zone_" + tag) { tag = tag, layer = 2 };
        z.transform.position = at;
        z.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = size; });
        return z;
    }

    [Fact]
    public void A_car_follows_its_lane_at_town_pace_and_leaves_at_the_end_of_an_open_lane()
    {
        using var rig = new LaneRig(waypoints: 12, spacing: 15f);
        // A bend: the lane turns right by 45 degrees after waypoint 5.
        for (int i = 6; i < 12; i++) rig.Wp(i).position = rig.Wp(5).position + new Vector3(i - 5, 0, i - 5) * 15f * 0.7071f;
        var car = rig.Car(0);
        rig.Run(6f);
        float kmh = rig.Speed(car) * 3.6f;
        Assert.InRange(kmh, 30f, 60f);
        // 2000 steps are 70 s of driving. The lane ends at X = 6 * 15 * 0.7071, about 64 m, so the
        // X > 50 below can only be met on the far part of the bend.
        Assert.True(rig.host.StepUntil(() => !car.go, 2000), "the car never reached the end of its lane");
        // It went round the bend and out at the far end, heading the new way.
        Assert.True(car.transform.position.X > 50f);
        // Wrapping the difference keeps it near zero when the heading is given from the other side
        // of a full turn.
        Assert.InRange(MathUtil.WrapAngle(car.transform.eulerAngles.Y - 45f), -20f, 20f);
        Assert.Equal(0, rig.spawner.totalCars);
    }

    [Fact]
    public void A_fast_car_keeps_to_its_lane_through_a_long_bend()
    {
        // A highway lane bending 12 degrees at every waypoint: a car that slid wide on it would
        // swing into the next lane, or circle a waypoint it ran past.
        using var rig = new LaneRig(waypoints: 40, spacing: 18f, highway: true);
        float yaw = 0f;
        for (int i = 1; i < 40; i++)
        {
            // The first four stretches are straight so the car can gather speed. After that 12
            // degrees per 18 m makes a curve of about 86 m radius, and 35 such turns add up to 420
            // degrees, so the lane comes round over itself.
            if (i > 4) yaw += 12f * MathUtil.Deg2Rad;
            rig.Wp(i).position = rig.Wp(i - 1).position + new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * 18f;
        }
        // Waypoint 20 lies opposite the start of the curve, which keeps the whole lane within 250
        // m of the bus; otherwise the distance check could remove the car on the way.
        rig.bus.transform.position = rig.Wp(20).position;
        var car = rig.Car(0);
        float widest = 0f, fastest = 0f;
        for (int steps = 0; car.go && car.currentWaypoint < 38; steps++)
        {
            Assert.True(steps < 3000, $"still at waypoint {car.currentWaypoint} after {steps} steps, {widest:0.0} m off the lane");
            rig.host.Step();
            fastest = Math.Max(fastest, rig.Speed(car));
            // Off the lane: the distance to the nearer of the two stretches by the waypoint just reached.
            int k = Math.Max(2, car.currentWaypoint);
            // Only the two stretches next to the car count, since the lane overlaps itself and a
            // search over all of it could match the wrong lap. The smaller of the two is used
            // because the car passes from one to the other at a waypoint. The floor of 2 on k
            // keeps k - 2 from going below 0.
            widest = Math.Max(widest, Math.Min(Off(k - 1, k), Off(k - 2, k - 1)));
        }
        // Without a real highway speed (20 m/s is 72 km/h) the 0.6 m limit would prove nothing.
        Assert.True(fastest > 20f, $"only {fastest} m/s");
        Assert.True(widest < 0.6f, $"{widest:0.00} m off the lane at up to {fastest:0} m/s");

        // Distance on the ground from the car to one stretch. The projection is clamped to 0..1,
        // so past an end the end point counts. For a stretch of 18 m along Z and a car 0.5 m to
        // the side at 9 m, 162 / 324 gives 0.5, the nearest point is at 9 m and the result is 0.5.
        // The two waypoints must not coincide, as the length is a divisor.
        float Off(int from, int to)
        {
            var a = rig.Wp(from).position; var seg = rig.Wp(to).position - a; var rel = car.transform.position - a;
            rel.Y = seg.Y = 0;
            return (rel - seg * Math.Clamp(Vector3.Dot(rel, seg) / seg.LengthSquared(), 0, 1)).Length();
        }
    }

    [Fact]
    public void A_car_wedged_against_something_leaves_the_road_while_one_at_red_waits()
    {
        using var rig = new LaneRig(waypoints: 30);
        // The wall is on the traffic layer so that the car sees it as it would another car.
        var wall = new GameObject("wall") { layer = AI_Traffic.TrafficLayer };
        wall.transform.position = new Vector3(0, 1, 100);
        wall.AddComponent<BoxCollider>(c => c.size = new Vector3(4, 2, 1));
        var head = Zone("semaforOff", new Vector3(0, 1, 300), new Vector3(3.2f, 3, 10)).AddComponent<SemaforPart>();
        head.SetRed();
        // From Z = 200 both the wall at 100 and the light at 300 are within 250 m, so neither car
        // can leave on account of distance.
        rig.bus.transform.position = new Vector3(0, 0, 200);
        var wedged = rig.Car(0);
        var atRed = rig.Car(12);
        rig.Run(30f);
        Assert.Equal(AI_Car.StopReason.Obstacle, wedged.stoppedFor);
        Assert.Equal(AI_Car.StopReason.Light, atRed.stoppedFor);
        // After 30 s both cars stand. A further WedgedSeconds outlasts the limit for the one at
        // the wall, while the wait at the light must not count towards it.
        rig.Run(AI_Car.WedgedSeconds);
        Assert.False(wedged.go);
        Assert.Equal(1, rig.spawner.wedgedCars);
        Assert.True(atRed.go);
        Assert.Equal(AI_Car.StopReason.Light, atRed.stoppedFor);
    }

    [Fact]
    public void A_car_waits_at_red_without_turning_and_goes_as_soon_as_it_turns_green_while_yellow_lets_it_through()
    {
        using var rig = new LaneRig(waypoints: 20);
        var zone = Zone("semaforOff", new Vector3(0, 1, 80), new Vector3(3.2f, 3, 10));
        var head = zone.AddComponent<SemaforPart>();
        head.SetRed();
        var car = rig.Car(0);
        rig.Run(14f);
        Assert.Same(head, car.semafor);
        Assert.Equal(AI_Car.StopReason.Light, car.stoppedFor);
        Assert.Equal((0f, 0f), (car.inputSteer, car.inputTorque));
        Assert.True(rig.Speed(car) < 0.2f);
        Assert.InRange(car.transform.position.Z, 70f, 86f);
        head.SetGreen();
        // 0.1 s is about three steps, so the car has to react to the change itself rather than at
        // some slower periodic check.
        rig.Run(0.1f);
        Assert.Null(car.semafor);
        Assert.Equal(1f, car.inputTorque);
        rig.Run(3f);
        Assert.True(car.transform.position.Z > 90f);

        // A second car meets the head on yellow: it drives on through.
        head.SetYellow();
        var next = rig.Car(0);
        Assert.True(rig.host.StepUntil(() => next.transform.position.Z > 90f, 1000));
        Assert.Null(next.semafor);
    }

    /// <summary>
    /// Three zones in a row, at 80, 200 and 320 m, each released by different means: a flag on the
    /// crossing, a change of tag, and a flag on the lane. The car must be let go by one to be
    /// caught by the next.
    /// </summary>
    [Fact]
    public void Closed_crossings_pedestrians_and_taken_lanes_hold_a_car_until_they_clear()
    {
        using var rig = new LaneRig(waypoints: 40);
        var crossing = new GameObject("crossing").AddComponent<CaleFerata>();
        crossing.traffic_go = false;
        var stop = Zone("caleferata_stop", new Vector3(0, 1, 80), new Vector3(3.2f, 3, 8));
        // Being a child of the crossing is what ties the zone to the object that holds traffic_go.
        stop.transform.SetParent(crossing.transform, true);
        var zebra = Zone("traffic_stop_trecere", new Vector3(0, 1, 200), new Vector3(3.2f, 3, 6));
        var lane = new GameObject("lane").AddComponent<Lane>();
        lane.occupied = true;
        Zone("start_lane_check", new Vector3(0, 1, 320), new Vector3(3.2f, 3, 6)).AddComponent<CheckLane>(c => c.lane = lane);

        rig.bus.transform.position = new Vector3(0, 0, 200); // the whole stretch within reach of the bus
        var car = rig.Car(0);
        rig.Run(15f);
        Assert.Equal(AI_Car.StopReason.Crossing, car.stoppedFor);
        crossing.traffic_go = true;
        rig.Run(15f);
        Assert.Equal(AI_Car.StopReason.Pedestrians, car.stoppedFor);
        zebra.tag = "Untagged";
        rig.Run(15f);
        Assert.True(car.stoppedFor == AI_Car.StopReason.Lane, $"{car.stoppedFor} at {car.transform.position} lane {car.lane}");
        Assert.True(rig.Speed(car) < 0.2f);
        lane.occupied = false;
        rig.Run(3f);
        Assert.Equal(AI_Car.StopReason.None, car.stoppedFor);
        Assert.True(car.transform.position.Z > 330f);
    }

    [Fact]
    public void A_car_stops_behind_another_and_a_pause_freezes_both_exactly()
    {
        using var rig = new LaneRig(waypoints: 30);
        var zone = Zone("semaforOff", new Vector3(0, 1, 120), new Vector3(3.2f, 3, 10));
        zone.AddComponent<SemaforPart>().SetRed();
        var first = rig.Car(2);
        var second = rig.Car(0);
        rig.Run(20f);
        Assert.Equal(AI_Car.StopReason.Obstacle, second.stoppedFor);
        Assert.True(second.stop0!.activeSelfFlag, "brake lamps off behind a stopped car");
        // Measured between the two cars' positions, not from bumper to bumper, so the range
        // includes part of both bodies.
        float gap = first.transform.position.Z - second.transform.position.Z;
        Assert.InRange(gap, 4.5f, 12f);

        zone.GetComponent<SemaforPart>()!.SetGreen();
        rig.Run(1f);
        var a = first.transform.position; var b = second.transform.position;
        // A pause is both the game's flag and a stopped clock. Run still makes its steps, and the
        // positions are compared without tolerance, so the slightest creep fails.
        MainGameplay.paused = true;
        rig.host.World.Clock.timeScale = 0f;
        rig.Run(5f);
        Assert.Equal((a, b), (first.transform.position, second.transform.position));
        MainGameplay.paused = false;
        rig.host.World.Clock.timeScale = 1f;
        rig.Run(1f);
        Assert.True(first.transform.position.Z > a.Z + 2f);
    }

    [Fact]
    public void At_full_lock_in_town_a_car_loses_speed_rather_than_gaining_it()
    {
        using var rig = new LaneRig(waypoints: 20);
        var car = rig.Car(0);
        rig.Run(5f);
        float before = rig.Speed(car);
        // The next waypoint far off to the right: the steering goes to its limit.
        rig.Wp(car.currentWaypoint).position = car.transform.position + new Vector3(200, 0, 0.5f);
        rig.Run(0.1f);
        // Read shortly after the waypoint moves, while the steering is at its limit; the speed is
        // compared only after another 0.4 s in the turn.
        Assert.InRange(car.inputSteer, 4.5f, 5f);
        rig.Run(0.4f);
        Assert.True(rig.Speed(car) < before, $"{rig.Speed(car)} m/s after {before}");
    }

    [Fact]
    public void Lamps_follow_the_hour_indicators_blink_hazards_follow_a_knock_and_a_reused_car_still_blinks()
    {
        using var rig = new LaneRig(waypoints: 30);
        var car = rig.Car(0);
        Zone("traffic_blinkL", new Vector3(0, 1, 30), new Vector3(3.2f, 3, 4));
        rig.Run(5f);
        Assert.True(car.blinking_left);
        int lit = 0;
        // 60 steps are 2.1 s, or 2.8 blink periods. Lit for 0.4 of 0.75 s gives about 32 steps;
        // the range leaves room for where in a period the count begins.
        for (int i = 0; i < 60; i++) { rig.host.Step(); if (car.blinkers_left[0].activeSelfFlag) lit++; }
        Assert.InRange(lit, 25, 40); // lit for 0.4 s of each 0.75 s
        Assert.False(car.blinkers_right[0].activeSelfFlag);

        // Back to the pool and out again: still blinking.
        car.KillMe();
        var again = rig.Car(0);
        Assert.Same(car, again);
        Assert.True(again.blinking_left);

        // A knock from another traffic car puts the hazards on until the next start.
        var other = new GameObject("other") { tag = "Car" };
        // The handler is called directly with a bare object tagged Car, so the test needs no real
        // crash.
        again.OnCollisionEnter(new Collision { gameObject = other });
        Assert.True(again.avarii);
        again.Initiate(rig.spawner, false, rig.spawner.waypoints, 1, rig.bus.transform, false, false, false);
        Assert.False(again.avarii);
    }

    [Theory]
    [InlineData(22f, true)]
    [InlineData(3f, true)]
    [InlineData(12f, false)]
    public void Headlights_come_on_at_the_night_hours_at_the_three_second_check(float hour, bool night)
    {
        using var rig = new LaneRig(waypoints: 30);
        var car = rig.Car(0);
        var sky = new GameObject("sky").AddComponent<SkyTime>(s => { s.hour = hour; s.progressTime = false; });
        rig.spawner.main = new GameObject("main").AddComponent<MainGameplay>();
        // The object is switched off because it only serves to carry sky_script to the spawner;
        // the game loop itself should not run here.
        rig.spawner.main.gameObject.SetActive(false);
        rig.spawner.main.sky_script = sky;
        rig.Run(3.5f);
        Assert.Equal(night, car.lights);
        Assert.Equal(night, car.farL!.activeSelfFlag && car.poz_spate0!.activeSelfFlag);
    }
}
