/*
 * Builds the static meshes, collision boxes and night-light meshes of one piece of the world, and
 * keeps the results of the latest pieces in a small cache. For answers from the cache or calls
 * Build, which sets the turn, lays the ground and roads with City or Link, adds buildings and
 * furniture with Common, and closes with Finish. The drawing methods work in coordinates of the
 * straight plan: they ask for a mesh builder by place, and that builder's transform carries
 * vertices into its 400 m chunk. Builders and boxes pile up in dictionaries keyed by chunk, and
 * Finish turns them into the public lists and empties them. One seeded random sequence runs
 * through the build, so the order of the calls decides how houses and grass come out.
 */
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Content.World;

/// <summary>The merged static geometry of one block: a mesh per material, around the block's centre.</summary>
public sealed class BlockGeometry
{
    /// <summary>
    /// Finish makes it from the piece's short name, the chunk's indexes and the kind's suffix; it
    /// is also the key in PieceGeometry.blocks.
    /// </summary>
    public string name = "";
    /// <summary>
    /// The meshes' vertices are relative to this point, whose height is 0, so vertex heights stay
    /// world heights. The boxes below are not relative to it.
    /// </summary>
    public Vector3 centre;
    public int layer;
    /// <summary>
    /// One material can occur several times: builders are kept apart by turn, and one builder may
    /// yield more than one mesh.
    /// </summary>
    public readonly List<(Material material, Mesh mesh)> parts = new();
    /// <summary>Solid boxes (buildings, posts) in world space: centre, size, yaw.</summary>
    public readonly List<(Vector3 centre, Vector3 size, float yaw)> boxes = new();
    /// <summary>The meshes are driven on (roads, ground): they become surface colliders.</summary>
    public bool surface;
}

/// <summary>
/// Turns a piece's data into blocks of merged geometry, split into square chunks so the renderer
/// can cull them, one block per chunk and kind: ground and roads, road paint ("Decals"), buildings,
/// and street furniture ("Props_New").
/// </summary>
public sealed partial class PieceGeometry
{
    /// <summary>
    /// Chunk indexes come from rounding down, so they go on evenly through zero: x = 450 is in
    /// chunk 1 (400 to 800, centre 600) and x = -10 is in chunk -1 (-400 to 0, centre -200).
    /// </summary>
    public const float ChunkSize = 400f;
    public const int LayerBuildings = 14, LayerStreetObjects = 15, LayerVegetation = 16, LayerRoads = 17;

    /// <summary>The piece the geometry is for.</summary>
    public readonly PieceData owner;
    /// <summary>What it is built from: a turned city's straight plan, turned as it is added.</summary>
    private readonly PieceData piece;
    /// <summary>
    /// Filled by Finish, keyed by block name. A name is unique because it spells out the chunk and
    /// the kind, the same triple the builders are keyed by.
    /// </summary>
    public readonly Dictionary<string, BlockGeometry> blocks = new();
    /// <summary>
    /// The same names in Finish's sorted order (chunk z, chunk x, kind), for callers that need a
    /// repeatable order, which a dictionary doesn't promise.
    /// </summary>
    public readonly List<string> blockNames = new();
    /// <summary>Glow of lamps and lit windows per chunk, switched on at night.</summary>
    public readonly List<(Vector3 centre, Mesh mesh)> glow = new();
    /// <summary>Pools of lamplight on the ground per chunk, switched with the lamps.</summary>
    public readonly List<(Vector3 centre, Mesh mesh)> pools = new();
    /// <summary>Lit windows per chunk and group: each group's lights go out at its own hour.</summary>
    public readonly List<(Vector3 centre, Mesh mesh, int group)> windows = new();
    /// <summary>Each landmark once more in floodlight colours, switched with the lamps.</summary>
    public readonly List<(Vector3 centre, Mesh mesh)> floodlights = new();
    /// <summary>The same for the landmarks on the far layer.</summary>
    public readonly List<(Vector3 centre, Mesh mesh)> farFloodlights = new();
    /// <summary>Lit windows of the far skyline per chunk and night state (an index into <see cref="Intercity.Game.LitWindows.Nights"/>).</summary>
    public readonly List<(Vector3 centre, Mesh mesh, int night)> farWindows = new();

    /// <summary>
    /// Outer key: chunk and kind. Inner key: material and turn slot. The kind is the suffix of the
    /// block's name and picks its layer; the empty kind is ground and roads. The slot must be in
    /// the key because a builder holds one transform, and two turns in one chunk need two.
    /// </summary>
    private readonly Dictionary<(int cx, int cz, string kind), Dictionary<(Material, int), MeshBuilder>> acc = new();
    /// <summary>
    /// Keyed like the mesh builders, so that Finish can hand each list to the block with the same
    /// chunk and kind.
    /// </summary>
    private readonly Dictionary<(int cx, int cz, string kind), List<(Vector3, Vector3, float)>> solids = new();
    /// <summary>
    /// Key: chunk x, chunk z, turn slot. The pools below use the same key.
    /// </summary>
    private readonly Dictionary<(int, int, int), MeshBuilder> glowAcc = new();
    private readonly Dictionary<(int, int, int), MeshBuilder> poolAcc = new();
    /// <summary>
    /// Key: chunk x, chunk z, group of lights, turn slot.
    /// </summary>
    private readonly Dictionary<(int, int, int, int), MeshBuilder> windowAcc = new();
    /// <summary>
    /// Key: chunk x, chunk z, night state, turn slot. Finish reads the third item as the night.
    /// </summary>
    private readonly Dictionary<(int, int, int, int), MeshBuilder> farWindowAcc = new();

    /// <summary>
    /// The turn what is added next is given: a turned city is drawn from its straight plan, and a
    /// road sees the turned city at its end. Each turn gets its own builders (slot 0 is none).
    /// </summary>
    private (Matrix4x4 matrix, float yaw, int slot) turning = (Matrix4x4.Identity, 0f, 0);
    /// <summary>
    /// Numbers each pivot and angle met so far, from 1 up, so that returning to an earlier turn
    /// finds its builders again. Slot 0 stays reserved for no turn.
    /// </summary>
    private readonly Dictionary<(Vector3, float), int> turnSlots = new();
    /// <summary>
    /// One sequence shared by the grass tint and the houses. A draw added, dropped or moved changes
    /// the look of what is drawn after it, so choices that must not disturb it are made from a
    /// position or a hash instead.
    /// </summary>
    private readonly Random rng;

    private static readonly Color Asphalt = new(0.24f, 0.245f, 0.26f);
    private static readonly Color AsphaltCity = new(0.29f, 0.29f, 0.30f);
    private static readonly Color AsphaltPlate = new(0.31f, 0.31f, 0.32f);
    private static readonly Color PaintWhite = new(0.93f, 0.93f, 0.9f);
    private static readonly Color PaintYellow = new(0.95f, 0.78f, 0.15f);
    private static readonly Color Pavement = new(0.63f, 0.61f, 0.58f);
    private static readonly Color KerbStone = new(0.74f, 0.73f, 0.7f);
    private static readonly Color Grass = new(0.31f, 0.47f, 0.21f);
    private static readonly Color Concrete = new(0.68f, 0.67f, 0.64f);
    private static readonly Color Steel = new(0.7f, 0.72f, 0.74f);
    private static readonly Color DarkSteel = new(0.25f, 0.27f, 0.29f);

    private PieceGeometry(PieceData piece)
    {
        // The cache compares this by reference, so it has to be the very object the caller passed
        // and not its straight plan.
        owner = piece;
        this.piece = piece.Straight;
        // Seeded from the piece alone, so building the same piece again gives the same sequence.
        rng = new Random(piece.seed ^ 0x5bd1e995);
    }

    // ------------------------------------------------------------------ cache

    private static readonly object gate = new();
    /// <summary>
    /// Most recently used first, and touched only while holding the gate.
    /// </summary>
    private static readonly LinkedList<PieceGeometry> recent = new();
    /// <summary>How many pieces keep their geometry: the current one and the one just left.</summary>
    public const int Kept = 2;

    /// <summary>The geometry of a piece, built on first use and kept for the last few pieces.</summary>
    public static PieceGeometry For(PieceData piece)
    {
        // The look-up and the insertion each take the lock, but Build runs between them without
        // it, so callers after a piece that is already cached don't wait for a long build.
        lock (gate)
        {
            for (var n = recent.First; n != null; n = n.Next)
                if (ReferenceEquals(n.Value.owner, piece))
                {
                    // Moving the hit to the front makes the last entry the one unused for longest,
                    // which is the one dropped. Changing the list inside the loop is harmless
                    // because the method returns at once.
                    recent.Remove(n);
                    recent.AddFirst(n);
                    return n.Value;
                }
        }
        var g = Build(piece);
        lock (gate)
        {
            // A first build counts as 1. The count is kept apart from the cache, so it outlives
            // eviction and Forget: build, forget and build again gives 2.
            builds[piece] = (builds.TryGetValue(piece, out int n) ? n : 0) + 1;
            // The new entry goes in front and the tail is trimmed: with two kept, asking for A, B
            // and then C leaves C and B.
            recent.AddFirst(g);
            while (recent.Count > Kept) recent.RemoveLast();
        }
        return g;
    }

    /// <summary>
    /// Written and read under the gate, like the list. It counts builds made through For; a direct
    /// call to Build is not counted.
    /// </summary>
    private static readonly Dictionary<PieceData, int> builds = new();

    /// <summary>How many times a piece's geometry has been built in this process.</summary>
    public static int Builds(PieceData piece)
    {
        // A piece that was never built is missing from the dictionary and reports 0.
        lock (gate) return builds.TryGetValue(piece, out int n) ? n : 0;
    }

    /// <summary>Drops a piece's cached geometry, so the next use builds it afresh.</summary>
    public static void Forget(PieceData piece)
    {
        // Returning right after the removal matters, as a removed node no longer leads to the rest
        // of the list. A piece that isn't cached leaves the list as it was.
        lock (gate)
            for (var n = recent.First; n != null; n = n.Next)
                if (ReferenceEquals(n.Value.owner, piece)) { recent.Remove(n); return; }
    }

    /// <summary>
    /// Makes a fresh result and leaves the cache alone. The steps depend on their order: the turn
    /// must be set before any builder is made, the drawing steps consume the random sequence in
    /// this order, and Finish empties the builders, so it has to be last.
    /// </summary>
    public static PieceGeometry Build(PieceData piece)
    {
        var g = new PieceGeometry(piece);
        // Given the piece itself, not its straight plan: the plan supplies the positions, and the
        // piece supplies the pivot and angle that carry them into the world.
        g.TurnLike(piece);
        // A city is drawn from streets, plates and blocks; other kinds follow the points of a
        // road.
        if (piece.kind == PieceKind.City) g.City(); else g.Link();
        g.Common();
        g.Finish();
        return g;
    }

    // ------------------------------------------------------------------ accumulation

    private static (int, int) Chunk(Vector3 p) => ((int)MathF.Floor(p.X / ChunkSize), (int)MathF.Floor(p.Z / ChunkSize));

    /// <summary>Turns what is added next as <paramref name="city"/> is turned (none for a straight piece); returns the turn it replaces.</summary>
    private (Matrix4x4, float, int) TurnLike(PieceData? city)
    {
        // The old turn is handed back so that a caller can draw something under another turn and
        // then put the former one back.
        var was = turning;
        // Null and an angle of 0 both give the identity and slot 0, which Turned uses as a short
        // cut.
        if (city == null || city.turn == 0) { turning = (Matrix4x4.Identity, 0f, 0); return was; }
        // The count is read before the new entry goes in, so the first turn gets slot 1, the
        // second slot 2.
        if (!turnSlots.TryGetValue((city.pivot, city.turn), out int slot)) turnSlots[(city.pivot, city.turn)] = slot = turnSlots.Count + 1;
        // These matrices act on row vectors, so the product reads from left to right: move the
        // pivot to the origin, rotate about the vertical, move back. A point at the pivot
        // therefore stays where it is, and heights don't change.
        var m = Matrix4x4.CreateTranslation(-city.pivot) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(0, city.turn, 0)) * Matrix4x4.CreateTranslation(city.pivot);
        turning = (m, city.turn, slot);
        return was;
    }

    /// <summary>Where a place of the plan being drawn lands in the world.</summary>
    private Vector3 Turned(Vector3 at) => turning.slot == 0 ? at : Vector3.Transform(at, turning.matrix);

    /// <summary>The chunk a place of the plan lands in, and a builder's transform into that chunk.</summary>
    private (int cx, int cz, Matrix4x4 transform) Place(Vector3 anchor)
    {
        // The chunk is chosen by where the anchor lands after the turn, yet the transform returned
        // takes unturned plan coordinates. Callers must therefore add plan positions and never
        // turn them first, or they would be turned twice.
        var (cx, cz) = Chunk(Turned(anchor));
        // Plan to world, then world to chunk. Without a turn, a vertex at x = 450 in chunk 1
        // (centre 600) is stored at -150.
        return (cx, cz, turning.matrix * Matrix4x4.CreateTranslation(-ChunkCentre(cx, cz)));
    }

    /// <summary>
    /// The height is 0, so vertex heights are kept as they are.
    /// </summary>
    private static Vector3 ChunkCentre(int cx, int cz) => new((cx + 0.5f) * ChunkSize, 0, (cz + 0.5f) * ChunkSize);

    /// <summary>The builder for the chunk that holds <paramref name="anchor"/>, kind and material.</summary>
    private MeshBuilder B(Vector3 anchor, string kind, Material m)
    {
        // Only the anchor picks the chunk; geometry added afterwards may reach past the chunk's
        // border and still belongs to it. Long things are therefore cut into pieces by their
        // callers, with one call here per piece.
        var (cx, cz, transform) = Place(anchor);
        var key = (cx, cz, kind);
        if (!acc.TryGetValue(key, out var mats)) acc[key] = mats = new Dictionary<(Material, int), MeshBuilder>();
        // The transform is set once, when the builder is made, and holds for everyone who shares
        // the builder. Whoever changes it, as Building does, must put it back before the next user
        // adds anything.
        if (!mats.TryGetValue((m, turning.slot), out var mb)) mats[(m, turning.slot)] = mb = new MeshBuilder { transform = transform };
        return mb;
    }

    /// <summary>
    /// The empty kind marks the block as a surface to drive on, so what is added here becomes part
    /// of the ground vehicles touch.
    /// </summary>
    private MeshBuilder Ground(Vector3 at) => B(at, "", WorldMaterials.Ground);
    /// <summary>
    /// Guard rails and track rails share the ground's kind and so its block, as a second material.
    /// </summary>
    private MeshBuilder Rails(Vector3 at) => B(at, "", WorldMaterials.Metal);
    private MeshBuilder Paint(Vector3 at) => B(at, "_Decals", WorldMaterials.Paint);
    private MeshBuilder Walls(Vector3 at) => B(at, "_Buildings", WorldMaterials.Walls);
    /// <summary>
    /// The panes as seen by day. The lit panes laid over them at night come from WindowsAt.
    /// </summary>
    private MeshBuilder Windows(Vector3 at) => B(at, "_Buildings", WorldMaterials.Glass);
    private MeshBuilder Props(Vector3 at) => B(at, "_Props_New", WorldMaterials.Metal);
    private MeshBuilder PropGlass(Vector3 at) => B(at, "_Props_New", WorldMaterials.Glass);

    /// <summary>
    /// Faces of lamps and other lights. They are kept out of the ordinary blocks so that they can
    /// be switched as a whole.
    /// </summary>
    private MeshBuilder GlowAt(Vector3 at)
    {
        var (cx, cz, transform) = Place(at);
        if (!glowAcc.TryGetValue((cx, cz, turning.slot), out var mb)) glowAcc[(cx, cz, turning.slot)] = mb = new MeshBuilder { transform = transform };
        return mb;
    }

    /// <summary>
    /// Light lying on the ground, apart from the glow because the two end up in different lists.
    /// </summary>
    private MeshBuilder PoolAt(Vector3 at)
    {
        var (cx, cz, transform) = Place(at);
        if (!poolAcc.TryGetValue((cx, cz, turning.slot), out var mb)) poolAcc[(cx, cz, turning.slot)] = mb = new MeshBuilder { transform = transform };
        return mb;
    }

    /// <summary>
    /// The group belongs in the key because the groups of one chunk are switched off at different
    /// hours and so need separate meshes.
    /// </summary>
    private MeshBuilder WindowsAt(Vector3 at, int group)
    {
        var (cx, cz, transform) = Place(at);
        if (!windowAcc.TryGetValue((cx, cz, group, turning.slot), out var mb)) windowAcc[(cx, cz, group, turning.slot)] = mb = new MeshBuilder { transform = transform };
        return mb;
    }

    /// <summary>
    /// Takes the centre in plan coordinates and stores it in world coordinates. The lift applies to
    /// boxes over 0.8 m high and leaves the top in place: a box from 0 to 1.0 m (centre 0.5, height
    /// 1.0) becomes one from 0.2 to 1.0 m (centre 0.6, height 0.8). Lower boxes, such as the
    /// fountain's basin of 0.6 m, keep their full height.
    /// </summary>
    private void Solid(Vector3 centre, Vector3 size, float yaw, string kind = "_Buildings")
    {
        // Solids stand a hand's breadth clear of the ground they rest on: the ground's triangles
        // and the boxes over them need never be paired by the physics' broad phase, which in a
        // turned town, where every bounding box is wider than its shape, made tens of thousands.
        if (size.Y > 4 * SolidLift) { centre.Y += SolidLift / 2; size.Y -= SolidLift; }
        // The centre is turned before the chunk is chosen, so box and mesh of the same place agree
        // on the chunk.
        centre = Turned(centre);
        var (cx, cz) = Chunk(centre);
        var key = (cx, cz, kind);
        if (!solids.TryGetValue(key, out var list)) solids[key] = list = new List<(Vector3, Vector3, float)>();
        // A box keeps its own size and gets the turn as extra yaw, as it has no builder transform
        // to carry it.
        list.Add((centre, size, MathUtil.Wrap360(yaw + turning.yaw)));
    }

    /// <summary>How far a solid's foot stands clear of the ground: above a kerb's 0.15 m.</summary>
    internal const float SolidLift = 0.2f;

    /// <summary>A mesh's name with its turn's slot, so a road's own glow and the turned city's at its end never share a name.</summary>
    private static string Slotted(string name, int slot) => slot == 0 ? name : name + "_t" + slot;

    /// <summary>
    /// Closes the build: results go to the public lists and the builders are dropped, so whatever
    /// is added later would reach no list.
    /// </summary>
    private void Finish()
    {
        // Sorted, with the kinds compared by character code, so that the blocks come out in the
        // same order whatever order they were begun in and whatever the machine's language.
        foreach (var (key, mats) in acc.OrderBy(k => k.Key.cz).ThenBy(k => k.Key.cx).ThenBy(k => k.Key.kind, StringComparer.Ordinal))
        {
            // The kind brings its own underscore, so a building block ends in chunk numbers and
            // "_Buildings", while a ground block ends in the numbers alone.
            string name = piece.ShortName + "_" + key.cx + "_" + key.cz + key.kind;
            var bg = new BlockGeometry
            {
                name = name,
                centre = ChunkCentre(key.cx, key.cz),
                layer = key.kind switch { "_Buildings" => LayerBuildings, "_Props_New" => LayerStreetObjects, "_Backdrop" => Camera.BackdropLayer, _ => LayerRoads },
                surface = key.kind == "",
            };
            // The turn slot is dropped here. It only kept the transforms apart, and the vertices
            // already carry them.
            foreach (var ((mat, _), mb) in mats)
                foreach (var mesh in mb.ToMeshes(name))
                    bg.parts.Add((mat, mesh));
            // Boxes are looked up by the key of a mesh block, so they travel with geometry of the
            // same chunk and kind.
            if (solids.TryGetValue(key, out var list)) bg.boxes.AddRange(list);
            blocks[name] = bg;
            blockNames.Add(name);
        }
        // The third item of the key is the turn slot, used only to keep the names apart.
        foreach (var (key, mb) in glowAcc)
            glow.Add((ChunkCentre(key.Item1, key.Item2), mb.ToMesh(Slotted(piece.ShortName + "_glow_" + key.Item1 + "_" + key.Item2, key.Item3))));
        foreach (var (key, mb) in poolAcc)
            pools.Add((ChunkCentre(key.Item1, key.Item2), mb.ToMesh(Slotted(piece.ShortName + "_pools_" + key.Item1 + "_" + key.Item2, key.Item3))));
        // Grouped by hour first, then by chunk. The group goes out with the mesh, so the user can
        // switch it without reading the name.
        foreach (var (key, mb) in windowAcc.OrderBy(k => k.Key.Item3).ThenBy(k => k.Key.Item2).ThenBy(k => k.Key.Item1).ThenBy(k => k.Key.Item4))
            windows.Add((ChunkCentre(key.Item1, key.Item2), mb.ToMesh(Slotted(piece.ShortName + "_windows_" + key.Item1 + "_" + key.Item2 + "_" + key.Item3, key.Item4)), key.Item3));
        // As above, but the third item is the night state.
        foreach (var (key, mb) in farWindowAcc.OrderBy(k => k.Key.Item3).ThenBy(k => k.Key.Item2).ThenBy(k => k.Key.Item1).ThenBy(k => k.Key.Item4))
            farWindows.Add((ChunkCentre(key.Item1, key.Item2), mb.ToMesh(Slotted(piece.ShortName + "_windows_far_" + key.Item1 + "_" + key.Item2 + "_" + key.Item3, key.Item4)), key.Item3));
        acc.Clear(); solids.Clear(); glowAcc.Clear(); poolAcc.Clear(); windowAcc.Clear(); farWindowAcc.Clear();
    }

    /// <summary>
    /// One draw scales all three channels, so a colour gets lighter or darker but keeps its hue.
    /// With an amount of 0.05 the factor lies between 0.95 and 1.05; the clamp keeps bright colours
    /// within range.
    /// </summary>
    private Color Vary(Color c, float amount)
    {
        float k = 1 + ((float)rng.NextDouble() * 2 - 1) * amount;
        return new Color(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);
    }

    // ------------------------------------------------------------------ city

    private void City()
    {
        // Lays the town from the bottom up: land, junction plates, streets, then blocks, areas and
        // water. Flat layers that overlap lie at slightly different heights, because faces at
        // equal height would flicker. The bounds hold the lowest x and z in X and Y, and the
        // highest in Z and W.
        var p = piece;
        var b = p.bounds;
        // Grass under everything, out past the edge; round an island town, the lagoon instead,
        // the roads out crossing it as causeways.
        const float margin = 260;
        // A map id that isn't a whole number fails to parse and gets grass.
        bool lagoon = int.TryParse(p.mapId, out int cityId) && CityLooks.GroundOf(cityId).ground == CityGround.Lagoon;
        // Half the side of the square island, taken from the town's extent in x and used for z as
        // well.
        float island = (b.Z - b.X) / 2 - CityPlan.Approach + 30f;
        var isle = new Vector2((b.X + b.Z) / 2, (b.Y + b.W) / 2);
        // Strips thinner than a centimetre are skipped, which lets the caller below pass empty
        // ones without testing. The land lies 6 cm below the plates and streets at height 0, so it
        // can run underneath them.
        void Land(float x0, float z0, float x1, float z1, Color col)
        {
            if (x1 - x0 < 0.01f || z1 - z0 < 0.01f) return;
            MeshKit.Rect(Ground(new Vector3((x0 + x1) / 2, 0, (z0 + z1) / 2)), x0, z0, x1, z1, -0.06f, col);
        }
        // Tiles of 200 m, the last ones cut off at the margin. Each is anchored at its own middle,
        // so the land spreads over the chunks and is not one huge mesh.
        for (float x = b.X - margin; x < b.Z + margin; x += 200)
            for (float z = b.Y - margin; z < b.W + margin; z += 200)
            {
                float x1 = MathF.Min(x + 200, b.Z + margin), z1 = MathF.Min(z + 200, b.W + margin);
                // Drawn before it is known whether the tile is water, so each tile takes one
                // number from the random sequence, with or without a lagoon.
                var grass = Vary(Grass, 0.05f);
                if (!lagoon) { Land(x, z, x1, z1, grass); continue; }
                // The part of the tile that lies on the island; it is empty when low meets or
                // passes high, and then the whole tile is water.
                float ix0 = MathF.Max(x, isle.X - island), ix1 = MathF.Min(x1, isle.X + island);
                float iz0 = MathF.Max(z, isle.Y - island), iz1 = MathF.Min(z1, isle.Y + island);
                if (ix0 >= ix1 || iz0 >= iz1) { Land(x, z, x1, z1, WaterColour); continue; }
                Land(ix0, iz0, ix1, iz1, grass);
                // The water round the island part: two strips over the tile's full width below and
                // above it, then two beside it between them, so nothing overlaps. For a tile from
                // 0 to 200 with land from x = 50 onwards, only the strip from 0 to 50 has any
                // width; Land drops the other three.
                Land(x, z, x1, iz0, WaterColour);
                Land(x, iz1, x1, z1, WaterColour);
                Land(x, iz0, ix0, iz1, WaterColour);
                Land(ix1, iz0, x1, iz1, WaterColour);
            }
        // Plates by their centre, rounded to whole metres, so that the end of a road finds its
        // plate in spite of small differences. A plate holds its centre x and z, then its
        // half-widths in x and z.
        var plates = new Dictionary<(int, int), Vector4>();
        foreach (var pl in p.plates)
        {
            plates[((int)MathF.Round(pl.X), (int)MathF.Round(pl.Y))] = pl;
            var at = new Vector3(pl.X, 0, pl.Y);
            MeshKit.Rect(Ground(at), pl.X - pl.Z, pl.Y - pl.W, pl.X + pl.Z, pl.Y + pl.W, 0f, AsphaltPlate);
        }
        // A road end without a plate gets half-widths of zero, so the street runs right up to the
        // point.
        Vector4 PlateAt(Vector3 v) => plates.TryGetValue(((int)MathF.Round(v.X), (int)MathF.Round(v.Z)), out var pl) ? pl : new Vector4(v.X, v.Z, 0, 0);
        // Centres with traffic lights, rounded like the plates so that both match the same road
        // ends.
        var lit = new HashSet<(int, int)>();
        foreach (var j in p.junctions) lit.Add(((int)MathF.Round(j.centre.X), (int)MathF.Round(j.centre.Z)));

        foreach (var road in p.roads)
        {
            if (road.profile == RoadProfile.Street)
            {
                // Each pair of neighbouring points is a stretch of its own, with its own plates
                // and markings at both ends.
                for (int i = 0; i + 1 < road.points.Count; i++)
                {
                    var a = road.points[i]; var c = road.points[i + 1];
                    // Differing by more than a metre in both x and z means slanting. The code
                    // below lays rectangles along the axes only.
                    if (MathF.Abs(a.X - c.X) > 1f && MathF.Abs(a.Z - c.Z) > 1f) { Boulevard(a, c); continue; }
                    var pa = PlateAt(a); var pc = PlateAt(c);
                    var d = Vector3.Normalize(WorldMath.Flat(c - a));
                    bool alongX = MathF.Abs(d.X) > 0.5f;
                    // Picks the plate's half-width along the street, not across it.
                    float ha = alongX ? pa.Z : pa.W, hc = alongX ? pc.Z : pc.W;
                    // The street starts and ends at the plates' edges, so it doesn't cover them:
                    // centres at 0 and 200 with half-widths of 10 leave asphalt from 10 to 190.
                    var s0 = a + d * ha; var s1 = c - d * hc;
                    var mid = (s0 + s1) / 2;
                    float k = CityGen.Kerb;
                    if (alongX) MeshKit.Rect(Ground(mid), MathF.Min(s0.X, s1.X), a.Z - k, MathF.Max(s0.X, s1.X), a.Z + k, 0f, AsphaltCity);
                    else MeshKit.Rect(Ground(mid), a.X - k, MathF.Min(s0.Z, s1.Z), a.X + k, MathF.Max(s0.Z, s1.Z), 0f, AsphaltCity);
                    // Centre line, stop lines before lit junctions.
                    var line = new List<Vector3> { s0 + d * 1.5f, s1 - d * 1.5f };
                    // The centre line stops 1.5 m short of each plate and is painted 2 cm above
                    // the asphalt.
                    MeshKit.Dashes(Paint(mid), line, 0, 1, 0, 0.15f, 3f, 4f, 0.02f, PaintWhite);
                    // Right of the direction from a to c. Traffic keeps right, so those arriving
                    // at c wait on this side and those arriving at a wait on the other, hence the
                    // changed sign below.
                    var r = WorldMath.Right(d);
                    // The line lies 4.3 m before the junction's plate, in the middle of the lane
                    // that runs into it.
                    if (lit.Contains(((int)MathF.Round(c.X), (int)MathF.Round(c.Z))))
                        MeshKit.Flat(Paint(mid), c - d * (hc + 4.3f) + r * CityGen.LaneOffset + new Vector3(0, 0.02f, 0), 3.4f, 0.45f, WorldMath.Yaw(d), PaintWhite);
                    if (lit.Contains(((int)MathF.Round(a.X), (int)MathF.Round(a.Z))))
                        MeshKit.Flat(Paint(mid), a + d * (ha + 4.3f) - r * CityGen.LaneOffset + new Vector3(0, 0.02f, 0), 3.4f, 0.45f, WorldMath.Yaw(d), PaintWhite);
                }
            }
            else
            {
                // A road out of town: from the edge of the junction it starts at.
                var a = road.points[0];
                var d = Vector3.Normalize(WorldMath.Flat(road.points[1] - a));
                var pl = PlateAt(a);
                // Which half-width counts depends on whether the road leaves mainly along x or
                // along z.
                float h = MathF.Abs(d.X) > 0.5f ? pl.Z : pl.W;
                var line = new List<Vector3> { a + d * h };
                for (int i = 1; i < road.points.Count; i++) line.Add(road.points[i]);
                // Cut into pieces of at most 20 m, because the surface is laid piece by piece and
                // each piece goes to its own chunk.
                line = Densify(line, 20f);
                LinkRoadSurface(road, line, 0, line.Count - 1, false);
            }
        }

        // The order matters for the station: its hall is a Building and takes random numbers, so
        // it comes before the houses that Common adds.
        foreach (var blk in p.blocks) BlockGround(blk);
        foreach (var a in p.areas) Area(a);
        foreach (var w in p.water) Water(w);
        foreach (var z in p.zebras) Zebra(z);
        if (p.station != null) StationGeometry(p.station);
        foreach (var gate in p.gates) GateGeometry(gate);
        // Parking bays in the car park.
        foreach (var blk in p.blocks)
            if (blk.kind == "parking")
            {
                var r = blk.rect;
                // Three rows 18 m apart, each with ten lines at 7.5 m, which mark nine bays: the
                // first line is 8.25 m from the block's west edge and the last 75.75 m.
                for (int row = 0; row < 3; row++)
                    for (int k = 0; k <= 9; k++)
                    {
                        var at = new Vector3(r.X + 8.25f + k * 7.5f, 0.08f, r.Y + 24 + row * 18);
                        MeshKit.Flat(Paint(at), at, 0.12f, 5f, 0, PaintWhite);
                    }
            }
    }

    /// <summary>
    /// A boulevard from junction to junction across a block, laid a hair over the plates and
    /// streets it crosses at its ends, with its centre line.
    /// </summary>
    private void Boulevard(Vector3 a, Vector3 c)
    {
        // Laid as one slab anchored at its middle, so it belongs to that chunk over its whole
        // length. The 3 mm lift is repeated in the height of the dashes, 0.023 instead of 0.02.
        var d = Vector3.Normalize(WorldMath.Flat(c - a));
        float len = WorldMath.Flat(c - a).Length();
        var mid = (a + c) / 2;
        MeshKit.Flat(Ground(mid), mid + new Vector3(0, 0.003f, 0), RoadProfile.Street.HalfWidth * 2, len, WorldMath.Yaw(d), AsphaltCity);
        // The dashes begin 3 m beyond the kerb line of the crossing streets, clear of both
        // junctions.
        var line = new List<Vector3> { a + d * (CityGen.Kerb + 3f), c - d * (CityGen.Kerb + 3f) };
        MeshKit.Dashes(Paint(mid), line, 0, 1, 0, 0.15f, 3f, 4f, 0.023f, PaintWhite);
    }

    /// <summary>The ground of a block a boulevard crosses: the pavements cut back at its two corners, kerbs and walks along it, a lawn in each half.</summary>
    private void DiagonalGround(BlockData blk)
    {
        // The geometry assumes a square block crossed at 45 degrees. Sides are numbered as
        // elsewhere: 0 is high z (north), 1 high x (east), 2 low z (south), 3 low x (west).
        var r = blk.rect;
        float w = CityGen.Walk, hw = RoadProfile.Street.HalfWidth, e = CityGen.BoulevardEdge;
        // A strip of half-width hw at 45 degrees meets the block's side hw times the root of 2
        // from the corner; for 5 m that is 7.07 m. The walk is added so that the pavement starts
        // square, and the wedge left over is filled at the end.
        float cut = hw * MathF.Sqrt(2f) + w;
        bool up = blk.diagonal == 1;
        // The corners it enters and leaves: south-west and north-east, or north-west and south-east.
        PavementRun(blk, 0, up ? r.X : r.X + cut, up ? r.Z - cut : r.Z, 0);
        PavementRun(blk, 2, up ? r.X + cut : r.X, up ? r.Z : r.Z - cut, 0);
        // At the ends that aren't cut, the east and west runs start one walk in, because the north
        // and south runs already cover those corners.
        PavementRun(blk, 1, up ? r.Y + w : r.Y + cut, up ? r.W - cut : r.W - w, 0);
        PavementRun(blk, 3, up ? r.Y + cut : r.Y + w, up ? r.W - w : r.W - cut, 0);
        var a = up ? new Vector3(r.X, 0, r.Y) : new Vector3(r.X, 0, r.W);
        var b = up ? new Vector3(r.Z, 0, r.W) : new Vector3(r.Z, 0, r.Y);
        var d = Vector3.Normalize(b - a);
        var right = WorldMath.Right(d);
        // A line parallel to the diagonal at distance e reaches the block's sides e short of each
        // corner, measured along the diagonal, hence two times e off the pavement. The kerb lies
        // at hw, so it loses two times hw.
        float diag = (b - a).Length(), len = diag - 2 * e, yaw = WorldMath.Yaw(d);
        var centre = (a + b) / 2;
        var g = Ground(centre);
        const float kerbW = 0.2f, h = 0.15f;
        foreach (int side in new[] { -1, 1 })
        {
            // Each kerb stands just outside the carriageway, its road face at hw exactly.
            MeshKit.Box(g, centre + right * side * (hw + kerbW / 2) + new Vector3(0, h / 2, 0), new Vector3(kerbW, h, diag - 2 * hw), yaw, KerbStone);
            // Fills from the back of the kerb to the boulevard's edge e: the offset is the middle
            // of the two, the width their difference.
            MeshKit.Flat(g, centre + right * side * ((hw + kerbW + e) / 2) + new Vector3(0, h, 0), e - hw - kerbW, len, yaw, Pavement);
        }
        // A lawn in each half, inside the pavements.
        float k = e * MathF.Sqrt(2f);
        // Block coordinates: s runs along x from the west, t along z from the end where the
        // boulevard enters. For the other diagonal t is mirrored, so the triangles below are
        // written once for both. The mirror reverses their winding, which is why they go through
        // UpTriangle.
        Vector3 P(float s, float t, float y = 0.01f) => new(r.X + s, y, up ? r.Y + t : r.W - t);
        float L = r.Z - r.X;
        var lawn = new Color(0.34f, 0.47f, 0.24f);
        // The lawn keeps to where s and t differ by at least k, which is the distance e from the
        // middle line, and stays one walk inside the sides.
        UpTriangle(g, P(w + k, w), P(L - w, w), P(L - w, L - w - k), lawn);
        UpTriangle(g, P(w, w + k), P(w, L - w), P(L - w - k, L - w), lawn);
        // The corners where the street's pavement turns onto the boulevard's.
        float edge = hw * MathF.Sqrt(2f);
        // Since cut minus edge equals the walk, the long side of each wedge runs at 45 degrees,
        // right along the boulevard's kerb.
        UpTriangle(g, P(edge, 0, h), P(cut, 0, h), P(cut, w, h), Pavement);
        UpTriangle(g, P(0, edge, h), P(0, cut, h), P(w, cut, h), Pavement);
        UpTriangle(g, P(L - edge, L, h), P(L - cut, L, h), P(L - cut, L - w, h), Pavement);
        UpTriangle(g, P(L, L - edge, h), P(L, L - cut, h), P(L - w, L - cut, h), Pavement);
    }

    /// <summary>A cut corner: road up to a kerb along the cut, the pavement behind it.</summary>
    private void CutCornerGround(BlockData blk)
    {
        var r = blk.rect;
        float c = CityGen.Chamfer;
        const float kerbW = 0.2f, h = 0.15f;
        // Each corner with its bit in the chamfer mask, its position, and the signs that lead from
        // it into the block: 1 is south-west, 2 south-east, 4 north-east, 8 north-west.
        // BlockGround tests the same bits.
        var corners = new (int bit, float x, float z, float ix, float iz)[] { (1, r.X, r.Y, 1, 1), (2, r.Z, r.Y, -1, 1), (4, r.Z, r.W, -1, -1), (8, r.X, r.W, 1, -1) };
        foreach (var (bit, x, z, ix, iz) in corners)
        {
            if ((blk.chamfer & bit) == 0) continue;
            var at = new Vector3(x, 0, z);
            var g = Ground(at);
            var sx = new Vector3(ix * c, 0, 0); var sz = new Vector3(0, 0, iz * c);
            // The corner beyond the cut is road, at the streets' own height, so that the asphalt
            // runs on to the kerb.
            UpTriangle(g, at, at + sx, at + sz, AsphaltCity);
            // The pavement in a band along the cut, out to the houses fronting it.
            var lift = new Vector3(0, h, 0);
            // The back edge of the pavement is the cut scaled away from the corner, which keeps it
            // parallel. Its legs grow by the walk times the root of 2 plus 1, so the band is the
            // walk plus about 0.7 m wide, measured at right angles.
            float band = 1 + (CityGen.Walk * MathF.Sqrt(2f) + 1) / c;
            UpTriangle(g, at + sx + lift, at + sz + lift, at + sz * band + lift, Pavement);
            UpTriangle(g, at + sx + lift, at + sz * band + lift, at + sx * band + lift, Pavement);
            var inward = Vector3.Normalize(new Vector3(ix, 0, iz));
            // As long as the cut itself (c times the root of 2) and moved in by half its
            // thickness, so its road face stands on the line of the cut.
            MeshKit.Box(g, at + (sx + sz) / 2 + inward * (kerbW / 2) + new Vector3(0, h / 2, 0), new Vector3(kerbW, h, c * MathF.Sqrt(2f)), WorldMath.Yaw(new Vector3(-ix, 0, iz)), KerbStone);
        }
    }

    private static void UpTriangle(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Color col)
    {
        // The corners can come in either order, as mirrored callers reverse them; swapping two
        // makes the face look up either way.
        if (Vector3.Cross(b - a, c - a).Y >= 0) mb.AddTriangle(a, b, c, col);
        else mb.AddTriangle(a, c, b, col);
    }

    private static List<Vector3> Densify(List<Vector3> pts, float step)
    {
        // Keeps the given points and adds others between them. The list must hold at least one
        // point.
        var result = new List<Vector3> { pts[0] };
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            float len = Vector3.Distance(pts[i], pts[i + 1]);
            // Rounding up keeps a piece from exceeding the step: 45 m at 20 gives three pieces of
            // 15. Two points in one place still count as one piece, so nothing is divided by zero.
            int n = Math.Max(1, (int)MathF.Ceiling(len / step));
            for (int k = 1; k <= n; k++) result.Add(Vector3.Lerp(pts[i], pts[i + 1], k / (float)n));
        }
        return result;
    }

    private void BlockGround(BlockData blk)
    {
        // A block with a boulevard has its whole ground made there, inner lawn included, so
        // nothing below may run for it.
        if (blk.diagonal != 0) { DiagonalGround(blk); return; }
        var r = blk.rect;
        float w = CityGen.Walk;
        // Pavement strips: north and south full width, east and west between them.
        for (int side = 0; side < 4; side++)
        {
            if (!blk.pavement[side]) continue;
            bool ns = side == 0 || side == 2;
            // The north and south runs own the corners. The east and west runs start and end one
            // walk inside, so the raised pavements don't overlap.
            float from = ns ? r.X : r.Y + w, to = ns ? r.Z : r.W - w;
            // A cut corner takes the pavement's corner with it.
            int lowCorner = side switch { 0 => 8, 1 => 2, 2 => 1, _ => 1 }, highCorner = side switch { 0 => 4, 1 => 4, 2 => 2, _ => 8 };
            // The low corner is the one where the run starts, the high one where it ends. A cut
            // moves that end to where the cut begins, measured from the block's corner, on all
            // four sides alike.
            if ((blk.chamfer & lowCorner) != 0) from = (ns ? r.X : r.Y) + CityGen.Chamfer;
            if ((blk.chamfer & highCorner) != 0) to = (ns ? r.Z : r.W) - CityGen.Chamfer;
            // Sorted by start, because the loop moves along the side once. With bays that don't
            // overlap, a side from 0 to 100 with a bay from 40 to 60 becomes 0 to 40 at the kerb,
            // 40 to 60 set back, and 60 to 100 at the kerb.
            var cuts = blk.layBys.Where(l => l.side == side).OrderBy(l => l.from).ToList();
            float at = from;
            foreach (var l in cuts)
            {
                PavementRun(blk, side, at, l.from, 0);
                PavementRun(blk, side, l.from, l.to, l.depth);
                // The paved bay between the old and the new kerb line.
                float edge = side switch { 0 => r.W, 1 => r.Z, 2 => r.Y, _ => r.X };
                // The sign that leads from the side into the block: down in z or x for north and
                // east, up for south and west.
                float inward = side switch { 0 => -1, 1 => -1, 2 => 1, _ => 1 };
                float e0 = edge, e1 = edge + inward * l.depth;
                var mid = ns ? new Vector3((l.from + l.to) / 2, 0, (e0 + e1) / 2) : new Vector3((e0 + e1) / 2, 0, (l.from + l.to) / 2);
                // The signs can put the set-back line below or above the block's edge, so low and
                // high are sorted before the rectangle is made.
                if (ns) MeshKit.Rect(Ground(mid), l.from, MathF.Min(e0, e1), l.to, MathF.Max(e0, e1), 0f, AsphaltCity);
                else MeshKit.Rect(Ground(mid), MathF.Min(e0, e1), l.from, MathF.Max(e0, e1), l.to, 0f, AsphaltCity);
                // Bay markings: a yellow edge and the ends.
                var paint = Paint(mid);
                if (ns)
                {
                    MeshKit.Rect(paint, l.from + 1, e1 - inward * 0.35f - 0.08f, l.to - 1, e1 - inward * 0.35f + 0.08f, 0.02f, PaintYellow);
                    MeshKit.Rect(paint, l.from + 1, MathF.Min(e0, e1) + 0.2f, l.from + 1.16f, MathF.Max(e0, e1) - 0.2f, 0.02f, PaintYellow);
                    MeshKit.Rect(paint, l.to - 1.16f, MathF.Min(e0, e1) + 0.2f, l.to - 1, MathF.Max(e0, e1) - 0.2f, 0.02f, PaintYellow);
                }
                else
                {
                    MeshKit.Rect(paint, e1 - inward * 0.35f - 0.08f, l.from + 1, e1 - inward * 0.35f + 0.08f, l.to - 1, 0.02f, PaintYellow);
                }
                at = l.to;
            }
            // The remainder after the last bay, or the whole side if there is none. If a bay ends
            // at the corner, nothing is left and PavementRun ignores it.
            PavementRun(blk, side, at, to, 0);
        }
        if (blk.chamfer != 0) CutCornerGround(blk);
        // Inside the pavements: a yard where a site stands, lawn round the houses elsewhere.
        var inner = blk.kind is "fuel" or "garage" or "parking" ? new Color(0.36f, 0.36f, 0.37f) : new Color(0.34f, 0.47f, 0.24f);
        // One centimetre above the plates' height, still well below the pavement's top at 0.15.
        MeshKit.Rect(Ground(new Vector3((r.X + r.Z) / 2, 0, (r.Y + r.W) / 2)), r.X + w, r.Y + w, r.Z - w, r.W - w, 0.01f, inner);
    }

    /// <summary>A stretch of kerb and pavement along one side of a block, set back by <paramref name="setback"/>.</summary>
    private void PavementRun(BlockData blk, int side, float from, float to, float setback)
    {
        // Drops empty and backward stretches as well as slivers, so callers need not check what is
        // left between two bays.
        if (to - from < 0.05f) return;
        var r = blk.rect;
        float w = CityGen.Walk;
        const float kerbW = 0.2f, h = 0.15f;
        bool ns = side == 0 || side == 2;
        float edge = side switch { 0 => r.W, 1 => r.Z, 2 => r.Y, _ => r.X };
        float inward = side switch { 0 => -1, 1 => -1, 2 => 1, _ => 1 };
        // Counting inwards: k0 is the road face of the kerb, k1 its back, and p1 the back of the
        // pavement.
        float k0 = edge + inward * setback;
        float k1 = k0 + inward * kerbW;
        // Normally the pavement ends one walk in. Behind a deep bay it keeps at least half a metre
        // beyond the kerb: a setback of 3 m puts its back at 3.7 m or further.
        float p1 = edge + inward * MathF.Max(w, setback + kerbW + 0.5f);
        var mid = ns ? new Vector3((from + to) / 2, 0, k0) : new Vector3(k0, 0, (from + to) / 2);
        var g = Ground(mid);
        float len = to - from;
        if (ns)
        {
            MeshKit.Box(g, new Vector3((from + to) / 2, h / 2, (k0 + k1) / 2), new Vector3(len, h, kerbW), 0, KerbStone);
            // On the north and east sides p1 is lower than k1, so the two are put in order first.
            MeshKit.Rect(g, from, MathF.Min(k1, p1), to, MathF.Max(k1, p1), h, Pavement);
        }
        else
        {
            MeshKit.Box(g, new Vector3((k0 + k1) / 2, h / 2, (from + to) / 2), new Vector3(kerbW, h, len), 0, KerbStone);
            MeshKit.Rect(g, MathF.Min(k1, p1), from, MathF.Max(k1, p1), to, h, Pavement);
        }
    }

    private void Area(AreaData a)
    {
        // Kinds not listed fall back to concrete.
        var col = a.kind switch
        {
            "grass" => new Color(0.33f, 0.52f, 0.22f),
            "courtyard" => new Color(0.36f, 0.5f, 0.26f),
            "plaza" => new Color(0.52f, 0.52f, 0.53f),
            "path" => new Color(0.7f, 0.64f, 0.52f),
            "asphalt" => AsphaltCity,
            "pavement" => Pavement,
            _ => Concrete,
        };
        MeshKit.Flat(Ground(a.centre), a.centre, a.size.X, a.size.Y, a.yaw, col);
        if (a.kind == "plaza")
        {
            // Paving bands so the square reads as stone, not paint.
            var g = Ground(a.centre);
            // Bands every 6 m, starting 6 m from the edge, raised 5 mm so that they don't flicker
            // against the plaza.
            for (float t = -a.size.X / 2 + 6; t < a.size.X / 2; t += 6)
                MeshKit.Flat(g, a.centre + new Vector3(t, 0.005f, 0), 0.3f, a.size.Y, 0, new Color(0.44f, 0.44f, 0.45f));
        }
    }

    private static readonly Color WaterColour = new(0.22f, 0.36f, 0.42f);
    private static readonly Color QuayStone = new(0.62f, 0.6f, 0.56f);

    /// <summary>Water between stone parapets; where a street passes the end of it, the parapet is the bridge's.</summary>
    private void Water(Vector4 w)
    {
        // Holds the low x and z, then the high x and z. The surface lies at 0.04 m, above the lawn
        // of the block it is set in.
        var at = new Vector3((w.X + w.Z) / 2, 0, (w.Y + w.W) / 2);
        MeshKit.Rect(Ground(at), w.X, w.Y, w.Z, w.W, 0.04f, WaterColour);
        const float t = 0.45f, h = 1.0f;
        // Draws and blocks in one go, so wall and collider can't drift apart.
        void Wall(Vector3 centre, Vector3 size)
        {
            MeshKit.Box(Walls(centre), centre, size, 0, QuayStone, Color.Lerp(QuayStone, Color.white, 0.15f));
            Solid(centre, size, 0);
        }
        float lx = w.Z - w.X, lz = w.W - w.Y;
        // The parapets stand outside the water. These two are longer by a wall's thickness at each
        // end and close the corners; the other two fit between them.
        Wall(new Vector3(at.X, h / 2, w.Y - t / 2), new Vector3(lx + 2 * t, h, t));
        Wall(new Vector3(at.X, h / 2, w.W + t / 2), new Vector3(lx + 2 * t, h, t));
        Wall(new Vector3(w.X - t / 2, h / 2, at.Z), new Vector3(t, h, lz));
        Wall(new Vector3(w.Z + t / 2, h / 2, at.Z), new Vector3(t, h, lz));
    }

    private void Zebra(ZebraData z)
    {
        var f = WorldMath.Dir(z.yaw);
        var r = WorldMath.Right(f);
        var mb = Paint(z.centre);
        // Bars side by side across the road, each 0.55 m wide, one every 1.1 m. A width of 10 m
        // gives nine, from -4.5 to 4.3. They lie 5 mm above the centre lines they may cross.
        for (float u = -z.width / 2 + 0.5f; u < z.width / 2 - 0.2f; u += 1.1f)
            MeshKit.Flat(mb, z.centre + r * u + new Vector3(0, 0.025f, 0), 0.55f, 3f, z.yaw, PaintWhite);
    }

    private void StationGeometry(StationData st)
    {
        // The station's own origin, found backwards from where passengers get off, so that the bay
        // drawn here and the stop in the plan can't part. Measures below are metres from it,
        // without rotation, as the station lies along the plan's axes.
        var o = piece.station!.unloadPoint.position - CityPlan.UnloadLocal;
        Vector3 W(float x, float y, float z) => o + new Vector3(x, y, z);
        // One anchor for most of the station, so its parts share a chunk although it is some 80 m
        // long. The hall, the tower and the benches pick theirs by their own position.
        var at = W(50, 0, 20);
        var g = Ground(at);
        // The platform along the bay, its edge in white.
        MeshKit.Box(g, W(50, 0.125f, 10.8f), new Vector3(80, 0.25f, 6f), 0, new Color(0.72f, 0.71f, 0.68f), new Color(0.66f, 0.65f, 0.62f));
        MeshKit.Rect(Paint(at), o.X + 10, o.Z + 7.85f, o.X + 90, o.Z + 8.2f, 0.26f, PaintWhite);
        
        // Canopy: posts and a roof over the platform.
        var walls = Walls(at);
        // Nine posts, from 14 to 86, each with a box slightly thicker than itself.
        for (float x = 14; x <= 86; x += 9)
        {
            MeshKit.Box(Props(at), W(x, 2.3f, 13.2f), new Vector3(0.25f, 4.6f, 0.25f), 0, DarkSteel);
            Solid(W(x, 2.3f, 13.2f), new Vector3(0.3f, 4.6f, 0.3f), 0, "_Props_New");
        }
        // The region's station: the hall's walls and roof, the canopy and the name band.
        var look = piece.stationLook ?? new StationLook(new Color(0.82f, 0.84f, 0.86f), new Color(0.35f, 0.36f, 0.38f), new Color(0.82f, 0.84f, 0.86f), new Color(0.1f, 0.35f, 0.65f), BuildingStyle.Tower);
        Canopy(walls, W, look);
        MeshKit.Box(walls, W(50, 4.55f, 6.85f), new Vector3(78, 0.5f, 0.15f), 0, look.band);
        // Station hall behind, a band with the name.
        var hall = W(50, 0, 26);
        // A yaw of 180 turns the house's front, its local +z, towards the platform. The hall is 18
        // m deep round z = 26, so its front stands at 17, which the lit panes further down rely
        // on.
        Building(new BuildingData { position = hall, width = 64, depth = 18, yaw = 180, floors = 3, wall = look.hall, roof = look.roof, style = look.style });
        if (look.clockTower)
        {
            // A clock tower at the hall's east end, seen down the main street from the start.
            var tower = W(88, 0, 26);
            // Eight floors of 3.2 m plus a base of 0.3 make 25.9 m, the height where the spire
            // starts. Change the floors and the spire's two heights must follow.
            Building(new BuildingData { position = tower, width = 8, depth = 8, yaw = 180, floors = 8, wall = Color.Lerp(look.hall, Color.black, 0.08f), roof = look.roof, style = BuildingStyle.Block });
            // Clock faces on the two sides towards low z and high x, 10 cm out from the tower's
            // walls.
            foreach (var (face, yaw) in new[] { (new Vector3(0, 0, -4.1f), 0f), (new Vector3(4.1f, 0, 0), 90f) })
            {
                MeshKit.Box(walls, tower + face + new Vector3(0, 22.5f, 0), new Vector3(3.4f, 3.4f, 0.12f), yaw, new Color(0.95f, 0.93f, 0.86f));
                // Scaling the offset by 1.02 moves the hands some 8 cm further out than the dial,
                // which would hide them otherwise.
                MeshKit.Box(walls, tower + face * 1.02f + new Vector3(0, 22.9f, 0), new Vector3(0.18f, 1.3f, 0.1f), yaw, DarkSteel);
                MeshKit.Box(walls, tower + face * 1.02f + new Vector3(0.35f, 22.5f, 0), new Vector3(0.9f, 0.16f, 0.1f), yaw, DarkSteel);
            }
            MeshKit.Frustum(walls, tower + new Vector3(0, 25.9f, 0), tower + new Vector3(0, 31f, 0), 4.6f, 0.2f, 8, look.roof);
        }
        // The hall's walls end at 9.9 m, so the name band straddles the edge of the roof.
        MeshKit.Box(walls, W(50, 10.4f, 16.8f), new Vector3(36, 1.9f, 0.4f), 0, look.band);
        // Entrance canopy over the hall doors.
        MeshKit.Box(walls, W(50, 3.4f, 15.4f), new Vector3(14, 0.25f, 3.2f), 0, look.canopy, Color.Lerp(look.canopy, Color.black, 0.3f));
        // Benches and a departures board on the platform.
        foreach (float x in new[] { 31f, 55f, 73f })
            Bench(new Pose(W(x, 0.25f, 12.9f), 180));
        MeshKit.Box(Props(at), W(40, 2.6f, 12.2f), new Vector3(2.4f, 1.2f, 0.2f), 0, new Color(0.08f, 0.1f, 0.14f));
        MeshKit.Box(Props(at), W(40, 1.3f, 12.2f), new Vector3(0.15f, 2.6f, 0.15f), 0, DarkSteel);
        var glowMb = GlowAt(at);
        var pool = PoolAt(at);
        var lamp = new Color(1f, 0.95f, 0.85f);
        var light = new Color(1f, 0.88f, 0.62f);
        // Eight pairs of lamps, at x = 20.5 to 83.5, halfway between the posts.
        for (float x = 16; x <= 84; x += 9)
        {
            // The canopy's lights over the platform, and a row along its front edge over the bay,
            // so a bus standing there at night stands in the light.
            MeshKit.Box(glowMb, W(x + 4.5f, 4.56f, 10.6f), new Vector3(1.4f, 0.05f, 0.3f), 0, lamp);
            MeshKit.Box(glowMb, W(x + 4.5f, 4.56f, 7.3f), new Vector3(1.4f, 0.05f, 0.3f), 0, lamp);
            // The pools lie 4 cm above the platform's top and 6 cm above the bay. At the surface's
            // own height they would flicker.
            Disc(pool, W(x + 4.5f, 0.29f, 11f), 4.2f, light);
            Disc(pool, W(x + 4.5f, 0.06f, 5.4f), 4.4f, light);
        }
        // The hall is lit all night: its ground floor, the doors and the light under their canopy.
        const float front = 26 - 9 - 0.08f;
        // The glowing panes stand 8 cm before the hall's front. A tower-style hall has unbroken
        // glass there, so a plain row of panes every 3 m will do; other styles have single windows
        // that must be met exactly.
        if (look.style == BuildingStyle.Tower)
            for (float x = 18.6f; x < 81.5f; x += 3f)
                glowMb.AddQuad(W(x, 0.7f, front), W(x, 2.9f, front), W(x + 2.6f, 2.9f, front), W(x + 2.6f, 0.7f, front), light);
        else
        {
            // Over the hall's own ground-floor windows, which a house of its width spaces so.
            int cols = (int)MathF.Floor((64 - 0.8f) / 2.6f);
            // These are the measures Building uses, for a width of 64: 24 columns, 2.63 m apart,
            // each window 1.3 m wide and from 1.2 to 2.75 m high. Change the windows there and
            // this has to change too.
            float pitch = (64 - 0.8f) / cols, hw = MathF.Min(0.65f, pitch * 0.3f);
            for (int c = 0; c < cols; c++)
            {
                float x = 50 - 32 + 0.4f + pitch * (c + 0.5f);
                glowMb.AddQuad(W(x - hw, 1.2f, front), W(x - hw, 2.75f, front), W(x + hw, 2.75f, front), W(x + hw, 1.2f, front), light);
            }
        }
        // Two centimetres before the lit windows, so that the doorway's light covers those behind
        // it.
        glowMb.AddQuad(W(46, 0.2f, front - 0.02f), W(46, 2.9f, front - 0.02f), W(54, 2.9f, front - 0.02f), W(54, 0.2f, front - 0.02f), lamp);
        MeshKit.Box(glowMb, W(50, 3.26f, 15.4f), new Vector3(6f, 0.03f, 1.2f), 0, lamp, lamp, bottom: true);
        Disc(pool, W(50, 0.2f, 15.2f), 4.5f, light);
    }

    /// <summary>
    /// The roof over the platform, from the eaves at the bay's edge to the posts behind: a flat
    /// slab, a pitched roof with its ridge along the platform, or a low arched vault.
    /// </summary>
    private static void Canopy(MeshBuilder walls, Func<float, float, float, Vector3> W, StationLook look)
    {
        // Drawn into the builder it is given, through W, the function that turns station measures
        // into plan positions.
        var under = Color.Lerp(look.canopy, Color.black, 0.3f);
        const float x0 = 11, x1 = 89, front = 6.8f, back = 14.4f, eaves = 4.6f;
        // The flat roof needs no section, beams or gable ends, so it is finished here.
        if (look.shape == StationCanopy.Flat)
        {
            MeshKit.Box(walls, W(50, 4.75f, 10.6f), new Vector3(78, 0.3f, 7.6f), 0, look.canopy, under);
            return;
        }
        // The roof's cross-section from the front eave to the back one.
        var section = new List<(float z, float y)>();
        if (look.shape == StationCanopy.Pitched)
        {
            section.Add((front, eaves));
            // The ridge lies midway between the eaves, 1.6 m above them.
            section.Add(((front + back) / 2, eaves + 1.6f));
            section.Add((back, eaves));
        }
        else
            for (int k = 0; k <= 6; k++)
            {
                // Seven points on half an ellipse: k = 0 is the front eave, k = 3 the crown 1.5 m
                // higher in the middle, k = 6 the back eave.
                float a = MathF.PI * k / 6;
                section.Add(((front + back) / 2 - (back - front) / 2 * MathF.Cos(a), eaves + 1.5f * MathF.Sin(a)));
            }
        // Each piece of the section gives a quad for the top and another 5 cm below with reversed
        // winding, so the roof can be seen from the street and from the platform.
        for (int k = 0; k + 1 < section.Count; k++)
        {
            var (za, ya) = section[k];
            var (zb, yb) = section[k + 1];
            walls.AddQuad(W(x0, ya, za), W(x0, yb, zb), W(x1, yb, zb), W(x1, ya, za), look.canopy);
            walls.AddQuad(W(x1, ya - 0.05f, za), W(x1, yb - 0.05f, zb), W(x0, yb - 0.05f, zb), W(x0, ya - 0.05f, za), under);
        }
        // The gable ends, closed, and the beams along the eaves and the middle the lights hang from.
        foreach (float x in new[] { x0, x1 })
            for (int k = 1; k + 1 < section.Count; k++)
            {
                // The end is a fan from the front eave: one triangle for the pitched roof, five
                // for the arch. Each is added in both windings so that it shows from inside and
                // outside.
                walls.AddTriangle(W(x, section[0].y, section[0].z), W(x, section[k].y, section[k].z), W(x, section[k + 1].y, section[k + 1].z), look.canopy);
                walls.AddTriangle(W(x, section[0].y, section[0].z), W(x, section[k + 1].y, section[k + 1].z), W(x, section[k].y, section[k].z), look.canopy);
            }
        foreach (var (z, w) in new[] { (front + 0.4f, 0.8f), (10.6f, 0.5f), (back - 0.25f, 0.5f) })
            MeshKit.Box(walls, W(50, eaves + 0.1f, z), new Vector3(78, 0.12f, w), 0, under);
    }

    /// <summary>
    /// Where a lamp's wire over the street at <paramref name="at"/> is fixed on the side
    /// <paramref name="across"/>: the first house front (its distance from the street's middle), else
    /// a slim mast at the back of the pavement (the distance, negated), else nothing (0) beside a
    /// lay-by, whose pavement belongs to the fuel station, café or garage behind it.
    /// </summary>
    private float FrontAcross(Vector3 at, Vector3 across)
    {
        // Only houses whose centre is within 60 m are tried, which keeps the stepping below cheap.
        var near = piece.buildings.Where(b => WorldMath.Flat(b.position - at).Length() < 60f).ToList();
        // Walks out from the street's middle in steps of half a metre, so the distance found can
        // lie up to half a metre behind the real front. It gives up at 20 m.
        for (float s = CityGen.Kerb + 1f; s < 20f; s += 0.5f)
        {
            var q = at + across * s;
            foreach (var b in near)
            {
                // Tests the point in the house's own axes, depth along its facing and width across
                // it, so turned houses work too.
                var f = WorldMath.Dir(b.yaw);
                var d = q - b.position;
                if (MathF.Abs(Vector3.Dot(d, f)) < b.depth / 2 && MathF.Abs(Vector3.Dot(d, WorldMath.Right(f))) < b.width / 2) return s;
            }
        }
        // No house was found. The sign tells the caller what to draw: negative for a mast, zero
        // for no fixing on this side.
        return CityGen.InLayBy(piece, at + across * (CityGen.Kerb + 1f), 0f) ? 0f : -(CityGen.Kerb + CityGen.Walk);
    }

    /// <summary>A pool of light lying on the ground, brightest under the lamp and fading out at its edge.</summary>
    private static void Disc(MeshBuilder mb, Vector3 at, float radius, Color col) =>
        mb.AddDisc(at, radius, 12, col.WithAlpha(1f), col.WithAlpha(0.75f), col.WithAlpha(0f));

    private void GateGeometry(GateData gate)
    {
        var at = gate.pivot.position;
        // The post stands at the pivot, and so does its box. The booth is set 2.2 m to the left of
        // the direction the gate faces.
        MeshKit.Box(Props(at), at + new Vector3(0, 0.55f, 0), new Vector3(0.35f, 1.1f, 0.35f), gate.pivot.yaw, new Color(0.85f, 0.75f, 0.1f));
        Solid(at + new Vector3(0, 0.55f, 0), new Vector3(0.4f, 1.1f, 0.4f), 0, "_Props_New");
        var booth = at + WorldMath.Right(WorldMath.Dir(gate.pivot.yaw)) * -2.2f;
        MeshKit.Box(Walls(at), booth + new Vector3(0, 1.3f, 0), new Vector3(1.8f, 2.6f, 1.8f), gate.pivot.yaw, new Color(0.9f, 0.9f, 0.88f), new Color(0.3f, 0.3f, 0.32f));
    }

    // ------------------------------------------------------------------ roads and highways

    private void Link()
    {
        var p = piece;
        // The first road is the one this piece is about: its surface and the land beside it are
        // built from it. Ribbons and rails name their own road by index.
        var road = p.roads[0];
        var line = road.points;
        // The road's points are used as they are, unlike a town's way out, which is cut into
        // shorter pieces first.
        LinkRoadSurface(road, line, 0, line.Count - 1, true);
        Terrain(road);
        foreach (var r in p.ribbons) Ribbon(p.roads[r.road], r);
        foreach (var rail in p.rails) GuardRail(p.roads[rail.road], rail);
        foreach (var t in p.tracks) Track(t);
        foreach (var lc in p.levelCrossings) CrossingGeometry(lc);
        foreach (var bb in p.brokenBuses) BrokenBusGeometry(bb);
        foreach (var c in p.cones) Cone(c);
    }

    /// <summary>Asphalt and paint of a motorway or country road between point indexes i0 and i1.</summary>
    private void LinkRoadSurface(RoadData road, List<Vector3> line, int i0, int i1, bool dashPhaseFromStart)
    {
        var prof = road.profile;
        float hw = prof.HalfWidth;
        // Distance covered so far, passed to the dashes so that their pattern runs on from piece
        // to piece and doesn't start anew at each point.
        float s = 0;
        // Piece by piece, because the middle of each piece picks the chunk of its asphalt and its
        // paint.
        for (int i = i0; i < i1; i++)
        {
            var mid = (line[i] + line[i + 1]) / 2;
            float segLen = Vector3.Distance(line[i], line[i + 1]);
            var g = Ground(mid);
            MeshKit.Strip(g, line, i, i + 1, -hw, hw, 0, Asphalt);
            var paint = Paint(mid);
            // The edge lines mark the inner border of the shoulders, so their offset is the
            // half-width less the shoulder.
            float edge = hw - prof.shoulder;
            MeshKit.Strip(paint, line, i, i + 1, edge - 0.2f, edge, 0.02f, PaintWhite);
            MeshKit.Strip(paint, line, i, i + 1, -edge, -edge + 0.2f, 0.02f, PaintWhite);
            if (prof.median > 0)
            {
                // The lines lie on the carriageway side of the median. The raised strip between
                // starts 0.8 m in from them on both sides.
                float m = prof.median / 2;
                MeshKit.Strip(paint, line, i, i + 1, m, m + 0.2f, 0.02f, PaintWhite);
                MeshKit.Strip(paint, line, i, i + 1, -m - 0.2f, -m, 0.02f, PaintWhite);
                MeshKit.Strip(g, line, i, i + 1, -m + 0.8f, m - 0.8f, 0.03f, new Color(0.5f, 0.49f, 0.46f));
            }
            // Lines between lanes of the same direction, mirrored to the other side; a single lane
            // per direction gives none.
            for (int k = 1; k < prof.lanesPerDirection; k++)
            {
                float u = prof.median / 2 + prof.laneWidth * k;
                MeshKit.Dashes(paint, line, i, i + 1, u, 0.15f, 6f, 12f, 0.02f, PaintWhite, s);
                MeshKit.Dashes(paint, line, i, i + 1, -u, 0.15f, 6f, 12f, 0.02f, PaintWhite, s);
            }
            // Only a road without a median gets a dashed line down the middle.
            if (prof.median == 0) MeshKit.Dashes(paint, line, i, i + 1, 0, 0.15f, 4.5f, 7.5f, 0.02f, PaintWhite, s);
            s += segLen;
        }
        _ = dashPhaseFromStart;
    }

    /// <summary>Verges, ditches and fields beside the road, rising to low hills away from it.</summary>
    private void Terrain(RoadData road)
    {
        var p = piece;
        var line = road.points;
        float hw = road.profile.HalfWidth;
        // Distances along the road are taken as index times this spacing, which relies on the
        // points being evenly spaced.
        float spacing = line.Count > 1 ? Vector3.Distance(line[0], line[1]) : 10;
        // A cross-section about every 20 m: at 10 m spacing every second point, at 30 m each
        // point.
        int step = Math.Max(1, (int)MathF.Round(20f / spacing));
        // Distances from the middle of the road, from its edge outwards. They must rise, so the
        // half-width has to stay below 14 m for hw + 14 to come before 28.
        float[] us = { hw, hw + 1.5f, hw + 4f, hw + 7f, hw + 14f, 28, 48, 80, 125, 185 };
        // Stretches to be kept level, so that hills don't bury what stands there: from s0 to s1
        // along the road, on one side, out to the given reach.
        var flats = new List<(float s0, float s1, float side, float reach)>();
        // The side is the sign of the two offsets' sum. A ribbon lying evenly across the middle
        // gives 0, which matches neither side.
        foreach (var r in p.ribbons) flats.Add((r.s0 - 20, r.s1 + 20, MathF.Sign(r.u0 + r.u1), MathF.Max(MathF.Abs(r.u0), MathF.Abs(r.u1)) + 12));
        foreach (var lc in p.levelCrossings)
        {
            float sc = NearestS(road, lc.centre, spacing);
            // A reach of 400 exceeds the widest offset of 185, so the land is level over its full
            // width for 260 m either way of the crossing.
            flats.Add((sc - 260, sc + 260, 1, 400)); flats.Add((sc - 260, sc + 260, -1, 400));
        }
        foreach (var b in p.buildings)
        {
            float sb = NearestS(road, b.position, spacing);
            // Positive to the right of the road; the sign becomes the side and the size the reach.
            float u = SideOffset(road, b.position, sb);
            flats.Add((sb - 30, sb + 30, MathF.Sign(u), MathF.Abs(u) + 25));
        }
        int n = line.Count;
        for (int side = -1; side <= 1; side += 2)
        {
            // Height profile across the road at sample i.
            var rows = new List<Vector3[]>();
            var cols = new List<Color[]>();
            var idx = new List<int>();
            for (int i = 0; i < n; i += step)
            {
                idx.Add(i);
                // The last point is always included, or the land would stop short of the road's
                // end. With 6 points and a step of 2 the rows are 0, 2, 4 and 5; with 5 points
                // they are 0, 2 and 4.
                if (i + step >= n && i != n - 1) idx.Add(n - 1);
            }
            foreach (int i in idx)
            {
                float s = i * spacing;
                var c = line[i];
                // Points away from the road on the side in hand, so the offsets stay positive for
                // both.
                var right = MeshKit.SideAt(line, i) * side;
                var row = new Vector3[us.Length];
                var col = new Color[us.Length];
                // Hills swell and sink slowly along the road. Shifting the noise by the side keeps
                // left and right from mirroring each other.
                float hills = 1 + 0.8f * Noise1(s / 700f + side * 31);
                for (int k = 0; k < us.Length; k++)
                {
                    float u = us[k];
                    // Just below the asphalt at its edge, down into a ditch 0.6 m deep, up again,
                    // and from the fifth offset on the hills.
                    float dy = k switch { 0 => -0.04f, 1 => -0.12f, 2 => -0.6f, 3 => -0.25f, _ => Rise(u) * hills };
                    float flat = 0;
                    // A level stretch works beyond its limits too, fading over 60 m along the road
                    // and 30 m across, so the land runs down to it without a step.
                    foreach (var f in flats)
                        if (f.side == side && s > f.s0 - 60 && s < f.s1 + 60 && u < f.reach + 30)
                        {
                            float ks = MathF.Min(Smooth((s - f.s0 + 60) / 60), Smooth((f.s1 + 60 - s) / 60));
                            float ku = Smooth((f.reach + 30 - u) / 30);
                            // The larger weight wins where stretches overlap; adding them up could
                            // exceed 1 and overshoot the level.
                            flat = MathF.Max(flat, ks * ku);
                        }
                    // Moves the height towards -0.3 by the weight: the ditch at -0.6 becomes -0.45
                    // at half weight and -0.3 at full. The first two offsets are left out so that
                    // the verge stays joined to the asphalt.
                    if (k >= 2) dy = dy + (-0.3f - dy) * flat;
                    row[k] = c + right * u + new Vector3(0, dy, 0);
                    col[k] = k < 4 ? new Color(0.34f, 0.5f, 0.23f) : FieldColour(s, side * u);
                }
                rows.Add(row);
                cols.Add(col);
            }
            for (int r = 0; r + 1 < rows.Count; r++)
            {
                var a = rows[r]; var b = rows[r + 1];
                var mid = (a[0] + b[0]) / 2;
                // The row's inner edge picks the chunk, so the whole cross-section out to 185 m
                // goes with the road beside it.
                var g = Ground(mid);
                for (int k = 0; k + 1 < us.Length; k++)
                {
                    var col = cols[r][k + 1];
                    // Quads wound so that they face up on either side.
                    if (side > 0) g.AddQuad(a[k], b[k], b[k + 1], a[k + 1], col);
                    else g.AddQuad(a[k], a[k + 1], b[k + 1], b[k], col);
                }
            }
        }
    }

    /// <summary>
    /// Level up to 20 m from the road, then a parabola: about 1.6 m at 80 m and 12 m at 185 m,
    /// before the factor for the hills.
    /// </summary>
    private static float Rise(float u) => u < 20 ? 0 : 0.00045f * (u - 20) * (u - 20);

    private Color FieldColour(float s, float u)
    {
        // Fields are patches 160 m along the road and 70 m across. The offset carries the side's
        // sign, so the two sides have different fields.
        int a = (int)MathF.Floor(s / 160f), b = (int)MathF.Floor(u / 70f);
        // Hashed from the patch and the piece's seed, so a field keeps its colour across rows and
        // builds without using the random sequence.
        float h = Hash01(a * 7919 + b * 104729 + piece.seed);
        Color[] fields = { new(0.33f, 0.5f, 0.22f), new(0.4f, 0.55f, 0.25f), new(0.3f, 0.45f, 0.2f), new(0.62f, 0.58f, 0.32f), new(0.47f, 0.52f, 0.26f), new(0.5f, 0.42f, 0.28f) };
        // The remainder guards the case where the hash gives exactly 1, which would point one past
        // the end.
        return fields[(int)(h * fields.Length) % fields.Length];
    }

    private static float NearestS(RoadData road, Vector3 p, float spacing)
    {
        // Tries each point and ignores height. The answer is a multiple of the spacing, so it can
        // be off by up to about half of it.
        float best = float.MaxValue; int bi = 0;
        for (int i = 0; i < road.points.Count; i++)
        {
            float d = WorldMath.Flat(road.points[i] - p).LengthSquared();
            if (d < best) { best = d; bi = i; }
        }
        return bi * spacing;
    }

    private static float SideOffset(RoadData road, Vector3 p, float s)
    {
        // Measured at right angles to the road's direction at s: positive on the right, negative
        // on the left.
        var c = road.Sample(s, out var d);
        return Vector3.Dot(p - c, WorldMath.Right(d));
    }

    private void Ribbon(RoadData road, RibbonData r)
    {
        var line = road.points;
        float spacing = Vector3.Distance(line[0], line[1]);
        // Rounded outwards so that the ribbon covers at least its range: at 10 m spacing, 25 to 47
        // becomes points 2 to 5, or 20 to 50 m. The loop then keeps within the road.
        int i0 = (int)MathF.Floor(r.s0 / spacing), i1 = (int)MathF.Ceiling(r.s1 / spacing);
        for (int i = Math.Max(0, i0); i < Math.Min(line.Count - 1, i1); i++)
        {
            var mid = (line[i] + line[i + 1]) / 2;
            MeshKit.Strip(Ground(mid), line, i, i + 1, r.u0, r.u1, r.lift, r.kind == "asphalt" ? new Color(0.27f, 0.275f, 0.29f) : Grass);
        }
        // Parking lines on a wide lot.
        if (MathF.Abs(r.u1 - r.u0) > 20)
        {
            // The edge further from the road is where vehicles park. The marks are centred 4 m
            // inside it, every 9 m, and leave the first and last 25 m free for driving in and out.
            float uFar = MathF.Abs(r.u1) > MathF.Abs(r.u0) ? r.u1 : r.u0;
            float sign = MathF.Sign(uFar);
            for (float s = r.s0 + 25; s < r.s1 - 25; s += 9)
            {
                var c = road.Sample(s, out var d);
                var right = WorldMath.Right(d);
                var at = c + right * (uFar - sign * 4) + new Vector3(0, r.lift + 0.02f, 0);
                MeshKit.Flat(Paint(at), at, 5.5f, 0.12f, WorldMath.Yaw(d), PaintWhite);
            }
        }
    }

    private void GuardRail(RoadData road, RailData rail)
    {
        var line = road.points;
        float spacing = Vector3.Distance(line[0], line[1]);
        int i0 = Math.Max(0, (int)(rail.s0 / spacing)), i1 = Math.Min(line.Count - 1, (int)(rail.s1 / spacing));
        // A rail on the middle line is seen from both carriageways and gets two like faces and a
        // wide top; one at the roadside has a front and a duller back.
        bool median = MathF.Abs(rail.u) < 0.01f;
        for (int i = i0; i < i1; i++)
        {
            var mid = (line[i] + line[i + 1]) / 2;
            var mb = Rails(mid);
            if (median)
            {
                MeshKit.Strip(mb, line, i, i + 1, -0.25f, 0.25f, 0.85f, Steel);
                // Both faces of the beam.
                VerticalStrip(mb, line, i, -0.25f, 0.45f, 0.85f, Steel, false);
                VerticalStrip(mb, line, i, 0.25f, 0.45f, 0.85f, Steel, true);
            }
            else
            {
                // A rail left of the middle must face right to look at the road, and the other way
                // round. The back lies 8 cm further from the road.
                bool facesRight = rail.u < 0;
                float back = rail.u > 0 ? 0.08f : -0.08f;
                VerticalStrip(mb, line, i, rail.u, 0.45f, 0.82f, Steel, facesRight);
                VerticalStrip(mb, line, i, rail.u + back, 0.45f, 0.82f, new Color(0.55f, 0.57f, 0.6f), !facesRight);
                // Caps the gap between front and back; on the left side the back has the lower
                // offset, hence the sorting.
                MeshKit.Strip(mb, line, i, i + 1, MathF.Min(rail.u, rail.u + back), MathF.Max(rail.u, rail.u + back), 0.82f, new Color(0.8f, 0.82f, 0.84f));
            }
            // Posts at every second point only.
            if (i % 2 == 0)
            {
                var side = MeshKit.SideAt(line, i);
                var post = line[i] + side * rail.u + new Vector3(0, 0.4f, 0);
                MeshKit.Box(mb, post, new Vector3(0.12f, 0.8f, 0.12f), 0, DarkSteel);
            }
        }
        // Colliders every few metres so a bus that leaves the carriageway is stopped.
        for (float s = rail.s0; s < rail.s1; s += 20)
        {
            var a = road.Sample(s, out var d);
            var pos = a + WorldMath.Right(d) * rail.u + new Vector3(0, 0.5f, 0);
            // Boxes 20.5 m long at steps of 20 m overlap by half a metre, which leaves no gap
            // between them. Each is centred 10 m ahead of its sample. The empty kind puts them in
            // the same block as the rails' meshes.
            Solid(pos + d * 10, new Vector3(median ? 0.6f : 0.3f, 1f, 20.5f), WorldMath.Yaw(d), "");
        }
    }

    /// <summary>An upright strip along the line at offset u between heights y0 and y1, facing right or left.</summary>
    private static void VerticalStrip(MeshBuilder mb, List<Vector3> line, int i, float u, float y0, float y1, Color col, bool facesRight)
    {
        // Each end takes the sideways direction of its own point, so that neighbouring pieces meet
        // on a bend.
        var ra = MeshKit.SideAt(line, i); var rb = MeshKit.SideAt(line, i + 1);
        var a = line[i] + ra * u; var b = line[i + 1] + rb * u;
        var a0 = a + new Vector3(0, y0, 0); var a1 = a + new Vector3(0, y1, 0);
        var b0 = b + new Vector3(0, y0, 0); var b1 = b + new Vector3(0, y1, 0);
        // The same four corners in reverse order turn the face the other way.
        if (facesRight) mb.AddQuad(a0, a1, b1, b0, col);
        else mb.AddQuad(b0, b1, a1, a0, col);
    }

    private void Track(List<Vector3> track)
    {
        for (int i = 0; i + 1 < track.Count; i++)
        {
            var mid = (track[i] + track[i + 1]) / 2;
            var g = Ground(mid);
            // The track's cross-section: grass on both sides from 2.2 to 7 m, the bed between, and
            // two rails 8 cm wide whose inner edges are 1.4 m apart.
            MeshKit.Strip(g, track, i, i + 1, -7f, -2.2f, -0.05f, new Color(0.36f, 0.48f, 0.24f));
            MeshKit.Strip(g, track, i, i + 1, 2.2f, 7f, -0.05f, new Color(0.36f, 0.48f, 0.24f));
            MeshKit.Strip(g, track, i, i + 1, -2.2f, 2.2f, 0.05f, new Color(0.45f, 0.42f, 0.38f));
            var rails = Rails(mid);
            MeshKit.Strip(rails, track, i, i + 1, -0.78f, -0.7f, 0.3f, Steel);
            MeshKit.Strip(rails, track, i, i + 1, 0.7f, 0.78f, 0.3f, Steel);
            var d = Vector3.Normalize(track[i + 1] - track[i]);
            float len = Vector3.Distance(track[i], track[i + 1]);
            // Sleepers only within 140 m of the first level crossing, where they can be seen up
            // close. Without a crossing the middle is compared with itself, the distance is 0, and
            // the whole track gets them.
            if (Vector3.Distance(mid, piece.levelCrossings.Count > 0 ? piece.levelCrossings[0].centre : mid) < 140)
                for (float t = 0.3f; t < len; t += 1.2f)
                    MeshKit.Box(g, track[i] + d * t + new Vector3(0, 0.15f, 0), new Vector3(2.4f, 0.16f, 0.25f), WorldMath.Yaw(d), new Color(0.35f, 0.27f, 0.2f));
        }
    }

    private void CrossingGeometry(LevelCrossingData lc)
    {
        var at = lc.centre;
        var td = WorldMath.Dir(lc.trackYaw);
        // Rubber panels across the road between the rails.
        MeshKit.Box(Ground(at), at + new Vector3(0, 0.03f, 0), new Vector3(3.2f, 0.06f, 14f), lc.trackYaw, new Color(0.2f, 0.2f, 0.2f));
        // Warning crosses and bell posts on both sides.
        foreach (var b in new[] { lc.barrier0, lc.barrier1 })
        {
            var post = b.position;
            var mb = Props(post);
            MeshKit.Box(mb, post + new Vector3(0, 1.6f, 0), new Vector3(0.18f, 3.2f, 0.18f), 0, new Color(0.9f, 0.9f, 0.9f));
            var fwd = WorldMath.Dir(b.yaw);
            // Near the top of the post and 0.15 m to its left.
            var face = post + new Vector3(0, 3.1f, 0) - WorldMath.Right(fwd) * 0.15f;
            MeshKit.Box(mb, face, new Vector3(0.12f, 1.4f, 0.12f), b.yaw + 45, new Color(0.85f, 0.1f, 0.1f));
            MeshKit.Box(mb, face, new Vector3(0.12f, 1.4f, 0.12f), b.yaw - 45, new Color(0.85f, 0.1f, 0.1f));
            MeshKit.Box(mb, post + new Vector3(0, 2.3f, 0), new Vector3(0.9f, 0.35f, 0.2f), b.yaw, new Color(0.1f, 0.1f, 0.1f));
            MeshKit.Box(mb, post + new Vector3(0, 0.6f, 0) + WorldMath.Right(fwd) * 0.3f, new Vector3(0.5f, 1.2f, 0.5f), b.yaw, new Color(0.9f, 0.9f, 0.88f));
            // Only the post blocks; the signal box, the bars and the bell cabinet have no box of
            // their own.
            Solid(post + new Vector3(0, 1.6f, 0), new Vector3(0.3f, 3.2f, 0.3f), 0, "_Props_New");
        }
        _ = td;
    }

    private void BrokenBusGeometry(BrokenBusData bb)
    {
        var pose = bb.bus;
        var mb = Props(pose.position);
        var glass = PropGlass(pose.position);
        var f = pose.Forward;
        var r = WorldMath.Right(f);
        var c = pose.position;
        // The body leaves 0.4 m free below it for the wheels. The parts that follow stand out by a
        // centimetre or so, such as the side glass at 1.26 from the middle against a half-width of
        // 1.25, or the body would hide them.
        MeshKit.Box(mb, c + new Vector3(0, 1.85f, 0), new Vector3(2.5f, 2.9f, 12f), pose.yaw, new Color(0.85f, 0.86f, 0.88f), new Color(0.75f, 0.76f, 0.78f));
        MeshKit.Box(glass, c + new Vector3(0, 2.35f, 0) + r * 1.26f, new Vector3(0.04f, 1.0f, 9.6f), pose.yaw, new Color(0.12f, 0.16f, 0.2f));
        MeshKit.Box(glass, c + new Vector3(0, 2.35f, 0) - r * 1.26f, new Vector3(0.04f, 1.0f, 9.6f), pose.yaw, new Color(0.12f, 0.16f, 0.2f));
        MeshKit.Box(glass, c + new Vector3(0, 2.2f, 0) + f * 6.01f, new Vector3(2.3f, 1.5f, 0.04f), pose.yaw, new Color(0.12f, 0.16f, 0.2f));
        MeshKit.Box(mb, c + new Vector3(0, 1.0f, 0), new Vector3(2.52f, 0.3f, 12.02f), pose.yaw, new Color(0.1f, 0.3f, 0.6f));
        foreach (float z in new[] { -3.6f, 3.2f })
            foreach (int s in new[] { -1, 1 })
                MeshKit.Box(mb, c + f * z + r * s * 1.05f + new Vector3(0, 0.5f, 0), new Vector3(0.4f, 1f, 1f), pose.yaw, new Color(0.08f, 0.08f, 0.08f));
        // The engine hatch stands open.
        MeshKit.Box(mb, c - f * 6.1f + new Vector3(0, 2.2f, 0), new Vector3(2.2f, 0.1f, 1.2f), pose.yaw, new Color(0.8f, 0.8f, 0.82f));
        // One box for the whole bus, wheels included.
        Solid(c + new Vector3(0, 1.85f, 0), new Vector3(2.5f, 3.3f, 12f), pose.yaw, "_Props_New");
        // Warning triangle behind it.
        var tri = c - f * 40 + new Vector3(0, 0.02f, 0);
        _ = tri;
    }

    private void Cone(Pose c)
    {
        var mb = Props(c.position);
        var p = c.position;
        MeshKit.Box(mb, p + new Vector3(0, 0.02f, 0), new Vector3(0.4f, 0.04f, 0.4f), c.yaw, new Color(0.15f, 0.15f, 0.15f));
        // Three rings, each starting at the height and radius where the one below ends, so the
        // cone has no steps.
        MeshKit.Frustum(mb, p + new Vector3(0, 0.04f, 0), p + new Vector3(0, 0.35f, 0), 0.16f, 0.1f, 6, new Color(0.95f, 0.42f, 0.05f));
        MeshKit.Frustum(mb, p + new Vector3(0, 0.35f, 0), p + new Vector3(0, 0.5f, 0), 0.1f, 0.075f, 6, new Color(0.95f, 0.95f, 0.95f));
        MeshKit.Frustum(mb, p + new Vector3(0, 0.5f, 0), p + new Vector3(0, 0.72f, 0), 0.075f, 0.02f, 6, new Color(0.95f, 0.42f, 0.05f));
    }

    // ------------------------------------------------------------------ shared by all pieces

    private void Common()
    {
        // What towns and roads have in common. The houses come first and take from the random
        // sequence; so do the buildings of the sites, which makes their order part of the result.
        var p = piece;
        foreach (var b in p.buildings) Building(b);
        foreach (var pr in p.props) Prop(pr);
        foreach (var s in p.sites) Site(s);
        foreach (var j in p.junctions)
            foreach (var h in j.heads) LightPole(h.pole);
        foreach (var r in p.radars) RadarPole(r);
        foreach (var s in p.signs) SignPosts(s);
        foreach (var t in p.trailers) _ = t;
        foreach (var pt in p.points)
            if (pt.police) PoliceCar(pt);
        foreach (var lm in p.landmarks)
        {
            Landmarks.Build(Walls(lm.pose.position), lm);
            Floodlight(lm);
            // A plain box stands in for the landmark's shape: 1.2 times its radius on each side
            // and 10 m high, whatever the real height.
            Solid(lm.pose.position + new Vector3(0, 5, 0), new Vector3(lm.radius * 1.2f, 10, lm.radius * 1.2f), lm.pose.yaw);
        }
        Skyline();
    }

    /// <summary>The landmark's floodlit shell: its own faces a hand's breadth out, in lamp colours.</summary>
    private void Floodlight(LandmarkData lm, bool far = false)
    {
        var list = far ? farFloodlights : floodlights;
        var (cx, cz, transform) = Place(lm.pose.position);
        var centre = ChunkCentre(cx, cz);
        // A builder of its own, as the shell needs a mesh of this landmark alone and the chunk's
        // wall builder already holds the houses.
        var day = new MeshBuilder { transform = transform };
        Landmarks.Build(day, lm);
        // The mesh is relative to the chunk's centre, so the foot is passed relative to it too.
        // The count of the list makes the name unique.
        var night = Landmarks.Floodlit(day.ToMesh(), lm.pose.position.Y - centre.Y, Landmarks.Height(lm.kind) * lm.scale,
            piece.ShortName + (far ? "_floodlit_far_" : "_floodlit_") + list.Count);
        // A landmark that yields no floodlit faces is left out, so no empty mesh gets into the
        // list.
        if (night.triangles.Length > 0) list.Add((centre, night));
    }

    /// <summary>
    /// Draws a house in its own axes, with the middle at the origin and the foot at 0, by changing
    /// the transforms of shared builders for the time being. Both ways out must restore them, or
    /// the next thing in the chunk would be drawn relative to this house.
    /// </summary>
    internal void Building(BuildingData b)
    {
        var walls = Walls(b.position);
        var glass = Windows(b.position);
        var saved = walls.transform;
        var world = Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(0, b.yaw, 0)) * Matrix4x4.CreateTranslation(b.position);
        // House to plan first, then what the builder did before, from plan to chunk.
        walls.transform = world * saved;
        glass.transform = world * glass.transform;
        // A share of the windows is lit after dark, more in some houses than in others, and
        // each lit window belongs to a group whose lights go out at its own hour.
        var lit = new MeshBuilder[LitGroups];
        // Each group has its own shared builder. Their transforms are set afresh from Place and
        // not by adding to the old one.
        for (int k = 0; k < LitGroups; k++) { lit[k] = WindowsAt(b.position, k); lit[k].transform = world * Place(b.position).transform; }
        // Between 12 and 52 percent, drawn once per house.
        float share = 0.12f + (float)rng.NextDouble() * 0.4f;
        // Takes a random number on each call, so it must only be called for a window that really
        // is lit.
        MeshBuilder LitWindow() => lit[rng.Next(LitGroups)];
        float w = b.width, d = b.depth;
        float floorH = b.style == BuildingStyle.Shed ? 3.5f : 3.2f;
        // The base is 0.8 m with shops and 0.3 m without: three floors with a shop make 10.4 m.
        // The window rows use the same base.
        float h = b.floors * floorH + (b.shops ? 0.8f : 0.3f);
        var wall = b.wall;
        var trim = Color.Lerp(wall, Color.white, 0.35f);
        var dark = new Color(0.12f, 0.15f, 0.19f);
        var winCol = Color.Lerp(new Color(0.16f, 0.2f, 0.26f), new Color(0.32f, 0.4f, 0.48f), (float)rng.NextDouble());
        // Body; the front is local +z.
        walls.AddBox(new Vector3(0, h / 2, 0), new Vector3(w, h, d), wall, b.roof);
        // Given in plan coordinates with the house's yaw, because Solid knows nothing of the
        // transforms set above.
        Solid(b.position + new Vector3(0, h / 2, 0), new Vector3(w, h, d), b.yaw);
        if (b.style == BuildingStyle.Tower)
        {
            // Curtain wall: bands of glass on all four sides.
            for (int f = 0; f < b.floors; f++)
            {
                // A band 2.4 m high per floor: 0.6 to 3.0 m on the ground floor, 3.8 to 6.2 m on
                // the next.
                float y0 = 0.6f + f * floorH, y1 = y0 + floorH - 0.8f;
                Face(glass, w, d, y0, y1, 0.3f, winCol, all: true);
                if (rng.NextDouble() < share)
                {
                    // A lit office floor: panes between mullions, a few of them dark.
                    var mb = LitWindow();
                    // The glass stands 3 cm before the wall; the lit panes go 2 mm further out so
                    // that they cover it.
                    float z = d / 2 + 0.032f, x0 = -w / 2 + 0.4f;
                    int panes = Math.Max(1, (int)((w - 0.8f) / 3f));
                    float pane = (w - 0.8f) / panes;
                    // Made from the floor and the position, so the pattern of dark panes takes
                    // nothing from the random sequence.
                    int seed = f * 31 + (int)MathF.Abs(b.position.X * 7 + b.position.Z * 3);
                    for (int k = 0; k < panes; k++)
                    {
                        // As 17 leaves 2 when divided by 5, the remainder runs through all five
                        // values: one pane in any five neighbours is dark.
                        if ((seed + k * 17) % 5 == 0) continue;
                        float a = x0 + k * pane + 0.25f, c = x0 + (k + 1) * pane - 0.25f;
                        mb.AddQuad(new Vector3(c, y0 + 0.1f, z), new Vector3(c, y1 - 0.1f, z), new Vector3(a, y1 - 0.1f, z), new Vector3(a, y0 + 0.1f, z), new Color(0.95f, 0.85f, 0.62f));
                    }
                }
            }
            // A tower has no shop front, window rows or pitched roof, so it ends here and needs
            // its own restoring.
            walls.transform = saved; glass.transform = Place(b.position).transform; RestoreLit(lit, b.position);
            return;
        }
        // The shop takes the ground floor's place, so the window rows begin one floor up.
        int start = b.shops ? 1 : 0;
        if (b.shops)
        {
            // Shop windows and an awning at street level: panes between piers of the trim colour,
            // so the front reads as glass and not as one dark slab close to the camera.
            float sx0 = -w / 2 + 0.6f, sx1 = w / 2 - 0.6f;
            // A front 12 m wide has 10.8 m to share, which gives four panes of 2.7 m.
            int panes = Math.Max(1, (int)MathF.Round((sx1 - sx0) / 2.6f));
            float pane = (sx1 - sx0) / panes;
            // A plain sheet of the trim colour behind the panes. The panes leave 8 cm free on each
            // side, and what shows between them are the piers.
            walls.AddQuad(new Vector3(sx1 + 0.1f, 0.2f, d / 2 + 0.02f), new Vector3(sx1 + 0.1f, 2.9f, d / 2 + 0.02f), new Vector3(sx0 - 0.1f, 2.9f, d / 2 + 0.02f), new Vector3(sx0 - 0.1f, 0.2f, d / 2 + 0.02f), trim);
            // Most shops keep their windows lit in the evening, until the late group goes dark;
            // chosen by the house's place, so the day's dice are not touched.
            bool shopLit = (int)MathF.Abs(b.position.X * 3.7f + b.position.Z * 5.3f) % 10 < 7;
            for (int k = 0; k < panes; k++)
            {
                float a = sx0 + k * pane + 0.08f, c = sx0 + (k + 1) * pane - 0.08f;
                glass.AddQuad(new Vector3(c, 0.45f, d / 2 + 0.03f), new Vector3(c, 2.8f, d / 2 + 0.03f), new Vector3(a, 2.8f, d / 2 + 0.03f), new Vector3(a, 0.45f, d / 2 + 0.03f), Color.Lerp(winCol, Color.black, 0.15f));
                // Shop lights all belong to group 1, so they go out together.
                if (shopLit)
                    lit[1].AddQuad(new Vector3(c, 0.45f, d / 2 + 0.05f), new Vector3(c, 2.8f, d / 2 + 0.05f), new Vector3(a, 2.8f, d / 2 + 0.05f), new Vector3(a, 0.45f, d / 2 + 0.05f), new Color(1f, 0.93f, 0.78f));
            }
            // Six shops in ten have an awning. Its colour is drawn only then, so the choice also
            // decides how many random numbers the house uses.
            if (rng.NextDouble() < 0.6)
            {
                Color[] awn = { new(0.65f, 0.12f, 0.1f), new(0.1f, 0.35f, 0.2f), new(0.15f, 0.2f, 0.45f), new(0.8f, 0.55f, 0.1f) };
                var ac = awn[rng.Next(awn.Length)];
                walls.AddQuad(new Vector3(w / 2 - 0.4f, 3.3f, d / 2), new Vector3(w / 2 - 0.4f, 2.9f, d / 2 + 1.4f), new Vector3(-w / 2 + 0.4f, 2.9f, d / 2 + 1.4f), new Vector3(-w / 2 + 0.4f, 3.3f, d / 2), ac);
            }
            walls.AddBox(new Vector3(0, 3.55f, d / 2 + 0.08f), new Vector3(w, 0.35f, 0.16f), trim);
        }
        // Window rows on the front, and on the back for houses seen from both sides.
        int cols = Math.Max(1, (int)MathF.Floor((w - 0.8f) / 2.6f));
        // The columns share the front evenly: 12 m wide gives four, 2.8 m apart.
        float pitch = (w - 0.8f) / cols;
        for (int f = start; f < b.floors; f++)
        {
            // The sill is 0.9 m above the floor: behind a shop, the first row runs from 4.9 to
            // 6.45 m.
            float y0 = (b.shops ? 0.8f : 0.3f) + f * floorH + 0.9f, y1 = y0 + 1.55f;
            for (int c = 0; c < cols; c++)
            {
                float x = -w / 2 + 0.4f + pitch * (c + 0.5f);
                // Windows are 1.3 m wide, or 60 percent of the spacing where columns are closer,
                // so neighbours can't touch.
                float hw2 = MathF.Min(0.65f, pitch * 0.3f);
                glass.AddQuad(new Vector3(x + hw2, y0, d / 2 + 0.04f), new Vector3(x + hw2, y1, d / 2 + 0.04f), new Vector3(x - hw2, y1, d / 2 + 0.04f), new Vector3(x - hw2, y0, d / 2 + 0.04f), winCol);
                // The same window on the back, its corners in mirrored order so that it faces
                // outwards.
                glass.AddQuad(new Vector3(x - hw2, y0, -d / 2 - 0.04f), new Vector3(x - hw2, y1, -d / 2 - 0.04f), new Vector3(x + hw2, y1, -d / 2 - 0.04f), new Vector3(x + hw2, y0, -d / 2 - 0.04f), winCol);
                // A frame round the street-side pane: seen close from the road, a bare dark quad reads as a hole.
                float fx = hw2 + 0.1f;
                // The layers on the street side keep their distance: frame at 2 cm, glass at 4,
                // light at 6. Equal distances would flicker.
                walls.AddQuad(new Vector3(x + fx, y0 - 0.1f, d / 2 + 0.02f), new Vector3(x + fx, y1 + 0.1f, d / 2 + 0.02f), new Vector3(x - fx, y1 + 0.1f, d / 2 + 0.02f), new Vector3(x - fx, y0 - 0.1f, d / 2 + 0.02f), trim);
                // One draw per street window, lit or not. The back gets no lights.
                if (rng.NextDouble() < share)
                    LitWindow().AddQuad(new Vector3(x + hw2, y0, d / 2 + 0.06f), new Vector3(x + hw2, y1, d / 2 + 0.06f), new Vector3(x - hw2, y1, d / 2 + 0.06f), new Vector3(x - hw2, y0, d / 2 + 0.06f), new Color(1f, 0.85f, 0.55f));
            }
            // A cornice line under each row of windows.
            walls.AddBox(new Vector3(0, y0 - 0.25f, d / 2 + 0.05f), new Vector3(w, 0.16f, 0.1f), trim);
        }
        // Side windows on the narrow sides of the row ends.
        if (w < 30)
            for (int f = start; f < b.floors; f++)
            {
                float y0 = (b.shops ? 0.8f : 0.3f) + f * floorH + 0.9f, y1 = y0 + 1.55f;
                // One every 3.5 m, starting 2.5 m from the back corner and keeping clear of the
                // front one: a depth of 12 m gives three, at -3.5, 0 and 3.5.
                for (float z = -d / 2 + 2.5f; z < d / 2 - 2; z += 3.5f)
                {
                    glass.AddQuad(new Vector3(w / 2 + 0.04f, y0, z - 0.6f), new Vector3(w / 2 + 0.04f, y1, z - 0.6f), new Vector3(w / 2 + 0.04f, y1, z + 0.6f), new Vector3(w / 2 + 0.04f, y0, z + 0.6f), winCol);
                    glass.AddQuad(new Vector3(-w / 2 - 0.04f, y0, z + 0.6f), new Vector3(-w / 2 - 0.04f, y1, z + 0.6f), new Vector3(-w / 2 - 0.04f, y1, z - 0.6f), new Vector3(-w / 2 - 0.04f, y0, z - 0.6f), winCol);
                    walls.AddQuad(new Vector3(w / 2 + 0.02f, y0 - 0.1f, z - 0.7f), new Vector3(w / 2 + 0.02f, y1 + 0.1f, z - 0.7f), new Vector3(w / 2 + 0.02f, y1 + 0.1f, z + 0.7f), new Vector3(w / 2 + 0.02f, y0 - 0.1f, z + 0.7f), trim);
                    walls.AddQuad(new Vector3(-w / 2 - 0.02f, y0 - 0.1f, z + 0.7f), new Vector3(-w / 2 - 0.02f, y1 + 0.1f, z + 0.7f), new Vector3(-w / 2 - 0.02f, y1 + 0.1f, z - 0.7f), new Vector3(-w / 2 - 0.02f, y0 - 0.1f, z - 0.7f), trim);
                }
            }
        // Roof.
        switch (b.style)
        {
            // The roof rises by 0.7 of the width, up to 5 m. It reaches 0.3 m over the side walls
            // and the street gable but ends flush at the back.
            case BuildingStyle.Gabled:
            {
                // Gable to the street: the ridge runs from front to back.
                float rh = MathF.Min(w * 0.7f, 5f);
                var roofC = b.roof;
                var fl = new Vector3(-w / 2, h, d / 2); var fr = new Vector3(w / 2, h, d / 2);
                var bl = new Vector3(-w / 2, h, -d / 2); var br = new Vector3(w / 2, h, -d / 2);
                var ft = new Vector3(0, h + rh, d / 2); var bt = new Vector3(0, h + rh, -d / 2);
                // The walls' box ends at the eaves, so the front and back triangles under the roof
                // are closed here in the wall's colour.
                walls.AddTriangle(fr, ft, fl, wall);
                walls.AddTriangle(bl, bt, br, wall);
                walls.AddQuad(bl - new Vector3(0.3f, 0.2f, 0), fl - new Vector3(0.3f, 0.2f, -0.3f), ft + new Vector3(0, 0, 0.3f), bt, roofC);
                walls.AddQuad(br + new Vector3(0.3f, -0.2f, 0), bt, ft + new Vector3(0, 0, 0.3f), fr + new Vector3(0.3f, -0.2f, 0.3f), roofC);
                // A hoist beam window in the gable.
                glass.AddQuad(new Vector3(0.5f, h + 0.6f, d / 2 + 0.04f), new Vector3(0.5f, h + 2.0f, d / 2 + 0.04f), new Vector3(-0.5f, h + 2.0f, d / 2 + 0.04f), new Vector3(-0.5f, h + 0.6f, d / 2 + 0.04f), winCol);
                break;
            }
            // Four steep faces lead from the wall's top (p) to a smaller rectangle (q), 1.6 m in
            // and 3.2 m up, which a darker flat roof closes.
            case BuildingStyle.Mansard:
            {
                float rh = 3.2f, inset = 1.6f;
                var roofC = b.roof;
                var p0 = new Vector3(-w / 2, h, d / 2); var p1 = new Vector3(w / 2, h, d / 2);
                var p2 = new Vector3(w / 2, h, -d / 2); var p3 = new Vector3(-w / 2, h, -d / 2);
                var q0 = new Vector3(-w / 2 + inset, h + rh, d / 2 - inset); var q1 = new Vector3(w / 2 - inset, h + rh, d / 2 - inset);
                var q2 = new Vector3(w / 2 - inset, h + rh, -d / 2 + inset); var q3 = new Vector3(-w / 2 + inset, h + rh, -d / 2 + inset);
                walls.AddQuad(p1, q1, q0, p0, roofC);
                walls.AddQuad(p3, q3, q2, p2, roofC);
                walls.AddQuad(p0, q0, q3, p3, roofC);
                walls.AddQuad(p2, q2, q1, p1, roofC);
                walls.AddQuad(q3, q0, q1, q2, Color.Lerp(roofC, Color.black, 0.2f));
                walls.AddBox(new Vector3(0, h + 0.1f, d / 2 + 0.1f), new Vector3(w + 0.2f, 0.25f, 0.25f), trim);
                // Dormers.
                for (int c = 0; c < cols; c += 2)
                {
                    // Placed over every second window column, by the same formula as the windows
                    // below.
                    float x = -w / 2 + 0.4f + pitch * (c + 0.5f);
                    walls.AddBox(new Vector3(x, h + 1.3f, d / 2 - 0.9f), new Vector3(1.3f, 1.6f, 0.8f), trim, roofC);
                    glass.AddQuad(new Vector3(x + 0.4f, h + 0.8f, d / 2 - 0.48f), new Vector3(x + 0.4f, h + 1.8f, d / 2 - 0.48f), new Vector3(x - 0.4f, h + 1.8f, d / 2 - 0.48f), new Vector3(x - 0.4f, h + 0.8f, d / 2 - 0.48f), winCol);
                }
                break;
            }
            // Here the ridge runs across the width and the gables are at the sides, the other way
            // round from the gabled house. The wide door is painted on the front.
            case BuildingStyle.Shed:
            {
                float rh = 3f;
                var roofC = b.roof;
                var l0 = new Vector3(-w / 2, h, d / 2); var r0 = new Vector3(w / 2, h, d / 2);
                var l1 = new Vector3(-w / 2, h, -d / 2); var r1 = new Vector3(w / 2, h, -d / 2);
                var lt = new Vector3(-w / 2, h + rh, 0); var rt = new Vector3(w / 2, h + rh, 0);
                walls.AddTriangle(l1, lt, l0, wall);
                walls.AddTriangle(r0, rt, r1, wall);
                walls.AddQuad(l0 + new Vector3(-0.3f, 0, 0.3f), lt + new Vector3(-0.3f, 0, 0), rt + new Vector3(0.3f, 0, 0), r0 + new Vector3(0.3f, 0, 0.3f), roofC);
                walls.AddQuad(r1 + new Vector3(0.3f, 0, -0.3f), rt + new Vector3(0.3f, 0, 0), lt + new Vector3(-0.3f, 0, 0), l1 + new Vector3(-0.3f, 0, -0.3f), roofC);
                walls.AddQuad(new Vector3(2.5f, 0.01f, d / 2 + 0.05f), new Vector3(2.5f, 3.4f, d / 2 + 0.05f), new Vector3(-2.5f, 3.4f, d / 2 + 0.05f), new Vector3(-2.5f, 0.01f, d / 2 + 0.05f), new Color(0.35f, 0.25f, 0.18f));
                break;
            }
            default:
            {
                // Flat roof with a parapet and a plant room.
                walls.AddBox(new Vector3(0, h + 0.35f, d / 2 - 0.15f), new Vector3(w, 0.7f, 0.3f), trim, trim);
                walls.AddBox(new Vector3(0, h + 0.35f, -d / 2 + 0.15f), new Vector3(w, 0.7f, 0.3f), trim, trim);
                // The draw is only made for houses wider than 10 m, and a second one, only if the
                // plant room is built, places it up to a fifth of the width off the middle.
                if (w > 10 && rng.NextDouble() < 0.5)
                    walls.AddBox(new Vector3((float)(rng.NextDouble() - 0.5) * w * 0.4f, h + 1.1f, 0), new Vector3(3.5f, 2.2f, 3f), new Color(0.6f, 0.6f, 0.6f), new Color(0.45f, 0.45f, 0.45f));
                break;
            }
        }
        _ = dark;
        // The second way out: walls, glass and the four window builders go back to drawing plan
        // coordinates.
        walls.transform = saved;
        glass.transform = Place(b.position).transform;
        RestoreLit(lit, b.position);
    }

    /// <summary>Groups of lit windows: out at about half past ten, after midnight, late at night, and at dawn.</summary>
    public const int LitGroups = 4;

    private void RestoreLit(MeshBuilder[] lit, Vector3 at)
    {
        // Asking Place again gives the transform the builders began with, provided the turn hasn't
        // changed since they were fetched.
        var home = Place(at).transform;
        foreach (var mb in lit) mb.transform = home;
    }

    /// <summary>A band of quads just outside the four (or the front) faces of a box w × d, between heights y0 and y1.</summary>
    private static void Face(MeshBuilder mb, float w, float d, float y0, float y1, float off, Color col, bool all)
    {
        // The offset counts in tenths: 0.3 puts the band 3 cm outside the walls.
        float x = w / 2 + off * 0.1f, z = d / 2 + off * 0.1f;
        mb.AddQuad(new Vector3(x, y0, z), new Vector3(x, y1, z), new Vector3(-x, y1, z), new Vector3(-x, y0, z), col);
        if (!all) return;
        mb.AddQuad(new Vector3(-x, y0, -z), new Vector3(-x, y1, -z), new Vector3(x, y1, -z), new Vector3(x, y0, -z), col);
        mb.AddQuad(new Vector3(x, y0, -z), new Vector3(x, y1, -z), new Vector3(x, y1, z), new Vector3(x, y0, z), col);
        mb.AddQuad(new Vector3(-x, y0, z), new Vector3(-x, y1, z), new Vector3(-x, y1, -z), new Vector3(-x, y0, -z), col);
    }

    private void Prop(PropData pr)
    {
        var pose = pr.pose;
        var p = pose.position;
        var f = pose.Forward;
        var r = WorldMath.Right(f);
        // Fetched before the kind is known, so the prop's chunk has a "_Props_New" block in any
        // case. The kiosk relies on it: its walls go to the buildings, but its collision box goes
        // to the props.
        var mb = Props(p);
        switch (pr.kind)
        {
            case PropKind.StreetLight:
            case PropKind.HighwayLight:
            {
                // The arm reaches 1.4 m towards the street, and the lamp, its glow and its pool
                // are placed at the arm's end and not at the post.
                float h = pr.kind == PropKind.HighwayLight ? 10f : 7f;
                mb.AddCylinder(p, p + new Vector3(0, h, 0), 0.09f, 6, DarkSteel, false);
                var head = p + new Vector3(0, h, 0) + f * 1.4f;
                MeshKit.Box(mb, p + new Vector3(0, h, 0) + f * 0.7f, new Vector3(0.08f, 0.08f, 1.4f), pose.yaw, DarkSteel);
                MeshKit.Box(mb, head, new Vector3(0.35f, 0.14f, 0.7f), pose.yaw, new Color(0.2f, 0.22f, 0.24f));
                // The lamp's glass faces down, towards the street it lights.
                MeshKit.Box(GlowAt(p), head - new Vector3(0, 0.08f, 0), new Vector3(0.28f, 0.03f, 0.6f), pose.yaw, new Color(1f, 0.9f, 0.7f), new Color(1f, 0.9f, 0.7f), bottom: true);
                // The pool of light on the ground under the lamp.
                var under = new Vector3(head.X, p.Y + 0.04f, head.Z);
                Disc(PoolAt(p), under, pr.kind == PropKind.HighwayLight ? 7f : 5.5f, new Color(1f, 0.82f, 0.5f));
                // Only the post gets a box, a little thicker than it looks; the arm is out of
                // reach above.
                Solid(p + new Vector3(0, h / 2, 0), new Vector3(0.25f, h, 0.25f), 0, "_Props_New");
                break;
            }
            case PropKind.HangingLight:
            {
                // A lamp on a wire between the house fronts, high over the middle of the street:
                // nothing stands on the pavement, so it goes where a post would be in the way.
                // Each end is fixed to the first house front across the pavement, or to a slim mast
                // at the back of a pavement with no house (a park, a square); beside a lay-by the
                // lamp hangs from the other side only, and between two lay-bys there is none.
                const float wire = 7.9f;
                float left = FrontAcross(p, -r), right = FrontAcross(p, r);
                if (left == 0 && right == 0) break;
                // The signs only say how each end is fixed; from here on the lengths count.
                float l = MathF.Abs(left), rr = MathF.Abs(right);
                // The wire's middle is shifted towards the longer side: with 8 m on the left and
                // 12 on the right it is 20 m long and centred 2 m to the right, so it reaches both
                // ends.
                MeshKit.Box(mb, p + r * ((rr - l) / 2) + new Vector3(0, wire, 0), new Vector3(l + rr, 0.03f, 0.03f), pose.yaw, DarkSteel);
                foreach (var (side, reach) in new[] { (-1, left), (1, right) })
                {
                    if (reach == 0) continue;
                    var end = p + r * (side * (MathF.Abs(reach) - 0.15f));
                    MeshKit.Box(mb, end + new Vector3(0, wire, 0), new Vector3(0.3f, 0.12f, 0.12f), pose.yaw, DarkSteel);
                    // Only a negative reach needs a mast. A positive one ends at a house front,
                    // where the small bracket is enough.
                    if (reach < 0) mb.AddCylinder(end + new Vector3(0, 0.15f, 0), end + new Vector3(0, wire, 0), 0.06f, 5, DarkSteel, false);
                }
                mb.AddCylinder(p + new Vector3(0, wire - 0.45f, 0), p + new Vector3(0, wire, 0), 0.02f, 4, DarkSteel, false);
                var shade = p + new Vector3(0, wire - 0.55f, 0);
                mb.AddCylinder(shade - new Vector3(0, 0.12f, 0), shade + new Vector3(0, 0.1f, 0), 0.32f, 8, new Color(0.2f, 0.22f, 0.24f));
                MeshKit.Box(GlowAt(p), shade - new Vector3(0, 0.14f, 0), new Vector3(0.4f, 0.03f, 0.4f), pose.yaw, new Color(1f, 0.9f, 0.7f), new Color(1f, 0.9f, 0.7f), bottom: true);
                // Level with the other lamps' pools, just over the pavement.
                var under = p + new Vector3(0, 0.19f, 0);
                // A wider pool than the street lamps', as this one hangs over the middle and
                // serves both sides.
                Disc(PoolAt(p), under, 6.5f, new Color(1f, 0.82f, 0.5f));
                break;
            }
            case PropKind.Bench:
                Bench(pose);
                break;
            case PropKind.Bin:
                mb.AddCylinder(p, p + new Vector3(0, 0.9f, 0), 0.3f, 8, new Color(0.15f, 0.32f, 0.2f));
                break;
            case PropKind.Bollard:
                // White asks for the pale bollard with a black band; any other colour gives plain
                // dark steel.
                mb.AddCylinder(p, p + new Vector3(0, 0.9f, 0), 0.08f, 6, pr.color == Color.white ? new Color(0.92f, 0.92f, 0.9f) : DarkSteel);
                if (pr.color == Color.white) MeshKit.Box(mb, p + new Vector3(0, 0.75f, 0) + r * 0.0f, new Vector3(0.18f, 0.12f, 0.18f), pose.yaw, new Color(0.1f, 0.1f, 0.1f));
                break;
            case PropKind.ParkedCar:
                // The text must read exactly "POLICE" for the car to get the stripe and the light
                // bar.
                Car(pose, pr.color, pr.text == "POLICE");
                break;
            case PropKind.SpeedSign:
            {
                mb.AddCylinder(p, p + new Vector3(0, 2.6f, 0), 0.05f, 6, Steel, false);
                var centre = p + new Vector3(0, 2.4f, 0) - f * 0.05f;
                mb.AddCylinder(centre, centre + f * 0.04f, 0.45f, 16, new Color(0.85f, 0.1f, 0.1f));
                // The white disc sits 1 cm further forward than the red one and is smaller, which
                // leaves a red ring in front. The back stays red.
                mb.AddCylinder(centre + f * 0.01f, centre + f * 0.05f, 0.36f, 16, new Color(0.95f, 0.95f, 0.95f));
                break;
            }
            case PropKind.Sign:
            {
                mb.AddCylinder(p, p + new Vector3(0, 2.4f, 0), 0.05f, 6, Steel, false);
                var col = pr.text == "!" ? new Color(0.95f, 0.95f, 0.95f) : new Color(0.95f, 0.75f, 0.1f);
                // The board hangs just behind its post, seen along the sign's facing. Only the
                // text "!" makes it white; others are yellow.
                MeshKit.Box(mb, p + new Vector3(0, 2.4f, 0) - f * 0.06f, new Vector3(1.2f, 0.9f, 0.05f), pose.yaw, col);
                break;
            }
            case PropKind.Kiosk:
                MeshKit.Box(B(p, "_Buildings", WorldMaterials.Walls), p + new Vector3(0, 1.3f, 0), new Vector3(2.4f, 2.6f, 2.4f), pose.yaw, new Color(0.15f, 0.35f, 0.25f), new Color(0.2f, 0.2f, 0.22f));
                MeshKit.Box(PropGlass(p), p + new Vector3(0, 1.5f, 0) + f * 1.21f, new Vector3(1.8f, 1f, 0.04f), pose.yaw, new Color(0.2f, 0.25f, 0.3f));
                Solid(p + new Vector3(0, 1.3f, 0), new Vector3(2.4f, 2.6f, 2.4f), pose.yaw, "_Props_New");
                break;
            case PropKind.Fountain:
                mb.AddCylinder(p, p + new Vector3(0, 0.6f, 0), 5f, 20, new Color(0.75f, 0.72f, 0.66f));
                // The water's top is 2 cm above the solid basin, so it shows as a disc inside the
                // rim.
                mb.AddCylinder(p + new Vector3(0, 0.55f, 0), p + new Vector3(0, 0.62f, 0), 4.6f, 20, new Color(0.25f, 0.45f, 0.6f));
                mb.AddCylinder(p, p + new Vector3(0, 2.2f, 0), 0.5f, 10, new Color(0.75f, 0.72f, 0.66f));
                mb.AddCylinder(p + new Vector3(0, 2.2f, 0), p + new Vector3(0, 2.4f, 0), 1.4f, 12, new Color(0.75f, 0.72f, 0.66f));
                // A square box round the round basin, only 0.6 m high, so Solid leaves it standing
                // on the ground.
                Solid(p + new Vector3(0, 0.3f, 0), new Vector3(10, 0.6f, 10), 0, "_Props_New");
                break;
            case PropKind.MarketStall:
            {
                // A counter under an awning of two stripes: the prop's colour and white.
                MeshKit.Box(mb, p + new Vector3(0, 0.5f, 0), new Vector3(4.2f, 1f, 1.6f), pose.yaw, new Color(0.55f, 0.4f, 0.25f));
                foreach (float a in new[] { -2f, 2f })
                    foreach (float b in new[] { -0.9f, 0.9f })
                        MeshKit.Box(mb, p + r * a + f * b + new Vector3(0, 1.2f, 0), new Vector3(0.1f, 2.4f, 0.1f), pose.yaw, DarkSteel);
                // Four stripes of 1.1 m side by side make an awning 4.4 m wide, slightly wider
                // than the counter.
                for (int k = 0; k < 4; k++)
                    MeshKit.Box(mb, p + r * (-1.65f + k * 1.1f) + new Vector3(0, 2.5f, 0), new Vector3(1.1f, 0.12f, 2.4f), pose.yaw, k % 2 == 0 ? pr.color : new Color(0.95f, 0.94f, 0.9f));
                Solid(p + new Vector3(0, 0.5f, 0), new Vector3(4.2f, 1f, 1.6f), pose.yaw, "_Props_New");
                break;
            }
        }
    }

    private void Bench(Pose pose)
    {
        // The pose gives the foot of the bench, so on the station's platform it comes with the
        // platform's height. The backrest is behind the seat, against the facing.
        var p = pose.position;
        var f = pose.Forward;
        var mb = Props(p);
        var wood = new Color(0.5f, 0.32f, 0.18f);
        MeshKit.Box(mb, p + new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.06f, 0.45f), pose.yaw, wood);
        MeshKit.Box(mb, p + new Vector3(0, 0.75f, 0) - f * 0.22f, new Vector3(1.8f, 0.4f, 0.05f), pose.yaw, wood);
        var r = WorldMath.Right(f);
        MeshKit.Box(mb, p + new Vector3(0, 0.22f, 0) + r * 0.8f, new Vector3(0.06f, 0.45f, 0.45f), pose.yaw, DarkSteel);
        MeshKit.Box(mb, p + new Vector3(0, 0.22f, 0) - r * 0.8f, new Vector3(0.06f, 0.45f, 0.45f), pose.yaw, DarkSteel);
    }

    private void Car(Pose pose, Color paint, bool police)
    {
        var p = pose.position;
        var f = pose.Forward;
        var r = WorldMath.Right(f);
        var mb = Props(p);
        var glass = PropGlass(p);
        MeshKit.Box(mb, p + new Vector3(0, 0.62f, 0), new Vector3(1.8f, 0.7f, 4.3f), pose.yaw, paint);
        MeshKit.Box(mb, p + new Vector3(0, 1.2f, 0) - f * 0.3f, new Vector3(1.6f, 0.5f, 2.2f), pose.yaw, paint);
        // Wider than the cabin by 2 cm on each side but lower and shorter, so it shows as windows
        // along the sides only.
        MeshKit.Box(glass, p + new Vector3(0, 1.2f, 0) - f * 0.3f, new Vector3(1.64f, 0.38f, 2.0f), pose.yaw, new Color(0.12f, 0.15f, 0.18f));
        foreach (float z in new[] { -1.35f, 1.35f })
            foreach (int s in new[] { -1, 1 })
                MeshKit.Box(mb, p + f * z + r * s * 0.82f + new Vector3(0, 0.32f, 0), new Vector3(0.22f, 0.64f, 0.64f), pose.yaw, new Color(0.06f, 0.06f, 0.06f));
        if (police)
        {
            // Slightly larger than the body all round, so that the stripe shows on its surface.
            MeshKit.Box(mb, p + new Vector3(0, 0.7f, 0), new Vector3(1.82f, 0.2f, 4.32f), pose.yaw, new Color(0.1f, 0.45f, 0.2f));
            MeshKit.Box(mb, p + new Vector3(0, 1.5f, 0) - f * 0.3f, new Vector3(1.0f, 0.12f, 0.3f), pose.yaw, new Color(0.1f, 0.2f, 0.9f));
        }
        // One box up to the roof's height, over the car's full length and width.
        Solid(p + new Vector3(0, 0.75f, 0), new Vector3(1.8f, 1.5f, 4.3f), pose.yaw, "_Props_New");
    }

    private void Site(ServiceSiteData s)
    {
        var pose = s.pose;
        var p = pose.position;
        var f = pose.Forward;
        var r = WorldMath.Right(f);
        var walls = Walls(p);
        bool city = piece.kind == PieceKind.City;
        // In town the site is behind the bay, across the kerb; on a road it is beyond the lot lane.
        var back = city ? WorldMath.Dir(pose.yaw) : r;
        // Two directions describe a site: back leads from the bay into the plot, along runs beside
        // it. The cases below use only these, so one layout serves towns and roads alike. The yaw
        // looks against back, so that fronts face the bay.
        var along = city ? WorldMath.Right(-back) : f;
        float yaw = WorldMath.Yaw(-back);
        // A tag not listed here draws nothing.
        switch (s.tag)
        {
            case "point_gas":
            {
                // Canopy over the pumps, the shop behind.
                var cc = p + back * (city ? 1.5f : 1.0f);
                // In town the canopy is less deep, as the plot behind the kerb is smaller.
                float cl = 26, cw = city ? 9 : 12;
                foreach (float a in new[] { -cl / 2 + 2, cl / 2 - 2 })
                    foreach (float b in new[] { 1.5f, cw - 1.5f })
                    {
                        var post = cc + along * a + back * b;
                        MeshKit.Box(Props(p), post + new Vector3(0, 2.75f, 0), new Vector3(0.35f, 5.5f, 0.35f), yaw, new Color(0.9f, 0.9f, 0.9f));
                        Solid(post + new Vector3(0, 2.75f, 0), new Vector3(0.4f, 5.5f, 0.4f), 0, "_Props_New");
                    }
                var roof = cc + back * (cw / 2 - 2.5f) + new Vector3(0, 5.8f, 0);
                MeshKit.Box(walls, roof, new Vector3(cw + 5, 0.6f, cl), yaw, new Color(0.95f, 0.95f, 0.95f), new Color(0.6f, 0.6f, 0.62f));
                MeshKit.Box(walls, roof - new Vector3(0, 0.05f, 0), new Vector3(cw + 5.05f, 0.35f, cl + 0.05f), yaw, new Color(0.85f, 0.15f, 0.1f));
                MeshKit.Box(GlowAt(p), roof - new Vector3(0, 0.32f, 0), new Vector3(cw + 3, 0.04f, cl - 2), yaw, new Color(1f, 0.97f, 0.9f));
                // At night the canopy's light lies on the pumps and the lay-by under it.
                for (float a = -cl / 2 + 4; a <= cl / 2 - 4; a += 6)
                    Disc(PoolAt(p), cc + along * a + back * (cw / 2 - 2.5f) + new Vector3(0, 0.19f, 0), 5.5f, new Color(1f, 0.95f, 0.82f));
                // Three pump islands, at -8, -1 and 6 m along the canopy.
                for (float a = -cl / 2 + 5; a < cl / 2 - 3; a += 7)
                {
                    var island = cc + along * a + back * 2.5f;
                    MeshKit.Box(Props(p), island + new Vector3(0, 0.1f, 0), new Vector3(1.2f, 0.2f, 3.5f), yaw, Concrete);
                    MeshKit.Box(Props(p), island + new Vector3(0, 0.95f, 0), new Vector3(0.6f, 1.5f, 0.9f), yaw, new Color(0.9f, 0.9f, 0.9f), new Color(0.85f, 0.15f, 0.1f));
                    Solid(island + new Vector3(0, 0.8f, 0), new Vector3(0.7f, 1.6f, 1.0f), yaw, "_Props_New");
                }
                // Stands 8 m behind the canopy's depth and 4 m to one side. It is an ordinary
                // Building and so takes its share of the random sequence.
                var shop = cc + back * (cw + 8) + along * 4;
                Building(new BuildingData { position = shop, width = 16, depth = 9, yaw = yaw, floors = 1, wall = new Color(0.92f, 0.92f, 0.9f), roof = new Color(0.35f, 0.35f, 0.37f), style = BuildingStyle.Block, shops = true });
                break;
            }
            case "point_service":
            {
                var g = p + back * (city ? 10f : 12f);
                // In town the workshop takes the region's colours from its station.
                var look = city ? piece.stationLook : null;
                var shedWall = new Color(0.55f, 0.6f, 0.66f);
                // Mostly the station's colour: 65 percent of the hall's and 35 of the workshop's
                // own. On the road, or without a station look, the workshop keeps its own wall and
                // roof.
                if (look != null) shedWall = Color.Lerp(look.hall, shedWall, 0.35f);
                Building(new BuildingData { position = g, width = 22, depth = 14, yaw = yaw, floors = 2, wall = shedWall, roof = look?.roof ?? new Color(0.3f, 0.3f, 0.32f), style = BuildingStyle.Shed });
                // Workshop doors facing the bay.
                var front = g - back * 7.05f;
                // The workshop is 14 m deep, so doors 7.05 m before its middle stand 5 cm proud of
                // the front wall.
                MeshKit.Box(walls, front + new Vector3(0, 2.2f, 0) + along * 4, new Vector3(6.2f, 4.4f, 0.12f), yaw, new Color(0.2f, 0.22f, 0.25f));
                MeshKit.Box(walls, front + new Vector3(0, 2.2f, 0) - along * 4, new Vector3(6.2f, 4.4f, 0.12f), yaw, new Color(0.2f, 0.22f, 0.25f));
                MeshKit.Box(walls, front + new Vector3(0, 5.6f, 0), new Vector3(14, 1.1f, 0.15f), yaw, new Color(0.95f, 0.6f, 0.05f));
                // A lamp over each door, its light on the yard and the bay in front.
                foreach (int side in new[] { -1, 1 })
                {
                    var door = front + along * (side * 4f);
                    MeshKit.Box(GlowAt(p), door + new Vector3(0, 4.75f, 0) - back * 0.3f, new Vector3(1.2f, 0.12f, 0.25f), yaw, new Color(1f, 0.95f, 0.85f), new Color(1f, 0.95f, 0.85f), bottom: true);
                    Disc(PoolAt(p), door - back * 4f + new Vector3(0, 0.19f, 0), 5f, new Color(1f, 0.92f, 0.78f));
                }
                break;
            }
            case "point_sleep":
            {
                var c = p + back * (city ? 12f : 14f);
                Building(new BuildingData { position = c, width = 20, depth = 11, yaw = yaw, floors = 1, wall = new Color(0.8f, 0.66f, 0.5f), roof = new Color(0.55f, 0.25f, 0.15f), style = BuildingStyle.Gabled, shops = true });
                // Terrace with tables and parasols.
                for (int k = 0; k < 4; k++)
                {
                    // Four tables 5 m apart, from -7.5 to 7.5 m, between the bay and the house.
                    // Each asks for its own builders, since the row may cross a chunk's border.
                    var t = p + back * 4.2f + along * (-7.5f + k * 5);
                    var mb = Props(t);
                    mb.AddCylinder(t, t + new Vector3(0, 0.75f, 0), 0.45f, 8, new Color(0.9f, 0.9f, 0.88f));
                    mb.AddCylinder(t, t + new Vector3(0, 2.3f, 0), 0.03f, 4, DarkSteel, false);
                    MeshKit.Frustum(mb, t + new Vector3(0, 2.0f, 0), t + new Vector3(0, 2.5f, 0), 1.5f, 0.05f, 8, k % 2 == 0 ? new Color(0.85f, 0.2f, 0.15f) : new Color(0.95f, 0.93f, 0.85f));
                    // A lamp under each parasol lights its table after dark.
                    MeshKit.Box(GlowAt(t), t + new Vector3(0, 1.95f, 0), new Vector3(0.25f, 0.08f, 0.25f), 0, new Color(1f, 0.85f, 0.6f), new Color(1f, 0.85f, 0.6f), bottom: true);
                    Disc(PoolAt(t), t + new Vector3(0, 0.19f, 0), 2.6f, new Color(1f, 0.8f, 0.5f));
                }
                // The café is 11 m deep, so this pool lies a metre before its front.
                Disc(PoolAt(p), c - back * 6.5f + new Vector3(0, 0.19f, 0), 4.5f, new Color(1f, 0.85f, 0.6f));
                break;
            }
        }
    }

    /// <summary>
    /// A signal head hung from a wire across the far arm of a lit junction, fixed to the corner
    /// houses' fronts or to slim masts at the back of the pavement where no house stands. The
    /// masts have no collider: a coach rounding the corner may swing over that pavement.
    /// </summary>
    private void LightPole(Pose pole)
    {
        // The pose marks the signal head's place over its lane, not a pole on the ground.
        var p = pole.position;
        var mb = Props(p);
        var f = pole.Forward;
        var r = WorldMath.Right(f);
        const float top = CityGen.SignalTop;
        float wire = top + 0.55f;
        // The arm's middle line, where the wire's reach to each side is measured from.
        var arm = p + r * CityGen.LaneOffset;
        float left = FrontAcross(arm, -r), right = FrontAcross(arm, r);
        // A lay-by, reported as 0, counts as a mast at the back of the pavement here. A street
        // lamp may do without that side, but the signal has to hang from something on both.
        float l = left == 0 ? CityGen.Kerb + CityGen.Walk : MathF.Abs(left), rr = right == 0 ? CityGen.Kerb + CityGen.Walk : MathF.Abs(right);
        MeshKit.Box(mb, arm + r * ((rr - l) / 2) + new Vector3(0, wire, 0), new Vector3(l + rr, 0.03f, 0.03f), pole.yaw, DarkSteel);
        foreach (var (side, reach) in new[] { (-1, left), (1, right) })
        {
            var end = arm + r * (side * (MathF.Abs(reach == 0 ? -(CityGen.Kerb + CityGen.Walk) : reach) - 0.15f));
            MeshKit.Box(mb, end + new Vector3(0, wire, 0), new Vector3(0.3f, 0.12f, 0.12f), pole.yaw, DarkSteel);
            // Zero and negative both mean a mast, in line with the lengths above.
            if (reach <= 0) mb.AddCylinder(end + new Vector3(0, 0.15f, 0), end + new Vector3(0, wire + 0.3f, 0), 0.07f, 5, DarkSteel, false);
        }
        mb.AddCylinder(p + new Vector3(0, top + 0.25f, 0), p + new Vector3(0, wire, 0), 0.02f, 4, DarkSteel, false);
        // The three lenses hang at top, 0.36 m below it and 0.72 m below it, so housing and board
        // are centred on the middle one.
        MeshKit.Box(mb, p + new Vector3(0, top - 0.36f, 0) + f * 0.14f, new Vector3(0.42f, 1.15f, 0.28f), pole.yaw, new Color(0.08f, 0.08f, 0.08f));
        MeshKit.Box(mb, p + new Vector3(0, top - 0.36f, 0) + f * 0.285f, new Vector3(0.62f, 1.36f, 0.03f), pole.yaw, new Color(0.92f, 0.92f, 0.9f));
        // Dark lenses; the lit ones are separate lamps switched by the junction.
        for (int k = 0; k < 3; k++)
            MeshKit.Box(mb, p + new Vector3(0, top - k * 0.36f, 0) + f * 0.29f, new Vector3(0.26f, 0.26f, 0.02f), pole.yaw, new Color(0.16f, 0.16f, 0.15f));
    }

    private void RadarPole(RadarData r)
    {
        var p = r.pole.position;
        var mb = Props(p);
        var f = r.pole.Forward;
        // A grey column with the camera box on top, yellow and black bands so drivers see it.
        MeshKit.Box(mb, p + new Vector3(0, 1.9f, 0), new Vector3(0.75f, 3.8f, 0.75f), r.pole.yaw, new Color(0.55f, 0.57f, 0.6f), new Color(0.4f, 0.4f, 0.42f));
        // Four bands, from 1.0 to 2.5 m at steps of 0.5, alternating yellow and black, a
        // centimetre wider than the column on each side.
        for (int k = 0; k < 4; k++)
            MeshKit.Box(mb, p + new Vector3(0, 1.0f + k * 0.5f, 0), new Vector3(0.77f, 0.25f, 0.77f), r.pole.yaw, k % 2 == 0 ? new Color(0.95f, 0.78f, 0.05f) : new Color(0.08f, 0.08f, 0.08f));
        MeshKit.Box(mb, p + new Vector3(0, 4.2f, 0) + f * 0.1f, new Vector3(0.9f, 0.8f, 1.2f), r.pole.yaw, new Color(0.92f, 0.92f, 0.9f), new Color(0.3f, 0.3f, 0.3f));
        MeshKit.Box(mb, p + new Vector3(0, 4.2f, 0) + f * 0.71f, new Vector3(0.55f, 0.4f, 0.04f), r.pole.yaw, new Color(0.05f, 0.05f, 0.06f));
        // One box covers column and camera, up to 4 m.
        Solid(p + new Vector3(0, 2f, 0), new Vector3(0.9f, 4f, 0.9f), r.pole.yaw, "_Props_New");
    }

    private void SignPosts(SignData s)
    {
        var p = s.pose.position;
        var mb = Props(p);
        var f = s.pose.Forward;
        var r = WorldMath.Right(f);
        // The board grows with the text: 0.6 m per line and 0.9 m of margin, so two lines make 2.1
        // m. Its lower edge stays 2.2 m above the ground.
        float w = SignWidth(s), h = 0.9f + 0.6f * s.lines.Length;
        bool town = s.town;
        // Yellow for a town's sign, then blue on highways and green on other roads.
        var plate = town ? new Color(0.95f, 0.8f, 0.1f) : (piece.kind == PieceKind.Highway ? new Color(0.05f, 0.25f, 0.6f) : new Color(0.1f, 0.4f, 0.25f));
        // Comes last, so it overrides the colours above. It takes a single line that begins with
        // "SERVICES", compared by character code.
        if (s.lines.Length == 1 && s.lines[0].StartsWith("SERVICES", StringComparison.Ordinal)) plate = new Color(0.05f, 0.25f, 0.6f);
        float top = 2.2f + h;
        foreach (int side in new[] { -1, 1 })
        {
            var post = p + r * side * (w / 2 - 0.3f);
            mb.AddCylinder(post, post + new Vector3(0, top, 0), 0.07f, 6, Steel, false);
            Solid(post + new Vector3(0, top / 2, 0), new Vector3(0.2f, top, 0.2f), 0, "_Props_New");
        }
        MeshKit.Box(mb, p + new Vector3(0, 2.2f + h / 2, 0) - f * 0.05f, new Vector3(w, h, 0.08f), s.pose.yaw, plate);
        // The grey back, slightly smaller and just behind the plate, so that from behind the sign
        // shows bare metal.
        MeshKit.Box(mb, p + new Vector3(0, 2.2f + h / 2, 0) - f * 0.1f, new Vector3(w - 0.1f, h - 0.1f, 0.02f), s.pose.yaw, new Color(0.85f, 0.85f, 0.85f));
    }

    internal static float SignWidth(SignData s)
    {
        // The longest line decides: ten characters give 4.6 m, while three or fewer, or no lines
        // at all, give the minimum of 2.4 m.
        int longest = 0;
        foreach (var l in s.lines) longest = Math.Max(longest, l.Length);
        return MathF.Max(2.4f, longest * 0.36f + 1.0f);
    }

    private void PoliceCar(PointData pt) { _ = pt; }

    private static float Smooth(float x)
    {
        // Held between 0 and 1 first, so callers can pass distances from outside the fading zone:
        // below it gives 0, beyond it 1. The curve is flat at both ends and passes 0.5 at the
        // middle, so slopes begin and end without a crease.
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    /// <summary>
    /// Depends on the position and the piece's seed only, so the hills come out alike on each build
    /// and leave the random sequence untouched.
    /// </summary>
    private float Noise1(float x) => Noise.Smooth1(x, piece.seed);

    private static float Hash01(int i) => Noise.Hash01(i);
}
