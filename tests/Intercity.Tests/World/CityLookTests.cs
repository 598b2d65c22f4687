/*
 * Checks how the generated cities and the roads between them look, first on the plain piece data,
 * then on the geometry and objects made from it. CityLookTests reads WorldGen.World and measures
 * flat distances between lamps, landmarks, houses, water and roads; where the built result matters
 * it calls PieceGeometry.Build and walks the vertices. LitWindowsTests starts with the bare rule
 * from hour to lit window groups and then spawns whole pieces in a HeadlessHost. The spawning
 * tests follow one order: register the content, create the host, add a SkyTime with its clock
 * stopped, spawn the piece, step once, and only then read renderers and materials.
 */
using System.Numerics;
using Intercity.Content.World;
using Intercity.Engine;

namespace Intercity.Tests.World;

// Pieces are built one test at a time: the build-time check must not share the machine with other builds.
[Collection("World builds")]
public class CityLookTests
{
    /// <summary>
    /// A lazy query: each use filters the shared world's pieces again and holds no list of its own.
    /// </summary>
    private static IEnumerable<PieceData> Cities => WorldGen.World.pieces.Where(p => p.kind == PieceKind.City);

    [Fact]
    public void Every_city_has_its_own_look_and_a_landmark_in_sight_of_the_start()
    {
        // Maps each look to the city that showed it first, so that a failure can name both twins.
        var seen = new Dictionary<string, string>();
        foreach (var p in Cities)
        {
            // The distance loop below would pass on an empty list, so the count is checked first.
            Assert.True(p.landmarks.Count > 0, p.cityName + " has no landmark");
            foreach (var lm in p.landmarks)
                Assert.True(WorldMath.Flat(lm.pose.position - p.initSpawn.position).Length() < 800f, p.cityName + "'s " + lm.kind + " is out of sight of the start");
            // The key joins the landmark kinds in list order, the number of water entries and the
            // station look. One TwinSpires and two water entries give "TwinSpires|2|" and then the
            // station look; two cities are twins only if all three parts agree.
            var look = string.Join("+", p.landmarks.Select(l => l.kind)) + "|" + p.water.Count + "|" + p.stationLook;
            Assert.False(seen.TryGetValue(look, out var twin), p.cityName + " looks just like " + twin);
            seen[look] = p.cityName;
        }
    }

    [Fact]
    public void Houses_and_trees_keep_out_of_the_water_and_off_the_landmarks()
    {
        foreach (var p in Cities)
        {
            // Each house and tree is tested by its position, a single point, not by its footprint.
            foreach (var b in p.buildings)
            {
                Assert.False(CityGen.InWater(p, b.position, 0f), p.cityName + ": a house stands in the water at " + b.position);
                Assert.False(CityGen.NearLandmark(p, b.position, 0f), p.cityName + ": a house stands on a landmark at " + b.position);
            }
            foreach (var t in p.trees) Assert.False(CityGen.InWater(p, t.position, 0f), p.cityName + ": a tree stands in the water at " + t.position);
        }
    }

    [Fact]
    public void Every_road_into_a_city_passes_its_name_and_its_outskirts_in_the_last_kilometre()
    {
        // Works from the road's side: each portal of a piece that is not a city must lead to a
        // neighbour with a city name, because that name is what the signs are searched for.
        foreach (var link in WorldGen.World.pieces.Where(p => p.kind != PieceKind.City))
            foreach (var portal in link.portals)
            {
                var name = WorldGen.World.Piece(portal.neighbour)!.cityName.ToUpperInvariant();
                // Distance over the ground in a straight line from the portal, not along the road,
                // so a winding approach counts as shorter than it drives.
                float Far(Vector3 v) => WorldMath.Flat(v - portal.position).Length();
                // Only the first line of a town sign is compared, and in capitals. A sign 1100 m
                // out passes; one at exactly 1150 m does not.
                Assert.True(link.signs.Any(s => s.town && s.lines[0] == name && Far(s.pose.position) < 1150), link.mapId + " has no sign for " + name);
                int houses = link.buildings.Count(b => Far(b.position) < 1100);
                Assert.True(houses >= 4, link.mapId + " reaches " + name + " past only " + houses + " buildings");
            }
    }

    [Fact]
    public void Street_lamps_line_the_main_street_on_both_kerbs_and_keep_off_the_roads_out_and_the_lay_bys()
    {
        // The checks below read x as the way along the main street and z as the way across it, and
        // they take each city's Straight for that.
        foreach (var p in Cities.Select(c => c.Straight))
        {
            // The bounds hold the lowest x and z in X and Y and the highest x and z in Z and W.
            // With X = 100 and Z = 500 the centre lies at x = 300.
            var o = new Vector3((p.bounds.X + p.bounds.Z) / 2, 0, (p.bounds.Y + p.bounds.W) / 2);
            var lamps = p.props.Where(pr => pr.kind == PropKind.StreetLight).Select(pr => pr.pose.position).ToList();
            // Ahead of the start, between the station and the garage, and on past the fuel station.
            var main = lamps.Where(l => MathF.Abs(l.Z - o.Z) < CityGen.Kerb + 1f && MathF.Abs(l.X - o.X) < 300f).ToList();
            // Both comparisons are strict, so a lamp exactly on the centre line counts for neither
            // kerb.
            Assert.True(main.Any(l => l.Z > o.Z) && main.Any(l => l.Z < o.Z), p.cityName + "'s main street has lamps on one kerb only");
            // The garage's lay-by leaves the kerb across the street lit, in the first block a new drive sees.
            Assert.True(main.Any(l => l.Z > o.Z && l.X > o.X + 100 && l.X < o.X + 200), p.cityName + "'s first block ahead of the start is dark");
            foreach (var l in lamps)
            {
                Assert.False(CityGen.InLayBy(p, l, 0f), p.cityName + ": a lamp stands in a lay-by at " + (l - o));
                // Streets are left out, so this covers the roads with any other profile. A lamp
                // has to be farther from such a road than half its width, or it would stand on the
                // carriageway.
                foreach (var road in p.roads.Where(r => r.profile != RoadProfile.Street))
                    Assert.True(WorldMath.DistanceToRoad(l, road, out _, out _) > road.profile.HalfWidth, p.cityName + ": a lamp stands on " + road.name + " at " + (l - o));
            }
        }
    }

    [Fact]
    public void At_night_the_start_and_the_station_bay_stand_in_lamplight()
    {
        foreach (var p in Cities)
        {
            var geo = PieceGeometry.Build(p);
            // Mesh vertices are relative to the centre of their own chunk; adding it back puts
            // them all in the same space as the spawn and station positions.
            var pools = geo.pools.SelectMany(c => c.mesh.vertices.Select(v => v + c.centre)).ToList();
            // A place is lit when some vertex of a light pool lies less than 3 m away on the
            // ground. A large triangle that covers the place without a near vertex does not count.
            bool Lit(Vector3 at) => pools.Any(v => WorldMath.Flat(v - at).Length() < 3f);
            Assert.True(Lit(p.initSpawn.position), p.cityName + ": the start is dark");
            Assert.True(Lit(p.station!.busPos.position), p.cityName + ": the bus at the bay stands in the dark");
            // Where posts are kept off (the first metres of a drive, the lay-bys) the lamps hang over the street.
            var hung = p.props.Where(pr => pr.kind == PropKind.HangingLight).ToList();
            // This also fails when the city has no hanging lamps at all, so the loop below never
            // runs on an empty list.
            Assert.Contains(hung, h => WorldMath.Flat(h.pose.position - p.initSpawn.position).Length() < 20f);
            foreach (var h in hung)
            {
                Assert.False(CityGen.InLayBy(p, h.pose.position, 0f, "station"), p.cityName + ": a lamp hangs over the station's bay");
                // A hanging lamp belongs over the middle of a street, within half a metre of its
                // line, unlike the posts, which stand at the kerb.
                Assert.Contains(p.roads, r => r.profile == RoadProfile.Street && WorldMath.DistanceToRoad(h.pose.position, r, out _, out _) < 0.5f);
                // Something holds the wire on one side at least: not a lay-by on both.
                var across = WorldMath.Right(WorldMath.Dir(h.pose.yaw)) * (CityGen.Kerb + 0.7f);
                // The two points lie Kerb + 0.7 m to either side of the lamp, square to its yaw. A
                // lay-by on one side passes; the check fails only when both points fall in one.
                Assert.False(CityGen.InLayBy(p, h.pose.position + across, 0f) && CityGen.InLayBy(p, h.pose.position - across, 0f), p.cityName + ": a lamp hangs between two lay-bys");
            }
        }
    }

    [Theory]
    [InlineData("3", "Mountains")]
    [InlineData("16", "Hills")]
    [InlineData("15", "Hills")]
    [InlineData("14", "Flat")]
    public void Hilly_cities_have_hills_on_their_skyline_clear_of_the_roads_in(string id, string ground_)
    {
        // The ground arrives as the name of an enum member; a misspelt name throws here, before
        // any world data is read.
        var expected = Enum.Parse<CityGround>(ground_);
        var p = WorldGen.World.Piece(id)!;
        var centre = new Vector3((p.bounds.X + p.bounds.Z) / 2, 0, (p.bounds.Y + p.bounds.W) / 2);
        // One call gives both results: the list of hills with position and radius, and, through
        // the out parameter, the kind of ground it found for the city.
        var rises = PieceGeometry.Rises(p, centre, out var ground);
        Assert.Equal(expected, ground);
        // Flat ground must give no hills at all, and the remaining checks have nothing to measure
        // then.
        if (expected == CityGround.Flat) { Assert.Empty(rises); return; }
        Assert.True(rises.Count >= 3, p.cityName + " has " + rises.Count + " hills");
        // Half the extent along x serves as the town's half size on both axes below.
        float inner = (p.bounds.Z - p.bounds.X) / 2;
        foreach (var portal in p.portals)
        {
            // The road in is taken from the neighbouring piece. Its points can be compared with
            // the city's hills directly because the pieces' data shares one set of world
            // coordinates.
            var road = WorldGen.World.Piece(portal.neighbour)!.roads[0];
            foreach (var (at, r, _) in rises)
            {
                // The whole foot of the hill must clear the carriageway: a radius of 200 m and a
                // half width of 10 m need more than 210 m to the road's line.
                Assert.True(WorldMath.DistanceToRoad(at, road, out _, out _) > r + road.profile.HalfWidth, p.cityName + ": a hill stands on the road to " + portal.neighbour);
                // The larger of the two axis offsets measures against a square town. With a half
                // size of 500 m and a radius of 200 m the hill's centre must be more than 600 m
                // out, so its foot may reach less than half a radius into the square.
                Assert.True(MathF.Max(MathF.Abs(at.X - centre.X), MathF.Abs(at.Z - centre.Z)) > inner + r * 0.5f, p.cityName + ": a hill stands in town");
            }
        }
    }

    [Fact]
    public void The_Rhine_motorway_passes_the_twin_spires_across_the_fields()
    {
        var road = WorldGen.World.Piece("ams_fra")!;
        // Single both asserts that there is exactly one landmark and returns it.
        var lm = Assert.Single(road.landmarks);
        Assert.Equal(LandmarkKind.TwinSpires, lm.kind);
        float off = WorldMath.DistanceToRoad(lm.pose.position, road.roads[0], out _, out _);
        // The lower limit keeps the landmark's full radius off the carriageway, the upper one
        // keeps it near enough to be seen. Both ends count as in range.
        Assert.InRange(off, lm.radius + road.roads[0].profile.HalfWidth, 400f);
        Assert.DoesNotContain(road.trees, t => WorldMath.Flat(t.position - lm.pose.position).Length() < lm.radius);
        // On the road's own skyline too, so it rises over the fields long before it comes near.
        var geo = PieceGeometry.Build(road);
        // Stays 0 when no backdrop vertex falls within the landmark's radius, so the height check
        // at the end also proves that the spires are on that layer.
        float top = 0;
        foreach (var blk in geo.blocks.Values.Where(k => k.layer == Camera.BackdropLayer))
            foreach (var (_, mesh) in blk.parts)
                foreach (var v in mesh.vertices)
                {
                    var w = v + blk.centre;
                    // The radius filter leaves out other things on the skyline, and the height is
                    // taken from the landmark's own base, not from zero.
                    if (WorldMath.Flat(w - lm.pose.position).Length() < lm.radius) top = MathF.Max(top, w.Y - lm.pose.position.Y);
                }
        Assert.True(top > 140f, "the spires reach " + top + " m on the skyline");
    }

    [Theory]
    [InlineData("lon_par", "14", "22")]
    [InlineData("ams_fra", "8", "0")]
    public void A_road_s_skyline_shows_the_landmarks_of_the_cities_at_both_ends(string road, string a, string b)
    {
        // Only the road piece is built. The cities at its ends are read as data, to know where on
        // the road's skyline their first landmarks should rise.
        var geo = PieceGeometry.Build(WorldGen.World.Piece(road)!);
        var far = geo.blocks.Values.Where(k => k.layer == Camera.BackdropLayer).ToList();
        Assert.NotEmpty(far);
        foreach (var cityId in new[] { a, b })
        {
            var lm = WorldGen.World.Piece(cityId)!.landmarks[0];
            // Starts again for each city, so a tall landmark at one end cannot answer for the
            // other.
            float top = 0;
            foreach (var blk in far)
                foreach (var (_, mesh) in blk.parts)
                    foreach (var v in mesh.vertices)
                    {
                        var w = v + blk.centre;
                        // Unlike the spires' test this takes the plain world height, without
                        // subtracting the landmark's base.
                        if (WorldMath.Flat(w - lm.pose.position).Length() < lm.radius) top = MathF.Max(top, w.Y);
                    }
            Assert.True(top > 40f, road + " shows nothing tall where " + lm.kind + " of city " + cityId + " stands (" + top + " m)");
        }
    }
}

[Collection("World builds")]
public class LitWindowsTests
{
    /// <summary>
    /// The four flags are window groups 0 to 3. All are lit at 19:30, group 0 is dark by 23, group
    /// 1 by 1 and group 2 by 3, while group 3 still burns; at 6 groups 0 and 1 are lit again. Hour
    /// 0 is a case of its own, with every group dark although 23 and 1 have lit ones.
    /// </summary>
    [Theory]
    [InlineData(18.9f, false, false, false, false)]
    [InlineData(19.5f, true, true, true, true)]
    [InlineData(23f, false, true, true, true)]
    [InlineData(1f, false, false, true, true)]
    [InlineData(3f, false, false, false, true)]
    [InlineData(6f, true, true, false, true)]
    [InlineData(7f, false, false, false, false)]
    [InlineData(0f, false, false, false, false)]
    public void Windows_go_dark_group_by_group_through_the_night(float hour, bool g0, bool g1, bool g2, bool g3)
    {
        Assert.Equal(new[] { g0, g1, g2, g3 }, Enumerable.Range(0, 4).Select(g => Intercity.Game.LitWindows.Lit(g, hour)).ToArray());
    }

    [Fact]
    public void Every_hour_of_the_night_is_one_of_the_far_skyline_s_night_states()
    {
        // Takes 96 samples; a step of 0.25 is exact in a float, so the hours do not drift.
        for (float hour = 0; hour < 24f; hour += 0.25f)
        {
            int mask = Intercity.Game.LitWindows.LitMask(hour);
            // A night mask missing from Nights would match none of the far materials, and the
            // whole skyline would stay dark at that hour. By day the mask has to be 0, which the
            // next test reads as nothing shown.
            if (SkyTime.IsNight(hour)) Assert.Contains(mask, Intercity.Game.LitWindows.Nights);
            else Assert.Equal(0, mask);
        }
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(20f)]
    [InlineData(23f)]
    [InlineData(3f)]
    public void The_far_skyline_s_windows_show_the_night_state_of_the_hour_and_nothing_by_day(float hour)
    {
        Intercity.Content.ContentRegistry.EnsureRegistered();
        using var host = new HeadlessHost();
        // With progressTime off the hour stays what the test set, also across the step.
        new GameObject("Sky").AddComponent<SkyTime>(s => { s.hour = hour; s.progressTime = false; });
        var p = WorldGen.World.Piece("14")!;
        var piece = Resources.Spawn(p.Resource, Vector3.Zero, Quaternion.Identity)!;
        host.Step();
        // Inactive renderers are included, so one that was wrongly switched off is found here and
        // fails the activity check below instead of dropping out of the list.
        var far = piece.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.material?.name == "world_windows_far").ToList();
        Assert.NotEmpty(far);
        // The suburbs glow too, not only the town's own blocks.
        Assert.Contains(far, r => r.transform.position.X < p.bounds.X || r.transform.position.X > p.bounds.Z);
        int mask = Intercity.Game.LitWindows.LitMask(hour);
        var lit = piece.GetComponentInChildren<Intercity.Game.LitWindows>(true)!;
        // There is one far entry for each night state, and the entry's number is the index into
        // Nights.
        Assert.Equal(Intercity.Game.LitWindows.Nights.Length, lit.far.Count);
        foreach (var r in far)
        {
            Assert.Equal(Camera.BackdropLayer, r.gameObject.layer);
            Assert.True(r.isStatic && r.gameObject.activeInHierarchy);
            // Single throws unless the renderer's material belongs to exactly one entry.
            var (night, _) = lit.far.Single(f => f.material == r.material);
            bool shown = mask != 0 && Intercity.Game.LitWindows.Nights[night] == mask;
            // The renderers stay active at every hour and the blend mode alone decides what shows:
            // only the material whose night state equals the mask is opaque. At noon the mask is 0
            // and all of them are transparent.
            Assert.Equal(shown ? BlendMode.Opaque : BlendMode.Transparent, r.material!.blend);
        }
        if (mask != 0) Assert.Contains(far, r => r.material!.blend == BlendMode.Opaque);
    }

    [Fact]
    public void A_city_piece_lights_its_windows_by_the_sky_s_hour()
    {
        Intercity.Content.ContentRegistry.EnsureRegistered();
        using var host = new HeadlessHost();
        new GameObject("Sky").AddComponent<SkyTime>(s => { s.hour = 23f; s.progressTime = false; });
        var piece = Resources.Spawn(WorldGen.World.Piece("19")!.Resource, Vector3.Zero, Quaternion.Identity)!;
        host.Step();
        var lit = piece.GetComponentsInChildren<Intercity.Game.LitWindows>(true).Single();
        // Assert.All passes on an empty group, so the groups must be shown to hold windows before
        // their state means anything.
        Assert.All(lit.groups, g => Assert.NotEmpty(g));
        // At 23 group 0 is already dark and group 3 still lit, the same as the hour table above
        // says.
        Assert.All(lit.groups[0], w => Assert.False(w.activeInHierarchy));
        Assert.All(lit.groups[3], w => Assert.True(w.activeInHierarchy));
    }

    [Theory]
    [InlineData("14", 22f, true)]
    [InlineData("14", 12f, false)]
    [InlineData("22", 5f, true)]
    public void Landmarks_are_floodlit_at_night_and_plain_by_day(string id, float hour, bool night)
    {
        Intercity.Content.ContentRegistry.EnsureRegistered();
        using var host = new HeadlessHost();
        new GameObject("Sky").AddComponent<SkyTime>(s => { s.hour = hour; s.progressTime = false; });
        var p = WorldGen.World.Piece(id)!;
        var piece = Resources.Spawn(p.Resource, Vector3.Zero, Quaternion.Identity)!;
        host.Step();
        // The near shells are found by the shared Floodlit material itself, the far ones below by
        // the name of their material.
        var flood = piece.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.material == WorldMaterials.Floodlit).ToList();
        // One shell per landmark, each standing over its own landmark, and all lit or all dark.
        Assert.Equal(p.landmarks.Count, flood.Count);
        foreach (var lm in p.landmarks)
            Assert.Contains(flood, r =>
            {
                var (mn, mx) = (r.mesh!.boundsMin, r.mesh.boundsMax);
                // Moves the landmark into the shell's own space, where the mesh bounds are given.
                // Subtracting the position is enough as long as the shell is neither turned nor
                // scaled.
                var at = lm.pose.position - r.transform.position;
                return at.X > mn.X && at.X < mx.X && at.Z > mn.Z && at.Z < mx.Z && mx.Y - mn.Y > 20f;
            });
        // The near shells are switched by activity, so at noon they must be found inactive; the
        // search above includes inactive objects for that.
        Assert.All(flood, r => Assert.Equal(night, r.gameObject.activeInHierarchy));
        // On the far layer (drawn only where opaque) the shells stay put and their material switches.
        var far = piece.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.material?.name == "world_floodlit_far").ToList();
        Assert.Equal(p.landmarks.Count, far.Count);
        Assert.All(far, r =>
        {
            Assert.Equal(Camera.BackdropLayer, r.gameObject.layer);
            Assert.True(r.isStatic && r.gameObject.activeInHierarchy);
            Assert.Equal(night ? BlendMode.Opaque : BlendMode.Transparent, r.material!.blend);
        });
    }
}
