/*
 * Compares the game map with the globe: distances between stations against great-circle distances,
 * then the map's limits and directions. Both tests read finished world data and the Geography
 * table and build no pieces.
 */
using Intercity.Content.World;

namespace Intercity.Tests.World;

public class GeographyTests
{
    [Fact]
    public void Every_pair_of_stations_is_within_three_percent_of_the_real_distance()
    {
        var world = WorldGen.World;
        double worst = 0;
        string worstPair = "";
        // The inner loop starts after i, so each pair is measured once and no city is paired with
        // itself, which would divide by a distance of zero.
        for (int i = 0; i < world.cities.Count; i++)
            for (int j = i + 1; j < world.cities.Count; j++)
            {
                var a = world.cities[i]; var b = world.cities[j];
                double game = Geography.GameKm(a.station.unloadPoint.position, b.station.unloadPoint.position);
                double real = Geography.GreatCircleKm(a.info, b.info);
                // The error is relative: 510 km in the game for 500 real ones gives 0.02, and
                // being too short counts the same as too long.
                double err = Math.Abs(game / real - 1);
                if (err > worst) { worst = err; worstPair = a.info.displayName + "–" + b.info.displayName; }
            }
        Assert.True(worst < 0.03, $"worst pair {worstPair} off by {worst:P2}");
    }

    [Fact]
    public void Known_distances_come_out_right_and_the_map_fits_the_pause_map()
    {
        // Paris to Berlin is about 878 km, Madrid to Stockholm about 2594 km on the sphere.
        Assert.InRange(Geography.GreatCircleKm(Geography.Cities[14], Geography.Cities[2]), 870, 885);
        Assert.InRange(Geography.GreatCircleKm(Geography.Cities[11], Geography.Cities[21]), 2580, 2610);
        foreach (var c in WorldGen.World.cities)
        {
            var p = c.station.unloadPoint.position;
            Assert.InRange(p.X, Geography.PanMinX, Geography.PanMaxX);
            Assert.InRange(p.Z, Geography.PanMinZ, Geography.PanMaxZ);
        }
        // East is +x and north is +z.
        var paris = Geography.Project(Geography.Cities[14]);
        var berlin = Geography.Project(Geography.Cities[2]);
        var roma = Geography.Project(Geography.Cities[16]);
        // Project returns a flat point whose Y is the world's z, so north is compared on Y.
        Assert.True(berlin.X > paris.X);
        Assert.True(berlin.Y > roma.Y);
    }
}
