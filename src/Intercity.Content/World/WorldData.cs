using System.Numerics;
using Intercity.Engine;

namespace Intercity.Content.World;

public enum PieceKind { City, Road, Highway }

/// <summary>Cross-section of a road kind; lanes drive on the right.</summary>
public sealed record RoadProfile(string name, int lanesPerDirection, float laneWidth, float median, float shoulder, float pavement, int speedLimit)
{
    /// <summary>Distance from the centre line to the paved edge (kerb or verge).</summary>
    public float HalfWidth => median * 0.5f + lanesPerDirection * laneWidth + shoulder;

    /// <summary>Sideways offset of lane <paramref name="lane"/> (0 = next to the centre) of the forward direction.</summary>
    public float LaneOffset(int lane) => median * 0.5f + laneWidth * (lane + 0.5f);

    public static readonly RoadProfile Street = new("street", 1, 3.5f, 0f, 0.3f, 3.5f, 50);
    public static readonly RoadProfile Country = new("country", 1, 3.5f, 0f, 1.0f, 0f, 90);
    public static readonly RoadProfile Motorway = new("motorway", 2, 3.75f, 4f, 2.5f, 0f, 130);
}

/// <summary>A position with a heading (yaw in degrees, 0 = north, 90 = east).</summary>
public readonly record struct Pose(Vector3 position, float yaw)
{
    public Vector3 Forward => WorldMath.Dir(yaw);
    public Quaternion Rotation => MathUtil.FromEuler(0, yaw, 0);
}

/// <summary>A road's centre line, sampled densely enough to draw curves and slopes.</summary>
public sealed class RoadData
{
    public string name = "road";
    public RoadProfile profile = RoadProfile.Street;
    public List<Vector3> points = new();
    /// <summary>Draw the centre and lane markings (junction plates have none).</summary>
    public bool markings = true;
    /// <summary>Guard rails along both edges and the median.</summary>
    public bool guardRails;
    /// <summary>Not drawn: its surface is drawn by another road (traffic and checks still use it).</summary>
    public bool hidden;

    /// <summary>Length of the centre line.</summary>
    public float Length
    {
        get
        {
            float l = 0;
            for (int i = 0; i + 1 < points.Count; i++) l += Vector3.Distance(points[i], points[i + 1]);
            return l;
        }
    }

    /// <summary>Point and horizontal direction at distance <paramref name="s"/> along the centre line.</summary>
    public Vector3 Sample(float s, out Vector3 dir)
    {
        dir = Vector3.UnitZ;
        if (points.Count == 0) return Vector3.Zero;
        if (points.Count == 1) return points[0];
        float acc = 0;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            var a = points[i]; var b = points[i + 1];
            float len = Vector3.Distance(a, b);
            if (acc + len >= s || i + 2 == points.Count)
            {
                var flat = WorldMath.Flat(b - a);
                if (flat.LengthSquared() > 1e-9f) dir = Vector3.Normalize(flat);
                float t = len < 1e-6f ? 0 : Math.Clamp((s - acc) / len, 0, 1);
                return a + (b - a) * t;
            }
            acc += len;
        }
        return points[^1];
    }
}

/// <summary>Where a road leaves the piece: the edge point on the centre line and the outward direction.</summary>
public sealed class PortalData
{
    public Vector3 position;
    public Vector3 outward;
    public RoadProfile profile = RoadProfile.Street;
    /// <summary>Map id of the piece on the other side.</summary>
    public string neighbour = "";
}

/// <summary>A trigger volume: an oriented box with a tag.</summary>
public sealed class VolumeData
{
    public string name = "volume";
    public string tag = "Untagged";
    public Vector3 center;
    public Vector3 size = new(4, 4, 4);
    public float yaw;

    public VolumeData() { }

    public VolumeData(string tag, Vector3 center, Vector3 size, float yaw, string? name = null)
    {
        this.tag = tag; this.center = center; this.size = size; this.yaw = yaw; this.name = name ?? tag;
    }
}

/// <summary>A "switch_map" volume at a portal.</summary>
public sealed class ExitData
{
    public string targetMap = "";
    public int enterSpawnId;
    public VolumeData volume = new();
    public int portal;
}

public sealed class LaneData
{
    public string name = "lane";
    public List<Vector3> points = new();
    public bool closed;
    public int maxCars = 3;
    public bool highway;
    public bool allowTrucks;
}

/// <summary>A fuel, repair or rest point, or a police check point.</summary>
public sealed class PointData
{
    public string tag = "point_gas";
    public VolumeData volume = new();
    /// <summary>The police check point has an officer who walks to the bus.</summary>
    public bool police;
    public Pose officer;
}

public sealed class RadarData
{
    public VolumeData volume = new();
    public int speedLimit = 90;
    /// <summary>The camera pole beside the road, facing the traffic it checks.</summary>
    public Pose pole;
}

/// <summary>A traffic-light head: the pole with its lamps and the stop zone on its approach.</summary>
public sealed class LightHeadData
{
    public Pose pole;
    public VolumeData stopZone = new();
}

public sealed class JunctionData
{
    public Vector3 centre;
    public List<LightHeadData> heads = new();
}

/// <summary>A zebra crossing: the stripes and the zone traffic waits in while people cross.</summary>
public sealed class ZebraData
{
    public Vector3 centre;
    public float yaw;
    public float width;
    public List<VolumeData> zones = new();
}

/// <summary>Traffic waits in a start zone while a stretch of lane is taken.</summary>
public sealed class LaneCheckData
{
    public VolumeData start = new();
    public VolumeData release = new();
    public VolumeData lane = new();
}

public sealed class LevelCrossingData
{
    public Vector3 centre;
    public float roadYaw;
    public float trackYaw;
    public VolumeData crossing = new();
    public VolumeData stop0 = new(), stop1 = new();
    public List<VolumeData> starts = new();
    public Pose barrier0, barrier1;
    public Vector3 trainStart, trainTarget;
    public List<Vector3> track = new();
}

/// <summary>Where the figures of a station wait and walk.</summary>
public sealed class StationData
{
    /// <summary>The depot point (the station object's own place).</summary>
    public Pose depot;
    public Pose busPos;
    public Pose unloadPoint;
    public Vector3 minimapUnload;
    public Pose camPos, camPosFinish;
    public int platformNumber = 1;
    public List<List<Vector3>> boardingPaths = new();
    public List<List<Vector3>> exitPaths = new();
    public List<Pose> staticSpawns = new();
    public bool brokenBus;
}

public sealed class BrokenBusData
{
    public Pose bus;
    public StationData station = new();
    public VolumeData point = new();
}

/// <summary>A lifting barrier at a gate and the zone that opens it.</summary>
public sealed class GateData
{
    public Pose pivot;
    public float length = 5f;
    public VolumeData zone = new();
}

/// <summary>A strip beside road <see cref="road"/> between two distances along it and two sideways offsets.</summary>
public sealed class RibbonData
{
    public int road;
    public float s0, s1, u0, u1;
    public string kind = "asphalt";
    public float lift = 0.02f;
}

/// <summary>A guard rail along road <see cref="road"/> at sideways offset <see cref="u"/>.</summary>
public sealed class RailData
{
    public int road;
    public float s0, s1, u;
}

/// <summary>A direction sign with up to three destinations.</summary>
public sealed class SignData
{
    public Pose pose;
    public string[] lines = Array.Empty<string>();
    public bool gantry;
    /// <summary>A town's name where the road enters it: black on yellow.</summary>
    public bool town;
}

public sealed class TrailerData
{
    public Pose pose;
    /// <summary>The hitch volume in front of the drawbar.</summary>
    public VolumeData hitch = new();
}

public enum BuildingStyle { Block, Gabled, Mansard, Tower, Shed }

public sealed class BuildingData
{
    /// <summary>Centre of the footprint at ground level.</summary>
    public Vector3 position;
    public float width, depth, yaw;
    public int floors;
    public Color wall, roof;
    public BuildingStyle style;
    /// <summary>Shop windows at street level.</summary>
    public bool shops;
}

/// <summary>The landmarks a city can be known by, each a handful of simple shapes.</summary>
public enum LandmarkKind
{
    LatticeTower, ClockTower, Gate, TvTower, Amphitheatre, Spires, Atom, Parliament, Church, Skyscrapers,
    ConcertHall, HillBasilica, LeaningTowers, Cathedral, TwinTowers, Campanile, SteppedTower, Wheel,
    RoundTower, CrownTower, Dome, Column, HillCastle, TwinSpires, HillPark,
}

public sealed class LandmarkData
{
    public LandmarkKind kind;
    /// <summary>Centre of the footprint on the ground; the front faces the yaw.</summary>
    public Pose pose;
    /// <summary>Radius of the footprint: nothing of the landmark stands outside it.</summary>
    public float radius;
    /// <summary>Size against the landmark's own model (the radius is already scaled).</summary>
    public float scale = 1f;
    public Color colour = Color.white;
}

/// <summary>The roof over a station's platform.</summary>
public enum StationCanopy { Flat, Pitched, Arched }

/// <summary>
/// How a city's station looks: the hall, its roof, the canopy over the platform and the name band,
/// the canopy's shape, and whether a clock tower stands at the hall's end.
/// </summary>
public sealed record StationLook(Color hall, Color roof, Color canopy, Color band, BuildingStyle style, StationCanopy shape = StationCanopy.Flat, bool clockTower = false);

public enum PropKind { StreetLight, HighwayLight, Bench, Bin, ParkedCar, Bollard, SpeedSign, Sign, Hedge, Kiosk, Fountain, Shelter, HangingLight, MarketStall }

public sealed class PropData
{
    public PropKind kind;
    public Pose pose;
    public Color color = Color.white;
    public string text = "";
}

/// <summary>A flat patch on the ground: parks, plazas, parking, forecourts.</summary>
public sealed class AreaData
{
    public string kind = "grass";
    public Vector3 centre;
    public Vector2 size;
    public float yaw;
    public float height = 0.02f;
}

public sealed class TreeData
{
    public string model = "tree_broadleaf";
    public Vector3 position;
    public float yaw;
    public float scale = 1f;
}

/// <summary>A fuel station, a garage or a rest stop: the building and canopy around a point.</summary>
public sealed class ServiceSiteData
{
    public string tag = "point_gas";
    public Pose pose;
}

/// <summary>A lay-by: the kerb of a block side set back over a stretch, the gap paved.</summary>
public sealed class LayByData
{
    /// <summary>0 north, 1 east, 2 south, 3 west side of the block.</summary>
    public int side;
    /// <summary>Along the side, in world x (north, south sides) or z (east, west sides).</summary>
    public float from, to;
    public float depth = 4f;
}

/// <summary>A city block between kerbs: pavement along its street sides, then its buildings or its use.</summary>
public sealed class BlockData
{
    /// <summary>Kerb lines: min x, min z, max x, max z, in the grid's own frame (see <see cref="PieceData.turn"/>).</summary>
    public Vector4 rect;
    public string kind = "buildings";
    /// <summary>A boulevard across the block: 0 none, 1 from its south-west corner to the north-east, 2 from the north-west to the south-east.</summary>
    public int diagonal;
    /// <summary>Corners cut back at 45° to widen the junction: 1 south-west, 2 south-east, 4 north-east, 8 north-west.</summary>
    public int chamfer;
    /// <summary>Pavement on the north, east, south, west sides.</summary>
    public bool[] pavement = { true, true, true, true };
    public List<LayByData> layBys = new();
}

/// <summary>Everything one map piece holds, at its absolute place.</summary>
public sealed class PieceData
{
    public string mapId = "";
    public PieceKind kind;
    /// <summary>Resource path below "Maps/".</summary>
    public string mapPath = "";
    public string ShortName => mapPath[(mapPath.IndexOf('/') + 1)..];
    public string Resource => "Maps/" + mapPath;
    public int seed;

    public Pose initSpawn;
    public List<Pose> entries = new();
    public List<PortalData> portals = new();
    public List<ExitData> exits = new();
    public List<RoadData> roads = new();
    public List<LaneData> lanes = new();
    public List<PointData> points = new();
    public List<RadarData> radars = new();
    public List<VolumeData> zones = new();
    public List<JunctionData> junctions = new();
    public List<ZebraData> zebras = new();
    public List<LaneCheckData> laneChecks = new();
    public List<LevelCrossingData> levelCrossings = new();
    public List<BrokenBusData> brokenBuses = new();
    public List<TrailerData> trailers = new();
    public List<BuildingData> buildings = new();
    public List<PropData> props = new();
    public List<AreaData> areas = new();
    public List<TreeData> trees = new();
    public List<ServiceSiteData> sites = new();
    public List<BlockData> blocks = new();
    /// <summary>Junction plates of a street grid (centre, half sizes x and z), in the grid's own frame.</summary>
    public List<Vector4> plates = new();
    public List<GateData> gates = new();
    public List<SignData> signs = new();
    /// <summary>Paved or planted strips beside a road, following it (lots, lay-bys, islands).</summary>
    public List<RibbonData> ribbons = new();
    /// <summary>Rail lines (level crossings), as centre lines.</summary>
    public List<List<Vector3>> tracks = new();
    /// <summary>Cones, reflector posts and other small things along a road.</summary>
    public List<Pose> cones = new();
    public List<RailData> rails = new();
    /// <summary>The city's station geometry (the table's nodes come from the city's station data).</summary>
    public StationData? station;
    public StationLook? stationLook;
    public List<LandmarkData> landmarks = new();
    /// <summary>Rivers and canals: water between quays, min x, min z, max x, max z, in the grid's own frame.</summary>
    public List<Vector4> water = new();
    /// <summary>Ground the piece stands on: min x, min z, max x, max z, in the grid's own frame.</summary>
    public Vector4 bounds;
    public string cityName = "";

    /// <summary>
    /// How far a city's streets are turned from north, clockwise in degrees, about
    /// <see cref="pivot"/>. Everything with a place or a heading is where the player finds it; the
    /// rectangles (blocks, plates, water, bounds) keep the grid's own frame, where they are rectangles.
    /// </summary>
    public float turn;
    public Vector3 pivot;
    /// <summary>A turned city as laid out before the turn: its ground and houses are built from it and turned.</summary>
    internal PieceData? straight;
    /// <summary>The piece in the grid's own frame: the straight plan of a turned city, else the piece itself.</summary>
    public PieceData Straight => straight ?? this;

    /// <summary>A place in the world, in the grid's own frame.</summary>
    public Vector3 ToGrid(Vector3 world) => turn == 0 ? world : pivot + Vector3.Transform(world - pivot, MathUtil.FromEuler(0, -turn, 0));

    /// <summary>A place in the grid's own frame, in the world.</summary>
    public Vector3 FromGrid(Vector3 grid) => turn == 0 ? grid : pivot + Vector3.Transform(grid - pivot, MathUtil.FromEuler(0, turn, 0));

    /// <summary>Every trigger volume of the piece with its tag, in build order.</summary>
    public IEnumerable<VolumeData> TriggerVolumes()
    {
        foreach (var e in exits) yield return e.volume;
        foreach (var p in points) yield return p.volume;
        foreach (var r in radars) yield return r.volume;
        foreach (var z in zones) yield return z;
        foreach (var j in junctions)
            foreach (var h in j.heads) yield return h.stopZone;
        foreach (var z in zebras)
            foreach (var v in z.zones) yield return v;
        foreach (var l in laneChecks) { yield return l.start; yield return l.release; yield return l.lane; }
        foreach (var c in levelCrossings)
        {
            yield return c.crossing; yield return c.stop0; yield return c.stop1;
            foreach (var s in c.starts) yield return s;
        }
        foreach (var b in brokenBuses) yield return b.point;
        foreach (var g in gates) yield return g.zone;
        foreach (var t in trailers) yield return t.hitch;
    }
}

/// <summary>One row of the gameplay scene's city table.</summary>
public sealed class CityData
{
    public CityInfo info = null!;
    public int[] near1 = Array.Empty<int>();
    public int[] near2 = Array.Empty<int>();
    public StationData station = new();
}

/// <summary>A motorway or country road between two cities.</summary>
public sealed record LinkInfo(string mapId, int cityA, int cityB, bool country);

public sealed class WorldData
{
    public List<CityData> cities = new();
    public List<PieceData> pieces = new();
    public List<LinkInfo> links = new();

    public PieceData? Piece(string mapId)
    {
        foreach (var p in pieces)
            if (p.mapId == mapId) return p;
        return null;
    }
}

public static class WorldMath
{
    /// <summary>Horizontal unit direction of a yaw (0 north, 90 east).</summary>
    public static Vector3 Dir(float yaw) => new(MathF.Sin(yaw * MathUtil.Deg2Rad), 0, MathF.Cos(yaw * MathUtil.Deg2Rad));

    public static float Yaw(Vector3 dir) => MathUtil.Wrap360(MathF.Atan2(dir.X, dir.Z) * MathUtil.Rad2Deg);

    /// <summary>The right-hand side of a horizontal direction.</summary>
    public static Vector3 Right(Vector3 dir) => Vector3.Normalize(new Vector3(dir.Z, 0, -dir.X));

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    /// <summary>Horizontal distance from p to the segment a–b, with the parameter of the nearest point.</summary>
    public static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len2 = dx * dx + dz * dz;
        t = len2 < 1e-9f ? 0 : Math.Clamp(((p.X - a.X) * dx + (p.Z - a.Z) * dz) / len2, 0, 1);
        float cx = a.X + dx * t - p.X, cz = a.Z + dz * t - p.Z;
        return MathF.Sqrt(cx * cx + cz * cz);
    }

    /// <summary>Nearest distance from p to a road's centre line, the road's direction there and its height.</summary>
    public static float DistanceToRoad(Vector3 p, RoadData road, out Vector3 direction, out float height)
    {
        float best = float.MaxValue;
        direction = Vector3.UnitZ;
        height = 0;
        var pts = road.points;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            float d = SegmentDistance(p, pts[i], pts[i + 1], out float t);
            if (d < best)
            {
                best = d;
                var seg = Flat(pts[i + 1] - pts[i]);
                if (seg.LengthSquared() > 1e-9f) direction = Vector3.Normalize(seg);
                height = pts[i].Y + (pts[i + 1].Y - pts[i].Y) * t;
            }
        }
        return best;
    }

    /// <summary>Whether a point lies inside an oriented box volume.</summary>
    public static bool Inside(VolumeData v, Vector3 p, float margin = 0)
    {
        var d = p - v.center;
        var f = Dir(v.yaw);
        var r = Right(f);
        return MathF.Abs(Vector3.Dot(d, r)) <= v.size.X * 0.5f + margin
            && MathF.Abs(d.Y) <= v.size.Y * 0.5f + margin
            && MathF.Abs(Vector3.Dot(d, f)) <= v.size.Z * 0.5f + margin;
    }
}
