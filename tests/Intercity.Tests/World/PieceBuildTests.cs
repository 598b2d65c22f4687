/*
 * Builds real pieces and checks that the objects carry what the world data says and what the game
 * code reads from them. Most tests go through Spawn, which registers the content, loads a piece at
 * the origin and steps the host once; they then compare components, tags and parents with the
 * PieceData, or cast rays at the colliders. Two tests need no piece and drive a lane and a
 * crossing through time with small hand-made objects. The build time is measured in a class of its
 * own, in a collection that does not run in parallel with others.
 */
using System.Numerics;
using Intercity.Content;
using Intercity.Content.World;
using Intercity.Engine;
using Intercity.Game;
using Barrier = Intercity.Game.Barrier;

namespace Intercity.Tests.World;

// Pieces are built one test at a time: the build-time check must not share the machine with other builds.
[Collection("World builds")]
public class PieceBuildTests
{
    /// <summary>
    /// The caller owns the host and must keep it alive while it uses the result. The piece stands
    /// at the origin without rotation, so positions in its data can be compared with world
    /// positions as they are.
    /// </summary>
    private static GameObject Spawn(HeadlessHost host, PieceData p)
    {
        ContentRegistry.EnsureRegistered();
        var go = Resources.Spawn("Maps/" + p.mapPath, Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(go);
        host.Step();
        return go!;
    }

    /// <summary>
    /// A city, a motorway and a country road.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("ams_bru")]
    [InlineData("road_b")]
    public void A_built_piece_carries_what_its_data_says(string mapId)
    {
        var p = WorldGen.World.Piece(mapId)!;
        using var host = new HeadlessHost();
        var go = Spawn(host, p);
        var map = go.GetComponent<Map>()!;
        Assert.Equal(mapId, map.id);
        Assert.NotNull(map.init_spawn);
        Assert.Equal(p.entries.Count, map.enter_spawn_points.Length);
        // Entries are compared index by index, so a changed order fails just like a moved point: 1
        // cm of distance and a small angle are all that is allowed.
        for (int k = 0; k < p.entries.Count; k++)
        {
            Assert.True(Vector3.Distance(p.entries[k].position, map.enter_spawn_points[k].position) < 0.01f);
            Assert.True(MathUtil.Angle(p.entries[k].Forward, map.enter_spawn_points[k].forward) < 0.5f);
        }
        Assert.Equal(p.lanes.Count, map.waypoints.Length);
        for (int i = 0; i < p.lanes.Count; i++)
        {
            var w = map.waypoints[i];
            // A lane's points become the children of its waypoint object, one for each point.
            Assert.Equal(p.lanes[i].points.Count, w.transform.childCount);
            Assert.Equal((p.lanes[i].closed, p.lanes[i].maxCars, p.lanes[i].highway, p.lanes[i].allowTrucks), (w.closed, w.max_cars, w.Highway, w.AllowTrucks));
        }
        // Every switch volume names the piece and entry the data names.
        var switches = go.GetComponentsInChildren<SwitchMap>().Select(s => (s.map_id, s.enter_spawn_id, s.tag, s.GetComponent<BoxCollider>()!.isTrigger)).OrderBy(x => x.map_id).ToList();
        // Both sides are sorted by target map, because the order in which the volumes are built
        // does not matter. The trigger flag is part of the tuple, so a solid volume fails too.
        var expected = p.exits.Select(e => (e.targetMap, e.enterSpawnId, "switch_map", true)).OrderBy(x => x.targetMap).ToList();
        Assert.Equal(expected, switches);
        // The trigger volumes by tag, as the world report counts them from the data.
        var built = go.GetComponentsInChildren<Collider>().Where(c => c.isTrigger).GroupBy(c => c.tag).ToDictionary(g => g.Key, g => g.Count());
        // Compared as sorted pairs of tag and count, so a missing tag, an extra one and a wrong
        // number all fail.
        Assert.Equal(WorldReport.DataTags(p).OrderBy(k => k.Key), built.OrderBy(k => k.Key));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("14")]
    [InlineData("cph_sto")]
    [InlineData("road_a")]
    public void Arrivals_and_the_start_point_stand_on_a_road_surface(string mapId)
    {
        var p = WorldGen.World.Piece(mapId)!;
        using var host = new HeadlessHost();
        var go = Spawn(host, p);
        var map = go.GetComponent<Map>()!;
        foreach (var t in map.enter_spawn_points.Append(map.init_spawn!))
        {
            // The ray starts 5 m above the point and runs 10 m down, so it finds a surface up to 5
            // m above or below.
            Assert.True(Intercity.Engine.Physics.Raycast(t.position + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f), t.gameObject.name + " has nothing under it");
            Assert.InRange(hit.point.Y - t.position.Y, -0.25f, 0.25f);
            // The first thing hit must be the road itself; terrain or a prop lying over it would
            // report another layer.
            Assert.Equal(PieceGeometry.LayerRoads, hit.collider.gameObject.layer);
        }
    }

    [Fact]
    public void The_city_table_stations_stand_in_their_city_pieces()
    {
        ContentRegistry.EnsureRegistered();
        using var host = new HeadlessHost();
        var table = new GameObject("Cities");
        var cities = WorldContent.BuildCityTable(table.transform);
        Assert.Equal(Geography.Cities.Length, cities.Length);
        for (int i = 0; i < cities.Length; i++)
        {
            var st = cities[i].bus_station!;
            // A city's id is its index in the table, and its station points back to the very same
            // city object.
            Assert.Equal(i, cities[i].id);
            Assert.Same(cities[i], st.current_city);
            Assert.NotEmpty(cities[i].near_cities_dist_1);
            Assert.NotEmpty(cities[i].near_cities_dist_2);
            Assert.All(st.human_paths, path => Assert.True(path.waypoints.Count >= 11));
            Assert.Equal(9, st.human_paths_exit.Length);
            Assert.False(st.brokenbus_station);
        }
        // Amsterdam's bay and unload point are on the paved bay of the Amsterdam piece.
        var ams = Spawn(host, WorldGen.World.Piece("0")!);
        var station = cities[0].bus_station!;
        // These transforms come from the city table, while the colliders under them come from the
        // spawned piece. The rays therefore prove that two separate builds agree on where the
        // station stands.
        foreach (var t in new[] { station.bus_pos!, station.unload_point!, station.transform })
        {
            Assert.True(Intercity.Engine.Physics.Raycast(t.position + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
            Assert.InRange(hit.point.Y, -0.05f, 0.05f);
        }
        // The waiting passengers stand on the platform, above the bay.
        foreach (var path in station.human_paths)
        {
            Assert.True(Intercity.Engine.Physics.Raycast(path.waypoints[0] + new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 6f));
            // The platform surface is 20 to 30 cm high; a hit near 0 would mean that the
            // passengers stand on the bay.
            Assert.InRange(hit.point.Y, 0.2f, 0.3f);
        }
        // The piece is needed only for its colliders.
        _ = ams;
    }

    [Fact]
    public void Road_furniture_is_wired_the_way_the_game_reads_it()
    {
        // All three pieces are spawned into this one host; each search starts from its own root,
        // so they do not mix.
        using var host = new HeadlessHost();
        var road = Spawn(host, WorldGen.World.Piece("road_b")!);
        var crossing = road.GetComponentInChildren<CaleFerata>()!;
        Assert.NotNull(crossing.GetComponent<BoxCollider>());
        // Both stop volumes must be direct children of the crossing, and so must the two start
        // triggers checked below.
        Assert.Same(crossing.transform, crossing.dont_cross0!.transform.parent);
        Assert.Same(crossing.transform, crossing.dont_cross1!.transform.parent);
        var starts = crossing.GetComponentsInChildren<Collider>().Where(c => c.tag == "caleferata").ToList();
        Assert.Equal(2, starts.Count);
        Assert.All(starts, s => Assert.Same(crossing.gameObject, s.transform.parent!.gameObject));
        Assert.Equal("train", crossing.train!.tag);
        Assert.True(crossing.train.GetComponent<Rigidbody>()!.isKinematic);
        Assert.NotNull(crossing.bariera0!.arm);
        Assert.NotNull(crossing.bariera1!.arm);
        Assert.NotNull(crossing.target_train_pos);
        // Traffic is free to go until a train is due.
        Assert.True(crossing.traffic_go);
        // Each lane check needs a lane that also carries a LaneOccupancy, the component that keeps
        // the lane's occupied flag up to date.
        foreach (var check in road.GetComponentsInChildren<CheckLane>())
        {
            Assert.NotNull(check.lane);
            Assert.NotNull(check.lane!.GetComponent<LaneOccupancy>());
        }
        Assert.Contains(road.GetComponentsInChildren<Point>(), pt => pt.police != null && pt.tag == "police_trigger");

        // A motorway with a parked trailer and a broken-down coach.
        var withBoth = WorldGen.World.pieces.First(p => p.trailers.Count > 0 && p.brokenBuses.Count > 0);
        // First throws when no piece has both, so the checks below always have a trailer and a
        // coach to look at.
        var hw = Spawn(host, withBoth);
        // The hitch trigger sits two levels below the object with the Trailer component, and that
        // depth is part of the contract.
        foreach (var hitch in hw.GetComponentsInChildren<Collider>().Where(c => c.tag == "Trailer_Attach"))
            Assert.NotNull(hitch.transform.parent!.parent!.gameObject.GetComponent<Trailer>());
        var broken = hw.transform.Find("BusStation_BrokenBus")!.gameObject.GetComponent<BusStation>()!;
        Assert.True(broken.brokenbus_station);
        var point = broken.GetComponentsInChildren<Point>().Single();
        Assert.Equal("point_brokenbus", point.tag);
        Assert.Same(broken, point.transform.parent!.gameObject.GetComponent<BusStation>());
        Assert.All(broken.human_paths, path => Assert.True(path.waypoints.Count >= 11));

        // A junction: heads in phase order, the first one green, each with its stop zone.
        var city = Spawn(host, WorldGen.World.Piece("0")!);
        var junction = city.GetComponentsInChildren<Semafor>().First();
        Assert.Equal(4, junction.semafoare.Count);
        // The tag, the isOn flag and the visible lamps say the same thing in three places, and all
        // three must agree from the start: the first head is on, the other three are off.
        Assert.Equal(new[] { "semaforOn", "semaforOff", "semaforOff", "semaforOff" }, junction.semafoare.Select(h => h.tag));
        Assert.True(junction.semafoare[0].greens[0].activeSelfFlag);
        Assert.False(junction.semafoare[0].reds[0].activeSelfFlag);
        Assert.True(junction.semafoare[1].reds[0].activeSelfFlag);
        Assert.Equal(new[] { true, false, false, false }, junction.semafoare.Select(h => h.isOn));
        var gate = city.GetComponentsInChildren<Barrier>().Single();
        Assert.Equal("barrier", gate.tag);
    }

    [Fact]
    public void Block_list_plants_and_point_templates_load()
    {
        ContentRegistry.EnsureRegistered();
        using var host = new HeadlessHost();
        var list = Resources.Load<TextAsset>("MapsTXT/Amsterdam")!.text;
        // The list ends with a comma, so a plain split yields an empty last name; "a,b," must give
        // two names, which is why empty entries are removed.
        Assert.EndsWith(",", list);
        var names = list.Split(',', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(names, n => n.Contains("Decals"));
        Assert.Contains(names, n => n.Contains("Props_New"));
        Assert.All(names, n => Assert.NotNull(Resources.Load<Prefab>("Prefabs/" + n)));
        Assert.True(Resources.Exists("MapsTXT/highway_ams_bru"));
        Assert.True(Resources.Exists("MapsTXT/road_c"));
        var plants = Resources.Load<TextAsset>("forest")!.text.Split(',', StringSplitOptions.RemoveEmptyEntries);
        foreach (var plant in plants)
        {
            var tree = Resources.Spawn("Vegetation/" + plant, Vector3.Zero, Quaternion.Identity)!;
            // The spawned object keeps the plain plant name, with nothing added to it.
            Assert.Equal(plant, tree.name);
            Assert.NotNull(tree.GetComponent<MeshRenderer>()!.mesh);
        }
        // Every placeholder in a piece is named after one of the plant models.
        var piece = Spawn(host, WorldGen.World.Piece("ams_fra")!);
        var veg = piece.transform.Find("Vegetation")!;
        Assert.NotNull(veg.gameObject.GetComponent<Vegetation>());
        Assert.True(veg.childCount > 100);
        // Vegetation placeholders carry nothing but a name to tell which model they stand for, so
        // a name outside the list would have no model.
        Assert.All(veg.children, t => Assert.Contains(t.gameObject.name, plants));
        foreach (var tag in new[] { "point_warehouse", "point_unload" })
        {
            // The object's tag equals the name of its template, and the volume must be a trigger.
            var pt = Resources.Spawn("Points/" + tag, Vector3.Zero, Quaternion.Identity)!;
            Assert.Equal(tag, pt.tag);
            Assert.True(pt.GetComponent<BoxCollider>()!.isTrigger);
            Assert.NotNull(pt.GetComponent<Point>()!.to_hide);
        }
    }

    [Fact]
    public void A_lane_is_occupied_while_a_vehicle_is_in_it()
    {
        using var host = new HeadlessHost(0.02f);
        var zone = new GameObject("lane") { layer = PieceBuilder.LayerTriggers };
        // The zone is 40 m long around the origin and so covers z from -20 to 20: the car is
        // outside at -60, inside at 0 and outside again at 60.
        zone.AddComponent<BoxCollider>(c => { c.isTrigger = true; c.size = new Vector3(4, 4, 40); });
        var lane = zone.AddComponent<Lane>();
        zone.AddComponent<LaneOccupancy>(o => o.lane = lane);
        var car = new GameObject("car");
        car.transform.position = new Vector3(0, 1, -60);
        // Kinematic and without gravity, the car moves only when the test sets its position.
        var rb = car.AddComponent<Rigidbody>(r => { r.isKinematic = true; r.useGravity = false; });
        car.AddComponent<BoxCollider>(c => c.size = new Vector3(1.8f, 1.4f, 4.2f));
        // A second collider on the same body: the lane gets two overlaps from one car and must
        // still be free once the car has left.
        car.AddComponent<BoxCollider>(c => { c.size = new Vector3(1.6f, 0.6f, 2f); c.center = new Vector3(0, 1, 0); });
        // A few frames pass after each move, so that the physics can notice the overlap before the
        // flag is read.
        host.StepFrames(3);
        Assert.False(lane.occupied);
        car.transform.position = new Vector3(0, 1, 0);
        host.StepFrames(3);
        Assert.True(lane.occupied);
        car.transform.position = new Vector3(0, 1, 60);
        host.StepFrames(3);
        Assert.False(lane.occupied);
        _ = rb;
    }

    [Fact]
    public void Traffic_waits_at_a_crossing_only_while_people_cross()
    {
        using var host = new HeadlessHost(0.1f);
        var zebra = new GameObject("crossing");
        var zone = new GameObject("zone", zebra.transform);
        // The cycle is 20 s quiet and then 5 s crossing, so people cross from second 20 to 25.
        var cycle = zebra.AddComponent<ZebraCycle>(c => { c.zones.Add(zone); c.quietSeconds = 20; c.crossSeconds = 5; });
        // At 19 s the zone is untagged, at 21 s it stops traffic. The 30 paused seconds add
        // nothing, and 6 more make 27, which is past the end of the crossing.
        host.RunSeconds(19);
        Assert.Equal("Untagged", zone.tag);
        host.RunSeconds(2);
        Assert.Equal("traffic_stop_trecere", zone.tag);
        // Paused: the clock stands still and so do the people.
        Time.timeScale = 0;
        host.RunSeconds(30);
        Assert.Equal("traffic_stop_trecere", zone.tag);
        // The time scale is static and would carry over into other tests, so it goes back to 1
        // here.
        Time.timeScale = 1;
        host.RunSeconds(6);
        Assert.Equal("Untagged", zone.tag);
        _ = cycle;
    }
}

/// <summary>Wall-clock checks run alone: beside the parallel tests a busy machine fails them.</summary>
[CollectionDefinition("Timing", DisableParallelization = true)]
public sealed class TimingCollection { }

/// <summary>
/// Measures wall-clock time, which is why it belongs to the Timing collection and not to the world
/// builds.
/// </summary>
[Collection("Timing")]
public class PieceBuildTimingTests
{
    [Fact]
    public void The_largest_piece_builds_well_within_the_map_switch_fade()
    {
        ContentRegistry.EnsureRegistered();
        using var host = new HeadlessHost();
        // Hamburg has the most buildings of all pieces.
        var p = WorldGen.World.pieces.OrderByDescending(x => x.buildings.Count).First();
        // Builds another piece first, outside the measurement, so that costs paid only once, such
        // as JIT compilation, fall here.
        var (_, warm) = WorldReport.BuiltTags(host, WorldGen.World.Piece("21")!);
        // The best of three builds: one slow build says more about a busy machine than about the piece.
        double ms = double.MaxValue;
        // Stops at the first build under 1000 ms: with 1200 and then 900 ms there is no third, and
        // 900 is the result. Only three slow builds in a row fail the test.
        for (int i = 0; i < 3 && ms >= 1000; i++) ms = Math.Min(ms, WorldReport.BuiltTags(host, p).ms);
        Assert.True(ms < 1000, $"{p.mapId} took {ms:0} ms to build (the fade lasts 1500 ms)");
        _ = warm;
    }
}
