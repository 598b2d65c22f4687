/*
 * Checks the dashboard clock text and the view settings that follow from the stored device range
 * and map. The clock test changes the hour in a running drive, while the view tests write the
 * profile first, because those settings are read back straight after boot without a step.
 */
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

public class DashboardTests
{
    /// <summary>
    /// The fraction of the hour is turned into minutes and cut, not rounded: 23.99 gives 0.99 * 60
    /// = 59.4, shown as 59, and 7.1 gives 6 minutes, padded to "06".
    /// </summary>
    [Theory]
    [InlineData(9.5f, "9:30")]
    [InlineData(7.1f, "7:06")]
    [InlineData(14.25f, "14:15")]
    [InlineData(23.99f, "23:59")]
    [InlineData(0f, "0:00")]
    public void The_clock_shows_the_sky_hour_without_a_leading_zero(float hour, string shown)
    {
        using var d = new DriveFixture();
        d.Host.Step();
        // Stops the sky from moving on during the next step, which could push an hour near a
        // minute boundary to the next minute.
        d.Main.sky_script!.progressTime = false;
        d.SetHour(hour);
        d.Host.Step();
        Assert.Equal(shown, d.Main.val_hour!.text);
    }

    /// <summary>
    /// In each row the dome is 30 smaller than the far clip distance, so the sky stays inside what
    /// the camera draws. The same map "road_b" gives 200 at range 2 but 150 at range 0.
    /// </summary>
    [Theory]
    [InlineData(0, "0", 110f, 80f, false)]
    [InlineData(1, "21", 140f, 110f, true)]
    [InlineData(1, "7a", 160f, 130f, true)]
    [InlineData(2, "road_b", 200f, 170f, true)]
    [InlineData(0, "road_b", 150f, 120f, false)]
    public void Device_range_and_map_kind_set_the_draw_distance_and_the_sky_dome(int range, string map, float farClip, float dome, bool fog)
    {
        using var d = new DriveFixture(() =>
        {
            Level.SetDeviceRange(range);
            Level.SetMap(map);
        });
        var cam = d.Main.mainCamera!;
        Assert.Equal(farClip, cam.farClipPlane);
        Assert.Equal(dome, d.Main.sky_transform!.localScale.X);
        Assert.Equal(fog, d.Host.World.RenderSettings.fog);
        Assert.Equal(!fog, d.Main.disable_fog);
        // Only the lowest level lights faces at their corners.
        Assert.Equal(range == 0, d.Host.World.RenderSettings.simpleLighting);
        // Traffic and buildings have their own limits; the rest of the layers none.
        Assert.True(cam.layerCullDistances[11] > 0 && cam.layerCullDistances[14] > 0);
        Assert.Equal(200f, cam.layerCullDistances[4]);
        Assert.Equal(0f, cam.layerCullDistances[0]);
    }

    [Fact]
    public void An_unknown_device_range_changes_nothing()
    {
        // 7 matches no known range, so far clip, dome scale and fog must keep the values they have
        // without one.
        using var d = new DriveFixture(() => Level.SetDeviceRange(7));
        Assert.Equal(200f, d.Main.mainCamera!.farClipPlane);
        Assert.Equal(1f, d.Main.sky_transform!.localScale.X);
        Assert.True(d.Host.World.RenderSettings.fog);
    }
}
