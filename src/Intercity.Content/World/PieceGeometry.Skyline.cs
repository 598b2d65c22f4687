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
            FarCity(owner, true);
            // The first kilometres of every road out, where they lie in the world.
            var was = TurnLike(null);
            foreach (var portal in piece.portals)
            {
                var link = WorldContent.World.Piece(portal.neighbour);
                if (link != null && link.roads.Count > 0) FarRoadNear(link.roads[0], centre, SkylineReach);
            }
            turning = was;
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
            // The road's own landmarks stand out across the fields long before they come near.
            foreach (var lm in piece.landmarks) { Landmarks.Build(Far(lm.pose.position), lm); Floodlight(lm, true); }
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
    private void FarCity(PieceData world, bool own)
    {
        // Drawn from the straight plan, turned as the city is; the hills round it stand in the world.
        var was = TurnLike(world);
        var city = world.Straight;
        var b = city.bounds;
        var centre = new Vector3((b.X + b.Z) / 2, 0, (b.Y + b.W) / 2);
        if (!own) MeshKit.Rect(Far(centre), b.X, b.Y, b.Z, b.W, -0.2f, FarTown);
        foreach (var road in city.roads)
        {
            if (road.profile != RoadProfile.Street && own) continue;
            var a = road.points[0]; var e = road.points[^1];
            float hw = road.profile.HalfWidth;
            // A boulevard runs across the blocks; the grid's streets are straight east-west or north-south.
            if (MathF.Abs(a.X - e.X) > 1f && MathF.Abs(a.Z - e.Z) > 1f) { MeshKit.Strip(Far((a + e) / 2), road.points, 0, road.points.Count - 1, -hw, hw, -0.1f, FarRoad); continue; }
            MeshKit.Rect(Far((a + e) / 2), MathF.Min(a.X, e.X) - hw, MathF.Min(a.Z, e.Z) - hw, MathF.Max(a.X, e.X) + hw, MathF.Max(a.Z, e.Z) + hw, -0.1f, FarRoad);
        }
        foreach (var w in city.water)
        {
            // Rivers run on past the ground the city stands on, east and west or north and south.
            bool longWay = w.Z - w.X > w.W - w.Y;
            var ext = w;
            if (longWay && (w.X < b.X || w.Z > b.Z)) ext = new Vector4(w.X < b.X ? centre.X - SkylineReach : w.X, w.Y, w.Z > b.Z ? centre.X + SkylineReach : w.Z, w.W);
            else if (!longWay && (w.Y < b.Y || w.W > b.W)) ext = new Vector4(w.X, w.Y < b.Y ? centre.Z - SkylineReach : w.Y, w.Z, w.W > b.W ? centre.Z + SkylineReach : w.W);
            MeshKit.Rect(Far(new Vector3((ext.X + ext.Z) / 2, 0, (ext.Y + ext.W) / 2)), ext.X, ext.Y, ext.Z, ext.W, 0.05f, WaterColour);
        }
        foreach (var h in city.buildings)
        {
            float walls = h.floors * (h.style == BuildingStyle.Shed ? 3.5f : 3.2f) + (h.shops ? 0.8f : 0.3f);
            float height = walls + (h.style is BuildingStyle.Gabled or BuildingStyle.Mansard ? 2.5f : 0f);
            MeshKit.Box(Far(h.position), h.position + new Vector3(0, height / 2, 0), new Vector3(h.width, height, h.depth), h.yaw, Color.Lerp(h.wall, Color.black, 0.08f), h.roof);
            if (h.style != BuildingStyle.Shed) FarWindows(city, h.position, h.width, walls, h.depth, h.yaw, h.style == BuildingStyle.Tower);
        }
        foreach (var lm in city.landmarks) { Landmarks.Build(Far(lm.pose.position), lm); Floodlight(lm, true); }
        var rises = Rises(world, centre, out var ground);
        if (ground == CityGround.Lagoon) Lagoon(city);
        Suburbs(world, centre, rises, ground == CityGround.Lagoon ? LagoonReach : 0f);
        TurnLike(null);
        foreach (var (at, r, h) in rises)
        {
            var mb = Far(at);
            if (ground == CityGround.Mountains)
            {
                // Rock up to the snow line, then a white peak.
                MeshKit.Frustum(mb, at - new Vector3(0, 2, 0), at + new Vector3(0, h * 0.62f, 0), r, r * 0.34f, 9, MountainRock);
                MeshKit.Frustum(mb, at + new Vector3(0, h * 0.62f, 0), at + new Vector3(0, h, 0), r * 0.34f, 0f, 9, Snow);
            }
            else
            {
                // A rounded green hill, darker where woods cover its foot.
                MeshKit.Frustum(mb, at - new Vector3(0, 2, 0), at + new Vector3(0, h * 0.45f, 0), r, r * 0.68f, 10, HillWoods);
                MeshKit.Frustum(mb, at + new Vector3(0, h * 0.45f, 0), at + new Vector3(0, h * 0.85f, 0), r * 0.68f, r * 0.32f, 10, HillGrass);
                MeshKit.Frustum(mb, at + new Vector3(0, h * 0.85f, 0), at + new Vector3(0, h, 0), r * 0.32f, 0f, 10, HillTop);
            }
        }
        turning = was;
    }

    private static readonly Color MountainRock = new(0.45f, 0.47f, 0.52f), Snow = new(0.95f, 0.96f, 0.98f),
        HillWoods = new(0.24f, 0.38f, 0.2f), HillGrass = new(0.34f, 0.5f, 0.26f), HillTop = new(0.4f, 0.55f, 0.3f);

    /// <summary>How far out a lagoon reaches from the edge of its town.</summary>
    private const float LagoonReach = 1400f;

    /// <summary>The roads out of a city, thinned, as the far layer draws them, in the city's grid frame.</summary>
    private static List<List<Vector3>> RoadsOut(PieceData city)
    {
        var roads = new List<List<Vector3>>();
        foreach (var portal in city.portals)
        {
            var link = WorldContent.World.Piece(portal.neighbour);
            if (link != null && link.roads.Count > 0) roads.Add(Thin(link.roads[0].points, 60f).Select(city.ToGrid).ToList());
        }
        return roads;
    }

    private static bool NearRoads(List<List<Vector3>> roads, Vector3 at, float clear)
    {
        foreach (var line in roads)
            for (int k = 0; k + 1 < line.Count; k++)
                if (WorldMath.SegmentDistance(at, line[k], line[k + 1], out _) < clear) return true;
        return false;
    }

    /// <summary>
    /// The hills or mountains round a city (foot, radius, height), on the side its look names,
    /// clear of the roads out and the water; the same for the city and the roads into it.
    /// </summary>
    internal static List<(Vector3 at, float r, float h)> Rises(PieceData world, Vector3 centre, out CityGround ground)
    {
        var city = world.Straight;
        var result = new List<(Vector3, float, float)>();
        ground = CityGround.Flat;
        if (!int.TryParse(city.mapId, out int id)) return result;
        (ground, float bearing) = CityLooks.GroundOf(id);
        if (ground is CityGround.Flat or CityGround.Lagoon) return result;
        bool alps = ground == CityGround.Mountains;
        var rng = new Random(city.seed ^ 0x51ab3);
        var roads = RoadsOut(world);
        float inner = (city.bounds.Z - city.bounds.X) / 2;
        int count = alps ? 11 : 7;
        for (int i = 0; i < count; i++)
        {
            float yaw = bearing + (i - (count - 1) / 2f) * (alps ? 7f : 13f) + (float)(rng.NextDouble() * 6 - 3);
            float dist = alps ? 1500f + (float)rng.NextDouble() * 400f : inner + 380f + (float)rng.NextDouble() * 420f;
            float r = alps ? 230f + (float)rng.NextDouble() * 140f : 150f + (float)rng.NextDouble() * 110f;
            float h = alps ? 380f + (float)rng.NextDouble() * 260f : 60f + (float)rng.NextDouble() * 70f;
            // The middle of the range stands tallest.
            if (alps && Math.Abs(i - count / 2) <= 1) h *= 1.25f;
            var at = centre + WorldMath.Dir(yaw) * dist;
            if (NearRoads(roads, at, r + 40f) || CityGen.InWater(city, at, r) || CityGen.NearLandmark(city, at, r)) continue;
            result.Add((world.FromGrid(at), r, h));
        }
        return result;
    }

    /// <summary>Water round the town out to the lagoon's reach; the roads cross it on their own strips.</summary>
    private void Lagoon(PieceData city)
    {
        var b = city.bounds;
        float m = 20f, reach = LagoonReach;
        var col = WaterColour;
        void R(float x0, float z0, float x1, float z1) => MeshKit.Rect(Far(new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2)), x0, z0, x1, z1, -0.15f, col);
        R(b.X - reach, b.W + m, b.Z + reach, b.W + reach);
        R(b.X - reach, b.Y - reach, b.Z + reach, b.Y - m);
        R(b.X - reach, b.Y - m, b.X - m, b.W + m);
        R(b.Z + m, b.Y - m, b.Z + reach, b.W + m);
    }

    /// <summary>Low houses and a few blocks of flats from the edge of town out towards the horizon, clear of the roads out and the water.</summary>
    private void Suburbs(PieceData world, Vector3 centre, List<(Vector3 at, float r, float h)> rises, float water)
    {
        var city = world.Straight;
        var rng = new Random(city.seed ^ 0x2f6b1d);
        var style = CityGen.StyleOf(int.TryParse(city.mapId, out int id) ? id : 0);
        float inner = (city.bounds.Z - city.bounds.X) / 2 + 40;
        var roads = RoadsOut(world);
        for (int i = 0; i < 520; i++)
        {
            float ang = (float)(rng.NextDouble() * MathF.Tau);
            // Denser near town, thinning out with distance.
            float t = (float)rng.NextDouble();
            float dist = inner + t * t * 1500f;
            var at = centre + new Vector3(MathF.Cos(ang) * dist, 0, MathF.Sin(ang) * dist);
            if (MathF.Abs(at.X - centre.X) < inner && MathF.Abs(at.Z - centre.Z) < inner) continue;
            if (CityGen.InWater(city, at, 20f) || CityGen.NearLandmark(city, at, 10f)) continue;
            // No houses out on a lagoon or up inside a hill.
            if (water > 0 && MathF.Max(MathF.Abs(at.X - centre.X), MathF.Abs(at.Z - centre.Z)) < inner + water) continue;
            bool onRise = false;
            foreach (var (foot, r, _) in rises) if (WorldMath.Flat(world.FromGrid(at) - foot).Length() < r) onRise = true;
            if (onRise || NearRoads(roads, at, 45f)) continue;
            bool flats = rng.NextDouble() < 0.12;
            float w = flats ? 18 + (float)rng.NextDouble() * 14 : 8 + (float)rng.NextDouble() * 6;
            float d = flats ? 12 + (float)rng.NextDouble() * 4 : 8 + (float)rng.NextDouble() * 4;
            float h = flats ? 15 + (float)rng.NextDouble() * 22 : 5 + (float)rng.NextDouble() * 4;
            var wall = style.walls[rng.Next(style.walls.Length)];
            var roof = style.roofs[rng.Next(style.roofs.Length)];
            float yaw = rng.Next(4) * 90 + (float)rng.NextDouble() * 20;
            MeshKit.Box(Far(at), at + new Vector3(0, h / 2, 0), new Vector3(w, h, d), yaw, wall, roof);
            // Lone houses far out would cost the skyline a draw each for a speck of light: only the
            // flats and the houses near town show lit windows.
            if (flats || dist < inner + FarLitReach) FarWindows(city, at, w, h, d, yaw, flats);
        }
    }

    /// <summary>How far out from the edge of town the suburbs' houses show lit windows.</summary>
    private const float FarLitReach = 400f;

    private static readonly Color[] FarLamps = { new(1f, 0.84f, 0.52f), new(1f, 0.78f, 0.45f), new(0.98f, 0.92f, 0.75f) };
    private static readonly Color FarOffice = new(0.86f, 0.92f, 1f);

    /// <summary>
    /// A house's lit rooms on the far layer: a share of its windows, more in some houses than in
    /// others, each in a group whose lights go out at its own hour as the near windows do. Every
    /// night state gets its own mesh holding the rooms lit then, so the skyline draws one of them
    /// at a time. Drawn from the city's seed and the house's place, not the piece's dice, so the
    /// daytime skyline is the same with or without them, and a city and the roads into it see the same.
    /// </summary>
    private void FarWindows(PieceData city, Vector3 at, float w, float h, float d, float yaw, bool office)
    {
        uint seed = (uint)(city.seed ^ (int)(at.X * 13.1f) * 73856093 ^ (int)(at.Z * 7.3f) * 19349663);
        float Next() { seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5; return (seed & 0xffffff) / 16777216f; }
        Next();
        float share = 0.1f + Next() * 0.35f;
        var col = office ? FarOffice : FarLamps[(int)(Next() * FarLamps.Length) % FarLamps.Length];
        int floors = Math.Max(1, (int)((h - 0.6f) / 3.2f));
        var place = Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(0, yaw, 0)) * Matrix4x4.CreateTranslation(at);
        // Rooms two windows wide: at the distance they are seen from, one lit pane would be lost.
        void Side(Vector3 origin, Vector3 along, Vector3 outward, float length)
        {
            int rooms = Math.Max(1, (int)(length / 5.5f));
            float pitch = length / rooms;
            for (int f = 0; f < floors; f++)
                for (int k = 0; k < rooms; k++)
                {
                    if (Next() >= share) continue;
                    int group = (int)(Next() * LitGroups) % LitGroups;
                    float u = -length / 2 + pitch * (k + 0.5f), y0 = f * 3.2f + 1.1f, y1 = y0 + 1.7f;
                    var c = origin + along * u + outward * 0.25f;
                    var a0 = Vector3.Transform(c - along * 1.4f + new Vector3(0, y0, 0), place);
                    var a1 = Vector3.Transform(c - along * 1.4f + new Vector3(0, y1, 0), place);
                    var b1 = Vector3.Transform(c + along * 1.4f + new Vector3(0, y1, 0), place);
                    var b0 = Vector3.Transform(c + along * 1.4f + new Vector3(0, y0, 0), place);
                    for (int n = 0; n < Intercity.Game.LitWindows.Nights.Length; n++)
                        if ((Intercity.Game.LitWindows.Nights[n] & (1 << group)) != 0)
                            FarWindowsAt(at, n).AddQuad(b0, b1, a1, a0, col);
                }
        }
        Side(new Vector3(0, 0, d / 2), Vector3.UnitX, Vector3.UnitZ, w);
        Side(new Vector3(0, 0, -d / 2), -Vector3.UnitX, -Vector3.UnitZ, w);
        if (d >= 9f)
        {
            Side(new Vector3(w / 2, 0, 0), -Vector3.UnitZ, Vector3.UnitX, d);
            Side(new Vector3(-w / 2, 0, 0), Vector3.UnitZ, -Vector3.UnitX, d);
        }
    }

    private MeshBuilder FarWindowsAt(Vector3 at, int night)
    {
        var (cx, cz, transform) = Place(at);
        if (!farWindowAcc.TryGetValue((cx, cz, night, turning.slot), out var mb)) farWindowAcc[(cx, cz, night, turning.slot)] = mb = new MeshBuilder { transform = transform };
        return mb;
    }
}
