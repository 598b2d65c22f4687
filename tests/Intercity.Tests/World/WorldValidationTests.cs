/*
 * Checks the world validator in both directions: the generated world must give no errors, and
 * worlds broken in one known way must give the matching message. Piece and reachability faults are
 * made in Tiny, a fixture small enough to work out by hand; city table faults are made in a copy
 * of the real table. Each data row holds a label, a change to apply and a piece of the expected
 * message. The theories apply the change, run the matching checks and search the collected errors.
 */
using System.Numerics;
using Intercity.Content.World;

namespace Intercity.Tests.World;

public class WorldValidationTests
{
    [Fact]
    public void The_real_world_has_no_errors()
    {
        var errors = WorldValidation.Validate(WorldGen.World);
        // A bad world can give a long list, so the failure message shows the first 40 errors.
        Assert.True(errors.Count == 0, string.Join("\n", errors.Take(40)));
    }

    [Fact]
    public void The_tiny_fixture_is_sound_before_it_is_broken()
    {
        // The broken cases only look for one message among the errors, so the fixture has to be
        // clean to begin with.
        var errors = Pieces(Tiny.World());
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    /// <summary>
    /// The expected numbers follow from Tiny. City 1's edge is at x = 900 and its entry 25 m
    /// inside, at 925; moved back by 22 it is at 903, "only 3 m inside". Link entry 1 sits about 8
    /// m off the centre line, so 40 more gives (875, 48). The landmark at z = 24.5 with radius 12
    /// reaches in to 12.5, inside the switch volume's half width of 14. Changing Tiny's measures
    /// means working these out again.
    /// </summary>
    public static IEnumerable<object[]> BrokenPieces() => new[]
    {
        new object[] { "exit to a missing piece", (Action<WorldData>)(w => w.Piece("0")!.exits[0].targetMap = "zz"), "leads to piece \"zz\", which does not exist" },
        new object[] { "exit to a missing entry", (Action<WorldData>)(w => w.Piece("ab")!.exits[1].enterSpawnId = 3), "names entry 3, but that piece has 1 entries" },
        new object[] { "entry facing out", (Action<WorldData>)(w => { var p = w.Piece("ab")!; p.entries[0] = p.entries[0] with { yaw = 270 }; }), "entry 0 faces out of its piece" },
        new object[] { "entry off the road", (Action<WorldData>)(w => { var p = w.Piece("ab")!; p.entries[1] = p.entries[1] with { position = p.entries[1].position + new Vector3(0, 0, 40) }; }), "entry 1 at (875, 48) is not on a road" },
        new object[] { "entry in the switch volume", (Action<WorldData>)(w => { var p = w.Piece("1")!; p.entries[0] = p.entries[0] with { position = p.entries[0].position - new Vector3(22, 0, 0) }; }), "only 3 m inside the piece" },
        new object[] { "exit landing far away", (Action<WorldData>)(w => w.Piece("1")!.exits[0].volume.center += new Vector3(0, 0, 90)), "lands 87 m away" },
        new object[] { "road out without an exit", (Action<WorldData>)(w => w.Piece("ab")!.exits.RemoveAt(1)), "the road leaving at (900, 0) has no switch volume" },
        new object[] { "unknown tag", (Action<WorldData>)(w => w.Piece("ab")!.zones.Add(new VolumeData("low_sped", new Vector3(500, 1, 0), Vector3.One, 0))), "unknown tag \"low_sped\"" },
        new object[] { "landmark on the road", (Action<WorldData>)(w => w.Piece("ab")!.landmarks.Add(Landmark(new Vector3(500, 0, 14)))), "landmark Gate at (500, 14) stands on the road" },
        new object[] { "landmark over an arrival", (Action<WorldData>)(w => w.Piece("ab")!.landmarks.Add(Landmark(new Vector3(875, 0, 30), 40))), "stands on an arrival" },
        new object[] { "landmark in a switch volume", (Action<WorldData>)(w => w.Piece("ab")!.landmarks.Add(Landmark(new Vector3(900, 0, 24.5f)))), "stands in the volume" },
        new object[] { "point off the roads", (Action<WorldData>)(w => w.Piece("0")!.points.Add(Point(new Vector3(50, 1.5f, 30)))), "point point_gas at (50, 30) is off the roads" },
        new object[] { "house on a point", (Action<WorldData>)(w => { var p = w.Piece("0")!; p.points.Add(Point(new Vector3(50, 1.5f, 0))); p.buildings.Add(new BuildingData { position = new Vector3(52, 0, 0), width = 10, depth = 10 }); }), "point point_gas at (50, 0): a house stands on it" },
        new object[] { "river over the road", (Action<WorldData>)(w => w.Piece("ab")!.water.Add(new Vector4(400, 8, 450, 60))), "water at (400, 8) lies over the road" },
        new object[] { "city map id with a highway's path", (Action<WorldData>)(w => w.Piece("1")!.mapPath = "Highways/highway_1"), "loads \"Highways/highway_1\" but its map id names \"Cities/Barcelona\"" },
    };

    private static PointData Point(Vector3 at) => new() { tag = "point_gas", volume = new VolumeData("point_gas", at, new Vector3(4.5f, 4, 16), 90) };

    private static LandmarkData Landmark(Vector3 at, float radius = 12) => new() { kind = LandmarkKind.Gate, pose = new Pose(at, 0), radius = radius };

    [Fact]
    public void A_landmark_clear_of_the_road_is_no_fault()
    {
        var w = Tiny.World();
        // With the default radius of 12 its near side is 28 m from the road's centre line. The
        // failing row puts it at z = 14, which leaves 2 m.
        w.Piece("ab")!.landmarks.Add(Landmark(new Vector3(500, 0, 40)));
        Assert.Empty(Pieces(w));
    }

    [Theory]
    [MemberData(nameof(BrokenPieces))]
    public void A_broken_piece_reports_its_fault(string what, Action<WorldData> breakIt, string expected)
    {
        // Each row gets its own world, since the change is made in place.
        var w = Tiny.World();
        breakIt(w);
        var errors = Pieces(w);
        Assert.True(errors.Any(e => e.Contains(expected)), what + ": expected \"" + expected + "\" in\n" + string.Join("\n", errors));
    }

    [Fact]
    public void A_city_nothing_leads_to_cannot_be_reached()
    {
        var w = Tiny.World();
        // A third city whose road leads into the link, while no road leads back to it.
        var lone = Tiny.City("2", new Vector3(500, 0, 1000), -Vector3.UnitZ);
        // City gives its exit an empty target, so it is set here. No exit of the link names city
        // 2, which makes the connection one way.
        lone.exits[0].targetMap = "ab";
        lone.exits[0].enterSpawnId = 0;
        w.pieces.Add(lone);
        var errors = new List<string>();
        WorldValidation.ValidateReachability(w, errors);
        Assert.Contains(errors, e => e.Contains("(map 2) cannot be reached from"));
        // Cut the way back from city 1 instead: it is reached but cannot return.
        w.pieces.Remove(lone);
        // The link still leads into city 1, but with its exits gone nothing leads out. The errors
        // are cleared so the next assertion cannot match an old message.
        w.Piece("1")!.exits.Clear();
        errors.Clear();
        WorldValidation.ValidateReachability(w, errors);
        Assert.Contains(errors, e => e.Contains("from city B (map 1) there is no way back"));
    }

    /// <summary>
    /// The changes swap or replace entries of the list they are given and leave the CityData
    /// objects alone, because those belong to the shared world. For the hard destinations: of 23
    /// cities, leave out city 9 itself, the 2 in the first list and the 17 in the second (5 to 22
    /// without 9), and 3 remain: 2, 3 and 4.
    /// </summary>
    public static IEnumerable<object[]> BrokenTables() => new[]
    {
        new object[] { "stations swapped", (Func<List<CityData>, List<CityData>>)(c => { (c[3], c[4]) = (c[4], c[3]); return c; }), "city table entry 3 (Bordeaux): its station belongs to city id 4, not to map id 3" },
        new object[] { "no easy neighbours", (Func<List<CityData>, List<CityData>>)(c => { c[7] = Copy(c[7], n1: Array.Empty<int>()); return c; }), "no cities near at the first distance" },
        new object[] { "no medium neighbours", (Func<List<CityData>, List<CityData>>)(c => { c[7] = Copy(c[7], n2: Array.Empty<int>()); return c; }), "no cities near at the second distance" },
        // Three cities outside the near lists: one short of the four hard jobs.
        new object[] { "too few hard destinations", (Func<List<CityData>, List<CityData>>)(c => { c[9] = Copy(c[9], n1: new[] { 0, 1 }, n2: Enumerable.Range(5, 18).Where(k => k != 9).ToArray()); return c; }), "only 3 cities are outside its near lists" },
        new object[] { "station in another city", (Func<List<CityData>, List<CityData>>)(c => { c[5] = new CityData { info = c[5].info, near1 = c[5].near1, near2 = c[5].near2, station = c[6].station }; return c; }), "is not in the piece with map id 5" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void A_broken_city_table_reports_its_fault(string what, Func<List<CityData>, List<CityData>> breakIt, string expected)
    {
        // The real pieces with a changed copy of the table; the shared world stays as it is.
        var real = WorldGen.World;
        // A new WorldData with its own lists; the pieces and cities inside them are still the
        // shared objects.
        var w = new WorldData();
        w.pieces.AddRange(real.pieces);
        w.cities.AddRange(breakIt(new List<CityData>(real.cities)));
        var errors = new List<string>();
        WorldValidation.ValidateCityTable(w, errors);
        Assert.True(errors.Any(e => e.Contains(expected)), what + ": expected \"" + expected + "\" in\n" + string.Join("\n", errors));
    }

    /// <summary>
    /// Null keeps the old list, while an empty array replaces it, which is how the rows without
    /// neighbours are made.
    /// </summary>
    private static CityData Copy(CityData c, int[]? n1 = null, int[]? n2 = null)
        => new() { info = c.info, near1 = n1 ?? c.near1, near2 = n2 ?? c.near2, station = c.station };

    /// <summary>
    /// Leaves out the city table check, as Tiny fills in pieces but no cities.
    /// </summary>
    private static List<string> Pieces(WorldData w)
    {
        var errors = new List<string>();
        WorldValidation.ValidatePieces(w, errors);
        WorldValidation.ValidateReachability(w, errors);
        return errors;
    }
}

/// <summary>
/// Two cities 1 km apart joined by one motorway piece along z = 0: city "0" ends at x = 100,
/// the link "ab" runs from x = 100 to x = 900, city "1" starts at x = 900.
/// </summary>
internal static class Tiny
{
    public static WorldData World()
    {
        var w = new WorldData();
        var a = City("0", new Vector3(0, 0, 0), Vector3.UnitX);
        var b = City("1", new Vector3(1000, 0, 0), -Vector3.UnitX);
        var prof = RoadProfile.Motorway;
        var link = new PieceData { mapId = "ab", kind = PieceKind.Highway, mapPath = "Highways/highway_ab", cityName = "" };
        // The road runs from city centre to city centre, 100 m past the portal at each end, so it
        // overlaps the cities' own roads.
        link.roads.Add(new RoadData { profile = prof, points = { new Vector3(0, 0, 0), new Vector3(1000, 0, 0) } });
        link.portals.Add(new PortalData { position = new Vector3(100, 0, 0), outward = -Vector3.UnitX, profile = prof, neighbour = "0" });
        link.portals.Add(new PortalData { position = new Vector3(900, 0, 0), outward = Vector3.UnitX, profile = prof, neighbour = "1" });
        float lane = prof.LaneOffset(1);
        // Yaw 90 heads along +X, whose right-hand side is -Z, so the two arrivals lie on opposite
        // sides of the centre line, each on its own right.
        link.entries.Add(new Pose(new Vector3(125, 0, -lane), 90));
        link.entries.Add(new Pose(new Vector3(875, 0, lane), 270));
        link.initSpawn = link.entries[0];
        // Each switch volume is centred 2 m inside its portal, 23 m short of the arrival on the
        // same side. The last two arguments are the entry in the target piece and the index of the
        // portal in this one.
        link.exits.Add(Exit(new Vector3(102, 0, 0), 270, "0", 0, 0));
        link.exits.Add(Exit(new Vector3(898, 0, 0), 90, "1", 0, 1));
        // The cities come with an empty target, so they are tied to the link here: city 0 arrives
        // at entry 0, x = 125, and city 1 at entry 1, x = 875.
        a.exits[0].targetMap = "ab"; a.exits[0].enterSpawnId = 0;
        b.exits[0].targetMap = "ab"; b.exits[0].enterSpawnId = 1;
        w.pieces.Add(a); w.pieces.Add(b); w.pieces.Add(link);
        return w;
    }

    /// <summary>A city whose one road leaves 100 m from its centre in direction <paramref name="outward"/>.</summary>
    public static PieceData City(string id, Vector3 centre, Vector3 outward)
    {
        var prof = RoadProfile.Motorway;
        var p = new PieceData { mapId = id, kind = PieceKind.City, mapPath = WorldValidation.ExpectedMapPath(id), cityName = id == "0" ? "A" : id == "1" ? "B" : "C" };
        var edge = centre + outward * 100;
        p.bounds = new Vector4(centre.X - 100, centre.Z - 100, centre.X + 100, centre.Z + 100);
        // The road goes on 100 m beyond the edge, so it overlaps the link's road there.
        p.roads.Add(new RoadData { profile = prof, points = { centre, edge + outward * 100 } });
        p.portals.Add(new PortalData { position = edge, outward = outward, profile = prof, neighbour = "ab" });
        var inward = -outward;
        // The arrival is 25 m inside the edge, in the right-hand lane and facing the centre.
        p.entries.Add(new Pose(edge + inward * 25 + WorldMath.Right(inward) * prof.LaneOffset(1), WorldMath.Yaw(inward)));
        p.initSpawn = new Pose(centre + WorldMath.Right(outward) * prof.LaneOffset(0), WorldMath.Yaw(outward));
        // The target is left empty for the caller to set.
        p.exits.Add(Exit(edge - outward * 2, WorldMath.Yaw(outward), "", 0, 0));
        return p;
    }

    /// <summary>
    /// The volume is 28 m across the road, 4 m along it and 7 m high. Raised by 2.5 m, it spans
    /// heights from -1 to 6 when the road lies at zero.
    /// </summary>
    private static ExitData Exit(Vector3 at, float yaw, string target, int entry, int portal) => new()
    {
        targetMap = target,
        enterSpawnId = entry,
        portal = portal,
        volume = new VolumeData("switch_map", at + new Vector3(0, 2.5f, 0), new Vector3(28, 7, 4), yaw),
    };
}
