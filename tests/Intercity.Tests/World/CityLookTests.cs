using System.Numerics;
using Intercity.Content.World;
using Intercity.Engine;

namespace Intercity.Tests.World;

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
