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
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            WriteTo(w, world, frame);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, ms.ToArray());
        File.Move(tmp, path, overwrite: true);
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
                    case float f: w.WriteNumber(key, f); break;
                    default: w.WriteString(key, (string)value); break;
                }
            }
        w.WriteEndObject();
        w.WriteString("map", Level.GetMap());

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
        }
        w.WriteEndObject();
    }

    private static double R(float v, int digits = 3) => float.IsFinite(v) ? Math.Round(v, digits) : 0;

    private static void WriteBus(Utf8JsonWriter w, Vehicle? bus)
    {
        if (bus == null || bus.gameObject.IsDestroyed) { w.WriteNull("bus"); return; }
        var t = bus.transform;
        var p = t.position;
        var controller = bus.vehicleController;
        var drivetrain = controller?.drivetrain;
        w.WriteStartObject("bus");
        w.WriteStartArray("position");
        w.WriteNumberValue(R(p.X)); w.WriteNumberValue(R(p.Y)); w.WriteNumberValue(R(p.Z));
        w.WriteEndArray();
        w.WriteNumber("heading", R(t.eulerAngles.Y, 2));
        w.WriteNumber("speedKmh", R(controller?.vehicleSpeed_Km ?? 0f, 2));
        w.WriteNumber("gear", drivetrain?.gear ?? 1);
        w.WriteNumber("rpm", R(drivetrain?.rpm ?? 0f, 1));
        w.WriteNumber("fuel", R(bus.current_fuel_left, 2));
        w.WriteNumber("damage", bus.damage);
        w.WriteBoolean("engineOn", drivetrain?.engineRunning ?? false);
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
        w.WriteNumber("distance", R(job.distance, 2));
        w.WriteEndObject();
    }
}
