using System.Numerics;
using Intercity.Content.World;
using Intercity.Engine;

namespace Intercity.Tests.World;

// Pieces are built one test at a time: the build-time check must not share the machine with other builds.
[Collection("World builds")]
public class CityLookTests
{
    private static IEnumerable<PieceData> Cities => WorldGen.World.pieces.Where(p => p.kind == PieceKind.City);

    [Fact]
    public void Every_city_has_its_own_look_and_a_landmark_in_sight_of_the_start()
    {
        var seen = new Dictionary<string, string>();
        foreach (var p in Cities)
        {
            Assert.True(p.landmarks.Count > 0, p.cityName + " has no landmark");
            foreach (var lm in p.landmarks)
                Assert.True(WorldMath.Flat(lm.pose.position - p.initSpawn.position).Length() < 800f, p.cityName + "'s " + lm.kind + " is out of sight of the start");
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
        foreach (var link in WorldGen.World.pieces.Where(p => p.kind != PieceKind.City))
            foreach (var portal in link.portals)
            {
                var name = WorldGen.World.Piece(portal.neighbour)!.cityName.ToUpperInvariant();
                float Far(Vector3 v) => WorldMath.Flat(v - portal.position).Length();
                Assert.True(link.signs.Any(s => s.town && s.lines[0] == name && Far(s.pose.position) < 1150), link.mapId + " has no sign for " + name);
                int houses = link.buildings.Count(b => Far(b.position) < 1100);
                Assert.True(houses >= 4, link.mapId + " reaches " + name + " past only " + houses + " buildings");
            }
    }

    [Theory]
    [InlineData("lon_par", "14", "22")]
    [InlineData("ams_fra", "8", "0")]
    public void A_road_s_skyline_shows_the_landmarks_of_the_cities_at_both_ends(string road, string a, string b)
    {
        var geo = PieceGeometry.Build(WorldGen.World.Piece(road)!);
        var far = geo.blocks.Values.Where(k => k.layer == Camera.BackdropLayer).ToList();
        Assert.NotEmpty(far);
        foreach (var cityId in new[] { a, b })
        {
            var lm = WorldGen.World.Piece(cityId)!.landmarks[0];
            float top = 0;
            foreach (var blk in far)
                foreach (var (_, mesh) in blk.parts)
                    foreach (var v in mesh.vertices)
                    {
                        var w = v + blk.centre;
                        if (WorldMath.Flat(w - lm.pose.position).Length() < lm.radius) top = MathF.Max(top, w.Y);
                    }
            Assert.True(top > 40f, road + " shows nothing tall where " + lm.kind + " of city " + cityId + " stands (" + top + " m)");
        }
    }
}

[Collection("World builds")]
public class LitWindowsTests
{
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
    public void A_city_piece_lights_its_windows_by_the_sky_s_hour()
    {
        Intercity.Content.ContentRegistry.EnsureRegistered();
        using var host = new HeadlessHost();
        new GameObject("Sky").AddComponent<SkyTime>(s => { s.hour = 23f; s.progressTime = false; });
        var piece = Resources.Spawn(WorldGen.World.Piece("19")!.Resource, Vector3.Zero, Quaternion.Identity)!;
        host.Step();
        var lit = piece.GetComponentsInChildren<Intercity.Game.LitWindows>(true).Single();
        Assert.All(lit.groups, g => Assert.NotEmpty(g));
        Assert.All(lit.groups[0], w => Assert.False(w.activeInHierarchy));
        Assert.All(lit.groups[3], w => Assert.True(w.activeInHierarchy));
    }
}
