using System.Numerics;
using Intercity.Content;
using Intercity.Content.World;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.World;

// Pieces are built one test at a time: the build-time check must not share the machine with other builds.
[Collection("World builds")]
public class PiecePreviewTests
{
    [Theory]
    [InlineData("Paris", "14", "start", 12f, 0)]
    [InlineData("14/station@22#2", "14", "station", 22f, 2)]
    [InlineData("stockholm@6.5", "21", "start", 6.5f, 0)]
    [InlineData("Stokholm/above", "21", "above", 12f, 0)]
    [InlineData("lon_par/b@19", "lon_par", "b", 19f, 0)]
    [InlineData("Amsterdam/entry2", "0", "entry2", 12f, 0)]
    [InlineData("Roma/-100.5,20,90", "16", "-100.5,20,90", 12f, 0)]
    [InlineData("Roma/landmark1", "16", "landmark1", 12f, 0)]
    [InlineData("ams_fra/landmark0@20", "ams_fra", "landmark0", 20f, 0)]
    public void A_preview_name_picks_piece_view_hour_and_level(string arg, string mapId, string view, float hour, int level)
    {
        var r = PiecePreview.Parse(arg);
        Assert.NotNull(r);
        Assert.Equal((mapId, view, hour, level), (r!.piece.mapId, r.view, r.hour, r.level));
    }

    /// <summary>
    /// The rows sit just past what is accepted: hour 24, level 3, two coordinates where three are
    /// needed, and NaN, which parses as a float but is no place.
    /// </summary>
    [Theory]
    [InlineData("Atlantis")]
    [InlineData("Paris@24")]
    [InlineData("Paris@-1")]
    [InlineData("Paris@noon")]
    [InlineData("Paris#3")]
    [InlineData("Paris/b")]          // a city has no approach views
    [InlineData("ams_bru/station")]  // a road has no station
    [InlineData("Amsterdam/entry9")]
    [InlineData("Paris/landmark1")]  // Paris has one landmark
    [InlineData("ams_bru/landmark0")]
    [InlineData("Paris/1,2")]
    [InlineData("Paris/NaN,0,0")]
    public void A_preview_name_that_names_nothing_opens_no_scene(string arg)
    {
        Assert.Null(PiecePreview.Parse(arg));
        // Registration comes first, since an empty registry would answer false for a good name
        // too.
        ContentRegistry.EnsureRegistered();
        Assert.False(SceneRegistry.Has(PiecePreview.Prefix + arg));
    }

    [Fact]
    public void A_view_by_coordinates_out_of_town_stands_over_the_road_and_a_landmark_view_looks_up_at_it()
    {
        var road = PiecePreview.Find("ams_fra")!;
        var lm = road.landmarks[0];
        var on = road.roads[0].Sample(road.roads[0].Length / 2, out _);
        // Commas separate x, z and yaw, so the numbers are written with the invariant culture; a
        // decimal comma would split one number into two.
        var (eye, _) = PiecePreview.View(road, on.X.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + on.Z.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",90")!.Value;
        Assert.Equal(on.Y + 3f, eye.Y, 1);
        var (from, at) = PiecePreview.View(road, "landmark0")!.Value;
        Assert.InRange(Vector3.Distance(WorldMath.Flat(from), WorldMath.Flat(lm.pose.position)), lm.radius * 2, lm.radius * 8);
        Assert.True(at.Y > from.Y, "the landmark view looks down");
    }

    [Fact]
    public void The_preview_scene_shows_the_piece_from_the_asked_view_at_the_level_s_draw_distance()
    {
        ContentRegistry.EnsureRegistered();
        using var host = new HeadlessHost();
        host.Boot(PiecePreview.Prefix + "Berlin/station@23#1");
        host.Step();
        var piece = PiecePreview.Find("Berlin")!;
        Assert.NotNull(host.World.Find(piece.ShortName));
        var cam = Camera.main!;
        Assert.Equal(MainGameplay.FarClip(1, true), cam.farClipPlane);
        var (eye, _) = PiecePreview.View(piece, "station")!.Value;
        Assert.True(Vector3.Distance(eye, cam.transform.position) < 0.01f);
        var sky = host.World.Find("Sky")!.GetComponent<SkyTime>()!;
        Assert.Equal(23f, sky.hour, 3);
        // At night the lamps of the piece are lit.
        var lights = host.World.Find(piece.ShortName)!.GetComponentsInChildren<StreetLight>(true).Single();
        // Single in the line above also demands exactly one StreetLight under the piece.
        Assert.All(lights.halos, h => Assert.True(h.activeInHierarchy));
    }
}
