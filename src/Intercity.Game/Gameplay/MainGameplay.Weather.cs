using Intercity.Engine;

namespace Intercity.Game;

/// <summary>The three weather states and the sky presets they set.</summary>
public partial class MainGameplay
{
    /// <summary>The stored weather becomes the weather of the drive; a value out of range is brought to the nearest state.</summary>
    public void Weather()
    {
        int stored = Level.GetWeather();
        if (stored < 0 || stored > 2)
        {
            int w = Math.Clamp(stored, 0, 2);
            ReportStored("gameweather", stored.ToString(System.Globalization.CultureInfo.InvariantCulture), "the weather is " + w);
            stored = w;
        }
        weather = stored;
        ChangeWeather();
    }

    /// <summary>0 clear with few clouds, 1 fog under scattered clouds, 2 an overcast storm with rain.</summary>
    public void ChangeWeather()
    {
        var sky = weather_script ?? sky_script;
        switch (weather)
        {
            case 0:
                sky?.SetPreset(CloudCover.Few, WeatherType.Clear);
                isRaining = false;
                break;
            case 1:
                sky?.SetPreset(CloudCover.Scattered, WeatherType.Fog);
                isRaining = false;
                break;
            case 2:
                sky?.SetPreset(CloudCover.Overcast, WeatherType.Storm);
                isRaining = true;
                break;
            default:
                return;
        }
        vehicle?.Raining(isRaining);
    }

    /// <summary>Rain on the windscreen as the driver's seat sees it: 0 clear … 1 streaming.</summary>
    public float windscreen_water;
    /// <summary>Drops on the windscreen, shown over the cab view while there is water on it.</summary>
    public Widget? windscreen_drops;

    /// <summary>
    /// Rain gathers on the glass as hard as it falls; the wipers clear it, faster on their fast
    /// setting. Seen only from the driver's seat, where it hides the road unless they run.
    /// </summary>
    private void WindscreenStep(float dt)
    {
        float rain = rain_system != null ? rain_system.rate / 250f : 0f;
        int wiping = vehicle?.wipers?.wipering ?? 0;
        float clear = wiping == 2 ? 3f : wiping == 1 ? 1.5f : rain > 0f ? 0f : 0.05f;
        windscreen_water = Math.Clamp(windscreen_water + (rain * 0.35f - clear) * dt, 0f, 1f);
        var drops = windscreen_drops;
        if (drops == null) return;
        bool show = windscreen_water > 0.02f && !paused && main_camera != null && main_camera.curr_cam == 1;
        if (drops.gameObject.activeSelfFlag != show) drops.gameObject.SetActive(show);
        if (show) drops.alpha = MathF.Min(1f, windscreen_water * 1.4f);
    }
}
