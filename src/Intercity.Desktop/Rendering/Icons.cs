/*
 * Turns an icon name, a box and a colour into a few filled shapes on a Shapes2D. Draw first fits a
 * square into the box, then picks a case by name; its local helpers convert fractions of that
 * square into the caller's coordinates, so the cases hold plain proportions with y growing
 * downwards. Later shapes in a case paint over earlier ones. Knows answers from its own list,
 * which Draw does not consult, so the two must be edited together. The set of reported names is
 * the only state kept between calls, and just the fallback case touches it.
 */
using System.Numerics;
using Intercity.Engine;
using EColor = Intercity.Engine.Color;

namespace Intercity.Desktop.Rendering;

/// <summary>
/// The game's icons as vector shapes in a unit square, crisp at any size: fuel pump, engine,
/// lights, indicators, hazards, camera, gear, pedals, money and the small controls (pause, play,
/// horn, wipers, cruise, steering wheel, map, arrows, close, check). An unknown name draws a dot.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// Names already warned about, kept for the life of the process: an icon is drawn again and
    /// again, and without this set a wrong name would log on each draw. Lock it before use.
    /// </summary>
    private static readonly HashSet<string> reported = new();

    /// <summary>
    /// Matching is exact and case-sensitive. A name added here but not to Draw would be reported as
    /// known and still come out as a dot; one added just to Draw would work but be denied here.
    /// </summary>
    public static bool Knows(string name) => name switch
    {
        "fuel" or "engine" or "lights" or "indicator_left" or "indicator_right" or "indicators" or "hazards"
            or "camera" or "photo" or "gear" or "gears" or "settings" or "pedal" or "gas" or "brake" or "pedals"
            or "money" or "pause" or "play" or "horn" or "wipers" or "cruise" or "steering" or "wheel" or "map"
            or "close" or "check" or "arrow_left" or "arrow_right" or "arrow_up" or "arrow_down" or "back"
            or "person" or "passenger" or "star" or "lock" or "music" or "bus" => true,
        _ => false,
    };

    public static void Draw(Shapes2D s, string name, float x, float y, float w, float h, EColor c)
    {
        // The largest square that fits, centred in the box, so an icon is not stretched. A box of
        // 100 by 40 at (0, 0) gives m = 40 and o = (30, 0). With a zero width or height every
        // shape shrinks to nothing.
        float m = MathF.Min(w, h);
        var o = new Vector2(x + (w - m) * 0.5f, y + (h - m) * 0.5f);
        // P places a point, so it adds the square's corner; T scales a length such as a radius or
        // thickness, so it must not.
        Vector2 P(float fx, float fy) => o + new Vector2(fx, fy) * m;
        float T(float f) => f * m;
        // Takes two opposite corners, not a corner and a size; the subtraction makes the width and
        // height that Rect wants.
        void Box(float x0, float y0, float x1, float y1) => s.Rect(o.X + x0 * m, o.Y + y0 * m, (x1 - x0) * m, (y1 - y0) * m, c);
        void Line(float x0, float y0, float x1, float y1, float t) => s.Line(P(x0, y0), P(x1, y1), T(t), c);
        void Arrow(bool left, float cx)
        {
            // The sign d mirrors the head around cx. For left at 0.5 the tip is at 0.28, the
            // head's base at 0.52 and the shaft runs from 0.48 to 0.7; the 0.04 overlap keeps a
            // seam from showing between them.
            float d = left ? -1 : 1;
            s.Triangle(P(cx + d * 0.22f, 0.5f), P(cx - d * 0.02f, 0.28f), P(cx - d * 0.02f, 0.72f), c);
            Box(left ? cx - 0.02f : cx - 0.2f, 0.42f, left ? cx + 0.2f : cx + 0.02f, 0.58f);
        }

        switch (name)
        {
            case "fuel":
                s.RoundedBorder(o.X + T(0.18f), o.Y + T(0.12f), T(0.44f), T(0.74f), T(0.06f), T(0.08f), c);
                Box(0.28f, 0.22f, 0.52f, 0.42f);
                Box(0.1f, 0.84f, 0.7f, 0.92f);
                Line(0.62f, 0.3f, 0.78f, 0.42f, 0.06f);
                Line(0.78f, 0.4f, 0.78f, 0.72f, 0.06f);
                Line(0.78f, 0.72f, 0.7f, 0.78f, 0.06f);
                break;
            case "engine":
                s.RoundedBorder(o.X + T(0.2f), o.Y + T(0.34f), T(0.58f), T(0.42f), T(0.04f), T(0.08f), c);
                Box(0.34f, 0.2f, 0.64f, 0.28f);
                Box(0.45f, 0.26f, 0.53f, 0.36f);
                Box(0.08f, 0.46f, 0.2f, 0.64f);
                Box(0.78f, 0.44f, 0.92f, 0.6f);
                break;
            case "lights":
                // The second radius, 0.26, is half the height of the bar below (0.24 to 0.76), so
                // the lamp's curved back meets its flat face.
                s.Pie(P(0.36f, 0.5f), T(0.22f), T(0.26f), 180f, 180f, c);
                Box(0.34f, 0.24f, 0.4f, 0.76f);
                for (int i = 0; i < 4; i++) Line(0.48f, 0.3f + i * 0.13f, 0.88f, 0.3f + i * 0.13f, 0.06f);
                break;
            case "indicator_left":
                Arrow(true, 0.5f);
                break;
            case "indicator_right":
                Arrow(false, 0.5f);
                break;
            case "indicators":
                // Centres 0.26 and 0.74 put the tips at 0.04 and 0.96 and leave a gap of 0.08
                // between the two shafts.
                Arrow(true, 0.26f);
                Arrow(false, 0.74f);
                break;
            case "hazards":
                Line(0.5f, 0.14f, 0.1f, 0.84f, 0.08f);
                Line(0.5f, 0.14f, 0.9f, 0.84f, 0.08f);
                // Runs 0.02 past the slanted strokes at both ends to cover the corners.
                Line(0.08f, 0.84f, 0.92f, 0.84f, 0.08f);
                Line(0.5f, 0.36f, 0.5f, 0.6f, 0.08f);
                s.Circle(P(0.5f, 0.72f), T(0.045f), c);
                break;
            case "camera":
            case "photo":
                s.RoundedBorder(o.X + T(0.1f), o.Y + T(0.3f), T(0.8f), T(0.52f), T(0.08f), T(0.07f), c);
                Box(0.34f, 0.2f, 0.62f, 0.3f);
                s.Arc(P(0.5f, 0.56f), T(0.16f), T(0.07f), 0f, 360f, c);
                break;
            case "gear":
            case "gears":
            case "settings":
                s.Arc(P(0.5f, 0.5f), T(0.3f), T(0.13f), 0f, 360f, c);
                // Eight teeth, 45 degrees apart. They start at 0.26, inside the ring's radius of
                // 0.3, so they join it without a gap.
                for (int i = 0; i < 8; i++)
                {
                    var d = Shapes2D.Up(i * 45f);
                    s.Line(P(0.5f, 0.5f) + d * T(0.26f), P(0.5f, 0.5f) + d * T(0.42f), T(0.13f), c);
                }
                break;
            case "pedal":
            case "gas":
            case "brake":
            case "pedals":
                s.RoundedRect(o.X + T(0.28f), o.Y + T(0.1f), T(0.44f), T(0.8f), T(0.08f), c);
                for (int i = 0; i < 4; i++)
                    s.Rect(o.X + T(0.34f), o.Y + T(0.22f + i * 0.16f), T(0.32f), T(0.05f), c.WithAlpha(c.a * 0.35f));
                break;
            case "money":
                s.RoundedBorder(o.X + T(0.06f), o.Y + T(0.24f), T(0.88f), T(0.52f), T(0.06f), T(0.07f), c);
                s.Arc(P(0.5f, 0.5f), T(0.14f), T(0.06f), 0f, 360f, c);
                s.Circle(P(0.2f, 0.5f), T(0.04f), c);
                s.Circle(P(0.8f, 0.5f), T(0.04f), c);
                break;
            case "pause":
                Box(0.28f, 0.2f, 0.42f, 0.8f);
                Box(0.58f, 0.2f, 0.72f, 0.8f);
                break;
            case "play":
                s.Triangle(P(0.3f, 0.18f), P(0.3f, 0.82f), P(0.82f, 0.5f), c);
                break;
            case "horn":
                s.Quad(P(0.12f, 0.4f), P(0.12f, 0.6f), P(0.34f, 0.6f), P(0.34f, 0.4f), c);
                s.Quad(P(0.34f, 0.4f), P(0.34f, 0.6f), P(0.8f, 0.86f), P(0.8f, 0.14f), c);
                s.Arc(P(0.8f, 0.5f), T(0.14f), T(0.05f), 20f, 140f, c);
                break;
            case "wipers":
                s.Arc(P(0.5f, 0.86f), T(0.66f), T(0.06f), -60f, 120f, c);
                // The arm starts at the arc's centre and is about 0.61 long, so it ends just short
                // of the swept arc at 0.66.
                Line(0.5f, 0.86f, 0.26f, 0.3f, 0.07f);
                s.Circle(P(0.5f, 0.86f), T(0.07f), c);
                break;
            case "cruise":
                s.Arc(P(0.5f, 0.6f), T(0.38f), T(0.08f), -120f, 240f, c);
                Line(0.5f, 0.6f, 0.72f, 0.36f, 0.07f);
                s.Circle(P(0.5f, 0.6f), T(0.07f), c);
                break;
            case "steering":
            case "wheel":
                s.Arc(P(0.5f, 0.5f), T(0.4f), T(0.09f), 0f, 360f, c);
                s.Circle(P(0.5f, 0.5f), T(0.1f), c);
                Line(0.12f, 0.5f, 0.88f, 0.5f, 0.08f);
                Line(0.5f, 0.5f, 0.5f, 0.9f, 0.08f);
                break;
            case "map":
                s.Quad(P(0.1f, 0.22f), P(0.1f, 0.86f), P(0.36f, 0.78f), P(0.36f, 0.14f), c);
                // The middle panel slants the other way and is fainter, which reads as a fold. Its
                // alpha is a share of the caller's, so the whole icon still fades together.
                s.Quad(P(0.38f, 0.14f), P(0.38f, 0.78f), P(0.62f, 0.86f), P(0.62f, 0.22f), c.WithAlpha(c.a * 0.6f));
                s.Quad(P(0.64f, 0.22f), P(0.64f, 0.86f), P(0.9f, 0.78f), P(0.9f, 0.14f), c);
                break;
            case "close":
                Line(0.22f, 0.22f, 0.78f, 0.78f, 0.1f);
                Line(0.78f, 0.22f, 0.22f, 0.78f, 0.1f);
                break;
            case "check":
                Line(0.16f, 0.52f, 0.4f, 0.76f, 0.1f);
                // Starts at 0.38, slightly before the first stroke ends at 0.4, so the corner is
                // filled.
                Line(0.38f, 0.76f, 0.84f, 0.26f, 0.1f);
                break;
            case "arrow_left":
            case "back":
                Arrow(true, 0.5f);
                break;
            case "arrow_right":
                Arrow(false, 0.5f);
                break;
            case "arrow_up":
                s.Triangle(P(0.5f, 0.16f), P(0.22f, 0.5f), P(0.78f, 0.5f), c);
                Box(0.42f, 0.48f, 0.58f, 0.84f);
                break;
            case "arrow_down":
                s.Triangle(P(0.5f, 0.84f), P(0.78f, 0.5f), P(0.22f, 0.5f), c);
                Box(0.42f, 0.16f, 0.58f, 0.52f);
                break;
            case "person":
            case "passenger":
                s.Circle(P(0.5f, 0.3f), T(0.16f), c);
                // The half disc rises 0.38 from its base at 0.9, to 0.52, leaving 0.06 below the
                // head, which ends at 0.46.
                s.Pie(P(0.5f, 0.9f), T(0.32f), T(0.38f), -90f, 180f, c);
                break;
            case "star":
                // Each triangle has its tip at radius 0.42 and its base corners 144 degrees to
                // either side at 0.17, so it reaches across the centre. The five overlap there,
                // and the circle after them fills the notches between the points.
                for (int i = 0; i < 5; i++)
                    s.Triangle(P(0.5f, 0.54f) + Shapes2D.Up(i * 72f) * T(0.42f), P(0.5f, 0.54f) + Shapes2D.Up(i * 72f + 144f) * T(0.17f),
                        P(0.5f, 0.54f) + Shapes2D.Up(i * 72f - 144f) * T(0.17f), c);
                s.Circle(P(0.5f, 0.54f), T(0.17f), c);
                break;
            case "lock":
                s.RoundedRect(o.X + T(0.2f), o.Y + T(0.44f), T(0.6f), T(0.44f), T(0.06f), c);
                s.Arc(P(0.5f, 0.44f), T(0.22f), T(0.07f), -90f, 180f, c);
                // The two legs continue the shackle's ends (0.5 ± 0.22 gives 0.28 and 0.72) and
                // reach 0.02 into the body, whose top is at 0.44.
                Box(0.28f, 0.36f, 0.35f, 0.46f);
                Box(0.65f, 0.36f, 0.72f, 0.46f);
                break;
            case "music":
                s.Circle(P(0.32f, 0.76f), T(0.12f), c);
                s.Circle(P(0.74f, 0.68f), T(0.12f), c);
                Line(0.42f, 0.76f, 0.42f, 0.18f, 0.07f);
                Line(0.84f, 0.68f, 0.84f, 0.12f, 0.07f);
                Line(0.42f, 0.2f, 0.84f, 0.14f, 0.1f);
                break;
            case "bus":
                s.RoundedRect(o.X + T(0.06f), o.Y + T(0.22f), T(0.88f), T(0.48f), T(0.06f), c);
                for (int i = 0; i < 4; i++)
                    s.Rect(o.X + T(0.12f + i * 0.2f), o.Y + T(0.3f), T(0.15f), T(0.16f), c.WithAlpha(c.a * 0.3f));
                s.Circle(P(0.28f, 0.74f), T(0.09f), c);
                s.Circle(P(0.74f, 0.74f), T(0.09f), c);
                break;
            default:
                // HashSet is not safe for concurrent writes, hence the lock. Add returns true just
                // the first time, so the warning appears once per name while the dot is drawn on
                // each call.
                lock (reported)
                    if (reported.Add(name)) Log.Warn("No icon named \"" + name + "\"; drawing a dot");
                s.Circle(P(0.5f, 0.5f), T(0.2f), c);
                break;
        }
    }
}
