using System.Numerics;

namespace Intercity.Engine;

/// <summary>
/// Tyre marks on the road: a ring of flat quads in one mesh. A sliding wheel adds a mark each
/// substep; consecutive marks of one wheel join into a strip. The oldest marks are reused once
/// the ring is full, so nothing is allocated while driving.
/// </summary>
public sealed class SkidMarks : Component
{
    public int maxMarks = 1024;
    public float markWidth = 0.3f;
    /// <summary>Marks closer than this to the previous one of the same strip are skipped.</summary>
    public float minDistance = 0.25f;
    public float groundOffset = 0.02f;
    public Material? material;

    private struct Mark
    {
        public Vector3 pos, normal, left;
        public float intensity;
        public int previous;
    }

    private Mark[] marks = Array.Empty<Mark>();
    private Mesh mesh = new();
    private MeshRenderer? meshRenderer;
    private int next;
    private bool dirty;

    public int count { get; private set; }
    public Mesh Mesh => mesh;

    public override void Awake()
    {
        marks = new Mark[maxMarks];
        mesh = new Mesh
        {
            name = "skidmarks",
            vertices = new Vector3[maxMarks * 4],
            normals = new Vector3[maxMarks * 4],
            uv = new Vector2[maxMarks * 4],
            colors = new Color[maxMarks * 4],
            triangles = new int[maxMarks * 6],
        };
        for (int i = 0; i < maxMarks; i++)
        {
            int v = i * 4, t = i * 6;
            mesh.triangles[t] = v; mesh.triangles[t + 1] = v + 1; mesh.triangles[t + 2] = v + 2;
            mesh.triangles[t + 3] = v; mesh.triangles[t + 4] = v + 2; mesh.triangles[t + 5] = v + 3;
            mesh.uv[v] = new Vector2(0, 0); mesh.uv[v + 1] = new Vector2(1, 0);
            mesh.uv[v + 2] = new Vector2(1, 1); mesh.uv[v + 3] = new Vector2(0, 1);
        }
        material ??= new Material("skidmarks", new Color(0.05f, 0.05f, 0.05f, 0.8f)) { blend = BlendMode.Transparent };
        meshRenderer = gameObject.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; });
    }

    /// <summary>
    /// Adds a mark at a contact point and returns its index; pass it back as
    /// <paramref name="lastIndex"/> with the next mark of the same wheel to continue the strip
    /// (−1 starts a new one).
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        if (marks.Length == 0) return -1;
        if (lastIndex >= 0 && lastIndex < marks.Length && Vector3.DistanceSquared(marks[lastIndex].pos, pos) < minDistance * minDistance)
            return lastIndex;
        int i = next;
        next = (next + 1) % marks.Length;
        if (count < marks.Length) count++;
        ref var m = ref marks[i];
        m.pos = pos + normal * groundOffset;
        m.normal = normal;
        m.intensity = Math.Clamp(intensity, 0f, 1f);
        m.previous = lastIndex >= 0 && lastIndex < marks.Length && lastIndex != i ? lastIndex : -1;
        Vector3 dir = m.previous >= 0 ? m.pos - marks[m.previous].pos : Vector3.Cross(normal, Vector3.UnitX);
        if (dir.LengthSquared() < 1e-8f) dir = Vector3.UnitZ;
        var left = Vector3.Cross(Vector3.Normalize(dir), normal);
        if (left.LengthSquared() < 1e-8f) left = Vector3.UnitX;
        m.left = Vector3.Normalize(left) * (markWidth * 0.5f);
        WriteQuad(i);
        dirty = true;
        return i;
    }

    private void WriteQuad(int i)
    {
        ref var m = ref marks[i];
        int v = i * 4;
        Vector3 a0, a1;
        if (m.previous >= 0) { ref var p = ref marks[m.previous]; a0 = p.pos + p.left; a1 = p.pos - p.left; }
        else { a0 = m.pos + m.left; a1 = m.pos - m.left; }
        var c = new Color(1, 1, 1, m.intensity);
        mesh.vertices[v] = a1; mesh.vertices[v + 1] = a0;
        mesh.vertices[v + 2] = m.pos + m.left; mesh.vertices[v + 3] = m.pos - m.left;
        for (int k = 0; k < 4; k++) { mesh.normals[v + k] = m.normal; mesh.colors[v + k] = c; }
    }

    public override void LateUpdate()
    {
        if (!dirty) return;
        dirty = false;
        mesh.RecalculateBounds();
        mesh.MarkChanged();
    }

    /// <summary>Wipes every mark (a new map piece).</summary>
    public void Clear()
    {
        count = 0;
        next = 0;
        Array.Clear(mesh.vertices);
        dirty = true;
    }
}
