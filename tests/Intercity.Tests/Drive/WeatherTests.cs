/*
 * Starts drives from a stored hour and weather and checks what the sky, rain, windscreen and
 * street lights make of them. Profile builds the action that stores those values, DriveFixture
 * takes it, and the tests then step frames and read d.Main, the render settings or the "sky" part
 * of the state dump through Sky. Rain has two layers that the tests keep apart: the isRaining
 * flag, which switches at once, and the rain system's rate, which creeps after it. The night rule
 * is checked directly on SkyTime, without a drive.
 */
using System.Text.Json;
using Intercity.Desktop;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

/// <summary>The hour of the day, the three weathers, the rain, the windscreen and the street lights.</summary>
public class WeatherTests
{
    /// <summary>
    /// Nothing is stored when Profile is called; the writes to Level happen when the returned
    /// action is invoked.
    /// </summary>
    private static Action Profile(float hour, int weather) => () =>
    {
        Level.SetSetDrivingPopup(1);
        Level.SetDrivingMode(1);
        Level.SetGameTime(hour);
        Level.SetWeather(weather);
    };

    private static JsonElement Sky(DriveFixture d)
    {
        // The writer must be disposed before ToArray, because it buffers and hands its last bytes
        // to the stream on disposal. Clone gives an element that no longer depends on the parsed
        // document.
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms)) StateDump.WriteTo(w, d.Host.World, 1);
        return JsonDocument.Parse(ms.ToArray()).RootElement.GetProperty("sky").Clone();
    }

    [Fact]
    public void A_stored_clear_noon_starts_clear_under_few_clouds_and_dry()
    {
        using var d = new DriveFixture(Profile(12f, 0));
        var sky = d.Main.sky_script!;
        Assert.Equal((12f, CloudCover.Few, WeatherType.Clear), (sky.hour, sky.cloudCover, sky.weatherType));
        d.Run(2f);
        Assert.False(d.Main.isRaining);
        Assert.False(d.Main.fx_rain!.activeSelfFlag);
        var dump = Sky(d);
        Assert.Equal(0, dump.GetProperty("weather").GetInt32());
        Assert.False(dump.GetProperty("raining").GetBoolean());
    }

    [Fact]
    public void A_stored_storm_starts_overcast_with_the_rain_fading_in_slowly_and_is_saved_again()
    {
        using var d = new DriveFixture(Profile(15f, 2));
        var sky = d.Main.sky_script!;
        Assert.Equal((CloudCover.Overcast, WeatherType.Storm), (sky.cloudCover, sky.weatherType));
        Assert.True(d.Main.isRaining);
        // The full rate is 250, so 5 % is 12.5 and the accepted range runs from 11.25 to 13.75.
        d.Run(1f);
        // 0.05 × frame time of what is left, each frame: about 5 % of the way after a second.
        Assert.InRange(d.Main.rain_system!.rate, 0.045f * 250f, 0.055f * 250f);
        Assert.True(d.Main.fx_rain!.activeSelfFlag);
        Assert.True(d.Main.rain_sound!.isPlaying);
        Assert.True(d.Host.World.RenderSettings.wetness > 0f);
        Assert.True(Sky(d).GetProperty("raining").GetBoolean());
        d.Main.SaveGame();
        Assert.Equal(2, Level.GetWeather());
    }

    [Fact]
    public void When_the_rain_stops_its_node_stays_on_until_the_last_drops_have_gone()
    {
        using var d = new DriveFixture(Profile(15f, 2));
        d.Run(3f);
        // ChangeWeather takes no argument: it works from the weather field, so the field has to be
        // set first.
        d.Main.weather = 0;
        d.Main.ChangeWeather();
        d.Run(1f);
        Assert.False(d.Main.isRaining);
        Assert.True(d.Main.rain_system!.rate > 0f);
        Assert.True(d.Main.fx_rain!.activeSelfFlag);
        // The fade takes a share of what is left, so it slows down as it nears zero and needs a
        // very high frame limit. The node follows the rate and not isRaining, and gets one more
        // step to switch off.
        d.Host.StepUntil(() => d.Main.rain_system.rate == 0f, 200000);
        d.Host.Step();
        Assert.False(d.Main.fx_rain.activeSelfFlag);
        Assert.Equal(0f, d.Host.World.RenderSettings.wetness);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.01f, true)]
    [InlineData(6.99f, true)]
    [InlineData(7f, false)]
    [InlineData(12f, false)]
    [InlineData(19f, false)]
    [InlineData(19.01f, true)]
    [InlineData(23.99f, true)]
    public void Night_is_above_0_and_below_7_or_above_19(float hour, bool night)
        => Assert.Equal(night, SkyTime.IsNight(hour));

    [Fact]
    public void Street_lights_come_on_within_ten_seconds_of_nightfall_and_go_off_at_morning()
    {
        using var d = new DriveFixture(Profile(18.99f, 0));
        // The clock is held so that 18.99 cannot drift past 19 by itself; the hours change through
        // SetHour alone.
        d.Main.sky_script!.progressTime = false;
        var lights = d.Main.tempMap!.GetComponentInChildren<StreetLight>(true)!;
        // Assert.All passes on an empty list, so the later checks mean something only if there are
        // halos.
        Assert.NotEmpty(lights.halos);
        d.Run(0.5f);
        Assert.All(lights.halos, h => Assert.False(h.activeSelfFlag));
        d.SetHour(19.01f);
        d.Run(10.2f);
        Assert.All(lights.halos, h => Assert.True(h.activeSelfFlag));
        Assert.True(Sky(d).GetProperty("night").GetBoolean());
        d.SetHour(7f);
        d.Run(10.2f);
        Assert.All(lights.halos, h => Assert.False(h.activeSelfFlag));
    }

    [Theory]
    [InlineData(7, 2)]
    [InlineData(-1, 0)]
    public void A_stored_weather_out_of_range_is_brought_to_the_nearest_state_with_one_line(int weather, int startWeather)
    {
        // Capture starts before the fixture, because the line is logged while the stored value is
        // being loaded.
        using var log = Log.StartCapture();
        using var d = new DriveFixture(Profile(12f, weather));
        Assert.Equal(startWeather, d.Main.weather);
        Assert.Equal(startWeather == 2, d.Main.isRaining);
        Assert.Single(log.Lines, l => l.Contains("gameweather"));
        // Storage still held 7 or -1 from the profile, so reading 2 or 0 afterwards shows that the
        // corrected value was written.
        d.Main.SaveGame();
        Assert.Equal(startWeather, Level.GetWeather());
    }

    [Fact]
    public void Rain_gathers_on_the_windscreen_in_the_cab_view_and_the_wipers_clear_it()
    {
        using var d = new DriveFixture(Profile(15f, 2));
        // Sets the full rate by hand; the slow fade-in would give only about 5 % of it after a
        // second.
        d.Main.rain_system!.rate = 250f;
        d.Main.main_camera!.NextCamera();
        Assert.Equal(1, d.Main.main_camera.curr_cam);
        d.Run(3f);
        Assert.True(d.Main.windscreen_water > 0.5f);
        Assert.True(d.Main.windscreen_drops!.gameObject.activeSelfFlag);

        // The storm goes on while the wipers run, so they must clear water faster than it gathers.
        d.Bus.WiperSwitch();
        d.Run(1.5f);
        Assert.True(d.Main.windscreen_water < 0.05f, "water " + d.Main.windscreen_water);
        Assert.False(d.Main.windscreen_drops.gameObject.activeSelfFlag);
    }
}
