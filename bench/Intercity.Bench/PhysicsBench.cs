/*
 * Times the physics step by calling it directly: the host supplies the world but is not stepped
 * itself. Run fills the world, warms it up untimed, then times each StepOnce, which is one physics
 * step plus eight ray casts.
 */
using System.Diagnostics;
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Bench;

/// <summary>
/// The physics step alone: dynamic boxes kept awake on a static ground, stepped at the game's
/// 0.035 s fixed step, with a few wheel-style ray casts each step.
/// </summary>
public static class PhysicsBench
{
    public readonly record struct Result(double medianMs, double p95Ms, double bytesPerStep, int steps, int bodies);

    public static Result Run(int bodies = 200, int warmup = 150, int steps = 600, bool collideEverySubstep = true)
    {
        using var host = new HeadlessHost(fixedDelta: 0.035f);
        var world = host.World;
        AddGroundAndBoxes(world, bodies);
        var physics = world.Physics;
        physics.collideEverySubstep = collideEverySubstep;
        // The rays start at x = -8 to 6, three units up. At 10 units long they reach past the
        // ground's top at y = 0.
        var origins = new Vector3[8];
        for (int i = 0; i < origins.Length; i++) origins[i] = new Vector3(i * 2f - 8f, 3f, 0f);

        for (int i = 0; i < warmup; i++) StepOnce(physics, origins);
        var times = new double[steps];
        var sw = new Stopwatch();
        // Read after the times array and the stopwatch exist, so neither counts as allocation by
        // the steps. The counter covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            sw.Restart();
            StepOnce(physics, origins);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        // The indices need sorted times and at least one step: for 600 steps they are 300 and 570.
        return new Result(times[steps / 2], times[(int)(steps * 0.95)], allocated / (double)steps, steps, bodies);
    }

    private static void StepOnce(PhysicsWorld physics, Vector3[] origins)
    {
        physics.Step(0.035f);
        for (int i = 0; i < origins.Length; i++)
            Physics.Raycast(origins[i], -Vector3.UnitY, out _, 10f);
    }

    /// <summary>A ground slab and <paramref name="count"/> boxes in a loose pile that never falls asleep.</summary>
    public static void AddGroundAndBoxes(GameWorld world, int count)
    {
        // The world is made current for the setup and the earlier one is put back at the end. If
        // there was none, this world stays current.
        var previous = GameWorld.HasCurrent ? GameWorld.Current : null;
        world.MakeCurrent();
        var ground = new GameObject("bench ground", world);
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.size = new Vector3(200, 1, 200));
        // Rounding up keeps the pile to two layers at most: 200 boxes give a side of 10, so 100
        // per layer.
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count / 2f)));
        for (int i = 0; i < count; i++)
        {
            int layer = i / (side * side), k = i % (side * side);
            var box = new GameObject("bench box " + i, world);
            // With a side of 10, box 137 is in layer 1 at column 7, row 3, which puts it at (3.2,
            // 1.8, -3.2).
            box.transform.position = new Vector3((k % side - side / 2f) * 1.6f, 0.6f + layer * 1.2f, (k / side - side / 2f) * 1.6f);
            box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.37f);
            box.AddComponent<BoxCollider>();
            box.AddComponent<Rigidbody>(r => { r.mass = 1f + (i % 5); r.sleepThreshold = 0f; });
        }
        if (previous != null) previous.MakeCurrent();
    }
}
