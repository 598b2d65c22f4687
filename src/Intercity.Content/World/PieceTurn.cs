/*
 * Rotates the contents of a laid-out piece about the vertical axis through a pivot. Small local
 * functions turn one kind of value each, such as a place, a direction, a heading or a pose, and
 * Apply runs them over the piece's lists. Volumes and point lists are edited in place, while poses
 * are replaced by new ones. Anything with a world position that is added to PieceData needs its
 * own step here, or it stays behind when the piece turns.
 */
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Content.World;

/// <summary>
/// Turns a laid-out piece about a pivot: every place, direction and heading it holds. The
/// rectangles (blocks, plates, water, bounds) stay in the grid's own frame, and strips laid along
/// a road (ribbons, rails) follow their road on their own.
/// </summary>
internal static class PieceTurn
{
    public static void Apply(PieceData p, Vector3 pivot, float degrees)
    {
        // Places and headings have to turn in the same sense: q rotates about the Y axis by the
        // same degrees that Y adds to a yaw.
        var q = MathUtil.FromEuler(0, degrees, 0);
        Vector3 P(Vector3 v) => pivot + Vector3.Transform(v - pivot, q);
        // A direction has no place, so it turns without the pivot; passed through P it would pick
        // up the pivot's offset.
        Vector3 D(Vector3 v) => Vector3.Transform(v, q);
        // Wrapping keeps a heading within one turn: 350 turned by 20 gives 10.
        float Y(float yaw) => MathUtil.Wrap360(yaw + degrees);
        Pose O(Pose o) => new(P(o.position), Y(o.yaw));
        void V(VolumeData v) { v.center = P(v.center); v.yaw = Y(v.yaw); }
        void L(List<Vector3> pts) { for (int i = 0; i < pts.Count; i++) pts[i] = P(pts[i]); }
        void Poses(List<Pose> list) { for (int i = 0; i < list.Count; i++) list[i] = O(list[i]); }
        // Serves both the piece's own station, which may be null, and the one carried by a broken
        // bus.
        void Station(StationData st)
        {
            st.depot = O(st.depot); st.busPos = O(st.busPos); st.unloadPoint = O(st.unloadPoint);
            st.minimapUnload = P(st.minimapUnload);
            st.camPos = O(st.camPos); st.camPosFinish = O(st.camPosFinish);
            foreach (var path in st.boardingPaths) L(path);
            foreach (var path in st.exitPaths) L(path);
            Poses(st.staticSpawns);
        }

        p.initSpawn = O(p.initSpawn);
        Poses(p.entries);
        foreach (var portal in p.portals) { portal.position = P(portal.position); portal.outward = D(portal.outward); }
        foreach (var e in p.exits) V(e.volume);
        foreach (var r in p.roads) L(r.points);
        foreach (var l in p.lanes) L(l.points);
        foreach (var pt in p.points) { V(pt.volume); pt.officer = O(pt.officer); }
        foreach (var r in p.radars) { V(r.volume); r.pole = O(r.pole); }
        foreach (var z in p.zones) V(z);
        foreach (var j in p.junctions)
        {
            j.centre = P(j.centre);
            foreach (var h in j.heads) { h.pole = O(h.pole); V(h.stopZone); }
        }
        foreach (var z in p.zebras)
        {
            z.centre = P(z.centre); z.yaw = Y(z.yaw);
            foreach (var v in z.zones) V(v);
        }
        foreach (var c in p.laneChecks) { V(c.start); V(c.release); V(c.lane); }
        foreach (var c in p.levelCrossings)
        {
            c.centre = P(c.centre); c.roadYaw = Y(c.roadYaw); c.trackYaw = Y(c.trackYaw);
            V(c.crossing); V(c.stop0); V(c.stop1);
            foreach (var s in c.starts) V(s);
            c.barrier0 = O(c.barrier0); c.barrier1 = O(c.barrier1);
            c.trainStart = P(c.trainStart); c.trainTarget = P(c.trainTarget);
            L(c.track);
        }
        foreach (var b in p.brokenBuses) { b.bus = O(b.bus); Station(b.station); V(b.point); }
        foreach (var t in p.trailers) { t.pose = O(t.pose); V(t.hitch); }
        foreach (var b in p.buildings) { b.position = P(b.position); b.yaw = Y(b.yaw); }
        foreach (var pr in p.props) pr.pose = O(pr.pose);
        foreach (var a in p.areas) { a.centre = P(a.centre); a.yaw = Y(a.yaw); }
        foreach (var t in p.trees) { t.position = P(t.position); t.yaw = Y(t.yaw); }
        for (int i = 0; i < p.sites.Count; i++) p.sites[i].pose = O(p.sites[i].pose);
        foreach (var g in p.gates) { g.pivot = O(g.pivot); V(g.zone); }
        foreach (var s in p.signs) s.pose = O(s.pose);
        foreach (var t in p.tracks) L(t);
        Poses(p.cones);
        if (p.station != null) Station(p.station);
        foreach (var lm in p.landmarks) lm.pose = O(lm.pose);
        // Turns add up, while pivot keeps the last one used. PiecePreview reads turn to swing its
        // station camera round with the streets.
        p.turn = MathUtil.Wrap360(p.turn + degrees);
        p.pivot = pivot;
    }
}
