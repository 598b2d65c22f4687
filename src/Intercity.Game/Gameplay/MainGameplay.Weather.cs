using Intercity.Engine;

namespace Intercity.Game;

/// <summary>The three weather states and the sky presets they set.</summary>
public partial class MainGameplay
{
    /// <summary>The stored weather becomes the weather of the drive; an unknown value changes nothing.</summary>
    public void Weather()
    {
        int stored = Level.GetWeather();
        if (stored < 0 || stored > 2) return;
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
}
