/*
 * Lays out the road between two cities as data in a PieceData. Build draws the centre line between
 * the two city portals, adds the edges and then lets Ctx place what lies along the road by
 * distance s and sideways offset u. Ctx notes taken, cleared and shifted stretches as it goes, so
 * the features have to come before Outskirts, Lanes and Landscape, which read those notes. One
 * Random runs through the whole build, so adding or removing a draw changes what is drawn after
 * it. ConnectExit fills in where the exits lead.
 */
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Content.World;

/// <summary>
/// A motorway or country-road piece between two cities: one long road from the edge of one city
/// to the edge of the other, curving and rising gently, with its services, camera, roadworks and
/// the rest of what lies along a road.
/// </summary>
internal static class RoadGen
{
    /// <summary>Straight run beyond each city edge before the road may curve.</summary>
    private const float Straight = 260f;
    /// <summary>Ends of the road stay level this far from each edge, where they meet the city streets.</summary>
    private const float LevelEnds = 450f;

    /// <summary>
    /// A landmark beside the motorway where the real road passes one: the Rhine route from
    /// Amsterdam to Frankfurt passes the twin spires of the cathedral, across the fields on the
    /// right going south.
    /// </summary>
    private static void Landmarks(PieceData p, RoadData road, float sA, float sB)
    {
        // Build calls this last, because it makes room by removing trees, buildings and props that
        // are already in the piece; run before Landscape it would leave later trees standing in
        // the spires.
        if (p.mapId != "ams_fra") return;
        const LandmarkKind kind = LandmarkKind.TwinSpires;
        float r = CityLooks.Radius(kind);
        var c = road.Sample(sA + (sB - sA) * 0.5f, out var dir);
        var right = WorldMath.Right(dir);
        // Halfway between the two city edges. Adding the radius puts the near side of the
        // landmark's circle 60 m beyond the edge of the road, and the yaw of -right turns its
        // front to the road.
        var at = c + right * (road.profile.HalfWidth + 60f + r);
        p.landmarks.Add(new LandmarkData { kind = kind, pose = new Pose(at, WorldMath.Yaw(-right)), radius = r, scale = 1f, colour = Color.FromHex("8C8478") });
        // Nothing else grows or stands on its ground.
        p.trees.RemoveAll(t => WorldMath.Flat(t.position - at).Length() < r + 8f);
        // The distance goes to the building's position and not to its walls, so the 20 m margin
        // also has to allow for the building's own size; trees and props get 8 m.
        p.buildings.RemoveAll(b => WorldMath.Flat(b.position - at).Length() < r + 20f);
        p.props.RemoveAll(pr => WorldMath.Flat(pr.pose.position - at).Length() < r + 8f);
    }

    /// <summary>
    /// Builds the piece of one link, with link.cityA at the start of the road and link.cityB at its
    /// end, so a and b must be the plans of those cities in that order. Both plans need a portal
    /// for link.mapId, since the line starts and ends at those portals and follows their outward
    /// directions. The exits are returned without a target, which ConnectExit sets.
    /// </summary>
    public static PieceData Build(LinkInfo link, CityPlan a, CityPlan b)
    {
        bool country = link.country;
        var prof = country ? RoadProfile.Country : RoadProfile.Motorway;
        var p = new PieceData
        {
            mapId = link.mapId,
            kind = country ? PieceKind.Road : PieceKind.Highway,
            mapPath = country ? "Roads/" + link.mapId : "Highways/highway_" + link.mapId,
        };
        // The hash of the path seeds both the Random below and the tree noise in Ctx, so mapPath
        // has to be set before this.
        p.seed = WorldGen.StableHash(p.mapPath);
        var rng = new Random(p.seed);
        var pa = a.portals[a.PortalIndex(link.mapId)];
        var pb = b.portals[b.PortalIndex(link.mapId)];

        // The constructor of Ctx repeats these two values, and LevelCrossing uses them to turn a
        // point's index into a distance. Change both places together.
        float spacing = country ? 6f : 10f;
        var centre = CentreLine(pa.position, pa.outward, pb.position, pb.outward, country, rng, spacing);
        var road = new RoadData { name = "main", profile = prof, points = centre, guardRails = !country };
        p.roads.Add(road);
        float length = road.Length;
        // Distances of the two city edges along the line. What lies before sA and after sB is
        // run-out inside the cities, there to let the road overlap the street.
        float sA = CityGen.Runout, sB = length - CityGen.Runout;

        // Edges: entry 0 and exit 0 at city A, entry 1 and exit 1 at city B.
        p.portals.Add(new PortalData { position = pa.position, outward = -pa.outward, profile = prof, neighbour = link.cityA.ToString() });
        // A city portal's outward points onto this road, so the road's own outward is the
        // opposite: off the road and into the city.
        p.portals.Add(new PortalData { position = pb.position, outward = -pb.outward, profile = prof, neighbour = link.cityB.ToString() });
        int outer = prof.lanesPerDirection - 1;
        // An arriving bus starts EntryInset metres in from the edge, in the outermost lane on the
        // right of its way, heading away from the city it came from.
        p.entries.Add(new Pose(pa.position + pa.outward * CityGen.EntryInset + WorldMath.Right(pa.outward) * prof.LaneOffset(outer), WorldMath.Yaw(pa.outward)));
        p.entries.Add(new Pose(pb.position + pb.outward * CityGen.EntryInset + WorldMath.Right(pb.outward) * prof.LaneOffset(outer), WorldMath.Yaw(pb.outward)));
        p.initSpawn = p.entries[0];
        // The index ties three lists together: portal k, entry k and exit k belong to city A for 0
        // and to city B for 1.
        for (int k = 0; k < 2; k++)
        {
            var portal = p.portals[k];
            // The trigger is 4 m deep and centred 2 m before the edge, so it fills the last 4 m of
            // the road. It is 7 m high around a centre at 2.5 m, from 1 m below the road to 6 m
            // above, and reaches 2 m past each side.
            p.exits.Add(new ExitData
            {
                portal = k,
                volume = new VolumeData("switch_map", portal.position - portal.outward * 2f + new Vector3(0, 2.5f, 0),
                    new Vector3(prof.HalfWidth * 2 + 4, 7, 4), WorldMath.Yaw(portal.outward), "switch_map_" + portal.neighbour),
            });
        }

        var ctx = new Ctx(p, road, prof, rng, length, sA, sB, country);
        string nameA = Geography.Cities[link.cityA].displayName, nameB = Geography.Cities[link.cityB].displayName;
        // The signs show the real distance between the two cities and not the length of this road,
        // which is much shorter to drive when the portals lie closer.
        double km = Geography.GreatCircleKm(Geography.Cities[link.cityA], Geography.Cities[link.cityB]);
        ctx.Sign(sA + 180, +1, new[] { nameB.ToUpperInvariant() + "  " + Math.Round(km).ToString(System.Globalization.CultureInfo.InvariantCulture) });
        ctx.Sign(sB - 180, -1, new[] { nameA.ToUpperInvariant() + "  " + Math.Round(km).ToString(System.Globalization.CultureInfo.InvariantCulture) });

        // What lies along the way, spread so that a long drive meets something every few minutes.
        int idx = Array.FindIndex(WorldGen.Links, l => l.mapId == link.mapId);
        // The index varies the motorway extras below from link to link. Index 4 gives a broken bus
        // towards B (4 % 3 is 1) and a police check (4 % 4 is 0), but no trailer. Index 3 gives a
        // trailer on the second service area (3 % 6 is 3) and another on its own lay-by (3 % 5 is
        // 3).
        if (idx < 0) idx = WorldGen.StableHash(link.mapId) % 7;
        if (country)
        {
            // The crossing comes first because it changes the heights of the road's points, and
            // things placed earlier near it would keep the old height. The order also settles who
            // gets the room: a later feature moves aside for an earlier one, or is dropped when
            // Place finds nothing.
            ctx.LevelCrossing(sA + (sB - sA) * 0.45f);
            ctx.ServiceArea(sA + (sB - sA) * 0.3f, +1, false);
            ctx.Village(sA + (sB - sA) * 0.64f);
            ctx.Radar(sA + (sB - sA) * 0.52f, +1, 90);
            ctx.Radar(sA + (sB - sA) * 0.82f, -1, 90);
            ctx.CountryRoadworks(sA + (sB - sA) * 0.16f);
            ctx.Police(sA + (sB - sA) * 0.76f, +1);
            ctx.Police(sA + (sB - sA) * 0.34f, -1);
        }
        else
        {
            ctx.ServiceArea(sA + (sB - sA) * 0.36f, +1, idx % 6 == 0);
            ctx.ServiceArea(sA + (sB - sA) * 0.62f, -1, idx % 6 == 3);
            ctx.Radar(sA + (sB - sA) * 0.55f, +1, 100);
            ctx.Radar(sA + (sB - sA) * 0.45f, -1, 100);
            ctx.Roadworks(sA + (sB - sA) * 0.18f, +1);
            ctx.Roadworks(sA + (sB - sA) * 0.82f, -1);
            if (idx % 3 == 1) ctx.BrokenBus(sA + (sB - sA) * 0.7f, +1);
            if (idx % 3 == 2) ctx.BrokenBus(sA + (sB - sA) * 0.28f, -1);
            if (idx % 4 == 0) ctx.Police(sA + (sB - sA) * 0.86f, +1);
            if (idx % 5 == 0 || idx % 5 == 3) ctx.Trailer(sA + (sB - sA) * 0.46f, +1);
        }
        // From here on the order matters again. Outskirts reads the taken stretches and adds
        // cleared ones, Lanes needs the lane shifts of the roadworks, and Landscape needs the rail
        // gaps and the complete list of cleared ground.
        ctx.Outskirts(link.cityA, -1);
        ctx.Outskirts(link.cityB, +1);
        ctx.Lanes();
        ctx.Landscape();
        Landmarks(p, road, sA, sB);

        var mn = new Vector2(float.MaxValue); var mx = new Vector2(float.MinValue);
        for (int i = 0; i < centre.Count; i++)
        {
            float s = i * spacing;
            // The run-outs are left out, so the bounds cover the road from edge to edge. Distance
            // is taken as index times spacing, as the samples are evenly spaced.
            if (s < sA || s > sB) continue;
            mn = Vector2.Min(mn, new Vector2(centre[i].X, centre[i].Z));
            mx = Vector2.Max(mx, new Vector2(centre[i].X, centre[i].Z));
        }
        const float margin = 60;
        // X and Y hold the lowest world x and z, Z and W the highest, with 60 m added on all four
        // sides.
        p.bounds = new Vector4(mn.X - margin, mn.Y - margin, mx.X + margin, mx.Y + margin);
        return p;
    }

    /// <summary>
    /// Sets where the exit over the given portal leads and which entry of the target map the bus
    /// arrives at. Portal 0 is the edge of city A and 1 that of city B; a number without an exit
    /// changes nothing.
    /// </summary>
    public static void ConnectExit(PieceData piece, int portal, string target, int enterSpawn)
    {
        foreach (var e in piece.exits)
            if (e.portal == portal) { e.targetMap = target; e.enterSpawnId = enterSpawn; }
    }

    // ------------------------------------------------------------------ the centre line

    /// <summary>
    /// From a city's edge along its street out, a smooth curve to the other city's street in,
    /// with a few wide bends on the way and gentle hills; sampled every <paramref name="spacing"/> m.
    /// </summary>
    internal static List<Vector3> CentreLine(Vector3 pa, Vector3 da, Vector3 pb, Vector3 db, bool country, Random rng, float spacing)
    {
        // Tightest bend allowed, in metres, as MinRadius measures it.
        float minRadius = country ? 140f : 520f;
        var qa = pa + da * Straight;
        var qb = pb + db * Straight;
        float chord = Vector3.Distance(qa, qb);
        // The sway grows with the distance between the straights up to a cap. A country chord of
        // 2000 m gives 160 m, and the cap of 260 m is reached at 3250 m.
        float amp = country ? MathF.Min(260f, chord * 0.08f) : MathF.Min(320f, chord * 0.045f);
        float cycles = country ? 1.5f + (float)rng.NextDouble() * 1.5f : 0.8f + (float)rng.NextDouble() * 1.0f;
        float phase = (float)(rng.NextDouble() * Math.PI * 2);
        float tangent = chord * 0.55f;
        List<Vector3> line = new();
        // A line that bends too sharply is drawn again with 70 % of the sway. After nine failures
        // the sway is down to about 4 %, and from the tenth failure the tangents also grow by a
        // tenth each time, which reshapes the underlying curve. If all 24 attempts fail, the last
        // line is used as it is. The random values are drawn before the loop, so the number of
        // attempts does not disturb later draws.
        for (int attempt = 0; attempt < 24; attempt++)
        {
            line = Curve(pa, da, qa, qb, pb, db, tangent, amp, cycles, phase, spacing);
            if (MinRadius(line, spacing, 4) >= minRadius) break;
            amp *= 0.7f;
            if (attempt > 8) tangent *= 1.1f;
        }
        // Heights come last, since the radius is judged on the flat line and Elevate replaces the
        // Y of every point.
        Elevate(line, spacing, country, rng);
        return line;
    }

    /// <summary>
    /// The centre line from the run-out inside city A, over A's edge, along the curve, over B's
    /// edge into B's run-out; both edge points are samples of the line, so the road meets the
    /// city street exactly there.
    /// </summary>
    private static List<Vector3> Curve(Vector3 pa, Vector3 da, Vector3 qa, Vector3 qb, Vector3 pb, Vector3 db, float tangent, float amp, float cycles, float phase, float spacing)
    {
        var line = new List<Vector3>();
        // The edge of A becomes sample number run, at run times spacing metres. Build takes that
        // distance to be CityGen.Runout, which holds when the run-out is a multiple of the
        // spacing.
        int run = (int)MathF.Round(CityGen.Runout / spacing);
        // Counts down to 1 and not to 0, because the edge point itself arrives as the first sample
        // of the resampled part.
        for (int k = run; k >= 1; k--) line.Add(pa - da * (k * spacing));
        var middle = new List<Vector3>();
        // Stops short of the full straight, as the curve begins with that very point at t = 0.
        for (float s = 0; s < Straight; s += 5) middle.Add(pa + da * s);
        // Equal steps of t are not equal metres, so the curve is cut finely here and evened out by
        // Resample.
        const int n = 2000;
        var m0 = da * tangent;
        // Traffic arrives at B against its outward direction, hence the minus sign.
        var m1 = -db * tangent;
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            float t2 = t * t, t3 = t2 * t;
            // A cubic Hermite curve: it passes through qa at t = 0 and qb at t = 1, leaving and
            // arriving along m0 and m1. The next line is its derivative, which gives the direction
            // to sway across.
            var h = (2 * t3 - 3 * t2 + 1) * qa + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * qb + (t3 - t2) * m1;
            var dh = (6 * t2 - 6 * t) * qa + (3 * t2 - 4 * t + 1) * m0 + (-6 * t2 + 6 * t) * qb + (3 * t2 - 2 * t) * m1;
            var flat = WorldMath.Flat(dh);
            var side = flat.LengthSquared() > 1e-6f ? WorldMath.Right(Vector3.Normalize(flat)) : Vector3.UnitX;
            // The squared sine is 0 at both ends, 0.5 at t = 0.25 and 1 in the middle. Its slope
            // is also 0 at the ends, so the sway bends neither the joints with the straights nor
            // the heading there.
            float window = MathF.Sin(MathF.PI * t); window *= window;
            float w = window * amp * MathF.Sin(MathF.Tau * cycles * t + phase);
            middle.Add(h + side * w);
        }
        for (float s = Straight - 5; s >= 0; s -= 5) middle.Add(pb + db * s);
        // The loop above already ends on this point; Resample passes over the repeated one because
        // the step between them has no length.
        middle.Add(pb);
        var even = Resample(middle, spacing);
        even[^1] = pb;
        line.AddRange(even);
        for (int k = 1; k <= run; k++) line.Add(pb - db * (k * spacing));
        return line;
    }

    /// <summary>
    /// Walks along the points and drops a sample each time another spacing has been covered,
    /// measured along the path. It needs at least one point, and the first is kept as it is.
    /// </summary>
    private static List<Vector3> Resample(List<Vector3> pts, float spacing)
    {
        var result = new List<Vector3> { pts[0] };
        float carry = 0;
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            var a = pts[i]; var b = pts[i + 1];
            float len = Vector3.Distance(a, b);
            if (len < 1e-6f) continue;
            // The carry is the way walked since the last sample. With a spacing of 10 and pieces
            // of 4 m it goes 4, then 8, and the next sample falls 2 m into the third piece.
            float s = spacing - carry;
            while (s <= len)
            {
                result.Add(a + (b - a) * (s / len));
                s += spacing;
            }
            // The loop has already moved s one spacing on, so s - spacing is the last sample on
            // this piece. Without one it equals minus the old carry, and the carry grows by the
            // whole piece.
            carry = len - (s - spacing);
        }
        if (Vector3.Distance(result[^1], pts[^1]) > spacing * 0.5f) result.Add(pts[^1]);
        return result;
    }

    /// <summary>Smallest turning radius, measured over chords <paramref name="span"/> samples long.</summary>
    internal static float MinRadius(List<Vector3> line, float spacing, int span)
    {
        // Stays at this value for a straight line or one too short to measure, which then passes
        // as wide enough.
        float min = float.MaxValue;
        for (int i = span; i + span < line.Count; i++)
        {
            var d1 = WorldMath.Flat(line[i] - line[i - span]);
            var d2 = WorldMath.Flat(line[i + span] - line[i]);
            if (d1.LengthSquared() < 1e-6f || d2.LengthSquared() < 1e-6f) continue;
            // Rounding can push the dot product just past 1, where Acos would return NaN; the
            // clamp prevents that.
            float ang = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(d1), Vector3.Normalize(d2)), -1f, 1f));
            if (ang < 1e-5f) continue;
            // Arc length divided by the angle turned. With a span of 4 and a spacing of 10, a turn
            // of 0.08 radians over 40 m means a radius of 500 m, which is too tight for a
            // motorway's 520.
            min = MathF.Min(min, spacing * span / ang);
        }
        return min;
    }

    /// <summary>
    /// Replaces the height of every point by the sum of two sine waves of random length and phase,
    /// lifted by a constant. X and Z stay as they are.
    /// </summary>
    private static void Elevate(List<Vector3> line, float spacing, bool country, Random rng)
    {
        float length = (line.Count - 1) * spacing;
        float maxGrade = country ? 0.055f : 0.035f;
        var h = new float[line.Count];
        float a1 = country ? 14f : 7f, a2 = country ? 7f : 4f;
        float l1 = 1400f + (float)rng.NextDouble() * 900f, l2 = 600f + (float)rng.NextDouble() * 300f;
        float f1 = (float)(rng.NextDouble() * Math.Tau), f2 = (float)(rng.NextDouble() * Math.Tau);
        for (int i = 0; i < line.Count; i++)
        {
            float s = i * spacing;
            // Fades the hills in and out: 0 for the first 450 m of the line, run-out included,
            // full height from 950 m, and the same in reverse at the far end. A line of 900 m or
            // less has no room between the two and stays flat.
            float w = Smooth((s - LevelEnds) / 500f) * Smooth((length - LevelEnds - s) / 500f);
            h[i] = w * (a1 * MathF.Sin(MathF.Tau * s / l1 + f1) + a2 * MathF.Sin(MathF.Tau * s / l2 + f2) + (country ? 10f : 3f));
        }
        // Keep every slope gentle.
        float steepest = 0;
        for (int i = 1; i < h.Length; i++) steepest = MathF.Max(steepest, MathF.Abs(h[i] - h[i - 1]) / spacing);
        // One factor scales the whole profile, so the shape is kept and the ends stay at 0. A
        // steepest slope of 0.07 on a motorway gives a factor of 0.5.
        float k = steepest > maxGrade ? maxGrade / steepest : 1f;
        for (int i = 0; i < line.Count; i++) line[i] = new Vector3(line[i].X, h[i] * k, line[i].Z);
    }

    /// <summary>
    /// Eases from 0 to 1 with no slope at either end, so blended heights and lanes start and stop
    /// without a kink. Input outside 0 to 1 is clamped; 0.25 gives about 0.16 and 0.5 gives 0.5.
    /// </summary>
    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    // ------------------------------------------------------------------ what lies along the road

    /// <summary>Placing things along the road by distance s and side (+1 right of the way from A to B).</summary>
    private sealed class Ctx
    {
        public readonly PieceData p;
        public readonly RoadData road;
        public readonly RoadProfile prof;
        public readonly Random rng;
        public readonly float length, sA, sB;
        public readonly bool country;
        /// <summary>
        /// Distance between the points of the centre line; must equal the spacing that Build hands
        /// to CentreLine.
        /// </summary>
        private readonly float spacing;
        /// <summary>Stretches where a rail is broken for a lay-by: (s0, s1, side).</summary>
        private readonly List<(float s0, float s1, int side)> railGaps = new();
        /// <summary>Stretches kept clear of trees: (s0, s1, side, lateral reach).</summary>
        private readonly List<(float s0, float s1, int side, float reach)> clear = new();
        /// <summary>Lane shifts for roadworks: direction, lane index, from, to, target lane offset.</summary>
        private readonly List<(int dir, int lane, float s0, float s1, float offset)> shifts = new();
        /// <summary>
        /// Written by Village and read by Cleared, which keeps both sides near the houses free.
        /// </summary>
        private readonly List<(float s0, float s1)> villages = new();
        /// <summary>
        /// Until this is true, crossingS means nothing; both are set together in LevelCrossing.
        /// </summary>
        private bool crossingPlaced;
        private float crossingS;
        /// <summary>Stretches already taken by something along the road: (s0, s1, side; 0 = both).</summary>
        private readonly List<(float s0, float s1, int side)> taken = new();

        /// <summary>
        /// Finds room near <paramref name="want"/> for something reaching <paramref name="before"/>
        /// metres back and <paramref name="after"/> metres on in direction <paramref name="dir"/>
        /// on its side (0 both sides); takes it and returns the place, or null when the road is too short.
        /// </summary>
        public float? Place(float want, float before, float after, int dir, int side)
        {
            for (int k = 0; k < 60; k++)
            {
                // Tries the wanted place first and then steps outward to both sides in turn: 0,
                // -40, +40, -80, +80 and so on, ending at -1200.
                float s = want + (k % 2 == 0 ? 1 : -1) * ((k + 1) / 2) * 40f;
                // Before and after count in driving direction. For s = 1000, dir = -1, 270 before
                // and 30 after, the stretch runs from 970 to 1270.
                float a = s - dir * before, b = s + dir * after;
                float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
                // The last 300 m at either city edge stay free of features.
                if (lo < sA + 300 || hi > sB - 300) continue;
                bool free = true;
                foreach (var t in taken)
                    if ((t.side == 0 || side == 0 || t.side == side) && lo < t.s1 && hi > t.s0) { free = false; break; }
                if (!free) continue;
                // Taken at once, so the caller must go on to build at the returned distance, or
                // the room is lost to later features.
                taken.Add((lo, hi, side));
                return s;
            }
            return null;
        }

        public Ctx(PieceData p, RoadData road, RoadProfile prof, Random rng, float length, float sA, float sB, bool country)
        {
            this.p = p; this.road = road; this.prof = prof; this.rng = rng;
            this.length = length; this.sA = sA; this.sB = sB; this.country = country;
            spacing = country ? 6f : 10f;
        }

        /// <summary>World point at distance s, offset u to the right of the A-to-B direction, lifted by y.</summary>
        public Vector3 At(float s, float u, float y = 0)
        {
            // Right is that of the A-to-B direction whatever way the traffic runs, so a negative u
            // is the side of the traffic towards A.
            var c = road.Sample(s, out var d);
            return c + WorldMath.Right(d) * u + new Vector3(0, y, 0);
        }

        /// <summary>
        /// Heading of traffic that drives in direction dir. Signs pass -dir, which turns their face
        /// to the drivers coming up to them.
        /// </summary>
        public float YawAt(float s, int dir)
        {
            road.Sample(s, out var d);
            return WorldMath.Yaw(dir > 0 ? d : -d);
        }

        /// <summary>Sideways offset of a lane of a travel direction, in A-to-B terms.</summary>
        public float LaneU(int dir, int lane) => dir * prof.LaneOffset(lane);

        /// <summary>
        /// A box of across by height by along metres, centred on the road at s and u. Its bottom
        /// lies 0.5 m under the surface so that a wheel or hull cannot pass below it: a height of 4
        /// reaches from -0.5 to 3.5. The box is straight and takes the heading at its centre, so a
        /// long one does not follow a bend.
        /// </summary>
        public VolumeData Zone(string tag, float s, float u, float along, float across, int dir, string? name = null, float height = 4)
            => new(tag, At(s, u, height / 2 - 0.5f), new Vector3(across, height, along), YawAt(s, dir), name);

        public void Sign(float s, int dir, string[] lines)
        {
            // On the right of the drivers who are to read it, 3 m beyond the edge of the road.
            float u = dir * (prof.HalfWidth + 3f);
            p.signs.Add(new SignData { pose = new Pose(At(s, u), YawAt(s, -dir)), lines = lines, gantry = !country });
        }

        public void Radar(float want, int dir, int limit)
        {
            // The 270 m before the camera make room for the speed sign, which stands 250 m ahead
            // of it. Without room the camera and its sign are both left out.
            if (Place(want, 270, 30, dir, dir) is not float s) return;
            // The pole stands beyond the verge; the volume covers the carriageway of its direction.
            float across = prof.lanesPerDirection * prof.laneWidth + prof.shoulder;
            // The carriageway starts at half the median, so its middle is that plus half of the
            // lanes and shoulder; dir puts it on the proper side.
            float uMid = dir * (prof.median * 0.5f + across * 0.5f);
            p.radars.Add(new RadarData
            {
                speedLimit = limit,
                volume = Zone("radar", s, uMid, 12, across, dir, "radar", 5),
                pole = new Pose(At(s + dir * 6, dir * (prof.HalfWidth + 2.2f)), YawAt(s, -dir)),
            });
            p.props.Add(new PropData { kind = PropKind.SpeedSign, pose = new Pose(At(s - dir * 250, dir * (prof.HalfWidth + 2f)), YawAt(s, -dir)), text = limit.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }

        /// <summary>Motorway roadworks: the outer lane of one direction is closed for 220 m.</summary>
        public void Roadworks(float want, int dir)
        {
            // Room for the warning sign 300 m before and for the last zone, which ends 334 m after
            // the start.
            if (Place(want, 340, 340, dir, dir) is not float s) return;
            // Lanes count from the median outward. The open lane is the next one in, so this needs
            // two lanes in the direction.
            int closedLane = prof.lanesPerDirection - 1, openLane = closedLane - 1;
            float len = 220;
            float s0 = s, s1 = s + dir * len;
            float lo = MathF.Min(s0, s1), hi = MathF.Max(s0, s1);
            // Cones along the lane line, leaning in over the taper.
            for (float t = -60; t <= len; t += 10)
            {
                float ss = s + dir * t;
                // The taper starts two lane widths from the median at t = -60, is at one and a
                // half at -30, and reaches the line between the inner lanes at 0, where it stays
                // to the end.
                float k = t < 0 ? (t + 60) / 60f : 1f;
                float u = dir * (prof.median * 0.5f + prof.laneWidth * (1 + (1 - k)));
                p.cones.Add(new Pose(At(ss, u), YawAt(ss, dir)));
            }
            p.props.Add(new PropData { kind = PropKind.Sign, pose = new Pose(At(s - dir * 300, dir * (prof.HalfWidth + 1.6f)), YawAt(s, -dir)), text = "ROADWORKS" });
            float across = prof.lanesPerDirection * prof.laneWidth;
            float uMid = dir * (prof.median * 0.5f + across * 0.5f);
            // Centred 70 m on and 520 m long, so low speed holds from 190 m before the closure to
            // 330 m after its start.
            p.zones.Add(Zone("low_speed", s + dir * (len / 2 - 40), uMid, len + 300, across, dir, "low_speed_roadworks"));
            // These four zones follow the lane shift added below: a left signal 70 m before
            // traffic starts to move over, off again once it drives in the open lane, a right
            // signal as the lane swings back, and off when it is back in its own lane.
            p.zones.Add(Zone("traffic_blinkL", s - dir * 130, LaneU(dir, closedLane), 8, prof.laneWidth, dir));
            p.zones.Add(Zone("traffic_blinkStop", s + dir * 40, LaneU(dir, openLane), 8, prof.laneWidth, dir));
            p.zones.Add(Zone("traffic_blinkR", s + dir * (len + 20), LaneU(dir, openLane), 6, prof.laneWidth, dir));
            p.zones.Add(Zone("traffic_blinkStop", s + dir * (len + 110), LaneU(dir, closedLane), 8, prof.laneWidth, dir));
            // Cars of the closed lane wait for a gap in the open one before they move over.
            p.laneChecks.Add(new LaneCheckData
            {
                start = Zone("start_lane_check", s - dir * 75, LaneU(dir, closedLane), 8, prof.laneWidth - 0.4f, dir),
                release = Zone("lane_check", s - dir * 45, LaneU(dir, closedLane), 6, prof.laneWidth - 0.4f, dir),
                lane = Zone("Untagged", s - dir * 100, LaneU(dir, openLane), 90, prof.laneWidth - 0.4f, dir, "lane_open"),
            });
            // Both distances are given in driving direction, so for dir = -1 the first is the
            // larger; Lanes multiplies by dir to undo that. The move starts 60 m before the
            // closure, where the cones begin to lean in.
            shifts.Add((dir, closedLane, s - dir * 60, s + dir * len, prof.LaneOffset(openLane)));
            _ = lo; _ = hi;
        }

        /// <summary>Country-road roadworks: one lane closed, traffic of that side waits for the oncoming lane to clear.</summary>
        public void CountryRoadworks(float want)
        {
            // Side 0 claims both sides, because the diverted traffic uses the oncoming lane and a
            // warning sign stands on each side of the road.
            if (Place(want, 200, 290, 1, 0) is not float s) return;
            const int dir = 1;
            float len = 110;
            for (float t = -30; t <= len + 10; t += 6)
            {
                // Share of the lane that is closed off. The cones lean in over 30 m, from the
                // outer side of the lane to 0.3 m right of the centre line, and lean out again
                // over the 10 m after the end: at t = 114 the share is 0.6.
                float k = t < 0 ? (t + 30) / 30f : (t > len ? 1 - (t - len) / 10f : 1f);
                p.cones.Add(new Pose(At(s + t, dir * (prof.laneWidth * (1 - k) + 0.3f)), YawAt(s + t, dir)));
            }
            p.props.Add(new PropData { kind = PropKind.Sign, pose = new Pose(At(s - 180, prof.HalfWidth + 1.5f), YawAt(s, -1)), text = "ROADWORKS" });
            p.props.Add(new PropData { kind = PropKind.Sign, pose = new Pose(At(s + len + 160, -(prof.HalfWidth + 1.5f)), YawAt(s, 1)), text = "ROADWORKS" });
            // Centred on the road and two lanes wide, so that one zone slows both directions.
            p.zones.Add(Zone("low_speed", s + len / 2, 0, len + 260, prof.laneWidth * 2, dir, "low_speed_roadworks"));
            p.laneChecks.Add(new LaneCheckData
            {
                start = Zone("start_lane_check", s - 22, LaneU(1, 0), 8, prof.laneWidth - 0.4f, 1),
                release = Zone("lane_check", s - 6, LaneU(1, 0), 5, prof.laneWidth - 0.4f, 1),
                lane = Zone("Untagged", s + len / 2, LaneU(-1, 0), len + 30, prof.laneWidth - 0.4f, -1, "lane_oncoming"),
            });
            // The negative offset is the middle of the oncoming lane: Lanes multiplies it by dir,
            // here 1, and lands left of the centre line.
            shifts.Add((1, 0, s - 10, s + len + 10, -prof.LaneOffset(0)));
        }

        /// <summary>A fuel station, a garage and a rest area on a lot beside one carriageway.</summary>
        public void ServiceArea(float want, int dir, bool trailer)
        {
            // Takes 120 m before the lot and 40 m after it on this side. The far side stays free,
            // so another feature may lie opposite.
            if (Place(want, 120, (country ? 160 : 260) + 40, dir, dir) is not float s) return;
            float hw = prof.HalfWidth;
            float len = country ? 160 : 260;
            float s0 = s, s1 = s + dir * len;
            float lo = MathF.Min(s0, s1), hi = MathF.Max(s0, s1);
            // The lot is 28 m deep and starts 2 or 6 m beyond the edge of the road; the strip
            // between is the island.
            float u0 = hw + (country ? 2 : 6), u1 = u0 + 28;
            // Offsets run from the smaller to the larger. On the left side the pair is therefore
            // swapped as well as negated: 16 to 44 becomes -44 to -16.
            p.ribbons.Add(new RibbonData { road = 0, s0 = lo, s1 = hi, u0 = dir > 0 ? u0 : -u1, u1 = dir > 0 ? u1 : -u0, kind = "asphalt" });
            // Openings to the lot at both ends; a grass island between.
            float open = country ? 30 : 45;
            // Overlaps the road and the lot by 0.1 m on either side, so that no gap shows between
            // the strips.
            p.ribbons.Add(new RibbonData { road = 0, s0 = lo, s1 = lo + open, u0 = dir > 0 ? hw - 0.1f : -u0 - 0.1f, u1 = dir > 0 ? u0 + 0.1f : -hw + 0.1f, kind = "asphalt" });
            p.ribbons.Add(new RibbonData { road = 0, s0 = hi - open, s1 = hi, u0 = dir > 0 ? hw - 0.1f : -u0 - 0.1f, u1 = dir > 0 ? u0 + 0.1f : -hw + 0.1f, kind = "asphalt" });
            // The rails open 5 m wider than the lot at each end, and trees keep 20 m away along
            // the road and 12 m behind the lot. Landscape reads both lists.
            railGaps.Add((lo - 5, hi + 5, dir));
            clear.Add((lo - 20, hi + 20, dir, u1 + 12));
            float uPoint = dir * (u0 + 3.2f);
            // Placed in driving direction, so a bus meets fuel, then the garage, then the rest
            // area. On a motorway lot of 260 m they lie 78, 135 and 192 m in.
            float sGas = s + dir * len * 0.3f, sSrv = s + dir * len * 0.52f, sRest = s + dir * len * 0.74f;
            p.points.Add(new PointData { tag = "point_gas", volume = Zone("point_gas", sGas, uPoint, 16, 4.5f, dir, "point_gas") });
            p.points.Add(new PointData { tag = "point_service", volume = Zone("point_service", sSrv, uPoint, 16, 4.5f, dir, "point_service") });
            p.points.Add(new PointData { tag = "point_sleep", volume = Zone("point_sleep", sRest, uPoint, 16, 4.5f, dir, "point_sleep") });
            // A site stands at the same distance, offset and heading as the trigger volume of its
            // tag above; move the two together.
            p.sites.Add(new ServiceSiteData { tag = "point_gas", pose = new Pose(At(sGas, dir * (u0 + 3.2f)), YawAt(sGas, dir)) });
            p.sites.Add(new ServiceSiteData { tag = "point_service", pose = new Pose(At(sSrv, dir * (u0 + 3.2f)), YawAt(sSrv, dir)) });
            p.sites.Add(new ServiceSiteData { tag = "point_sleep", pose = new Pose(At(sRest, dir * (u0 + 3.2f)), YawAt(sRest, dir)) });
            p.signs.Add(new SignData { pose = new Pose(At(s - dir * 500, dir * (hw + 3f)), YawAt(s, -dir)), lines = new[] { "SERVICES 500 m" }, gantry = false });
            // Lamps round the lot.
            for (float t = 20; t < len - 10; t += 40)
                p.props.Add(new PropData { kind = PropKind.HighwayLight, pose = new Pose(At(s + dir * t, dir * (u1 - 1)), YawAt(s, dir) + (dir > 0 ? -90 : 90)) });
            // Parked cars and lorries on the far side of the lot.
            for (float t = 30; t < len - 30; t += 9)
                if (rng.NextDouble() < 0.55)
                    p.props.Add(new PropData { kind = PropKind.ParkedCar, pose = new Pose(At(s + dir * t, dir * (u1 - 4)), YawAt(s, dir) + 90), color = CityGen.CarColor(rng) });
            // The trailer stands near the far end of the lot, 11 m in from its road side. The
            // hitch volume lies 5.2 m ahead of the trailer's own position, where a truck backs up
            // to it.
            if (trailer)
            {
                float st = s + dir * len * 0.9f;
                var pose = new Pose(At(st, dir * (u0 + 11)), YawAt(st, dir));
                p.trailers.Add(new TrailerData
                {
                    pose = pose,
                    hitch = new VolumeData("Trailer_Attach", pose.position + pose.Forward * 5.2f + new Vector3(0, 1, 0), new Vector3(2.4f, 2, 2.4f), pose.yaw, "hitch_volume"),
                });
            }
        }

        /// <summary>A camera crew and a police car in a lay-by.</summary>
        public void Police(float want, int dir)
        {
            // The warning sign stands 200 m before the lay-by, and the lay-by itself is 70 m long;
            // both must fit in the room taken.
            if (Place(want, 220, 90, dir, dir) is not float s) return;
            float hw = prof.HalfWidth;
            float len = 70;
            float lo = MathF.Min(s, s + dir * len), hi = MathF.Max(s, s + dir * len);
            float u0 = hw - 0.1f, u1 = hw + 6;
            p.ribbons.Add(new RibbonData { road = 0, s0 = lo, s1 = hi, u0 = dir > 0 ? u0 : -u1, u1 = dir > 0 ? u1 : -u0, kind = "asphalt" });
            railGaps.Add((lo - 5, hi + 5, dir));
            clear.Add((lo - 10, hi + 10, dir, u1 + 10));
            float sm = s + dir * len * 0.5f;
            // Ends 5 m short of the lay-by at both ends. With a width of 7 around hw + 2.5 it
            // covers the whole lay-by and 1 m of the road beside it.
            var volume = Zone("police_trigger", sm, dir * (hw + 2.5f), len - 10, 7, dir, "police_check");
            // Stands 18 m past the middle and looks back towards the arriving bus, with the police
            // car 8 m behind.
            var officer = new Pose(At(sm + dir * 18, dir * (hw + 3.5f)), YawAt(sm, -dir));
            p.points.Add(new PointData { tag = "police_trigger", volume = volume, police = true, officer = officer });
            p.props.Add(new PropData { kind = PropKind.ParkedCar, pose = new Pose(At(sm + dir * 26, dir * (hw + 3.2f)), YawAt(sm, dir)), color = Color.FromHex("F4F4F0"), text = "POLICE" });
            p.props.Add(new PropData { kind = PropKind.Sign, pose = new Pose(At(s - dir * 200, dir * (hw + 1.6f)), YawAt(s, -dir)), text = "POLICE CHECK" });
        }

        /// <summary>A broken-down coach on a lay-by, its passengers waiting on the verge.</summary>
        public void BrokenBus(float want, int dir)
        {
            if (Place(want, 80, 110, dir, dir) is not float s) return;
            float hw = prof.HalfWidth;
            float len = 90;
            float lo = MathF.Min(s, s + dir * len), hi = MathF.Max(s, s + dir * len);
            p.ribbons.Add(new RibbonData { road = 0, s0 = lo, s1 = hi, u0 = dir > 0 ? hw - 0.1f : -(hw + 5), u1 = dir > 0 ? hw + 5 : -(hw - 0.1f), kind = "asphalt" });
            railGaps.Add((lo - 5, hi + 5, dir));
            clear.Add((lo - 10, hi + 10, dir, hw + 20));
            float yaw = YawAt(s, dir);
            float uBus = dir * (hw + 1.6f);
            // The broken coach stands 24 m ahead of the bay where the player's bus stops, both in
            // the one 90 m lay-by.
            float sBroken = s + dir * 62, sBay = s + dir * 38;
            var bb = new BrokenBusData { bus = new Pose(At(sBroken, uBus), yaw) };
            // This is the station object held by bb, so what is set on st below is part of the
            // broken bus added to the piece.
            var st = bb.station;
            st.brokenBus = true;
            st.busPos = new Pose(At(sBay, uBus), yaw);
            // The lay-by has a single stopping place, which serves as depot, bay and unloading
            // point alike.
            st.depot = st.busPos;
            st.unloadPoint = st.busPos;
            st.minimapUnload = At(sBay, 0);
            st.platformNumber = 1;
            st.camPos = new Pose(At(sBay + dir * 22, dir * (hw + 9), 2.2f), 0);
            // The yaw depends on the camera's own position, so the pose is made first with 0 and
            // then again, turned to look at the bay.
            st.camPos = new Pose(st.camPos.position, WorldMath.Yaw(st.busPos.position - st.camPos.position));
            st.camPosFinish = st.camPos;
            var fwd = WorldMath.Dir(yaw);
            var right = WorldMath.Right(fwd);
            // The new bus stops behind the broken one; its door is at its right front.
            var door = st.busPos.position + fwd * 4.6f + right * 1.35f;
            // One boarding path for each of six passengers. They wait beside the broken coach in
            // two staggered rows, 2 to 13 m back from its position.
            for (int i = 0; i < 6; i++)
            {
                var wait = At(sBroken - dir * (2 + i * 2.2f), dir * (hw + 5.5f + (i % 2) * 1.2f));
                var path = new List<Vector3> { wait, wait + right * 0.6f };
                // Three points at a quarter, half and three quarters of the way to a spot 1.5 m
                // outside the door, which brings the six paths together there.
                for (int k = 1; k <= 3; k++) path.Add(Vector3.Lerp(wait, door + right * 1.5f, k / 4f));
                path.Add(door + right * 1.0f);
                // From here the path climbs the steps, at 0.3, 0.8 and 1 m, and goes inward, since
                // minus right leads from the door into the bus.
                path.Add(door + right * 0.2f + new Vector3(0, 0.3f, 0));
                path.Add(door - right * 0.3f + new Vector3(0, 0.8f, 0));
                path.Add(door - right * 1.0f + new Vector3(0, 1f, 0));
                path.Add(door - right * 1.2f - fwd * 1.5f + new Vector3(0, 1f, 0));
                // Passenger i walks 3 + i metres back along the aisle, so no two paths end at the
                // same place.
                path.Add(door - right * 1.2f - fwd * (3 + i) + new Vector3(0, 1f, 0));
                st.boardingPaths.Add(path);
            }
            for (int i = 0; i < 9; i++)
            {
                var start = door - right * 0.5f + new Vector3(0, 0.8f, 0);
                // The nine paths share the door and then fan out: i - 4 runs from -4 to 4 m along
                // the bus, doubled at the last point, which lies 6 to 8 m out.
                st.exitPaths.Add(new List<Vector3> { start, door + new Vector3(0, 0.3f, 0), door + right * 1.2f, door + right * 3f + fwd * (i - 4), door + right * (6 + i % 3) + fwd * (i - 4) * 2 });
            }
            bb.point = Zone("point_brokenbus", sBay, uBus, 16, 5, dir, "point_brokenbus");
            p.brokenBuses.Add(bb);
            p.cones.Add(new Pose(At(sBroken - dir * 40, dir * (hw - 0.5f)), yaw));
            p.props.Add(new PropData { kind = PropKind.Sign, pose = new Pose(At(sBroken - dir * 55, dir * (hw + 0.6f)), YawAt(s, -dir)), text = "!" });
        }

        /// <summary>
        /// Leaves a trailer to be hitched on a 60 m lay-by. It stands 40 m in with the hitch 5.2 m
        /// further on, so about 15 m of asphalt remain ahead for the truck.
        /// </summary>
        public void Trailer(float want, int dir)
        {
            if (Place(want, 30, 80, dir, dir) is not float s) return;
            // A trailer left on the hard shoulder's lay-by of a service area is placed by ServiceArea;
            // this one waits on its own lay-by.
            float hw = prof.HalfWidth;
            float lo = MathF.Min(s, s + dir * 60), hi = MathF.Max(s, s + dir * 60);
            p.ribbons.Add(new RibbonData { road = 0, s0 = lo, s1 = hi, u0 = dir > 0 ? hw - 0.1f : -(hw + 5), u1 = dir > 0 ? hw + 5 : -(hw - 0.1f), kind = "asphalt" });
            railGaps.Add((lo - 5, hi + 5, dir));
            clear.Add((lo - 10, hi + 10, dir, hw + 16));
            var pose = new Pose(At(s + dir * 40, dir * (hw + 2.2f)), YawAt(s, dir));
            p.trailers.Add(new TrailerData
            {
                pose = pose,
                hitch = new VolumeData("Trailer_Attach", pose.position + pose.Forward * 5.2f + new Vector3(0, 1, 0), new Vector3(2.4f, 2, 2.4f), pose.yaw, "hitch_volume"),
            });
        }

        /// <summary>A railway crossing the road, with barriers, a bell and a train.</summary>
        public void LevelCrossing(float want)
        {
            // Rails lie level: pick the flattest stretch near the wanted place, then level the road over it.
            float best = want, bestRise = float.MaxValue;
            for (float cand = want - 500; cand <= want + 500; cand += 20)
            {
                // Candidates keep 400 m from the city edges. If none qualifies, the wanted place
                // goes on to Place unchanged.
                if (cand < sA + 400 || cand > sB - 400) continue;
                float h0 = At(cand, 0).Y;
                // The larger height difference to the points 100 m before and after; the candidate
                // with the smallest one wins.
                float rise = MathF.Max(MathF.Abs(At(cand - 100, 0).Y - h0), MathF.Abs(At(cand + 100, 0).Y - h0));
                if (rise < bestRise) { bestRise = rise; best = cand; }
            }
            // Place may move the crossing away from the flattest spot, so the road is levelled
            // around s and not around best.
            if (Place(best, 300, 300, 1, 0) is not float s) return;
            float hc = At(s, 0).Y;
            for (int i = 0; i < road.points.Count; i++)
            {
                float d = MathF.Abs(i * spacing - s);
                if (d > 160) continue;
                // Within 60 m of the rails the road is fully level, and from there to 160 m it
                // eases back to its own height. At 110 m the height is halfway between the two.
                float k = Smooth((160 - d) / 100f);
                var q = road.points[i];
                road.points[i] = new Vector3(q.X, q.Y + (hc - q.Y) * k, q.Z);
            }
            crossingPlaced = true;
            crossingS = s;
            var c = At(s, 0);
            road.Sample(s, out var rd);
            float roadYaw = WorldMath.Yaw(rd);
            // The rails cross at 75 degrees to the road and not squarely, so their distance along
            // the road changes with the distance from it.
            float trackYaw = MathUtil.Wrap360(roadYaw + 90 - 15);
            var td = WorldMath.Dir(trackYaw);
            var lc = new LevelCrossingData { centre = c, roadYaw = roadYaw, trackYaw = trackYaw };
            // Straight and level at the height of the crossing, 73 points over 1440 m.
            for (float t = -720; t <= 720; t += 20) lc.track.Add(c + td * t);
            // The train runs in from 250 m out; the crossing opens once its tail is past the road
            // (it enters the crossing's own volume 90 m on), and it is gone where fog hides it.
            lc.trainStart = c - td * 283 + new Vector3(0, 0.4f, 0);
            lc.trainTarget = c + td * 700 + new Vector3(0, 0.4f, 0);
            // Centred 210 m past the road and 240 m long, so it reaches from 90 to 330 m along the
            // track.
            lc.crossing = new VolumeData("Untagged", c + td * 210 + new Vector3(0, 2.5f, 0), new Vector3(8, 5, 240), trackYaw, "crossing_volume");
            // The two stop zones lie in the lane that leads up to the rails, 9 to 19 m before them
            // on either side.
            lc.stop0 = Zone("Untagged", s - 14, LaneU(1, 0), 10, prof.laneWidth, 1, "dont_cross0");
            lc.stop1 = Zone("Untagged", s + 14, LaneU(-1, 0), 10, prof.laneWidth, -1, "dont_cross1");
            // The approach zones lie 140 m out on both sides across the full road, while the go
            // zones below lie just past the rails in the lane that leaves them.
            lc.starts.Add(Zone("caleferata", s - 140, 0, 8, prof.HalfWidth * 2, 1, "caleferata_start0"));
            lc.starts.Add(Zone("caleferata", s + 140, 0, 8, prof.HalfWidth * 2, -1, "caleferata_start1"));
            p.zones.Add(Zone("caleferata_go", s + 16, LaneU(1, 0), 6, prof.laneWidth, 1, "caleferata_go0"));
            p.zones.Add(Zone("caleferata_go", s - 16, LaneU(-1, 0), 6, prof.laneWidth, -1, "caleferata_go1"));
            // Each barrier stands at the right edge of the lane it closes, 7 m before the rails,
            // and its heading points across the road.
            lc.barrier0 = new Pose(At(s - 7, prof.HalfWidth + 0.6f), MathUtil.Wrap360(roadYaw + 270));
            lc.barrier1 = new Pose(At(s + 7, -(prof.HalfWidth + 0.6f)), MathUtil.Wrap360(roadYaw + 90));
            p.levelCrossings.Add(lc);
            p.props.Add(new PropData { kind = PropKind.Sign, pose = new Pose(At(s - 200, prof.HalfWidth + 1.5f), YawAt(s, -1)), text = "RAILWAY" });
            p.props.Add(new PropData { kind = PropKind.Sign, pose = new Pose(At(s + 200, -(prof.HalfWidth + 1.5f)), YawAt(s, 1)), text = "RAILWAY" });
            p.tracks.Add(lc.track);
            // A reach of 600 m on both sides keeps woods and farms off the strip beside the rails.
            clear.Add((s - 25, s + 25, 1, 600)); clear.Add((s - 25, s + 25, -1, 600));
        }

        /// <summary>A village the road runs through: houses, lamps and a lower speed.</summary>
        public void Village(float want)
        {
            float len = 320;
            // Side 0, since houses line both sides and the low speed holds both ways.
            if (Place(want, 60, len + 60, 1, 0) is not float s) return;
            villages.Add((s, s + len));
            p.zones.Add(Zone("low_speed", s + len / 2, LaneU(1, 0), len, prof.laneWidth, 1, "low_speed_village"));
            p.zones.Add(Zone("low_speed", s + len / 2, LaneU(-1, 0), len, prof.laneWidth, -1, "low_speed_village"));
            // The hash picks one of the city styles for its look, and the overrides bring it down
            // to village size: two or three gabled floors and no towers.
            var style = CityGen.StyleOf(WorldGen.StableHash(p.mapId) % 23) with { minFloors = 2, maxFloors = 3, towers = 0, roof = BuildingStyle.Gabled, gables = 1, minWidth = 9, maxWidth = 13 };
            for (float t = 10; t < len; t += 16)
                for (int side = -1; side <= 1; side += 2)
                {
                    // About a quarter of the 20 plots on each side stay empty.
                    if (rng.NextDouble() < 0.25) continue;
                    float ss = s + t;
                    float u = side * (prof.HalfWidth + 9 + (float)rng.NextDouble() * 3);
                    var front = At(ss, u);
                    // Houses on the right turn 90 degrees left of the A-to-B heading and those on
                    // the left 90 degrees right, so both face the road.
                    var faceYaw = YawAt(ss, 1) + (side > 0 ? -90 : 90);
                    var along = WorldMath.Dir(YawAt(ss, 1));
                    CityGen.Row(p, front - along * 6, front + along * 6, MathUtil.Wrap360(faceYaw), 10, style, rng);
                }
            // Lamps alternate: multiples of 80 m stand on the right, the ones between on the left,
            // with their heading turned to the road.
            for (float t = 0; t <= len; t += 40)
                p.props.Add(new PropData { kind = PropKind.StreetLight, pose = new Pose(At(s + t, (t % 80 == 0 ? 1 : -1) * (prof.HalfWidth + 0.8f)), YawAt(s + t, 1) + (t % 80 == 0 ? -90 : 90)) });
            p.signs.Add(new SignData { pose = new Pose(At(s - 30, prof.HalfWidth + 2f), YawAt(s, -1)), lines = new[] { VillageName() } });
            // The name stands at both ends, 30 m outside the houses, on the right of the traffic
            // that is about to enter.
            p.signs.Add(new SignData { pose = new Pose(At(s + len + 30, -(prof.HalfWidth + 2f)), YawAt(s, 1)), lines = new[] { VillageName() } });
            clear.Add((s - 10, s + len + 10, 1, prof.HalfWidth + 30)); clear.Add((s - 10, s + len + 10, -1, prof.HalfWidth + 30));
        }

        /// <summary>
        /// Chosen by map id. An id without its own case gets the last name, so a new country road
        /// needs a line here to have one of its own.
        /// </summary>
        private string VillageName() => p.mapId switch
        {
            "road_a" => "SIMPLON",
            "road_b" => "HUEDIN",
            _ => "MIKULOV",
        };

        /// <summary>Traffic lanes along the whole road, both ways; roadworks move a lane over.</summary>
        public void Lanes()
        {
            for (int dir = 1; dir >= -1; dir -= 2)
                for (int lane = 0; lane < prof.lanesPerDirection; lane++)
                {
                    // Trucks keep to the outermost lane, which also takes one car more. With a
                    // single lane in the direction, that lane is the slow one.
                    bool slow = lane == prof.lanesPerDirection - 1;
                    var l = new LaneData
                    {
                        name = (dir > 0 ? "ab_" : "ba_") + lane,
                        closed = false,
                        highway = true,
                        allowTrucks = slow,
                        maxCars = slow ? 4 : 3,
                    };
                    float step = country ? 18 : 30;
                    for (float t = 0; t <= length + 0.01f; t += step)
                    {
                        // Points are listed in driving direction, so a lane towards A starts at
                        // the far end of the line.
                        float s = dir > 0 ? t : length - t;
                        float off = prof.LaneOffset(lane);
                        foreach (var sh in shifts)
                        {
                            if (sh.dir != dir || sh.lane != lane) continue;
                            // Multiplying by dir makes both values positive either way. With dir =
                            // -1, s0 = 1060 and s1 = 780, the point at 1000 is 60 m into a shift
                            // of 280 m.
                            float into = (s - sh.s0) * dir, total = (sh.s1 - sh.s0) * dir;
                            if (into < 0 || into > total + 80) continue;
                            // Over within 50 m, held to the end of the shift, then back over 80 m:
                            // 25 m in the lane is halfway, and 40 m past the end it is halfway
                            // back.
                            float k = into < 50 ? into / 50 : (into > total ? 1 - (into - total) / 80 : 1);
                            float target = sh.offset;
                            off = off + (target - off) * Smooth(k);
                        }
                        l.points.Add(At(s, dir * off));
                    }
                    p.lanes.Add(l);
                }
        }

        /// <summary>Trees, farms and rails along the road.</summary>
        public void Landscape()
        {
            float hw = prof.HalfWidth;
            if (!country)
            {
                // Rails on both edges and in the median, broken where a lay-by opens.
                for (int side = -1; side <= 1; side += 2)
                {
                    float from = sA - 40;
                    // Sorted by start, so that one pass from A to B can fill the rails in between.
                    var gaps = railGaps.Where(g => g.side == side).OrderBy(g => g.s0).ToList();
                    foreach (var gp in gaps)
                    {
                        if (gp.s0 > from) p.rails.Add(new RailData { road = 0, s0 = from, s1 = gp.s0, u = side * (hw + 0.4f) });
                        // Gaps may overlap. After 100 to 300, a gap from 200 to 250 must not pull
                        // the start back, so the larger end is kept.
                        from = MathF.Max(from, gp.s1);
                    }
                    p.rails.Add(new RailData { road = 0, s0 = from, s1 = sB + 40, u = side * (hw + 0.4f) });
                }
                // The median rail runs the full length, as lay-bys open at the outer edges.
                p.rails.Add(new RailData { road = 0, s0 = 0, s1 = length, u = 0 });
            }
            else
            {
                // Reflector posts along both edges.
                for (float s = sA; s < sB; s += 50)
                    for (int side = -1; side <= 1; side += 2)
                    {
                        // No posts where ground is cleared near the road: at lay-bys, in the
                        // village, at the crossing and in the outskirts.
                        if (Cleared(s, side, hw + 2)) continue;
                        p.props.Add(new PropData { kind = PropKind.Bollard, pose = new Pose(At(s, side * (hw + 0.7f)), YawAt(s, -side)), color = Color.white });
                    }
            }
            // Woods in patches, single trees between, a farm now and then.
            var models = country ? new[] { "tree_conifer", "tree_conifer", "tree_broadleaf", "bush" } : new[] { "tree_broadleaf", "tree_broadleaf", "tree_conifer", "tree_poplar", "bush" };
            // A model listed twice above is picked twice as often. On a country road two trees in
            // four are conifers.
            for (float s = 30; s < length - 30; s += country ? 7 : 10)
                for (int side = -1; side <= 1; side += 2)
                {
                    // The noise changes slowly, over some 260 m of road, which makes patches of
                    // wood. Different offsets keep the two sides from matching.
                    float wood = Noise(s / 260f + (side > 0 ? 17 : 3));
                    // Inside a patch up to three trees stand at each step; outside it a step has
                    // an 18 % chance of a single tree.
                    int count = wood > 0.62f ? 3 : (rng.NextDouble() < 0.18 ? 1 : 0);
                    for (int k = 0; k < count; k++)
                    {
                        // The power below 1 moves trees slightly away from the road: a draw of 0.5
                        // becomes 0.57, or about 52 of the 90 m.
                        float u = hw + 12 + (float)Math.Pow(rng.NextDouble(), 0.8) * (country ? 90 : 150);
                        if (Cleared(s, side, u)) continue;
                        // The slanting rails lie about 27 m along the road at 100 m from it,
                        // beyond the 25 m cleared at the crossing, so trees keep 40 m away.
                        if (crossingPlaced && MathF.Abs(s - crossingS) < 40) continue;
                        var pos = At(s + (float)rng.NextDouble() * 6, side * u);
                        p.trees.Add(new TreeData { model = models[rng.Next(models.Length)], position = pos, yaw = rng.Next(360), scale = 0.8f + (float)rng.NextDouble() * 0.7f });
                    }
                }
            // The first farm comes 300 to 700 m past the edge of A, the next ones 600 to 1500 m
            // apart.
            float nextFarm = sA + 300 + (float)rng.NextDouble() * 400;
            while (nextFarm < sB - 300)
            {
                int side = rng.NextDouble() < 0.5 ? -1 : 1;
                float u = hw + 55 + (float)rng.NextDouble() * 60;
                if (!Cleared(nextFarm, side, u + 30))
                {
                    var at = At(nextFarm, side * u);
                    float yaw = YawAt(nextFarm, 1) + rng.Next(-20, 20);
                    p.buildings.Add(new BuildingData { position = at, width = 14, depth = 10, yaw = yaw, floors = 2, wall = Color.FromHex(rng.NextDouble() < 0.5 ? "E8DCC4" : "D9C09A"), roof = Color.FromHex("9C4A2F"), style = BuildingStyle.Gabled });
                    // The shed is set from the farmhouse's own heading, 22 m to its right and 4 m
                    // back, so the pair keeps its layout whatever the yaw.
                    var shed = at + WorldMath.Dir(yaw) * -4 + WorldMath.Right(WorldMath.Dir(yaw)) * 22;
                    p.buildings.Add(new BuildingData { position = shed, width = 22, depth = 14, yaw = yaw + 90, floors = 2, wall = Color.FromHex("8A6A4A"), roof = Color.FromHex("5A5A5E"), style = BuildingStyle.Shed });
                }
                // Moves on even when the spot was not free, so a blocked place skips that farm and
                // the loop still ends.
                nextFarm += 600 + (float)rng.NextDouble() * 900;
            }
        }

        /// <summary>
        /// The last kilometre into a city: its name on a sign, sheds of an industrial estate,
        /// then rows of suburban houses up to the edge of town. <paramref name="dir"/> is the way
        /// into the city (+1 towards B).
        /// </summary>
        public void Outskirts(int city, int dir)
        {
            float hw = prof.HalfWidth;
            float end = dir > 0 ? sB : sA;
            // Turns a distance from the edge of town into one along the road: sB minus it for B,
            // sA plus it for A.
            float S(float fromEdge) => end - dir * fromEdge;
            var style = CityGen.StyleOf(city);
            // Stricter than Cleared alone: also 40 m away from any taken stretch on this side and
            // 200 m from the crossing.
            bool Free(float fromEdge, int side, float u)
            {
                float at = S(fromEdge);
                foreach (var t in taken)
                    if ((t.side == 0 || t.side == side) && at > t.s0 - 40 && at < t.s1 + 40) return false;
                return !Cleared(at, side, u) && !(crossingPlaced && MathF.Abs(at - crossingS) < 200);
            }
            // The name where the town begins, on the right of the way in.
            foreach (float e in new[] { 900f, 820f, 740f, 660f, 580f, 500f, 420f, 340f, 260f })
                if (Free(e, dir, hw + 6))
                {
                    // The first free spot counting in from 900 m gets the sign, turned to the
                    // drivers coming into town. If none of the nine is free, the city gets no sign
                    // here.
                    p.signs.Add(new SignData { pose = new Pose(At(S(e), dir * (hw + 3.5f)), YawAt(S(e), -dir)), lines = new[] { Geography.Cities[city].displayName.ToUpperInvariant() }, town = true });
                    break;
                }
            for (int side = -1; side <= 1; side += 2)
            {
                // Sheds between 1 km and half a kilometre out, set back behind a yard.
                for (float e = 980; e > 500; e -= 58 + (float)rng.NextDouble() * 30)
                {
                    float u = hw + 40 + (float)rng.NextDouble() * 40;
                    // The draw comes before the test for room, so it is made for every step
                    // whether the spot is free or not.
                    if (rng.NextDouble() < 0.25 || !Free(e, side, u + 30)) continue;
                    float yaw = YawAt(S(e), 1) + (side > 0 ? 90 : -90);
                    Color[] sheds = { Color.FromHex("8E9AA3"), Color.FromHex("B5B2AA"), Color.FromHex("6E7E8C"), Color.FromHex("A8452E"), Color.FromHex("D0CBBE") };
                    p.buildings.Add(new BuildingData { position = At(S(e), side * (u + 14)), width = 34 + (float)rng.NextDouble() * 20, depth = 24, yaw = yaw, floors = 2, wall = sheds[rng.Next(sheds.Length)], roof = Color.FromHex("5A5A5E"), style = BuildingStyle.Shed });
                }
                // Then houses in rows, nearer the road, up to the edge of town.
                for (float e = 480; e > 60; e -= 16)
                {
                    // Plots 16 m apart hold a 12 m row each, and about three in ten stay empty.
                    if (rng.NextDouble() < 0.3 || !Free(e, side, hw + 45)) continue;
                    float u = hw + 26 + (float)rng.NextDouble() * 6;
                    var front = At(S(e), side * u);
                    var along = WorldMath.Dir(YawAt(S(e), 1));
                    // Keeps the city's own style but with low, narrow houses, so the suburb
                    // matches the town it leads to.
                    var low = style with { minFloors = 2, maxFloors = 3, towers = 0, minWidth = 8, maxWidth = 12 };
                    CityGen.Row(p, front - along * 6, front + along * 6, MathUtil.Wrap360(YawAt(S(e), 1) + (side > 0 ? -90 : 90)), 10, low, rng);
                }
                // The edge of A counts the other way along the road, so the two ends are put in
                // order before they are stored.
                float s0 = MathF.Min(S(1000), S(40)), s1 = MathF.Max(S(1000), S(40));
                // Added only after the buildings of this side stand, because Free asks Cleared and
                // would otherwise refuse every one of them. It keeps the trees and farms of
                // Landscape out.
                clear.Add((s0, s1, side, hw + 140));
            }
        }

        /// <summary>
        /// Tells whether a spot has to stay empty. The offset u is a plain distance from the centre
        /// line, with the side given apart, so pass it without a sign. Villages count on both
        /// sides, with 10 m added at each end.
        /// </summary>
        private bool Cleared(float s, int side, float u)
        {
            foreach (var c in clear)
                if (c.side == side && s >= c.s0 && s <= c.s1 && u <= c.reach) return true;
            foreach (var v in villages)
                if (s >= v.s0 - 10 && s <= v.s1 + 10 && u < prof.HalfWidth + 30) return true;
            return false;
        }

        /// <summary>
        /// Takes its values from the piece's seed and not from rng, so asking for it does not shift
        /// the other random choices.
        /// </summary>
        private float Noise(float x) => Intercity.Engine.Noise.Smooth1(x, p.seed);
    }
}
