using System.Numerics;
using System.Runtime.InteropServices;
using Intercity.Engine;
using Raylib_cs;
using Mesh = Intercity.Engine.Mesh;

namespace Intercity.Desktop.Rendering;

/// <summary>One vertex as the lit shader reads it: 36 bytes, interleaved.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct Vertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector2 uv;
    public uint color; // RGBA8, red in the lowest byte

    public static uint Pack(Intercity.Engine.Color c)
        => c.R8 | ((uint)c.G8 << 8) | ((uint)c.B8 << 16) | ((uint)c.A8 << 24);
}

/// <summary>
/// A mesh on the GPU: one vertex array per part of at most 65,535 vertices (16-bit indices),
/// with the bounds the culling uses.
/// </summary>
internal sealed class GpuMesh
{
    public readonly List<(uint vao, uint vbo, uint ibo, int indexCount, int vertexCount)> parts = new();
    public Vector3 boundsMin, boundsMax;
    public int sourceVersion = -1;
    public int lastUsedFrame;
    public WeakReference<Mesh>? owner;

    public bool IsEmpty => parts.Count == 0;
}

/// <summary>Uploads meshes and keeps their scratch buffers, so re-uploads allocate nothing once warm.</summary>
internal sealed unsafe class MeshUploader
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    public const int MaxVertices = 65535;

    private Vertex[] vertices = new Vertex[1024];
    private ushort[] indices = new ushort[3072];
    private int[] remap = new int[1024];

    public readonly List<GpuMesh> live = new(1024);

    /// <summary>
    /// Handles made ahead, so a mesh first seen in a steady frame (a traffic light's first
    /// yellow, a car's first brake) costs nothing to take up.
    /// </summary>
    private readonly Spares<GpuMesh> spare = new(64, static () =>
    {
        var g = new GpuMesh { owner = new WeakReference<Mesh>(null!) };
        g.parts.Capacity = 1;
        return g;
    });

    /// <summary>Makes the spare handles up again; called on frames that build, which allocate anyway.</summary>
    public void TopUp() => spare.TopUp();

    /// <summary>The GPU copy of a mesh, uploaded again when the mesh changed.</summary>
    public GpuMesh Get(Mesh mesh, int frame)
    {
        var g = mesh.backendHandle as GpuMesh;
        if (g == null)
        {
            g = spare.Take();
            g.owner!.SetTarget(mesh);
            g.sourceVersion = -1;
            mesh.backendHandle = g;
            live.Add(g);
        }
        if (g.sourceVersion != mesh.version)
        {
            Upload(g, mesh.vertices, mesh.normals, mesh.uv, mesh.colors, mesh.triangles);
            g.sourceVersion = mesh.version;
        }
        g.lastUsedFrame = frame;
        return g;
    }

    /// <summary>Frees meshes nobody drew for a while or whose mesh is gone.</summary>
    public void Sweep(int frame, int idleFrames)
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var g = live[i];
            bool alive = g.owner != null && g.owner.TryGetTarget(out _);
            if (alive && frame - g.lastUsedFrame < idleFrames) continue;
            if (alive && g.owner!.TryGetTarget(out var kept) && kept.backendHandle == g)
            {
                // Its mesh lives on (a pooled car out of sight): the GPU copy goes, the handle
                // stays, and coming back into view uploads it again without allocating.
                if (g.parts.Count > 0) Free(g);
                g.sourceVersion = -1;
                continue;
            }
            if (g.owner != null && g.owner.TryGetTarget(out var m) && m.backendHandle == g) m.backendHandle = null;
            Free(g);
            live.RemoveAt(i);
            if (!alive)
            {
                g.owner!.SetTarget(null!);
                spare.Give(g);
            }
        }
    }

    public static void Free(GpuMesh g)
    {
        foreach (var p in g.parts)
        {
            Rlgl.UnloadVertexArray(p.vao);
            Rlgl.UnloadVertexBuffer(p.vbo);
            Rlgl.UnloadVertexBuffer(p.ibo);
        }
        g.parts.Clear();
    }

    /// <summary>Uploads triangles, splitting them into parts that fit 16-bit indices.</summary>
    public void Upload(GpuMesh g, Vector3[] pos, Vector3[] nor, Vector2[] uv, Intercity.Engine.Color[] col, int[] tris)
    {
        Free(g);
        int n = pos.Length;
        var mn = new Vector3(float.MaxValue);
        var mx = new Vector3(float.MinValue);
        for (int i = 0; i < n; i++) { mn = Vector3.Min(mn, pos[i]); mx = Vector3.Max(mx, pos[i]); }
        if (n == 0) mn = mx = Vector3.Zero;
        g.boundsMin = mn;
        g.boundsMax = mx;
        if (n == 0 || tris.Length < 3) return;

        bool hasN = nor.Length == n, hasUv = uv.Length == n, hasC = col.Length == n;
        if (remap.Length < n) remap = new int[Math.Max(n, remap.Length * 2)];
        int triCount = tris.Length / 3;
        int t = 0;
        while (t < triCount)
        {
            // One part: triangles in order until the part would pass the vertex limit.
            Array.Fill(remap, -1, 0, n);
            int vc = 0, ic = 0;
            int partStart = t;
            for (; t < triCount; t++)
            {
                int a = tris[t * 3], b = tris[t * 3 + 1], c = tris[t * 3 + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue; // a broken index drops its triangle
                int fresh = (remap[a] < 0 ? 1 : 0) + (remap[b] < 0 ? 1 : 0) + (remap[c] < 0 ? 1 : 0);
                if (vc + fresh > MaxVertices) break;
                EnsureIndices(ic + 3);
                indices[ic++] = Map(a, ref vc, pos, nor, uv, col, hasN, hasUv, hasC);
                indices[ic++] = Map(b, ref vc, pos, nor, uv, col, hasN, hasUv, hasC);
                indices[ic++] = Map(c, ref vc, pos, nor, uv, col, hasN, hasUv, hasC);
            }
            if (t == partStart) break;
            if (ic > 0) g.parts.Add(Create(vc, ic));
        }
    }

    private ushort Map(int src, ref int vc, Vector3[] pos, Vector3[] nor, Vector2[] uv, Intercity.Engine.Color[] col, bool hasN, bool hasUv, bool hasC)
    {
        int m = remap[src];
        if (m >= 0) return (ushort)m;
        EnsureVertices(vc + 1);
        vertices[vc] = new Vertex
        {
            position = pos[src],
            normal = hasN ? nor[src] : Vector3.UnitY,
            uv = hasUv ? uv[src] : Vector2.Zero,
            color = hasC ? Vertex.Pack(col[src]) : 0xFFFFFFFFu,
        };
        remap[src] = vc;
        return (ushort)vc++;
    }

    /// <summary>Uploads prepared vertices and indices as one part (the static batches fill them directly).</summary>
    public (uint, uint, uint, int, int) Create(ReadOnlySpan<Vertex> v, ReadOnlySpan<ushort> idx)
    {
        EnsureVertices(v.Length);
        EnsureIndices(idx.Length);
        v.CopyTo(vertices);
        idx.CopyTo(indices);
        return Create(v.Length, idx.Length);
    }

    private (uint, uint, uint, int, int) Create(int vc, int ic)
    {
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint vbo, ibo;
        fixed (Vertex* vp = vertices)
            vbo = Rlgl.LoadVertexBuffer(vp, vc * sizeof(Vertex), false);
        DescribeVertex();
        fixed (ushort* ip = indices)
            ibo = Rlgl.LoadVertexBufferElement(ip, ic * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        return (vao, vbo, ibo, ic, vc);
    }

    /// <summary>The attribute layout of <see cref="Vertex"/> for the bound vertex array and buffer.</summary>
    public static void DescribeVertex()
    {
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, sizeof(Vertex), 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, sizeof(Vertex), 12);
        Rlgl.EnableVertexAttribute(2);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, sizeof(Vertex), 24);
        Rlgl.EnableVertexAttribute(1);
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, sizeof(Vertex), 32);
        Rlgl.EnableVertexAttribute(3);
    }

    private void EnsureVertices(int n)
    {
        if (vertices.Length < n) Array.Resize(ref vertices, Math.Max(n, vertices.Length * 2));
    }

    private void EnsureIndices(int n)
    {
        if (indices.Length < n) Array.Resize(ref indices, Math.Max(n, indices.Length * 2));
    }

    public void Dispose()
    {
        foreach (var g in live) Free(g);
        live.Clear();
    }
}
