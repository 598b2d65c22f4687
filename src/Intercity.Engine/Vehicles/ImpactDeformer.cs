using System.Numerics;

namespace Intercity.Engine;

/// <summary>
/// Dents a body mesh where it is hit: vertices near the contact move inwards along the impact,
/// more for a faster hit and a softer body, never further than <see cref="maxVertexMovement"/>
/// from where they were made. <see cref="Restore"/> beats the panel back out.
/// </summary>
public sealed class ImpactDeformer : Component
{
    /// <summary>0 soft … 1 never dents.</summary>
    public float hardness = 0.5f;
    public float maxDeformRadius = 0.5f;
    public float maxVertexMovement = 0.5f;
    /// <summary>Impact speeds below this (m/s) leave no dent.</summary>
    public float minImpactSpeed = 1.5f;

    private MeshRenderer? meshRenderer;
    private Vector3[] original = Array.Empty<Vector3>();
    private Mesh? mesh;

    public override void Awake()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        if (meshRenderer?.mesh == null) return;
        // Dents belong to this body only: work on a copy of the shared mesh.
        var src = meshRenderer.mesh;
        mesh = new Mesh
        {
            name = src.name,
            vertices = (Vector3[])src.vertices.Clone(),
            normals = src.normals,
            uv = src.uv,
            colors = src.colors,
            triangles = src.triangles,
        };
        mesh.RecalculateBounds();
        original = src.vertices;
        meshRenderer.mesh = mesh;
    }

    /// <summary>Dents the mesh at a world point hit with a relative velocity.</summary>
    public void Dent(Vector3 worldPoint, Vector3 relativeVelocity)
    {
        if (mesh == null) return;
        float speed = relativeVelocity.Length();
        if (speed < minImpactSpeed || hardness >= 1f) return;
        var local = transform.InverseTransformPoint(worldPoint);
        var dir = transform.InverseTransformDirection(-relativeVelocity / speed);
        float depth = MathF.Min(maxVertexMovement, (speed - minImpactSpeed) * 0.02f * (1f - hardness));
        var v = mesh.vertices;
        bool moved = false;
        float r2 = maxDeformRadius * maxDeformRadius;
        for (int i = 0; i < v.Length; i++)
        {
            float d2 = Vector3.DistanceSquared(v[i], local);
            if (d2 >= r2) continue;
            float fall = 1f - MathF.Sqrt(d2) / maxDeformRadius;
            var next = v[i] + dir * (depth * fall);
            var off = next - original[i];
            if (off.Length() > maxVertexMovement) next = original[i] + Vector3.Normalize(off) * maxVertexMovement;
            v[i] = next;
            moved = true;
        }
        if (moved) mesh.MarkChanged();
    }

    /// <summary>Moves every vertex the given share (0..1) of the way back to its made shape.</summary>
    public void Restore(float share)
    {
        if (mesh == null) return;
        share = Math.Clamp(share, 0f, 1f);
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Lerp(v[i], original[i], share);
        mesh.MarkChanged();
    }

    /// <summary>Largest distance of any vertex from its made position.</summary>
    public float MaxDent()
    {
        if (mesh == null) return 0f;
        float m = 0f;
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++) m = MathF.Max(m, Vector3.Distance(v[i], original[i]));
        return m;
    }
}
