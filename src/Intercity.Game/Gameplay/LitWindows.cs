using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The lit windows of a map piece: after dusk a share of them glows, and the groups go dark one
/// after another through the night, the last ones at dawn. Checks the sky's hour every 10 s of
/// game time, as the street lights do; <see cref="Show"/> sets an hour at once.
/// </summary>
public sealed class LitWindows : Component
{
    /// <summary>One list of window meshes per group.</summary>
    public List<GameObject>[] groups = { new(), new(), new(), new() };
    public SkyTime? sky;
    public float last_update;
    private bool checkedOnce;
    private float shown = -1f;

    /// <summary>When each group's lights go out, in hours after 19:00: half past ten, half past twelve, half past two, seven.</summary>
    public static readonly float[] LightsOut = { 3.5f, 5.5f, 7.5f, 12f };

    /// <summary>Whether group <paramref name="group"/> is lit at <paramref name="hour"/>: only at night, and in the small hours only the late groups; early risers light up again from half past five.</summary>
    public static bool Lit(int group, float hour)
    {
        if (!SkyTime.IsNight(hour) || group < 0 || group >= LightsOut.Length) return false;
        float sinceDusk = hour > 19f ? hour - 19f : hour + 5f;
        if (hour >= 5.5f && hour < 7f && group <= 1) return true;
        return sinceDusk < LightsOut[group];
    }

    public override void Start() => sky ??= FindSky();

    private SkyTime? FindSky()
    {
        var main = GameObject.Find("Main")?.GetComponent<MainGameplay>();
        return main?.sky_script ?? GameObject.Find("Sky")?.GetComponent<SkyTime>();
    }

    public override void LateUpdate()
    {
        if (checkedOnce && Time.time - last_update <= 10f) return;
        checkedOnce = true;
        last_update = Time.time;
        if (sky != null) Show(sky.hour);
    }

    /// <summary>Switches every group for the hour given.</summary>
    public void Show(float hour)
    {
        if (hour == shown) return;
        shown = hour;
        for (int g = 0; g < groups.Length; g++)
        {
            bool on = Lit(g, hour);
            foreach (var w in groups[g])
                if (w != null && w.activeSelfFlag != on) w.SetActive(on);
        }
    }
}
