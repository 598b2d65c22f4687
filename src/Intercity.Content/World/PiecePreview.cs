using System.Globalization;
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Content.World;

/// <summary>
/// Preview scenes of the map pieces, for looking at any piece without driving there:
/// "Piece:NAME[/VIEW][@HOUR][#LEVEL]". NAME is a city's name, its map id or a road's map id
/// ("Piece:Paris", "Piece:14", "Piece:lon_par"); VIEW is "start" (behind the bus at the start
/// point, the default), "station", "above", "entryN" (arriving over road N), "landmarkN" (looking up
/// at landmark N from five footprints off), on a road "a" or
/// "b" (the last kilometre into city A or B), or "x,z,yaw" in world metres; HOUR is the hour of
/// day (default 12); LEVEL the graphics level whose draw distance the camera takes (default 0).
/// </summary>
[ContentModule(Order = 30)]
public static class PiecePreview
{
    public const string Prefix = "Piece:";

    public static void Register() => SceneRegistry.RegisterFamily(Prefix, Resolve);

    /// <summary>What a preview name asks for, or null when it names no piece or a bad view.</summary>
    public sealed record Request(PieceData piece, string view, float hour, int level);

    public static Request? Parse(string arg)
    {
        int level = 0;
        float hour = 12f;
        int hash = arg.IndexOf('#');
        if (hash >= 0)
        {
            if (!int.TryParse(arg.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out level) || level > 2) return null;
            arg = arg[..hash];
        }
        int at = arg.IndexOf('@');
        if (at >= 0)
        {
            if (!float.TryParse(arg.AsSpan(at + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out hour)
                || !float.IsFinite(hour) || hour < 0 || hour >= 24) return null;
            arg = arg[..at];
        }
        string view = "start";
        int slash = arg.IndexOf('/');
        if (slash >= 0) { view = arg[(slash + 1)..].ToLowerInvariant(); arg = arg[..slash]; }
        var piece = Find(arg);
        if (piece == null || View(piece, view) == null) return null;
        return new Request(piece, view, hour, level);
    }

    public static PieceData? Find(string name)
    {
        foreach (var p in WorldContent.World.pieces)
            if (string.Equals(p.mapId, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(p.cityName, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(p.ShortName, name, StringComparison.OrdinalIgnoreCase))
                return p;
        return null;
    }

    /// <summary>Where the camera stands and looks for a named view, or null when the piece has no such view.</summary>
    public static (Vector3 eye, Vector3 target)? View(PieceData p, string view)
    {
        var up = Vector3.UnitY;
        switch (view)
        {
            case "start":
            {
                var s = p.initSpawn;
                return (s.position - s.Forward * 12f + up * 4.5f, s.position + s.Forward * 40f + up * 3f);
            }
            case "above":
            {
                var c = new Vector3((p.bounds.X + p.bounds.Z) / 2, 0, (p.bounds.Y + p.bounds.W) / 2);
                if (p.kind != PieceKind.City) c = p.initSpawn.position;
                return (c + new Vector3(0, 260f, -420f), c);
            }
            case "station" when p.station != null:
            {
                // Across the street from the bay, turned with a turned city's streets.
                var bay = p.station.busPos.position;
                var turn = MathUtil.FromEuler(0, p.turn, 0);
                return (bay + Vector3.Transform(new Vector3(8f, 2.2f, -16f), turn), bay + Vector3.Transform(new Vector3(-4f, 6f, 12f), turn));
            }
        }
        if (view.StartsWith("entry", StringComparison.Ordinal)
            && int.TryParse(view.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out int k) && k < p.entries.Count)
        {
            var e = p.entries[k];
            return (e.position - e.Forward * 12f + up * 4.5f, e.position + e.Forward * 40f + up * 3f);
        }
        if (view.StartsWith("landmark", StringComparison.Ordinal)
            && int.TryParse(view.AsSpan(8), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n < p.landmarks.Count)
        {
            // From the ground, five footprints away on the side of the start point, looking up at it.
            var lm = p.landmarks[n];
            var away = WorldMath.Flat(p.initSpawn.position - lm.pose.position);
            away = away.LengthSquared() > 1 ? Vector3.Normalize(away) : Vector3.UnitZ;
            var eye = lm.pose.position + away * lm.radius * 5f + up * 2.5f;
            return (eye, lm.pose.position + up * (Landmarks.Height(lm.kind) * 0.4f));
        }
        if ((view == "a" || view == "b") && p.kind != PieceKind.City)
        {
            // A driver's eye on the right-hand lane, a kilometre before the edge of the city.
            var road = p.roads[0];
            float len = road.Length;
            bool toB = view == "b";
            var c = road.Sample(toB ? len - CityGen.Runout - 1000f : CityGen.Runout + 1000f, out var dir);
            if (!toB) dir = -dir;
            var eye = c + WorldMath.Right(dir) * road.profile.LaneOffset(road.profile.lanesPerDirection - 1) + up * 2.6f;
            return (eye, eye + dir * 100f + up * 1.5f);
        }
        var parts = view.Split(',');
        if (parts.Length == 3
            && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float z)
            && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float yaw)
            && float.IsFinite(x) && float.IsFinite(z) && float.IsFinite(yaw))
        {
            // Three metres over the nearest road, which climbs and falls with the land out of town.
            float ground = 0, nearest = float.MaxValue;
            foreach (var road in p.roads)
            {
                float d = WorldMath.DistanceToRoad(new Vector3(x, 0, z), road, out _, out float h);
                if (d < nearest) { nearest = d; ground = h; }
            }
            var eye = new Vector3(x, ground + 3f, z);
            return (eye, eye + WorldMath.Dir(yaw) * 50f + up * 1f);
        }
        return null;
    }

    private static Action<Scene>? Resolve(string arg)
    {
        var req = Parse(arg);
        return req == null ? null : _ => Build(req);
    }

    private static void Build(Request req)
    {
        var p = req.piece;
        var sun = new GameObject("Sun").AddComponent<Light>(l => { l.type = LightType.Directional; l.intensity = 1f; });
        var sky = new GameObject("Sky");
        sky.AddComponent<SkyDome>();
        sky.AddComponent<SkyTime>(s => { s.hour = req.hour; s.progressTime = false; s.sun = sun; });
        var root = Resources.Spawn(p.Resource, Vector3.Zero, Quaternion.Identity);
        if (root != null && SkyTime.IsNight(req.hour))
            foreach (var sl in root.GetComponentsInChildren<StreetLight>(true))
            {
                foreach (var h in sl.halos) h.SetActive(true);
                foreach (var m in sl.shells) m.blend = BlendMode.Opaque;
            }
        var (eye, target) = View(p, req.view)!.Value;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = eye;
        cam.transform.LookAt(target);
        bool city = p.kind == PieceKind.City;
        cam.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.farClipPlane = req.view == "above" ? 2500f : MainGameplay.FarClip(req.level, city); });
    }
}
