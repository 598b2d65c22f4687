using System.Numerics;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The world's passenger figures, kept for reuse: a platform fills and empties with every job, and
/// building a figure anew each time would feed the garbage collector mid-drive.
/// </summary>
public sealed class FigurePool
{
    /// <summary>Figure resources "Humans/human0" up to this count exist.</summary>
    public const int Kinds = 9;

    private static readonly string[] paths = MakePaths();
    private readonly Stack<GameObject>[] idle = new Stack<GameObject>[Kinds];
    private readonly Dictionary<GameObject, int> kindOf = new();

    private FigurePool()
    {
        for (int i = 0; i < Kinds; i++) idle[i] = new Stack<GameObject>();
    }

    private static string[] MakePaths()
    {
        var p = new string[Kinds];
        for (int i = 0; i < Kinds; i++) p[i] = "Humans/human" + i;
        return p;
    }

    public static string PathOf(int kind) => kind >= 0 && kind < Kinds ? paths[kind] : "Humans/human" + kind;

    private static FigurePool Of(GameWorld world)
    {
        var pool = world.GetService<FigurePool>();
        if (pool == null) world.SetService(pool = new FigurePool());
        return pool;
    }

    /// <summary>Figure "Humans/human" + kind at a place, reused when one is idle; null when the resource is missing.</summary>
    public static GameObject? Get(GameWorld world, int kind, Vector3 position, Quaternion rotation)
    {
        var pool = Of(world);
        if (kind >= 0 && kind < Kinds)
        {
            var stack = pool.idle[kind];
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (go.IsDestroyed) { pool.kindOf.Remove(go); continue; }
                go.transform.SetPositionAndRotation(position, rotation);
                go.SetActive(true);
                return go;
            }
        }
        var made = Resources.Spawn(PathOf(kind), position, rotation);
        if (made != null && kind >= 0 && kind < Kinds) pool.kindOf[made] = kind;
        return made;
    }

    /// <summary>The figure leaves the scene and waits for its next use.</summary>
    public static void Release(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        var pool = Of(go.world);
        if (!pool.kindOf.TryGetValue(go, out int kind)) { GameObject.Destroy(go); return; }
        if (!go.activeSelfFlag) return;
        go.SetActive(false);
        pool.idle[kind].Push(go);
    }

    /// <summary>Idle figures of every kind (for tests).</summary>
    public static int IdleCount(GameWorld world)
    {
        var pool = Of(world);
        int n = 0;
        for (int i = 0; i < Kinds; i++) n += pool.idle[i].Count;
        return n;
    }
}
