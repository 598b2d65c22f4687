/*
 * Checks that a turned city equals its straight plan rotated about a pivot, in the data and in
 * what is built from it. Data tests compare each turned piece of the shared WorldGen.World with
 * its Straight counterpart, pose by pose, and then with the road pieces that join it at the
 * portals. Build tests spawn one city and probe its colliders, and compare the meshes of another
 * vertex by vertex. YawGap, Squared, Poses and Turned are the helpers these share; angles are in
 * degrees and distances in metres.
 */
using System.Numerics;
using Intercity.Content;
using Intercity.Content.World;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.World;

/// <summary>Cities whose streets run at their own angle: the straight plan turned whole round the station.</summary>
[Collection("World builds")]
public class TurnedCityTests
{
    /// <summary>
    /// Filtered anew at each use. The tests that loop over it would pass on an empty sequence, so
    /// the count of at least four in the first test is what gives them something to check.
    /// </summary>
    private static IEnumerable<PieceData> Turned => WorldGen.World.pieces.Where(p => p.kind == PieceKind.City && p.turn != 0);

    /// <summary>
    /// Smallest angle between two headings, from 0 to 180. Shifting by 180 before the wrap and back
    /// after it keeps north from splitting close headings: 359 and 1 give 538, wrapped to 178, less
    /// 180 is -2, so 2.
    /// </summary>
    private static float YawGap(float a, float b) => MathF.Abs(MathUtil.Wrap360(a - b + 180) - 180);

    /// <summary>How far two headings are from being square to each other, in degrees.</summary>
    private static float Squared(float a, float b)
    {
        // A quarter turn counts as no difference, because a box looks the same with its sides
        // swapped. A gap of 89.7 leaves 89.7 after the remainder, and the smaller of 89.7 and 0.3
        // is 0.3.
        float d = MathUtil.Wrap360(a - b) % 90f;
        return MathF.Min(d, 90f - d);
    }

    [Fact]
    public void Some_cities_run_at_their_own_angle_with_the_station_at_the_city_s_place()
    {
        var turns = Turned.ToDictionary(p => p.mapId, p => p.turn);
        Assert.True(turns.Count >= 4, turns.Count + " turned cities");
        Assert.InRange(turns["1"], 40f, 50f);  // the Eixample
        Assert.DoesNotContain("0", turns.Keys);  // the scripted drives know Amsterdam straight
        // Equal counts after Distinct mean that no angle occurs twice.
        Assert.True(turns.Values.Distinct().Count() == turns.Count, "two cities share an angle");
        foreach (var p in Turned)
        {
            // A city's map id is also its index in Geography.Cities. Project gives a flat point
            // whose Y becomes the world's Z.
            var info = Geography.Cities[int.Parse(p.mapId)];
            var place = Geography.Project(info);
            Assert.True(WorldMath.Flat(p.station!.unloadPoint.position - new Vector3(place.X, 0, place.Y)).Length() < 0.01f, p.cityName + "'s station left its place on the map");
            // The main street runs at the city's angle: the start faces down it, west of the grid's own west.
            Assert.True(YawGap(p.initSpawn.yaw, 270 + p.turn) < 0.01f, p.cityName + " starts facing " + p.initSpawn.yaw);
        }
    }

    [Fact]
    public void What_a_player_meets_in_a_turned_city_is_where_the_straight_plan_has_it_turned()
    {
        foreach (var p in Turned)
        {
            // The same city with turn 0, used as the reference for each comparison below.
            var s = p.Straight;
            Assert.Equal(0f, s.turn);
            var here = Poses(p).ToList();
            var there = Poses(s).ToList();
            // Items are paired by index, so the lists must be equally long before the loop;
            // otherwise there[i] could run off the end or compare unlike things.
            Assert.Equal(there.Count, here.Count);
            for (int i = 0; i < here.Count; i++)
            {
                var (what, at, yaw) = here[i];
                var (_, was, wasYaw) = there[i];
                // A turn about a vertical axis through the pivot keeps the flat distance to the
                // pivot and the height, so both are compared before any angle.
                float r0 = WorldMath.Flat(was - p.pivot).Length(), r1 = WorldMath.Flat(at - p.pivot).Length();
                Assert.True(MathF.Abs(r0 - r1) < 0.02f && MathF.Abs(at.Y - was.Y) < 0.01f, p.cityName + ": the " + what + " moved off its circle round the grid's centre");
                // Within a metre of the pivot the bearing is skipped: there a tiny rounding error
                // in position swings the direction widely.
                if (r0 > 1f) Assert.True(YawGap(WorldMath.Yaw(at - p.pivot), WorldMath.Yaw(was - p.pivot) + p.turn) < 0.01f, p.cityName + ": the " + what + " turned by another angle");
                // Road, lane and boarding path points carry no yaw and are checked by place alone.
                if (yaw is float y) Assert.True(YawGap(y, wasYaw!.Value + p.turn) < 0.01f, p.cityName + ": the " + what + " faces another way");
                // ToGrid must undo the turn, so taking the turned position back has to land on the
                // straight one.
                Assert.True(Vector3.Distance(p.ToGrid(at), was) < 0.02f, p.cityName + ": the " + what + " is not back in its place in the grid's frame");
            }
        }
    }

    /// <summary>Everything with a place a player drives to, stops at, or sees standing.</summary>
    private static IEnumerable<(string what, Vector3 at, float? yaw)> Poses(PieceData p)
    {
        // The order of the yields matters: the caller matches the n-th pose of the turned piece
        // with the n-th of the straight one. A new kind of item can go anywhere, as long as both
        // pieces list it in the same order. The station must be present.
        yield return ("start", p.initSpawn.position, p.initSpawn.yaw);
        foreach (var e in p.entries) yield return ("arrival", e.position, e.yaw);
        foreach (var e in p.exits) yield return ("switch volume", e.volume.center, e.volume.yaw);
        foreach (var pt in p.points) yield return (pt.tag, pt.volume.center, pt.volume.yaw);
        foreach (var st in p.sites) yield return (st.tag + " site", st.pose.position, st.pose.yaw);
        foreach (var r in p.roads) foreach (var v in r.points) yield return (r.name, v, null);
        foreach (var l in p.lanes) foreach (var v in l.points) yield return ("lane " + l.name, v, null);
        foreach (var j in p.junctions) foreach (var h in j.heads) yield return ("light", h.pole.position, h.pole.yaw);
        foreach (var z in p.zebras) yield return ("crossing", z.centre, z.yaw);
        foreach (var g in p.gates) yield return ("gate", g.pivot.position, g.pivot.yaw);
        foreach (var b in p.buildings) yield return ("house", b.position, b.yaw);
        foreach (var lm in p.landmarks) yield return (lm.kind.ToString(), lm.pose.position, lm.pose.yaw);
        foreach (var sg in p.signs) yield return ("sign", sg.pose.position, sg.pose.yaw);
        var bay = p.station!;
        foreach (var o in new[] { bay.busPos, bay.unloadPoint, bay.depot, bay.camPos }) yield return ("station", o.position, o.yaw);
        foreach (var path in bay.boardingPaths) foreach (var v in path) yield return ("boarding path", v, null);
    }

    [Fact]
    public void A_turned_city_s_roads_out_meet_the_road_pieces_on_the_same_line()
    {
        foreach (var p in Turned)
            for (int k = 0; k < p.portals.Count; k++)
            {
                // Portals and entries run in parallel: index k names the same road out in both
                // lists, here and in the link piece.
                var portal = p.portals[k];
                var link = WorldGen.World.Piece(portal.neighbour)!;
                // Single throws unless the link has exactly one portal back to this city.
                var there = link.portals.Single(q => q.neighbour == p.mapId);
                Assert.True(WorldMath.Flat(there.position - portal.position).Length() < 0.01f, p.cityName + ": the road to " + link.mapId + " starts elsewhere");
                // The two outward directions point at each other across the edge, so their dot
                // product is near -1. The limit of 0.9999 allows a little under one degree.
                Assert.True(Vector3.Dot(there.outward, portal.outward) < -0.9999f, p.cityName + ": the road to " + link.mapId + " leaves another way");
                // Both run the same line for the fade's length past the edge, in and out.
                var avenue = p.roads.Single(r => r.name == "avenue_" + link.mapId);
                var road = link.roads[0];
                // Negative distances lie inside the city and positive ones inside the link, so
                // both roads have to reach at least 60 m past the shared edge.
                foreach (float s in new[] { -60f, -10f, 10f, 60f })
                {
                    var at = portal.position + portal.outward * s;
                    Assert.True(WorldMath.DistanceToRoad(at, avenue, out var da, out _) < 0.05f, p.cityName + ": off the avenue to " + link.mapId);
                    Assert.True(WorldMath.DistanceToRoad(at, road, out var dr, out _) < 0.05f, link.mapId + " leaves " + p.cityName + "'s avenue " + s + " m from the edge");
                    // The sign is dropped because the two roads may list their points in opposite
                    // directions along the same line.
                    Assert.True(MathF.Abs(Vector3.Dot(da, dr)) > 0.9999f, link.mapId + " meets " + p.cityName + " at an angle");
                }
                // Arriving from the road, the bus is put on the avenue facing into town, and the
                // road's own arrival faces out along it.
                var entry = p.entries[k];
                Assert.True(WorldMath.DistanceToRoad(entry.position, avenue, out var inward, out _) < avenue.profile.HalfWidth, p.cityName + ": the arrival from " + link.mapId + " is off its avenue");
                Assert.True(Vector3.Dot(entry.Forward, -portal.outward) > 0.9999f, p.cityName + ": the arrival from " + link.mapId + " faces " + entry.yaw);
                // The link's entry is found through the index of its portal to this city, and must
                // head away from the city, along the city's own outward direction.
                var leave = link.entries[link.portals.IndexOf(there)];
                Assert.True(Vector3.Dot(leave.Forward, portal.outward) > 0.9999f && WorldMath.DistanceToRoad(leave.position, road, out _, out _) < road.profile.HalfWidth,
                    link.mapId + ": leaving " + p.cityName + " the bus is put off the road or facing back");
            }
    }

    [Fact]
    public void A_turned_city_is_built_turned_with_road_under_its_lanes_and_houses_solid_where_the_data_has_them()
    {
        // Maps are spawned by path, so the content has to be registered before Spawn is called.
        ContentRegistry.EnsureRegistered();
        var p = WorldGen.World.Piece("1")!;
        using var host = new HeadlessHost();
        var go = Resources.Spawn("Maps/" + p.mapPath, Vector3.Zero, Quaternion.Identity)!;
        host.Step();
        // A street's own surface under its lanes, all over town, and under the bay.
        var spots = p.lanes.SelectMany(l => l.points.Where((_, i) => i % 7 == 0)).Append(p.station!.busPos.position).ToList();
        // Guards the loop below against passing on too few samples. The spots are points 0, 7, 14
        // and so on of each lane, plus the bus position at the station.
        Assert.True(spots.Count > 40);
        foreach (var at in spots)
        {
            // The ray starts 4 m above the spot and ends 4 m below it. The collider it meets must
            // be on the road layer and within 25 cm of the lane's height, so a house or bare
            // ground there fails.
            Assert.True(Intercity.Engine.Physics.Raycast(at + new Vector3(0, 4, 0), -Vector3.UnitY, out var hit, 8f), "nothing under the lane at " + at);
            Assert.Equal(PieceGeometry.LayerRoads, hit.collider.gameObject.layer);
            Assert.InRange(hit.point.Y - at.Y, -0.25f, 0.25f);
        }
        // Every house is a solid box where the data puts it, squared with its own walls: each
        // collider's centre and heading, in the world.
        var solids = go.GetComponentsInChildren<BoxCollider>(true).Where(c => !c.isTrigger && c.gameObject.layer == PieceGeometry.LayerBuildings)
            .Select(c => (at: c.transform.TransformPoint(c.center), yaw: WorldMath.Yaw(c.transform.forward))).ToList();
        // Searched from the data towards the scene: each house needs a solid box within 5 cm and
        // half a degree. Extra boxes are allowed.
        foreach (var h in p.buildings)
            Assert.True(solids.Any(c => WorldMath.Flat(c.at - h.position).Length() < 0.05f && Squared(c.yaw, h.yaw) < 0.5f),
                "no solid stands squared with the house at " + h.position + ", yaw " + h.yaw);
        GameObject.Destroy(go);
    }
    [Fact]
    public void A_turned_city_s_streets_houses_and_lights_are_its_straight_plan_s_turned_vertex_for_vertex()
    {
        var p = WorldGen.World.Piece("12")!;
        // Both versions are built by the same code, so any difference comes from how the turn is
        // applied.
        var turned = PieceGeometry.Build(p);
        var straight = PieceGeometry.Build(p.Straight);
        // The far layer is left out: the roads out and the hills round town lie in the world, not in the plan.
        static IEnumerable<(Vector3 centre, Mesh mesh)> Near(PieceGeometry g) =>
            g.blocks.Values.Where(b => b.layer != Camera.BackdropLayer).SelectMany(b => b.parts.Select(part => (b.centre, part.mesh)))
                .Concat(g.glow).Concat(g.pools).Concat(g.windows.Select(w => (w.centre, w.mesh))).Concat(g.floodlights);
        // Rounds a position to whole tenths of a metre so it can be a dictionary key: 12.34
        // becomes 123.
        static (int, int, int) Key(Vector3 v) => ((int)MathF.Round(v.X * 10), (int)MathF.Round(v.Y * 10), (int)MathF.Round(v.Z * 10));
        var expected = new Dictionary<(int, int, int), int>();
        int count = 0;
        foreach (var (centre, mesh) in Near(straight))
            foreach (var v in mesh.vertices)
            {
                // Mesh vertices are relative to their chunk's centre, so the centre is added
                // before FromGrid turns the point into the world.
                var k = Key(p.FromGrid(v + centre));
                expected[k] = expected.GetValueOrDefault(k) + 1;
                count++;
            }
        // Makes sure the comparison has a real amount of geometry behind it.
        Assert.True(count > 100000, count + " vertices");
        int seen = 0, astray = 0;
        foreach (var (centre, mesh) in Near(turned))
            foreach (var v in mesh.vertices)
            {
                seen++;
                // Turned a few kilometres from the world's origin, a vertex may land in the next tenth of a metre.
                var (x, y, z) = Key(v + centre);
                // Looks in the vertex's own cell and its 26 neighbours. A point at 12.349 has key
                // 123 and one at 12.351 has key 124, though they are 2 mm apart. The loops stop at
                // the first match.
                bool found = false;
                for (int i = -1; i <= 1 && !found; i++)
                    for (int j = -1; j <= 1 && !found; j++)
                        for (int k = -1; k <= 1 && !found; k++)
                            found = expected.ContainsKey((x + i, y + j, z + k));
                if (!found) astray++;
            }
        // Big chunks are split into meshes, and a vertex on a split is kept twice: the triangles are whole.
        Assert.Equal(Near(straight).Sum(m => m.mesh.triangles.Length), Near(turned).Sum(m => m.mesh.triangles.Length));
        Assert.True(astray == 0, astray + " of " + seen + " vertices are not where the straight plan turned puts them");
    }
}
