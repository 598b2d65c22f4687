/*
 * Turns a BusSpec into the object tree of one coach. The constructor works out the measures and
 * the z ranges of wheel arches and doors, and creates no objects. Build then makes the exterior
 * and interior parents, and one step per group of parts fills them from those shared measures,
 * leaving the objects other components need in the public fields. Those fields are null or empty
 * until Build has run, and Build is meant for one call, since a second would add another tree and
 * extend the same lists. WheelPlaces and the axle properties rest on the constructor alone.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Content.Vehicles;

/// <summary>
/// Builds one coach's object tree: body panels in paint, livery, glass and trim; wheel arches
/// and wheel pivots; doors, lamps, mirrors, wipers, signs and plates; the cabin with the driver,
/// seats and the seated passengers; camera points and the passengers' walk points. The body is
/// in the bus's own frame: x to the right, y up from the road, z forward, the middle of its length
/// at z = 0.
/// </summary>
internal sealed class BusModel
{
    /// <summary>
    /// Outside parts carry this layer and cabin parts layer 0, so a camera can tell the two apart.
    /// A new outside part needs it set on each of its objects, because the code here sets the layer
    /// object by object.
    /// </summary>
    public const int ExteriorLayer = 8;

    private readonly BusSpec s;
    private readonly BusMaterials mat;
    private readonly GameObject root;

    // Body measures.
    private readonly float L, H, hw, zF, zR, zAxF, zAxR, zTag;
    /// <summary>
    /// Lower edge of the side walls, the front panel and the rear wall, in metres above the road.
    /// The underbody fills the space from 0.3 up to this height.
    /// </summary>
    private readonly float yBottom = 0.42f;
    /// <summary>
    /// Heights above the road: yBelt and yTop bound the side windows, yScreen is the lower edge of
    /// the windscreen, yFloor the passenger floor and yArch the top of the wheel openings.
    /// </summary>
    private readonly float yBelt, yTop, yScreen, yFloor, yArch;
    private readonly float frontDoorZ, midDoorZ;
    private readonly bool midDoor;

    /// <summary>
    /// Ranges along z, front arch first. The rear entry covers the drive axle and the tag axle as
    /// one opening. The same ranges apply to both sides of the bus.
    /// </summary>
    public readonly List<(float z0, float z1)> arches = new();
    /// <summary>
    /// Door ranges on the right wall: the front door first, then the middle door if there is one.
    /// Walls, glass, chrome, livery and seats are cut around these, and doors is filled in the same
    /// order, so indexes match between the two lists.
    /// </summary>
    public readonly List<(float z0, float z1)> rightOpenings = new();

    // What the model hands to the bus's components.
    public GameObject exterior = null!, interior = null!, driver = null!;
    /// <summary>Parts of the outside the driver sees from the seat: frames and pillars, mirrors, wipers.</summary>
    public readonly List<GameObject> cabParts = new();
    /// <summary>
    /// Each transform sits at the foot of its needle, so rotating it swings the needle about that
    /// end.
    /// </summary>
    public Transform speedNeedle = null!, rpmNeedle = null!;
    public GameObject brakeLamp = null!;
    public Transform steeringWheel = null!, fuelNeedle = null!;
    /// <summary>
    /// The groups follow what lights together, not the kind of lamp. lowBeam also holds the tail
    /// lamps and roof-edge markers, and stops includes the high centre brake lamp, so code that
    /// wants just the headlamps can't take the whole of lowBeam.
    /// </summary>
    public readonly List<VehicleLight> stops = new(), blinkersL = new(), blinkersR = new(), lowBeam = new(), highBeam = new(), reverse = new();
    /// <summary>
    /// roofbar and bullbar stay null when the spec doesn't ask for them, so callers must check. The
    /// grille lamps are built for every bus.
    /// </summary>
    public VehicleLight? grill, bullbar, roofbar;
    public GameObject projector = null!;
    public readonly List<BusDoor> doors = new();
    public readonly List<Mirror> mirrors = new();
    public Camera rearCamL = null!, rearCamR = null!;
    public Wipers wipers = null!;
    public readonly List<GameObject> seated = new();
    public TextMesh destination = null!, plateFront = null!, plateRear = null!, sideL = null!, sideR = null!;
    /// <summary>
    /// Walk points in the order they are passed: enter runs from the kerb to the aisle, exit from
    /// the door step out to the kerb.
    /// </summary>
    public readonly Transform[] enter = new Transform[5];
    public readonly Transform[] exit = new Transform[3];
    public Transform eye = null!, top = null!, lookAt = null!;
    public ParticleEmitter smoke = null!;

    public BusModel(BusSpec bus, BusMaterials materials, GameObject root)
    {
        s = bus;
        mat = materials;
        this.root = root;
        L = bus.length;
        H = bus.height;
        hw = bus.width * 0.5f;
        zF = L * 0.5f;
        zR = -L * 0.5f;
        // Axle positions are measured back from the nose. A 12 m bus with a 2.7 m front overhang
        // and a 6 m wheelbase has zF = 6, zAxF = 3.3 and zAxR = -2.7; a tag axle spaced 1.4 m
        // behind would sit at -4.1.
        zAxF = zF - bus.frontOverhang;
        zAxR = zAxF - bus.wheelbase;
        // Without a tag axle zTag equals zAxR, so the rear arch below shrinks to the 1.44 m of a
        // single axle with no special case.
        zTag = bus.tagAxle ? zAxR - bus.tagSpacing : zAxR;
        // Wheel diameter plus 0.14 m of clearance: a radius of 0.5 gives an arch top at 1.14.
        yArch = bus.wheelRadius * 2f + 0.14f;
        (yBelt, yScreen, yFloor) = bus.style switch
        {
            BusStyle.HighDecker => (2.05f, 1.10f, 1.75f),
            BusStyle.Intercity => (1.30f, 0.85f, 0.80f),
            BusStyle.DoubleDecker => (1.05f, 0.80f, 0.55f),
            _ => (1.75f, 1.00f, 1.35f),
        };
        yTop = H - 0.34f;
        frontDoorZ = zF - 1.0f;
        midDoor = bus.style == BusStyle.Intercity || bus.length >= 13.5f;
        // With the 0.6 m half width used below, the middle door starts 1.7 m ahead of the rear
        // axle. The arch ends at 0.72 m, which leaves 0.98 m of wall between them.
        midDoorZ = zAxR + 2.3f;

        arches.Add((zAxF - 0.72f, zAxF + 0.72f));
        arches.Add((zTag - 0.72f, zAxR + 0.72f));
        rightOpenings.Add((frontDoorZ - 0.55f, frontDoorZ + 0.55f));
        if (midDoor) rightOpenings.Add((midDoorZ - 0.6f, midDoorZ + 0.6f));
    }

    /// <summary>
    /// Makes one object with one mesh and one material. This is why the steps below gather boxes in
    /// a separate MeshBuilder for each material.
    /// </summary>
    private GameObject Part(string name, Transform parent, Mesh mesh, Material material, int layer)
    {
        var go = new GameObject(name, parent) { layer = layer };
        go.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; });
        return go;
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Needs interior to exist already. The box is 0.07 tall and centred at 0.035, so its lower end
    /// lies on the returned transform's origin, the point it turns about.
    /// </summary>
    private Transform Needle(string name, Vector3 at)
    {
        var go = new GameObject(name, interior.transform);
        go.transform.localPosition = at;
        var nm = new MeshBuilder();
        nm.AddBox(V(0f, 0.035f, 0f), V(0.008f, 0.07f, 0.005f), Color.white);
        Part("needle", go.transform, nm.ToMesh(name), BusMaterials.AmberOn, 0);
        return go.transform;
    }

    /// <summary>A box between two corners.</summary>
    private static void Box(MeshBuilder b, float x0, float y0, float z0, float x1, float y1, float z1, Color? c = null)
        => b.AddBox(V((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, (z0 + z1) * 0.5f), V(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0), MathF.Abs(z1 - z0)), c ?? Color.white);

    /// <summary>
    /// A box whose faces are cut into cells of about <paramref name="cell"/> metres, so the panel
    /// can dent where it is hit rather than only at its corners.
    /// </summary>
    private static void GridBox(MeshBuilder b, float x0, float y0, float z0, float x1, float y1, float z1, float cell = 0.45f)
    {
        // Sorting the corners lets callers pass an inner and an outer x in either order, as the
        // left and right walls do. Unsorted, a negative edge would turn the faces inside out.
        var lo = V(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Min(z0, z1));
        var hi = V(MathF.Max(x0, x1), MathF.Max(y0, y1), MathF.Max(z0, z1));
        // Each face: an origin corner and two edges u, v with v × u pointing out of the box.
        void Face(Vector3 o, Vector3 u, Vector3 v)
        {
            // The count is rounded up, so a cell is never larger than asked: a wall 1.33 m high
            // gives 2.96, hence 3 cells of 0.443 m. The minimum of 1 keeps an edge of zero length
            // from dividing by zero.
            int nu = Math.Max(1, (int)MathF.Ceiling(u.Length() / cell)), nv = Math.Max(1, (int)MathF.Ceiling(v.Length() / cell));
            for (int i = 0; i < nu; i++)
                for (int j = 0; j < nv; j++)
                {
                    // Each cell corner is computed from the face origin rather than by adding up
                    // steps, so neighbouring cells meet without a growing rounding error.
                    var a = o + u * (i / (float)nu) + v * (j / (float)nv);
                    var du = u / nu;
                    var dv = v / nv;
                    b.AddQuad(a, a + dv, a + du + dv, a + du, Color.white);
                }
        }
        var size = hi - lo;
        var ex = V(size.X, 0, 0);
        var ey = V(0, size.Y, 0);
        var ez = V(0, 0, size.Z);
        // The order of the two edges sets which way a face looks. Here u is x and v is z, and z ×
        // x gives +y, so the top faces up; swapping them would turn it inward.
        Face(V(lo.X, hi.Y, lo.Z), ex, ez);          // top
        Face(lo, ey, ez);                           // left (−x)
        Face(V(hi.X, lo.Y, lo.Z), ez, ey);          // right (+x)
        Face(lo, ex, ey);                           // back (−z)
        Face(V(lo.X, lo.Y, hi.Z), ey, ex);          // front (+z)
        Face(lo, ez, ex);                           // bottom
    }

    /// <summary>Splits [z0, z1] around the given gaps.</summary>
    private static IEnumerable<(float, float)> Around(float z0, float z1, List<(float z0, float z1)> gaps)
    {
        // at marks how far the range has been dealt with. For 0 to 10 with gaps (2, 3) and (2.5,
        // 4), the first gap yields (0, 2) and moves at to 3, the second yields nothing and moves
        // it to 4, and the end yields (4, 10).
        float at = z0;
        foreach (var (g0, g1) in gaps.OrderBy(g => g.z0))
        {
            // Gaps that lie wholly outside what is left, or merely touch its ends, cut nothing.
            if (g1 <= at || g0 >= z1) continue;
            if (g0 > at) yield return (at, g0);
            // Taking the larger value keeps a short gap nested in a longer one from moving the
            // mark back and filling part of the opening again.
            at = MathF.Max(at, g1);
        }
        if (at < z1) yield return (at, z1);
    }

    /// <summary>
    /// The two parents must come first because the steps hang their parts under them. The steps
    /// read the constructor's measures and not each other's results, but their order decides the
    /// order of cabParts.
    /// </summary>
    public void Build()
    {
        exterior = new GameObject("exterior", root.transform) { layer = ExteriorLayer };
        interior = new GameObject("interior", root.transform);
        BuildPaint();
        BuildGlassAndTrim();
        BuildLivery();
        BuildLamps();
        BuildDoors();
        BuildMirrors();
        BuildWipers();
        BuildSignsAndPlates();
        BuildCabin();
        BuildPoints();
    }

    // ------------------------------------------------------------------ body

    private void BuildPaint()
    {
        var b = new MeshBuilder();
        float t = 0.06f;
        // Lower side walls, open at the wheel arches (and the doors on the right).
        for (int side = -1; side <= 1; side += 2)
        {
            // side is -1 for left and +1 for right, so one expression serves both walls. On the
            // left the outer x is the smaller of the two, which GridBox sorts out.
            float xo = side * hw, xi = side * (hw - t);
            // Joining the lists is fine though arches and doors are then out of order along z and
            // may overlap, since Around sorts and merges them.
            var gapsLow = side > 0 ? arches.Concat(rightOpenings).ToList() : arches;
            // Arches are cut out from yBottom to yBelt here, and the loop after this puts back the
            // wall above yArch. That refill is cut around the doors too: with a front overhang of
            // 2 m the arch reaches zF - 1.28 while the door starts at zF - 1.55, and wall would
            // otherwise cross the doorway.
            foreach (var (a, c) in Around(zR + 0.08f, zF - 0.12f, gapsLow)) GridBox(b, xi, yBottom, a, xo, yBelt, c);
            // Above the arches, up to the belt.
            foreach (var (a0, a1) in arches)
                foreach (var (a, c) in Around(a0, a1, side > 0 ? rightOpenings : new())) GridBox(b, xi, yArch, a, xo, yBelt, c);
            // Band above the windows and the roof edge.
            GridBox(b, xi, yTop, zR + 0.08f, xo, H - 0.1f, zF - 0.3f);
            // Double-decker: a paint band between the decks.
            if (s.style == BusStyle.DoubleDecker)
                foreach (var (a, c) in Around(zR + 0.08f, zF - 0.3f, side > 0 ? rightOpenings.Where(o => o.z0 > zF - 2f).ToList() : new()))
                    GridBox(b, xi, 2.05f, a, xo, 2.4f, c);
        }
        // Roof, with a softened edge and the air-conditioning pod.
        GridBox(b, -hw + 0.04f, H - 0.12f, zR + 0.05f, hw - 0.04f, H - 0.03f, zF - 0.32f);
        GridBox(b, -hw + 0.22f, H - 0.03f, zR + 0.2f, hw - 0.22f, H + 0.02f, zF - 0.5f);
        // The three roof layers stack, each starting at the height where the one below ends. The
        // pod therefore tops out at H + 0.2, above the spec's height, and it is placed from the
        // front axle rather than from the middle of the bus.
        GridBox(b, -0.85f, H + 0.02f, zAxF - 3.4f, 0.85f, H + 0.2f, zAxF - 0.6f);
        // Front: the panel below the windscreen, and the cap above it.
        GridBox(b, -hw, yBottom, zF - 0.14f, hw, yScreen, zF);
        GridBox(b, -hw + 0.03f, H - 0.3f, zF - 0.36f, hw - 0.03f, H - 0.06f, zF - 0.26f);
        // Rear: the engine cover and the rear wall.
        GridBox(b, -hw, yBottom, zR, hw, H - 0.1f, zR + 0.1f);
        // All paint is one mesh on one object, so the deformer has the whole painted body to work
        // on. The cells cut by GridBox give it points to move in the middle of a panel.
        var paintPart = Part("body_paint", exterior.transform, b.ToMesh("body_paint"), mat.paint, ExteriorLayer);
        paintPart.AddComponent<ImpactDeformer>();
        paintPart.AddComponent<CubeSwapper>();

        // Wheel wells and underbody, dark, behind the arches.
        var u = new MeshBuilder();
        // The inner block stops 0.38 m short of each side, which leaves room for the wheels placed
        // by WheelPlaces. The thin slab then closes the top of the well out to the walls, so one
        // can't look up into the cabin.
        foreach (var (a0, a1) in arches)
        {
            Box(u, -hw + 0.38f, yBottom - 0.02f, a0, hw - 0.38f, yArch, a1);
            Box(u, -hw + 0.02f, yArch - 0.04f, a0, hw - 0.02f, yArch, a1);
        }
        Box(u, -hw + 0.3f, 0.3f, zR + 0.3f, hw - 0.3f, yBottom, zF - 0.3f);
        Part("underbody", exterior.transform, u.ToMesh("underbody"), BusMaterials.DarkGrey, ExteriorLayer);
    }

    private void BuildGlassAndTrim()
    {
        var g = new MeshBuilder();
        var k = new MeshBuilder();
        // The side glass ends short of the nose, because the raked windscreen and its side faces
        // fill that corner.
        float frontGlassEnd = zF - 0.32f;
        for (int side = -1; side <= 1; side += 2)
        {
            // The glass lies 5 mm inside the wall face, while pillars and frame lines run out to
            // hw. The offset keeps glass and trim from sharing a plane and flickering.
            float xo = side * (hw - 0.005f), xi = side * (hw - 0.03f);
            // The same ranges also thin out the pillars: one whose centre falls within 0.1 m of a
            // door opening is left out, so none stands in a doorway. On the left the list is empty
            // and the glass runs unbroken.
            var gaps = side > 0 ? rightOpenings : new List<(float, float)>();
            if (s.style == BusStyle.DoubleDecker)
            {
                foreach (var (a, c) in Around(zR + 0.25f, frontGlassEnd, gaps)) Box(g, xi, yBelt, a, xo, 2.05f, c);
                Box(g, xi, 2.4f, zR + 0.25f, xo, yTop, frontGlassEnd);
            }
            else
                foreach (var (a, c) in Around(zR + 0.25f, frontGlassEnd, gaps)) Box(g, xi, yBelt, a, xo, yTop, c);
            // Black pillars between the panes and the frame lines.
            for (float z = zR + 0.9f; z < frontGlassEnd - 0.4f; z += 1.55f)
                if (!gaps.Any(o => z > o.Item1 - 0.1f && z < o.Item2 + 0.1f)) Box(k, xi, yBelt, z - 0.05f, side * hw, yTop, z + 0.05f);
            Box(k, xi, yBelt - 0.05f, zR + 0.2f, side * hw, yBelt + 0.01f, frontGlassEnd);
            Box(k, xi, yTop - 0.01f, zR + 0.2f, side * hw, yTop + 0.04f, frontGlassEnd);
            // Skirt and arch trims.
            foreach (var (a, c) in Around(zR + 0.05f, zF - 0.05f, arches)) Box(k, side * (hw - 0.01f), yBottom, a, side * (hw + 0.015f), yBottom + 0.1f, c);
            foreach (var (a0, a1) in arches)
            {
                // A lintel and two posts outline each arch. They reach 0.02 m past the wall,
                // further than the skirt's 0.015, so the frame covers the ends of the skirt
                // pieces.
                Box(k, side * (hw - 0.02f), yArch - 0.05f, a0 - 0.04f, side * (hw + 0.02f), yArch, a1 + 0.04f);
                Box(k, side * (hw - 0.02f), yBottom, a0 - 0.06f, side * (hw + 0.02f), yArch, a0);
                Box(k, side * (hw - 0.02f), yBottom, a1, side * (hw + 0.02f), yArch, a1 + 0.06f);
            }
            // Luggage-bay door seams below the belt (high-deckers and coaches).
            if (s.style is BusStyle.Coach or BusStyle.HighDecker)
                for (float z = zAxR + 1.2f; z < zAxF - 1.3f; z += 1.6f)
                    Box(k, side * (hw - 0.01f), yBottom + 0.15f, z - 0.012f, side * (hw + 0.006f), yBelt - 0.35f, z + 0.012f);
        }
        // Windscreen, raked back toward the roof, with its frame.
        float rake = 0.22f;
        // Corners run lower left, lower right, upper right, upper left. The top lies 0.22 m behind
        // the foot at a height of H - 0.3, and BuildWipers repeats both numbers for the tilt of
        // the arms, so they must change together.
        var wa = V(-hw + 0.04f, yScreen, zF + 0.001f);
        var wb = V(hw - 0.04f, yScreen, zF + 0.001f);
        var wc = V(hw - 0.06f, H - 0.3f, zF - rake);
        var wd = V(-hw + 0.06f, H - 0.3f, zF - rake);
        g.AddQuad(wb, wc, wd, wa, Color.white);
        // Side faces of the raked screen, so there is no gap at the corners.
        g.AddQuad(V(hw, yScreen, zF - 0.14f), V(hw, H - 0.3f, zF - rake - 0.1f), wc, wb, Color.white);
        // Mirror image of the right-hand face above, with the corners listed from front to back
        // instead of back to front. That reversal makes it face left rather than into the bus.
        g.AddQuad(wa, wd, V(-hw, H - 0.3f, zF - rake - 0.1f), V(-hw, yScreen, zF - 0.14f), Color.white);
        if (s.style == BusStyle.DoubleDecker)
            Box(k, -hw + 0.03f, 2.02f, zF - 0.16f, hw - 0.03f, 2.32f, zF + 0.02f);
        Box(k, -hw, yScreen - 0.05f, zF - 0.02f, hw, yScreen + 0.02f, zF + 0.02f);
        Box(k, -hw + 0.02f, yScreen, zF - 0.3f, -hw + 0.08f, H - 0.28f, zF + 0.01f);
        Box(k, hw - 0.08f, yScreen, zF - 0.3f, hw - 0.02f, H - 0.28f, zF + 0.01f);
        // Rear window (upper rear wall) and the engine grille.
        float rwBottom = s.style == BusStyle.DoubleDecker ? 2.45f : MathF.Max(yBelt + 0.2f, 2.1f);
        // The pane lies 5 mm in front of the painted rear wall, which is solid behind it. Its
        // lower edge keeps 0.2 m above the belt and at least 2.1: a belt of 1.75 gives 2.1 and one
        // of 2.05 gives 2.25.
        Box(g, -hw + 0.25f, rwBottom, zR - 0.005f, hw - 0.25f, yTop - 0.05f, zR + 0.02f);
        for (int i = 0; i < 6; i++)
        {
            float y = 0.7f + i * 0.11f;
            Box(k, -0.9f, y, zR - 0.02f, 0.9f, y + 0.05f, zR + 0.01f);
        }
        // Front grille and bumper.
        Box(k, -0.75f, 0.55f, zF - 0.01f, 0.75f, 0.72f, zF + 0.03f);
        Box(k, -hw, yBottom, zF - 0.05f, hw, yBottom + 0.12f, zF + 0.05f);
        Box(k, -hw, yBottom, zR - 0.05f, hw, yBottom + 0.12f, zR + 0.03f);
        Part("body_glass", exterior.transform, g.ToMesh("body_glass"), BusMaterials.Glass, ExteriorLayer);
        // The trim joins cabParts as a whole: pillars, bumpers, grille and skirts are one mesh, so
        // whatever is done to this part for the driver's view applies to them all.
        cabParts.Add(Part("body_trim", exterior.transform, k.ToMesh("body_trim"), BusMaterials.Black, ExteriorLayer));

        // Chrome strips along the belt line and the front badge.
        var chrome = new MeshBuilder();
        for (int side = -1; side <= 1; side += 2)
            foreach (var (a0, a1) in Around(zR + 0.3f, zF - 0.35f, side > 0 ? rightOpenings : new()))
                Box(chrome, side * (hw - 0.01f), yBelt - 0.12f, a0, side * (hw + 0.01f), yBelt - 0.09f, a1);
        Box(chrome, -0.3f, 0.76f, zF, 0.3f, 0.82f, zF + 0.035f);
        Part("body_chrome", exterior.transform, chrome.ToMesh("body_chrome"), BusMaterials.Chrome, ExteriorLayer);
    }

    private void BuildLivery()
    {
        // Accent: a colour field over the lower rear that sweeps up toward the front, in slanted
        // bands, and the front cap. Stripe: a thin line that follows the sweep.
        var a = new MeshBuilder();
        var st = new MeshBuilder();
        // Both limits stay clear of the black skirt below and the chrome strip under the belt.
        // With a belt of 1.75 they are 0.54 and 1.61.
        float yLow = yBottom + 0.12f, yHigh = yBelt - 0.14f;
        for (int side = -1; side <= 1; side += 2)
        {
            // The accent stands 4 mm off the wall and the stripe 2 mm further out. On the same
            // plane as the paint they would flicker.
            float x = side * (hw + 0.004f);
            var gaps = side > 0 ? arches.Concat(rightOpenings).ToList() : arches;
            // Lower band along the whole length, between the arches.
            foreach (var (z0, z1) in Around(zR + 0.1f, zF - 0.15f, gaps)) SideQuad(a, x, side, z0, z1, yLow, yLow + 0.35f);
            // The sweep: from the rear corner, rising to the belt by the middle of the bus.
            int n = 8;
            // Eight slices cover the stretch from the rear corner to 55% of the length. On a 12 m
            // bus that is z from -5.9 to 0.6, in slices of 0.8125 m.
            float zs0 = zR + 0.1f, zs1 = zR + L * 0.55f;
            for (int i = 0; i < n; i++)
            {
                float u0 = i / (float)n, u1 = (i + 1) / (float)n;
                float z0 = zs0 + (zs1 - zs0) * u0, z1 = zs0 + (zs1 - zs0) * u1;
                // A slice that overlaps an arch or a door is dropped whole rather than trimmed, so
                // the break in the sweep can be wider than the opening itself. More slices would
                // follow the openings more closely.
                if (gaps.Any(g => z1 > g.z0 && z0 < g.z1)) continue;
                float top0 = yHigh, top1 = yHigh;
                // The top edge is level and the bottom edge does the slanting. With a belt of 1.75
                // the bottom goes from 1.56 at the rear to 0.89 at the front end, so the field
                // grows from 0.05 to 0.72 m in height.
                float bot0 = MathUtil.LerpUnclamped(yHigh - 0.05f, yLow + 0.35f, u0), bot1 = MathUtil.LerpUnclamped(yHigh - 0.05f, yLow + 0.35f, u1);
                SideQuadSlant(a, x, side, z0, z1, bot0, bot1, top0, top1);
                SideQuadSlant(st, x + side * 0.002f, side, z0, z1, bot0 - 0.1f, bot1 - 0.1f, bot0 - 0.04f, bot1 - 0.04f);
            }
        }
        // Wraps the painted front cap with 1 cm to spare at front and back, so the accent colour
        // covers its upper part.
        Box(a, -hw + 0.03f, H - 0.31f, zF - 0.37f, hw - 0.03f, H - 0.2f, zF - 0.25f);
        Part("livery_accent", exterior.transform, a.ToMesh("livery_accent"), mat.accent, ExteriorLayer);
        Part("livery_stripe", exterior.transform, st.ToMesh("livery_stripe"), mat.stripe, ExteriorLayer);
    }

    private static void SideQuad(MeshBuilder b, float x, int side, float z0, float z1, float y0, float y1)
        => SideQuadSlant(b, x, side, z0, z1, y0, y0, y1, y1);

    /// <summary>A quad on a side wall, facing outward, with its own bottom and top at each end.</summary>
    private static void SideQuadSlant(MeshBuilder b, float x, int side, float z0, float z1, float b0, float b1, float t0, float t1)
    {
        // Corners go up at one end and down at the other. Starting from z0 on the right and from
        // z1 on the left makes both quads face outward, provided z0 is less than z1. The caller
        // has already signed x for the side.
        if (side > 0) b.AddQuad(V(x, b0, z0), V(x, t0, z0), V(x, t1, z1), V(x, b1, z1), Color.white);
        else b.AddQuad(V(x, b1, z1), V(x, t1, z1), V(x, t0, z0), V(x, b0, z0), Color.white);
    }

    // ------------------------------------------------------------------ lamps

    private VehicleLight Lamp(string name, Vector3 centre, Vector3 size, Material off, Material on, Material? flare, List<VehicleLight>? group)
    {
        // Builds a lens in its unlit material and attaches a VehicleLight holding both materials.
        // Passing null for flare gives a lamp without glow, and null for group leaves the caller
        // to keep the returned component.
        var go = new GameObject(name, exterior.transform) { layer = ExteriorLayer };
        go.transform.localPosition = centre;
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size, Color.white);
        go.AddComponent<MeshRenderer>(r => { r.mesh = b.ToMesh(name); r.material = off; });
        GameObject? glow = null;
        if (flare != null)
        {
            glow = new GameObject(name + "_flare", go.transform) { layer = ExteriorLayer };
            var fb = new MeshBuilder();
            // The glow is a box around the lens, 1.6 times its size plus 2 cm so that thin lenses
            // get some depth too. A lens of 0.34 by 0.16 by 0.04 gets a glow of 0.564 by 0.276 by
            // 0.084.
            fb.AddBox(Vector3.Zero, size * 1.6f + new Vector3(0.02f), Color.white);
            glow.AddComponent<MeshRenderer>(r => { r.mesh = fb.ToMesh(name + "_flare"); r.material = flare; });
        }
        var lamp = go.AddComponent<VehicleLight>(l =>
        {
            l.matOff = off;
            l.matOn = on;
            // Must agree with the list filled on the next line: the flag is set exactly when a
            // flare object exists.
            l.has_flares = glow != null;
            if (glow != null) l.flares.Add(glow);
        });
        // Hidden from the start, to match the lens beginning in its unlit material.
        glow?.SetActive(false);
        group?.Add(lamp);
        return lamp;
    }

    private void BuildLamps()
    {
        // Lens centres lie 12 mm outside the body. With a depth of 0.04 they stand 32 mm proud and
        // reach 8 mm into the panel, which leaves no slit behind them.
        float zFront = zF + 0.012f, zBack = zR - 0.012f;
        for (int side = -1; side <= 1; side += 2)
        {
            string sd = side < 0 ? "L" : "R";
            // Selected by side, so the four indicators on one flank, front, side, middle and rear,
            // land in one list and blink together.
            var blink = side < 0 ? blinkersL : blinkersR;
            // Headlamp cluster in the bumper corners: low beam outside, high beam inside.
            Lamp("low_" + sd, V(side * (hw - 0.28f), 0.86f, zFront), V(0.34f, 0.16f, 0.04f), BusMaterials.HeadOff, BusMaterials.HeadOn, BusMaterials.Flare, lowBeam);
            Lamp("high_" + sd, V(side * (hw - 0.62f), 0.86f, zFront), V(0.24f, 0.14f, 0.04f), BusMaterials.HeadOff, BusMaterials.HeadOn, BusMaterials.Flare, highBeam);
            Lamp("ind_front_" + sd, V(side * (hw - 0.07f), 0.86f, zF - 0.02f), V(0.12f, 0.14f, 0.06f), BusMaterials.AmberOff, BusMaterials.AmberOn, BusMaterials.FlareAmber, blink);
            Lamp("ind_side_" + sd, V(side * (hw + 0.01f), 0.95f, zAxF - 1.0f), V(0.03f, 0.06f, 0.16f), BusMaterials.AmberOff, BusMaterials.AmberOn, null, blink);
            Lamp("ind_mid_" + sd, V(side * (hw + 0.01f), 0.95f, zAxR + 1.2f), V(0.03f, 0.06f, 0.16f), BusMaterials.AmberOff, BusMaterials.AmberOn, null, blink);
            // Rear column at each corner: indicator, brake, tail, reversing from the top down.
            float x = side * (hw - 0.14f);
            Lamp("ind_rear_" + sd, V(x, 1.42f, zBack), V(0.2f, 0.2f, 0.04f), BusMaterials.AmberOff, BusMaterials.AmberOn, BusMaterials.FlareAmber, blink);
            Lamp("brake_" + sd, V(x, 1.18f, zBack), V(0.2f, 0.22f, 0.04f), BusMaterials.RedOff, BusMaterials.BrakeOn, BusMaterials.FlareRed, stops);
            // Goes into lowBeam so that it lights with the headlamps. It has its own lens apart
            // from the brake lamp, so the two can burn at the same time.
            Lamp("tail_" + sd, V(x, 0.96f, zBack), V(0.2f, 0.18f, 0.04f), BusMaterials.RedOff, BusMaterials.TailOn, null, lowBeam);
            Lamp("reverse_" + sd, V(x, 0.76f, zBack), V(0.2f, 0.14f, 0.04f), BusMaterials.ReverseOff, BusMaterials.ReverseOn, BusMaterials.Flare, reverse);
            // Roof-edge markers, lit with the headlights.
            Lamp("marker_front_" + sd, V(side * (hw - 0.12f), H - 0.08f, zF - 0.33f), V(0.12f, 0.05f, 0.05f), BusMaterials.MarkerOff, BusMaterials.MarkerOn, null, lowBeam);
            Lamp("marker_rear_" + sd, V(side * (hw - 0.12f), H - 0.08f, zR - 0.01f), V(0.12f, 0.05f, 0.05f), BusMaterials.RedOff, BusMaterials.TailOn, null, lowBeam);
        }
        Lamp("brake_high", V(0f, H - 0.22f, zBack), V(0.7f, 0.06f, 0.04f), BusMaterials.RedOff, BusMaterials.BrakeOn, null, stops);
        // Belongs to no group, so it is reached through its own field and switched separately from
        // the headlamps. The same goes for the roof and bull bar lamps below.
        grill = Lamp("grill_lights", V(0f, 0.64f, zF + 0.035f), V(1.2f, 0.035f, 0.02f), BusMaterials.MarkerOff, BusMaterials.MarkerOn, null, null);
        if (s.roofLamps)
            roofbar = Lamp("toprollbar_lights", V(0f, H - 0.2f, zF - 0.22f), V(1.1f, 0.05f, 0.05f), BusMaterials.HeadOff, BusMaterials.HeadOn, BusMaterials.Flare, null);
        if (s.bullbar)
            bullbar = Lamp("bullbar_lights", V(0f, 0.5f, zF + 0.06f), V(0.5f, 0.07f, 0.04f), BusMaterials.HeadOff, BusMaterials.HeadOn, BusMaterials.Flare, null);

        // One spotlight stands in for both headlamps, since the lit lenses are just materials.
        // From 0.9 m up and tilted 10° down, its axis meets the road about 5 m ahead. It hangs on
        // the root rather than the exterior, and starts switched off.
        projector = new GameObject("projection_light", root.transform);
        projector.transform.localPosition = V(0f, 0.9f, zF + 0.2f);
        projector.transform.localEulerAngles = V(10f, 0f, 0f);
        projector.AddComponent<Light>(l => { l.type = LightType.Spot; l.range = 40f; l.spotAngle = 70f; l.intensity = 2f; l.color = new Color(1f, 0.97f, 0.9f); });
        projector.SetActive(false);
    }

    // ------------------------------------------------------------------ doors, mirrors, wipers

    private void BuildDoors()
    {
        foreach (var (z0, z1) in rightOpenings)
        {
            // The leaf is 6 cm narrower than its opening, which leaves 3 cm free at each edge: a
            // front doorway of 1.1 m takes a leaf of 1.04 m.
            float zc = (z0 + z1) * 0.5f, width = z1 - z0 - 0.06f;
            float yTopDoor = s.style == BusStyle.DoubleDecker ? 2.0f : yTop - 0.02f;
            // Length of the swing arm. The bar stands this far behind the middle of the door and
            // the pivot this far ahead of the bar, so at rest the pivot coincides with the leaf's
            // origin. The leaf hangs on the frame and not on the bar, so turning the bar alone
            // moves the pivot but not the leaf.
            float r = 0.45f;
            var frame = new GameObject("door_" + doors.Count, exterior.transform) { layer = ExteriorLayer };
            var hinge = new GameObject("door_bar", frame.transform);
            hinge.transform.localPosition = V(hw - 0.03f, 1.2f, zc - r);
            var pivot = new GameObject("door_pivot", hinge.transform);
            pivot.transform.localPosition = V(0f, 0f, r);
            var leaf = new GameObject("door_leaf", frame.transform) { layer = ExteriorLayer };
            leaf.transform.localPosition = V(hw - 0.03f, 1.2f, zc);
            var glass = new MeshBuilder();
            var edge = new MeshBuilder();
            // Converts heights above the road to heights in the leaf, whose origin is at 1.2. The
            // same 1.2 appears in the positions of the bar and the leaf and must change with them.
            float yb = yBottom + 0.05f - 1.2f, yt = yTopDoor - 1.2f;
            Box(glass, -0.015f, yb + 0.5f, -width * 0.5f + 0.06f, 0.015f, yt - 0.06f, width * 0.5f - 0.06f);
            Box(edge, -0.02f, yb, -width * 0.5f, 0.02f, yb + 0.5f, width * 0.5f);
            Box(edge, -0.02f, yt - 0.06f, -width * 0.5f, 0.02f, yt, width * 0.5f);
            Box(edge, -0.02f, yb, -width * 0.5f, 0.02f, yt, -width * 0.5f + 0.06f);
            Box(edge, -0.02f, yb, width * 0.5f - 0.06f, 0.02f, yt, width * 0.5f);
            Box(edge, -0.025f, yb + 0.9f, -0.01f, 0.025f, yt - 0.3f, 0.01f);
            Part("door_glass", leaf.transform, glass.ToMesh("door_glass"), BusMaterials.Glass, ExteriorLayer);
            Part("door_frame", leaf.transform, edge.ToMesh("door_frame"), BusMaterials.Black, ExteriorLayer);
            // BusDoor receives the bar as an object, the pivot as a transform and the leaf as the
            // part to move. Glass and frame are children of the leaf and follow it.
            var door = frame.AddComponent<BusDoor>(d =>
            {
                d.door_bar = hinge;
                d.door_pivot = pivot.transform;
                d.door = leaf;
            });
            doors.Add(door);
            // Steps inside the opening.
            var st = new MeshBuilder();
            // Three equal steps from 0.3 m up to the passenger floor. For a floor at 1.35 the rise
            // is 0.35 and the treads lie at 0.65, 1.0 and 1.35, each 0.3 m further into the bus,
            // the last one level with the floor.
            float rise = (yFloor - 0.3f) / 3f;
            for (int i = 0; i < 3; i++)
                Box(st, hw - 0.35f - i * 0.3f, 0.3f + i * rise, z0 + 0.05f, hw - 0.05f - i * 0.3f, 0.3f + (i + 1) * rise, z1 - 0.05f);
            Part("door_steps", interior.transform, st.ToMesh("door_steps"), BusMaterials.Floor, 0);
        }
    }

    private void BuildMirrors()
    {
        for (int side = -1; side <= 1; side += 2)
        {
            var arm = new MeshBuilder();
            float x0 = side * (hw - 0.05f), x1 = side * (hw + 0.22f);
            // Hung so the glass sits at the driver's eye height, where the seat view shows it whole.
            float yEye = MathF.Min(yFloor, 1.05f) + 1.3f;
            // The arm is 0.35 above the eye, and the glass centre 0.3 below the arm, unless a low
            // roof pulls it down. A floor at 1.35 puts the eye at 2.35, the arm at 2.7 and the
            // glass at 2.4. The eye height repeats the sum used in BuildPoints, so keep the two
            // equal.
            float yArm = MathF.Min(H - 0.55f, yEye + 0.35f), zArm = zF + 0.85f;
            Box(arm, MathF.Min(x0, x1), yArm - 0.03f, zF - 0.36f, MathF.Max(x0, x1), yArm + 0.03f, zF - 0.3f);
            Box(arm, x1 - 0.03f, yArm - 0.03f, zF - 0.36f, x1 + 0.03f, yArm + 0.03f, zArm);
            Box(arm, x1 - 0.16f, yArm - 0.6f, zArm - 0.1f, x1 + 0.16f, yArm, zArm + 0.06f);
            cabParts.Add(Part("mirror_arm_" + (side < 0 ? "L" : "R"), exterior.transform, arm.ToMesh("mirror_arm"), BusMaterials.Black, ExteriorLayer));
            var camGo = new GameObject("RearCam" + (side < 0 ? "L" : "R"), root.transform);
            // Placed behind the glass, on the side it looks toward, so neither the mirror nor its
            // housing stands in the picture.
            camGo.transform.localPosition = V(x1, yArm - 0.3f, zArm - 0.2f);
            camGo.transform.localEulerAngles = V(4f, 180f + side * 4f, 0f);
            // A tall picture for the tall glass: a landscape one would be squeezed sideways on it.
            var target = new RenderTexture(144, 256) { name = "mirror_" + side };
            // The camera draws into this mirror's own texture instead of the screen. The view
            // material made below shows the same texture, which is the link between camera and
            // glass.
            var cam = camGo.AddComponent<Camera>(c =>
            {
                c.fieldOfView = 36f;
                c.farClipPlane = 250f;
                c.mirror = true;
                c.targetTexture = target;
                c.depth = -5f;
                // The two mirrors take turns: each at half the frame rate, a small picture the eye cannot tell.
                c.refreshEvery = 2;
            });
            // From the cab the mirror shows what its camera sees; from outside it is just glass.
            var view = new Material("mirror_view_" + side, Color.white) { renderTexture = target, unlit = true };
            var surface = new GameObject("mirror_" + (side < 0 ? "L" : "R"), exterior.transform) { layer = ExteriorLayer };
            // Added so that the glass stays with the parts the driver sees; the Mirror component
            // holds the plain and the live material to choose from.
            cabParts.Add(surface);
            // The glass is 0.01 thick and the housing ends at zArm - 0.1, so this z leaves 1 mm
            // between them and the housing can't cover the picture.
            surface.transform.localPosition = V(x1, yArm - 0.3f, zArm - 0.106f);
            var sb = new MeshBuilder();
            sb.AddBox(Vector3.Zero, V(0.28f, 0.52f, 0.01f), Color.white);
            surface.AddComponent<MeshRenderer>(r => { r.mesh = sb.ToMesh("mirror"); r.material = BusMaterials.MirrorOutside; });
            mirrors.Add(surface.AddComponent<Mirror>(m => { m.exterior = BusMaterials.MirrorOutside; m.interior = view; }));
            if (side < 0) rearCamL = cam; else rearCamR = cam;
        }
    }

    private void BuildWipers()
    {
        var go = new GameObject("wipers", exterior.transform) { layer = ExteriorLayer };
        cabParts.Add(go);
        var arms = new Transform[2];
        // The windscreen leans back; each arm turns in the plane of the glass about its local z.
        float pitch = MathF.Atan2(0.22f, H - 0.3f - yScreen) * MathUtil.Rad2Deg;
        // Both arms hang from the foot of the windscreen, 1.2 m apart. The tilt matches the rake:
        // for a height of 3.4 and a screen foot at 1.0 it is atan(0.22 / 2.1), about 6°.
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -0.85f : 0.35f;
            var pivot = new GameObject("wiper_" + i, go.transform) { layer = ExteriorLayer };
            pivot.transform.localPosition = V(x, yScreen + 0.07f, zF + 0.02f);
            // Three nested objects keep the movements apart: the pivot places the arm, the holder
            // leans it back and the blade turns. A sweep can then set the blade's rotation without
            // losing the tilt.
            var holder = new GameObject("wiper_holder_" + i, pivot.transform) { layer = ExteriorLayer };
            holder.transform.localEulerAngles = V(-pitch, 0f, 0f);
            var blade = new GameObject("wiper_arm_" + i, holder.transform) { layer = ExteriorLayer };
            var b = new MeshBuilder();
            // Arm 0 lies toward the middle when parked and rises to the left; arm 1 the other way.
            float dir = i == 0 ? 1f : -1f;
            // The box starts at the blade's origin and runs one way, so the arm turns about its
            // end. Parked, arm 0 spans x from -0.85 to 0.25 and arm 1 from 0.35 back to -0.75, so
            // they lie side by side across the middle.
            Box(b, 0f, -0.012f, 0f, dir * 1.1f, 0.012f, 0.02f);
            Box(b, dir * 0.25f, -0.02f, 0.015f, dir * 1.1f, 0.02f, 0.03f);
            blade.AddComponent<MeshRenderer>(r => { r.mesh = b.ToMesh("wiper"); r.material = BusMaterials.Black; });
            arms[i] = blade.transform;
        }
        // Hands over the blades, not the pivots or holders, in left-to-right order of their
        // pivots.
        wipers = go.AddComponent<Wipers>(w => w.wipers = arms);
    }

    // ------------------------------------------------------------------ signs, plates, lettering

    private TextMesh Text(string name, Vector3 pos, Vector3 euler, float size, Color color, string text)
    {
        var go = new GameObject(name, exterior.transform) { layer = ExteriorLayer };
        go.transform.localPosition = pos;
        go.transform.localEulerAngles = euler;
        return go.AddComponent<TextMesh>(t => { t.characterSize = size; t.color = color; t.text = text; });
    }

    private void BuildSignsAndPlates()
    {
        var sign = new MeshBuilder();
        // Carries the destination text, which sits 1 cm in front of this board. The two boards
        // after it back the number plates.
        Box(sign, -hw + 0.3f, H - 0.3f, zF - 0.27f, hw - 0.3f, H - 0.1f, zF - 0.24f);
        Box(sign, -0.55f, 0.38f, zF + 0.03f, 0.55f, 0.5f, zF + 0.05f);
        Box(sign, -0.55f, 0.58f, zR - 0.05f, 0.55f, 0.7f, zR - 0.03f);
        Part("signs", exterior.transform, sign.ToMesh("signs"), BusMaterials.SignDisplay, ExteriorLayer);
        var plates = new MeshBuilder();
        // Board, plate and lettering are stacked outward: the plate begins where its board ends,
        // and the text lies 5 mm beyond the plate. Moving one of the three means moving the
        // others, or the lettering sinks in.
        Box(plates, -0.26f, 0.39f, zF + 0.05f, 0.26f, 0.5f, zF + 0.06f);
        Box(plates, -0.26f, 0.59f, zR - 0.06f, 0.26f, 0.7f, zR - 0.05f);
        Part("plates", exterior.transform, plates.ToMesh("plates"), BusMaterials.Plate, ExteriorLayer);
        var amber = new Color(1f, 0.7f, 0.1f);
        // Starts empty, as do the two side texts, and is filled through the public field. Text on
        // the nose is turned by 180° to be read from ahead, while the rear plate needs no turn.
        destination = Text("destination_text", V(0f, H - 0.2f, zF - 0.23f), V(0f, 180f, 0f), 0.14f, amber, "");
        plateFront = Text("plate_front", V(0f, 0.445f, zF + 0.065f), V(0f, 180f, 0f), 0.08f, Color.black, "PLAYER");
        plateRear = Text("plate_rear", V(0f, 0.645f, zR - 0.065f), Vector3.Zero, 0.08f, Color.black, "PLAYER");
        // The double-decker's lettering sits in the paint band between its decks. Elsewhere it
        // hangs below the belt but keeps clear of the arches: with an arch top of 1.14, a belt of
        // 1.75 gives 1.33, and a belt of 1.30 gives 1.26 from the second term.
        float yLetter = s.style == BusStyle.DoubleDecker ? 2.22f : MathF.Max(yBelt - 0.42f, yArch + 0.12f);
        // Between the axles, clear of a middle door.
        float zLetter = midDoor ? (midDoorZ + 0.6f + zAxF - 0.72f) * 0.5f : (zAxR + zAxF) * 0.5f;
        // Both sides use one z, though the door is on the right alone. With axles at 3.3 and -2.7
        // and a middle door, the free wall runs from 0.2 to 2.58 and the text is placed at 1.39.
        sideL = Text("text_lateral_L", V(-hw - 0.01f, yLetter, zLetter), V(0f, 90f, 0f), 0.26f, Color.white, "");
        sideR = Text("text_lateral_R", V(hw + 0.01f, yLetter, zLetter), V(0f, -90f, 0f), 0.26f, Color.white, "");
        var badge = Text("model_badge", V(-hw - 0.012f, yBelt - 0.2f, zAxF - 1.2f), V(0f, 90f, 0f), 0.1f, new Color(0.85f, 0.85f, 0.88f), s.name.ToUpperInvariant());
        badge.anchor = TextAnchor.MiddleCenter;
    }

    // ------------------------------------------------------------------ cabin

    private void BuildCabin()
    {
        var floor = new MeshBuilder();
        Box(floor, -hw + 0.06f, yFloor - 0.06f, zR + 0.15f, hw - 0.06f, yFloor, zF - 1.7f);
        // The cab floor is capped at 1.05, so on a high floor the driver sits lower than the
        // passengers: 0.3 m lower for a floor at 1.35, level for one at 0.80. BuildMirrors and
        // BuildPoints repeat this expression and must agree with it.
        float yDriver = MathF.Min(yFloor, 1.05f);
        Box(floor, -hw + 0.06f, yDriver - 0.06f, zF - 1.7f, hw - 0.06f, yDriver, zF - 0.15f);
        // The top of this slab, 2.36, is the deck height passed to Rows for the upper seats.
        if (s.style == BusStyle.DoubleDecker) Box(floor, -hw + 0.06f, 2.3f, zR + 0.15f, hw - 0.06f, 2.36f, zF - 0.4f);
        Part("floor", interior.transform, floor.ToMesh("floor"), BusMaterials.Floor, 0);

        // Seats in pairs either side of the aisle; a seated passenger on most of them.
        var seats = new MeshBuilder();
        var figures = new List<(Vector3 at, float deck)>();
        // Places rows from front to back until zTo is reached, and notes a sitting position for
        // each seat. From 3.7 down to -5.1 at 0.86 m per row this gives 11 rows of up to four
        // seats.
        void Rows(float yDeck, float zFrom, float zTo)
        {
            for (float z = zFrom; z > zTo; z -= 0.86f)
                for (int side = -1; side <= 1; side += 2)
                    for (int k = 0; k < 2; k++)
                    {
                        // Seat centres lie 0.42 and 0.92 m from the middle. Seats are 0.44 wide,
                        // which leaves an aisle of 0.4 m.
                        float x = side * (0.42f + k * 0.5f);
                        // Right-hand seats near a door are left out to keep the doorway and its
                        // steps free. A skipped seat gets no figure entry either, so nobody sits
                        // in mid-air.
                        if (side > 0 && rightOpenings.Any(o => z > o.z0 - 0.5f && z < o.z1 + 0.3f)) continue;
                        Box(seats, x - 0.22f, yDeck, z - 0.2f, x + 0.22f, yDeck + 0.45f, z + 0.22f);
                        Box(seats, x - 0.22f, yDeck + 0.45f, z - 0.22f, x + 0.22f, yDeck + 1.15f, z - 0.12f);
                        figures.Add((V(x, yDeck + 0.45f, z + 0.02f), yDeck));
                    }
        }
        if (s.style == BusStyle.DoubleDecker)
        {
            Rows(yFloor, zAxF - 1.6f, zR + 1.2f);
            Rows(2.36f, zF - 1.0f, zR + 0.8f);
        }
        else Rows(yFloor, zF - 2.3f, zR + 0.9f);
        Part("seats", interior.transform, seats.ToMesh("seats"), BusMaterials.Seat, 0);

        // Seated figures: head and shoulders over the seat back, in a few shirt colours.
        var shirts = new[] { new Color(0.7f, 0.2f, 0.2f), new Color(0.2f, 0.4f, 0.7f), new Color(0.85f, 0.85f, 0.8f), new Color(0.25f, 0.5f, 0.3f), new Color(0.3f, 0.3f, 0.32f) };
        var seatedParent = new GameObject("sit_passengers", interior.transform);
        for (int i = 0; i < figures.Count; i++)
        {
            if (i % 5 == 4) continue; // a few seats stay free
            var (at, _) = figures[i];
            // Numbered by the figures made so far and not by seat, so the names run on without
            // holes where a seat stays free.
            var fig = new GameObject("sit_pass_" + seated.Count, seatedParent.transform);
            fig.transform.localPosition = at;
            var body = new MeshBuilder();
            Box(body, -0.18f, 0f, -0.12f, 0.18f, 0.55f, 0.12f, shirts[i % shirts.Length]);
            var head = new MeshBuilder();
            Box(head, -0.1f, 0.6f, -0.1f, 0.1f, 0.84f, 0.1f);
            // The shirt colour is in the mesh's own colours, which is why the material is plain
            // white.
            Part("torso", fig.transform, body.ToMesh("torso"), new Material("shirt", Color.white), 0);
            Part("head", fig.transform, head.ToMesh("head"), BusMaterials.Skin, 0);
            seated.Add(fig);
        }

        // The driver's place: left-hand drive, dashboard, wheel and the driver.
        float xDrv = -hw + 0.7f, zDrv = zF - 1.15f;
        // One mesh holds the dashboard and the driver's seat, both dark grey: the second box is
        // the cushion and the third the backrest.
        var dash = new MeshBuilder();
        Box(dash, -hw + 0.08f, yDriver, zF - 0.75f, hw - 0.08f, yDriver + 0.75f, zF - 0.3f);
        Box(dash, xDrv - 0.25f, yDriver, zDrv - 0.25f, xDrv + 0.25f, yDriver + 0.5f, zDrv + 0.25f);
        Box(dash, xDrv - 0.25f, yDriver + 0.5f, zDrv - 0.3f, xDrv + 0.25f, yDriver + 1.25f, zDrv - 0.2f);
        Part("dashboard", interior.transform, dash.ToMesh("dashboard"), BusMaterials.DarkGrey, 0);

        // The cab round the driver: side walls up to the windows, the front below the windscreen,
        // and the ceiling, so the seat sits in a coach and not in the open.
        var shell = new MeshBuilder();
        // Given to the boxes as mesh colour, so light walls and a dark front panel can share one
        // part with a white material.
        var wall = new Color(0.78f, 0.78f, 0.76f);
        for (int side = -1; side <= 1; side += 2)
            Box(shell, side * (hw - 0.09f), yDriver, zR + 0.2f, side * (hw - 0.05f), yBelt, zF - 0.1f, wall);
        Box(shell, -hw + 0.05f, yDriver, zF - 0.3f, hw - 0.05f, yScreen - 0.02f, zF - 0.12f, BusMaterials.DarkGrey.color);
        Box(shell, -hw + 0.05f, H - 0.36f, zR + 0.2f, hw - 0.05f, H - 0.3f, zF - 0.2f, wall);
        Part("cab_shell", interior.transform, shell.ToMesh("cab_shell"), new Material("cab_shell", Color.white), 0);

        // Gauges in front of the wheel: speed and engine speed, with the handbrake lamp between.
        speedNeedle = Needle("speed_needle", V(xDrv - 0.12f, yDriver + 0.78f, zF - 0.56f));
        rpmNeedle = Needle("rpm_needle", V(xDrv + 0.12f, yDriver + 0.78f, zF - 0.56f));
        // The dials end 5 mm short of the needle plane. The needles are 5 mm deep, so 2.5 mm of
        // air stays between them and the dial. The third face, at 0.35, belongs to the fuel needle
        // made further down.
        var faces = new MeshBuilder();
        foreach (var x in new[] { xDrv - 0.12f, xDrv + 0.12f, xDrv + 0.35f })
            faces.AddCylinder(V(x, yDriver + 0.78f, zF - 0.555f), V(x, yDriver + 0.78f, zF - 0.545f), 0.085f, 16, new Color(0.05f, 0.05f, 0.06f));
        Part("gauge_faces", interior.transform, faces.ToMesh("gauge_faces"), new Material("gauge_faces", Color.white), 0);
        var lamp = new MeshBuilder();
        lamp.AddBox(V(xDrv, yDriver + 0.74f, zF - 0.56f), V(0.04f, 0.03f, 0.01f), Color.white);
        brakeLamp = Part("handbrake_lamp", interior.transform, lamp.ToMesh("handbrake_lamp"), new Material("handbrake_lamp", new Color(0.95f, 0.15f, 0.1f)) { emission = new Color(0.95f, 0.15f, 0.1f) }, 0);
        var wheelGo = new GameObject("steering_wheel", interior.transform);
        // The column runs down and forward, so the rim faces the driver's eyes, its top below the
        // windscreen's lower edge and the gauges showing through its upper half.
        wheelGo.transform.localPosition = V(xDrv, yDriver + 0.8f, zF - 0.85f);
        wheelGo.transform.localEulerAngles = V(55f, 0f, 0f);
        // A rim, three spokes and the hub: a solid disc seen from the seat is a black blot, not a wheel.
        var wm = new MeshBuilder();
        // Twenty straight tubes of 18° each form the ring; the last ends at 360°, where the first
        // begins, so it closes. RimAt works in the wheel's own xy plane, which makes local z the
        // steering axis.
        const int rim = 20;
        const float rr = 0.24f;
        Vector3 RimAt(float deg) => V(MathF.Cos(deg * MathUtil.Deg2Rad) * rr, MathF.Sin(deg * MathUtil.Deg2Rad) * rr, 0f);
        for (int i = 0; i < rim; i++) wm.AddCylinder(RimAt(i * 360f / rim), RimAt((i + 1) * 360f / rim), 0.022f, 6, Color.white, false);
        // Spokes point right, left and down. The upper half is left open so the gauges can be seen
        // through it.
        foreach (var deg in new[] { 0f, 180f, 270f }) wm.AddCylinder(Vector3.Zero, RimAt(deg), 0.016f, 5, Color.white, false);
        wm.AddCylinder(V(0, 0, -0.03f), V(0, 0, 0.02f), 0.06f, 10, Color.white);
        Part("wheel_rim", wheelGo.transform, wm.ToMesh("steering"), BusMaterials.Black, 0);
        // This transform already carries the 55° tilt of the column. Code that steers must turn it
        // about local z on top of that tilt, or the wheel falls out of position.
        steeringWheel = wheelGo.transform;
        var needleGo = new GameObject("fuel_needle", interior.transform);
        needleGo.transform.localPosition = V(xDrv + 0.35f, yDriver + 0.78f, zF - 0.56f);
        var nm = new MeshBuilder();
        // Half the height as the centre puts the needle's foot at the origin, as in Needle.
        nm.AddBox(V(0f, 0.03f, 0f), V(0.008f, 0.06f, 0.005f), Color.white);
        Part("needle", needleGo.transform, nm.ToMesh("needle"), BusMaterials.AmberOn, 0);
        fuelNeedle = needleGo.transform;

        driver = new GameObject("driver", interior.transform);
        // The origin is on top of the seat cushion, 0.5 above the cab floor, so the body parts
        // below are measured from the seat.
        driver.transform.localPosition = V(xDrv, yDriver + 0.5f, zDrv);
        var db = new MeshBuilder();
        Box(db, -0.2f, 0f, -0.13f, 0.2f, 0.6f, 0.13f, new Color(0.15f, 0.2f, 0.35f));
        Box(db, -0.1f, 0.3f, 0.1f, 0.1f, 0.4f, 0.45f, new Color(0.15f, 0.2f, 0.35f));
        Part("driver_body", driver.transform, db.ToMesh("driver_body"), new Material("uniform", Color.white), 0);
        var dh = new MeshBuilder();
        Box(dh, -0.1f, 0.65f, -0.1f, 0.1f, 0.9f, 0.1f);
        Part("driver_head", driver.transform, dh.ToMesh("driver_head"), BusMaterials.Skin, 0);

        var ex = new GameObject("exhaust", root.transform);
        ex.transform.localPosition = V(-0.8f, 0.42f, zR - 0.05f);
        ex.transform.localEulerAngles = V(0f, 180f, 0f);
        // The emitter starts idle, with a rate of zero and emission off, so both have to be set
        // before smoke appears.
        smoke = ex.AddComponent<ParticleEmitter>(p =>
        {
            p.rate = 0f;
            p.emitting = false;
            p.lifetime = 1.6f;
            p.startVelocity = V(0f, 0.4f, 1.2f);
            p.startSize = 0.25f;
            p.color = new Color(0.3f, 0.3f, 0.32f, 0.35f);
            p.maxParticles = 80;
        });
    }

    // ------------------------------------------------------------------ points

    private Transform Point(string name, Vector3 at, Transform? parent = null)
    {
        // Without a parent the point hangs on the root, so its position reads directly in the
        // bus's frame and moves with the bus.
        var go = new GameObject(name, parent ?? root.transform);
        go.transform.localPosition = at;
        return go.transform;
    }

    private void BuildPoints()
    {
        float z = frontDoorZ;
        // The path goes from 1.2 m outside the front door, across the step, up to floor height,
        // into the aisle a metre behind the door and on to the middle of the bus.
        enter[0] = Point("pass_enter_point0", V(hw + 1.2f, 0.05f, z));
        enter[1] = Point("pass_enter_point1", V(hw + 0.3f, 0.1f, z));
        enter[2] = Point("pass_enter_point2", V(hw - 0.5f, yFloor, z));
        enter[3] = Point("pass_enter_point3", V(0f, yFloor, z - 1.0f));
        enter[4] = Point("pass_enter_point4", V(0f, yFloor, 0f));
        exit[0] = Point("pass_exit_point0", V(hw - 0.5f, yFloor, z));
        exit[1] = Point("pass_exit_point1", V(hw + 0.3f, 0.1f, z));
        // Ends further out and half a metre behind the first entry point, so people getting off
        // don't finish where others start to board. Both paths use the front door even when there
        // is a middle one.
        exit[2] = Point("pass_exit_point2", V(hw + 1.4f, 0.05f, z - 0.5f));
        float yDriver = MathF.Min(yFloor, 1.05f);
        // The driver's eyes, a little down toward the road so the wheel and gauges sit at the bottom of the view.
        eye = Point("interiorCamera", V(-hw + 0.7f, yDriver + 1.3f, zF - 1.35f));
        // The eye is 0.2 m behind the driver's origin, behind the head box, and 5 cm above the top
        // of the backrest, so neither fills the view.
        eye.localRotation = MathUtil.FromEuler(16f, 0f, 0f);
        Point("t_helper", V(-hw + 0.7f, yDriver + 1.3f, zF + 3f));
        // Low on the bus, so the chase view shows it above the dashboard, rear lamps included.
        lookAt = Point("CameraLookAtPoint", V(0f, H * 0.15f, 0f));
        // High behind the bus, looking down at it, so the top view shows the bus and the road ahead.
        top = Point("topCamera", V(0f, H + 14f, zR - 6f));
        // Subtracting the camera's position gives the viewing direction, with both points in the
        // bus's frame. For a height of 3.4 and a length of 12, it looks from (0, 17.4, -12) to (0,
        // 1.02, 1.8), about 50° downward.
        top.localRotation = MathUtil.LookRotation(V(0f, H * 0.3f, zF * 0.3f) - top.localPosition);
    }

    /// <summary>Local positions of the wheel centres at rest: front axle, then the rear axles (tag first).</summary>
    public (Vector3 pos, bool front, bool twin, int axle)[] WheelPlaces()
    {
        // Centres lie one radius above y = 0, so the tyres just touch the road. Left comes before
        // right on each axle. Axle numbers are 0 for front, 1 for the rear axle and 2 for the tag
        // axle, so with a tag axle the list order is 0, 2, 1 and callers should go by the number.
        float r = s.wheelRadius;
        var list = new List<(Vector3, bool, bool, int)>
        {
            (V(-hw + 0.2f, r, zAxF), true, false, 0),
            (V(hw - 0.2f, r, zAxF), true, false, 0),
        };
        if (s.tagAxle)
        {
            list.Add((V(-hw + 0.2f, r, zTag), false, false, 2));
            list.Add((V(hw - 0.2f, r, zTag), false, false, 2));
        }
        // Twin wheels are centred 0.13 m further in than single ones, which leaves room for the
        // second tyre inside the body width.
        list.Add((V(-hw + 0.33f, r, zAxR), false, true, 1));
        list.Add((V(hw - 0.33f, r, zAxR), false, true, 1));
        return list.ToArray();
    }

    /// <summary>
    /// Centre of mass along z, 38% of the wheelbase ahead of the rear axle: with zAxR = -2.7 and a
    /// wheelbase of 6 it lies at -0.42. On two axles that rests 38% of the weight on the front and
    /// 62% on the rear.
    /// </summary>
    public float ComZ => zAxR + 0.38f * s.wheelbase;
    public float FrontAxleZ => zAxF;
    public float RearAxleZ => zAxR;
}
