/*
 * Builds the world afresh, times the build, and writes the JSON report and one text line per piece
 * to /tmp for reading by eye; it asserts nothing.
 */
using Intercity.Content.World;
namespace Intercity.Tests.World;
public class Scratch
{
    [Fact]
    public void Dump()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var w = WorldGen.Build();
        var t = sw.ElapsedMilliseconds;
        WorldReport.Write("/tmp/world.json", w, null);
        using var f = new StreamWriter("/tmp/world.txt");
        f.WriteLine("gen ms " + t);
        foreach (var p in w.pieces)
        {
            float len = p.roads.Count > 0 ? p.roads[0].Length : 0;
            // A city prints minR 0, and Max throws for a piece without road points.
            f.WriteLine($"{p.mapId} {p.kind} roads={p.roads.Count} len0={len:0} minR={(p.kind != PieceKind.City ? RoadGen.MinRadius(p.roads[0].points, p.kind==PieceKind.Road?6:10, 4) : 0):0} bld={p.buildings.Count} trees={p.trees.Count} props={p.props.Count} lanes={p.lanes.Count} lanepts={p.lanes.Sum(l=>l.points.Count)} maxY={p.roads.SelectMany(r=>r.points).Max(q=>q.Y):0.0}");
        }
    }
}
