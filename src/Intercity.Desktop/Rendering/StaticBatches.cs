using System.Numerics;
using Intercity.Engine;
using Material = Intercity.Engine.Material;

namespace Intercity.Desktop.Rendering;

/// <summary>
/// Static renderers merged into one mesh per material, layer and ground cell: draw calls are
/// what software GL pays for, and triangles it cannot see it pays for too. A block's mesh is
/// cut along the cells, each triangle going to the cell its middle lies in, so the frustum and
/// the draw distances drop the half of a block behind the camera or past the far plane instead
/// of drawing it whole. Vertices are stored relative to their cell's centre, so the merged
/// meshes stay exact far from the origin. Rebuilt whenever the set of static renderers changes; while the world is hidden
/// (<see cref="RenderRegistry.staticsMayWait"/>) the merge runs on a worker and the batches
/// go up in slices.
/// </summary>
internal sealed class StaticBatches
{
    /// <summary>
    /// Side of a ground cell in metres: small enough that culling by cells follows the far
    /// plane of the lowest level (110 m), large enough to keep a city to a few hundred draws.
    /// </summary>
    public const float CellSize = 50f;

    /// <summary>
    /// The map's own layer is seen only from above by the minimap, a few hundred metres at a
    /// time: its few triangles go in large cells, where small ones would cost a draw each.
    /// </summary>
    public const float MapCellSize = 400f;

    /// <summary>
    /// The far skyline is seen only past the camera's far clip, where a cell of blocks is a few
    /// pixels: it goes in large cells too, a few dozen draws instead of hundreds.
    /// </summary>
    public const float SkylineCellSize = 400f;

    private static float CellFor(int layer) => layer switch
    {
        Intercity.Content.World.WorldMap.MapLayer => MapCellSize,
        Camera.BackdropLayer => SkylineCellSize,
        _ => CellSize,
    };

    public sealed class Batch
    {
        public Material material = null!;
        public int layer;
        public Vector3 origin;
        public GpuMesh mesh = new();
        /// <summary>Bounds relative to <see cref="origin"/>.</summary>
        public Vector3 min, max;
    }

    public readonly List<Batch> batches = new();
    private int builtVersion = -1;
    private int builtCount = -1;

    /// <summary>One static renderer as it stood when a rebuild began.</summary>
    private readonly struct Source
    {
        public readonly Mesh mesh;
        public readonly int meshVersion;
        public readonly Matrix4x4 model;
        public readonly Material material;
        public readonly int layer;

        public Source(MeshRenderer r)
        {
            mesh = r.mesh!;
            meshVersion = mesh.version;
            model = r.transform.localToWorldMatrix;
            material = r.material!;
            layer = r.gameObject.layer;
        }
    }

    /// <summary>A merged cell ready to go to the GPU.</summary>
    private sealed class Merged
    {
        public (Material material, int layer, int cx, int cz) key;
        public Vector3 origin, min, max;
        public Vertex[] verts = Array.Empty<Vertex>();
        public ushort[] idx = Array.Empty<ushort>();
    }

    /// <summary>
    /// A rebuild merged on a worker while a cover hides the world: the batches drawn meanwhile
    /// stay as they were, and the new ones go up in slices once the merge is done.
    /// </summary>
    private sealed class Rebuild
    {
        public int version, count;
        public Source[] sources = Array.Empty<Source>();
        public Task<List<Merged>>? merge;
        public List<Batch> done = new();
        public int uploaded;
    }

    private Rebuild? rebuilding;
    private readonly Merger merger = new();

    /// <summary>
    /// Milliseconds of GPU uploads a frame may spend on a rebuild in the background: a city's
    /// batches go up in a few frames without one of them standing out.
    /// </summary>
    public const double UploadSliceMs = 4.0;

    /// <summary>Rebuilds the batches when static renderers came or went since the last frame.</summary>
    public void Sync(RenderRegistry registry, MeshUploader uploader)
    {
        int count = 0;
        var list = registry.renderers;
        for (int i = 0; i < list.Count; i++)
            if (list[i].isStatic) count++;
        bool changed = count != builtCount || registry.staticVersion != builtVersion;
        var r = rebuilding;
        if (r != null && (r.count != count || r.version != registry.staticVersion)) { Abandon(r); r = rebuilding = null; }
        if (changed && r == null)
        {
            if (!registry.staticsMayWait)
            {
                MergeNow(Snapshot(registry), uploader);
                builtCount = count;
                builtVersion = registry.staticVersion;
            }
            else
            {
                var sources = Snapshot(registry);
                r = rebuilding = new Rebuild { version = registry.staticVersion, count = count, sources = sources };
                var m = merger;
                r.merge = Task.Run(() => m.Merge(sources));
            }
        }
        if (r != null) Advance(r, uploader);
        if (rebuilding != null && !registry.staticsMayWait)
        {
            // The cover went before the merge was done: finish it now rather than draw an old world.
            rebuilding.merge!.Wait();
            while (rebuilding != null) Advance(rebuilding, uploader, double.MaxValue);
        }
        registry.staticsPending = rebuilding != null;
    }

    private void Advance(Rebuild r, MeshUploader uploader, double budgetMs = UploadSliceMs)
    {
        var task = r.merge!;
        if (!task.IsCompleted) return;
        if (task.IsFaulted)
        {
            // A merge that failed off the main thread runs again on it, where the fault shows.
            rebuilding = null;
            Log.Warn("Merging the world's static meshes in the background failed: " + task.Exception?.InnerException?.Message);
            MergeNow(r.sources, uploader);
            builtCount = r.count;
            builtVersion = r.version;
            return;
        }
        // A static mesh edited meanwhile makes what was merged stale: start over.
        for (int i = 0; i < r.sources.Length; i++)
            if (r.sources[i].mesh.version != r.sources[i].meshVersion) { Abandon(r); rebuilding = null; builtCount = -1; return; }
        var merged = task.Result;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (r.uploaded < merged.Count)
        {
            r.done.Add(Upload(merged[r.uploaded], uploader));
            merged[r.uploaded++] = null!;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) return;
        }
        FreeBatches();
        batches.AddRange(r.done);
        builtCount = r.count;
        builtVersion = r.version;
        rebuilding = null;
    }

    private void MergeNow(Source[] sources, MeshUploader uploader)
    {
        var merged = merger.Merge(sources);
        FreeBatches();
        for (int i = 0; i < merged.Count; i++) batches.Add(Upload(merged[i], uploader));
    }

    private static void Abandon(Rebuild r)
    {
        foreach (var b in r.done) MeshUploader.Free(b.mesh);
        r.done.Clear();
    }

    private static Source[] Snapshot(RenderRegistry registry)
    {
        var list = registry.renderers;
        int n = 0;
        for (int i = 0; i < list.Count; i++)
            if (Merges(list[i])) n++;
        var sources = new Source[n];
        n = 0;
        for (int i = 0; i < list.Count; i++)
            if (Merges(list[i])) sources[n++] = new Source(list[i]);
        return sources;
    }

    private static bool Merges(MeshRenderer r)
        => r.isStatic && r.visible && r.mesh != null && r.material != null && r.mesh.vertices.Length > 0;

    private void FreeBatches()
    {
        foreach (var b in batches) MeshUploader.Free(b.mesh);
        batches.Clear();
    }

    private static Batch Upload(Merged m, MeshUploader uploader)
    {
        var b = new Batch { material = m.key.material, layer = m.key.layer, origin = m.origin, min = m.min, max = m.max };
        b.mesh.boundsMin = m.min;
        b.mesh.boundsMax = m.max;
        b.mesh.parts.Add(uploader.Create(m.verts, m.idx));
        return b;
    }

    /// <summary>
    /// Merges renderers into cells; touches no GPU and no scene object, so it runs on a worker.
    /// One merge at a time: a rebuild abandoned mid-merge finishes before the next one starts.
    /// </summary>
    private sealed class Merger
    {
        /// <summary>A cell's mesh being filled: its vertices relative to the cell centre.</summary>
        private sealed class Cell
        {
            public (Material, int, int, int) key;
            public Vector3 origin;
            public readonly List<Vertex> verts = new();
            public readonly List<ushort> idx = new();
        }

        private readonly Dictionary<(Material, int, int, int), Cell> cells = new();
        private List<Merged> output = new();

        // Scratch for one renderer: its vertices turned (not yet moved), and each triangle's cell.
        private Vector3[] turned = new Vector3[256], turnedNormals = new Vector3[256];
        private int[] remap = new int[256], remapStamp = new int[256];
        private int stamp;
        private long[] triCell = new long[256];
        private int[] triOrder = new int[256];

        public List<Merged> Merge(Source[] sources)
        {
            lock (this)
            {
                output = new List<Merged>();
                cells.Clear();
                for (int i = 0; i < sources.Length; i++) Append(sources[i]);
                foreach (var cell in cells.Values)
                    if (cell.idx.Count > 0) Flush(cell);
                cells.Clear();
                return output;
            }
        }

        /// <summary>Adds a renderer's triangles with its transform baked in, each to the cell its middle lies in.</summary>
        private void Append(in Source r)
        {
            var mesh = r.mesh;
            var m = r.model;
            var t = m.Translation;
            var rs = m;
            rs.Translation = Vector3.Zero;
            Matrix4x4.Invert(rs, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var vertices = mesh.vertices;
            var normals = mesh.normals;
            var uv = mesh.uv;
            var colors = mesh.colors;
            var tris = mesh.triangles;
            int n = vertices.Length;
            bool hasN = normals.Length == n;
            bool hasUv = uv.Length == n;
            bool hasC = colors.Length == n;
            if (turned.Length < n)
            {
                turned = new Vector3[n * 2];
                turnedNormals = new Vector3[n * 2];
                remap = new int[n * 2];
                remapStamp = new int[n * 2];
            }
            for (int i = 0; i < n; i++)
            {
                turned[i] = Vector3.Transform(vertices[i], rs);
                var nn = hasN ? Vector3.TransformNormal(normals[i], normalMatrix) : Vector3.UnitY;
                turnedNormals[i] = nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : Vector3.UnitY;
            }

            int triCount = tris.Length / 3;
            if (triCell.Length < triCount)
            {
                triCell = new long[triCount * 2];
                triOrder = new int[triCount * 2];
            }
            float size = CellFor(r.layer);
            int kept = 0;
            for (int k = 0; k < triCount; k++)
            {
                int a = tris[k * 3], b = tris[k * 3 + 1], c = tris[k * 3 + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                var mid = (turned[a] + turned[b] + turned[c]) * (1f / 3f) + t;
                long cx = (long)MathF.Floor(mid.X / size), cz = (long)MathF.Floor(mid.Z / size);
                triCell[kept] = (cx << 32) ^ (cz & 0xFFFFFFFFL);
                triOrder[kept] = k;
                kept++;
            }
            // Triangles of one cell together, in their own order, so each cell is walked once.
            Array.Sort(triCell, triOrder, 0, kept);

            int run = 0;
            while (run < kept)
            {
                long cellId = triCell[run];
                int cx = (int)(cellId >> 32), cz = (int)(cellId & 0xFFFFFFFFL);
                var key = (r.material, r.layer, cx, cz);
                if (!cells.TryGetValue(key, out var cell))
                    cells[key] = cell = new Cell { key = key, origin = new Vector3((cx + 0.5f) * size, 0, (cz + 0.5f) * size) };
                var offset = t - cell.origin;
                stamp++;
                for (; run < kept && triCell[run] == cellId; run++)
                {
                    int k = triOrder[run];
                    if (cell.verts.Count + 3 > MeshUploader.MaxVertices) { Flush(cell); stamp++; }
                    for (int j = 0; j < 3; j++)
                    {
                        int v = tris[k * 3 + j];
                        if (remapStamp[v] != stamp)
                        {
                            remapStamp[v] = stamp;
                            remap[v] = cell.verts.Count;
                            cell.verts.Add(new Vertex
                            {
                                position = turned[v] + offset,
                                normal = turnedNormals[v],
                                uv = hasUv ? uv[v] : Vector2.Zero,
                                color = hasC ? Vertex.Pack(colors[v]) : 0xFFFFFFFFu,
                            });
                        }
                        cell.idx.Add((ushort)remap[v]);
                    }
                }
            }
        }

        /// <summary>Closes what a cell holds as one merged mesh and empties it for the next.</summary>
        private void Flush(Cell cell)
        {
            var verts = cell.verts;
            var idx = cell.idx;
            if (idx.Count == 0) { verts.Clear(); return; }
            var mn = new Vector3(float.MaxValue);
            var mx = new Vector3(float.MinValue);
            foreach (var v in verts) { mn = Vector3.Min(mn, v.position); mx = Vector3.Max(mx, v.position); }
            output.Add(new Merged { key = cell.key, origin = cell.origin, min = mn, max = mx, verts = verts.ToArray(), idx = idx.ToArray() });
            verts.Clear();
            idx.Clear();
        }
    }

    public void Dispose()
    {
        if (rebuilding != null) { rebuilding.merge?.Wait(); Abandon(rebuilding); rebuilding = null; }
        FreeBatches();
    }
}
