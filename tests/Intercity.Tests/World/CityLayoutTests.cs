using System.Numerics;
using Intercity.Content.World;
using Intercity.Engine;

namespace Intercity.Tests.World;

[Collection("World builds")]
public class CityLayoutTests
{
    private static IEnumerable<PieceData> Cities => WorldGen.World.pieces.Where(p => p.kind == PieceKind.City);

    /// <summary>The cities as laid out, before a turned one is turned: where the blocks are rectangles.</summary>
    private static IEnumerable<PieceData> Plans => Cities.Select(p => p.Straight);

    private static Vector3 Origin(PieceData p) => p.station!.unloadPoint.position - CityPlan.UnloadLocal;

    private static bool Inside(Vector4 r, Vector3 v, float margin) => v.X > r.X + margin && v.X < r.Z - margin && v.Z > r.Y + margin && v.Z < r.W - margin;

    [Fact]
    public void Cities_have_street_plans_of_their_own_with_no_street_left_inside_a_joined_block()
    {
        var plans = new Dictionary<string, string>();
        foreach (var p in Plans)
        {
            var o = Origin(p);
            var joined = p.blocks.Where(b => b.rect.Z - b.rect.X > 110 || b.rect.W - b.rect.Y > 110).ToList();
            foreach (var b in joined)
            {
                foreach (var road in p.roads)
                    for (int i = 0; i + 1 < road.points.Count; i++)
                        Assert.False(Inside(b.rect, (road.points[i] + road.points[i + 1]) / 2, 0), p.cityName + ": " + road.name + " runs through the joined " + b.kind + " at " + (b.rect - new Vector4(o.X, o.Z, o.X, o.Z)));
                foreach (var pl in p.plates)
                    Assert.False(Inside(b.rect, new Vector3(pl.X, 0, pl.Y), 0), p.cityName + ": a junction plate lies inside the joined " + b.kind);
                foreach (var lamp in p.props.Where(pr => pr.kind == PropKind.StreetLight))
                    Assert.False(Inside(b.rect, lamp.pose.position, CityGen.Walk), p.cityName + ": a street lamp stands inside the joined " + b.kind);
            }
            // Amsterdam keeps the plain grid the scripted drives know; Bruxelles has its ring of
            // boulevards, Venezia its canals instead.
            if (p.mapId is not ("0" or "5" or "17")) Assert.True(joined.Count > 0, p.cityName + " is the plain grid");
            // The plan as seen from above: no two cities share it.
            var plan = string.Join(";", p.blocks.Where(b => b.kind != "buildings").Select(b => b.kind + (b.rect - new Vector4(o.X, o.Z, o.X, o.Z))).OrderBy(s => s));
            Assert.False(plans.TryGetValue(plan, out var twin), p.cityName + " has the street plan of " + twin);
            plans[plan] = p.cityName;
        }
    }

    [Fact]
    public void No_house_stands_on_a_street_a_boulevard_or_a_road_out()
    {
        // The roads out are as wide as the motorway or country road they lead onto, from the edge
        // of their junction's plate: arriving buses come in on their outer lane.
        foreach (var p in Cities)
        {
            var roads = p.roads.Select(r => r.profile == RoadProfile.Street ? r
                : new RoadData { name = r.name, profile = r.profile, points = { r.points[0] + Vector3.Normalize(r.points[1] - r.points[0]) * r.profile.HalfWidth, r.points[1], r.points[^1] } }).ToList();
            foreach (var b in p.buildings)
            {
                var f = WorldMath.Dir(b.yaw) * (b.depth / 2);
                var r = WorldMath.Right(WorldMath.Dir(b.yaw)) * (b.width / 2);
                foreach (var corner in new[] { b.position, b.position + f + r, b.position + f - r, b.position - f + r, b.position - f - r })
                    foreach (var road in roads)
                    {
                        float d = WorldMath.DistanceToRoad(corner, road, out _, out _);
                        Assert.True(d > road.profile.HalfWidth + 1f, p.cityName + ": a house stands " + d.ToString("0.0") + " m from the middle of " + road.name);
                    }
            }
        }
    }

    [Fact]
    public void Boulevards_cross_their_blocks_lined_with_houses_and_trees()
    {
        foreach (var id in new[] { "14", "1", "19", "16", "12", "5" })
        {
            var p = WorldGen.World.Piece(id)!.Straight;
            var boulevards = p.roads.Where(r => r.name.StartsWith("boulevard", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(boulevards);
            foreach (var road in boulevards)
            {
                var dir = Vector3.Normalize(WorldMath.Flat(road.points[1] - road.points[0]));
                Assert.True(MathF.Abs(MathF.Abs(dir.X) - MathF.Abs(dir.Z)) < 0.01f, road.name + " is not diagonal");
                // Houses face it along both sides, trees line its pavements.
                var fronts = p.buildings.Where(b => WorldMath.DistanceToRoad(b.position, road, out _, out _) < CityGen.BoulevardEdge + b.depth / 2 + 1f
                    && MathF.Abs(Vector3.Dot(WorldMath.Dir(b.yaw), dir)) < 0.05f).ToList();
                Assert.True(fronts.Count >= 4 * (road.points.Count - 1), p.cityName + "'s " + road.name + " has " + fronts.Count + " houses facing it");
                Assert.True(p.trees.Count(t => WorldMath.DistanceToRoad(t.position, road, out _, out _) < CityGen.BoulevardEdge) >= 6 * (road.points.Count - 1), p.cityName + "'s " + road.name + " has few trees");
                // Its ends and every junction it passes meet the grid's streets.
                foreach (var j in road.points)
                    Assert.Contains(p.plates, pl => MathF.Abs(pl.X - j.X) < 0.5f && MathF.Abs(pl.Y - j.Z) < 0.5f);
            }
        }
    }

    [Fact]
    public void Barcelona_s_blocks_have_their_corners_cut_with_nothing_standing_in_the_widened_junction()
    {
        var p = WorldGen.World.Piece("1")!.Straight;
        var o = Origin(p);
        var cut = p.blocks.Where(b => b.chamfer != 0).ToList();
        Assert.True(cut.Count >= 15, "Barcelona has " + cut.Count + " blocks with cut corners");
        Assert.DoesNotContain(WorldGen.World.pieces.Where(c => c.kind == PieceKind.City && c.mapId != "1"), c => c.blocks.Any(b => b.chamfer != 0));
        var things = p.props.Select(pr => (pr.kind.ToString(), pr.pose.position))
            .Concat(p.trees.Select(t => ("tree", t.position)))
            .Concat(p.junctions.SelectMany(j => j.heads).Select(h => ("light pole", h.pole.position)))
            .Concat(p.buildings.SelectMany(b =>
            {
                var f = WorldMath.Dir(b.yaw) * (b.depth / 2);
                var r = WorldMath.Right(WorldMath.Dir(b.yaw)) * (b.width / 2);
                return new[] { b.position + f + r, b.position + f - r, b.position - f + r, b.position - f - r }.Select(v => ("house", v));
            })).ToList();
        foreach (var b in cut)
            foreach (var (bit, cx, cz, ix, iz) in new[] { (1, b.rect.X, b.rect.Y, 1f, 1f), (2, b.rect.Z, b.rect.Y, -1f, 1f), (4, b.rect.Z, b.rect.W, -1f, -1f), (8, b.rect.X, b.rect.W, 1f, -1f) })
            {
                if ((b.chamfer & bit) == 0) continue;
                // The junction it opens stays unlit: the light poles of a lit one stand on the corners.
                Assert.False(CityLayout.Lit((int)MathF.Round(cx - ix * CityGen.Kerb - o.X), (int)MathF.Round(cz - iz * CityGen.Kerb - o.Z)), "a corner of a lit junction is cut");
                foreach (var (what, v) in things)
                {
                    float sx = ix * (v.X - cx), sz = iz * (v.Z - cz);
                    Assert.False(sx > -0.5f && sz > -0.5f && sx + sz < CityGen.Chamfer - 0.3f, "a " + what + " stands on the cut corner at " + (v - o));
                }
            }
    }

    [Theory]
    [InlineData("6", false)]  // the Danube north to south: the main street crosses it
    [InlineData("15", false)]
    [InlineData("18", true)]  // the Vistula along the north
    [InlineData("14", true)]  // the Seine along the south
    public void Rivers_run_where_the_city_has_them_and_the_streets_cross_on_bridges(string id, bool eastWest)
    {
        var p = WorldGen.World.Piece(id)!;
        var o = Origin(p);
        var river = p.blocks.Where(b => b.kind == "river").ToList();
        Assert.True(river.Count >= 4, p.cityName + " has " + river.Count + " river blocks");
        float Centre(BlockData b) => eastWest ? (b.rect.Y + b.rect.W) / 2 : (b.rect.X + b.rect.Z) / 2;
        Assert.Single(river.Select(b => MathF.Round(Centre(b))).Distinct());
        if (!eastWest)
        {
            // The main street passes between two river blocks: a bridge ahead of the start.
            Assert.Contains(river, b => MathF.Abs(b.rect.W - (o.Z - CityGen.Kerb)) < 0.5f);
            Assert.Contains(river, b => MathF.Abs(b.rect.Y - (o.Z + CityGen.Kerb)) < 0.5f);
        }
        // Out past the edge on both sides.
        Assert.Contains(p.water, w => eastWest ? w.X < p.bounds.X : w.Y < p.bounds.Y);
        Assert.Contains(p.water, w => eastWest ? w.Z > p.bounds.Z : w.W > p.bounds.W);
    }

    [Theory]
    [InlineData("7")]   // Cluj's citadel hill beside the start
    [InlineData("6")]
    [InlineData("10")]
    public void A_hilly_city_has_a_hill_in_town_that_rises_over_its_houses(string id)
    {
        var p = WorldGen.World.Piece(id)!;
        var hill = Assert.Single(p.landmarks, l => l.kind == LandmarkKind.HillPark);
        Assert.True(WorldMath.Flat(hill.pose.position - p.initSpawn.position).Length() < 400f, p.cityName + "'s hill is far from the start");
        // Blocks are rectangles in the grid's own frame, which a turned city turns.
        var foot = p.ToGrid(hill.pose.position);
        var block = Assert.Single(p.blocks, b => Inside(b.rect, foot, 0));
        Assert.True(Inside(block.rect, foot, hill.radius), p.cityName + "'s hill spills out of its block");
        Assert.DoesNotContain(p.buildings, b => Inside(block.rect, p.ToGrid(b.position), 0));
        // Its monument stands over the roofs round it, so the streets see it.
        float houses = p.buildings.Where(b => b.style != BuildingStyle.Tower).Max(b => b.floors * 3.2f + 3f);
        float top = 0;
        foreach (var blk in PieceGeometry.Build(p).blocks.Values.Where(k => k.layer != Camera.BackdropLayer))
            foreach (var (_, mesh) in blk.parts)
                foreach (var v in mesh.vertices)
                {
                    var w = v + blk.centre;
                    if (WorldMath.Flat(w - hill.pose.position).Length() < hill.radius) top = MathF.Max(top, w.Y);
                }
        Assert.True(top > houses + 10f, p.cityName + "'s hill reaches " + top + " m, its houses " + houses + " m");
    }

    [Fact]
    public void A_lit_junction_beside_a_joined_block_has_no_light_or_crossing_on_the_closed_arm()
    {
        int threeWay = 0;
        foreach (var p in Cities)
            foreach (var j in p.junctions)
            {
                // Every stop line and crossing lies on a street that is still there.
                foreach (var at in j.heads.Select(h => h.stopZone.center).Concat(p.zebras.Where(z => WorldMath.Flat(z.centre - j.centre).Length() < 20f).Select(z => z.centre)))
                    Assert.True(p.roads.Any(r => WorldMath.DistanceToRoad(at, r, out _, out _) < r.profile.HalfWidth), p.cityName + ": a light or crossing of the junction at " + j.centre + " stands on a closed street");
                Assert.InRange(j.heads.Count, 3, 4);
                if (j.heads.Count == 3) threeWay++;
            }
        Assert.True(threeWay >= 8, threeWay + " lit junctions beside a joined block");
    }

    [Theory]
    [InlineData(-300, -300, 2, 1, 1)]
    [InlineData(-300, -100, 1, 2, 1)]  // across the main street at its west end
    [InlineData(100, 100, 2, 2, 4)]
    [InlineData(-200, 100, 2, 1, 1)]   // a lit junction's arm out to the outer streets
    [InlineData(-100, 0, 2, 1, -1)]    // would cut the inner loop between two lit junctions
    [InlineData(-100, -200, 2, 1, -1)] // the street across the main street
    [InlineData(-200, -100, 1, 2, -1)] // the main street next to the lit middle
    [InlineData(200, 100, 2, 1, -1)]   // reaches past the grid
    public void A_block_merge_closes_the_streets_between_its_blocks_but_never_the_inner_loops_or_the_cross(int x, int z, int across, int down, int streets)
    {
        var layout = new CityLayout(RiverCourse.South, new[] { new BlockMerge(x, z, across, down, "park") }, Array.Empty<BlockUse>());
        if (streets < 0) Assert.Throws<InvalidOperationException>(() => layout.Closed(300));
        else Assert.Equal(streets, layout.Closed(300).Count);
    }

    [Theory]
    [InlineData(-300, 0, 1, 1, 3, true)]
    [InlineData(-200, -200, 1, 1, 2, false)] // through the lit middle
    [InlineData(200, 200, 1, 1, 2, false)]   // out past the grid
    public void A_boulevard_keeps_off_the_lit_junctions_and_inside_the_grid(int x, int z, int dx, int dz, int blocks, bool allowed)
    {
        var layout = new CityLayout(RiverCourse.South, Array.Empty<BlockMerge>(), Array.Empty<BlockUse>(), new[] { new Boulevard(x, z, dx, dz, blocks) });
        if (allowed) layout.CheckBoulevards(300);
        else Assert.Throws<InvalidOperationException>(() => layout.CheckBoulevards(300));
    }

    private static readonly string[] ServiceTags = { "point_gas", "point_sleep", "point_service" };

    [Fact]
    public void Every_town_s_fuel_station_cafe_and_garage_stand_behind_a_lay_by_of_an_open_street_the_route_finder_reaches()
    {
        var graph = WorldMap.BuildRoadGraph(WorldGen.World);
        var path = new List<Vector3>();
        foreach (var p in Cities)
            foreach (var tag in ServiceTags)
            {
                string what = p.cityName + "'s " + tag;
                var at = Assert.Single(p.points, q => q.tag == tag).volume;
                var site = Assert.Single(p.sites, s => s.tag == tag).pose;
                // The point lies on a street still there, along it, in the lay-by of the site's block.
                Assert.True(WorldValidation.OnRoad(p, at.center, 2.5f, out var dir, out _), what + " is off the streets");
                Assert.True(MathF.Abs(Vector3.Dot(WorldMath.Dir(at.yaw), dir)) > 0.99f, what + " lies across its street");
                Assert.True(CityGen.InLayBy(p, at.center, 0f), what + " is not in a lay-by");
                var block = Assert.Single(p.blocks, b => Inside(b.rect, p.ToGrid(site.position + WorldMath.Dir(site.yaw) * 2f), 0));
                Assert.Contains(block.kind, new[] { "fuel", "rest", "garage" });
                // The minimap's route finder gets there from the start, to a junction of its street.
                path.Clear();
                Assert.True(graph.FindPath(p.initSpawn.position, at.center, path), what + " cannot be reached");
                Assert.True(WorldMath.Flat(path[^1] - at.center).Length() < 60f, what + ": the route ends " + WorldMath.Flat(path[^1] - at.center).Length() + " m away");
                // Nothing is built on its forecourt, yard or terrace.
                var back = WorldMath.Dir(site.yaw);
                var along = WorldMath.Right(back);
                foreach (var h in p.buildings)
                {
                    var f = WorldMath.Dir(h.yaw) * (h.depth / 2);
                    var r = WorldMath.Right(WorldMath.Dir(h.yaw)) * (h.width / 2);
                    foreach (var c in new[] { h.position, h.position + f + r, h.position + f - r, h.position - f + r, h.position - f - r })
                    {
                        float u = Vector3.Dot(c - site.position, along), v = Vector3.Dot(c - site.position, back);
                        Assert.False(MathF.Abs(u) < 13f && v > 0.5f && v < 26f, what + ": a house stands on its ground at " + (c - Origin(p)));
                    }
                }
            }
    }

    [Fact]
    public void No_two_towns_share_the_view_from_their_start()
    {
        // What the start looks down: the blocks either side of the main street as far as the second
        // junction ahead, and which site stands where, on which street.
        var views = new Dictionary<string, string>();
        foreach (var p in Plans)
        {
            var o = Origin(p);
            string KindAt(int x, int z) => p.blocks.Single(b => Inside(b.rect, o + new Vector3(x + 50, 0, z + 50), 0)).kind;
            var cells = new[] { (100, -100), (100, 0), (0, -100), (-100, -100), (-100, 0) }.Select(c => c + ":" + KindAt(c.Item1, c.Item2));
            var sites = p.sites.Select(s => s.tag + "@" + MathF.Round(s.pose.position.X - o.X) + "," + MathF.Round(s.pose.position.Z - o.Z));
            var view = string.Join(" ", cells.Concat(sites.OrderBy(s => s)));
            Assert.False(views.TryGetValue(view, out var twin), p.cityName + " starts with the view of " + twin + ": " + view);
            views[view] = p.cityName;
        }
        // Only Amsterdam, whose plan the scripted drives know, keeps the garage across from the start.
        Assert.Equal(new[] { "Amsterdam" }, Plans.Where(p => p.blocks.Any(b => b.kind == "garage" && Inside(b.rect, Origin(p) + new Vector3(150, 0, -50), 0))).Select(p => p.cityName));
    }

    [Theory]
    [InlineData("GarageBehind", -100, -100, true)]  // the café block, with the garage behind it
    [InlineData("FuelLeft", -100, 0, true)]        // the café and garage block
    [InlineData("GarageNorth", 100, -100, false)]  // across from the start, free
    [InlineData("Classic", 100, -100, true)]       // the garage's block
    public void A_town_s_own_use_may_not_take_the_block_of_a_site(string arrangement, int x, int z, bool refused)
    {
        var sites = Enum.Parse<ServiceSites>(arrangement);
        var info = Geography.Cities[3];
        var plan = new CityPlan(info, WorldGen.World.Piece("3")!.station!.unloadPoint.position, 200);
        var layout = new CityLayout(RiverCourse.South, Array.Empty<BlockMerge>(), new[] { new BlockUse(x, z, "plaza") }, sites: sites);
        if (refused) Assert.Contains("takes the block", Assert.Throws<InvalidOperationException>(() => CityGen.Build(plan, layout)).Message);
        else Assert.Equal("plaza", CityGen.Build(plan, layout).blocks.Single(b => Inside(b.rect, plan.origin + new Vector3(x + 50, 0, z + 50), 0)).kind);
    }

    [Fact]
    public void Nothing_solid_of_a_station_stands_on_the_paths_its_passengers_walk()
    {
        // The regional halls differ (a clock tower, canopies of their own), but every one leaves the
        // platform and the ways off it free.
        Assert.Contains(Cities, p => p.stationLook!.clockTower);
        Assert.Equal(3, Cities.Select(p => p.stationLook!.shape).Distinct().Count());
        foreach (var p in Cities)
        {
            var bay = p.station!.busPos.position;
            var boxes = PieceGeometry.Build(p).blocks.Values.SelectMany(b => b.boxes).Where(b => WorldMath.Flat(b.centre - bay).Length() < 90f).ToList();
            // Along every leg of the way, but for the last step of a way off, through the hall's door.
            var legs = p.station!.boardingPaths.Concat(p.station.exitPaths.Select(path => path.Take(path.Count - 1).ToList()));
            var steps = legs.SelectMany(path => path.Zip(path.Skip(1)).SelectMany(l => Enumerable.Range(0, 8).Select(k => Vector3.Lerp(l.First, l.Second, k / 8f))));
            foreach (var q in steps)
                foreach (var (c, size, yaw) in boxes)
                {
                    var d = q + new Vector3(0, 0.9f, 0) - c;
                    var f = WorldMath.Dir(yaw);
                    bool inside = MathF.Abs(Vector3.Dot(d, f)) < size.Z / 2 && MathF.Abs(Vector3.Dot(d, WorldMath.Right(f))) < size.X / 2 && MathF.Abs(d.Y) < size.Y / 2;
                    Assert.False(inside, p.cityName + ": a solid " + size + " stands on a passenger's way at " + (q - Origin(p)));
                }
        }
    }
}
