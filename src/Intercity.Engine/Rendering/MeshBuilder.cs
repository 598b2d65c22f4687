using System.Numerics;

namespace Intercity.Engine;

/// <summary>
/// Builds meshes from simple solids with vertex colours, so content can merge a whole block of
/// static geometry into one mesh per material (draw calls are the cost on software GL).
/// Winding: for every triangle (a, b, c), Cross(b − a, c − a) points along its outward normal,
/// in the world's own left-handed coordinates.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> v = new();
    private readonly List<Vector3> n = new();
    private readonly List<Vector2> uv = new();
    private readonly List<Color> c = new();
    private readonly List<int> t = new();

    /// <summary>Applied to everything added next (place parts of a model).</summary>
    public Matrix4x4 transform = Matrix4x4.Identity;

    public int VertexCount => v.Count;
    public bool IsEmpty => v.Count == 0;

    public void Clear()
    {
        v.Clear(); n.Clear(); uv.Clear(); c.Clear(); t.Clear();
        transform = Matrix4x4.Identity;
    }

    private int AddVertex(Vector3 p, Vector3 normal, Vector2 tex, Color col)
    {
        v.Add(Vector3.Transform(p, transform));
        var tn = Vector3.TransformNormal(normal, transform);
        n.Add(tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : Vector3.UnitY);
        uv.Add(tex);
        c.Add(col);
        return v.Count - 1;
    }

    /// <summary>A quad a-b-c-d (counter-clockwise seen from the front, left-handed world).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 cc, Vector3 d, Color col, float uScale = 1, float vScale = 1)
    {
        var normal = Vector3.Cross(b - a, d - a);
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        int i0 = AddVertex(a, normal, new Vector2(0, 0), col);
        int i1 = AddVertex(b, normal, new Vector2(uScale, 0), col);
        int i2 = AddVertex(cc, normal, new Vector2(uScale, vScale), col);
        int i3 = AddVertex(d, normal, new Vector2(0, vScale), col);
        t.Add(i0); t.Add(i1); t.Add(i2);
        t.Add(i0); t.Add(i2); t.Add(i3);
    }

    public void AddTriangle(Vector3 a, Vector3 b, Vector3 cc, Color col)
    {
        var normal = Vector3.Cross(b - a, cc - a);
        normal = normal.LengthSquared() > 0 ? Vector3.Normalize(normal) : Vector3.UnitY;
        int i0 = AddVertex(a, normal, Vector2.Zero, col);
        int i1 = AddVertex(b, normal, Vector2.UnitX, col);
        int i2 = AddVertex(cc, normal, Vector2.One, col);
        t.Add(i0); t.Add(i1); t.Add(i2);
    }

    /// <summary>An axis-aligned box around <paramref name="center"/> (before <see cref="transform"/>).</summary>
    public void AddBox(Vector3 center, Vector3 size, Color col) => AddBox(center, size, col, col);

    /// <summary>A box whose top face has its own colour (roofs, kerbs).</summary>
    public void AddBox(Vector3 center, Vector3 size, Color sides, Color top, bool bottom = false)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // Faces wound so that their normals point outward in the left-handed world.
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), top, size.X, size.Z);        // top
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), sides, size.Z, size.Y);  // left (−x)
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), sides, size.Z, size.Y);      // right (+x)
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), sides, size.X, size.Y);  // back (−z)
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), sides, size.X, size.Y);      // front (+z)
        if (bottom) AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), sides, size.X, size.Z);
    }

    /// <summary>A cylinder along the local axis from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void AddCylinder(Vector3 a, Vector3 b, float radius, int segments, Color col, bool caps = true)
    {
        var axis = b - a;
        float len = axis.Length();
        if (len < 1e-6f || segments < 3) return;
        var dir = axis / len;
        var side = MathF.Abs(dir.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, dir);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var r0 = (side * MathF.Cos(a0) + up * MathF.Sin(a0)) * radius;
            var r1 = (side * MathF.Cos(a1) + up * MathF.Sin(a1)) * radius;
            int s0 = AddVertex(a + r0, Vector3.Normalize(r0), new Vector2(i / (float)segments, 0), col);
            int s1 = AddVertex(a + r1, Vector3.Normalize(r1), new Vector2((i + 1) / (float)segments, 0), col);
            int s2 = AddVertex(b + r1, Vector3.Normalize(r1), new Vector2((i + 1) / (float)segments, 1), col);
            int s3 = AddVertex(b + r0, Vector3.Normalize(r0), new Vector2(i / (float)segments, 1), col);
            t.Add(s0); t.Add(s2); t.Add(s1);
            t.Add(s0); t.Add(s3); t.Add(s2);
            if (caps)
            {
                int ca = AddVertex(a, -dir, Vector2.Zero, col), ca0 = AddVertex(a + r0, -dir, Vector2.Zero, col), ca1 = AddVertex(a + r1, -dir, Vector2.Zero, col);
                t.Add(ca); t.Add(ca0); t.Add(ca1);
                int cb = AddVertex(b, dir, Vector2.Zero, col), cb0 = AddVertex(b + r0, dir, Vector2.Zero, col), cb1 = AddVertex(b + r1, dir, Vector2.Zero, col);
                t.Add(cb); t.Add(cb1); t.Add(cb0);
            }
        }
    }

    /// <summary>
    /// A flat disc facing up whose colour fades from <paramref name="inner"/> at the centre, through
    /// <paramref name="mid"/> half way out, to <paramref name="rim"/> at the edge: a soft pool of light.
    /// </summary>
    public void AddDisc(Vector3 centre, float radius, int segments, Color inner, Color mid, Color rim)
    {
        if (segments < 3) return;
        int c0 = AddVertex(centre, Vector3.UnitY, Vector2.Zero, inner);
        int ring = v.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            AddVertex(centre + d * (radius * 0.5f), Vector3.UnitY, Vector2.Zero, mid);
            AddVertex(centre + d * radius, Vector3.UnitY, Vector2.Zero, rim);
        }
        for (int i = 0; i < segments; i++)
        {
            int m0 = ring + i * 2, r0 = m0 + 1, m1 = ring + (i + 1) % segments * 2, r1 = m1 + 1;
            t.Add(c0); t.Add(m1); t.Add(m0);
            t.Add(m0); t.Add(m1); t.Add(r1);
            t.Add(m0); t.Add(r1); t.Add(r0);
        }
    }

    /// <summary>Appends another mesh (its local space placed by <see cref="transform"/>).</summary>
    public void AddMesh(Mesh m, Color tint)
    {
        int baseIndex = v.Count;
        for (int i = 0; i < m.vertices.Length; i++)
        {
            var col = m.colors.Length == m.vertices.Length ? m.colors[i] * tint : tint;
            AddVertex(m.vertices[i], m.normals.Length == m.vertices.Length ? m.normals[i] : Vector3.UnitY,
                m.uv.Length == m.vertices.Length ? m.uv[i] : Vector2.Zero, col);
        }
        foreach (var idx in m.triangles) t.Add(baseIndex + idx);
    }

    public Mesh ToMesh(string name = "mesh")
    {
        var m = new Mesh
        {
            name = name,
            vertices = v.ToArray(),
            normals = n.ToArray(),
            uv = uv.ToArray(),
            colors = c.ToArray(),
            triangles = t.ToArray(),
        };
        m.RecalculateBounds();
        m.MarkChanged();
        return m;
    }

    /// <summary>
    /// Splits into meshes under 65,535 vertices each (the renderer's index limit), keeping
    /// triangles whole.
    /// </summary>
    public List<Mesh> ToMeshes(string name = "mesh", int maxVertices = 65000)
    {
        if (v.Count <= maxVertices) return new List<Mesh> { ToMesh(name) };
        var result = new List<Mesh>();
        var part = new MeshBuilder();
        var remap = new Dictionary<int, int>();
        for (int i = 0; i < t.Count; i += 3)
        {
            if (part.v.Count + 3 > maxVertices)
            {
                result.Add(part.ToMesh(name + "_" + result.Count));
                part = new MeshBuilder();
                remap.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int src = t[i + k];
                if (!remap.TryGetValue(src, out var dst))
                {
                    part.v.Add(v[src]); part.n.Add(n[src]); part.uv.Add(uv[src]); part.c.Add(c[src]);
                    dst = part.v.Count - 1;
                    remap[src] = dst;
                }
                part.t.Add(dst);
            }
        }
        if (!part.IsEmpty) result.Add(part.ToMesh(name + "_" + result.Count));
        return result;
    }
}
