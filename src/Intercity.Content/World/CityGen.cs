using System.Numerics;
using Intercity.Engine;

namespace Intercity.Content.World;

/// <summary>How a city's houses look: roofs, heights, widths and colours.</summary>
internal sealed record CityStyle(BuildingStyle roof, int minFloors, int maxFloors, float minWidth, float maxWidth, Color[] walls, Color[] roofs, float towers, float gables);

/// <summary>
/// A city piece: a grid of two-lane streets 100 m apart around the station, the roads to the
/// neighbours leaving along streets extended to the edge, lit junctions in the middle, and the
/// station, fuel, garage and café on the main street.
/// </summary>
internal static class CityGen
{
    /// <summary>Kerb line from a street's centre.</summary>
    public const float Kerb = 3.8f;
    /// <summary>Kerb stone plus pavement.</summary>
    public const float Walk = 3.7f;
    /// <summary>How far a road runs on beyond the edge, so a bus still has road under it during the fade.</summary>
    public const float Runout = 120f;
    /// <summary>How far inside the piece arriving buses are placed.</summary>
    public const float EntryInset = 25f;
    public const float LaneOffset = 1.75f;
    /// <summary>How far past a lit junction's middle its signals hang: over the far arm, just beyond the corners' house fronts.</summary>
    public const float SignalSpan = Kerb + Walk + 0.5f;
    /// <summary>Height of a hung signal's top lens: well over a double-decker.</summary>
    public const float SignalTop = 6.0f;

    private static Color C(string hex) => Color.FromHex(hex);

    private static readonly Color[] Brick = { C("7A3B2E"), C("8C4A32"), C("5E3426"), C("9A5B3C"), C("6B2F25"), C("B08866") };
    private static readonly Color[] Stone = { C("D8CCB0"), C("CFC2A4"), C("E2D8C0"), C("C9B994"), C("BFB39A") };
    private static readonly Color[] Warm = { C("D9A066"), C("E0B77F"), C("C98A55"), C("EAD3A8"), C("D4A373"), C("BF7F4F") };
    private static readonly Color[] Pastel = { C("E6D3A3"), C("C7D3C0"), C("E3B7A0"), C("D9D2C5"), C("B9C4CF"), C("EBDDB6") };
    private static readonly Color[] Nordic = { C("C2553A"), C("E0B03C"), C("D9C8A0"), C("8FA98A"), C("A8452E"), C("E8E0CC") };
    private static readonly Color[] Grey = { C("B5B2AA"), C("A7A39A"), C("C4C0B5"), C("9C998F"), C("D0CBBE") };
    private static readonly Color[] DarkRoofs = { C("3E3E44"), C("4A4643"), C("3A3F47") };
    private static readonly Color[] RedRoofs = { C("9C4A2F"), C("A65A3A"), C("8A3F2A"), C("4A4643") };

    internal static CityStyle StyleOf(int city) => city switch
    {
        0 => new(BuildingStyle.Gabled, 4, 5, 6f, 9f, Brick, DarkRoofs, 0.0f, 1f),
        14 => new(BuildingStyle.Mansard, 5, 7, 14f, 22f, Stone, DarkRoofs, 0.0f, 0f),
        22 => new(BuildingStyle.Block, 4, 6, 9f, 16f, new[] { C("8C4A32"), C("E8E4DA"), C("7A3B2E"), C("D8D0C0"), C("9A5B3C") }, DarkRoofs, 0.08f, 0.3f),
        5 or 9 or 20 or 21 => new(BuildingStyle.Gabled, 4, 6, 8f, 14f, Nordic, RedRoofs, 0.03f, 0.5f),
        1 or 11 or 16 or 10 or 4 => new(BuildingStyle.Block, 5, 7, 12f, 20f, Warm, RedRoofs, 0.04f, 0f),
        12 => new(BuildingStyle.Block, 5, 8, 14f, 22f, Warm, RedRoofs, 0.07f, 0f),
        17 => new(BuildingStyle.Block, 3, 5, 7f, 12f, new[] { C("E3A98C"), C("E8C9A0"), C("D98C6A"), C("F0DDB8"), C("C96F55") }, RedRoofs, 0f, 0f),
        8 => new(BuildingStyle.Block, 5, 7, 14f, 22f, Grey, DarkRoofs, 0.18f, 0f),
        18 or 7 => new(BuildingStyle.Block, 4, 8, 16f, 26f, Grey, DarkRoofs, 0.07f, 0f),
        _ => new(BuildingStyle.Mansard, 4, 6, 12f, 20f, Pastel, RedRoofs, 0.03f, 0.2f),
    };

    public static PieceData Build(CityPlan plan) => Build(plan, CityLayout.Of(plan.info.id));

    internal static PieceData Build(CityPlan plan, CityLayout layout)
    {
        if (plan.turn == 0) return Lay(plan, layout);
        // A turned city is laid out straight and turned whole, so every rule of the straight
        // grid holds in it; the straight one is kept to build the ground and houses from.
        var straight = plan.Straight();
        var p = Lay(straight, layout);
        PieceTurn.Apply(p, plan.origin, plan.turn);
        p.straight = Lay(straight, layout);
        return p;
    }

    private static PieceData Lay(CityPlan plan, CityLayout layout)
    {
        var info = plan.info;
        var p = new PieceData
        {
            mapId = info.id.ToString(),
            kind = PieceKind.City,
            mapPath = info.MapPath,
            cityName = info.displayName,
        };
        p.seed = WorldGen.StableHash(p.mapPath);
        var rng = new Random(p.seed);
        int g = plan.grid;
        float edge = plan.Edge;
        var o = plan.origin;
        Vector3 W(float x, float z, float y = 0) => o + new Vector3(x, y, z);
        var lines = new List<int>();
        for (int c = -g; c <= g; c += 100) lines.Add(c);
        var closed = layout.Closed(g);
        bool Open((int, int) a, (int, int) b) => !closed.Contains(CityLayout.Segment(a, b));

        // Streets: one road per grid line with a point at every junction, broken where blocks are joined.
        void Street(string name, List<(int x, int z)> nodes)
        {
            int part = 0;
            var road = new RoadData { name = name, profile = RoadProfile.Street };
            for (int i = 0; i < nodes.Count; i++)
            {
                if (i > 0 && !Open(nodes[i - 1], nodes[i]))
                {
                    if (road.points.Count > 1) p.roads.Add(road);
                    road = new RoadData { name = name + "_" + ++part, profile = RoadProfile.Street };
                }
                road.points.Add(W(nodes[i].x, nodes[i].z));
            }
            if (road.points.Count > 1) p.roads.Add(road);
        }
        foreach (int c in lines)
        {
            Street("street_ns_" + c, lines.Select(k => (c, k)).ToList());
            Street("street_ew_" + c, lines.Select(k => (k, c)).ToList());
        }
        layout.CheckBoulevards(g);
        for (int k = 0; k < layout.Boulevards.Length; k++)
            p.roads.Add(new RoadData { name = "boulevard_" + k, profile = RoadProfile.Street, points = layout.Boulevards[k].Junctions().Select(j => W(j.x, j.z)).ToList() });

        // Roads out of town: the avenue from the outer street to the edge, then on past it.
        var avenueHalf = new Dictionary<(int x, int z), float>();
        for (int k = 0; k < plan.portals.Count; k++)
        {
            var portal = plan.portals[k];
            var prof = portal.Profile;
            var junction = portal.position - portal.outward * CityPlan.Approach;
            p.roads.Add(new RoadData
            {
                name = "avenue_" + portal.mapId,
                profile = prof,
                points = { junction, portal.position, portal.position + portal.outward * Runout },
            });
            var local = junction - o;
            avenueHalf[((int)MathF.Round(local.X), (int)MathF.Round(local.Z))] = prof.HalfWidth;
            p.portals.Add(new PortalData { position = portal.position, outward = portal.outward, profile = prof, neighbour = portal.mapId });
            var inward = -portal.outward;
            p.entries.Add(new Pose(portal.position + inward * EntryInset + WorldMath.Right(inward) * prof.LaneOffset(prof.lanesPerDirection - 1), WorldMath.Yaw(inward)));
            p.exits.Add(new ExitData
            {
                portal = k,
                volume = new VolumeData("switch_map", portal.position - portal.outward * 2f + new Vector3(0, 2.5f, 0),
                    new Vector3(prof.HalfWidth * 2 + 4, 7, 4), WorldMath.Yaw(portal.outward), "switch_map_" + portal.mapId),
            });
        }

        // Junction plates, wide enough for an avenue meeting the outer street.
        foreach (int x in lines)
            foreach (int z in lines)
            {
                // Inside a joined square no street is left to meet.
                if (!(x > -g && Open((x - 100, z), (x, z))) && !(x < g && Open((x, z), (x + 100, z)))
                    && !(z > -g && Open((x, z - 100), (x, z))) && !(z < g && Open((x, z), (x, z + 100)))) continue;
                float hx = Kerb, hz = Kerb;
                if (avenueHalf.TryGetValue((x, z), out var ah))
                {
                    if (MathF.Abs(z) == g && MathF.Abs(x) != g) hx = MathF.Max(hx, ah);
                    else if (MathF.Abs(x) == g && MathF.Abs(z) != g) hz = MathF.Max(hz, ah);
                    else { hx = MathF.Max(hx, ah); hz = MathF.Max(hz, ah); }
                }
                p.plates.Add(new Vector4(o.X + x, o.Z + z, hx, hz));
            }

        p.bounds = new Vector4(o.X - edge, o.Z - edge, o.X + edge, o.Z + edge);
        p.initSpawn = new Pose(W(CityPlan.StartX, LaneOffset), 270);

        var style = StyleOf(info.id);
        // Every cell names its block; the cells of joined blocks name the same one.
        var blocks = new Dictionary<(int, int), BlockData>();
        var joined = new List<(BlockData block, string kind)>();
        for (int i = 0; i + 1 < lines.Count; i++)
            for (int j = 0; j + 1 < lines.Count; j++)
            {
                var cell = (lines[i], lines[j]);
                if (blocks.ContainsKey(cell)) continue;
                int x1 = lines[i + 1], z1 = lines[j + 1];
                var merge = layout.merges.FirstOrDefault(m => m.x == cell.Item1 && m.z == cell.Item2);
                if (merge.kind != null) { x1 = merge.x + 100 * merge.across; z1 = merge.z + 100 * merge.down; }
                var b = new BlockData { rect = new Vector4(o.X + lines[i] + Kerb, o.Z + lines[j] + Kerb, o.X + x1 - Kerb, o.Z + z1 - Kerb) };
                for (int x = cell.Item1; x < x1; x += 100)
                    for (int z = cell.Item2; z < z1; z += 100) blocks[(x, z)] = b;
                if (merge.kind != null) joined.Add((b, merge.kind));
                p.blocks.Add(b);
            }

        BuildStation(p, plan, blocks[(0, 0)], W);
        var siteFronts = BuildMainStreetSites(p, layout, closed, blocks, W);

        blocks[(0, -100)].kind = "plaza";
        blocks[(-200, 0)].kind = "park";
        blocks[(100, 100)].kind = "park";
        BuildParking(p, blocks[(-100, 100)], W, rng);
        // The city's own squares, parks, lakes and hills, over houses or the common corner parks;
        // a joined block keeps the site it holds.
        foreach (var (b, kind) in joined)
        {
            if (siteFronts.ContainsKey(b)) throw new InvalidOperationException(info.displayName + ": the joined " + kind + " takes the block of the " + b.kind);
            if (b.kind is "buildings" or "park") b.kind = kind;
        }
        foreach (var use in layout.uses)
        {
            var b = blocks[(use.x, use.z)];
            if (siteFronts.ContainsKey(b)) throw new InvalidOperationException(info.displayName + ": the " + use.kind + " at " + use.x + "," + use.z + " takes the block of the " + b.kind);
            if (b.kind is "buildings" or "park") b.kind = use.kind;
        }
        var look = CityLooks.Of(info.id);
        p.stationLook = look.station;
        PlaceWater(p, plan, look, layout.river, blocks);
        PlaceLandmarks(p, plan, look, blocks);
        PlaceHills(p, look, blocks);
        foreach (var bv in layout.Boulevards)
            foreach (var cell in bv.Cells())
            {
                var b = blocks[cell];
                if (b.kind != "buildings") throw new InvalidOperationException(info.displayName + ": the boulevard from " + bv.x + "," + bv.z + " runs into the " + b.kind + " at " + cell);
                b.kind = "diagonal";
                b.diagonal = bv.Way;
            }
        PlaceGreens(p, plan, blocks);
        if (layout.chamfered) CutCorners(p, plan, blocks);

        BuildLights(p, lines, closed, W);
        BuildLanes(p, plan, lines, closed, W);

        foreach (var b in p.blocks)
        {
            switch (b.kind)
            {
                case "buildings": if (b.chamfer != 0) FillChamfered(p, b, style, rng); else FillBlock(p, b, style, rng); break;
                case "park": FillPark(p, b, rng); break;
                case "plaza": FillPlaza(p, b, style, rng); break;
                case "station": FillAround(p, b, 2, 36, style, rng); break;
                case "fuel" or "rest" or "garage":
                    var fr = siteFronts[b];
                    if (fr.Count == 1) FillAround(p, b, fr[0].side, fr[0].depth, style, rng);
                    else FillBetween(p, b, fr.First(f => f.side == 0).depth, fr.First(f => f.side == 2).depth, style, rng);
                    break;
                case "market": FillMarket(p, b, style, rng); break;
                case "parking": FillAround(p, b, 2, 200, style, rng); break;
                case "canal" or "canal_quay": FillCanal(p, b, style, rng); break;
                case "canal_ns": FillCanalNorthSouth(p, b, style, rng); break;
                case "lake": FillLake(p, b, rng); break;
                case "diagonal": FillDiagonal(p, b, style, rng); break;
                case "landmark": FillLandmarkBlock(p, b, rng); break;
            }
        }
        BuildOuterRing(p, plan, style, rng);
        BuildStreetFurniture(p, plan, lines, closed, rng);
        BuildSigns(p, plan);
        // Nothing grows in the river or on a landmark.
        p.trees.RemoveAll(t => InWater(p, t.position, 1.5f) || NearLandmark(p, t.position, 1f));
        return p;
    }

    /// <summary>A city exit leads to entry <paramref name="enterSpawn"/> of the link piece.</summary>
    public static void ConnectExit(PieceData city, int portal, string target, int enterSpawn)
    {
        foreach (var e in city.exits)
            if (e.portal == portal) { e.targetMap = target; e.enterSpawnId = enterSpawn; }
    }

    // ------------------------------------------------------------------ the station

    private static void BuildStation(PieceData p, CityPlan plan, BlockData block, Func<float, float, float, Vector3> W3)
    {
        Vector3 W(float x, float z, float y = 0) => W3(x, z, y);
        block.kind = "station";
        block.layBys.Add(new LayByData { side = 2, from = plan.origin.X + 10, to = plan.origin.X + 90, depth = 4 });
        const float bay = 5.75f;
        var st = new StationData
        {
            depot = new Pose(W(78, bay), 270),
            busPos = new Pose(W(47, bay), 270),
            unloadPoint = new Pose(plan.unload, 270),
            minimapUnload = W(55, LaneOffset),
            camPos = new Pose(W(27, 12.6f, 3.2f), 0),
            camPosFinish = new Pose(W(66, 12.8f, 3.4f), 0),
            platformNumber = 1 + plan.info.id % 9,
        };
        st.camPos = new Pose(st.camPos.position, WorldMath.Yaw(W(45, bay, 1.5f) - st.camPos.position));
        st.camPosFinish = new Pose(st.camPosFinish.position, WorldMath.Yaw(W(49, bay, 1.5f) - st.camPosFinish.position));
        // Boarding: eight people waiting on the platform walk to the front door; the last five
        // waypoints are replaced by the bus's own entry points when boarding starts. They set off a
        // second apart in path order, so after the first (beside the door) they wait about as far
        // from it on either side, the second on the bench: they reach the door one by one, a
        // queue rather than a crowd, and all are in some twenty seconds after the job was taken.
        const float plat = 0.25f;
        float[] waitX = { 45.5f, 31, 54, 30.5f, 54.5f, 31.8f, 53.4f, 29.8f };
        float[] waitZ = { 11.0f, 12.6f, 10.4f, 10.6f, 11.6f, 11.5f, 12.3f, 11.8f };
        for (int i = 0; i < waitX.Length; i++)
        {
            var path = new List<Vector3>
            {
                W(waitX[i], waitZ[i], plat),
                W(waitX[i] + 0.3f, waitZ[i] + 0.7f, plat),
            };
            // Along the platform towards the door, then out to its edge.
            float x0 = waitX[i], xd = 42.5f;
            for (int s = 1; s <= 3; s++)
            {
                float t = s / 4f;
                path.Add(W(x0 + (xd - x0) * t, 11.5f - 1.5f * t, plat));
            }
            path.Add(W(xd, 8.3f, plat));
            // Placeholders for the bus's entry points: the step, the aisle, the seat.
            path.Add(W(xd, 7.4f, 0.45f));
            path.Add(W(xd, 6.9f, 0.9f));
            path.Add(W(xd - 0.6f, 6.1f, 1.1f));
            path.Add(W(xd + 1.5f, 5.8f, 1.1f));
            path.Add(W(xd + 3f + i, 5.3f, 1.1f));
            st.boardingPaths.Add(path);
        }
        // Leaving: out of the middle door and away across the platform, each a different way.
        float[] goX = { 18, 26, 34, 46, 52, 60, 68, 74, 84 };
        for (int i = 0; i < 9; i++)
        {
            var path = new List<Vector3>
            {
                W(49.5f, 6.9f, 0.9f),
                W(49.5f, 7.6f, 0.45f),
                W(49.5f, 8.6f, plat),
                W(49.5f + (goX[i] - 49.5f) * 0.4f, 10.6f, plat),
                W(goX[i], 13f, plat),
                W(goX[i] < 50 ? 22 : 78, 15.2f, 0.15f),
                W(goX[i] < 50 ? 22 : 78, 22f + i, 0.15f),
            };
            st.exitPaths.Add(path);
        }
        for (int i = 0; i < 4; i++) st.staticSpawns.Add(new Pose(W(20 + 18 * i, 12.5f, plat), 180));
        p.station = st;
    }

    /// <summary>How deep each site's forecourt, yard or terrace reaches into its block.</summary>
    private static (string kind, float depth) SiteBlock(string tag) => tag switch
    {
        "point_gas" => ("fuel", 34),
        "point_sleep" => ("rest", 30),
        _ => ("garage", 32),
    };

    /// <summary>
    /// The fuel station, café and garage where the town's plan puts them, each behind a lay-by of
    /// its block: the point on the lay-by's lane, the site behind its kerb. Returns, per block, the
    /// sides holding a site and how deep each reaches in, so the houses fill the rest.
    /// </summary>
    private static Dictionary<BlockData, List<(int side, float depth)>> BuildMainStreetSites(PieceData p, CityLayout layout, HashSet<((int, int), (int, int))> closed,
        Dictionary<(int, int), BlockData> blocks, Func<float, float, float, Vector3> W)
    {
        var o = W(0, 0, 0);
        var fronts = new Dictionary<BlockData, List<(int side, float depth)>>();
        foreach (var slot in SiteSlot.Of(layout.sites))
        {
            var b = blocks[(slot.x, slot.z)];
            int sz = slot.StreetZ;
            if (closed.Contains(CityLayout.Segment((slot.x, sz), (slot.x + 100, sz))) || b.kind != "buildings" && !fronts.ContainsKey(b))
                throw new InvalidOperationException(p.cityName + ": the " + slot.tag + " at " + slot.x + "," + slot.z + " has no open street or free block");
            var (kind, depth) = SiteBlock(slot.tag);
            // A block with a site on both sides is named by the one on the main street.
            if (!fronts.TryGetValue(b, out var list)) fronts[b] = list = new();
            if (list.Count == 0 || sz == 0) b.kind = kind;
            list.Add((slot.side, depth));
            // North of the street the lay-by serves the westbound lane, south of it the eastbound.
            float s = slot.side == 2 ? 1 : -1;
            float mid = slot.x + 50;
            b.layBys.Add(new LayByData { side = slot.side, from = o.X + slot.x + 15, to = o.X + slot.x + 85, depth = 4 });
            p.points.Add(new PointData { tag = slot.tag, volume = new VolumeData(slot.tag, W(mid, sz + s * 5.75f, 1.5f), new Vector3(4.5f, 4, 16), s > 0 ? 270 : 90) });
            p.sites.Add(new ServiceSiteData { tag = slot.tag, pose = new Pose(W(mid, sz + s * 7.8f, 0), s > 0 ? 0 : 180) });
        }
        return fronts;
    }

    private static void BuildParking(PieceData p, BlockData block, Func<float, float, float, Vector3> W, Random rng)
    {
        block.kind = "parking";
        var r = block.rect;
        float cx = (r.X + r.Z) / 2, cz = (r.Y + r.W) / 2;
        p.areas.Add(new AreaData { kind = "asphalt", centre = new Vector3(cx, 0.06f, cz), size = new Vector2(r.Z - r.X - 2 * Walk, r.W - r.Y - 2 * Walk) });
        // The gate is on the south side, off the westbound lane of the street below.
        float gx = cx, gz = r.Y + Walk;
        p.gates.Add(new GateData
        {
            pivot = new Pose(new Vector3(gx - 3f, 0.15f, gz + 1.5f), 90),
            length = 6f,
            zone = new VolumeData("barrier", new Vector3(gx, 2, gz + 4), new Vector3(6, 4, 10), 0, "barrier_parking"),
        });
        p.areas.Add(new AreaData { kind = "asphalt", centre = new Vector3(gx, 0.07f, r.Y + Walk * 0.5f), size = new Vector2(7, Walk + 0.2f) });
        for (int row = 0; row < 3; row++)
            for (int k = 0; k < 9; k++)
            {
                if (rng.NextDouble() < 0.25) continue;
                float x = r.X + 12 + k * 7.5f;
                float z = r.Y + 24 + row * 18;
                if (MathF.Abs(x - gx) < 6 && row == 0) continue;
                p.props.Add(new PropData { kind = PropKind.ParkedCar, pose = new Pose(new Vector3(x, 0.06f, z), row % 2 == 0 ? 0 : 180), color = CarColor(rng) });
            }
    }

    internal static Color CarColor(Random rng)
    {
        Color[] cols = { C("C8CCD0"), C("1E2328"), C("F2F2F0"), C("7A0F14"), C("1F3A6B"), C("5A6066"), C("2F5E3A"), C("B8A070"), C("D4D7DA") };
        return cols[rng.Next(cols.Length)];
    }

    // ------------------------------------------------------------------ lights and crossings

    private static void BuildLights(PieceData p, List<int> lines, HashSet<((int, int), (int, int))> closed, Func<float, float, float, Vector3> W)
    {
        foreach (int x in lines)
            foreach (int z in lines)
            {
                if (Math.Abs(x) > 100 || Math.Abs(z) > 100) continue;
                var j = new JunctionData { centre = W(x, z, 0) };
                // The arm traffic heading this way comes from; a joined block may have closed it.
                bool Open(float yaw)
                {
                    var f = WorldMath.Dir(yaw);
                    var from = (x - (int)MathF.Round(f.X) * 100, z - (int)MathF.Round(f.Z) * 100);
                    return !closed.Contains(CityLayout.Segment(from, (x, z)));
                }
                // Phase order: traffic heading north, east, south, west.
                foreach (float yaw in new[] { 0f, 90f, 180f, 270f })
                {
                    if (!Open(yaw)) continue;
                    var f = WorldMath.Dir(yaw);
                    var r = WorldMath.Right(f);
                    var c = j.centre;
                    var stop = c - f * (Kerb + 4f + 5f) + r * LaneOffset + new Vector3(0, 1.5f, 0);
                    j.heads.Add(new LightHeadData
                    {
                        // The head hangs on a wire across the far arm, over the lane it faces: a coach
                        // swings over the corners' pavements on a turn, so nothing stands there.
                        pole = new Pose(c + f * SignalSpan + r * LaneOffset, MathUtil.Wrap360(yaw + 180)),
                        stopZone = new VolumeData("semaforOff", stop, new Vector3(3.2f, 3, 10), yaw, "stop_zone"),
                    });
                }
                j.heads[0].stopZone.tag = "semaforOn";
                p.junctions.Add(j);
                // Painted crossings on every arm of a lit junction.
                foreach (float yaw in new[] { 0f, 90f, 180f, 270f })
                {
                    if (!Open(yaw)) continue;
                    var f = WorldMath.Dir(yaw);
                    p.zebras.Add(new ZebraData { centre = j.centre - f * (Kerb + 2f), yaw = yaw, width = Kerb * 2 });
                }
            }
        // Crossings between junctions, where people cross and traffic waits for them.
        AddMidBlockZebra(p, W(-150, 0, 0), 90);
        AddMidBlockZebra(p, W(0, -150, 0), 0);
    }

    private static void AddMidBlockZebra(PieceData p, Vector3 centre, float yaw)
    {
        var z = new ZebraData { centre = centre, yaw = yaw, width = Kerb * 2 };
        foreach (float dir in new[] { yaw, yaw + 180 })
        {
            var f = WorldMath.Dir(dir);
            var r = WorldMath.Right(f);
            z.zones.Add(new VolumeData("Untagged", centre - f * 8f + r * LaneOffset + new Vector3(0, 1.5f, 0), new Vector3(3.2f, 3, 8), MathUtil.Wrap360(dir), "crossing_zone"));
        }
        p.zebras.Add(z);
    }

    // ------------------------------------------------------------------ traffic lanes

    private static void BuildLanes(PieceData p, CityPlan plan, List<int> lines, HashSet<((int, int), (int, int))> closed, Func<float, float, float, Vector3> W)
    {
        int g = plan.grid;
        var ring = new List<Vector3> { W(-g, -g, 0), W(-g, g, 0), W(g, g, 0), W(g, -g, 0) };
        p.lanes.Add(LaneOf("ring_cw", ring, true, 4, false));
        ring.Reverse();
        p.lanes.Add(LaneOf("ring_ccw", ring, true, 4, false));
        var inner = new List<Vector3> { W(-100, -100, 0), W(-100, 100, 0), W(100, 100, 0), W(100, -100, 0) };
        p.lanes.Add(LaneOf("inner_cw", inner, true, 3, false));
        inner.Reverse();
        p.lanes.Add(LaneOf("inner_ccw", inner, true, 3, false));

        // Through traffic: in from each road and out along the next one.
        int n = plan.portals.Count;
        for (int k = 0; k < n; k++)
        {
            var a = plan.portals[k];
            var b = plan.portals[(k + 1) % n];
            var ja = GridPoint(a, plan);
            var jb = GridPoint(b, plan);
            var route = new List<(int x, int z)>();
            if (k == (k + 1) % n)
            {
                // The only road: in, once round the outer streets, and out again.
                route.AddRange(RingFrom(ja, g));
            }
            else route.AddRange(GridRoute(ja, jb, g, closed));
            var pts = new List<Vector3>();
            var offsets = new List<float>();
            pts.Add(a.position + a.outward * Runout); offsets.Add(a.Profile.LaneOffset(a.Profile.lanesPerDirection - 1));
            pts.Add(a.position); offsets.Add(a.Profile.LaneOffset(a.Profile.lanesPerDirection - 1));
            foreach (var (x, z) in route) { pts.Add(W(x, z, 0)); offsets.Add(LaneOffset); }
            pts.Add(b.position); offsets.Add(b.Profile.LaneOffset(b.Profile.lanesPerDirection - 1));
            pts.Add(b.position + b.outward * Runout); offsets.Add(b.Profile.LaneOffset(b.Profile.lanesPerDirection - 1));
            var lane = new LaneData { name = "through_" + a.mapId, closed = false, maxCars = 2, highway = false, allowTrucks = true };
            lane.points = OffsetPath(pts, offsets, false, 20f);
            p.lanes.Add(lane);
        }
    }

    private static (int x, int z) GridPoint(CityPortal portal, CityPlan plan)
    {
        var j = portal.position - portal.outward * CityPlan.Approach - plan.origin;
        return ((int)MathF.Round(j.X), (int)MathF.Round(j.Z));
    }

    private static IEnumerable<(int x, int z)> RingFrom((int x, int z) start, int g)
    {
        // Clockwise round the outer streets, starting and ending at the start junction.
        var corners = new List<(int, int)> { (-g, -g), (-g, g), (g, g), (g, -g) };
        var loop = new List<(int, int)>();
        for (int i = 0; i < 4; i++)
        {
            var (ax, az) = corners[i];
            var (bx, bz) = corners[(i + 1) % 4];
            int steps = Math.Max(Math.Abs(bx - ax), Math.Abs(bz - az)) / 100;
            for (int s = 0; s < steps; s++) loop.Add((ax + (bx - ax) / steps * s, az + (bz - az) / steps * s));
        }
        int at = loop.IndexOf(start);
        for (int i = 0; i <= loop.Count; i++) yield return loop[(at + i) % loop.Count];
    }

    /// <summary>The way through the grid with the fewest turns, never turning back.</summary>
    private static List<(int x, int z)> GridRoute((int x, int z) from, (int x, int z) to, int g, HashSet<((int, int), (int, int))> closed)
    {
        var dirs = new[] { (0, 100), (100, 0), (0, -100), (-100, 0) };
        var best = new Dictionary<((int, int), int), float>();
        var prev = new Dictionary<((int, int), int), ((int, int), int)>();
        var open = new PriorityQueue<((int, int) node, int dir), float>();
        for (int d = 0; d < 4; d++) { best[(from, d)] = 0; open.Enqueue((from, d), 0); }
        ((int, int), int) end = default;
        bool found = false;
        while (open.Count > 0)
        {
            var cur = open.Dequeue();
            float cost = best[cur];
            if (cur.node == to) { end = cur; found = true; break; }
            for (int d = 0; d < 4; d++)
            {
                if (d == (cur.dir + 2) % 4 && cur.node != from) continue;
                var nx = cur.node.Item1 + dirs[d].Item1; var nz = cur.node.Item2 + dirs[d].Item2;
                if (Math.Abs(nx) > g || Math.Abs(nz) > g || closed.Contains(CityLayout.Segment(cur.node, (nx, nz)))) continue;
                float c = cost + 1 + (d != cur.dir && cur.node != from ? 2.5f : 0);
                var key = ((nx, nz), d);
                if (best.TryGetValue(key, out var old) && old <= c) continue;
                best[key] = c;
                prev[key] = cur;
                open.Enqueue(key, c);
            }
        }
        var route = new List<(int x, int z)>();
        if (!found) { route.Add(from); route.Add(to); return route; }
        for (var k = end; ; k = prev[k])
        {
            route.Add(k.Item1);
            if (!prev.ContainsKey(k)) break;
        }
        route.Reverse();
        // Keep only the corners: straight runs need no junction points.
        var corners = new List<(int x, int z)> { route[0] };
        for (int i = 1; i + 1 < route.Count; i++)
        {
            var (ax, az) = route[i - 1]; var (bx, bz) = route[i]; var (cx, cz) = route[i + 1];
            if (Math.Sign(bx - ax) != Math.Sign(cx - bx) || Math.Sign(bz - az) != Math.Sign(cz - bz)) corners.Add(route[i]);
        }
        if (route.Count > 1) corners.Add(route[^1]);
        return corners;
    }

    private static LaneData LaneOf(string name, List<Vector3> corners, bool closed, int maxCars, bool trucks)
    {
        var offs = new List<float>();
        foreach (var _ in corners) offs.Add(LaneOffset);
        return new LaneData { name = name, closed = closed, maxCars = maxCars, allowTrucks = trucks, points = OffsetPath(corners, offs, closed, 20f) };
    }

    /// <summary>
    /// Turns a path of junction points into a lane line: offset to the right of the way
    /// travelled, corners rounded, points every <paramref name="spacing"/> metres on straights.
    /// </summary>
    internal static List<Vector3> OffsetPath(List<Vector3> pts, List<float> offsets, bool closed, float spacing)
    {
        var result = new List<Vector3>();
        int n = pts.Count;
        int segs = closed ? n : n - 1;
        const float cut = 7f;
        for (int s = 0; s < segs; s++)
        {
            var a = pts[s]; var b = pts[(s + 1) % n];
            var d = WorldMath.Flat(b - a);
            float len = d.Length();
            if (len < 0.01f) continue;
            d /= len;
            var r = WorldMath.Right(d);
            float oa = offsets[s], ob = offsets[(s + 1) % n];
            bool turnA = (closed || s > 0) && IsTurn(pts[(s - 1 + n) % n], a, b);
            bool turnB = (closed || s < segs - 1) && IsTurn(a, b, pts[(s + 2) % n]);
            float t0 = turnA ? cut : 0, t1 = turnB ? len - cut : len;
            int steps = Math.Max(1, (int)MathF.Ceiling((t1 - t0) / spacing));
            for (int i = 0; i < steps; i++)
            {
                float t = t0 + (t1 - t0) * i / steps;
                result.Add(a + d * t + r * (oa + (ob - oa) * (t / len)));
            }
            if (!turnB) continue;
            // A rounded corner from this lane line into the next one; the next stretch starts where it ends.
            var d2 = Vector3.Normalize(WorldMath.Flat(pts[(s + 2) % n] - b));
            var r2 = WorldMath.Right(d2);
            var p0 = b - d * cut + r * ob;
            var p2 = b + d2 * cut + r2 * ob;
            var corner = b + (r + r2) * ob;
            if (MathF.Abs(Vector3.Dot(d, d2)) > 0.2f) corner = (p0 + p2) / 2;
            for (int k = 0; k < 3; k++)
            {
                float t = k / 3f;
                result.Add((1 - t) * (1 - t) * p0 + 2 * (1 - t) * t * corner + t * t * p2);
            }
        }
        if (!closed && n > 1)
        {
            var d = Vector3.Normalize(WorldMath.Flat(pts[n - 1] - pts[n - 2]));
            result.Add(pts[n - 1] + WorldMath.Right(d) * offsets[n - 1]);
        }
        return result;
    }

    private static bool IsTurn(Vector3 a, Vector3 b, Vector3 c)
    {
        var d1 = WorldMath.Flat(b - a); var d2 = WorldMath.Flat(c - b);
        if (d1.LengthSquared() < 1e-6f || d2.LengthSquared() < 1e-6f) return false;
        return Vector3.Dot(Vector3.Normalize(d1), Vector3.Normalize(d2)) < 0.99f;
    }

    // ------------------------------------------------------------------ blocks

    private static void FillBlock(PieceData p, BlockData b, CityStyle style, Random rng)
    {
        var r = b.rect;
        float x0 = r.X + Walk, z0 = r.Y + Walk, x1 = r.Z - Walk, z1 = r.W - Walk;
        float depth = 13 + (float)rng.NextDouble() * 5;
        // North and south rows run the full width; east and west rows fill between them.
        Row(p, new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), 0, depth, style, rng);
        Row(p, new Vector3(x1, 0, z0), new Vector3(x0, 0, z0), 180, depth, style, rng);
        Row(p, new Vector3(x0, 0, z0 + depth), new Vector3(x0, 0, z1 - depth), 270, depth, style, rng);
        Row(p, new Vector3(x1, 0, z1 - depth), new Vector3(x1, 0, z0 + depth), 90, depth, style, rng);
        p.areas.Add(new AreaData { kind = "courtyard", centre = new Vector3((x0 + x1) / 2, 0.03f, (z0 + z1) / 2), size = new Vector2(x1 - x0 - 2 * depth + 1, z1 - z0 - 2 * depth + 1) });
        if (rng.NextDouble() < 0.6)
            p.trees.Add(new TreeData { model = "tree_broadleaf", position = new Vector3((x0 + x1) / 2 + (float)rng.NextDouble() * 8 - 4, 0, (z0 + z1) / 2), scale = 0.9f + (float)rng.NextDouble() * 0.4f, yaw = rng.Next(360) });
    }

    /// <summary>How far along each street a cut corner starts from the block's corner.</summary>
    public const float Chamfer = 11f;

    /// <summary>
    /// Every block of houses has its corners cut at 45°, so each junction opens into a small
    /// octagonal square; corners at lit junctions stay square, where the light poles stand.
    /// </summary>
    private static void CutCorners(PieceData p, CityPlan plan, Dictionary<(int, int), BlockData> blocks)
    {
        var o = plan.origin;
        foreach (var b in blocks.Values.Distinct())
        {
            if (b.kind != "buildings") continue;
            int x0 = (int)MathF.Round(b.rect.X - Kerb - o.X), z0 = (int)MathF.Round(b.rect.Y - Kerb - o.Z);
            int x1 = (int)MathF.Round(b.rect.Z + Kerb - o.X), z1 = (int)MathF.Round(b.rect.W + Kerb - o.Z);
            if (!CityLayout.Lit(x0, z0)) b.chamfer |= 1;
            if (!CityLayout.Lit(x1, z0)) b.chamfer |= 2;
            if (!CityLayout.Lit(x1, z1)) b.chamfer |= 4;
            if (!CityLayout.Lit(x0, z1)) b.chamfer |= 8;
        }
    }

    /// <summary>A block of houses round a courtyard with its corners cut: a house fronts each cut corner.</summary>
    private static void FillChamfered(PieceData p, BlockData b, CityStyle style, Random rng)
    {
        var r = b.rect;
        float x0 = r.X + Walk, z0 = r.Y + Walk, x1 = r.Z - Walk, z1 = r.W - Walk;
        float depth = 13 + (float)rng.NextDouble() * 5;
        // The building line along the cut, where it meets the building lines of the two streets.
        float cut = Chamfer - Walk * (2 - MathF.Sqrt(2f));
        float C(int bit) => (b.chamfer & bit) != 0 ? cut : 0;
        Row(p, new Vector3(x0 + C(8), 0, z1), new Vector3(x1 - C(4), 0, z1), 0, depth, style, rng);
        Row(p, new Vector3(x1 - C(2), 0, z0), new Vector3(x0 + C(1), 0, z0), 180, depth, style, rng);
        // The side rows run on to the corner houses, so no gap opens beside a cut corner.
        float E(int bit) => (b.chamfer & bit) != 0 ? cut : depth;
        Row(p, new Vector3(x0, 0, z0 + E(1)), new Vector3(x0, 0, z1 - E(8)), 270, depth, style, rng);
        Row(p, new Vector3(x1, 0, z1 - E(4)), new Vector3(x1, 0, z0 + E(2)), 90, depth, style, rng);
        var corners = new (int bit, float x, float z, float ix, float iz)[] { (1, x0, z0, 1, 1), (2, x1, z0, -1, 1), (4, x1, z1, -1, -1), (8, x0, z1, 1, -1) };
        foreach (var (bit, cx, cz, ix, iz) in corners)
        {
            if ((b.chamfer & bit) == 0) continue;
            var a = new Vector3(cx + ix * cut, 0, cz);
            var e = new Vector3(cx, 0, cz + iz * cut);
            Row(p, a, e, WorldMath.Yaw(new Vector3(-ix, 0, -iz)), depth * 0.7f, style, rng);
        }
        p.areas.Add(new AreaData { kind = "courtyard", centre = new Vector3((x0 + x1) / 2, 0.03f, (z0 + z1) / 2), size = new Vector2(x1 - x0 - 2 * depth + 1, z1 - z0 - 2 * depth + 1) });
        if (rng.NextDouble() < 0.6)
            p.trees.Add(new TreeData { model = "tree_broadleaf", position = new Vector3((x0 + x1) / 2 + (float)rng.NextDouble() * 8 - 4, 0, (z0 + z1) / 2), scale = 0.9f + (float)rng.NextDouble() * 0.4f, yaw = rng.Next(360) });
    }

    /// <summary>
    /// A row of houses along a street, fronts facing <paramref name="faceYaw"/>, from a to b
    /// along the building line.
    /// </summary>
    internal static void Row(PieceData p, Vector3 a, Vector3 b, float faceYaw, float depth, CityStyle style, Random rng, float skipFrom = float.NaN, float skipTo = float.NaN)
    {
        var along = b - a;
        float len = along.Length();
        if (len < 4) return;
        along /= len;
        var face = WorldMath.Dir(faceYaw);
        float t = 0;
        int lastFloors = -1;
        while (t < len - 3)
        {
            float w = style.minWidth + (float)rng.NextDouble() * (style.maxWidth - style.minWidth);
            if (len - t - w < style.minWidth * 0.7f) w = len - t;
            float mid = t + w / 2;
            if (!float.IsNaN(skipFrom) && mid > skipFrom && mid < skipTo) { t += w; continue; }
            int floors = style.minFloors + rng.Next(style.maxFloors - style.minFloors + 1);
            if (floors == lastFloors && rng.NextDouble() < 0.5) floors = Math.Max(2, floors + (rng.NextDouble() < 0.5 ? -1 : 1));
            lastFloors = floors;
            var bs = style.roof;
            if (style.roof == BuildingStyle.Gabled && rng.NextDouble() > style.gables) bs = BuildingStyle.Block;
            if (style.roof == BuildingStyle.Block && rng.NextDouble() < style.gables) bs = BuildingStyle.Gabled;
            // No tower of flats next to a landmark, so it keeps its place on the skyline.
            if (rng.NextDouble() < style.towers)
            {
                int high = 12 + rng.Next(14);
                if (!NearLandmark(p, a + along * mid, 90f)) { bs = BuildingStyle.Tower; floors = high; }
            }
            var wall = style.walls[rng.Next(style.walls.Length)];
            float shade = 0.9f + (float)rng.NextDouble() * 0.2f;
            wall = new Color(Math.Clamp(wall.r * shade, 0, 1), Math.Clamp(wall.g * shade, 0, 1), Math.Clamp(wall.b * shade, 0, 1));
            float d = bs == BuildingStyle.Tower ? MathF.Min(depth, w) : depth;
            p.buildings.Add(new BuildingData
            {
                position = a + along * mid - face * (d / 2),
                width = w - 0.2f,
                depth = d,
                yaw = faceYaw,
                floors = floors,
                wall = bs == BuildingStyle.Tower ? Color.FromHex(rng.NextDouble() < 0.5 ? "8FA3B5" : "6F7F8C") : wall,
                roof = style.roofs[rng.Next(style.roofs.Length)],
                style = bs,
                shops = rng.NextDouble() < 0.55,
            });
            t += w;
        }
    }

    private static void FillPark(PieceData p, BlockData b, Random rng)
    {
        var r = b.rect;
        float x0 = r.X + Walk, z0 = r.Y + Walk, x1 = r.Z - Walk, z1 = r.W - Walk;
        p.areas.Add(new AreaData { kind = "grass", centre = new Vector3((x0 + x1) / 2, 0.05f, (z0 + z1) / 2), size = new Vector2(x1 - x0, z1 - z0) });
        p.areas.Add(new AreaData { kind = "path", centre = new Vector3((x0 + x1) / 2, 0.08f, (z0 + z1) / 2), size = new Vector2(x1 - x0, 3) });
        p.areas.Add(new AreaData { kind = "path", centre = new Vector3((x0 + x1) / 2, 0.08f, (z0 + z1) / 2), size = new Vector2(3, z1 - z0) });
        for (float x = x0 + 6; x < x1 - 4; x += 9)
            for (float z = z0 + 6; z < z1 - 4; z += 9)
            {
                if (MathF.Abs(x - (x0 + x1) / 2) < 4 || MathF.Abs(z - (z0 + z1) / 2) < 4) continue;
                if (rng.NextDouble() < 0.35) continue;
                string model = rng.NextDouble() < 0.25 ? "tree_conifer" : "tree_broadleaf";
                p.trees.Add(new TreeData { model = model, position = new Vector3(x + (float)rng.NextDouble() * 4 - 2, 0.05f, z + (float)rng.NextDouble() * 4 - 2), scale = 0.8f + (float)rng.NextDouble() * 0.6f, yaw = rng.Next(360) });
            }
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        for (int i = 0; i < 4; i++)
        {
            float yaw = i * 90;
            var f = WorldMath.Dir(yaw);
            p.props.Add(new PropData { kind = PropKind.Bench, pose = new Pose(new Vector3(cx, 0.08f, cz) + f * 12 + WorldMath.Right(f) * 2.6f, MathUtil.Wrap360(yaw + 90)) });
        }
    }

    /// <summary>Houses on the sides of a block whose front (0 north, 2 south) holds a site <paramref name="frontDepth"/> deep.</summary>
    private static void FillAround(PieceData p, BlockData b, int front, float frontDepth, CityStyle style, Random rng)
    {
        var r = b.rect;
        float x0 = r.X + Walk, z0 = r.Y + Walk, x1 = r.Z - Walk, z1 = r.W - Walk;
        const float depth = 14;
        float room = z1 - z0 - frontDepth;
        if (room < depth + 2) return;
        if (front == 2)
        {
            Row(p, new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), 0, depth, style, rng);
            Row(p, new Vector3(x0, 0, z0 + frontDepth), new Vector3(x0, 0, z1 - depth), 270, depth, style, rng);
            Row(p, new Vector3(x1, 0, z1 - depth), new Vector3(x1, 0, z0 + frontDepth), 90, depth, style, rng);
        }
        else
        {
            Row(p, new Vector3(x1, 0, z0), new Vector3(x0, 0, z0), 180, depth, style, rng);
            Row(p, new Vector3(x0, 0, z0 + depth), new Vector3(x0, 0, z1 - frontDepth), 270, depth, style, rng);
            Row(p, new Vector3(x1, 0, z1 - frontDepth), new Vector3(x1, 0, z0 + depth), 90, depth, style, rng);
        }
        // Trees in the yard between the houses and the site.
        float ya = front == 2 ? z0 + frontDepth + 4 : z0 + depth + 4, yb = front == 2 ? z1 - depth - 4 : z1 - frontDepth - 4;
        for (int i = 0; i < 6 && yb - ya > 6; i++)
            p.trees.Add(new TreeData { model = i % 3 == 0 ? "tree_conifer" : "tree_broadleaf", position = new Vector3(x0 + depth + 5 + (float)rng.NextDouble() * (x1 - x0 - 2 * depth - 10), 0, ya + (float)rng.NextDouble() * (yb - ya)), scale = 0.8f + (float)rng.NextDouble() * 0.4f, yaw = rng.Next(360) });
    }

    /// <summary>Houses on the west and east sides of a block with a site on its north and one on its south side.</summary>
    private static void FillBetween(PieceData p, BlockData b, float northDepth, float southDepth, CityStyle style, Random rng)
    {
        var r = b.rect;
        float x0 = r.X + Walk, z0 = r.Y + Walk, x1 = r.Z - Walk, z1 = r.W - Walk;
        const float depth = 14;
        if (z1 - z0 - northDepth - southDepth < 8) return;
        Row(p, new Vector3(x0, 0, z0 + southDepth), new Vector3(x0, 0, z1 - northDepth), 270, depth, style, rng);
        Row(p, new Vector3(x1, 0, z1 - northDepth), new Vector3(x1, 0, z0 + southDepth), 90, depth, style, rng);
    }

    /// <summary>
    /// A market hall: a tall gabled hall in the middle of a paved square, its front to the main
    /// street, and rows of stalls under striped awnings between it and the pavement.
    /// </summary>
    private static void FillMarket(PieceData p, BlockData b, CityStyle style, Random rng)
    {
        var r = b.rect;
        float x0 = r.X + Walk, z0 = r.Y + Walk, x1 = r.Z - Walk, z1 = r.W - Walk;
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        p.areas.Add(new AreaData { kind = "plaza", centre = new Vector3(cx, 0.16f, cz), size = new Vector2(x1 - x0, z1 - z0) });
        // The main street runs past the start: the hall faces it, set back for the stalls.
        float face = cz < p.initSpawn.position.Z ? 1 : -1;
        float hallW = MathF.Min(58, x1 - x0 - 16), hallD = 30;
        var wall = style.walls[rng.Next(style.walls.Length)];
        p.buildings.Add(new BuildingData
        {
            position = new Vector3(cx, 0, cz + face * 2),
            width = hallW,
            depth = hallD,
            yaw = face > 0 ? 0 : 180,
            floors = 3,
            wall = Color.Lerp(wall, C("C9B48A"), 0.4f),
            roof = C("3F6E5E"),
            style = BuildingStyle.Gabled,
            shops = true,
        });
        // The nave rises over the aisles: the hall's high middle roof, seen over the stalls.
        p.buildings.Add(new BuildingData
        {
            position = new Vector3(cx, 0, cz + face * 2),
            width = hallW - 6,
            depth = 14,
            yaw = face > 0 ? 0 : 180,
            floors = 5,
            wall = Color.Lerp(wall, C("C9B48A"), 0.4f),
            roof = C("3F6E5E"),
            style = BuildingStyle.Gabled,
        });
        // Two rows of stalls across the front, a gap down the middle to the hall's doors.
        float front = cz + face * 2 + face * hallD / 2;
        for (int row = 0; row < 2; row++)
            for (float x = cx - hallW / 2 + 4; x <= cx + hallW / 2 - 4; x += 6.5f)
            {
                if (MathF.Abs(x - cx) < 5) continue;
                p.props.Add(new PropData { kind = PropKind.MarketStall, pose = new Pose(new Vector3(x, 0.16f, front + face * (6 + row * 8)), face > 0 ? 0 : 180), color = MarketColours[rng.Next(MarketColours.Length)] });
            }
        foreach (float tx in new[] { x0 + 6, x1 - 6 })
            foreach (float tz in new[] { z0 + 6, z1 - 6 })
                p.trees.Add(new TreeData { model = "tree_broadleaf", position = new Vector3(tx, 0.16f, tz), scale = 0.9f + (float)rng.NextDouble() * 0.3f, yaw = rng.Next(360) });
    }

    private static readonly Color[] MarketColours = { C("B8312F"), C("2E6B3F"), C("D9A21B"), C("2D4E8A"), C("C8602A") };

    private static void FillPlaza(PieceData p, BlockData b, CityStyle style, Random rng)
    {
        var r = b.rect;
        float x0 = r.X + Walk, z0 = r.Y + Walk, x1 = r.Z - Walk, z1 = r.W - Walk;
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2;
        p.areas.Add(new AreaData { kind = "plaza", centre = new Vector3(cx, 0.16f, cz), size = new Vector2(x1 - x0, z1 - z0) });
        // A landmark on the square takes the fountain's place; its trees and benches stand back.
        bool monument = p.landmarks.Any(l => MathF.Abs(l.pose.position.X - cx) < 40 && MathF.Abs(l.pose.position.Z - cz) < 40);
        if (!monument) p.props.Add(new PropData { kind = PropKind.Fountain, pose = new Pose(new Vector3(cx, 0.16f, cz + 8), 0) });
        for (int i = 0; monument ? i < 0 : i < 8; i++)
        {
            float ang = i * 45 + 22.5f;
            var f = WorldMath.Dir(ang);
            p.trees.Add(new TreeData { model = "tree_broadleaf", position = new Vector3(cx, 0.16f, cz + 8) + f * 20, scale = 0.9f + (float)rng.NextDouble() * 0.3f, yaw = rng.Next(360) });
            p.props.Add(new PropData { kind = PropKind.Bench, pose = new Pose(new Vector3(cx, 0.16f, cz + 8) + f * 11, MathUtil.Wrap360(ang + 180)) });
        }
        // A row of houses at the back of the square, so it opens onto the main street.
        bool north = p.station != null && (r.Y + r.W) / 2 > p.station.unloadPoint.position.Z;
        if (north) Row(p, new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), 0, 14, style, rng);
        else Row(p, new Vector3(x1, 0, z0), new Vector3(x0, 0, z0), 180, 14, style, rng);
    }

    /// <summary>Lower houses along the outside of the outer streets, clear of the roads out.</summary>
    private static void BuildOuterRing(PieceData p, CityPlan plan, CityStyle style, Random rng)
    {
        int g = plan.grid;
        var o = plan.origin;
        var low = style with { minFloors = Math.Max(2, style.minFloors - 2), maxFloors = Math.Max(3, style.maxFloors - 2), towers = style.towers * 0.5f };
        int first = p.buildings.Count;
        for (int side = 0; side < 4; side++)
        {
            var outward = side switch { 0 => Vector3.UnitZ, 1 => Vector3.UnitX, 2 => -Vector3.UnitZ, _ => -Vector3.UnitX };
            var along = new Vector3(outward.Z, 0, -outward.X);
            float lineOff = g + Kerb + Walk;
            var a = o + outward * lineOff - along * (g + 40);
            var b = o + outward * lineOff + along * (g + 40);
            // Leave room for every road that leaves on this side, and for a river that crosses it.
            var gaps = new List<(float at, float half)>();
            foreach (var portal in plan.portals)
                if (portal.side == side) gaps.Add((Vector3.Dot(portal.position - o, along) + g + 40, 18f));
            foreach (var wr in p.water)
                if (Overlaps(wr, a, b, 25f))
                {
                    var wc = new Vector3((wr.X + wr.Z) / 2, 0, (wr.Y + wr.W) / 2);
                    float half = MathF.Abs(along.X) > 0.5f ? (wr.Z - wr.X) / 2 : (wr.W - wr.Y) / 2;
                    gaps.Add((Vector3.Dot(wc - o, along) + g + 40, half + 4f));
                }
            gaps.Sort((x, y) => x.at.CompareTo(y.at));
            float start = 0;
            float total = 2 * (g + 40);
            foreach (var (gp, half) in gaps.Concat(new[] { (total + 20f, 18f) }))
            {
                float s0 = start, s1 = MathF.Min(gp - half, total);
                if (s1 - s0 > 10)
                    Row(p, a + along * s0, a + along * s1, WorldMath.Yaw(-outward), 15, low, rng);
                start = MathF.Max(start, gp + half);
            }
            // Pavement along the outer side of the outer street.
            p.areas.Add(new AreaData { kind = "pavement", centre = o + outward * (g + Kerb + Walk / 2) + new Vector3(0, 0.15f, 0), size = side % 2 == 0 ? new Vector2(2 * (g + 40), Walk) : new Vector2(Walk, 2 * (g + 40)) });
        }
        // A road leaving by a corner street runs out past the end of the next side's row, which
        // reaches beyond the corner: none of those houses may stand on it, where arriving buses drive.
        // Each from the edge of its junction's plate, as wide as the road it leads onto.
        var avenues = p.roads.Where(r => r.name.StartsWith("avenue_", StringComparison.Ordinal))
            .Select(r => new RoadData { profile = r.profile, points = { r.points[0] + Vector3.Normalize(r.points[1] - r.points[0]) * r.profile.HalfWidth, r.points[1], r.points[^1] } }).ToList();
        bool OnAvenue(BuildingData h)
        {
            var f = WorldMath.Dir(h.yaw) * (h.depth / 2);
            var r = WorldMath.Right(WorldMath.Dir(h.yaw)) * (h.width / 2);
            foreach (var c in new[] { h.position, h.position + f + r, h.position + f - r, h.position - f + r, h.position - f - r })
                foreach (var road in avenues)
                    if (WorldMath.DistanceToRoad(c, road, out _, out _) < road.profile.HalfWidth + 1f) return true;
            return false;
        }
        for (int i = p.buildings.Count - 1; i >= first; i--)
            if (OnAvenue(p.buildings[i])) p.buildings.RemoveAt(i);
        // Beyond the houses: gardens and trees up to the edge and a little past it (an island
        // town has its lagoon there).
        float edge = plan.Edge;
        bool lagoon = CityLooks.GroundOf(plan.info.id).ground == CityGround.Lagoon;
        for (int i = 0; i < (lagoon ? 0 : 140); i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1) * (edge + 150);
            float z = (float)(rng.NextDouble() * 2 - 1) * (edge + 150);
            if (MathF.Max(MathF.Abs(x), MathF.Abs(z)) < g + 45) continue;
            var pos = o + new Vector3(x, 0, z);
            bool nearRoad = false;
            foreach (var portal in plan.portals)
            {
                var rel = pos - portal.position;
                float across = MathF.Abs(Vector3.Dot(rel, new Vector3(portal.outward.Z, 0, -portal.outward.X)));
                float alongP = Vector3.Dot(rel, portal.outward);
                if (across < portal.Profile.HalfWidth + 8 && alongP > -CityPlan.Approach - 10 && alongP < Runout + 200) nearRoad = true;
            }
            if (nearRoad || InWater(p, pos, 4f) || NearLandmark(p, pos, 6f)) continue;
            p.trees.Add(new TreeData { model = rng.NextDouble() < 0.4 ? "tree_conifer" : (rng.NextDouble() < 0.3 ? "tree_poplar" : "tree_broadleaf"), position = pos, scale = 0.8f + (float)rng.NextDouble() * 0.7f, yaw = rng.Next(360) });
        }
    }

    // ------------------------------------------------------------------ water and landmarks

    /// <summary>
    /// A river along the southmost or northmost row of blocks or down the westmost column, out
    /// past the edge on both sides, or canals through two rows of blocks; the streets cross them
    /// on bridges.
    /// </summary>
    private static void PlaceWater(PieceData p, CityPlan plan, CityLook look, RiverCourse course, Dictionary<(int, int), BlockData> blocks)
    {
        int g = plan.grid;
        var o = plan.origin;
        if (look.river)
        {
            bool column = course == RiverCourse.West;
            int line = course == RiverCourse.North ? g - 100 : -g;
            foreach (var ((x, z), b) in blocks)
                // Down a column the river takes the corner park's place too.
                if ((column ? x : z) == line && (b.kind == "buildings" || (column && b.kind == "park")))
                {
                    b.kind = "river";
                    p.water.Add(Inner(b.rect));
                }
            // On past the outer streets to the end of the ground, clear of the roads out beside it.
            float lo = line + Kerb + Walk, hi = line + 100 - Kerb - Walk;
            foreach (int side in column ? new[] { 0, 2 } : new[] { 1, 3 })
            {
                float a = lo, b = hi;
                foreach (var portal in plan.portals)
                {
                    if (portal.side != side) continue;
                    var at = portal.position - o;
                    float road = column ? at.X : at.Z, clear = portal.Profile.HalfWidth + 10;
                    if (MathF.Abs(road - line) < 1) a = MathF.Max(a, line + clear);
                    if (MathF.Abs(road - line - 100) < 1) b = MathF.Min(b, line + 100 - clear);
                }
                float near = g + 16, far = plan.Edge + 260;
                var (s0, s1) = side is 0 or 1 ? (near, far) : (-far, -near);
                p.water.Add(column ? new Vector4(o.X + a, o.Z + s0, o.X + b, o.Z + s1) : new Vector4(o.X + s0, o.Z + a, o.X + s1, o.Z + b));
            }
        }
        if (look.canals)
            foreach (var ((x, z), b) in blocks)
                if ((z == -g || z == g - 100) && b.kind == "buildings") b.kind = "canal";
    }

    private static Vector4 Inner(Vector4 r) => new(r.X + Walk, r.Y + Walk, r.Z - Walk, r.W - Walk);

    private static bool Overlaps(Vector4 rect, Vector3 a, Vector3 b, float margin)
    {
        float minX = MathF.Min(a.X, b.X) - margin, maxX = MathF.Max(a.X, b.X) + margin;
        float minZ = MathF.Min(a.Z, b.Z) - margin, maxZ = MathF.Max(a.Z, b.Z) + margin;
        return rect.X < maxX && rect.Z > minX && rect.Y < maxZ && rect.W > minZ;
    }

    internal static bool InWater(PieceData p, Vector3 pos, float margin)
    {
        pos = p.ToGrid(pos);
        foreach (var w in p.water)
            if (pos.X > w.X - margin && pos.X < w.Z + margin && pos.Z > w.Y - margin && pos.Z < w.W + margin) return true;
        return false;
    }

    internal static bool NearLandmark(PieceData p, Vector3 pos, float margin)
    {
        foreach (var l in p.landmarks)
            if (WorldMath.Flat(pos - l.pose.position).Length() < l.radius + margin) return true;
        return false;
    }

    private static void PlaceLandmarks(PieceData p, CityPlan plan, CityLook look, Dictionary<(int, int), BlockData> blocks)
    {
        int g = plan.grid;
        var o = plan.origin;
        for (int i = 0; i < look.kinds.Length; i++)
        {
            var kind = look.kinds[i];
            float r = CityLooks.Radius(kind), scale = CityLooks.Scale(kind);
            // Heights out past the edge stand twice the size of a hill in town: the street sees them over its roofs.
            if (kind == LandmarkKind.HillPark && look.spots[i] == LandmarkSpot.Vista) { r *= 2; scale *= 2; }
            Pose? pose = null;
            switch (look.spots[i])
            {
                case LandmarkSpot.Square:
                    pose = new Pose(BlockCentre(blocks[(0, -100)]) + new Vector3(0, 0.16f, 4), 0);
                    break;
                case LandmarkSpot.Ahead:
                    blocks[(-200, -100)].kind = "landmark";
                    pose = new Pose(BlockCentre(blocks[(-200, -100)]), 0);
                    break;
                case LandmarkSpot.AheadRight:
                    blocks[(-200, 0)].kind = "landmark";
                    pose = new Pose(BlockCentre(blocks[(-200, 0)]), 180);
                    break;
                case LandmarkSpot.Vista:
                    // Down the main street past the west edge; moved along the edge if a road is in the way.
                    foreach (float dz in new[] { -50f, 50f, -150f, 150f, -250f, 250f })
                    {
                        var at = o + new Vector3(-g - 60 - r, 0, dz);
                        if (ClearOfRoads(p, plan, at, r + 6) && !InWater(p, at, r)) { pose = new Pose(at, 90); break; }
                    }
                    break;
            }
            if (pose == null) continue;
            p.landmarks.Add(new LandmarkData { kind = kind, pose = pose.Value, radius = r, scale = scale, colour = look.colours[i] });
        }
    }

    /// <summary>
    /// A green hill in a block of its own, walled off from the pavements, with trees on its
    /// slopes and a monument on top: the city's heights seen from its streets.
    /// </summary>
    private static void PlaceHills(PieceData p, CityLook look, Dictionary<(int, int), BlockData> blocks)
    {
        foreach (var b in blocks.Values.Distinct())
        {
            if (b.kind != "hill") continue;
            b.kind = "landmark";
            var stone = look.colours[0];
            p.landmarks.Add(new LandmarkData { kind = LandmarkKind.HillPark, pose = new Pose(BlockCentre(b), 0), radius = CityLooks.Radius(LandmarkKind.HillPark), scale = CityLooks.Scale(LandmarkKind.HillPark), colour = stone });
        }
    }

    /// <summary>
    /// Two parks and a square more in the big cities, in blocks that differ from town to town, so
    /// no two share a plan.
    /// </summary>
    private static void PlaceGreens(PieceData p, CityPlan plan, Dictionary<(int, int), BlockData> blocks)
    {
        if (plan.grid < 300) return;
        var rng = new Random(p.seed ^ 0x7e11);
        var free = blocks.Where(kv => kv.Value.kind == "buildings").Select(kv => kv.Key).OrderBy(k => k.Item1).ThenBy(k => k.Item2).ToList();
        for (int i = 0; i < 3 && free.Count > 0; i++)
        {
            var key = free[rng.Next(free.Count)];
            var b = blocks[key];
            free.RemoveAll(k => blocks[k] == b);
            b.kind = i == 1 ? "plaza" : "park";
        }
    }

    private static Vector3 BlockCentre(BlockData b) => new((b.rect.X + b.rect.Z) / 2, 0, (b.rect.Y + b.rect.W) / 2);

    /// <summary>Whether a disc is clear of every street, avenue and road out (and its run past the edge).</summary>
    private static bool ClearOfRoads(PieceData p, CityPlan plan, Vector3 at, float radius)
    {
        foreach (var road in p.roads)
            if (WorldMath.DistanceToRoad(at, road, out _, out _) < road.profile.HalfWidth + radius) return false;
        foreach (var portal in plan.portals)
        {
            var far = portal.position + portal.outward * (Runout + 400);
            if (WorldMath.SegmentDistance(at, portal.position, far, out _) < portal.Profile.HalfWidth + radius + 8) return false;
        }
        return true;
    }

    /// <summary>A canal through the middle of the block between quays, houses along both streets.</summary>
    private static void FillCanal(PieceData p, BlockData b, CityStyle style, Random rng)
    {
        var r = b.rect;
        float x0 = r.X + Walk, z0 = r.Y + Walk, x1 = r.Z - Walk, z1 = r.W - Walk;
        const float depth = 12f, quay = 9f;
        // An open quay has no houses on the side towards the main street: the canal lies along it.
        bool quayNorth = b.kind == "canal_quay" && r.W < p.initSpawn.position.Z, quaySouth = b.kind == "canal_quay" && !quayNorth;
        float top = quayNorth ? z1 - quay : z1 - depth - quay, bottom = quaySouth ? z0 + quay : z0 + depth + quay;
        if (!quayNorth) Row(p, new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), 0, depth, style, rng);
        if (!quaySouth) Row(p, new Vector3(x1, 0, z0), new Vector3(x0, 0, z0), 180, depth, style, rng);
        // The canal runs the block's width, so the streets at its ends cross it as bridges.
        p.water.Add(new Vector4(r.X + Walk, bottom, r.Z - Walk, top));
        for (float x = x0 + 6; x < x1 - 4; x += 11)
            foreach (float z in new[] { bottom - quay / 2, top + quay / 2 })
                p.trees.Add(new TreeData { model = "tree_broadleaf", position = new Vector3(x, 0.02f, z), scale = 0.75f + (float)rng.NextDouble() * 0.2f, yaw = rng.Next(360) });
    }

    /// <summary>The same canal turned north to south: the streets along the block's north and south sides cross it.</summary>
    private static void FillCanalNorthSouth(PieceData p, BlockData b, CityStyle style, Random rng)
    {
        var r = b.rect;
        float x0 = r.X + Walk, z0 = r.Y + Walk, x1 = r.Z - Walk, z1 = r.W - Walk;
        const float depth = 12f, quay = 9f;
        Row(p, new Vector3(x0, 0, z0), new Vector3(x0, 0, z1), 270, depth, style, rng);
        Row(p, new Vector3(x1, 0, z1), new Vector3(x1, 0, z0), 90, depth, style, rng);
        p.water.Add(new Vector4(x0 + depth + quay, r.Y + Walk, x1 - depth - quay, r.W - Walk));
        for (float z = z0 + 6; z < z1 - 4; z += 11)
            foreach (float x in new[] { x0 + depth + quay / 2, x1 - depth - quay / 2 })
                p.trees.Add(new TreeData { model = "tree_broadleaf", position = new Vector3(x, 0.02f, z), scale = 0.75f + (float)rng.NextDouble() * 0.2f, yaw = rng.Next(360) });
    }

    /// <summary>Half the width of a boulevard's pavement band from its centre line: the road, then the walk.</summary>
    internal static float BoulevardEdge => RoadProfile.Street.HalfWidth + Walk;

    /// <summary>
    /// A block cut in two by a boulevard from corner to corner: a triangle of houses on each side,
    /// fronts on the two streets and on the boulevard, plane trees and lamps along its pavements.
    /// </summary>
    private static void FillDiagonal(PieceData p, BlockData b, CityStyle style, Random rng)
    {
        var r = b.rect;
        float L = r.Z - r.X, w = Walk, k = BoulevardEdge * MathF.Sqrt(2f);
        bool up = b.diagonal == 1;
        // Local frame: s east from the west side, t from the side where the boulevard's first corner is.
        Vector3 P(float s, float t) => new(r.X + s, 0, up ? r.Y + t : r.W - t);
        float Y(float yaw) => up ? yaw : MathUtil.Wrap360(180 - yaw);
        const float d = 13f;
        float slant = d * (1 + 1 / MathF.Sqrt(2f));
        // Below the boulevard: the first street's row, the east row, the row facing the boulevard.
        Row(p, P(L - w, w), P(w + k + d, w), Y(180), d, style, rng);
        Row(p, P(L - w, L - w - k - d), P(L - w, w + d), Y(90), d, style, rng);
        Row(p, P(w + slant + k, w + slant), P(L - w - slant, L - w - slant - k), Y(315), d, style, rng);
        // Above it: the west row, the far street's row, the row facing the boulevard.
        Row(p, P(w, w + k + d), P(w, L - w), Y(270), d, style, rng);
        Row(p, P(w + d, L - w), P(L - w - k - d, L - w), Y(0), d, style, rng);
        Row(p, P(L - w - slant - k, L - w - slant), P(w + slant, w + slant + k), Y(135), d, style, rng);
        // Plane trees on both pavements, lamps between them, staggered across the boulevard.
        var a = P(0, 0); var e = P(L, L);
        var dir = Vector3.Normalize(e - a);
        var right = WorldMath.Right(dir);
        float len = (e - a).Length(), hw = RoadProfile.Street.HalfWidth;
        int n = 0;
        for (float u = 20; u < len - 18; u += 15, n++)
            foreach (int side in new[] { -1, 1 })
            {
                var at = a + dir * u + right * side * (hw + 2.6f);
                if (n % 2 == 0) p.trees.Add(new TreeData { model = "tree_broadleaf", position = at + new Vector3(0, 0.15f, 0), scale = 0.85f + (float)rng.NextDouble() * 0.25f, yaw = rng.Next(360) });
                else if ((n / 2 + (side > 0 ? 1 : 0)) % 2 == 0)
                    p.props.Add(new PropData { kind = PropKind.StreetLight, pose = new Pose(a + dir * u + right * side * (hw + 0.7f) + new Vector3(0, 0.15f, 0), WorldMath.Yaw(-right * side)) });
            }
    }

    /// <summary>A lake between quays, a ring of trees on the promenade round it.</summary>
    private static void FillLake(PieceData p, BlockData b, Random rng)
    {
        var r = b.rect;
        float x0 = r.X + Walk, z0 = r.Y + Walk, x1 = r.Z - Walk, z1 = r.W - Walk;
        const float quay = 8f;
        // The promenade lies under the water's level, so the lake shows over it.
        p.areas.Add(new AreaData { kind = "pavement", centre = new Vector3((x0 + x1) / 2, 0.02f, (z0 + z1) / 2), size = new Vector2(x1 - x0, z1 - z0) });
        p.water.Add(new Vector4(x0 + quay, z0 + quay, x1 - quay, z1 - quay));
        for (float x = x0 + 4; x < x1 - 2; x += 12)
            foreach (float z in new[] { z0 + quay / 2, z1 - quay / 2 })
                p.trees.Add(new TreeData { model = "tree_broadleaf", position = new Vector3(x, 0.05f, z), scale = 0.8f + (float)rng.NextDouble() * 0.3f, yaw = rng.Next(360) });
        for (float z = z0 + 16; z < z1 - 14; z += 12)
            foreach (float x in new[] { x0 + quay / 2, x1 - quay / 2 })
                p.trees.Add(new TreeData { model = "tree_broadleaf", position = new Vector3(x, 0.05f, z), scale = 0.8f + (float)rng.NextDouble() * 0.3f, yaw = rng.Next(360) });
    }

    private static void FillLandmarkBlock(PieceData p, BlockData b, Random rng)
    {
        var r = b.rect;
        float x0 = r.X + Walk, z0 = r.Y + Walk, x1 = r.Z - Walk, z1 = r.W - Walk;
        p.areas.Add(new AreaData { kind = "plaza", centre = new Vector3((x0 + x1) / 2, 0.05f, (z0 + z1) / 2), size = new Vector2(x1 - x0, z1 - z0) });
        // Trees in the corners the landmark leaves free.
        foreach (var (cx, cz) in new[] { (x0 + 5, z0 + 5), (x1 - 5, z0 + 5), (x0 + 5, z1 - 5), (x1 - 5, z1 - 5) })
        {
            var at = new Vector3(cx, 0.05f, cz);
            if (!NearLandmark(p, at, 4f))
                p.trees.Add(new TreeData { model = "tree_broadleaf", position = at, scale = 0.8f + (float)rng.NextDouble() * 0.3f, yaw = rng.Next(360) });
        }
    }

    private static void BuildStreetFurniture(PieceData p, CityPlan plan, List<int> lines, HashSet<((int, int), (int, int))> closed, Random rng)
    {
        var o = plan.origin;
        int g = plan.grid;
        // Lamps every 30 m along both sides of every street, the two sides staggered, clear of
        // junctions and lay-bys.
        foreach (int c in lines)
            for (int k = 0; k + 1 < lines.Count; k++)
                for (int orient = 0; orient < 2; orient++)
                {
                    var ends = orient == 0 ? ((c, lines[k]), (c, lines[k + 1])) : ((lines[k], c), (lines[k + 1], c));
                    if (closed.Contains(ends)) continue;
                    // Far enough from the corners that a coach swinging round one misses the posts.
                    float from = lines[k] + 18, to = lines[k + 1] - 18;
                    int n = 0;
                    for (float s = from; s <= to; s += 15, n++)
                    {
                        int side = n % 2 == 0 ? 1 : -1;
                        Vector3 pos; float yaw;
                        if (orient == 0) { pos = o + new Vector3(c + side * (Kerb + 0.7f), 0.15f, s); yaw = side > 0 ? 270 : 90; }
                        else { pos = o + new Vector3(s, 0.15f, c + side * (Kerb + 0.7f)); yaw = side > 0 ? 180 : 0; }
                        // The first metres of a new drive stay clear: a first turn off the start never meets a post.
                        bool layBy = InLayBy(p, pos, 3f), avenue = OnAvenue(p, pos);
                        if (layBy || avenue || WorldMath.Flat(pos - p.initSpawn.position).Length() < 40f)
                        {
                            // A lamp on a wire over the street instead, so the start and the lay-bys are not dark;
                            // the station's bay has its canopy lights, and between two lay-bys nothing holds a wire.
                            var across = orient == 0 ? o + new Vector3(c - side * (Kerb + 0.7f), 0.15f, s) : o + new Vector3(s, 0.15f, c - side * (Kerb + 0.7f));
                            if (!avenue && !InLayBy(p, pos, 3f, "station") && !(layBy && InLayBy(p, across, 3f)))
                                p.props.Add(new PropData { kind = PropKind.HangingLight, pose = new Pose(orient == 0 ? o + new Vector3(c, 0, s) : o + new Vector3(s, 0, c), orient == 0 ? 0 : 90) });
                            continue;
                        }
                        p.props.Add(new PropData { kind = PropKind.StreetLight, pose = new Pose(pos, yaw) });
                    }
                }
        // Avenues: lamps on both edges and trees behind them, none out on a lagoon.
        bool lagoon = CityLooks.GroundOf(plan.info.id).ground == CityGround.Lagoon;
        foreach (var portal in plan.portals)
        {
            var prof = portal.Profile;
            var right = new Vector3(portal.outward.Z, 0, -portal.outward.X);
            var junction = portal.position - portal.outward * CityPlan.Approach;
            for (float s = prof.HalfWidth + 10; s < CityPlan.Approach + Runout; s += 32)
                for (int side = -1; side <= 1; side += 2)
                {
                    var basePos = junction + portal.outward * s + right * side * (prof.HalfWidth + 1.2f);
                    p.props.Add(new PropData { kind = PropKind.StreetLight, pose = new Pose(basePos + new Vector3(0, 0.0f, 0), WorldMath.Yaw(-right * side)) });
                    var treeAt = basePos + right * side * 6 + portal.outward * 10;
                    float scale = 0.9f + (float)rng.NextDouble() * 0.3f;
                    int yaw = rng.Next(360);
                    if (lagoon && MathF.Max(MathF.Abs(treeAt.X - o.X), MathF.Abs(treeAt.Z - o.Z)) > g + 30) continue;
                    p.trees.Add(new TreeData { model = "tree_poplar", position = treeAt, scale = scale, yaw = yaw });
                }
        }
        // Station front: benches, bins, a kiosk.
        var st = p.station!;
        var baseSt = st.busPos.position;
        p.props.Add(new PropData { kind = PropKind.Kiosk, pose = new Pose(o + new Vector3(86, 0.15f, 12), 270) });
        for (int i = 0; i < 3; i++)
            p.props.Add(new PropData { kind = PropKind.Bin, pose = new Pose(o + new Vector3(20 + 25 * i, 0.25f, 13.3f), 180) });
        // Bollards at the plaza's street side.
        for (float x = 8; x < 92; x += 6)
            p.props.Add(new PropData { kind = PropKind.Bollard, pose = new Pose(o + new Vector3(x, 0.15f, -Kerb - 0.5f), 0) });
        _ = baseSt;
        _ = g;
    }

    /// <summary>Whether a spot is on a road out of town or on the wide plate where it meets the grid.</summary>
    private static bool OnAvenue(PieceData p, Vector3 pos)
    {
        foreach (var road in p.roads)
            if (road.profile != RoadProfile.Street && WorldMath.DistanceToRoad(pos, road, out _, out _) < road.profile.HalfWidth + 2f) return true;
        foreach (var pl in p.plates)
            if ((pl.Z > Kerb || pl.W > Kerb) && MathF.Abs(pos.X - pl.X) < pl.Z + 14f && MathF.Abs(pos.Z - pl.Y) < pl.W + 14f) return true;
        return false;
    }

    internal static bool InLayBy(PieceData p, Vector3 pos, float margin, string? kind = null)
    {
        pos = p.ToGrid(pos);
        foreach (var b in p.blocks)
            foreach (var l in b.layBys)
            {
                var r = b.rect;
                bool ns = l.side == 0 || l.side == 2;
                float along = ns ? pos.X : pos.Z;
                if ((kind != null && b.kind != kind) || along < l.from - margin || along > l.to + margin) continue;
                float edge = l.side switch { 0 => r.W, 1 => r.Z, 2 => r.Y, _ => r.X };
                float across = ns ? pos.Z : pos.X;
                // How far into the block from its edge: the lay-by's own side of the street only.
                float into = l.side <= 1 ? edge - across : across - edge;
                if (into > -1.5f && into < l.depth + Walk + margin) return true;
            }
        return false;
    }

    private static void BuildSigns(PieceData p, CityPlan plan)
    {
        for (int k = 0; k < plan.portals.Count; k++)
        {
            var portal = plan.portals[k];
            var right = new Vector3(portal.outward.Z, 0, -portal.outward.X);
            var prof = portal.Profile;
            // Entering: the town's name on the right of the way in.
            var inward = -portal.outward;
            var inRight = -right;
            p.signs.Add(new SignData
            {
                pose = new Pose(portal.position + inward * 45 + inRight * (prof.HalfWidth + 2.5f), WorldMath.Yaw(portal.outward)),
                lines = new[] { plan.info.displayName.ToUpperInvariant() },
                town = true,
            });
            // Leaving: where this road goes.
            var di = Geography.Cities[portal.other];
            double km = Geography.GreatCircleKm(plan.info, di);
            p.signs.Add(new SignData
            {
                pose = new Pose(portal.position - portal.outward * 70 + right * (prof.HalfWidth + 2.5f), WorldMath.Yaw(-portal.outward)),
                lines = new[] { di.displayName.ToUpperInvariant() + "  " + Math.Round(km).ToString(System.Globalization.CultureInfo.InvariantCulture) },
            });
        }
    }
}
