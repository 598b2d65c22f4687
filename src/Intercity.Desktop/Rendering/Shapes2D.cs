using System.Numerics;
using Raylib_cs;
using EColor = Intercity.Engine.Color;

namespace Intercity.Desktop.Rendering;

/// <summary>
/// Flat shapes in window pixels through raylib's batch, all from the font atlas's white square,
/// so panels, icons and text of a whole screen share one texture and one draw call. Everything
/// is triangles; an optional rotation about a centre applies to every vertex.
/// </summary>
internal sealed class Shapes2D
{
    private float u, v, tw, th;
    private uint texture;
    private bool rotating;
    private Vector2 pivot;
    private float cos = 1f, sin;

    public void Begin(uint atlasTexture, int atlasWidth, int atlasHeight, Rectangle white)
    {
        texture = atlasTexture;
        tw = atlasWidth;
        th = atlasHeight;
        u = (white.X + white.Width * 0.5f) / tw;
        v = (white.Y + white.Height * 0.5f) / th;
        Batch.Begin(DrawMode.Triangles, texture);
    }

    public void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Draws from another texture for a while (pictures, render targets), then back to the atlas.</summary>
    public void SwitchTexture(uint id)
    {
        Rlgl.End();
        Batch.Begin(DrawMode.Triangles, id);
    }

    public void Rotation(Vector2 centre, float degreesClockwise)
    {
        rotating = degreesClockwise != 0f;
        pivot = centre;
        float r = degreesClockwise * MathF.PI / 180f;
        cos = MathF.Cos(r);
        sin = MathF.Sin(r);
    }

    public void NoRotation() => rotating = false;

    private void V(Vector2 p, float tu, float tv)
    {
        if (rotating)
        {
            var d = p - pivot;
            // Screen y grows downward, so this turns clockwise as seen.
            p = pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        Rlgl.TexCoord2f(tu, tv);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void Color(EColor c) => Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, EColor col)
    {
        if (col.a <= 0f) return;
        Color(col);
        V(a, u, v); V(b, u, v); V(c, u, v);
    }

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, EColor col)
    {
        if (col.a <= 0f) return;
        Color(col);
        V(a, u, v); V(b, u, v); V(c, u, v);
        V(a, u, v); V(c, u, v); V(d, u, v);
    }

    public void Rect(float x, float y, float w, float h, EColor col)
    {
        if (w <= 0f || h <= 0f) return;
        Quad(new(x, y), new(x, y + h), new(x + w, y + h), new(x + w, y), col);
    }

    /// <summary>A textured rectangle with its texture coordinates (0..1).</summary>
    public void Image(float x, float y, float w, float h, float u0, float v0, float u1, float v1, EColor col)
    {
        if (w <= 0f || h <= 0f || col.a <= 0f) return;
        Color(col);
        V(new(x, y), u0, v0); V(new(x, y + h), u0, v1); V(new(x + w, y + h), u1, v1);
        V(new(x, y), u0, v0); V(new(x + w, y + h), u1, v1); V(new(x + w, y), u1, v0);
    }

    /// <summary>A glyph from the atlas at window pixels.</summary>
    public void Glyph(float x, float y, float w, float h, Rectangle src, EColor col)
        => Image(x, y, w, h, src.X / tw, src.Y / th, (src.X + src.Width) / tw, (src.Y + src.Height) / th, col);

    public static int Segments(float radius) => Math.Clamp((int)(radius / 3f) + 1, 2, 10);

    public void RoundedRect(float x, float y, float w, float h, float radius, EColor col)
    {
        if (w <= 0f || h <= 0f || col.a <= 0f) return;
        radius = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        if (radius < 0.75f) { Rect(x, y, w, h, col); return; }
        Rect(x + radius, y, w - 2 * radius, h, col);
        Rect(x, y + radius, radius, h - 2 * radius, col);
        Rect(x + w - radius, y + radius, radius, h - 2 * radius, col);
        int seg = Segments(radius);
        Corner(new(x + radius, y + radius), radius, 180f, seg, col);
        Corner(new(x + w - radius, y + radius), radius, 270f, seg, col);
        Corner(new(x + w - radius, y + h - radius), radius, 0f, seg, col);
        Corner(new(x + radius, y + h - radius), radius, 90f, seg, col);
    }

    /// <summary>A quarter disc; angles in degrees, clockwise on screen from +x.</summary>
    private void Corner(Vector2 c, float r, float startDeg, int seg, EColor col)
    {
        var prev = c + Dir(startDeg) * r;
        for (int i = 1; i <= seg; i++)
        {
            var p = c + Dir(startDeg + 90f * i / seg) * r;
            Triangle(c, prev, p, col);
            prev = p;
        }
    }

    private static Vector2 Dir(float deg)
    {
        float a = deg * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a));
    }

    /// <summary>A border of the given width just inside a rounded rectangle.</summary>
    public void RoundedBorder(float x, float y, float w, float h, float radius, float width, EColor col)
    {
        if (w <= 0f || h <= 0f || width <= 0f || col.a <= 0f) return;
        radius = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        width = MathF.Min(width, MathF.Min(w, h) * 0.5f);
        if (radius < 0.75f)
        {
            Rect(x, y, w, width, col);
            Rect(x, y + h - width, w, width, col);
            Rect(x, y + width, width, h - 2 * width, col);
            Rect(x + w - width, y + width, width, h - 2 * width, col);
            return;
        }
        int seg = Segments(radius);
        Vector2 prevOuter = default, prevInner = default, firstOuter = default, firstInner = default;
        bool first = true;
        for (int corner = 0; corner < 4; corner++)
        {
            var c = corner switch
            {
                0 => new Vector2(x + radius, y + radius),
                1 => new Vector2(x + w - radius, y + radius),
                2 => new Vector2(x + w - radius, y + h - radius),
                _ => new Vector2(x + radius, y + h - radius),
            };
            float start = 180f + 90f * corner;
            for (int i = 0; i <= seg; i++)
            {
                var d = Dir(start + 90f * i / seg);
                var outer = c + d * radius;
                var inner = c + d * MathF.Max(0f, radius - width);
                if (first) { firstOuter = outer; firstInner = inner; first = false; }
                else Quad(prevOuter, prevInner, inner, outer, col);
                prevOuter = outer;
                prevInner = inner;
            }
        }
        Quad(prevOuter, prevInner, firstInner, firstOuter, col);
    }

    public void Circle(Vector2 c, float r, EColor col) => Pie(c, r, r, 0f, 360f, col);

    /// <summary>A filled sector of an ellipse: degrees clockwise on screen from straight up.</summary>
    public void Pie(Vector2 c, float rx, float ry, float startDeg, float sweepDeg, EColor col)
    {
        if (rx <= 0f || ry <= 0f || sweepDeg <= 0f || col.a <= 0f) return;
        int seg = Math.Clamp((int)(MathF.Max(rx, ry) * sweepDeg / 360f * 0.8f) + 3, 3, 64);
        var prev = c + Up(startDeg) * new Vector2(rx, ry);
        for (int i = 1; i <= seg; i++)
        {
            var p = c + Up(startDeg + sweepDeg * i / seg) * new Vector2(rx, ry);
            Triangle(c, prev, p, col);
            prev = p;
        }
    }

    /// <summary>A sector clipped to a rectangle: the radial fill of a square picture.</summary>
    public void RadialRect(float x, float y, float w, float h, float startDeg, float sweepDeg, EColor col)
    {
        if (w <= 0f || h <= 0f || sweepDeg <= 0f || col.a <= 0f) return;
        var c = new Vector2(x + w * 0.5f, y + h * 0.5f);
        float hw = w * 0.5f, hh = h * 0.5f;
        int seg = Math.Clamp((int)(sweepDeg / 6f) + 2, 3, 64);
        Vector2 OnRect(float deg)
        {
            var d = Up(deg);
            float t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue, MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
            return c + d * t;
        }
        var prev = OnRect(startDeg);
        for (int i = 1; i <= seg; i++)
        {
            var p = OnRect(startDeg + sweepDeg * i / seg);
            Triangle(c, prev, p, col);
            prev = p;
        }
    }

    /// <summary>An arc band between two radii: degrees clockwise from straight up.</summary>
    public void Arc(Vector2 c, float radius, float width, float startDeg, float sweepDeg, EColor col)
    {
        if (radius <= 0f || width <= 0f || sweepDeg <= 0f || col.a <= 0f) return;
        int seg = Math.Clamp((int)(radius * sweepDeg / 360f * 0.6f) + 3, 3, 96);
        float inner = MathF.Max(0f, radius - width);
        var po = c + Up(startDeg) * radius;
        var pi = c + Up(startDeg) * inner;
        for (int i = 1; i <= seg; i++)
        {
            var d = Up(startDeg + sweepDeg * i / seg);
            var o = c + d * radius;
            var n = c + d * inner;
            Quad(po, pi, n, o, col);
            po = o;
            pi = n;
        }
    }

    /// <summary>Direction for degrees clockwise on screen from straight up.</summary>
    public static Vector2 Up(float deg)
    {
        float a = deg * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), -MathF.Cos(a));
    }

    public void Line(Vector2 a, Vector2 b, float thickness, EColor col)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-4f || thickness <= 0f) return;
        var n = new Vector2(-d.Y, d.X) / len * (thickness * 0.5f);
        Quad(a + n, a - n, b - n, b + n, col);
    }
}

/// <summary>raylib's batch, opened the way that keeps its texture.</summary>
internal static class Batch
{
    /// <summary>
    /// Starting a new kind of primitive resets the batch's texture to the default one, so the
    /// texture is set again once the primitive has begun.
    /// </summary>
    public static void Begin(DrawMode mode, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(mode);
        Rlgl.SetTexture(texture);
    }
}
