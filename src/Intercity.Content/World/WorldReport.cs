using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Intercity.Content.World;

/// <summary>
/// The world as a JSON summary: cities with their unload points, pieces with their bounds,
/// entries, exits, lanes and trigger volumes counted by tag, and every validation error.
/// </summary>
public static class WorldReport
{
    /// <summary>Counts of trigger volumes by tag for one piece; by default read from its data.</summary>
    public delegate IReadOnlyDictionary<string, int> TagCounter(PieceData piece);

    public static void Write(string path) => Write(path, WorldGen.World, null);

    public static void Write(string path, WorldData world, TagCounter? counter)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(path);
        Write(stream, world, counter);
    }

    public static void Write(Stream stream, WorldData world, TagCounter? counter)
    {
        counter ??= DataTags;
        var errors = WorldValidation.Validate(world);
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteStartArray("cities");
        foreach (var c in world.cities)
        {
            w.WriteStartObject();
            w.WriteNumber("id", c.info.id);
            w.WriteString("name", c.info.displayName);
            WriteVector(w, "unload_point", c.station.unloadPoint.position);
            w.WriteStartArray("near_cities_dist_1");
            foreach (var k in c.near1) w.WriteNumberValue(k);
            w.WriteEndArray();
            w.WriteStartArray("near_cities_dist_2");
            foreach (var k in c.near2) w.WriteNumberValue(k);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("pieces");
        foreach (var p in world.pieces)
        {
            w.WriteStartObject();
            w.WriteString("map_id", p.mapId);
            w.WriteString("resource", p.Resource);
            w.WriteString("kind", p.kind.ToString().ToLowerInvariant());
            w.WriteStartArray("bounds");
            w.WriteNumberValue(Round(p.bounds.X)); w.WriteNumberValue(Round(p.bounds.Y));
            w.WriteNumberValue(Round(p.bounds.Z)); w.WriteNumberValue(Round(p.bounds.W));
            w.WriteEndArray();
            w.WriteNumber("entries", p.entries.Count);
            w.WriteStartArray("exits");
            foreach (var e in p.exits)
            {
                w.WriteStartObject();
                w.WriteString("map_id", e.targetMap);
                w.WriteNumber("enter_spawn_id", e.enterSpawnId);
                WriteVector(w, "position", e.volume.center);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("lanes", p.lanes.Count);
            w.WriteStartObject("tags");
            foreach (var kv in counter(p).OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("errors");
        foreach (var e in errors) w.WriteStringValue(e);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    public static IReadOnlyDictionary<string, int> DataTags(PieceData p)
    {
        var d = new Dictionary<string, int>();
        foreach (var v in p.TriggerVolumes()) d[v.tag] = d.GetValueOrDefault(v.tag) + 1;
        return d;
    }

    private static double Round(float v) => Math.Round(v, 2);

    private static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Round(v.X)); w.WriteNumberValue(Round(v.Y)); w.WriteNumberValue(Round(v.Z));
        w.WriteEndArray();
    }

    internal static string Invariant(float v) => v.ToString(CultureInfo.InvariantCulture);
}
