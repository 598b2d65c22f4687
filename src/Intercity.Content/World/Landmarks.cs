/*
 * Draws the city landmarks from simple solids and makes the glowing night copy of a finished mesh.
 * Build sets the builder's transform from the landmark's scale, yaw and position, picks one
 * drawing method by kind, then puts the transform back. The drawing methods work in local
 * coordinates with the ground at y = 0 and reach MeshBuilder and MeshKit directly or through small
 * helpers such as Box, Gable and Hill. Floodlit works apart from them on a mesh that already has
 * its normals, colours and triangles, and it knows grass by its colour. Height holds figures of
 * its own, not read from the geometry, so a change to a shape's top means checking it too.
 */
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Content.World;

/// <summary>
/// The landmarks, each from a few boxes, cones and rings: few enough triangles to stand on the
/// skyline of every road into town, shaped so a player knows the city at a glance. Built in the
/// landmark's own frame (origin at the middle of its footprint, front towards +z).
/// </summary>
internal static class Landmarks
{
    private static Color C(string hex) => Color.FromHex(hex);
    /// <summary>
    /// Grass is more than a paint: Floodlit compares vertex colours with it to decide which
    /// triangles stay unlit. Changing its value is harmless as long as both uses read this field,
    /// but a surface painted with a near match will be lit.
    /// </summary>
    private static readonly Color Dark = C("23272D"), Slate = C("4A5560"), CopperGreen = C("6FA08A"), Gold = C("D9B24A"),
        Tile = C("9C4A2F"), WhiteStone = C("EEEAE0"), Grass = C("4F7A35"), GlassBlue = C("7F9AAF");

    /// <summary>How tall a landmark stands, for the far layer's bounds and the tests.</summary>
    public static float Height(LandmarkKind k) => k switch
    {
        LandmarkKind.LatticeTower => 150f,
        LandmarkKind.TvTower => 190f,
        LandmarkKind.SteppedTower => 190f,
        LandmarkKind.Skyscrapers => 170f,
        LandmarkKind.LeaningTowers => 110f,
        LandmarkKind.Spires => 130f,
        LandmarkKind.TwinSpires => 150f,
        LandmarkKind.HillPark => 42f,
        _ => 100f,
    };

    /// <summary>How far the floodlit shell stands off the faces, enough for the depth test across a city.</summary>
    public const float FloodlitLift = 0.3f;
    /// <summary>
    /// Full red, less green and about half the blue, so multiplying a stone colour by it shifts the
    /// stone towards orange.
    /// </summary>
    private static readonly Color Floodlight = new(1f, 0.8f, 0.55f);

    /// <summary>
    /// The landmark lit from the ground at night: the same faces lifted off along their normals,
    /// in the stone's colour warmed by the lamps, brightest at the foot and dimmer towards the
    /// top and on roofs. The grass of a hill stays dark.
    /// </summary>
    public static Mesh Floodlit(Mesh day, float baseY, float height, string name)
    {
        // The four arrays are read and not written, so the day mesh keeps its own look. Normals
        // and colours are indexed by vertex number and must be at least as long as the vertex
        // array.
        var v = day.vertices; var n = day.normals; var c = day.colors; var t = day.triangles;
        var pos = new Vector3[v.Length];
        var col = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            // The lift equals FloodlitLift only for normals of length one; a longer normal would
            // push its vertex further out.
            pos[i] = v[i] + n[i] * FloodlitLift;
            // Height above the foot as a share from 0 to 1. The floor of 1 on the divisor prevents
            // a division by zero for a flat mesh, and the clamp holds vertices below baseY, such
            // as sunken footings, at the full foot brightness.
            float up = Math.Clamp((v[i].Y - baseY) / MathF.Max(1f, height), 0f, 1f);
            // A normal counts as a roof when it lies within about 45 degrees of straight up. A
            // gable 56 wide rising 14 has a normal with y near 0.89 and is dimmed; one 18 wide
            // rising 11 has about 0.63 and is lit like a wall.
            float face = n[i].Y > 0.7f ? 0.6f : 1f;
            // Brightness falls from 1.25 at the foot to 0.55 at the top for walls. A roof right at
            // the top gets 0.55 * 0.6 = 0.33.
            var k = Floodlight * ((1.25f - 0.7f * up) * face);
            // Mixing in 15 percent white first gives very dark stone something for the lamp colour
            // to multiply; pure black would otherwise stay black.
            var lit = Color.Lerp(c[i], Color.white, 0.15f) * k;
            // The factor of 1.25 can take a pale stone's red above 1, so the channels are capped.
            // Alpha is set to 1 outright, whatever the multiplication did to it.
            col[i] = new Color(MathF.Min(lit.r, 1f), MathF.Min(lit.g, 1f), MathF.Min(lit.b, 1f), 1f);
        }
        // Triangles are filtered but vertices are not, so the old indices still point at the right
        // entries in pos and col without renumbering.
        var keep = new List<int>(t.Length);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // A triangle is dropped when its three corners are exactly Grass. One corner of
            // another colour keeps it, so a surface meant to stay dark at night must be painted
            // with that field and not with a blend of it.
            if (Same(c[t[i]], Grass) && Same(c[t[i + 1]], Grass) && Same(c[t[i + 2]], Grass)) continue;
            keep.Add(t[i]); keep.Add(t[i + 1]); keep.Add(t[i + 2]);
        }
        // Normals and texture coordinates are cloned so that later edits to one mesh's arrays do
        // not show up in the other.
        var m = new Mesh { name = name, vertices = pos, normals = (Vector3[])n.Clone(), uv = (Vector2[])day.uv.Clone(), colors = col, triangles = keep.ToArray() };
        // The vertices have moved outwards, so the bounds are worked out again from the new
        // positions before the mesh is marked as changed.
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// Exact equality on floats works here because a grass vertex is given the very value held in
    /// Grass. Alpha is left out of the comparison.
    /// </summary>
    private static bool Same(Color a, Color b) => a.r == b.r && a.g == b.g && a.b == b.b;

    /// <summary>
    /// Adds one landmark to whatever the builder already holds. A kind without a case in the switch
    /// adds nothing and raises no error, so a new LandmarkKind needs a case here as well as its
    /// figures in Height and CityLooks.
    /// </summary>
    public static void Build(MeshBuilder mb, LandmarkData lm)
    {
        var saved = mb.transform;
        // System.Numerics multiplies row vectors, so the steps apply from left to right: scale,
        // turn, move, then the caller's own transform. Scaling comes before the move so that it
        // grows the shape about its own foot: at scale 1.5 a hill of radius 70 reaches 105 while
        // its centre stays on pose.position.
        mb.transform = Matrix4x4.CreateScale(lm.scale) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(0, lm.pose.yaw, 0)) * Matrix4x4.CreateTranslation(lm.pose.position) * saved;
        var c = lm.colour;
        switch (lm.kind)
        {
            case LandmarkKind.LatticeTower: LatticeTower(mb, c); break;
            case LandmarkKind.ClockTower: ClockTower(mb, c); break;
            case LandmarkKind.Gate: Gate(mb, c); break;
            case LandmarkKind.TvTower: TvTower(mb, c); break;
            case LandmarkKind.Amphitheatre: Amphitheatre(mb, c); break;
            case LandmarkKind.Spires: Spires(mb, c); break;
            case LandmarkKind.Atom: Atom(mb, c); break;
            case LandmarkKind.Parliament: Parliament(mb, c); break;
            // The church takes its proportions from here: the tower's main box ends at 38 and the
            // spire's point is at 78.
            case LandmarkKind.Church: Church(mb, c, 38f, 78f); break;
            case LandmarkKind.Skyscrapers: Skyscrapers(mb, c); break;
            case LandmarkKind.ConcertHall: ConcertHall(mb, c); break;
            case LandmarkKind.HillBasilica: HillBasilica(mb, c); break;
            case LandmarkKind.LeaningTowers: LeaningTowers(mb, c); break;
            case LandmarkKind.Cathedral: Cathedral(mb, c); break;
            case LandmarkKind.TwinTowers: TwinTowers(mb, c); break;
            case LandmarkKind.Campanile: Campanile(mb, c); break;
            case LandmarkKind.SteppedTower: SteppedTower(mb, c); break;
            case LandmarkKind.Wheel: Wheel(mb, c); break;
            case LandmarkKind.RoundTower: RoundTower(mb, c); break;
            case LandmarkKind.CrownTower: CrownTower(mb, c); break;
            case LandmarkKind.Dome: Dome(mb, c); break;
            case LandmarkKind.Column: Column(mb, c); break;
            case LandmarkKind.HillCastle: HillCastle(mb, c); break;
            case LandmarkKind.TwinSpires: TwinSpires(mb, c); break;
            case LandmarkKind.HillPark: HillPark(mb, c); break;
        }
        // The caller may go on drawing with the same builder, so its transform must come back as
        // it was; without this the next landmark would be placed relative to this one.
        mb.transform = saved;
    }

    // ------------------------------------------------------------------ helpers

    private static void Box(MeshBuilder mb, float x, float y0, float z, float w, float h, float d, Color sides, Color top)
        => mb.AddBox(new Vector3(x, y0 + h / 2, z), new Vector3(w, h, d), sides, top);

    /// <summary>
    /// As in the overload above, x and z give the middle but y0 gives the underside, which lets
    /// boxes be stacked by adding heights: a box from 0 with height 58 carries the next at y0 = 58.
    /// </summary>
    private static void Box(MeshBuilder mb, float x, float y0, float z, float w, float h, float d, Color col) => Box(mb, x, y0, z, w, h, d, col, col);

    /// <summary>A quad whose face points towards <paramref name="outward"/>, whatever the order of its corners.</summary>
    private static void Quad(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color col)
    {
        // The cross product of two edges gives the side the corners wind towards. If that is
        // against outward, the corners are passed as a, d, c, b, which reverses the winding and
        // keeps the same outline. Just the sign matters, so outward need not have length one or be
        // the exact normal. A zero result keeps the given order.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0) mb.AddQuad(a, b, c, d, col);
        else mb.AddQuad(a, d, c, b, col);
    }

    private static void Tri(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color col)
    {
        // The same test as in Quad; swapping b and c is enough to turn a triangle over.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) >= 0) mb.AddTriangle(a, b, c, col);
        else mb.AddTriangle(a, c, b, col);
    }

    /// <summary>A gabled roof over a w × d box top at height y, ridge along z, rising by rh.</summary>
    private static void Gable(MeshBuilder mb, float x, float y, float z, float w, float d, float rh, Color roof, Color wall)
    {
        // The names read front or back (+z or -z), then left, right or top. The roof has two
        // slopes and two end triangles but no underside, so it needs a solid top beneath it. The
        // ends take the wall colour to carry the wall up to the ridge.
        var fl = new Vector3(x - w / 2, y, z + d / 2); var fr = new Vector3(x + w / 2, y, z + d / 2);
        var bl = new Vector3(x - w / 2, y, z - d / 2); var br = new Vector3(x + w / 2, y, z - d / 2);
        var ft = new Vector3(x, y + rh, z + d / 2); var bt = new Vector3(x, y + rh, z - d / 2);
        Quad(mb, bl, fl, ft, bt, new Vector3(-1, 1, 0), roof);
        Quad(mb, br, fr, ft, bt, new Vector3(1, 1, 0), roof);
        Tri(mb, fl, fr, ft, Vector3.UnitZ, wall);
        Tri(mb, bl, br, bt, -Vector3.UnitZ, wall);
    }

    /// <summary>A pointed spire on four or more sides.</summary>
    private static void Spire(MeshBuilder mb, float x, float y0, float z, float r, float h, int sides, Color col)
        => MeshKit.Frustum(mb, new Vector3(x, y0, z), new Vector3(x, y0 + h, z), r, 0f, sides, col);

    /// <summary>
    /// Blob takes a radius and a full height, so 2 * r makes the shape as tall as it is wide. The
    /// second colour is a quarter of the way to white.
    /// </summary>
    private static void Sphere(MeshBuilder mb, Vector3 centre, float r, Color col, int seg = 10)
        => MeshKit.Blob(mb, centre, r, 2 * r, seg, col, Color.Lerp(col, Color.white, 0.25f), 5);

    /// <summary>
    /// r0 is the radius at the foot, r1 at the top, and h the level on which buildings stand;
    /// HillBasilica and HillCastle start their boxes at the same h they pass here.
    /// </summary>
    private static void Hill(MeshBuilder mb, float r0, float r1, float h)
    {
        // The foot starts one unit below ground so that no gap opens on uneven land. The slope
        // breaks at 0.6 of the height, at a radius wider than a straight cone would have: with 70,
        // 34 and 42 it is 57.2 at y = 25.2 against 48.4, which makes the hill bulge.
        MeshKit.Frustum(mb, new Vector3(0, -1, 0), new Vector3(0, h * 0.6f, 0), r0, (r0 + r1) * 0.55f, 14, Grass);
        // The upper slope begins at exactly the height and radius where the lower one ends; change
        // the 0.6 or 0.55 in both calls or a step appears.
        MeshKit.Frustum(mb, new Vector3(0, h * 0.6f, 0), new Vector3(0, h, 0), (r0 + r1) * 0.55f, r1, 14, C("5C8A3E"));
        mb.AddCylinder(new Vector3(0, h - 0.2f, 0), new Vector3(0, h, 0), r1, 14, C("6A9444"));
        // Trees on the slopes.
        for (int i = 0; i < 14; i++)
        {
            float a = i * MathF.Tau / 14 + 0.2f;
            float rr = r0 * 0.78f;
            var p = new Vector3(MathF.Cos(a) * rr, h * 0.22f, MathF.Sin(a) * rr);
            MeshKit.Blob(mb, p + new Vector3(0, 4, 0), 4.5f, 8f, 6, C("2F5A22"), C("4C7A30"), 3);
        }
    }

    // ------------------------------------------------------------------ the landmarks

    private static void LatticeTower(MeshBuilder mb, Color c)
    {
        // The legs below stand 24 out on both axes, 33.9 from the middle, which is where the
        // radius of 34 in CityLooks comes close to the leg centres.
        var dark = Color.Lerp(c, Color.black, 0.25f);
        // Four legs leaning in to the first deck, an arch between each pair.
        foreach (var (sx, sz) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
            MeshKit.Frustum(mb, new Vector3(sx * 24, 0, sz * 24), new Vector3(sx * 10, 42, sz * 10), 4.2f, 2.6f, 4, c);
        foreach (var (ax, az) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            // n points out of one side of the tower and t runs along that side, so the same arch
            // code serves the four sides.
            var n = new Vector3(ax, 0, az);
            var t = new Vector3(az, 0, -ax);
            for (int k = 0; k < 6; k++)
            {
                // Six steps of 30 degrees make a half ellipse 30 wide, rising from y = 22 at the
                // ends to 36 in the middle. The end angle of one step is the start angle of the
                // next, so the strips join without gaps.
                float a0 = MathF.PI * k / 6, a1 = MathF.PI * (k + 1) / 6;
                var p0 = n * 19 + t * (MathF.Cos(a0) * 15) + new Vector3(0, 22 + MathF.Sin(a0) * 14, 0);
                var p1 = n * 19 + t * (MathF.Cos(a1) * 15) + new Vector3(0, 22 + MathF.Sin(a1) * 14, 0);
                Quad(mb, p0, p1, p1 + new Vector3(0, 2.2f, 0), p0 + new Vector3(0, 2.2f, 0), n, dark);
            }
        }
        // From here up the parts overlap a little to hide the joints: the second deck spans 76 to
        // 78.5 while the shaft under it ends at 78. The mast ends at 150, the figure Height gives
        // for this kind.
        Box(mb, 0, 40, 0, 30, 3, 30, dark, c);
        MeshKit.Frustum(mb, new Vector3(0, 43, 0), new Vector3(0, 78, 0), 13f, 6.5f, 4, c);
        Box(mb, 0, 76, 0, 15, 2.5f, 15, dark, c);
        MeshKit.Frustum(mb, new Vector3(0, 78.5f, 0), new Vector3(0, 132, 0), 6.5f, 2.2f, 4, c);
        Box(mb, 0, 130, 0, 5, 3, 5, dark, c);
        mb.AddCylinder(new Vector3(0, 133, 0), new Vector3(0, 150, 0), 0.8f, 6, dark);
    }

    private static void ClockTower(MeshBuilder mb, Color c)
    {
        var roof = C("3F4A4E");
        // The long hall by the river, pinnacles along its front.
        Box(mb, -8, 0, 0, 48, 20, 18, c, roof);
        Gable(mb, -8, 20, 0, 18, 48, 0, roof, c);
        for (float x = -30; x <= 14; x += 6) Spire(mb, x, 20, 9.2f, 0.9f, 7, 4, c);
        Box(mb, -30, 0, 0, 10, 34, 10, c, roof);
        Spire(mb, -30, 34, 0, 6.5f, 10, 4, roof);
        // The clock tower at the end.
        Box(mb, 22, 0, 0, 11, 62, 11, c, c);
        Box(mb, 22, 62, 0, 13, 14, 13, c, c);
        foreach (var n in new[] { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX })
        {
            // The upper box is 13 wide and runs from 62 to 76, so 6.5 along n is its face and 69
            // is mid-height. The dial starts on the face and the small dark disc starts on the
            // dial, each standing proud of what is behind it.
            var centre = new Vector3(22, 69, 0) + n * 6.5f;
            mb.AddCylinder(centre, centre + n * 0.3f, 5f, 16, WhiteStone);
            mb.AddCylinder(centre + n * 0.3f, centre + n * 0.45f, 0.7f, 6, Dark);
        }
        Box(mb, 22, 76, 0, 11, 8, 11, c, c);
        Spire(mb, 22, 84, 0, 8.2f, 16, 4, roof);
        mb.AddCylinder(new Vector3(22, 99, 0), new Vector3(22, 104, 0), 0.4f, 4, Gold);
    }

    private static void Gate(MeshBuilder mb, Color c)
    {
        var shade = Color.Lerp(c, Color.black, 0.15f);
        Box(mb, 0, 0, 0, 42, 1.2f, 12, shade);
        for (int i = 0; i < 6; i++)
            foreach (float z in new[] { -4f, 4f })
                mb.AddCylinder(new Vector3(-17.5f + i * 7, 1.2f, z), new Vector3(-17.5f + i * 7, 15f, z), 1.15f, 10, c);
        // Wings at both ends.
        Box(mb, -23, 0, 0, 5, 15, 12, c);
        Box(mb, 23, 0, 0, 5, 15, 12, c);
        // The beam is 52 wide so that it covers the wings, whose outer sides are at 23 + 2.5 =
        // 25.5. The attic above starts where the beam ends, at 15 + 3.5.
        Box(mb, 0, 15, 0, 52, 3.5f, 12, c, shade);
        Box(mb, 0, 18.5f, 0, 24, 3.5f, 9, c, shade);
        // The chariot on top.
        Box(mb, 0, 22, 0, 7, 2.5f, 3, CopperGreen);
        Box(mb, 0, 24.5f, 0, 2, 3, 1.5f, CopperGreen);
    }

    private static void TvTower(MeshBuilder mb, Color c)
    {
        MeshKit.Frustum(mb, Vector3.Zero, new Vector3(0, 30, 0), 9f, 4.5f, 10, c);
        mb.AddCylinder(new Vector3(0, 30, 0), new Vector3(0, 130, 0), 4.2f, 10, c, false);
        // The ball reaches from 124 to 152, so it swallows the shaft's end at 130 and the foot of
        // the mast at 150.
        Sphere(mb, new Vector3(0, 138, 0), 14f, C("9AA3AD"), 14);
        Box(mb, 0, 126, 0, 14, 1.5f, 14, Dark);
        mb.AddCylinder(new Vector3(0, 150, 0), new Vector3(0, 168, 0), 2.2f, 8, c);
        // Four bands of 5.5 climb from 168 to 190, the value in Height, thinning from 1.3 to 0.7.
        // Even bands are red and odd ones white.
        for (int k = 0; k < 4; k++)
            mb.AddCylinder(new Vector3(0, 168 + k * 5.5f, 0), new Vector3(0, 173.5f + k * 5.5f, 0), 1.3f - k * 0.2f, 6, k % 2 == 0 ? C("C8372D") : WhiteStone);
    }

    private static void Amphitheatre(MeshBuilder mb, Color c)
    {
        const int n = 32;
        float ax = 40, az = 33;
        var arch = Color.Lerp(c, Color.black, 0.55f);
        var inner = Color.Lerp(c, Color.black, 0.2f);
        for (int i = 0; i < n; i++)
        {
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            // One side broken down to the second tier.
            float h = (i >= 3 && i <= 10) ? 20f : 30f;
            // A point on the ellipse at angle a and height y. The factor s shrinks the plan: 1 is
            // the outer wall and 0.72 the inner one.
            Vector3 E(float a, float s, float y) => new(MathF.Cos(a) * ax * s, y, MathF.Sin(a) * az * s);
            var mid = (a0 + a1) / 2;
            // On an ellipse the outward direction is not the line from the centre. Dividing by the
            // half-axes gives the true normal at the middle of the segment.
            var outN = Vector3.Normalize(new Vector3(MathF.Cos(mid) / ax, 0, MathF.Sin(mid) / az));
            Quad(mb, E(a0, 1, 0), E(a1, 1, 0), E(a1, 1, h), E(a0, 1, h), outN, c);
            Quad(mb, E(a0, 0.72f, 0), E(a1, 0.72f, 0), E(a1, 0.72f, h * 0.8f), E(a0, 0.72f, h * 0.8f), -outN, inner);
            // The seating falls inwards from h to 0.8 * h, for example from 30 to 24. The
            // direction given here is not its normal and merely tells Quad to show the upper side.
            Quad(mb, E(a0, 1, h), E(a1, 1, h), E(a1, 0.72f, h * 0.8f), E(a0, 0.72f, h * 0.8f), Vector3.UnitY + outN, inner);
            // Three tiers of dark arches on the outside.
            for (int t = 0; t < 3 && (t + 1) * 9.5f <= h + 0.5f; t++)
            {
                float y0 = 1.5f + t * 9.5f, y1 = y0 + 6.5f;
                // The arch fills the middle 56 percent of the segment. The factor 1.003 sets it
                // about a tenth of a unit outside the wall, or the two faces would flicker against
                // each other.
                var q0 = Vector3.Lerp(E(a0, 1.003f, 0), E(a1, 1.003f, 0), 0.22f); var q1 = Vector3.Lerp(E(a0, 1.003f, 0), E(a1, 1.003f, 0), 0.78f);
                Quad(mb, q0 + new Vector3(0, y0, 0), q1 + new Vector3(0, y0, 0), q1 + new Vector3(0, y1, 0), q0 + new Vector3(0, y1, 0), outN, arch);
            }
        }
        // The arena floor.
        mb.AddCylinder(new Vector3(0, 0.05f, 0), new Vector3(0, 0.3f, 0), 24f, 16, C("C9B48A"));
    }

    private static void Spires(MeshBuilder mb, Color c)
    {
        var tip = Color.Lerp(c, Color.white, 0.35f);
        Box(mb, 0, 0, 0, 44, 34, 30, c, Color.Lerp(c, Color.black, 0.2f));
        // Two façades of four spires and the tall middle ones.
        foreach (float z in new[] { 14f, -14f })
            for (int i = 0; i < 4; i++)
            {
                float x = -15 + i * 10;
                // The two middle spires of each front end at 96 and the outer two at 82. Their
                // shafts start at 30, inside the body that ends at 34, so no gap shows at the
                // roof.
                float h = (i == 1 || i == 2) ? 96 : 82;
                MeshKit.Frustum(mb, new Vector3(x, 30, z), new Vector3(x, h - 14, z), 3.6f, 2.2f, 8, c);
                Spire(mb, x, h - 14, z, 2.2f, 14, 8, tip);
                Sphere(mb, new Vector3(x, h + 0.5f, z), 1.4f, Gold, 6);
            }
        MeshKit.Frustum(mb, new Vector3(0, 30, 0), new Vector3(0, 110, 0), 8f, 4f, 8, c);
        // The point is at 110 + 20 = 130, the figure in Height.
        Spire(mb, 0, 110, 0, 4f, 20, 8, tip);
        foreach (var (x, z) in new[] { (-9f, 0f), (9f, 0f) })
        {
            MeshKit.Frustum(mb, new Vector3(x, 30, z), new Vector3(x, 88, z), 4.5f, 2.6f, 8, c);
            Spire(mb, x, 88, z, 2.6f, 12, 8, tip);
        }
    }

    private static void Atom(MeshBuilder mb, Color c)
    {
        // A cube of nine spheres standing on one corner, tubes along the edges and to the middle.
        var rot = Matrix4x4.CreateRotationZ(MathF.Atan(1 / MathF.Sqrt(2))) * Matrix4x4.CreateRotationX(MathF.PI / 4);
        var centre = new Vector3(0, 52, 0);
        // Filled in nested order below, so a corner's index says nothing about its place after the
        // rotation. Later steps go by distance and height instead.
        var corners = new Vector3[8];
        int k = 0;
        foreach (int sx in new[] { -1, 1 })
            foreach (int sy in new[] { -1, 1 })
                foreach (int sz in new[] { -1, 1 })
                    corners[k++] = centre + Vector3.Transform(new Vector3(sx, sy, sz) * 17f, rot);
        var tube = Color.Lerp(c, Color.black, 0.2f);
        for (int i = 0; i < 8; i++)
        {
            mb.AddCylinder(centre, corners[i], 1.6f, 6, tube, false);
            // The cube's edge is 2 * 17 = 34 and the next shortest distance, across a face, is
            // about 48, so a limit of 35 picks out the twelve edges. Starting j after i draws an
            // edge once. Changing the 17 means changing the 35.
            for (int j = i + 1; j < 8; j++)
                if (Vector3.Distance(corners[i], corners[j]) < 35f) mb.AddCylinder(corners[i], corners[j], 1.6f, 6, tube, false);
            Sphere(mb, corners[i], 6.5f, c, 12);
        }
        Sphere(mb, centre, 6.5f, c, 12);
        // Three legs under the lowest spheres.
        float lowest = float.MaxValue; int low = 0;
        // Searching for the lowest corner keeps the legs right if the rotation changes. With the
        // present one it lies near y = 23, and the three legs run from a circle of radius 12 on
        // the ground up to that one corner.
        for (int i = 0; i < 8; i++) if (corners[i].Y < lowest) { lowest = corners[i].Y; low = i; }
        for (int i = 0; i < 3; i++)
        {
            float a = i * MathF.Tau / 3;
            mb.AddCylinder(new Vector3(MathF.Cos(a) * 12, 0, MathF.Sin(a) * 12), corners[low], 1.8f, 6, tube, false);
        }
        mb.AddCylinder(new Vector3(0, 0, 0), new Vector3(0, 0.6f, 0), 16f, 16, C("BDB8AE"));
    }

    private static void Parliament(MeshBuilder mb, Color c)
    {
        var roof = C("8A3A2A");
        Box(mb, 0, 0, 0, 76, 22, 22, c, roof);
        Gable(mb, -22, 22, 0, 22, 30, 8, roof, c);
        Gable(mb, 22, 22, 0, 22, 30, 8, roof, c);
        mb.AddCylinder(new Vector3(0, 22, 0), new Vector3(0, 34, 0), 10f, 16, c);
        // The dome is a blob centred on the top of the drum, so its lower half is hidden and the
        // upper half rises 15, to 49. The spire starts at 47 to sit inside it.
        MeshKit.Blob(mb, new Vector3(0, 34, 0), 10f, 30f, 16, roof, Color.Lerp(roof, Color.white, 0.1f), 3);
        Spire(mb, 0, 47, 0, 2.5f, 18, 8, roof);
        // Thirteen pinnacles from -36 to 36, set at 11.2 so that they stand just in front of the
        // wall face at 11.
        for (float x = -36; x <= 36; x += 6)
            Spire(mb, x, 22, 11.2f, 0.9f, 9, 4, c);
        foreach (float x in new[] { -12f, 12f })
        {
            Box(mb, x, 22, 8, 4, 18, 4, c);
            Spire(mb, x, 40, 8, 3f, 14, 4, roof);
        }
    }

    private static void Church(MeshBuilder mb, Color c, float towerH, float spireTop)
    {
        var roof = C("3E4A52");
        Box(mb, 0, 0, -10, 18, 20, 44, c, roof);
        Gable(mb, 0, 20, -10, 18, 44, 11, roof, c);
        // The tower on the front, a spire to the top.
        Box(mb, 0, 0, 15, 11, towerH, 11, c, roof);
        Box(mb, 0, towerH, 15, 9, 8, 9, Color.Lerp(c, Color.white, 0.15f), roof);
        // The spire takes what the tower and its 8-high belfry leave: 78 - 38 - 8 = 32. The
        // arguments must keep spireTop above towerH + 8, or the height turns zero or negative.
        Spire(mb, 0, towerH + 8, 15, 6.4f, spireTop - towerH - 8, 8, CopperGreen);
        // The fourth side is left out because it faces the nave.
        foreach (var n in new[] { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX })
        {
            var centre = new Vector3(0, towerH - 5, 15) + n * 5.5f;
            mb.AddCylinder(centre, centre + n * 0.3f, 2.6f, 12, Gold);
        }
    }

    private static void Skyscrapers(MeshBuilder mb, Color c)
    {
        var frame = C("C7CBD0");
        // A triangular tower with a mast, twin glass towers, and one with a pointed top.
        MeshKit.Frustum(mb, new Vector3(-22, 0, 10), new Vector3(-22, 160, 10), 18f, 16f, 3, c);
        mb.AddCylinder(new Vector3(-22, 160, 10), new Vector3(-22, 175, 10), 0.8f, 4, frame);
        Box(mb, 8, 0, -12, 16, 140, 16, c, frame);
        Box(mb, 28, 0, -12, 16, 140, 16, c, frame);
        Box(mb, 18, 0, 20, 22, 118, 22, C("B98A6A"), frame);
        Spire(mb, 18, 118, 20, 15.5f, 22, 4, frame);
        for (float y = 10; y < 140; y += 10)
        {
            // The bands are 0.2 wider than the towers, so they stand 0.1 proud on each side and
            // stay visible. They run from 10 to 130, below the roof at 140.
            Box(mb, 8, y, -12, 16.2f, 0.5f, 16.2f, frame);
            Box(mb, 28, y, -12, 16.2f, 0.5f, 16.2f, frame);
        }
    }

    private static void ConcertHall(MeshBuilder mb, Color c)
    {
        Box(mb, 0, 0, 0, 70, 28, 30, c, c);
        Box(mb, 0, 28, 0, 72, 20, 32, GlassBlue, WhiteStone);
        // A roof of waves: peaks and saddles along the length.
        float[] ys = { 50, 62, 54, 66, 52, 60, 50 };
        // Seven heights give six roof strips of 12, covering the 72 width of the glass box from
        // -36 to 36. Adding a height without changing the 12 would run past the end.
        for (int i = 0; i + 1 < ys.Length; i++)
        {
            float x0 = -36 + i * 12, x1 = x0 + 12;
            var a = new Vector3(x0, ys[i], 16); var b = new Vector3(x1, ys[i + 1], 16);
            // The back edge lies 3 lower, so the roof tilts towards the rear. The glass quads
            // below fill the space between the box top at 48 and the roof's edges.
            var a2 = new Vector3(x0, ys[i] - 3, -16); var b2 = new Vector3(x1, ys[i + 1] - 3, -16);
            Quad(mb, a, b, b2, a2, Vector3.UnitY, WhiteStone);
            Quad(mb, new Vector3(x0, 48, 16), new Vector3(x1, 48, 16), b, a, Vector3.UnitZ, GlassBlue);
            Quad(mb, new Vector3(x0, 48, -16), new Vector3(x1, 48, -16), b2, a2, -Vector3.UnitZ, GlassBlue);
        }
        Quad(mb, new Vector3(-36, 48, 16), new Vector3(-36, 48, -16), new Vector3(-36, 47, -16), new Vector3(-36, 50, 16), -Vector3.UnitX, GlassBlue);
    }

    private static void HillBasilica(MeshBuilder mb, Color c)
    {
        // The top is 34 in radius and the parts on it must stay inside that; the iron tower at
        // (24, -14) is about 28 from the middle. CityLooks.Radius holds the same 70 for the foot,
        // so the two belong together.
        Hill(mb, 70, 34, 42);
        Box(mb, 0, 42, 0, 22, 20, 40, c, C("8A8F94"));
        foreach (var (x, z) in new[] { (-11f, 20f), (11f, 20f), (-11f, -20f), (11f, -20f) })
        {
            Box(mb, x, 42, z, 6, 30, 6, c);
            Box(mb, x, 72, z, 7, 2, 7, c);
        }
        Gable(mb, 0, 62, 0, 22, 40, 7, C("8A8F94"), c);
        Sphere(mb, new Vector3(0, 74, 10), 2.2f, Gold, 6);
        // The little iron tower beside it.
        MeshKit.Frustum(mb, new Vector3(24, 42, -14), new Vector3(24, 92, -14), 4f, 0.6f, 4, C("6F5A45"));
    }

    /// <summary>A box leaning over by <paramref name="shift"/> along x at its top.</summary>
    private static void Leaning(MeshBuilder mb, float x, float w, float d, float h, float shift, Color sides, Color top)
    {
        Vector3 B(float sx, float sz) => new(x + sx * w / 2, 0, sz * d / 2);
        Vector3 T(float sx, float sz) => new(x + sx * w / 2 + shift, h, sz * d / 2);
        // The middle of the leaning solid. Since the shape is convex, the line from here to the
        // centre of a face points outwards, which spares giving a direction for each side by hand.
        // No bottom face is made.
        var mid = new Vector3(x + shift / 2, h / 2, 0);
        void Face(Vector3 a, Vector3 b, Vector3 cc, Vector3 dd, Color col) => Quad(mb, a, b, cc, dd, (a + b + cc + dd) / 4 - mid, col);
        Face(B(-1, -1), B(1, -1), T(1, -1), T(-1, -1), sides);
        Face(B(-1, 1), B(1, 1), T(1, 1), T(-1, 1), sides);
        Face(B(-1, -1), B(-1, 1), T(-1, 1), T(-1, -1), sides);
        Face(B(1, -1), B(1, 1), T(1, 1), T(1, -1), sides);
        Face(T(-1, -1), T(1, -1), T(1, 1), T(-1, 1), top);
    }

    private static void LeaningTowers(MeshBuilder mb, Color c)
    {
        // Two glass towers leaning towards each other over the avenue, a gap between their tops,
        // a red light on each roof.
        Leaning(mb, -36, 18, 18, 110, 24, c, Dark);
        // The shifts have opposite signs: the feet are centred at -36 and 36 and the tops at -12
        // and 12. With a width of 18 that leaves a gap of 6 at roof level, and the lights go at
        // the shifted centres.
        Leaning(mb, 36, 18, 18, 110, -24, c, Dark);
        Box(mb, -12, 110, 0, 2, 6, 2, C("C8372D"));
        Box(mb, 12, 110, 0, 2, 6, 2, C("C8372D"));
    }

    private static void Cathedral(MeshBuilder mb, Color c)
    {
        var roof = Color.Lerp(c, Color.black, 0.12f);
        Box(mb, 0, 0, 0, 56, 30, 74, c, roof);
        Gable(mb, 0, 30, 0, 56, 74, 14, roof, c);
        // Pinnacles along the sides and the front, the tall spire over the crossing.
        for (float z = -34; z <= 34; z += 6)
            foreach (float x in new[] { -27.5f, 27.5f })
            {
                mb.AddCylinder(new Vector3(x, 30, z), new Vector3(x, 38, z), 0.7f, 4, c, false);
                Spire(mb, x, 38, z, 0.9f, 6, 4, c);
            }
        // The front pinnacles follow the gable: the middle one is 12 + 6 = 18 high and those at
        // -24 and 24 are 12.
        for (float x = -24; x <= 24; x += 6)
            Spire(mb, x, 30, 37, 1f, 12 + (6 - MathF.Abs(x) / 4), 4, c);
        MeshKit.Frustum(mb, new Vector3(0, 44, 4), new Vector3(0, 80, 4), 6f, 2.5f, 8, c);
        Spire(mb, 0, 80, 4, 2.5f, 16, 8, c);
        Sphere(mb, new Vector3(0, 97, 4), 1.6f, Gold, 6);
    }

    private static void TwinTowers(MeshBuilder mb, Color c)
    {
        var roof = C("7A3322");
        Box(mb, 0, 0, -12, 30, 34, 60, c, roof);
        Gable(mb, 0, 34, -12, 30, 60, 20, roof, c);
        foreach (float x in new[] { -8.5f, 8.5f })
        {
            Box(mb, x, 0, 22, 12, 78, 12, c, c);
            mb.AddCylinder(new Vector3(x, 78, 22), new Vector3(x, 82, 22), 6f, 12, CopperGreen);
            // The cap is centred at 86 and 12 high, so it reaches from 80 to 92. It begins inside
            // the drum that ends at 82 and covers the foot of the lantern at 91.
            MeshKit.Blob(mb, new Vector3(x, 86, 22), 6.2f, 12f, 12, CopperGreen, Color.Lerp(CopperGreen, Color.white, 0.2f), 3);
            mb.AddCylinder(new Vector3(x, 91, 22), new Vector3(x, 97, 22), 0.9f, 6, CopperGreen);
        }
    }

    private static void Campanile(MeshBuilder mb, Color c)
    {
        Box(mb, 0, 0, 0, 12, 58, 12, c, c);
        Box(mb, 0, 58, 0, 13, 10, 13, WhiteStone, WhiteStone);
        foreach (var n in new[] { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX })
        {
            var t = new Vector3(n.Z, 0, -n.X);
            for (int k = -1; k <= 1; k++)
            {
                // The belfry's face is 6.5 from the middle, so 6.55 lays the openings 0.05 in
                // front of it. They are 2.2 wide at a spacing of 3.5 and span 59.5 to 66.5, inside
                // the belfry's 58 to 68.
                var centre = new Vector3(0, 63, 0) + n * 6.55f + t * (k * 3.5f);
                Quad(mb, centre + t * 1.1f + new Vector3(0, -3.5f, 0), centre - t * 1.1f + new Vector3(0, -3.5f, 0), centre - t * 1.1f + new Vector3(0, 3.5f, 0), centre + t * 1.1f + new Vector3(0, 3.5f, 0), n, Dark);
            }
        }
        Box(mb, 0, 68, 0, 11, 7, 11, c, c);
        Spire(mb, 0, 75, 0, 8.2f, 20, 4, CopperGreen);
        Sphere(mb, new Vector3(0, 96, 0), 1.2f, Gold, 6);
    }

    private static void SteppedTower(MeshBuilder mb, Color c)
    {
        var shade = Color.Lerp(c, Color.black, 0.12f);
        Box(mb, 0, 0, 0, 64, 26, 40, c, shade);
        // The shaft starts from the ground inside the low wings, and the steps above begin where
        // the last ended: 96, 114, 128, 140. The spire ends at 190 as Height says, so a change to
        // one step moves those that follow.
        Box(mb, 0, 0, 0, 36, 96, 36, c, shade);
        Box(mb, 0, 96, 0, 28, 18, 28, c, shade);
        Box(mb, 0, 114, 0, 20, 14, 20, c, shade);
        Box(mb, 0, 128, 0, 14, 12, 14, c, shade);
        foreach (var (x, z) in new[] { (-17f, -17f), (17f, -17f), (-17f, 17f), (17f, 17f) })
            Spire(mb, x, 96, z, 2f, 10, 4, c);
        mb.AddCylinder(new Vector3(0, 140, 0), new Vector3(0, 150, 0), 4.5f, 8, c);
        Spire(mb, 0, 150, 0, 3.5f, 40, 8, shade);
        // Rows of windows on the shaft.
        for (float y = 30; y < 94; y += 6)
            foreach (var n in new[] { Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX })
            {
                // n turned a quarter about the vertical, giving the direction along the wall. The
                // strips start at y = 30 because the wings hide the shaft up to 26.
                var t = new Vector3(n.Z, 0, -n.X);
                var centre = new Vector3(0, y, 0) + n * 18.05f;
                Quad(mb, centre + t * 14 + new Vector3(0, -1.2f, 0), centre - t * 14 + new Vector3(0, -1.2f, 0), centre - t * 14 + new Vector3(0, 1.2f, 0), centre + t * 14 + new Vector3(0, 1.2f, 0), n, Slate);
            }
    }

    private static void Wheel(MeshBuilder mb, Color c)
    {
        const int n = 24;
        const float r = 32f, hub = 38f;
        var steel = C("9DA3A8");
        // Rim(n) comes round to the same place as Rim(0), so the last segment below closes the
        // ring without a special case. The lowest point is 38 - 32 = 6 above the ground.
        Vector3 Rim(int i) => new(MathF.Cos(i * MathF.Tau / n) * r, hub + MathF.Sin(i * MathF.Tau / n) * r, 0);
        for (int i = 0; i < n; i++)
        {
            foreach (float z in new[] { -2.5f, 2.5f })
                mb.AddCylinder(Rim(i) + new Vector3(0, 0, z), Rim(i + 1) + new Vector3(0, 0, z), 0.5f, 4, steel, false);
            if (i % 2 == 0) mb.AddCylinder(new Vector3(0, hub, 0), Rim(i), 0.25f, 3, steel, false);
            if (i % 2 == 1)
            {
                // Cabins hang from odd points and spokes go to even ones, twelve of each. The
                // offset is straight down and not along the radius, so the cabins stay upright
                // around the wheel. Box wants the underside, hence the 1.6, half the cabin's
                // height.
                var at = Rim(i) - new Vector3(0, 2.2f, 0);
                Box(mb, at.X, at.Y - 1.6f, 0, 3.2f, 3.2f, 4.5f, c, c);
            }
        }
        mb.AddCylinder(new Vector3(0, hub, -4), new Vector3(0, hub, 4), 2f, 8, steel);
        foreach (float z in new[] { -5f, 5f })
        {
            mb.AddCylinder(new Vector3(-16, 0, z), new Vector3(0, hub, z), 0.9f, 6, steel, false);
            mb.AddCylinder(new Vector3(16, 0, z), new Vector3(0, hub, z), 0.9f, 6, steel, false);
        }
        Box(mb, 0, 0, 0, 26, 1, 14, C("BDB8AE"));
    }

    private static void RoundTower(MeshBuilder mb, Color c)
    {
        mb.AddCylinder(Vector3.Zero, new Vector3(0, 36, 0), 8.5f, 18, c);
        for (float y = 6; y < 34; y += 7)
            foreach (float a in new[] { 0.3f, 1.9f, 3.5f, 5.1f })
            {
                var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var t = new Vector3(n.Z, 0, -n.X);
                // The tower's radius is 8.5, so 8.55 keeps the flat window just clear of the wall.
                // The rows are at 6, 13, 20 and 27.
                var centre = n * 8.55f + new Vector3(0, y, 0);
                Quad(mb, centre + t * 0.8f - new Vector3(0, 1.3f, 0), centre - t * 0.8f - new Vector3(0, 1.3f, 0), centre - t * 0.8f + new Vector3(0, 1.3f, 0), centre + t * 0.8f + new Vector3(0, 1.3f, 0), n, WhiteStone);
            }
        mb.AddCylinder(new Vector3(0, 36, 0), new Vector3(0, 38, 0), 9f, 18, WhiteStone);
        MeshKit.Frustum(mb, new Vector3(0, 38, 0), new Vector3(0, 41, 0), 5f, 3f, 12, CopperGreen);
        mb.AddCylinder(new Vector3(0, 41, 0), new Vector3(0, 46, 0), 0.3f, 4, Dark);
        // The church it is joined to.
        Box(mb, 0, 0, -26, 16, 20, 34, C("E8DCC0"), Slate);
        Gable(mb, 0, 20, -26, 16, 34, 9, Slate, C("E8DCC0"));
    }

    private static void CrownTower(MeshBuilder mb, Color c)
    {
        Box(mb, -14, 0, 0, 44, 22, 30, c, CopperGreen);
        Gable(mb, -14, 22, 0, 30, 44, 0.01f, CopperGreen, c);
        Box(mb, 16, 0, 0, 13, 84, 13, c, c);
        Box(mb, 16, 84, 0, 9, 8, 9, CopperGreen, CopperGreen);
        Spire(mb, 16, 92, 0, 5f, 6, 8, CopperGreen);
        mb.AddCylinder(new Vector3(16, 98, 0), new Vector3(16, 102, 0), 0.5f, 4, Gold);
        // Three crowns on the top.
        for (int k = 0; k < 3; k++)
        {
            // The middle crown sits on the tip of the rod at x = 16, raised by 1.2, and the other
            // two stand 1.6 to either side.
            var at = new Vector3(16 + (k - 1) * 1.6f, 102 + (k == 1 ? 1.2f : 0), 0);
            mb.AddCylinder(at, at + new Vector3(0, 1.3f, 0), 0.9f, 6, Gold);
        }
    }

    private static void Dome(MeshBuilder mb, Color c)
    {
        var lead = C("8E9AA6");
        Box(mb, 0, 0, 22, 74, 34, 16, c, c);
        // The portico's face is at z = 30, so columns centred at 30.2 with radius 1.3 stand partly
        // sunk in the wall. The eight run from x = -21 to 21.
        for (int i = 0; i < 8; i++) mb.AddCylinder(new Vector3(-21 + i * 6, 0, 30.2f), new Vector3(-21 + i * 6, 28, 30.2f), 1.3f, 8, c);
        Box(mb, 0, 34, 22, 40, 6, 14, c, c);
        Box(mb, 0, 0, -8, 60, 34, 44, c, lead);
        mb.AddCylinder(new Vector3(0, 34, -8), new Vector3(0, 50, -8), 19f, 20, c);
        // Just the upper half of the blob shows, rising 22 from the drum to 72; the lantern starts
        // at 71 to leave no gap.
        MeshKit.Blob(mb, new Vector3(0, 50, -8), 19f, 44f, 20, lead, Color.Lerp(lead, Color.white, 0.2f), 4);
        mb.AddCylinder(new Vector3(0, 71, -8), new Vector3(0, 80, -8), 3.5f, 10, c);
        Spire(mb, 0, 80, -8, 3.5f, 5, 10, lead);
        mb.AddCylinder(new Vector3(0, 85, -8), new Vector3(0, 89, -8), 0.4f, 4, Gold);
    }

    private static void Column(MeshBuilder mb, Color c)
    {
        mb.AddCylinder(new Vector3(0, 0, 0), new Vector3(0, 0.8f, 0), 11f, 20, c);
        // This disc is one unit smaller and 0.2 higher than the one below, which leaves a stone
        // rim round it.
        mb.AddCylinder(new Vector3(0, 0.8f, 0), new Vector3(0, 1.0f, 0), 10f, 20, C("3F6E8C"));
        Box(mb, 0, 0.8f, 0, 8, 7, 8, c);
        mb.AddCylinder(new Vector3(0, 7.8f, 0), new Vector3(0, 46, 0), 1.7f, 12, c);
        Box(mb, 0, 46, 0, 4, 1.5f, 4, c);
        mb.AddCylinder(new Vector3(0, 47.5f, 0), new Vector3(0, 50, 0), 0.7f, 6, Gold);
        Sphere(mb, new Vector3(0, 51, 0), 1.2f, Gold, 6);
        foreach (float x in new[] { -3.6f, 3.6f })
            Box(mb, x, 7.8f, 0, 1.5f, 2.5f, 4, C("5A4A3A"));
    }

    private static void HillCastle(MeshBuilder mb, Color c)
    {
        // The flat top is at 34, and that is the base height of the buildings below. It is wider
        // than the basilica's, 44 against 34, to carry the long wing and the church side by side.
        Hill(mb, 70, 44, 34);
        Box(mb, 0, 34, 14, 80, 16, 16, c, Tile);
        Gable(mb, 0, 50, 14, 16, 80, 0.01f, Tile, c);
        // The cathedral inside the walls: a dark nave and its spires.
        var dark = C("5E5A55");
        Box(mb, 0, 34, -14, 16, 26, 44, dark, Slate);
        Gable(mb, 0, 60, -14, 16, 44, 9, Slate, dark);
        foreach (float x in new[] { -6f, 6f })
        {
            Box(mb, x, 34, -35, 7, 44, 7, dark, dark);
            Spire(mb, x, 78, -35, 4.2f, 18, 8, dark);
        }
        Box(mb, 9, 34, -8, 10, 56, 10, dark, dark);
        // Centred at 93 and 10 high, the cap overlaps both the tower's end at 90 and the start of
        // its spire at 97.
        MeshKit.Blob(mb, new Vector3(9, 93, -8), 5.5f, 10f, 10, CopperGreen, CopperGreen, 3);
        Spire(mb, 9, 97, -8, 1.5f, 8, 6, CopperGreen);
    }

    private static void TwinSpires(MeshBuilder mb, Color c)
    {
        var roof = Color.Lerp(c, Color.black, 0.3f);
        // Footings reaching into the ground, where the fields fall away under its length.
        Box(mb, 0, -6, -20, 70, 6, 112, c, c);
        // The long nave and choir behind the west front, the transept across, pinnacles along the sides.
        Box(mb, 0, 0, -30, 34, 34, 90, c, roof);
        Gable(mb, 0, 34, -30, 34, 90, 16, roof, c);
        Box(mb, 0, 0, -42, 66, 30, 22, c, roof);
        for (float z = -72; z <= 12; z += 9)
            foreach (float x in new[] { -17.5f, 17.5f })
                Spire(mb, x, 34, z, 1.1f, 9, 4, c);
        // The west front between the towers.
        Box(mb, 0, 0, 21, 8, 46, 14, c, roof);
        Spire(mb, 0, 46, 21, 4f, 12, 4, c);
        // Two towers in stages, each ending in a tall spire with pinnacles round its foot.
        foreach (float x in new[] { -11f, 11f })
        {
            Box(mb, x, 0, 22, 15, 60, 15, c, roof);
            Box(mb, x, 60, 22, 12, 24, 12, c, roof);
            MeshKit.Frustum(mb, new Vector3(x, 84, 22), new Vector3(x, 96, 22), 6.5f, 5.5f, 8, c);
            // The stages end at 60, 84 and 96, and 54 more brings the point to 150, the figure in
            // Height.
            Spire(mb, x, 96, 22, 5.5f, 54, 8, roof);
            foreach (var (dx, dz) in new[] { (-6f, -6f), (6f, -6f), (-6f, 6f), (6f, 6f) })
                Spire(mb, x + dx, 84, 22 + dz, 0.9f, 11, 4, c);
        }
    }

    /// <summary>
    /// A hill in a block of its own: a stone terrace wall round its foot, wooded slopes, a lawn on
    /// top and a monument, a column with a figure, that the streets see over the roofs.
    /// </summary>
    private static void HillPark(MeshBuilder mb, Color c)
    {
        var wall = Color.Lerp(c, C("8A8478"), 0.5f);
        // The wall's foot radius of 40 is the footprint CityLooks.Radius gives this kind. It
        // starts below ground to cover uneven land.
        MeshKit.Frustum(mb, new Vector3(0, -1, 0), new Vector3(0, 3.2f, 0), 40f, 39.4f, 16, wall);
        mb.AddCylinder(new Vector3(0, 3.2f, 0), new Vector3(0, 3.6f, 0), 39.8f, 16, Color.Lerp(wall, Color.white, 0.2f));
        // The slope starts inside the coping, at 39 against 39.8 and at 3.4 against its top at
        // 3.6, so the joint is hidden. This lower slope is Grass and drops out of the floodlit
        // mesh.
        MeshKit.Frustum(mb, new Vector3(0, 3.4f, 0), new Vector3(0, 15, 0), 39f, 25f, 14, Grass);
        MeshKit.Frustum(mb, new Vector3(0, 15, 0), new Vector3(0, 23, 0), 25f, 11f, 14, C("5C8A3E"));
        mb.AddCylinder(new Vector3(0, 22.8f, 0), new Vector3(0, 23, 0), 11f, 14, C("6A9444"));
        // Woods on the lower slopes, a ring of trees higher up.
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.Tau / 16 + 0.3f;
            // At a radius of 32 the slope is about 9.2 high, so the trees centred at 9 are half
            // sunk in it. Moving the ring means working out the height again.
            MeshKit.Blob(mb, new Vector3(MathF.Cos(a) * 32, 9, MathF.Sin(a) * 32), 4.5f, 8f, 6, C("2F5A22"), C("4C7A30"), 3);
        }
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.Tau / 7 + 1.1f;
            MeshKit.Blob(mb, new Vector3(MathF.Cos(a) * 19, 17.5f, MathF.Sin(a) * 19), 3.8f, 7f, 6, C("2F5A22"), C("4C7A30"), 3);
        }
        // The monument: a stepped plinth, a column, a gilded figure.
        Box(mb, 0, 23, 0, 9, 1.2f, 9, c);
        Box(mb, 0, 24.2f, 0, 5.5f, 5, 5.5f, c);
        mb.AddCylinder(new Vector3(0, 29.2f, 0), new Vector3(0, 40, 0), 1.3f, 10, c);
        Box(mb, 0, 40, 0, 3.2f, 1, 3.2f, c);
        MeshKit.Frustum(mb, new Vector3(0, 41, 0), new Vector3(0, 44, 0), 0.9f, 0.5f, 6, Gold);
        Sphere(mb, new Vector3(0, 44.3f, 0), 0.7f, Gold, 6);
    }
}
