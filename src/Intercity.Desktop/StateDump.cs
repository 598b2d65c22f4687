using System.Text.Json;
using Intercity.Engine;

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
        // The widget tree cannot be listed yet: these stay empty until it can, so a dump never
        // claims widgets it has not seen.
        w.WriteStartArray("visible");
        w.WriteEndArray();
        w.WriteNull("popup");
        w.WriteEndObject();
    }
}
