using System.Numerics;
using Intercity.Engine;

namespace Intercity.Content.World;

/// <summary>
/// The whole map for the minimap and the pause map, drawn from the same data as the pieces: a
/// road graph for the route query, and a flat overview of roads, cities and their names.
/// </summary>
public static class WorldMap
{
    /// <summary>Height of the overview; the map camera looks down on it from above.</summary>
    public const float OverviewHeight = 1000f;
    /// <summary>Render layer of the map (the route line is drawn on it too).</summary>
    public const int MapLayer = 18;

    /// <summary>
    /// Every road of every piece as a graph: streets by their junctions, long roads every 100 m,
    /// joined where one piece's road meets the next at their common edge, and each station's
    /// minimap destination tied to the street in front of it.
    /// </summary>
    public static RoadGraph BuildRoadGraph(WorldData world)
    {
        var g = new RoadGraph();
        var index = new Dictionary<(int, int), int>();
        int NodeAt(Vector3 p, RoadProfile? profile = null)
        {
            var key = ((int)MathF.Round(p.X), (int)MathF.Round(p.Z));
            // Nodes within a metre of each other are one node (a road crossing a piece edge).
            for (int dx = -1; dx <= 1; dx++)
                for (int dz = -1; dz <= 1; dz++)
                    if (index.TryGetValue((key.Item1 + dx, key.Item2 + dz), out var found)) return found;
            // A bus keeps to the outer lane of its side, at the road's limit.
            var prof = profile ?? RoadProfile.Street;
            int n = g.AddNode(new Vector3(p.X, 0, p.Z), prof.LaneOffset(prof.lanesPerDirection - 1), prof.speedLimit);
            index[key] = n;
            return n;
        }
        foreach (var piece in world.pieces)
            foreach (var road in piece.roads)
            {
                var pts = road.points;
                if (pts.Count < 2) continue;
                int prev = NodeAt(pts[0], road.profile);
                float since = 0;
                var portals = piece.portals.Select(pt => pt.position).ToList();
                for (int i = 1; i < pts.Count; i++)
                {
                    since += Vector3.Distance(pts[i - 1], pts[i]);
                    bool keep = i == pts.Count - 1 || since >= 40f || road.profile == RoadProfile.Street
                        || portals.Any(pt => WorldMath.Flat(pt - pts[i]).Length() < 0.5f);
                    if (!keep) continue;
                    int n = NodeAt(pts[i], road.profile);
                    if (n != prev) g.AddEdge(prev, n);
                    prev = n;
                    since = 0;
                }
            }
        foreach (var c in world.cities)
        {
            int near = g.Nearest(c.station.minimapUnload);
            int n = NodeAt(c.station.minimapUnload);
            if (near >= 0 && near != n) g.AddEdge(n, near);
        }
        return g;
    }

    private static readonly Color Land = new(0.86f, 0.84f, 0.76f);
    private static readonly Color Motorway = new(0.93f, 0.55f, 0.2f);
    private static readonly Color CountryRoad = new(0.98f, 0.96f, 0.9f);
    // Light streets on darker blocks, as a paper map draws a town: they must read at a glance.
    private static readonly Color Street = new(0.96f, 0.95f, 0.92f);
    private static readonly Color Town = new(0.64f, 0.61f, 0.58f);

    /// <summary>Radius of a service point's dot on the map: a few pixels across at the minimap's near zoom.</summary>
    public const float ServiceDot = 20f;

    public static void BuildOverview(GameObject root, WorldData world)
    {
        root.layer = MapLayer;
        var mb = new MeshBuilder();
        float y = OverviewHeight;
        MeshKit.Rect(mb, Geography.PanMinX - 8000, Geography.PanMinZ - 8000, Geography.PanMaxX + 8000, Geography.PanMaxZ + 8000, y - 1, Land);
        // One road mesh per piece, never moving: the map camera sees a few kilometres of a
        // continent, and only the pieces in its view are drawn.
        var roadMaterial = new Material("overview_roads", Color.white) { unlit = true };
        int k = 0;
        void AddRoads(MeshBuilder roads)
        {
            foreach (var part in roads.ToMeshes("overview_roads"))
            {
                var go = new GameObject("overview_roads_" + k++, root.transform) { layer = MapLayer };
                go.AddComponent<MeshRenderer>(r => { r.mesh = part; r.material = roadMaterial; r.isStatic = true; });
            }
        }
        foreach (var piece in world.pieces)
        {
            var roads = new MeshBuilder();
            if (piece.kind == PieceKind.City)
            {
                var b = piece.bounds;
                var centre = piece.FromGrid(new Vector3((b.X + b.Z) / 2, y - 0.5f, (b.Y + b.W) / 2));
                MeshKit.Flat(mb, centre, b.Z - b.X, b.W - b.Y, piece.turn, Town);
                foreach (var road in piece.roads)
                {
                    var line = Simplify(road.points, 20);
                    MeshKit.Strip(roads, line, 0, line.Count - 1, -14, 14, y + 0.2f, Street);
                }
                AddRoads(roads);
                continue;
            }
            var main = Simplify(piece.roads[0].points, 60);
            float w = piece.kind == PieceKind.Highway ? 70 : 45;
            MeshKit.Strip(roads, main, 0, main.Count - 1, -w - 18, w + 18, y + 0.1f, new Color(0.45f, 0.3f, 0.15f));
            MeshKit.Strip(roads, main, 0, main.Count - 1, -w, w, y + 0.3f, piece.kind == PieceKind.Highway ? Motorway : CountryRoad);
            AddRoads(roads);
        }
        foreach (var c in world.cities)
        {
            var at = c.station.unloadPoint.position;
            // A small station dot: the city's own streets must still show round it on the minimap.
            var station = new MeshBuilder();
            station.AddCylinder(new Vector3(at.X, y + 0.5f, at.Z), new Vector3(at.X, y + 0.9f, at.Z), 45, 16, new Color(0.75f, 0.12f, 0.1f));
            AddRoads(station);
        }
        // The fuel stations, garages and cafés as dots in their markers' colours: a newcomer
        // finds them on the minimap wherever the town keeps them.
        foreach (var piece in world.pieces)
        {
            var dots = new MeshBuilder();
            foreach (var site in piece.sites)
            {
                // On the site itself, off the street: a fuel station and the café across from it
                // stay two dots.
                var at = site.pose.position + WorldMath.Dir(site.pose.yaw) * ServiceDot;
                dots.AddCylinder(new Vector3(at.X, y + 0.5f, at.Z), new Vector3(at.X, y + 0.8f, at.Z), ServiceDot, 12, PieceBuilder.MarkerColour(site.tag));
            }
            if (dots.VertexCount > 0) AddRoads(dots);
        }
        var land = new GameObject("overview_land", root.transform) { layer = MapLayer };
        land.AddComponent<MeshRenderer>(r => { r.mesh = mb.ToMesh("overview_land"); r.material = new Material("overview", Color.white) { unlit = true }; r.isStatic = true; });
        foreach (var c in world.cities)
        {
            var at = c.station.unloadPoint.position;
            var label = new GameObject("label_" + c.info.resourceName, root.transform) { layer = MapLayer };
            label.transform.position = new Vector3(at.X, y + 2, at.Z + 120);
            label.transform.rotation = MathUtil.FromEuler(90, 0, 0);
            label.AddComponent<TextMesh>(t => { t.text = c.info.displayName.ToUpperInvariant(); t.characterSize = 110; t.color = new Color(0.12f, 0.12f, 0.14f); t.anchor = TextAnchor.LowerCenter; });
        }
    }

    private static List<Vector3> Simplify(List<Vector3> pts, float step)
    {
        var result = new List<Vector3> { pts[0] };
        float since = 0;
        for (int i = 1; i < pts.Count; i++)
        {
            since += Vector3.Distance(pts[i - 1], pts[i]);
            if (since >= step || i == pts.Count - 1) { result.Add(pts[i]); since = 0; }
        }
        return result;
    }
}
