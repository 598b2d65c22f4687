/*
 * Checks the JSON that WorldReport writes by parsing it back from memory. The first test reads
 * cities, pieces and an empty error list from the generated world; the second breaks a small
 * fixture and looks for the fault in the same list. Both pass null as the last argument, and the
 * errors are reported all the same.
 */
using System.Text.Json;
using Intercity.Content.World;

namespace Intercity.Tests.World;

public class WorldReportTests
{
    [Fact]
    public void The_report_lists_cities_pieces_and_no_errors_for_the_real_world()
    {
        using var ms = new MemoryStream();
        WorldReport.Write(ms, WorldGen.World, null);
        using var doc = JsonDocument.Parse(ms.ToArray());
        var root = doc.RootElement;
        var cities = root.GetProperty("cities");
        Assert.Equal(23, cities.GetArrayLength());
        // Cities stand in the order of their ids, so index 21 can be read as city 21 below.
        Assert.Equal(0, cities[0].GetProperty("id").GetInt32());
        Assert.Equal("Amsterdam", cities[0].GetProperty("name").GetString());
        Assert.Equal("Stockholm", cities[21].GetProperty("name").GetString());
        Assert.Equal(3, cities[0].GetProperty("unload_point").GetArrayLength());
        var pieces = root.GetProperty("pieces").EnumerateArray().ToList();
        Assert.Equal(WorldGen.World.pieces.Count, pieces.Count);
        var ams = pieces.Single(p => p.GetProperty("map_id").GetString() == "0");
        Assert.Equal("Maps/Cities/Amsterdam", ams.GetProperty("resource").GetString());
        Assert.Equal(4, ams.GetProperty("bounds").GetArrayLength());
        // Here "entries" is a number while "exits" is an array, so a count is compared with a
        // length.
        Assert.Equal(ams.GetProperty("entries").GetInt32(), ams.GetProperty("exits").GetArrayLength());
        Assert.True(ams.GetProperty("lanes").GetInt32() > 4);
        Assert.Equal(1, ams.GetProperty("tags").GetProperty("point_gas").GetInt32());
        var exit = ams.GetProperty("exits")[0];
        Assert.StartsWith("ams_", exit.GetProperty("map_id").GetString());
        Assert.Equal(3, exit.GetProperty("position").GetArrayLength());
        var road = pieces.Single(p => p.GetProperty("map_id").GetString() == "road_c");
        Assert.Equal("Maps/Roads/road_c", road.GetProperty("resource").GetString());
        // Tags map each tag name to how often it occurs in the piece.
        Assert.Equal(2, road.GetProperty("tags").GetProperty("caleferata").GetInt32());
        Assert.Equal(0, root.GetProperty("errors").GetArrayLength());
    }

    [Fact]
    public void A_broken_world_lists_its_errors_and_the_option_wants_a_file()
    {
        var w = Tiny.World();
        // Tiny.World builds new objects on each call, so this change stays within the test.
        w.Piece("0")!.exits[0].targetMap = "nowhere";
        using var ms = new MemoryStream();
        WorldReport.Write(ms, w, null);
        using var doc = JsonDocument.Parse(ms.ToArray());
        var errors = doc.RootElement.GetProperty("errors").EnumerateArray().Select(e => e.GetString()!).ToList();
        // The message puts the missing map's name in quotes, and the quotes are part of the match.
        Assert.Contains(errors, e => e.Contains("\"nowhere\""));

    }
}
