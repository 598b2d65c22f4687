using System.Numerics;
using Intercity.Engine;

namespace Intercity.Content.World;

/// <summary>
/// The far skyline: what lies past the camera's reach, drawn on the far layer from few
/// triangles. A city sees itself as plain blocks of the same sizes and colours as its houses,
/// its streets, its water, suburbs out to the horizon and its landmarks; a road sees the fields
/// along it and, at each end, the city it leads to.
/// </summary>
public sealed partial class PieceGeometry
{
    /// <summary>How far out a city's suburbs and fields reach on the far layer.</summary>
    public const float SkylineReach = 2600f;

    private static readonly Color FarGrass = new(0.33f, 0.47f, 0.24f);
    private static readonly Color FarTown = new(0.52f, 0.52f, 0.5f);
    private static readonly Color FarRoad = new(0.3f, 0.3f, 0.31f);

    private MeshBuilder Far(Vector3 at) => B(at, "_Backdrop", WorldMaterials.Walls);

    private void Skyline()
    {
        if (piece.kind == PieceKind.City)
        {
            var b = piece.bounds;
            var centre = new Vector3((b.X + b.Z) / 2, 0, (b.Y + b.W) / 2);
            // Fields to the horizon, split so each part is culled on its own.
            for (int i = -2; i <= 2; i++)
                for (int k = -2; k <= 2; k++)
                {
                    float s = SkylineReach * 2 / 5;
                    float x0 = centre.X - SkylineReach + (i + 2) * s, z0 = centre.Z - SkylineReach + (k + 2) * s;
                    MeshKit.Rect(Far(new Vector3(x0 + s / 2, 0, z0 + s / 2)), x0, z0, x0 + s, z0 + s, -0.3f, FarGrass);
                }
            FarCity(piece, true);
            // The first kilometres of every road out.
            foreach (var portal in piece.portals)
            {
                var link = WorldContent.World.Piece(portal.neighbour);
                if (link != null && link.roads.Count > 0) FarRoadNear(link.roads[0], centre, SkylineReach);
            }
        }
        else
        {
            var road = piece.roads[0];
            var line = Thin(road.points, 80f);
            for (int i = 0; i + 1 < line.Count; i++)
            {
                var mid = (line[i] + line[i + 1]) / 2;
                MeshKit.Strip(Far(mid), line, i, i + 1, -1400f, 1400f, -0.4f, FarGrass);
                MeshKit.Strip(Far(mid), line, i, i + 1, -road.profile.HalfWidth, road.profile.HalfWidth, 0f, FarRoad);
            }
            foreach (var portal in piece.portals)
            {
                var city = WorldContent.World.Piece(portal.neighbour);
                if (city != null && city.kind == PieceKind.City) FarCity(city, false);
            }
        }
    }

    /// <summary>A road's centre line every <paramref name="step"/> metres.</summary>
    private static List<Vector3> Thin(List<Vector3> pts, float step)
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

    private void FarRoadNear(RoadData road, Vector3 centre, float reach)
    {
        var line = Thin(road.points, 80f);
        for (int i = 0; i + 1 < line.Count; i++)
        {
            if (WorldMath.Flat(line[i] - centre).Length() > reach) continue;
            var mid = (line[i] + line[i + 1]) / 2;
            MeshKit.Strip(Far(mid), line, i, i + 1, -road.profile.HalfWidth, road.profile.HalfWidth, 0f, FarRoad);
        }
    }

    /// <summary>
    /// A city as seen from afar: its blocks of houses, streets, water, suburbs and landmarks.
    /// The suburbs come from the city's own seed, so the city and the roads into it see the same.
    /// </summary>
    private void FarCity(PieceData city, bool own)
    {
        var b = city.bounds;
        var centre = new Vector3((b.X + b.Z) / 2, 0, (b.Y + b.W) / 2);
        if (!own) MeshKit.Rect(Far(centre), b.X, b.Y, b.Z, b.W, -0.2f, FarTown);
        foreach (var road in city.roads)
        {
            if (road.profile != RoadProfile.Street && own) continue;
            var a = road.points[0]; var e = road.points[^1];
            float hw = road.profile.HalfWidth;
            MeshKit.Rect(Far((a + e) / 2), MathF.Min(a.X, e.X) - hw, MathF.Min(a.Z, e.Z) - hw, MathF.Max(a.X, e.X) + hw, MathF.Max(a.Z, e.Z) + hw, -0.1f, FarRoad);
        }
        foreach (var w in city.water)
        {
            // Rivers run on past the ground the city stands on.
            bool longWay = w.Z - w.X > w.W - w.Y;
            var ext = w;
            if (longWay && (w.X < b.X || w.Z > b.Z)) ext = new Vector4(w.X < b.X ? centre.X - SkylineReach : w.X, w.Y, w.Z > b.Z ? centre.X + SkylineReach : w.Z, w.W);
            MeshKit.Rect(Far(new Vector3((ext.X + ext.Z) / 2, 0, (ext.Y + ext.W) / 2)), ext.X, ext.Y, ext.Z, ext.W, 0.05f, WaterColour);
        }
        foreach (var h in city.buildings)
        {
            float height = h.floors * (h.style == BuildingStyle.Shed ? 3.5f : 3.2f) + (h.shops ? 0.8f : 0.3f);
            if (h.style is BuildingStyle.Gabled or BuildingStyle.Mansard) height += 2.5f;
            MeshKit.Box(Far(h.position), h.position + new Vector3(0, height / 2, 0), new Vector3(h.width, height, h.depth), h.yaw, Color.Lerp(h.wall, Color.black, 0.08f), h.roof);
        }
        foreach (var lm in city.landmarks) Landmarks.Build(Far(lm.pose.position), lm);
        Suburbs(city, centre);
    }

    /// <summary>Low houses and a few blocks of flats from the edge of town out towards the horizon, clear of the roads out and the water.</summary>
    private void Suburbs(PieceData city, Vector3 centre)
    {
        var rng = new Random(city.seed ^ 0x2f6b1d);
        var style = CityGen.StyleOf(int.TryParse(city.mapId, out int id) ? id : 0);
        float inner = (city.bounds.Z - city.bounds.X) / 2 + 40;
        var roads = new List<List<Vector3>>();
        foreach (var portal in city.portals)
        {
            var link = WorldContent.World.Piece(portal.neighbour);
            if (link != null && link.roads.Count > 0) roads.Add(Thin(link.roads[0].points, 60f));
        }
        for (int i = 0; i < 520; i++)
        {
            float ang = (float)(rng.NextDouble() * MathF.Tau);
            // Denser near town, thinning out with distance.
            float t = (float)rng.NextDouble();
            float dist = inner + t * t * 1500f;
            var at = centre + new Vector3(MathF.Cos(ang) * dist, 0, MathF.Sin(ang) * dist);
            if (MathF.Abs(at.X - centre.X) < inner && MathF.Abs(at.Z - centre.Z) < inner) continue;
            if (CityGen.InWater(city, at, 20f) || CityGen.NearLandmark(city, at, 10f)) continue;
            bool nearRoad = false;
            foreach (var line in roads)
                for (int k = 0; k + 1 < line.Count && !nearRoad; k++)
                    if (WorldMath.SegmentDistance(at, line[k], line[k + 1], out _) < 45f) nearRoad = true;
            if (nearRoad) continue;
            bool flats = rng.NextDouble() < 0.12;
            float w = flats ? 18 + (float)rng.NextDouble() * 14 : 8 + (float)rng.NextDouble() * 6;
            float d = flats ? 12 + (float)rng.NextDouble() * 4 : 8 + (float)rng.NextDouble() * 4;
            float h = flats ? 15 + (float)rng.NextDouble() * 22 : 5 + (float)rng.NextDouble() * 4;
            var wall = style.walls[rng.Next(style.walls.Length)];
            var roof = style.roofs[rng.Next(style.roofs.Length)];
            MeshKit.Box(Far(at), at + new Vector3(0, h / 2, 0), new Vector3(w, h, d), rng.Next(4) * 90 + (float)rng.NextDouble() * 20, wall, roof);
        }
    }
}
