using System.Numerics;
using Intercity.Engine;

namespace Intercity.Content.World;

/// <summary>The few materials the whole world is drawn with; colour comes from the vertices.</summary>
public static class WorldMaterials
{
    public static readonly Material Ground = new("world_ground", Color.white) { smoothness = 0.05f };
    public static readonly Material Paint = new("world_paint", Color.white) { smoothness = 0.1f };
    public static readonly Material Walls = new("world_walls", Color.white) { smoothness = 0.08f };
    public static readonly Material Glass = new("world_glass", Color.white) { smoothness = 0.85f };
    public static readonly Material Metal = new("world_metal", Color.white) { smoothness = 0.45f };
    public static readonly Material Foliage = new("world_foliage", Color.white) { smoothness = 0.02f };
    /// <summary>Lamps, lit windows and warning lights: shown at night or while on.</summary>
    public static readonly Material Glow = new("world_glow", new Color(1f, 0.85f, 0.62f)) { emission = new Color(1f, 0.72f, 0.38f), emissionIntensity = 0.3f, unlit = true };
    /// <summary>Lamplight on the ground: a warm see-through disc.</summary>
    /// <summary>A landmark's floodlit shell at night: its colours are the light, so no sun or glow.</summary>
    public static readonly Material Floodlit = new("world_floodlit", Color.white) { unlit = true };
    public static readonly Material LampPool = new("lamp_pool", new Color(1f, 0.8f, 0.45f, 0.45f)) { blend = BlendMode.Transparent, unlit = true, emission = new Color(1f, 0.75f, 0.4f), emissionIntensity = 0.5f };
    public static readonly Material LampRed = new("lamp_red", new Color(1f, 0.12f, 0.08f)) { emission = new Color(1f, 0.1f, 0.05f), emissionIntensity = 2f, unlit = true };
    public static readonly Material LampYellow = new("lamp_yellow", new Color(1f, 0.75f, 0.1f)) { emission = new Color(1f, 0.7f, 0.05f), emissionIntensity = 2f, unlit = true };
    public static readonly Material LampGreen = new("lamp_green", new Color(0.15f, 1f, 0.45f)) { emission = new Color(0.1f, 1f, 0.4f), emissionIntensity = 2f, unlit = true };
    /// <summary>Point markers: a translucent glow the bus drives into.</summary>
    public static Material Marker(Color c) => new("world_marker", c.WithAlpha(0.45f)) { blend = BlendMode.Transparent, unlit = true, doubleSided = true, emission = c, emissionIntensity = 0.6f };
}

/// <summary>Solids beyond the engine's boxes and cylinders: cones, crowns, ribbons along a line.</summary>
public static class MeshKit
{
    /// <summary>A truncated cone from a (radius ra) to b (radius rb), sides only.</summary>
    public static void Frustum(MeshBuilder mb, Vector3 a, Vector3 b, float ra, float rb, int segments, Color col)
    {
        var axis = Vector3.Normalize(b - a);
        var side = MathF.Abs(axis.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY)) : Vector3.UnitX;
        var up = Vector3.Cross(side, axis);
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = side * MathF.Cos(a0) + up * MathF.Sin(a0);
            var d1 = side * MathF.Cos(a1) + up * MathF.Sin(a1);
            var p0 = a + d0 * ra; var p1 = a + d1 * ra;
            var q0 = b + d0 * rb; var q1 = b + d1 * rb;
            if (rb < 1e-4f) mb.AddTriangle(p0, q0, p1, col);
            else if (ra < 1e-4f) mb.AddTriangle(p0, q0, q1, col);
            else mb.AddQuad(p0, q0, q1, p1, col);
        }
    }

    /// <summary>A roundish crown: stacked frustums from the bottom to the top of a sphere-like blob.</summary>
    public static void Blob(MeshBuilder mb, Vector3 centre, float radius, float height, int segments, Color bottom, Color top, int rings = 4)
    {
        float prevR = 0, prevY = -height / 2;
        for (int i = 1; i <= rings; i++)
        {
            float t = i / (float)rings;
            float ang = -MathF.PI / 2 + MathF.PI * t;
            float r = MathF.Cos(ang) * radius;
            float y = MathF.Sin(ang) * height / 2;
            var col = Color.Lerp(bottom, top, t);
            Frustum(mb, centre + new Vector3(0, prevY, 0), centre + new Vector3(0, y, 0), prevR, r, segments, col);
            prevR = r; prevY = y;
        }
    }

    /// <summary>An oriented box: centre, size, yaw in degrees.</summary>
    public static void Box(MeshBuilder mb, Vector3 centre, Vector3 size, float yaw, Color sides, Color top, bool bottom = false)
    {
        var saved = mb.transform;
        mb.transform = Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(0, yaw, 0)) * Matrix4x4.CreateTranslation(centre) * saved;
        mb.AddBox(Vector3.Zero, size, sides, top, bottom);
        mb.transform = saved;
    }

    public static void Box(MeshBuilder mb, Vector3 centre, Vector3 size, float yaw, Color col) => Box(mb, centre, size, yaw, col, col);

    /// <summary>A flat quad lying on the ground, rotated by yaw.</summary>
    public static void Flat(MeshBuilder mb, Vector3 centre, float sizeX, float sizeZ, float yaw, Color col)
    {
        var f = WorldMath.Dir(yaw) * (sizeZ / 2);
        var r = WorldMath.Right(WorldMath.Dir(yaw)) * (sizeX / 2);
        mb.AddQuad(centre - f - r, centre + f - r, centre + f + r, centre - f + r, col, sizeX, sizeZ);
    }

    /// <summary>An axis-aligned flat rectangle (min and max in x and z) at height y.</summary>
    public static void Rect(MeshBuilder mb, float x0, float z0, float x1, float z1, float y, Color col)
    {
        if (x1 - x0 < 0.01f || z1 - z0 < 0.01f) return;
        mb.AddQuad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), col, x1 - x0, z1 - z0);
    }

    /// <summary>
    /// A strip along a line between sideways offsets u0 and u1 (right of the way), lifted by y,
    /// from point index i0 to i1.
    /// </summary>
    public static void Strip(MeshBuilder mb, IReadOnlyList<Vector3> line, int i0, int i1, float u0, float u1, float y, Color col, float dy0 = 0, float dy1 = 0)
    {
        i0 = Math.Max(0, i0); i1 = Math.Min(line.Count - 1, i1);
        for (int i = i0; i < i1; i++)
        {
            var ra = SideAt(line, i); var rb = SideAt(line, i + 1);
            var a = line[i]; var b = line[i + 1];
            var lift = new Vector3(0, y, 0);
            var a0 = a + ra * u0 + lift + new Vector3(0, dy0, 0); var a1 = a + ra * u1 + lift + new Vector3(0, dy1, 0);
            var b0 = b + rb * u0 + lift + new Vector3(0, dy0, 0); var b1 = b + rb * u1 + lift + new Vector3(0, dy1, 0);
            mb.AddQuad(a0, b0, b1, a1, col);
        }
    }

    /// <summary>The right-hand side at a point of a line, averaged over its two segments.</summary>
    public static Vector3 SideAt(IReadOnlyList<Vector3> line, int i)
    {
        var prev = line[Math.Max(0, i - 1)]; var next = line[Math.Min(line.Count - 1, i + 1)];
        var d = WorldMath.Flat(next - prev);
        if (d.LengthSquared() < 1e-9f) return Vector3.UnitX;
        return WorldMath.Right(Vector3.Normalize(d));
    }

    /// <summary>Dashes along a line at sideways offset u: dash metres painted, gap metres left.</summary>
    public static void Dashes(MeshBuilder mb, IReadOnlyList<Vector3> line, int i0, int i1, float u, float width, float dash, float gap, float y, Color col, float phase = 0)
    {
        float s = phase;
        i0 = Math.Max(0, i0); i1 = Math.Min(line.Count - 1, i1);
        float period = dash + gap;
        for (int i = i0; i < i1; i++)
        {
            var a = line[i]; var b = line[i + 1];
            float len = Vector3.Distance(a, b);
            var ra = SideAt(line, i); var rb = SideAt(line, i + 1);
            float t = 0;
            while (t < len)
            {
                float m = s % period;
                if (m < dash)
                {
                    float run = MathF.Min(dash - m, len - t);
                    float k0 = t / len, k1 = (t + run) / len;
                    var pa = Vector3.Lerp(a, b, k0); var pb = Vector3.Lerp(a, b, k1);
                    var r0 = Vector3.Normalize(Vector3.Lerp(ra, rb, k0)); var r1 = Vector3.Normalize(Vector3.Lerp(ra, rb, k1));
                    var lift = new Vector3(0, y, 0);
                    mb.AddQuad(pa + r0 * (u - width / 2) + lift, pb + r1 * (u - width / 2) + lift, pb + r1 * (u + width / 2) + lift, pa + r0 * (u + width / 2) + lift, col);
                    t += run; s += run;
                }
                else
                {
                    float run = MathF.Min(period - m, len - t);
                    t += run; s += run;
                }
            }
        }
    }
}
