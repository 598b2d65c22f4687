using System.Numerics;

namespace Intercity.Engine;

/// <summary>
/// A graph of road points for route queries (the minimap's route line). Nodes are positions;
/// edges are two-way unless added one-way. Queries fill a caller's list and allocate nothing
/// once the graph's scratch arrays exist.
/// </summary>
public sealed class RoadGraph
{
    private readonly List<Vector3> nodes = new();
    private readonly List<List<(int to, float cost)>> edges = new();
    private readonly List<float> laneOffsets = new();
    private readonly List<float> speedLimits = new();
    private float[] g = Array.Empty<float>();
    private int[] from = Array.Empty<int>();
    private bool[] closed = Array.Empty<bool>();
    private readonly PriorityQueue<int, float> open = new();

    public int NodeCount => nodes.Count;
    public Vector3 NodePosition(int i) => nodes[i];
    public IReadOnlyList<(int to, float cost)> EdgesOf(int i) => edges[i];

    /// <summary>How far right of the road point the lane a bus keeps to runs, in metres (0 unknown).</summary>
    public float NodeLaneOffset(int i) => laneOffsets[i];
    /// <summary>The road's speed limit at the point, km/h.</summary>
    public float NodeSpeedLimit(int i) => speedLimits[i];

    public int AddNode(Vector3 position, float laneOffset = 0f, float speedLimit = 50f)
    {
        nodes.Add(position);
        edges.Add(new List<(int, float)>());
        laneOffsets.Add(laneOffset);
        speedLimits.Add(speedLimit);
        return nodes.Count - 1;
    }

    public void AddEdge(int a, int b, bool twoWay = true)
    {
        float cost = Vector3.Distance(nodes[a], nodes[b]);
        edges[a].Add((b, cost));
        if (twoWay) edges[b].Add((a, cost));
    }

    /// <summary>The node nearest to a point (horizontal distance), or −1 for an empty graph.</summary>
    public int Nearest(Vector3 p)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < nodes.Count; i++)
        {
            float d = MathUtil.FlatDistance(nodes[i], p);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>Shortest path from node a to node b (A*); fills <paramref name="path"/> with node positions. False when unreachable.</summary>
    public bool FindPath(int a, int b, List<Vector3> path)
    {
        path.Clear();
        if (!Search(a, b)) return false;
        for (int cur = b; cur != -1; cur = from[cur]) path.Add(nodes[cur]);
        path.Reverse();
        return true;
    }

    /// <summary>The same shortest path as node indices, for a driver that needs each point's road.</summary>
    public bool FindPathNodes(int a, int b, List<int> path)
    {
        path.Clear();
        if (!Search(a, b)) return false;
        for (int cur = b; cur != -1; cur = from[cur]) path.Add(cur);
        path.Reverse();
        return true;
    }

    private bool Search(int a, int b)
    {
        int n = nodes.Count;
        if (a < 0 || b < 0 || a >= n || b >= n) return false;
        if (g.Length < n) { g = new float[n]; from = new int[n]; closed = new bool[n]; }
        for (int i = 0; i < n; i++) { g[i] = float.PositiveInfinity; from[i] = -1; closed[i] = false; }
        open.Clear();
        g[a] = 0;
        open.Enqueue(a, Vector3.Distance(nodes[a], nodes[b]));
        while (open.Count > 0)
        {
            int cur = open.Dequeue();
            if (closed[cur]) continue;
            if (cur == b) break;
            closed[cur] = true;
            var list = edges[cur];
            for (int k = 0; k < list.Count; k++)
            {
                var (to, cost) = list[k];
                float ng = g[cur] + cost;
                if (ng >= g[to]) continue;
                g[to] = ng;
                from[to] = cur;
                open.Enqueue(to, ng + Vector3.Distance(nodes[to], nodes[b]));
            }
        }
        return !float.IsPositiveInfinity(g[b]);
    }

    /// <summary>Shortest path between two world points, via their nearest nodes.</summary>
    public bool FindPath(Vector3 start, Vector3 end, List<Vector3> path) => FindPath(Nearest(start), Nearest(end), path);
}

/// <summary>Keeps spawned objects for reuse (traffic cars, figures, effects) instead of destroying them.</summary>
public sealed class ObjectPool
{
    private readonly Func<GameObject> create;
    private readonly Stack<GameObject> idle = new();
    private readonly List<GameObject> all = new();

    public ObjectPool(Func<GameObject> create, int prewarm = 0)
    {
        this.create = create;
        for (int i = 0; i < prewarm; i++)
        {
            var go = create();
            go.SetActive(false);
            idle.Push(go);
            all.Add(go);
        }
    }

    public int CountIdle => idle.Count;
    public int CountAll => all.Count;

    /// <summary>An idle object, activated at the given place; a new one when none is idle.</summary>
    public GameObject Get(Vector3 position, Quaternion rotation)
    {
        GameObject go;
        while (idle.Count > 0)
        {
            go = idle.Pop();
            if (go.IsDestroyed) continue;
            go.transform.SetPositionAndRotation(position, rotation);
            go.SetActive(true);
            return go;
        }
        go = create();
        all.Add(go);
        go.transform.SetPositionAndRotation(position, rotation);
        go.SetActive(true);
        return go;
    }

    /// <summary>Deactivates the object and keeps it for the next Get.</summary>
    public void Release(GameObject go)
    {
        if (go.IsDestroyed || !go.activeSelfFlag) return;
        go.SetActive(false);
        idle.Push(go);
    }
}

/// <summary>
/// Walks its object along a list of points at a set speed on the scaled clock (passengers,
/// police officers). Turns to face the way it walks.
/// </summary>
public sealed class PathFollower : Component
{
    public readonly List<Vector3> points = new();
    public float speed = 1.4f;
    public float turnSpeed = 360f;
    public bool loop;
    public bool isMoving { get; private set; }
    public int currentIndex { get; private set; }
    /// <summary>Called once when the last point is reached (not when looping).</summary>
    public Action? onFinished;

    public void Follow(IReadOnlyList<Vector3> path, float walkSpeed)
    {
        points.Clear();
        for (int i = 0; i < path.Count; i++) points.Add(path[i]);
        speed = walkSpeed;
        currentIndex = 0;
        isMoving = points.Count > 0;
    }

    public void Stop() => isMoving = false;

    /// <summary>Walks the points it holds again from the first, at <paramref name="walkSpeed"/>.</summary>
    public void Restart(float walkSpeed)
    {
        speed = walkSpeed;
        currentIndex = 0;
        isMoving = points.Count > 0;
    }

    public override void Update()
    {
        if (!isMoving || points.Count == 0) return;
        float step = speed * Time.deltaTime;
        var pos = transform.position;
        while (step > 0 && isMoving)
        {
            var target = points[currentIndex];
            var d = target - pos;
            float dist = d.Length();
            if (dist > 1e-4f)
            {
                var flat = new Vector3(d.X, 0, d.Z);
                if (flat.LengthSquared() > 1e-6f)
                    transform.rotation = MathUtil.RotateTowards(transform.rotation, MathUtil.LookRotation(flat), turnSpeed * Time.deltaTime);
            }
            if (dist <= step)
            {
                pos = target;
                step -= dist;
                currentIndex++;
                if (currentIndex >= points.Count)
                {
                    if (loop) currentIndex = 0;
                    else { isMoving = false; currentIndex = points.Count - 1; transform.position = pos; onFinished?.Invoke(); return; }
                }
            }
            else
            {
                pos += d / dist * step;
                step = 0;
            }
        }
        transform.position = pos;
    }
}
