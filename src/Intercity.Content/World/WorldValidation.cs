/*
 * Checks world data without building any of it and returns the problems found as plain sentences
 * instead of throwing. Validate runs three passes over one shared error list: the pieces one by
 * one, the city table, then the routes between cities. Within a piece, helpers for arrivals,
 * landmarks, points and stations add to the same list, and OnRoad answers for several of them
 * whether a spot is paved. A failed check normally lets the rest go on; only those that depend on
 * it are skipped. Distances are mostly measured flat, ignoring height.
 */
using System.Globalization;
using System.Numerics;

namespace Intercity.Content.World;

/// <summary>
/// Checks the world the way a level designer's lint would before anything runs: every exit
/// leads somewhere real, every arrival lands on a road facing into its piece, every city can be
/// reached, and the city table gives every station its jobs.
/// </summary>
public static class WorldValidation
{
    /// <summary>Every tag a trigger volume of a map piece may carry.</summary>
    public static readonly HashSet<string> KnownTags = new()
    {
        "Untagged", "switch_map", "point_gas", "point_service", "point_sleep", "point_warehouse", "point_brokenbus",
        "point_unload", "radar", "semaforOn", "semaforOff", "caleferata", "caleferata_stop", "caleferata_go",
        "traffic_stop_trecere", "barrier", "low_speed", "start_lane_check", "lane_check", "traffic_blinkL",
        "traffic_blinkR", "traffic_blinkStop", "train", "Trailer_Attach", "police_trigger",
    };

    /// <summary>Arrivals this close to a switch volume would be sent straight back.</summary>
    public const float EntryClearance = 10f;
    /// <summary>An exit must land within this distance of where it leaves.</summary>
    public const float ExitMismatch = 60f;

    /// <summary>
    /// An empty list means every check passed. The passes don't depend on each other's results, so
    /// their order only sets the order of the messages.
    /// </summary>
    public static List<string> Validate(WorldData world)
    {
        var errors = new List<string>();
        ValidatePieces(world, errors);
        ValidateCityTable(world, errors);
        ValidateReachability(world, errors);
        return errors;
    }

    /// <summary>
    /// Whole metres, in the same format whatever the machine's culture; a gap of 60.4 m is reported
    /// as 60.
    /// </summary>
    private static string F(float v) => v.ToString("0", CultureInfo.InvariantCulture);
    /// <summary>
    /// Gives x and z only, the position as seen on a map.
    /// </summary>
    private static string At(Vector3 v) => "(" + F(v.X) + ", " + F(v.Z) + ")";

    /// <summary>The resource path below "Maps/" that a map id loads.</summary>
    public static string ExpectedMapPath(string mapId) => Intercity.Game.MainGameplay.GetMapName(mapId);

    /// <summary>
    /// Adds to the caller's list. A piece with a bad id still has its contents checked, so one run
    /// shows as many problems as possible.
    /// </summary>
    public static void ValidatePieces(WorldData world, List<string> errors)
    {
        var ids = new HashSet<string>();
        foreach (var p in world.pieces)
        {
            string name = "piece " + p.mapId;
            // Add returns false for an id already seen, so the second and later holders are
            // reported, not the first.
            if (!ids.Add(p.mapId)) errors.Add(name + ": map id used twice");
            if (ExpectedMapPath(p.mapId) != p.mapPath) errors.Add(name + ": loads \"" + p.mapPath + "\" but its map id names \"" + ExpectedMapPath(p.mapId) + "\"");
            // City map ids are bare numbers. NumberStyles.None accepts digits only, so "12" counts
            // as a city while "-1" or " 3" does not.
            bool isCity = int.TryParse(p.mapId, NumberStyles.None, CultureInfo.InvariantCulture, out _);
            if (isCity != (p.kind == PieceKind.City)) errors.Add(name + ": its kind does not match its map id");

            foreach (var exit in p.exits)
            {
                var target = world.Piece(exit.targetMap);
                // Without a target there is no entry to compare with, so the remaining checks on
                // this exit are skipped.
                if (target == null) { errors.Add(name + ": exit at " + At(exit.volume.center) + " leads to piece \"" + exit.targetMap + "\", which does not exist"); continue; }
                // The spawn id indexes the target's entry list: with two entries only 0 and 1 are
                // valid. This must come before the lookup below, which would throw otherwise.
                if (exit.enterSpawnId < 0 || exit.enterSpawnId >= target.entries.Count)
                {
                    errors.Add(name + ": exit to " + exit.targetMap + " names entry " + exit.enterSpawnId + ", but that piece has " + target.entries.Count + " entries");
                    continue;
                }
                var entry = target.entries[exit.enterSpawnId];
                // Entry and exit belong to different pieces but are compared directly, so both
                // must be in world coordinates.
                float gap = WorldMath.Flat(entry.position - exit.volume.center).Length();
                if (gap > ExitMismatch) errors.Add(name + ": exit to " + exit.targetMap + " lands " + F(gap) + " m away from where it leaves");
                if (exit.volume.tag != "switch_map") errors.Add(name + ": exit volume is tagged \"" + exit.volume.tag + "\"");
            }
            for (int k = 0; k < p.portals.Count; k++)
            {
                var portal = p.portals[k];
                // A portal counts as closed when one of this piece's own exits has its centre
                // within 10 m of it, measured flat. Without one, a bus could drive out of the
                // piece with no switch.
                bool closed = false;
                foreach (var exit in p.exits)
                    if (WorldMath.Flat(exit.volume.center - portal.position).Length() < 10) closed = true;
                if (!closed) errors.Add(name + ": the road leaving at " + At(portal.position) + " has no switch volume");
            }
            if (p.portals.Count == 0) errors.Add(name + ": no road leaves it");
            // Entries are also checked for direction and depth, since a bus comes into them over
            // an edge; the start point is only checked as a place to stand.
            for (int k = 0; k < p.entries.Count; k++) CheckArrival(p, p.entries[k], "entry " + k, true, errors);
            CheckArrival(p, p.initSpawn, "start point", false, errors);

            foreach (var v in p.TriggerVolumes())
                if (!KnownTags.Contains(v.tag)) errors.Add(name + ": volume " + v.name + " has the unknown tag \"" + v.tag + "\"");
            foreach (var r in p.radars)
                if (r.speedLimit <= 0) errors.Add(name + ": speed camera without a limit");

            foreach (var lane in p.lanes)
            {
                // A lane needs two waypoints to have a direction; a shorter one is reported and
                // its other checks are skipped.
                if (lane.points.Count < 2) { errors.Add(name + ": lane " + lane.name + " has fewer than two waypoints"); continue; }
                if (lane.maxCars < 1) errors.Add(name + ": lane " + lane.name + " allows no cars");
                // Samples every second waypoint, starting with the first, and allows 1 m beyond
                // the paving. The loop stops at the first stray point, so a lane that leaves the
                // road gives one message, not dozens.
                for (int i = 0; i < lane.points.Count; i += 2)
                    if (!OnRoad(p, lane.points[i], 1.0f, out _, out _))
                    {
                        errors.Add(name + ": lane " + lane.name + " leaves the road at " + At(lane.points[i]));
                        break;
                    }
            }
            foreach (var lm in p.landmarks) CheckLandmark(p, lm, errors);
            foreach (var pt in p.points) CheckPoint(p, pt, errors);
            // Each pair of neighbouring road points is one segment. Water rectangles are in the
            // piece's grid frame, so both ends go through ToGrid first; in a turned city the test
            // would otherwise look in the wrong place. Each rectangle is reported for one road at
            // most, and the position in the message is its lower corner in grid coordinates.
            foreach (var w in p.water)
                foreach (var road in p.roads)
                    if (road.points.Zip(road.points.Skip(1)).Any(s => CrossesRect(p.ToGrid(s.First), p.ToGrid(s.Second), w, road.profile.HalfWidth)))
                    { errors.Add(name + ": water at " + At(new Vector3(w.X, 0, w.Y)) + " lies over the road " + road.name); break; }
            // Only some pieces have a station. Broken-down buses carry station data of their own
            // and must meet the same minimum of 11 waypoints per boarding path.
            if (p.station != null) CheckStation(name, p.station, 11, errors);
            foreach (var b in p.brokenBuses) CheckStation(name + " broken-down bus", b.station, 11, errors);
        }
    }

    /// <summary>Whether the paved width of a road segment passes over a rectangle.</summary>
    private static bool CrossesRect(Vector3 a, Vector3 b, Vector4 r, float half)
    {
        // Tests a grid of sample points instead of computing the exact overlap. The rectangle
        // holds minimum x, minimum z, maximum x and maximum z in X, Y, Z and W; height plays no
        // part.
        var flat = WorldMath.Flat(b - a);
        float len = flat.Length();
        // A segment of no length has no direction, and dividing by it below would give invalid
        // coordinates.
        if (len < 1e-3f) return false;
        var side = WorldMath.Right(flat / len);
        // Steps of about 2 m along the segment: 9 m gives n = 4, so five rows 2.25 m apart. Max
        // keeps n at 1 for short segments, which avoids a division by zero.
        int n = Math.Max(1, (int)(len / 2f));
        for (int i = 0; i <= n; i++)
            for (int k = -2; k <= 2; k++)
            {
                // Five samples across the road, from edge to edge: with a half width of 6 they lie
                // at -6, -3, 0, 3 and 6.
                var q = Vector3.Lerp(a, b, i / (float)n) + side * (half * k / 2f);
                // Strict comparisons, so a road that only touches the water's edge passes.
                if (q.X > r.X && q.X < r.Z && q.Z > r.Y && q.Z < r.W) return true;
            }
        return false;
    }

    /// <summary>A landmark's footprint keeps off every road, lane, arrival, point and walking path.</summary>
    private static void CheckLandmark(PieceData p, LandmarkData lm, List<string> errors)
    {
        string name = "piece " + p.mapId + ": landmark " + lm.kind + " at " + At(lm.pose.position);
        var at = lm.pose.position;
        // The footprint is a circle of the landmark's radius, seen from above.
        bool Inside(Vector3 q) => WorldMath.Flat(q - at).Length() < lm.radius;
        // The circle must clear the paving, not just the centre line: with a half width of 6 and a
        // radius of 10, anything nearer than 16 m is an error.
        foreach (var road in p.roads)
            if (WorldMath.DistanceToRoad(at, road, out _, out _) < road.profile.HalfWidth + lm.radius) { errors.Add(name + " stands on the road " + road.name); break; }
        foreach (var lane in p.lanes)
            if (lane.points.Any(Inside)) { errors.Add(name + " stands on the lane " + lane.name); break; }
        foreach (var e in p.entries.Append(p.initSpawn))
            if (Inside(e.position)) errors.Add(name + " stands on an arrival");
        // Treats the volume as a circle of half its longer side, whichever way it is turned. A 4
        // by 10 volume counts as radius 5, so this errs towards reporting near its long sides.
        foreach (var v in p.TriggerVolumes())
            if (WorldMath.Flat(v.center - at).Length() < lm.radius + MathF.Max(v.size.X, v.size.Z) / 2) errors.Add(name + " stands in the volume " + v.name);
        if (p.station != null && p.station.boardingPaths.Concat(p.station.exitPaths).Any(path => path.Any(Inside)))
            errors.Add(name + " stands on the station's paths");
    }

    /// <summary>
    /// No house stands on a point; in town a point also lies on a street or its lay-by, where a bus
    /// can stop in it (out of town the service areas' points are on their own lot lanes).
    /// </summary>
    private static void CheckPoint(PieceData p, PointData pt, List<string> errors)
    {
        string name = "piece " + p.mapId + ": point " + pt.tag + " at " + At(pt.volume.center);
        // PointReach widens the road here so that a point in a lay-by passes.
        if (p.kind == PieceKind.City && !OnRoad(p, pt.volume.center, PointReach, out _, out _)) errors.Add(name + " is off the roads");
        foreach (var b in p.buildings)
        {
            // Splits the offset from the house into a part along its facing and a part across it,
            // which makes the test right for any yaw. A house 10 deep and 8 wide covers 5 m either
            // way along its facing and 4 m across. The first house found is enough.
            var d = WorldMath.Flat(pt.volume.center - b.position);
            var f = WorldMath.Dir(b.yaw);
            if (MathF.Abs(Vector3.Dot(d, f)) < b.depth / 2 && MathF.Abs(Vector3.Dot(d, WorldMath.Right(f))) < b.width / 2) { errors.Add(name + ": a house stands on it"); break; }
        }
    }

    /// <summary>How far past a road's paved edge a point may lie: the depth of a lay-by.</summary>
    public const float PointReach = 2.5f;

    /// <summary>
    /// Shared by city stations and broken-down buses; name is the prefix that tells their messages
    /// apart. Boarding paths may be any number above zero, but exit paths must number exactly nine,
    /// with at least four waypoints each.
    /// </summary>
    private static void CheckStation(string name, StationData st, int minWaypoints, List<string> errors)
    {
        if (st.boardingPaths.Count == 0) errors.Add(name + ": station without boarding paths");
        foreach (var path in st.boardingPaths)
            if (path.Count < minWaypoints) errors.Add(name + ": a boarding path has " + path.Count + " waypoints, fewer than " + minWaypoints);
        if (st.exitPaths.Count != 9) errors.Add(name + ": station has " + st.exitPaths.Count + " exit paths, not 9");
        foreach (var path in st.exitPaths)
            if (path.Count < 4) errors.Add(name + ": an exit path has only " + path.Count + " waypoints");
    }

    /// <summary>
    /// A bus placed here must stand on a road, along it and clear of the switch volumes; an
    /// arrival from a neighbour must also face into the piece, away from the edge it came over.
    /// </summary>
    private static void CheckArrival(PieceData p, Pose pose, string what, bool arrival, List<string> errors)
    {
        string name = "piece " + p.mapId;
        // Off the road, roadDir and height are only defaults, so the checks below would mean
        // nothing and the method returns.
        if (!OnRoad(p, pose.position, 0, out var roadDir, out float height))
        {
            errors.Add(name + ": " + what + " at " + At(pose.position) + " is not on a road");
            return;
        }
        var fwd = pose.Forward;
        // The absolute value accepts either direction along the road; 0.9 allows about 25 degrees
        // of skew.
        if (MathF.Abs(Vector3.Dot(fwd, roadDir)) < 0.9f) errors.Add(name + ": " + what + " stands across the road");
        if (MathF.Abs(pose.position.Y - height) > 0.6f) errors.Add(name + ": " + what + " is " + F(pose.position.Y - height) + " m off the road surface");
        // The nearest portal is taken as the edge the bus came over. It stays null in a piece
        // without portals, and the two checks that need it are then skipped.
        PortalData? nearest = null;
        float best = float.MaxValue;
        foreach (var portal in p.portals)
        {
            float d = WorldMath.Flat(pose.position - portal.position).Length();
            if (d < best) { best = d; nearest = portal; }
        }
        if (arrival && nearest != null)
        {
            // The outward direction points out of the piece, so a bus facing straight in gives -1.
            // The limit of -0.5 accepts up to 60 degrees either side of that.
            if (Vector3.Dot(fwd, nearest.outward) > -0.5f) errors.Add(name + ": " + what + " faces out of its piece");
            // Depth measured along the inward direction, not as a plain distance, so a sideways
            // offset doesn't count. With the edge at z = 0 and outward +z, a bus at z = -12 is 12
            // m inside and passes; at z = -8 it fails.
            float inside = Vector3.Dot(pose.position - nearest.position, -nearest.outward);
            if (inside < EntryClearance) errors.Add(name + ": " + what + " is only " + F(inside) + " m inside the piece");
        }
        // Tests a spot 1 m above the pose, with EntryClearance as the margin, against each exit
        // and not just the nearest, for the start point too. A bus placed in a switch volume would
        // change maps at once.
        foreach (var exit in p.exits)
            if (WorldMath.Inside(exit.volume, pose.position + new Vector3(0, 1, 0), EntryClearance))
                errors.Add(name + ": " + what + " stands in the switch volume to " + exit.targetMap);
    }

    /// <summary>Whether a point is on the paved width of any road of the piece (plus a margin).</summary>
    public static bool OnRoad(PieceData p, Vector3 pos, float margin, out Vector3 direction, out float height)
    {
        // Values handed back when no road matches; callers should use them only after a true
        // result.
        direction = Vector3.UnitZ;
        height = 0;
        float bestSlack = float.MaxValue;
        bool found = false;
        foreach (var road in p.roads)
        {
            float d = WorldMath.DistanceToRoad(pos, road, out var dir, out float h);
            // Slack is how far the spot lies beyond the allowed width, zero or less meaning on the
            // road. With a half width of 6 and a margin of 1, a distance of 6.5 gives -0.5 and
            // passes, while 7.5 gives 0.5 and fails.
            float slack = d - road.profile.HalfWidth - margin;
            // Where roads overlap, as at a junction, the one the spot lies deepest in supplies the
            // direction and height, so CheckArrival compares the bus with that road.
            if (slack <= 0 && (!found || slack < bestSlack))
            {
                found = true; bestSlack = slack; direction = dir; height = h;
            }
        }
        return found;
    }

    /// <summary>
    /// A city's place in the table, its info id and the map id of its piece must be the same
    /// number; the near lists refer to cities by that number too.
    /// </summary>
    public static void ValidateCityTable(WorldData world, List<string> errors)
    {
        int n = world.cities.Count;
        for (int i = 0; i < n; i++)
        {
            var c = world.cities[i];
            string name = "city table entry " + i + " (" + c.info.displayName + ")";
            if (c.info.id != i) errors.Add(name + ": its station belongs to city id " + c.info.id + ", not to map id " + i);
            var piece = world.Piece(i.ToString(CultureInfo.InvariantCulture));
            var at = c.station.unloadPoint.position;
            // Bounds are in the piece's grid frame, so the unload point is turned into it first.
            // Without a piece the world position fills in, but the null branch below is taken
            // before it is used.
            var local = piece?.ToGrid(at) ?? at;
            if (piece == null) errors.Add(name + ": there is no city piece with map id " + i);
            else if (local.X < piece.bounds.X || local.X > piece.bounds.Z || local.Z < piece.bounds.Y || local.Z > piece.bounds.W)
                errors.Add(name + ": its station's unload point " + At(at) + " is not in the piece with map id " + i);
            if (c.near1.Length == 0) errors.Add(name + ": no cities near at the first distance");
            if (c.near2.Length == 0) errors.Add(name + ": no cities near at the second distance");
            // A set, so a city named in both lists is taken off only once in the count below.
            var near = new HashSet<int>();
            foreach (var k in c.near1.Concat(c.near2))
            {
                if (k < 0 || k >= n) errors.Add(name + ": near list names table index " + k + ", outside the table");
                else if (k == i) errors.Add(name + ": lists itself as near");
                // Indexes outside the table are added as well, harmlessly: the count below only
                // looks up 0 to n - 1.
                near.Add(k);
            }
            int hard = 0;
            // Counts the cities that are neither this one nor near it. With 10 cities and 7
            // different near ones, 10 - 1 - 7 = 2 are left, which is below four and reported.
            for (int k = 0; k < n; k++)
                if (k != i && !near.Contains(k)) hard++;
            if (hard < 4) errors.Add(name + ": only " + hard + " cities are outside its near lists, too few for four hard jobs");
            CheckStation(name, c.station, 11, errors);
        }
    }

    /// <summary>
    /// Two searches from the first city settle it for all pairs: if every city can be reached from
    /// it and can get back to it, any city can reach any other by way of it.
    /// </summary>
    public static void ValidateReachability(WorldData world, List<string> errors)
    {
        var cities = world.pieces.Where(p => p.kind == PieceKind.City).ToList();
        if (cities.Count == 0) return;
        var start = cities[0];
        var forward = Reach(world, start.mapId, reverse: false);
        var backward = Reach(world, start.mapId, reverse: true);
        foreach (var c in cities)
        {
            // A city that fails both ways is reported only as unreachable.
            if (!forward.Contains(c.mapId)) errors.Add("city " + c.cityName + " (map " + c.mapId + ") cannot be reached from " + start.cityName);
            else if (!backward.Contains(c.mapId)) errors.Add("from city " + c.cityName + " (map " + c.mapId + ") there is no way back to " + start.cityName);
        }
    }

    /// <summary>
    /// Breadth-first search over map ids with exits as one-way links, passing through road pieces
    /// as well as cities. The result includes the starting id.
    /// </summary>
    private static HashSet<string> Reach(WorldData world, string from, bool reverse)
    {
        var seen = new HashSet<string> { from };
        var queue = new Queue<string>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var id = queue.Dequeue();
            foreach (var p in world.pieces)
                foreach (var e in p.exits)
                {
                    // Leads nowhere, so it is no link; ValidatePieces reports such exits.
                    if (world.Piece(e.targetMap) == null) continue;
                    // Reverse swaps the ends of each link. An exit from A to B takes a forward
                    // search from A to B, and a reverse one from B to A, which finds the pieces
                    // that can get to the start.
                    string a = reverse ? e.targetMap : p.mapId, b = reverse ? p.mapId : e.targetMap;
                    // Add is true only the first time, so each id is queued once and the search
                    // ends even though roads form loops.
                    if (a == id && seen.Add(b)) queue.Enqueue(b);
                }
        }
        return seen;
    }
}
