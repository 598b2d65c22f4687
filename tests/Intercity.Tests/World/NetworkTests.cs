/*
 * Checks that the pieces join into a drivable network: which roads leave each city, how they are
 * shaped, whether routes can be found across them and what the overview map shows. The first three
 * tests read the generated data alone; the route test builds a graph from it, and the last one
 * spawns the overview in a HeadlessHost.
 */
using System.Numerics;
using Intercity.Content;
using Intercity.Content.World;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.World;

public class NetworkTests
{
    [Fact]
    public void Cities_have_their_roads_out_and_the_three_country_roads_exist()
    {
        var world = WorldGen.World;
        var cities = world.pieces.Where(p => p.kind == PieceKind.City).ToList();
        Assert.Equal(23, cities.Count);
        // Every city needs an exit; the check after it then names the only two that may have fewer
        // than two.
        Assert.All(cities, c => Assert.NotEmpty(c.exits));
        // Only the ends of the line (Stockholm, Cluj-Napoca) have a single road out.
        Assert.Equal(new[] { "21", "7" }.OrderBy(x => x), cities.Where(c => c.exits.Count < 2).Select(c => c.mapId).OrderBy(x => x));
        foreach (var id in new[] { "road_a", "road_b", "road_c" })
        {
            var r = world.Piece(id)!;
            Assert.Equal(PieceKind.Road, r.kind);
            Assert.Equal("Maps/Roads/" + id, r.Resource);
        }
        foreach (var p in world.pieces.Where(p => p.kind == PieceKind.Highway))
        {
            // The resource path of a highway has to agree with the name the game makes from its
            // id, or a map switch would ask for a piece under another path.
            Assert.Equal("Maps/" + MainGameplay.GetMapName(p.mapId), p.Resource);
            Assert.StartsWith("Highways/highway_", p.mapPath);
            // City ids are numbers such as "14"; a highway id that parsed as one would be taken
            // for a city.
            Assert.False(MainGameplay.TryParseCityId(p.mapId, out _));
        }
    }

    [Fact]
    public void No_road_out_runs_into_town_past_the_start_behind_a_new_drive()
    {
        // A road leaving behind the start would make the way out begin with a turn in the street.
        foreach (var city in WorldGen.World.pieces.Where(p => p.kind == PieceKind.City))
            foreach (var portal in city.portals)
            {
                var road = WorldGen.World.Piece(portal.neighbour)!.roads[0];
                // Asks for 20 m of clearance beyond the edge of the carriageway, measured from the
                // spawn to the neighbour's first road.
                Assert.True(WorldMath.DistanceToRoad(city.initSpawn.position, road, out _, out _) > road.profile.HalfWidth + 20f,
                    city.cityName + "'s start stands on the run into town of " + portal.neighbour);
            }
    }

    [Fact]
    public void Roads_curve_and_climb_gently()
    {
        foreach (var p in WorldGen.World.pieces.Where(p => p.kind != PieceKind.City))
        {
            var pts = p.roads[0].points;
            // The gap between the first two points stands for all gaps, in the radius as well as
            // in the slope, so the points must be evenly spaced.
            float spacing = Vector3.Distance(pts[0], pts[1]);
            float minRadius = RoadGen.MinRadius(pts, spacing, 4);
            // Country roads may bend down to a radius of 120 m, the other pieces only to 450 m.
            Assert.True(minRadius > (p.kind == PieceKind.Road ? 120 : 450), $"{p.mapId}: a bend of radius {minRadius:0} m");
            float steepest = 0, highest = 0;
            for (int i = 1; i < pts.Count; i++)
            {
                // Rise over spacing: half a metre in 10 m is 0.05 and passes, 0.6 m or more does
                // not.
                steepest = MathF.Max(steepest, MathF.Abs(pts[i].Y - pts[i - 1].Y) / spacing);
                highest = MathF.Max(highest, MathF.Abs(pts[i].Y));
            }
            Assert.True(steepest < 0.06f, $"{p.mapId}: a slope of {steepest:P1}");
            Assert.True(highest > 2f, $"{p.mapId} is flat");
            // Not a straight line: somewhere the road bends away from the chord between its ends.
            var a = pts[0]; var b = pts[^1];
            float off = pts.Max(q => WorldMath.SegmentDistance(q, a, b, out _));
            Assert.True(off > 40, $"{p.mapId} runs straight");
        }
    }

    [Fact]
    public void The_route_query_finds_every_station_from_every_other()
    {
        var world = WorldGen.World;
        var graph = WorldMap.BuildRoadGraph(world);
        // One list serves every query. The length sums below rely on FindPath replacing its
        // contents, as leftovers of an earlier route would be added to the next.
        var path = new List<Vector3>();
        var from = world.cities[0].station.minimapUnload;
        foreach (var c in world.cities.Skip(1))
        {
            Assert.True(graph.FindPath(from, c.station.minimapUnload, path), "no route from Amsterdam to " + c.info.displayName);
            float len = 0;
            for (int i = 1; i < path.Count; i++) len += Vector3.Distance(path[i - 1], path[i]);
            float straight = MathUtil.FlatDistance(from, c.station.minimapUnload);
            // A route cannot be shorter than the straight line, hence the lower limit of 1; 200 km
            // apart allows up to 520 km of road.
            Assert.InRange(len / straight, 1.0f, 2.6f);
        }
        // Bruxelles is next door: the route follows the one motorway between them.
        graph.FindPath(from, world.cities[5].station.minimapUnload, path);
        var ams_bru = world.Piece("ams_bru")!.roads[0];
        // Counts the route points that lie within a metre of the motorway's line. More than half
        // must, which leaves room for the streets at both ends.
        int onIt = path.Count(q => WorldMath.DistanceToRoad(q, ams_bru, out _, out _) < 1f);
        Assert.True(onIt > path.Count / 2, $"{onIt} of {path.Count} route points on the motorway");
    }

    [Fact]
    public void The_overview_shows_every_city_with_its_name_above_the_world()
    {
        ContentRegistry.EnsureRegistered();
        using var host = new HeadlessHost();
        var overview = Resources.Spawn(WorldContent.Overview, Vector3.Zero, Quaternion.Identity)!;
        var labels = overview.GetComponentsInChildren<TextMesh>().Select(t => t.text).ToHashSet();
        foreach (var c in Geography.Cities) Assert.Contains(c.displayName.ToUpperInvariant(), labels);
        foreach (var r in overview.GetComponentsInChildren<MeshRenderer>())
        {
            Assert.Equal(WorldMap.MapLayer, r.gameObject.layer);
            // Looks at the lowest point of each mesh, so no part of the overview may reach down
            // into the world below 900.
            Assert.True(r.mesh!.boundsMin.Y > 900);
        }
    }
}
