namespace Intercity.Content.World;

/// <summary>Where a city's river runs through its grid.</summary>
internal enum RiverCourse
{
    /// <summary>Along the southmost row of blocks, east to west.</summary>
    South,
    /// <summary>Along the northmost row of blocks.</summary>
    North,
    /// <summary>Down the westmost column of blocks, north to south: the main street crosses it on a bridge.</summary>
    West,
}

/// <summary>
/// Blocks joined into one: the streets between them are left out, so a square, a park or a lake
/// spans several blocks. Cells are named by their south-west junction in grid metres.
/// </summary>
internal readonly record struct BlockMerge(int x, int z, int across, int down, string kind);

/// <summary>One block given its own use.</summary>
internal readonly record struct BlockUse(int x, int z, string kind);

/// <summary>
/// Where a town keeps its fuel station, café and garage, near the station so a newcomer finds
/// them on a first drive. Each site stands in a block by the main street or on the street behind it.
/// </summary>
internal enum ServiceSites
{
    /// <summary>Fuel past the station on the right, the café across from it, the garage on the left beside the start.</summary>
    Classic,
    /// <summary>Fuel and café as in <see cref="Classic"/>; the garage round the back of the café, on the next street south.</summary>
    GarageBehind,
    /// <summary>Fuel and café as in <see cref="Classic"/>; the garage behind the fuel station, on the next street north by the car park.</summary>
    GarageNorth,
    /// <summary>The fuel station on the left past the station, the café on the right, the garage behind the café on the street north.</summary>
    FuelLeft,
    /// <summary>Fuel on the right past the station, the garage across from it, the café round the back on the next street south.</summary>
    CafeBehind,
}

/// <summary>
/// One site of a town: the block (by its south-west junction) and the side of it the lay-by is
/// cut into, 0 the north side (the street above the block) or 2 the south side.
/// </summary>
internal readonly record struct SiteSlot(string tag, int x, int z, int side)
{
    /// <summary>The street the lay-by is on, in grid metres.</summary>
    public int StreetZ => side == 0 ? z + 100 : z;

    public static SiteSlot[] Of(ServiceSites sites) => sites switch
    {
        ServiceSites.GarageBehind => new SiteSlot[] { new("point_gas", -100, 0, 2), new("point_sleep", -100, -100, 0), new("point_service", -100, -100, 2) },
        ServiceSites.GarageNorth => new SiteSlot[] { new("point_gas", -100, 0, 2), new("point_sleep", -100, -100, 0), new("point_service", -100, 0, 0) },
        ServiceSites.FuelLeft => new SiteSlot[] { new("point_gas", -100, -100, 0), new("point_sleep", -100, 0, 2), new("point_service", -100, 0, 0) },
        ServiceSites.CafeBehind => new SiteSlot[] { new("point_gas", -100, 0, 2), new("point_service", -100, -100, 0), new("point_sleep", -100, -100, 2) },
        _ => new SiteSlot[] { new("point_gas", -100, 0, 2), new("point_sleep", -100, -100, 0), new("point_service", 100, -100, 0) },
    };
}

/// <summary>
/// A boulevard cutting diagonally across blocks from junction to junction: from (x, z) one block
/// at a time towards (dx, dz), each ±1, for <paramref name="blocks"/> blocks.
/// </summary>
internal readonly record struct Boulevard(int x, int z, int dx, int dz, int blocks)
{
    public IEnumerable<(int x, int z)> Junctions()
    {
        for (int i = 0; i <= blocks; i++) yield return (x + 100 * dx * i, z + 100 * dz * i);
    }

    /// <summary>The blocks it crosses, by their south-west junction.</summary>
    public IEnumerable<(int x, int z)> Cells()
    {
        for (int i = 0; i < blocks; i++) yield return (Math.Min(x + 100 * dx * i, x + 100 * dx * (i + 1)), Math.Min(z + 100 * dz * i, z + 100 * dz * (i + 1)));
    }

    /// <summary>1 from the south-west corner of each block to the north-east, 2 from the north-west to the south-east.</summary>
    public int Way => dx * dz > 0 ? 1 : 2;
}

/// <summary>
/// A city's own street plan on top of the common grid: where its river runs, which blocks are
/// joined into big squares, parks and lakes, and which blocks are parks, squares or hills.
/// Block kinds: "park", "plaza", "lake", "canal", "canal_ns" (the canal turned north to south),
/// "canal_quay" (the canal with an open quay instead of houses on the side towards the main street),
/// "buildings", "market" (a market hall with stalls in front), and "hill" (a green hill with a
/// monument on top, walled off from the streets).
/// The whole grid may run at its own angle: <paramref name="turn"/> degrees clockwise from north.
/// </summary>
internal sealed record CityLayout(RiverCourse river, BlockMerge[] merges, BlockUse[] uses, Boulevard[]? diagonals = null, bool chamfered = false,
    ServiceSites sites = ServiceSites.Classic, float turn = 0)
{
    public static readonly CityLayout Plain = new(RiverCourse.South, Array.Empty<BlockMerge>(), Array.Empty<BlockUse>());

    public Boulevard[] Boulevards => diagonals ?? Array.Empty<Boulevard>();

    /// <summary>A boulevard stays inside the grid and off the lit junctions, whose lights have four arms only.</summary>
    public void CheckBoulevards(int grid)
    {
        foreach (var bv in Boulevards)
            foreach (var (x, z) in bv.Junctions())
                if (Math.Abs(x) > grid || Math.Abs(z) > grid || Lit(x, z) || Math.Abs(bv.dx) != 1 || Math.Abs(bv.dz) != 1)
                    throw new InvalidOperationException("the boulevard from " + bv.x + "," + bv.z + " cannot pass the junction " + x + "," + z);
    }

    /// <summary>Lit junctions (the middle of town) keep all four arms: their lights and the inner loops need them.</summary>
    public static bool Lit(int x, int z) => Math.Abs(x) <= 100 && Math.Abs(z) <= 100;

    /// <summary>A street between two neighbouring junctions, the lower one first.</summary>
    public static ((int, int), (int, int)) Segment((int x, int z) a, (int x, int z) b)
        => a.x < b.x || (a.x == b.x && a.z < b.z) ? (a, b) : (b, a);

    /// <summary>
    /// The streets the merges leave out. A merge may not cut the inner loops or the cross through
    /// the middle, nor reach past the grid; the outer streets, which the ring traffic and the
    /// roads out use, always stay.
    /// </summary>
    public HashSet<((int, int), (int, int))> Closed(int grid)
    {
        var closed = new HashSet<((int, int), (int, int))>();
        foreach (var m in merges)
        {
            if (m.x < -grid || m.z < -grid || m.x + 100 * m.across > grid || m.z + 100 * m.down > grid)
                throw new InvalidOperationException("block merge at " + m.x + "," + m.z + " reaches past the grid");
            void Close((int x, int z) a, (int x, int z) b)
            {
                // A lit junction may lose an arm that runs out to the outer street (its light then
                // has three heads), but never one between two lit junctions, where the inner loops
                // run, nor the cross through the middle of town: the main street and the street
                // that crosses it keep their crossings.
                bool litA = Lit(a.x, a.z), litB = Lit(b.x, b.z);
                if ((litA && litB) || ((litA || litB) && (a.x == 0 && b.x == 0 || a.z == 0 && b.z == 0)))
                    throw new InvalidOperationException("block merge at " + m.x + "," + m.z + " would close the street " + a + "-" + b);
                closed.Add(Segment(a, b));
            }
            for (int i = 1; i < m.across; i++)
                for (int k = 0; k < m.down; k++)
                    Close((m.x + 100 * i, m.z + 100 * k), (m.x + 100 * i, m.z + 100 * (k + 1)));
            for (int k = 1; k < m.down; k++)
                for (int i = 0; i < m.across; i++)
                    Close((m.x + 100 * i, m.z + 100 * k), (m.x + 100 * (i + 1), m.z + 100 * k));
        }
        return closed;
    }

    private static BlockMerge M(int x, int z, int across, int down, string kind) => new(x, z, across, down, kind);
    private static BlockUse U(int x, int z, string kind) => new(x, z, kind);

    /// <summary>
    /// Each city's plan. Amsterdam keeps the plain grid, straight: the scripted drives run through it.
    /// Big cities have blocks from -300 to 200, small ones from -200 to 100; the station, the car
    /// park and the first square are the same everywhere. The start looks west down the main
    /// street between the block across from it (100,-100) and the one beside it (100,0): each
    /// town fills them with its own square, park, water or market, and keeps its fuel station,
    /// café and garage in its own arrangement past the station.
    /// </summary>
    public static CityLayout Of(int city) => city switch
    {
        // Barcelona: the Eixample's blocks with their corners cut, its grid turned half-way to the
        // east as the real one lies along the coast; the Diagonal across the grid to the east end of
        // the main street, Placa de Catalunya at the top of the town, Montjuic at the west end; the
        // Boqueria's market hall across from the start.
        1 => new(RiverCourse.South, new[] { M(-300, 100, 2, 2, "plaza") }, new[] { U(-300, -100, "hill"), U(100, -100, "market") }, new[] { new Boulevard(0, -300, 1, 1, 3) }, chamfered: true,
            sites: ServiceSites.GarageBehind, turn: 45),
        // Berlin: the Tiergarten west of the gate, Alexanderplatz to the north-east, a park beside
        // the start and the Gendarmenmarkt across from it.
        2 => new(RiverCourse.South, new[] { M(-300, -300, 2, 2, "park"), M(100, 200, 2, 1, "plaza") }, new[] { U(100, 0, "park"), U(100, -100, "plaza") },
            sites: ServiceSites.GarageNorth),
        // Bern: the old town's rows of houses along the main street, the Bundesplatz and
        // Barenplatz, one long square at its far end, a park behind the station; the market
        // hall across from the start.
        3 => new(RiverCourse.South, new[] { M(-200, 0, 1, 2, "plaza") }, new[] { U(0, 100, "park"), U(100, -100, "market") }, sites: ServiceSites.GarageNorth),
        // Bordeaux: the Garonne down the west side, a water mirror beside the start, the
        // Esplanade des Quinconces, a square of two blocks along the south, and the Jardin Public
        // across from the start.
        4 => new(RiverCourse.West, new[] { M(0, -200, 2, 1, "plaza") }, new[] { U(100, 0, "lake"), U(0, 100, "plaza"), U(100, -100, "park") }, sites: ServiceSites.GarageBehind),
        // Bruxelles: the Grand-Place beside the start, the market hall of Saint-Gery across from
        // it, the park behind the station, and the small ring, boulevards cutting three corners
        // of the old town.
        5 => new(RiverCourse.South, Array.Empty<BlockMerge>(), new[] { U(100, 0, "plaza"), U(0, 100, "park"), U(100, -100, "market") },
            new[] { new Boulevard(-200, 100, 1, 1, 1), new Boulevard(-200, -100, 1, -1, 1), new Boulevard(100, -200, 1, 1, 1) }, sites: ServiceSites.FuelLeft),
        // Budapest: the Danube north to south, the citadel hill beside the start, the Great
        // Market Hall across from it, the city park.
        6 => new(RiverCourse.West, new[] { M(0, 200, 2, 1, "park") }, new[] { U(100, 0, "hill"), U(100, -100, "market") }, sites: ServiceSites.CafeBehind),
        // Cluj: the citadel hill beside the start, a square across from it, the Central Park of
        // two blocks at the west end.
        7 => new(RiverCourse.South, new[] { M(-200, 0, 1, 2, "park") }, new[] { U(100, 0, "hill"), U(0, 100, "plaza"), U(100, -100, "plaza") }, sites: ServiceSites.CafeBehind),
        // Frankfurt: the old town's green ring, two blocks of park behind the station and one
        // across from the start; the Romer square to the west.
        8 => new(RiverCourse.South, new[] { M(0, 100, 2, 1, "park") }, new[] { U(-200, 100, "plaza"), U(100, -100, "park") }, sites: ServiceSites.FuelLeft),
        // Hamburg: the Alster, a lake of four blocks in the north-west; the town hall square
        // beside the start, a canal with its quay across from it; the streets a little off north,
        // along the lake's shore.
        9 => new(RiverCourse.South, new[] { M(-300, 100, 2, 2, "lake") }, new[] { U(100, 0, "plaza"), U(100, -100, "canal_quay") }, sites: ServiceSites.FuelLeft, turn: 15),
        // Lyon: the Saone down the west side, the Presqu'ile's streets at its slant, the
        // Croix-Rousse hill beside the start, the Place Bellecour, one wide square of two blocks
        // behind the station; the market hall across from the start.
        10 => new(RiverCourse.West, new[] { M(0, 100, 2, 1, "plaza") }, new[] { U(100, 0, "hill"), U(100, -100, "market") }, sites: ServiceSites.GarageBehind, turn: 20),
        // Madrid: the Plaza Mayor at the end of the main street, the Retiro in the south-east, a
        // garden beside the start and the Puerta del Sol across from it.
        11 => new(RiverCourse.South, new[] { M(-300, 0, 1, 2, "plaza"), M(100, -300, 2, 2, "park") }, new[] { U(100, 0, "park"), U(100, -100, "plaza") },
            sites: ServiceSites.CafeBehind),
        // Milano: the Duomo's square along the main street, a corso leaving its far corner, the
        // Sempione park behind, the Piazza della Scala across from the start; the centre's
        // streets run aslant to the west of north.
        12 => new(RiverCourse.South, new[] { M(-300, -100, 2, 1, "buildings"), M(-300, 200, 2, 1, "park") }, new[] { U(100, -100, "plaza") },
            new[] { new Boulevard(-300, -100, 1, -1, 2) }, sites: ServiceSites.FuelLeft, turn: 330),
        // Munchen: the Englischer Garten along the north, the Theresienwiese in the south-east, the
        // Marienplatz beside the start and the Viktualienmarkt across from it.
        13 => new(RiverCourse.South, new[] { M(-300, 200, 3, 1, "park"), M(100, -300, 1, 2, "plaza") }, new[] { U(100, 0, "plaza"), U(100, -100, "market") },
            sites: ServiceSites.GarageNorth),
        // Paris: two boulevards fanning out from the west end of the main street under the tower,
        // one to the north edge, one down to the Seine; the Tuileries to the east, the
        // Palais-Royal's garden across from the start.
        14 => new(RiverCourse.South, new[] { M(200, 100, 1, 2, "park") }, new[] { U(100, -100, "park") },
            new[] { new Boulevard(-300, 0, 1, 1, 3), new Boulevard(-300, 0, 1, -1, 2) }, sites: ServiceSites.GarageBehind),
        // Praga: the Vltava down the west side, Wenceslas Square, long and narrow, beside the
        // start, a park across from it.
        15 => new(RiverCourse.West, new[] { M(100, 0, 1, 2, "plaza") }, new[] { U(0, 100, "park"), U(100, -100, "park") }, sites: ServiceSites.CafeBehind),
        // Roma: the Tiber down the west side, the Circus Maximus, the Pincio hill, a piazza beside
        // the start and a garden across from it, and the trident: two streets fanning out with the
        // middle one from the north gate.
        16 => new(RiverCourse.West, new[] { M(0, -300, 2, 1, "park") }, new[] { U(-200, 100, "hill"), U(100, 0, "plaza"), U(100, -100, "park") },
            new[] { new Boulevard(0, 300, -1, -1, 1), new Boulevard(0, 300, 1, -1, 1) }, sites: ServiceSites.FuelLeft),
        // Venezia: a canal along the main street beside the start, its open quay on the street; at
        // the far end one running north to south on both sides of it, which the street crosses on
        // a bridge; and the canal along the south with open quays on the town side. The start
        // stands between two quays, water on both sides of the street.
        17 => new(RiverCourse.South, Array.Empty<BlockMerge>(), new[] { U(100, 0, "canal_quay"), U(100, -100, "canal_quay"), U(-200, -100, "canal_ns"), U(-200, 0, "canal_ns"),
            U(-100, -200, "canal_quay"), U(0, -200, "canal_quay"), U(100, -200, "canal_quay") }, sites: ServiceSites.GarageBehind),
        // Warszawa: the Vistula along the north, the great square before the tower, the Saxon
        // Garden beside the start and a square across from it.
        18 => new(RiverCourse.North, new[] { M(-300, -100, 1, 2, "plaza") }, new[] { U(100, 0, "park"), U(100, -100, "plaza") }, sites: ServiceSites.GarageBehind),
        // Wien: the Ring, boulevards cutting the four corners of the old town, the Volksgarten at
        // the end of the main street, a long park to the north, the Naschmarkt across from the
        // start; the streets a little west of north.
        19 => new(RiverCourse.South, new[] { M(-100, 200, 2, 1, "park") }, new[] { U(-300, 0, "park"), U(100, -100, "market") },
            new[] { new Boulevard(-300, 100, 1, 1, 2), new Boulevard(100, 300, 1, -1, 2), new Boulevard(300, -100, -1, -1, 2), new Boulevard(-100, -300, -1, 1, 2) },
            sites: ServiceSites.FuelLeft, turn: 340),
        // Copenhagen: the Tivoli gardens beside the start, Nyhavn's canal and quay across from
        // it, the Lakes, two blocks of water at the west end; the streets turned north-east with
        // the Lakes' line.
        20 => new(RiverCourse.South, new[] { M(-200, 0, 1, 2, "lake") }, new[] { U(100, 0, "park"), U(100, -100, "canal_quay") }, sites: ServiceSites.FuelLeft, turn: 35),
        // Stockholm: the Kungstradgarden, a long park of two blocks beside the start (the
        // Sodermalm heights are past the west edge, down the main street), the water of
        // Nybroviken across from it.
        21 => new(RiverCourse.South, new[] { M(100, 0, 1, 2, "park") }, new[] { U(0, 100, "plaza"), U(100, -100, "lake") }, sites: ServiceSites.GarageBehind),
        // London: Hyde Park to the north-east, Trafalgar Square to the north, a square beside the
        // start and St James's Park across from it.
        22 => new(RiverCourse.South, new[] { M(100, 100, 2, 2, "park"), M(-100, 200, 2, 1, "plaza") }, new[] { U(100, 0, "plaza"), U(100, -100, "park") },
            sites: ServiceSites.GarageNorth),
        _ => Plain,
    };
}
