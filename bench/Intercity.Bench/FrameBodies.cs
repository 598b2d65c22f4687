using System.Numerics;
using Intercity.Engine;

namespace Intercity.Bench;

/// <summary>Bodies for the frame benchmark: a ground and boxes tumbling and rolling about on it.</summary>
public static class FrameBodies
{
    public static void Add(GameWorld world, int count)
    {
        var ground = new GameObject("ground", world);
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.size = new Vector3(400, 1, 400));
        var rng = new Random(3);
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("body" + i, world);
            go.transform.position = new Vector3((i % 20) * 6f - 60f, 1f + (i / 20) * 2.5f, (i / 20) * 6f - 30f);
            go.AddComponent<BoxCollider>(c => c.size = new Vector3(1.5f, 1f, 3f));
            // Kept awake: a sleeping body costs nothing and would flatter the figure.
            var rb = go.AddComponent<Rigidbody>(r => { r.mass = 1000f; r.sleepThreshold = 0f; });
            rb.velocity = new Vector3((float)rng.NextDouble() * 4 - 2, 0, (float)rng.NextDouble() * 8 - 4);
        }
    }
}
