/*
 * Builds a small skyline picture of a city from flat UI sprites. Show removes the frame's earlier
 * picture and, for a valid city index, calls Draw, which makes a container and fills it from back
 * to front: houses, landmarks, ground strip. The shapes of houses and landmarks go through one
 * Drawer, which turns landmark units into pixels and holds the landmark's middle (cx) and
 * mirroring (flip) as shared state. Draw sets cx and Landmark sets flip before the shape calls,
 * since each shape reads both as it is made.
 */
using Intercity.Content.World;
using Intercity.Engine;
using static Intercity.Content.Scenes.MenuKit;

namespace Intercity.Content.Scenes;

/// <summary>
/// The start-city choice's picture of a city: its landmarks in silhouette against the dusk, over a
/// low row of houses — the same landmarks the player will see on the city's skyline, drawn in flat
/// shapes so the choice changes at once.
/// </summary>
internal static class CityPictures
{
    /// <summary>
    /// Detail is lighter than Silhouette so that arches and floor bands show when laid over a dark
    /// body; Lit is partly transparent.
    /// </summary>
    private static readonly Color Sky = new(0.2f, 0.15f, 0.2f, 1f), Silhouette = new(0.06f, 0.07f, 0.1f, 1f),
        Ground = new(0.09f, 0.1f, 0.12f, 1f), Lit = new(0.95f, 0.75f, 0.35f, 0.7f), Detail = new(0.27f, 0.2f, 0.24f, 1f);

    /// <summary>Draws <paramref name="city"/> into a new child of <paramref name="frame"/> (w×h); returns that child.</summary>
    public static Transform Draw(Transform frame, int city, float w, float h)
    {
        // The name prefix is what Show looks for when it clears the frame, so change it in both
        // places or old pictures pile up.
        var pic = W<Widget>("city_picture_" + city, frame, p => p.SetRect(0, 0, w, h)).transform;
        var look = CityLooks.Of(city);
        // The ground line lies 10 px above the bottom edge and 100 units span h - 16 px. With h =
        // 216 a unit is 2 px, the ground is at y = 206 and a 100-unit landmark ends at y = 6.
        var d = new Drawer(pic, h - 10, (h - 16) / 100f);

        // Houses first, so the landmarks stand in front of them.
        var rng = new Random(1000 + city);
        // The generator is seeded from the city, so a city gets the same houses on each visit.
        // Width, height and window are drawn in that order; an extra draw in between would change
        // the rows of houses.
        for (float x = 4; x < w - 4;)
        {
            float hw = 18 + rng.Next(26), hh = 8 + rng.Next(16);
            // Cuts the last house at the 4 px right margin. As x is still below w - 4 here, the
            // width stays above zero and the loop moves on.
            hw = MathF.Min(hw, w - 4 - x);
            d.Px(x, hh, hw, Silhouette);
            // About one house in three gets a window. It is 4 px wide, so the 2 px shift centres
            // it.
            if (rng.Next(3) == 0) d.PxWindow(x + hw * 0.5f - 2, hh * 0.5f, Lit);
            x += hw + 1;
        }
        for (int i = 0; i < look.kinds.Length; i++)
        {
            // A lone landmark stands in the middle; with two, a 300 px picture puts them at 102
            // and 204. An index above 1 would share the second place.
            d.cx = look.kinds.Length == 1 ? w * 0.5f : w * (i == 0 ? 0.34f : 0.68f);
            Landmark(d, look.kinds[i], city);
        }
        // The ground hides whatever of a hill lies below it.
        W<Sprite>("ground", pic, s => { s.SetRect(0, h - 10, w, 10); s.color = Ground; });
        return pic;
    }

    /// <summary>A fresh picture for the city just picked, in place of the one before.</summary>
    public static void Show(Transform frame, int city, float w, float h)
    {
        // Walks a copy, because destroying a child may change the list being read. The prefix test
        // spares whatever else hangs in the frame.
        foreach (var child in frame.children.ToArray())
            if (child.gameObject.name.StartsWith("city_picture_", StringComparison.Ordinal)) GameObject.Destroy(child.gameObject);
        // An index outside the name table, such as -1, leaves the frame without a picture.
        if (city >= 0 && city < Game.Cities.Names.Length) Draw(frame, city, w, h);
    }

    /// <summary>Shapes in landmark units (100 is the tallest), x from the landmark's middle, y up from the ground.</summary>
    private sealed class Drawer
    {
        private readonly Transform parent;
        /// <summary>
        /// ground is the pixel y of the ground line, counted down from the top; u is the number of
        /// pixels in one landmark unit.
        /// </summary>
        private readonly float ground, u;
        /// <summary>
        /// In pixels, not units, so the shape methods add it after scaling by u.
        /// </summary>
        public float cx;
        /// <summary>-1 draws the landmark mirrored.</summary>
        public float flip = 1f;
        public int count;

        public Drawer(Transform parent, float ground, float u)
        {
            this.parent = parent;
            this.ground = ground;
            this.u = u;
        }

        /// <summary>
        /// Takes pixels with the top left corner at (x, y). Callers convert from units first,
        /// subtracting heights from ground because pixel y grows downwards. The sprite is returned
        /// so they can restyle it.
        /// </summary>
        private Sprite S(float x, float y, float w, float h, Color c)
        {
            count++;
            return W<Sprite>("shape", parent, s => { s.SetRect(x, y, w, h); s.color = c; });
        }

        /// <summary>A box standing on y0.</summary>
        public void R(float x, float y0, float w, float h, Color? c = null)
            => S(cx + (x * flip - w / 2) * u, ground - (y0 + h) * u, w * u, h * u, c ?? Silhouette);

        /// <summary>
        /// x and y give the centre: with u = 2, a disc at y = 74 with r = 8 starts 164 px above the
        /// ground and is 32 px across.
        /// </summary>
        public void Disc(float x, float y, float r, Color? c = null)
            => S(cx + (x * flip - r) * u, ground - (y + r) * u, 2 * r * u, 2 * r * u, c ?? Silhouette).style = SpriteStyle.Circle;

        /// <summary>A half disc (or half ellipse <paramref name="r"/> wide, <paramref name="ry"/> tall) resting on y0.</summary>
        public void Dome(float x, float y0, float r, float ry = 0)
        {
            if (ry <= 0) ry = r;
            // The box holds the whole ellipse, centred on y0; the 180-degree radial fill below
            // then leaves just the half above y0.
            var s = S(cx + (x * flip - r) * u, ground - (y0 + ry) * u, 2 * r * u, 2 * ry * u, Silhouette);
            s.style = SpriteStyle.Circle;
            s.fillDirection = FillDirection.Radial;
            s.radialStart = 270f;
            s.radialArc = 180f;
        }

        /// <summary>A pointed roof or spire: boxes narrowing to a point.</summary>
        public void Spire(float x, float y0, float w, float h, int steps = 5)
        {
            // Widths shrink by one step each time: w = 10 in 5 steps gives 10, 8, 6, 4, 2. The
            // extra 0.5 makes the boxes overlap, hiding seams.
            for (int i = 0; i < steps; i++)
                R(x, y0 + h * i / steps, w * (steps - i) / steps, h / steps + 0.5f);
        }

        /// <summary>A straight member from (x1, y1) to (x2, y2).</summary>
        public void Bar(float x1, float y1, float x2, float y2, float thick)
        {
            // Mirrors the ends before the slope is worked out, so the angle turns over with the
            // landmark.
            x1 *= flip;
            x2 *= flip;
            float dx = x2 - x1, dy = y2 - y1, len = MathF.Sqrt(dx * dx + dy * dy);
            float mx = cx + (x1 + x2) * 0.5f * u, my = ground - (y1 + y2) * 0.5f * u;
            // Places a level box on the member's midpoint and turns it. The angle is negated
            // because units count y upwards and pixels downwards: (-24, 0) to (-5, 46) is about
            // 49.8 long and turned by -67.6 degrees.
            S(mx - len * u * 0.5f, my - thick * u * 0.5f, len * u, thick * u, Silhouette).rotation = -MathF.Atan2(dy, dx) * 180f / MathF.PI;
        }

        public void Ring(float x, float y, float r, float thick)
        {
            // The clear fill leaves the border alone visible, so whatever stands behind the ring
            // shows through.
            var s = S(cx + (x * flip - r) * u, ground - (y + r) * u, 2 * r * u, 2 * r * u, Color.clear);
            s.style = SpriteStyle.Circle;
            s.borderColor = Silhouette;
            s.borderWidth = thick * u;
        }

        /// <summary>A house of the low row, in pixels.</summary>
        public void Px(float x, float h, float w, Color c) => S(x, ground - h, w, h + 1, c);

        public void PxWindow(float x, float y, Color c) => S(x, ground - y - 3, 4, 5, c);
    }

    /// <summary>
    /// Each case lists its shapes from back to front around x = 0. A kind without a case draws
    /// nothing. The city number matters to the church alone.
    /// </summary>
    private static void Landmark(Drawer d, LandmarkKind k, int city)
    {
        // Cities that share a kind of landmark still differ: the church's tower stands on the other side, and taller.
        d.flip = k == LandmarkKind.Church && city % 2 == 1 ? -1f : 1f;
        // Gives 46, 52 or 58 units: city 4 has 4 % 3 = 1, so 52.
        float tower = 46 + city % 3 * 6;
        switch (k)
        {
            case LandmarkKind.LatticeTower:
                d.Bar(-24, 0, -5, 46, 5);
                d.Bar(24, 0, 5, 46, 5);
                d.R(0, 18, 40, 4);
                d.R(0, 44, 16, 3);
                d.Spire(0, 46, 12, 48, 6);
                // Starts one unit below the spire's nominal top at 94 and ends at 100, the full
                // height of the scale.
                d.R(0, 93, 1.5f, 7);
                break;
            case LandmarkKind.ClockTower:
                d.R(-26, 0, 44, 22);
                for (int i = 0; i < 5; i++) d.Spire(-46 + i * 10, 22, 3, 8, 3);
                d.R(0, 0, 14, 64);
                // Has to follow the tower's box, or the box would cover the lit clock face.
                d.Disc(0, 55, 4.5f, Lit);
                d.R(0, 64, 16, 5);
                d.Spire(0, 69, 14, 24, 5);
                d.R(0, 92, 1.5f, 7);
                break;
            case LandmarkKind.Gate:
                d.R(0, 0, 48, 3);
                for (int i = 0; i < 6; i++) d.R(-20 + i * 8, 3, 3.5f, 24);
                d.R(0, 27, 46, 7);
                d.R(0, 34, 18, 4);
                d.R(0, 38, 9, 5);
                break;
            case LandmarkKind.TvTower:
                d.R(0, 0, 12, 6);
                d.R(0, 6, 4, 66);
                d.Disc(0, 74, 8);
                d.R(0, 80, 2.5f, 10);
                d.R(0, 90, 1.2f, 10);
                break;
            case LandmarkKind.Amphitheatre:
                d.R(0, 0, 76, 28);
                d.R(14, 28, 48, 8);
                // Rows start at 3, 11.5 and 20, so the top arches end at 25, inside the 28-unit
                // wall. Columns run from -32 to 32.
                for (int row = 0; row < 3; row++)
                    for (int i = 0; i < 9; i++) d.R(-32 + i * 8, 3 + row * 8.5f, 3.5f, 5, Detail);
                break;
            case LandmarkKind.Spires:
                d.R(0, 0, 46, 26);
                d.Spire(-15, 26, 7, 48);
                d.Spire(-5, 26, 8, 62);
                d.Spire(5, 26, 8, 66);
                d.Spire(15, 26, 7, 50);
                d.Spire(0, 40, 5, 58, 6);
                break;
            case LandmarkKind.Atom:
                (float x, float y)[] balls = { (0, 12), (-18, 28), (18, 28), (0, 44), (-18, 60), (18, 60), (0, 76), (-9, 36), (9, 52) };
                // The entry at (0, 44) is the hub itself and gives a bar of no length.
                foreach (var (x, y) in balls) d.Bar(0, 44, x, y, 2.5f);
                d.Bar(-18, 28, -18, 60, 2.5f);
                d.Bar(18, 28, 18, 60, 2.5f);
                d.Bar(-14, 0, 0, 12, 3);
                d.Bar(14, 0, 0, 12, 3);
                foreach (var (x, y) in balls) d.Disc(x, y, 6);
                break;
            case LandmarkKind.Parliament:
                d.R(0, 0, 96, 20);
                foreach (float x in new[] { -44f, -30f, 30f, 44f }) d.Spire(x, 20, 4, 14, 3);
                d.R(0, 20, 22, 10);
                d.Dome(0, 30, 11);
                // Begins at 38, under the dome's top at 41, so no gap shows between them.
                d.Spire(0, 38, 4, 20, 4);
                break;
            case LandmarkKind.Church:
                d.R(10, 0, 38, 22);
                d.Spire(10, 22, 38, 12, 4);
                d.R(-16, 0, 12, tower);
                d.Spire(-16, tower, 12, 34);
                break;
            case LandmarkKind.Skyscrapers:
                d.R(-26, 0, 13, 66);
                d.R(-9, 0, 15, 92);
                d.Spire(-9, 92, 6, 6, 2);
                d.R(8, 0, 13, 58);
                d.R(24, 0, 11, 80);
                for (int i = 0; i < 6; i++) d.R(-9, 14 + i * 12, 11, 1.5f, Detail);
                break;
            case LandmarkKind.ConcertHall:
                d.R(0, 0, 64, 26);
                d.R(0, 26, 64, 8, Detail);
                foreach (float x in new[] { -24f, -10f, 4f, 18f }) d.Dome(x, 33, 8);
                d.Dome(28, 33, 5);
                break;
            case LandmarkKind.HillBasilica:
                // The hill's base lies 6 units below ground and its top at 38, where the buildings
                // start. The 10 px ground strip hides the sunken part while 6 * u stays within 10
                // px, that is for pictures up to about 182 px high.
                d.Dome(0, -6, 54, 44);
                d.R(0, 38, 30, 12);
                d.R(-14, 38, 6, 22);
                d.R(14, 38, 6, 22);
                d.R(-14, 60, 7, 3);
                d.R(14, 60, 7, 3);
                d.R(0, 50, 10, 8);
                break;
            case LandmarkKind.LeaningTowers:
                d.Bar(-22, 0, -6, 62, 13);
                d.Bar(22, 0, 6, 62, 13);
                break;
            case LandmarkKind.Cathedral:
                d.R(0, 0, 64, 28);
                for (int i = 0; i < 8; i++) d.Spire(-28 + i * 8, 28, 3, 14, 3);
                d.R(0, 28, 14, 14);
                d.Spire(0, 42, 12, 50, 6);
                break;
            case LandmarkKind.TwinTowers:
                d.R(0, 0, 42, 30);
                d.Spire(0, 30, 42, 10, 4);
                foreach (float x in new[] { -12f, 12f })
                {
                    d.R(x, 0, 12, 62);
                    d.Dome(x, 62, 6);
                    d.R(x, 67, 2, 6);
                }
                break;
            case LandmarkKind.Campanile:
                d.R(28, 0, 32, 14);
                foreach (float x in new[] { 18f, 28f, 38f }) d.Dome(x, 14, 5.5f);
                d.R(0, 0, 11, 62);
                d.R(0, 62, 12, 9, Silhouette);
                d.Spire(0, 71, 11, 22, 5);
                d.R(0, 93, 1.2f, 5);
                break;
            case LandmarkKind.SteppedTower:
                d.R(0, 0, 56, 24);
                d.R(0, 24, 34, 22);
                d.R(0, 46, 24, 18);
                d.R(0, 64, 15, 12);
                d.Spire(0, 76, 8, 22, 4);
                break;
            case LandmarkKind.Wheel:
                d.Ring(0, 44, 36, 2.2f);
                for (int i = 0; i < 8; i++)
                {
                    // Eight cabins, 45 degrees apart: i = 1 lands at about (25.5, 69.5) on the rim
                    // of radius 36 around (0, 44).
                    float a = i * MathF.PI / 4;
                    float x = 36 * MathF.Cos(a), y = 44 + 36 * MathF.Sin(a);
                    d.Bar(0, 44, x, y, 1.2f);
                    d.Disc(x, y, 3.5f);
                }
                d.Bar(-14, 0, 0, 44, 3);
                d.Bar(14, 0, 0, 44, 3);
                break;
            case LandmarkKind.RoundTower:
                d.R(26, 0, 34, 26);
                d.Spire(26, 26, 34, 12, 4);
                d.R(0, 0, 26, 48);
                d.R(0, 48, 28, 3);
                d.Dome(0, 51, 6);
                break;
            case LandmarkKind.CrownTower:
                d.R(28, 0, 40, 24);
                d.R(0, 0, 16, 72);
                d.R(0, 72, 12, 6);
                foreach (float x in new[] { -5f, 0f, 5f }) d.Spire(x, 78, 3, 9, 3);
                break;
            case LandmarkKind.Dome:
                d.R(0, 0, 52, 22);
                d.R(0, 22, 26, 12);
                d.Dome(0, 34, 14);
                d.R(0, 47, 4, 7);
                d.Spire(0, 54, 4, 5, 2);
                break;
            case LandmarkKind.Column:
                d.R(0, 0, 26, 8);
                d.R(0, 8, 14, 6);
                d.R(0, 14, 5, 58);
                d.R(0, 72, 8, 3);
                d.R(0, 75, 4, 9);
                d.Disc(0, 87, 2.5f);
                break;
            case LandmarkKind.HillCastle:
                // Sunk 6 units like the basilica's hill, but 124 units wide to carry the 84-unit
                // castle wall.
                d.Dome(0, -6, 62, 44);
                d.R(0, 38, 84, 12);
                d.R(0, 50, 18, 10);
                d.Spire(-6, 50, 6, 34, 5);
                d.Spire(6, 50, 6, 34, 5);
                d.R(22, 50, 8, 18);
                d.Dome(22, 68, 4);
                break;
        }
    }
}
