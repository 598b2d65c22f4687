using Intercity.Content;
using Intercity.Content.World;
using Intercity.Engine;

namespace Intercity.Bench;

/// <summary>
/// How long each city piece takes to build, as in the frame of a map switch (geometry, scene
/// objects, one physics step): the median of several builds per piece, and the median of the
/// cities, with the triangles each builds (the heaviest are the ones to give the render benchmark).
/// </summary>
public static class PieceBuildBench
{
    public static void Run(int rounds = 5)
    {
        ContentRegistry.EnsureRegistered();
        var world = WorldGen.World;
        using var host = new HeadlessHost();
        WorldReport.BuiltTags(host, world.pieces[0]);
        var medians = new List<(string name, double ms, long tris)>();
        foreach (var p in world.pieces.Where(p => p.kind == PieceKind.City))
        {
            var times = new List<double>();
            for (int i = 0; i < rounds; i++) times.Add(WorldReport.BuiltTags(host, p).ms);
            times.Sort();
            medians.Add((p.cityName, times[times.Count / 2], Triangles(p)));
        }
        foreach (var (name, ms, tris) in medians.OrderByDescending(m => m.ms)) Console.WriteLine($"  {name,-12} {ms,6:F0} ms {tris,9:N0} triangles");
        var all = medians.Select(m => m.ms).OrderBy(x => x).ToList();
        Console.WriteLine($"city pieces: median build {all[all.Count / 2]:F0} ms over {all.Count} cities ({rounds} builds each), slowest {all[^1]:F0} ms");
    }

    private static long Triangles(PieceData p)
    {
        var go = Resources.Spawn(p.Resource, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        if (go == null) return 0;
        long tris = 0;
        foreach (var r in go.GetComponentsInChildren<MeshRenderer>(true))
            if (r.mesh != null) tris += r.mesh.triangles.Length / 3;
        GameObject.Destroy(go);
        return tris;
    }
}
