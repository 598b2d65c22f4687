using Intercity.Content;
using Intercity.Content.World;
using Intercity.Engine;

namespace Intercity.Bench;

/// <summary>
/// How long each city piece takes to build, as in the frame of a map switch (geometry, scene
/// objects, one physics step): the median of several builds per piece, and the median of the
/// cities. The light test street's frame is the yardstick to divide by when the machine is busy.
/// </summary>
public static class PieceBuildBench
{
    public static void Run(int rounds = 5)
    {
        ContentRegistry.EnsureRegistered();
        var world = WorldGen.World;
        using var host = new HeadlessHost();
        WorldReport.BuiltTags(host, world.pieces[0]);
        var medians = new List<(string name, double ms)>();
        foreach (var p in world.pieces.Where(p => p.kind == PieceKind.City))
        {
            var times = new List<double>();
            for (int i = 0; i < rounds; i++) times.Add(WorldReport.BuiltTags(host, p).ms);
            times.Sort();
            medians.Add((p.cityName, times[times.Count / 2]));
        }
        foreach (var (name, ms) in medians.OrderByDescending(m => m.ms)) Console.WriteLine($"  {name,-12} {ms,6:F0} ms");
        var all = medians.Select(m => m.ms).OrderBy(x => x).ToList();
        Console.WriteLine($"city pieces: median build {all[all.Count / 2]:F0} ms over {all.Count} cities ({rounds} builds each), slowest {all[^1]:F0} ms");
    }
}
