using System.Numerics;
using Intercity.Engine;

namespace Intercity.Content.World;

/// <summary>
/// Lays out the whole world from the city table and the road network: deterministic, so every
/// run and every test sees the same world.
/// </summary>
public static class WorldGen
{
    /// <summary>
    /// The network: motorways between neighbouring cities along the real routes, and three country
    /// roads where the real way is not a motorway (over the Simplon to Milano, across Transylvania,
    /// and through Moravia from Praga to Wien).
    /// </summary>
    public static readonly LinkInfo[] Links =
    {
        new("ams_bru", 0, 5, false),
        new("ams_ham", 0, 9, false),
        new("ams_fra", 0, 8, false),
        new("bru_par", 5, 14, false),
        new("bru_fra", 5, 8, false),
        new("lon_par", 22, 14, false),
        new("lon_bru", 22, 5, false),
        new("par_bor", 14, 4, false),
        new("par_lyo", 14, 10, false),
        new("par_fra", 14, 8, false),
        new("bor_mad", 4, 11, false),
        new("bor_bcn", 4, 1, false),
        new("mad_bcn", 11, 1, false),
        new("bcn_lyo", 1, 10, false),
        new("lyo_brn", 10, 3, false),
        new("lyo_mil", 10, 12, false),
        new("brn_fra", 3, 8, false),
        new("brn_muc", 3, 13, false),
        new("road_a", 3, 12, true),
        new("mil_ven", 12, 17, false),
        new("mil_rom", 12, 16, false),
        new("ven_rom", 17, 16, false),
        new("ven_wie", 17, 19, false),
        new("ven_muc", 17, 13, false),
        new("muc_fra", 13, 8, false),
        new("muc_wie", 13, 19, false),
        new("muc_pra", 13, 15, false),
        new("fra_ham", 8, 9, false),
        new("ham_bln", 9, 2, false),
        new("ham_cph", 9, 20, false),
        new("cph_sto", 20, 21, false),
        new("bln_pra", 2, 15, false),
        new("bln_war", 2, 18, false),
        new("road_c", 15, 19, true),
        new("wie_bud", 19, 6, false),
        new("road_b", 6, 7, true),
        new("war_wie", 18, 19, false),
    };

    /// <summary>Cities with a larger grid of streets.</summary>
    private static readonly HashSet<int> bigCities = new() { 1, 2, 6, 9, 11, 12, 13, 14, 16, 18, 19, 22 };

    private static WorldData? cached;
    private static readonly object gate = new();

    /// <summary>The world, built once per process.</summary>
    public static WorldData World
    {
        get
        {
            lock (gate) return cached ??= Build();
        }
    }

    public static WorldData Build() => Build(Links);

    public static WorldData Build(IReadOnlyList<LinkInfo> links)
    {
        var world = new WorldData();
        world.links.AddRange(links);
        var plans = new List<CityPlan>();
        foreach (var info in Geography.Cities)
        {
            var p = Geography.Project(info);
            plans.Add(new CityPlan(info, new Vector3(p.X, 0, p.Y), bigCities.Contains(info.id) ? 300 : 200));
        }
        // Every link leaves its two cities along a street extended to the city edge.
        AssignPortals(plans, links);
        var cityPieces = new PieceData[plans.Count];
        foreach (var plan in plans)
            cityPieces[plan.info.id] = CityGen.Build(plan);
        var linkPieces = new List<PieceData>();
        foreach (var link in links)
            linkPieces.Add(RoadGen.Build(link, plans[link.cityA], plans[link.cityB]));
        // Exits name the entry on the other side: city portal k is entry k of the city; a link's
        // entry 0 is at its A end, entry 1 at its B end.
        foreach (var link in links)
        {
            var piece = linkPieces.Find(p => p.mapId == link.mapId)!;
            var a = plans[link.cityA]; var b = plans[link.cityB];
            int pa = a.PortalIndex(link.mapId), pb = b.PortalIndex(link.mapId);
            CityGen.ConnectExit(cityPieces[link.cityA], pa, link.mapId, 0);
            CityGen.ConnectExit(cityPieces[link.cityB], pb, link.mapId, 1);
            RoadGen.ConnectExit(piece, 0, link.cityA.ToString(), pa);
            RoadGen.ConnectExit(piece, 1, link.cityB.ToString(), pb);
        }
        world.pieces.AddRange(cityPieces);
        world.pieces.AddRange(linkPieces);
        foreach (var plan in plans)
        {
            var piece = cityPieces[plan.info.id];
            var (near1, near2) = NearLists(plan.info.id, plans);
            world.cities.Add(new CityData { info = plan.info, near1 = near1, near2 = near2, station = piece.station! });
        }
        return world;
    }

    /// <summary>
    /// The four nearest cities give the easy jobs and the next four the medium ones; the fourteen
    /// farther away are left for the hard jobs.
    /// </summary>
    public static (int[] near1, int[] near2) NearLists(int id, IReadOnlyList<CityPlan> plans)
    {
        var others = new List<(int id, float d)>();
        foreach (var p in plans)
            if (p.info.id != id) others.Add((p.info.id, Vector3.Distance(p.unload, plans[id].unload)));
        others.Sort((x, y) => x.d.CompareTo(y.d));
        var n1 = new int[4]; var n2 = new int[4];
        for (int i = 0; i < 4; i++) { n1[i] = others[i].id; n2[i] = others[4 + i].id; }
        return (n1, n2);
    }

    private static void AssignPortals(List<CityPlan> plans, IReadOnlyList<LinkInfo> links)
    {
        foreach (var plan in plans)
        {
            var wanted = new List<(string mapId, Vector3 bearing, bool country, int other)>();
            foreach (var l in links)
            {
                if (l.cityA == plan.info.id) wanted.Add((l.mapId, Vector3.Normalize(plans[l.cityB].unload - plan.unload), l.country, l.cityB));
                else if (l.cityB == plan.info.id) wanted.Add((l.mapId, Vector3.Normalize(plans[l.cityA].unload - plan.unload), l.country, l.cityA));
            }
            var candidates = plan.PortalCandidates();
            var pairs = new List<(float cost, int w, int c)>();
            for (int w = 0; w < wanted.Count; w++)
                for (int c = 0; c < candidates.Count; c++)
                {
                    var cand = candidates[c];
                    var toPortal = Vector3.Normalize(WorldMath.Flat(cand.position - plan.origin));
                    float cost = Angle(wanted[w].bearing, toPortal) + 0.6f * Angle(wanted[w].bearing, cand.outward);
                    // The station street stays a quiet street.
                    if (cand.side == 3 && cand.line == 0) cost += 20;
                    // Nor may a road leave right behind the start: its run into town would reach
                    // back past where a new drive stands, facing away from it.
                    if (cand.side == 1 && cand.line == 0 && plan.Edge - CityGen.Runout < CityPlan.StartX + 20) cost += 20;
                    pairs.Add((cost, w, c));
                }
            pairs.Sort((x, y) => x.cost.CompareTo(y.cost));
            var usedW = new bool[wanted.Count];
            var usedC = new bool[candidates.Count];
            var chosen = new (string mapId, CityPortal portal)[wanted.Count];
            foreach (var (_, w, c) in pairs)
            {
                if (usedW[w] || usedC[c]) continue;
                usedW[w] = usedC[c] = true;
                var cand = candidates[c];
                chosen[w] = (wanted[w].mapId, cand with { country = wanted[w].country, mapId = wanted[w].mapId, other = wanted[w].other });
            }
            for (int w = 0; w < wanted.Count; w++)
            {
                if (chosen[w].portal == null) throw new InvalidOperationException("No street left for " + wanted[w].mapId + " in " + plan.info.displayName);
                plan.portals.Add(chosen[w].portal);
            }
        }
    }

    private static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * 57.29578f;

    /// <summary>A stable hash of a text (the runtime's string hash changes between runs).</summary>
    public static int StableHash(string s)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in s) { h ^= ch; h *= 16777619; }
            return (int)(h & 0x7fffffff);
        }
    }
}

/// <summary>Where a road leaves a city: side (0 N, 1 E, 2 S, 3 W) and the street line it extends.</summary>
public sealed record CityPortal(int side, int line, Vector3 position, Vector3 outward)
{
    public bool country { get; init; }
    public string mapId { get; init; } = "";
    /// <summary>The city at the other end of the road.</summary>
    public int other { get; init; }
    public RoadProfile Profile => country ? RoadProfile.Country : RoadProfile.Motorway;
}

/// <summary>The frame of a city: its street grid around the station and where its roads leave.</summary>
public sealed class CityPlan
{
    public readonly CityInfo info;
    /// <summary>The station's unload point: the city's place on the map.</summary>
    public readonly Vector3 unload;
    /// <summary>Centre of the street grid.</summary>
    public readonly Vector3 origin;
    /// <summary>Half size of the grid (the outer streets); the edge of the piece is 100 m further.</summary>
    public readonly int grid;
    public readonly List<CityPortal> portals = new();

    public const float Spacing = 100f;
    public const float Approach = 100f;
    /// <summary>How far east of the grid's centre a new drive starts, on the main street looking west.</summary>
    public const float StartX = 185f;
    /// <summary>Where the unload point sits in the grid: the bay on the north side of the middle street.</summary>
    public static readonly Vector3 UnloadLocal = new(55f, 0, 5.75f);

    /// <summary>How far the grid is turned from north, clockwise in degrees, about its centre.</summary>
    public readonly float turn;

    public CityPlan(CityInfo info, Vector3 unload, int grid) : this(info, unload, grid, CityLayout.Of(info.id).turn) { }

    public CityPlan(CityInfo info, Vector3 unload, int grid, float turn)
    {
        this.info = info;
        this.unload = unload;
        this.grid = grid;
        this.turn = turn;
        // The station keeps the city's place on the map; the grid turns round it.
        origin = unload - Turned(UnloadLocal);
    }

    /// <summary>A direction of the grid's own frame in the world.</summary>
    public Vector3 Turned(Vector3 v) => turn == 0 ? v : Vector3.Transform(v, MathUtil.FromEuler(0, turn, 0));

    /// <summary>The same city with its grid straight, round the same centre, its roads leaving by the same streets.</summary>
    public CityPlan Straight()
    {
        var s = new CityPlan(info, origin + UnloadLocal, grid, 0);
        var streets = s.PortalCandidates();
        foreach (var pt in portals)
        {
            var c = streets.Find(k => k.side == pt.side && k.line == pt.line)!;
            s.portals.Add(pt with { position = c.position, outward = c.outward });
        }
        return s;
    }

    public float Edge => grid + Approach;

    public int PortalIndex(string mapId) => portals.FindIndex(p => p.mapId == mapId);

    public List<CityPortal> PortalCandidates()
    {
        var list = new List<CityPortal>();
        for (int side = 0; side < 4; side++)
            for (int line = -grid; line <= grid; line += (int)Spacing)
            {
                var outward = side switch { 0 => Vector3.UnitZ, 1 => Vector3.UnitX, 2 => -Vector3.UnitZ, _ => -Vector3.UnitX };
                var along = side % 2 == 0 ? new Vector3(line, 0, 0) : new Vector3(0, 0, line);
                list.Add(new CityPortal(side, line / (int)Spacing, origin + Turned(outward * Edge + along), Turned(outward)));
            }
        return list;
    }
}
