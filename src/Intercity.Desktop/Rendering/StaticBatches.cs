using System.Numerics;
using Intercity.Engine;
using Material = Intercity.Engine.Material;

namespace Intercity.Desktop.Rendering;

/// <summary>
/// Static renderers merged into one mesh per material, layer and 250 m ground cell: draw calls
/// are what software GL pays for. Vertices are stored relative to their cell's centre, so the
/// merged meshes stay exact far from the origin. Rebuilt whenever the set of static renderers
/// changes.
/// </summary>
internal sealed class StaticBatches
{
    public const float CellSize = 250f;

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
    private readonly Dictionary<(Material, int, int, int), List<MeshRenderer>> groups = new();
    private readonly List<Vertex> verts = new();
    private readonly List<ushort> idx = new();

    public int StaticRendererCount { get; private set; }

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
        StaticRendererCount = count;
    }

    private void Rebuild(RenderRegistry registry, MeshUploader uploader)
    {
        foreach (var b in batches) MeshUploader.Free(b.mesh);
        batches.Clear();
        groups.Clear();
        foreach (var r in registry.renderers)
        {
            if (!r.isStatic || !r.visible || r.mesh == null || r.material == null || r.mesh.vertices.Length == 0) continue;
            var m = r.transform.localToWorldMatrix;
            var mesh = r.mesh;
            if (mesh.boundsMin == mesh.boundsMax) mesh.RecalculateBounds();
            var c = Vector3.Transform((mesh.boundsMin + mesh.boundsMax) * 0.5f, m);
            var key = (r.material, r.gameObject.layer, (int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
            if (!groups.TryGetValue(key, out var g)) groups[key] = g = new List<MeshRenderer>();
            g.Add(r);
        }
        foreach (var (key, members) in groups)
        {
            var origin = new Vector3((key.Item3 + 0.5f) * CellSize, 0, (key.Item4 + 0.5f) * CellSize);
            verts.Clear();
            idx.Clear();
            foreach (var r in members)
            {
                var mesh = r.mesh!;
                if (mesh.vertices.Length > MeshUploader.MaxVertices) { AppendLarge(key, origin, r, uploader); continue; }
                if (verts.Count + mesh.vertices.Length > MeshUploader.MaxVertices) Flush(key, origin, uploader);
                Append(r, origin);
            }
            Flush(key, origin, uploader);
        }
    }

    /// <summary>Adds a renderer's triangles with its transform baked in, relative to the cell centre.</summary>
    private void Append(MeshRenderer r, Vector3 origin)
    {
        var mesh = r.mesh!;
        var m = r.transform.localToWorldMatrix;
        var offset = m.Translation - origin;
        var rs = m;
        rs.Translation = Vector3.Zero;
        Matrix4x4.Invert(rs, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool hasN = mesh.normals.Length == mesh.vertices.Length;
        bool hasUv = mesh.uv.Length == mesh.vertices.Length;
        bool hasC = mesh.colors.Length == mesh.vertices.Length;
        int baseIndex = verts.Count;
        for (int i = 0; i < mesh.vertices.Length; i++)
        {
            var n = hasN ? Vector3.TransformNormal(mesh.normals[i], normalMatrix) : Vector3.UnitY;
            verts.Add(new Vertex
            {
                position = Vector3.Transform(mesh.vertices[i], rs) + offset,
                normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY,
                uv = hasUv ? mesh.uv[i] : Vector2.Zero,
                color = hasC ? Vertex.Pack(mesh.colors[i]) : 0xFFFFFFFFu,
            });
        }
        var tris = mesh.triangles;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            int n = mesh.vertices.Length;
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            idx.Add((ushort)(baseIndex + a));
            idx.Add((ushort)(baseIndex + b));
            idx.Add((ushort)(baseIndex + c));
        }
    }

    /// <summary>A static mesh too big for one part: baked on its own and split by the uploader.</summary>
    private void AppendLarge((Material, int, int, int) key, Vector3 origin, MeshRenderer r, MeshUploader uploader)
    {
        var mesh = r.mesh!;
        var m = r.transform.localToWorldMatrix;
        var offset = m.Translation - origin;
        var rs = m;
        rs.Translation = Vector3.Zero;
        var pos = new Vector3[mesh.vertices.Length];
        for (int i = 0; i < pos.Length; i++) pos[i] = Vector3.Transform(mesh.vertices[i], rs) + offset;
        Matrix4x4.Invert(rs, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        var nor = new Vector3[mesh.normals.Length];
        for (int i = 0; i < nor.Length; i++) nor[i] = Vector3.Normalize(Vector3.TransformNormal(mesh.normals[i], nm));
        var b = NewBatch(key, origin);
        uploader.Upload(b.mesh, pos, nor, mesh.uv, mesh.colors, mesh.triangles);
        b.min = b.mesh.boundsMin;
        b.max = b.mesh.boundsMax;
        if (b.mesh.IsEmpty) batches.Remove(b);
    }

    private void Flush((Material, int, int, int) key, Vector3 origin, MeshUploader uploader)
    {
        if (idx.Count == 0) { verts.Clear(); return; }
        var b = NewBatch(key, origin);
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
