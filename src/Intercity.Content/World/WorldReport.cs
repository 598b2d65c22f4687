using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Intercity.Engine;

namespace Intercity.Content.World;

/// <summary>
/// The world as a JSON summary: cities with their unload points, pieces with their bounds,
/// entries, exits, lanes and trigger volumes counted by tag, and every validation error.
/// </summary>
public static class WorldReport
{
    /// <summary>Counts of trigger volumes by tag for one piece; by default read from its data.</summary>
    public delegate IReadOnlyDictionary<string, int> TagCounter(PieceData piece);

    /// <summary>
    /// Writes the report for the real world, counting the trigger volumes of each piece as it is
    /// actually built, and returns the build time of every piece in milliseconds.
    /// </summary>
    public static Dictionary<string, double> Write(string path)
    {
        ContentRegistry.EnsureRegistered();
        var times = new Dictionary<string, double>();
        using var host = new HeadlessHost();
        // One build first, so that start-up work of the runtime is not counted against a piece.
        BuiltTags(host, WorldGen.World.pieces[0]);
        Write(path, WorldGen.World, p =>
        {
            var (tags, ms) = BuiltTags(host, p);
            times[p.mapId] = ms;
            return tags;
        }, times);
        return times;
    }

    /// <summary>
    /// Builds a piece from scratch (its geometry included) and runs one physics step, so that
    /// its colliders exist too, as in the frame of a map switch; counts its trigger colliders by
    /// tag and destroys it again. Returns the counts and the build time in milliseconds.
    /// </summary>
    public static (Dictionary<string, int> tags, double ms) BuiltTags(HeadlessHost host, PieceData p)
    {
        PieceGeometry.Forget(p);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var go = Resources.Spawn("Maps/" + p.mapPath, Vector3.Zero, Quaternion.Identity);
        host.Step(0.05f);
        double ms = clock.Elapsed.TotalMilliseconds;
        var tags = new Dictionary<string, int>();
        if (go != null)
        {
            foreach (var c in go.GetComponentsInChildren<Collider>(true))
                if (c.isTrigger) tags[c.gameObject.tag] = tags.GetValueOrDefault(c.gameObject.tag) + 1;
            GameObject.Destroy(go);
            host.Step();
        }
        return (tags, ms);
    }

    /// <summary>Median build time of each kind of piece, from the times <see cref="Write(string)"/> returns.</summary>
    public static Dictionary<PieceKind, double> MedianByKind(WorldData world, IReadOnlyDictionary<string, double> times)
    {
        var result = new Dictionary<PieceKind, double>();
        foreach (var kind in new[] { PieceKind.City, PieceKind.Road, PieceKind.Highway })
        {
            var list = world.pieces.Where(p => p.kind == kind && times.ContainsKey(p.mapId)).Select(p => times[p.mapId]).OrderBy(t => t).ToList();
            if (list.Count > 0) result[kind] = list.Count % 2 == 1 ? list[list.Count / 2] : (list[list.Count / 2 - 1] + list[list.Count / 2]) / 2;
        }
        return result;
    }

    /// <summary>
    /// The desktop program's "--world-report FILE" option: writes the report and returns the line
    /// that says how long the pieces took to build.
    /// </summary>
    public static string Run(string path)
    {
        var world = WorldGen.World;
        var times = Write(path);
        var medians = MedianByKind(world, times);
        var slowest = times.OrderByDescending(kv => kv.Value).First();
        return "World report: " + world.pieces.Count + " pieces, " + WorldValidation.Validate(world).Count + " errors; median build "
            + string.Join(", ", medians.Select(kv => kv.Key.ToString().ToLowerInvariant() + " " + kv.Value.ToString("0", CultureInfo.InvariantCulture) + " ms"))
            + "; slowest " + slowest.Key + " " + slowest.Value.ToString("0", CultureInfo.InvariantCulture) + " ms";
    }

    public static void Write(string path, WorldData world, TagCounter? counter, IReadOnlyDictionary<string, double>? buildMs = null)
    {
        using var stream = new MemoryStream();
        Write(stream, world, counter, buildMs);
        OutputFile.Write(path, stream.GetBuffer().AsSpan(0, (int)stream.Length), createFolders: false);
    }

    public static void Write(Stream stream, WorldData world, TagCounter? counter, IReadOnlyDictionary<string, double>? buildMs = null)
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
            // A turned city's bounds are in its grid's frame, turned by this many degrees.
            if (p.turn != 0) w.WriteNumber("turn", p.turn);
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
            if (buildMs != null && buildMs.TryGetValue(p.mapId, out var ms)) w.WriteNumber("build_ms", Math.Round(ms, 1));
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
