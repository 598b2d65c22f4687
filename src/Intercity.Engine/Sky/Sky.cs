using System.Numerics;

namespace Intercity.Engine;

/// <summary>Cloud cover presets of the sky, numbered as the game stores them.</summary>
public enum CloudCover { Custom = 0, None = 1, Few = 2, Scattered = 3, Broken = 4, Overcast = 5 }

/// <summary>Weather types of the sky, numbered as the game stores them.</summary>
public enum WeatherType { Custom = 0, Clear = 1, Storm = 2, Dust = 3, Fog = 4 }

/// <summary>
/// Time of day: advances the hour at the set day length on the scaled clock, places the sun,
/// and colours sky, ambient light and fog. Weather presets darken and thicken it.
/// </summary>
public sealed class SkyTime : Component
{
    /// <summary>Hour of the day, 0 ≤ hour &lt; 24.</summary>
    public float hour = 12f;
    /// <summary>Real minutes one in-game day lasts.</summary>
    public float dayLengthMinutes = 48f;
    public bool progressTime = true;
    public CloudCover cloudCover = CloudCover.Few;
    public WeatherType weatherType = WeatherType.Clear;
    /// <summary>The sun, turned to follow the hour.</summary>
    public Light? sun;
    /// <summary>Fog distances for clear weather; fog and storm pull them in.</summary>
    public float clearFogStart = 80f, clearFogEnd = 2600f;

    /// <summary>The sky colour at the horizon as it was last drawn (mirrors use it as their background).</summary>
    public Color SampledSkyColor { get; private set; }

    public Vector3 SunDirection { get; private set; } = -Vector3.UnitY;

    /// <summary>0 at night … 1 in full daylight.</summary>
    public float Daylight { get; private set; } = 1f;

    public void SetHour(float h)
    {
        if (!float.IsFinite(h)) return;
        hour = ((h % 24f) + 24f) % 24f;
        Apply();
    }

    /// <summary>Sets a weather preset (cloud cover and type) at once.</summary>
    public void SetPreset(CloudCover clouds, WeatherType type)
    {
        cloudCover = clouds;
        weatherType = type;
        Apply();
    }

    public override void Start() => Apply();

    public override void Update()
    {
        if (progressTime && dayLengthMinutes > 0)
        {
            hour += Time.deltaTime * 24f / (dayLengthMinutes * 60f);
            if (hour >= 24f) hour -= 24f;
        }
        Apply();
    }

    private static readonly (float h, Color top, Color horizon, Color ambient, Color sun)[] keys =
    {
        (0f,  new Color(0.02f, 0.03f, 0.08f), new Color(0.06f, 0.08f, 0.14f), new Color(0.08f, 0.09f, 0.14f), new Color(0.1f, 0.1f, 0.2f)),
        (5f,  new Color(0.04f, 0.06f, 0.14f), new Color(0.12f, 0.13f, 0.2f), new Color(0.1f, 0.11f, 0.16f), new Color(0.2f, 0.15f, 0.2f)),
        (6.5f, new Color(0.25f, 0.35f, 0.6f), new Color(0.95f, 0.6f, 0.4f), new Color(0.35f, 0.32f, 0.33f), new Color(1f, 0.6f, 0.35f)),
        (8f,  new Color(0.28f, 0.48f, 0.8f), new Color(0.75f, 0.8f, 0.88f), new Color(0.45f, 0.46f, 0.5f), new Color(1f, 0.9f, 0.75f)),
        (12f, new Color(0.26f, 0.5f, 0.86f), new Color(0.72f, 0.82f, 0.92f), new Color(0.5f, 0.52f, 0.56f), new Color(1f, 0.97f, 0.9f)),
        (17f, new Color(0.28f, 0.46f, 0.78f), new Color(0.8f, 0.78f, 0.78f), new Color(0.46f, 0.45f, 0.47f), new Color(1f, 0.88f, 0.7f)),
        (19.5f, new Color(0.2f, 0.25f, 0.5f), new Color(0.95f, 0.5f, 0.3f), new Color(0.3f, 0.26f, 0.28f), new Color(1f, 0.5f, 0.3f)),
        (21f, new Color(0.04f, 0.06f, 0.15f), new Color(0.12f, 0.12f, 0.2f), new Color(0.12f, 0.12f, 0.17f), new Color(0.2f, 0.15f, 0.25f)),
        (24f, new Color(0.02f, 0.03f, 0.08f), new Color(0.06f, 0.08f, 0.14f), new Color(0.08f, 0.09f, 0.14f), new Color(0.1f, 0.1f, 0.2f)),
    };

    /// <summary>Recolours sky, ambient, fog and sun for the current hour and preset.</summary>
    public void Apply()
    {
        int i = 0;
        while (i < keys.Length - 2 && hour >= keys[i + 1].h) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float t = (hour - a.h) / (b.h - a.h);
        var top = Color.Lerp(a.top, b.top, t);
        var horizon = Color.Lerp(a.horizon, b.horizon, t);
        var ambient = Color.Lerp(a.ambient, b.ambient, t);
        var sunColor = Color.Lerp(a.sun, b.sun, t);

        // The sun rises in the east at 6, stands south at noon, sets in the west at 18.
        float angle = (hour - 6f) / 12f * MathF.PI;
        float elevation = MathF.Sin(angle);
        var toSun = Vector3.Normalize(new Vector3(MathF.Cos(angle), MathF.Max(elevation, -0.3f) * 0.9f, -0.35f));
        SunDirection = -toSun;
        Daylight = Math.Clamp(elevation * 3f + 0.3f, 0f, 1f);

        float overcast = cloudCover switch
        {
            CloudCover.None => 0f, CloudCover.Few => 0.1f, CloudCover.Scattered => 0.3f,
            CloudCover.Broken => 0.55f, CloudCover.Overcast => 0.85f, _ => 0.1f,
        };
        var grey = new Color(0.55f, 0.57f, 0.6f) * (0.25f + 0.75f * Daylight);
        top = Color.Lerp(top, grey, overcast);
        horizon = Color.Lerp(horizon, grey, overcast * 0.8f);
        float sunStrength = Daylight * (1f - overcast * 0.7f);

        var rs = world.RenderSettings;
        rs.skyTop = top.WithAlpha(1);
        rs.skyHorizon = horizon.WithAlpha(1);
        rs.ambientLight = Color.Lerp(ambient, grey * 0.9f, overcast * 0.5f).WithAlpha(1);
        rs.fogColor = horizon.WithAlpha(1);
        switch (weatherType)
        {
            case WeatherType.Fog:
                rs.fogStartDistance = 10f; rs.fogEndDistance = 160f; break;
            case WeatherType.Storm:
                rs.fogStartDistance = 25f; rs.fogEndDistance = 320f; break;
            case WeatherType.Dust:
                rs.fogStartDistance = 20f; rs.fogEndDistance = 250f; break;
            default:
                rs.fogStartDistance = clearFogStart; rs.fogEndDistance = clearFogEnd; break;
        }
        SampledSkyColor = horizon.WithAlpha(1);
        if (sun != null)
        {
            sun.type = LightType.Directional;
            sun.color = sunColor.WithAlpha(1);
            sun.intensity = sunStrength;
            sun.transform.rotation = MathUtil.LookRotation(SunDirection, MathF.Abs(SunDirection.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);
            rs.sun = sun;
        }
    }

    /// <summary>Night: the hour is above 0 and below 7, or above 19.</summary>
    public static bool IsNight(float hour) => (hour > 0f && hour < 7f) || hour > 19f;
}
