using System.Text.Json;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Desktop;

/// <summary>
/// One JSON object describing what a player would see and what is stored: the loaded scenes,
/// the game clock, the profile, the visible panels and buttons and the popup line. Two runs of
/// the same script on the same profile must write the same dump.
/// </summary>
internal static class StateDump
{
    public static void Write(GameWorld world, string path, int frame)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            WriteTo(w, world, frame);
        OutputFile.Write(path, ms.GetBuffer().AsSpan(0, (int)ms.Length));
    }

    public static void WriteTo(Utf8JsonWriter w, GameWorld world, int frame)
    {
        w.WriteStartObject();
        w.WriteNumber("frame", frame);
        w.WriteStartArray("scenes");
        foreach (var s in world.LoadedScenes) w.WriteStringValue(s.name);
        w.WriteEndArray();
        w.WriteNumber("time", Math.Round(world.Clock.time, 5));
        w.WriteNumber("timeScale", world.Clock.timeScale);

        w.WriteStartObject("profile");
        if (PlayerPrefs.Store is PreferenceStoreBase store)
            foreach (var (key, value) in store.Snapshot())
            {
                switch (value)
                {
                    case int i: w.WriteNumber(key, i); break;
                    case float f when float.IsFinite(f): w.WriteNumber(key, f); break;
                    case float: w.WriteNull(key); break;
                    default: w.WriteString(key, (string)value); break;
                }
            }
        w.WriteEndObject();
        // During a drive, the piece the bus is on (the profile learns it with the bus's place at the switch).
        var drive = world.FindObjectOfType<MainGameplay>();
        w.WriteString("map", drive != null ? drive.CurrentMapId : Level.GetMap());

        var names = new List<string>();
        world.UI.VisibleNames(names);
        w.WriteStartArray("visible");
        foreach (var n in names) w.WriteStringValue(n);
        w.WriteEndArray();
        var popup = world.FindObjectOfType<Popup>()?.ShowingText;
        if (popup != null) w.WriteString("popup", popup);
        else w.WriteNull("popup");

        // What the labels on screen read, so a board or a result panel can be checked from a dump.
        var drawn = new List<Widget>();
        world.UI.CollectDrawList(drawn);
        w.WriteStartArray("texts");
        foreach (var widget in drawn)
        {
            if (widget is not Label label || label.displayText.Length == 0) continue;
            w.WriteStartArray();
            w.WriteStringValue(label.gameObject.name);
            w.WriteStringValue(label.displayText);
            w.WriteEndArray();
        }
        w.WriteEndArray();

        // A drive: the gameplay controller is loaded.
        var main = world.FindObjectOfType<MainGameplay>();
        if (main != null)
        {
            WriteBus(w, main.vehicle);
            WriteJob(w, main);
            WriteSky(w, main);
        }
        w.WriteEndObject();
    }


    /// <summary>A rounded number, or null for NaN and the infinities: a broken value shows as broken, never as 0.</summary>
    public static void Number(Utf8JsonWriter w, string name, float v, int digits = 3)
    {
        if (float.IsFinite(v)) w.WriteNumber(name, Math.Round(v, digits));
        else w.WriteNull(name);
    }

    public static void NumberValue(Utf8JsonWriter w, float v, int digits = 3)
    {
        if (float.IsFinite(v)) w.WriteNumberValue(Math.Round(v, digits));
        else w.WriteNullValue();
    }

    private static void WriteBus(Utf8JsonWriter w, Vehicle? bus)
    {
        if (bus == null || bus.gameObject.IsDestroyed) { w.WriteNull("bus"); return; }
        var t = bus.transform;
        var p = t.position;
        var controller = bus.vehicleController;
        var drivetrain = controller?.drivetrain;
        w.WriteStartObject("bus");
        w.WriteStartArray("position");
        NumberValue(w, p.X); NumberValue(w, p.Y); NumberValue(w, p.Z);
        w.WriteEndArray();
        Number(w, "heading", t.eulerAngles.Y, 2);
        Number(w, "speedKmh", controller?.vehicleSpeed_Km ?? 0f, 2);
        w.WriteNumber("gear", drivetrain?.gear ?? 1);
        Number(w, "rpm", drivetrain?.rpm ?? 0f, 1);
        Number(w, "fuel", bus.current_fuel_left, 2);
        w.WriteNumber("damage", bus.damage);
        // The game's own engine switch (what the dashboard and the fuel use follow), not the drivetrain's.
        w.WriteBoolean("engineOn", bus.main?.engine_on ?? false);
        w.WriteEndObject();
    }

    private static void WriteJob(Utf8JsonWriter w, MainGameplay main)
    {
        var job = main.current_route;
        if (job == null || job.gameObject.IsDestroyed) { w.WriteNull("job"); return; }
        var bus = main.vehicle;
        w.WriteStartObject("job");
        w.WriteString("state", main.JobState);
        w.WriteNumber("passengers", bus?.passengers_onboard ?? 0);
        w.WriteNumber("announcer", main.micSounds?.state ?? 0);
        w.WriteString("destination", MainGameplay.ShortMapName(job.dest_city_id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        w.WriteNumber("destinationId", job.dest_city_id);
        w.WriteNumber("reward", job.reward);
        Number(w, "distance", job.distance, 2);
        w.WriteEndObject();
    }

    private static void WriteSky(Utf8JsonWriter w, MainGameplay main)
    {
        w.WriteStartObject("sky");
        float hour = main.sky_script?.hour ?? 12f;
        w.WriteNumber("hour", float.IsFinite(hour) ? Math.Round(hour, 3) : 0);
        w.WriteNumber("weather", main.weather);
        w.WriteBoolean("raining", main.isRaining);
        w.WriteBoolean("night", SkyTime.IsNight(hour));
        w.WriteEndObject();
    }
}
