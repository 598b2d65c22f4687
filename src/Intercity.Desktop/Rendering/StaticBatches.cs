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
/// meshes stay exact far from the origin. Rebuilt whenever the set of static renderers changes.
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

    private static float CellFor(int layer) => layer == Intercity.Content.World.WorldMap.MapLayer ? MapCellSize : CellSize;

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

    /// <summary>A cell's mesh being filled: its vertices relative to the cell centre.</summary>
    private sealed class Cell
    {
        public (Material, int, int, int) key;
        public Vector3 origin;
        public readonly List<Vertex> verts = new();
        public readonly List<ushort> idx = new();
    }

    private readonly Dictionary<(Material, int, int, int), Cell> cells = new();

    /// <summary>Rebuilds the batches when static renderers came or went since the last frame.</summary>
    public void Sync(RenderRegistry registry, MeshUploader uploader)
    {
        int count = 0;
        var list = registry.renderers;
        for (int i = 0; i < list.Count; i++)
            if (list[i].isStatic) count++;
        if (count == builtCount && registry.staticVersion == builtVersion) return;
        Rebuild(registry, uploader);
        builtCount = count;
        builtVersion = registry.staticVersion;
    }

    private void Rebuild(RenderRegistry registry, MeshUploader uploader)
    {
        foreach (var b in batches) MeshUploader.Free(b.mesh);
        batches.Clear();
        cells.Clear();
        foreach (var r in registry.renderers)
        {
            if (!r.isStatic || !r.visible || r.mesh == null || r.material == null || r.mesh.vertices.Length == 0) continue;
            Append(r, uploader);
        }
        foreach (var cell in cells.Values)
            if (cell.idx.Count > 0) Flush(cell, uploader);
        cells.Clear();
    }

    // Scratch for one renderer: its vertices turned (not yet moved), and each triangle's cell.
    private Vector3[] turned = new Vector3[256], turnedNormals = new Vector3[256];
    private int[] remap = new int[256], remapStamp = new int[256];
    private int stamp;
    private long[] triCell = new long[256];
    private int[] triOrder = new int[256];

    /// <summary>Adds a renderer's triangles with its transform baked in, each to the cell its middle lies in.</summary>
    private void Append(MeshRenderer r, MeshUploader uploader)
    {
        var mesh = r.mesh!;
        var m = r.transform.localToWorldMatrix;
        var t = m.Translation;
        var rs = m;
        rs.Translation = Vector3.Zero;
        Matrix4x4.Invert(rs, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        int n = mesh.vertices.Length;
        bool hasN = mesh.normals.Length == n;
        bool hasUv = mesh.uv.Length == n;
        bool hasC = mesh.colors.Length == n;
        if (turned.Length < n)
        {
            turned = new Vector3[n * 2];
            turnedNormals = new Vector3[n * 2];
            remap = new int[n * 2];
            remapStamp = new int[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            turned[i] = Vector3.Transform(mesh.vertices[i], rs);
            var nn = hasN ? Vector3.TransformNormal(mesh.normals[i], normalMatrix) : Vector3.UnitY;
            turnedNormals[i] = nn.LengthSquared() > 0 ? Vector3.Normalize(nn) : Vector3.UnitY;
        }

        var tris = mesh.triangles;
        int triCount = tris.Length / 3;
        if (triCell.Length < triCount)
        {
            triCell = new long[triCount * 2];
            triOrder = new int[triCount * 2];
        }
        float size = CellFor(r.gameObject.layer);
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
            var key = (r.material!, r.gameObject.layer, cx, cz);
            if (!cells.TryGetValue(key, out var cell))
                cells[key] = cell = new Cell { key = key, origin = new Vector3((cx + 0.5f) * size, 0, (cz + 0.5f) * size) };
            var offset = t - cell.origin;
            stamp++;
            for (; run < kept && triCell[run] == cellId; run++)
            {
                int k = triOrder[run];
                if (cell.verts.Count + 3 > MeshUploader.MaxVertices) { Flush(cell, uploader); stamp++; }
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
                            uv = hasUv ? mesh.uv[v] : Vector2.Zero,
                            color = hasC ? Vertex.Pack(mesh.colors[v]) : 0xFFFFFFFFu,
                        });
                    }
                    cell.idx.Add((ushort)remap[v]);
                }
            }
        }
    }

    /// <summary>Uploads what a cell holds as one batch and empties it for the next.</summary>
    private void Flush(Cell cell, MeshUploader uploader)
    {
        var verts = cell.verts;
        var idx = cell.idx;
        if (idx.Count == 0) { verts.Clear(); return; }
        var b = NewBatch(cell.key, cell.origin);
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        foreach (var v in verts) { mn = Vector3.Min(mn, v.position); mx = Vector3.Max(mx, v.position); }
        b.min = mn;
        b.max = mx;
        b.mesh.boundsMin = mn;
        b.mesh.boundsMax = mx;
        b.mesh.parts.Add(uploader.Create(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(verts),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(idx)));
        verts.Clear();
        idx.Clear();
    }

    private Batch NewBatch((Material, int, int, int) key, Vector3 origin)
    {
        var b = new Batch { material = key.Item1, layer = key.Item2, origin = origin };
        batches.Add(b);
        return b;
    }

    public void Dispose()
    {
        foreach (var b in batches) MeshUploader.Free(b.mesh);
        batches.Clear();
    }
}
