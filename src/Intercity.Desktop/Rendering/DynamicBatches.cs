using System.Numerics;
using System.Runtime.InteropServices;
using Intercity.Engine;
using Raylib_cs;
using Material = Intercity.Engine.Material;

namespace Intercity.Desktop.Rendering;

/// <summary>
/// Small moving meshes that share a material are transformed on the CPU, relative to the
/// camera, into one buffer and drawn together: a draw call costs far more than transforming a
/// few hundred vertices on software GL. Each group of a frame gets its own buffers, reused
/// next frame, so filling one never waits on a draw still using it.
/// </summary>
internal sealed unsafe class DynamicBatches
{
    /// <summary>Meshes above this draw on their own.</summary>
    public const int MaxMeshVertices = 512;

    public struct Member
    {
        public MeshRenderer renderer;
        public Matrix4x4 model; // camera-relative
        /// <summary>Within reach of a headlight this pass.</summary>
        public bool inBeam;
    }

    public sealed class Group
    {
        public Material material = null!;
        public readonly List<Member> members = new(32);
        /// <summary>Renderers of this material seen so far: room for them all is made on a frame that builds.</summary>
        public int expected;
        public int vertexCount;
        public int lastUsed;
    }

    private sealed class Slot
    {
        public uint vao, vbo, ibo;
        public int vertexCapacity, indexCapacity;
    }

    private readonly Dictionary<Material, Group> groups = new(256, ReferenceEqualityComparer.Instance);
    // Room made up front: growing any of these in a steady frame is an allocation.
    public readonly List<Group> active = new(64);
    private readonly List<Slot> slots = new(64);
    private int slotsUsed;
    private Vertex[] vertices = new Vertex[4096];
    private ushort[] indices = new ushort[8192];
    private readonly List<Material> unused = new(64);
    private readonly Spares<Group> spare = new(16, static () => new Group());

    /// <summary>
    /// Makes spare groups up again, so a material first drawn in a steady frame (the first
    /// yellow of a traffic light) takes one; called on frames that build, which allocate anyway.
    /// </summary>
    public void TopUp() => spare.TopUp();
    private int frame;

    public void BeginFrame(int frameNumber)
    {
        frame = frameNumber;
        slotsUsed = 0;
        // Materials come and go with scenes: now and then forget those not drawn for a while.
        if (frame % 600 != 0) return;
        foreach (var (m, g) in groups)
            if (frame - g.lastUsed > 600) unused.Add(m);
        foreach (var m in unused)
        {
            // Kept for the next material: a pooled car seen again after a rest costs nothing.
            if (groups.Remove(m, out var g))
            {
                g.material = null!; // its renderers make room again when their material is next prepared
                spare.Keep(g);
            }
        }
        unused.Clear();
    }

    public DynamicBatches()
    {
        for (int i = 0; i < 32; i++) slots.Add(new Slot());
    }

    public static bool Fits(Intercity.Engine.Mesh mesh) => mesh.vertices.Length <= MaxMeshVertices;

    /// <summary>The group of a material, made when a renderer of it first appears rather than when first drawn.</summary>
    public Group Prepare(Material material)
    {
        if (!groups.TryGetValue(material, out var g))
        {
            g = spare.Take();
            g.material = material;
            g.expected = 0;
            g.lastUsed = frame;
            groups[material] = g;
        }
        return g;
    }

    /// <summary>
    /// A new renderer of the material has appeared: its group will make room for one more
    /// member at the next <see cref="MakeRoom"/>, not in the steady frame when traffic first
    /// grows dense enough to show them all.
    /// </summary>
    public Group Expect(Material material)
    {
        var g = Prepare(material);
        g.expected++;
        return g;
    }

    /// <summary>Every group makes room for the renderers it expects; called on frames that build, which allocate anyway.</summary>
    public void MakeRoom()
    {
        foreach (var g in groups.Values)
            if (g.members.Capacity < g.expected) g.members.EnsureCapacity(Math.Min(g.expected, MaxExpected));
    }

    /// <summary>Past this many a group grows as it needs: a material on thousands of renderers never shows them all.</summary>
    private const int MaxExpected = 1024;

    public void Add(MeshRenderer r, Material material, in Matrix4x4 model, bool inBeam)
    {
        var g = Prepare(material);
        if (g.members.Count == 0) active.Add(g);
        g.lastUsed = frame;
        g.members.Add(new Member { renderer = r, model = model, inBeam = inBeam });
        g.vertexCount += r.mesh!.vertices.Length;
    }

    /// <summary>Ends the pass: every group is handed over once, then emptied.</summary>
    public void Clear()
    {
        foreach (var g in active)
        {
            g.members.Clear();
            g.vertexCount = 0;
        }
        active.Clear();
    }

    /// <summary>
    /// Fills buffers with members [start, end) of the group (under the 16-bit index limit) and
    /// returns the vertex array and index count to draw, with an identity model matrix.
    /// </summary>
    public (uint vao, int indexCount) Build(Group g, int start, int end)
    {
        int vc = 0, ic = 0;
        for (int m = start; m < end; m++)
        {
            var member = g.members[m];
            var mesh = member.renderer.mesh!;
            var model = member.model;
            var rs = model;
            rs.Translation = Vector3.Zero;
            var normalMatrix = Matrix4x4.Invert(rs, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
            var pos = mesh.vertices;
            int n = pos.Length;
            bool hasN = mesh.normals.Length == n, hasUv = mesh.uv.Length == n, hasC = mesh.colors.Length == n;
            Ensure(ref vertices, vc + n);
            for (int i = 0; i < n; i++)
            {
                var nn = hasN ? Vector3.TransformNormal(mesh.normals[i], normalMatrix) : Vector3.UnitY;
                float len = nn.Length();
                vertices[vc + i] = new Vertex
                {
                    position = Vector3.Transform(pos[i], model),
                    normal = len > 1e-8f ? nn / len : Vector3.UnitY,
                    uv = hasUv ? mesh.uv[i] : Vector2.Zero,
                    color = hasC ? Vertex.Pack(mesh.colors[i]) : 0xFFFFFFFFu,
                };
            }
            var tris = mesh.triangles;
            Ensure(ref indices, ic + tris.Length);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
                indices[ic++] = (ushort)(vc + a);
                indices[ic++] = (ushort)(vc + b);
                indices[ic++] = (ushort)(vc + c);
            }
            vc += n;
        }

        var slot = NextSlot(vc, ic);
        Rlgl.EnableVertexArray(slot.vao);
        fixed (Vertex* vp = vertices) Rlgl.UpdateVertexBuffer(slot.vbo, vp, vc * sizeof(Vertex), 0);
        fixed (ushort* ip = indices) Rlgl.UpdateVertexBufferElements(slot.ibo, ip, ic * sizeof(ushort), 0);
        return (slot.vao, ic);
    }

    private static void Ensure<T>(ref T[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }

    private Slot NextSlot(int vc, int ic)
    {
        if (slotsUsed == slots.Count) slots.Add(new Slot());
        var s = slots[slotsUsed++];
        if (s.vertexCapacity < vc || s.indexCapacity < ic)
        {
            Free(s);
            s.vertexCapacity = Math.Max(vc, Math.Max(1024, s.vertexCapacity * 2));
            s.indexCapacity = Math.Max(ic, Math.Max(2048, s.indexCapacity * 2));
            s.vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(s.vao);
            s.vbo = Rlgl.LoadVertexBuffer(null, s.vertexCapacity * sizeof(Vertex), true);
            MeshUploader.DescribeVertex();
            s.ibo = Rlgl.LoadVertexBufferElement(null, s.indexCapacity * sizeof(ushort), true);
            Rlgl.DisableVertexArray();
        }
        return s;
    }

    private static void Free(Slot s)
    {
        if (s.vao == 0) return;
        Rlgl.UnloadVertexArray(s.vao);
        Rlgl.UnloadVertexBuffer(s.vbo);
        Rlgl.UnloadVertexBuffer(s.ibo);
        s.vao = s.vbo = s.ibo = 0;
    }

    public void Dispose()
    {
        foreach (var s in slots) Free(s);
        slots.Clear();
    }
}
