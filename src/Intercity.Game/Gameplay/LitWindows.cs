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
    /// <summary>
    /// The far skyline's windows: one material per night state, shown (opaque) in its state and
    /// skipped (the far layer draws only opaque) otherwise, so switching never rebuilds a batch.
    /// </summary>
    public List<(int night, Material material)> far = new();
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

    /// <summary>
    /// The sets of lit groups a night goes through (bit g for group g): all in the evening, then
    /// out one after another, and the early risers with the last ones at dawn.
    /// </summary>
    public static readonly int[] Nights = { 0b1111, 0b1110, 0b1100, 0b1000, 0b1011 };

    /// <summary>The groups lit at <paramref name="hour"/>, bit g for group g; 0 by day.</summary>
    public static int LitMask(float hour)
    {
        int mask = 0;
        for (int g = 0; g < LightsOut.Length; g++)
            if (Lit(g, hour)) mask |= 1 << g;
        return mask;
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
        int mask = LitMask(hour);
        for (int i = 0; i < far.Count; i++)
            far[i].material.blend = mask != 0 && Nights[far[i].night] == mask ? BlendMode.Opaque : BlendMode.Transparent;
    }
}
