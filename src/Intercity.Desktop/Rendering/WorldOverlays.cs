/*
 * Writes quads for four kinds of world item into raylib's batch, each kind in its own Begin and
 * End with one texture. Each Draw method skips items through ViewInfo.Culled, takes fog from the
 * same ViewInfo, and subtracts the viewer's position from the vertices, so the matrices in force
 * must treat the camera as the origin. Lines and moving streaks are turned toward the viewer from
 * their own direction, other particles and glows use the camera's right and up, and lettering
 * keeps its object's orientation. A method that finds nothing to draw in an empty list returns
 * before a batch is begun.
 */
using System.Numerics;
using Intercity.Engine;
using Raylib_cs;
using Camera = Intercity.Engine.Camera;
using EColor = Intercity.Engine.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Intercity.Desktop.Rendering;

/// <summary>
/// The world's thin things, drawn as camera-relative quads through raylib's batch after the
/// meshes: route lines and wires, lettering, particles and the glow around lamps. They share
/// the batch, so a whole kind costs one draw call; fog is applied per item on the CPU.
/// </summary>
internal sealed class WorldOverlays
{
    private readonly FontAtlas fonts;
    private readonly RlTexture softDot;
    /// <summary>
    /// Half-width offsets for the points of the line being drawn, kept between calls to avoid
    /// allocating. Each line overwrites the entries it uses.
    /// </summary>
    private Vector3[] lineSides = new Vector3[64];

    public WorldOverlays(FontAtlas fonts, RlTexture softDot)
    {
        this.fonts = fonts;
        this.softDot = softDot;
    }

    /// <summary>What the overlays need from the camera being drawn.</summary>
    public struct ViewInfo
    {
        public Camera camera;
        public Vector3 position;
        public Vector3 right, up, forward;
        public RenderSettings settings;

        public readonly float FogAt(float distance)
        {
            // Gives 0 for no fog up to 1 for full fog: with start 50 and end 250, a distance of
            // 100 gives 0.25. The smallest span of 0.01 prevents a division by zero when the two
            // distances are equal.
            if (!settings.fog) return 0f;
            float span = MathF.Max(0.01f, settings.fogEndDistance - settings.fogStartDistance);
            return Math.Clamp((distance - settings.fogStartDistance) / span, 0f, 1f);
        }

        public readonly bool Culled(GameObject go, Vector3 worldPos)
        {
            // Tests one point, not the item's extent, so a long line stands or falls by its first
            // point. A layer limit of zero, or a layer beyond the array, leaves just the far
            // plane.
            int layer = go.layer;
            if (!camera.DrawsLayer(layer)) return true;
            float d = Vector3.Distance(worldPos, position);
            if (d > camera.farClipPlane) return true;
            float limit = camera.layerCullDistances.Length > layer ? camera.layerCullDistances[layer] : 0f;
            return limit > 0f && d > limit;
        }
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // The texture coordinate comes first because rlgl attaches the current coordinate and
        // colour to a vertex as it is added.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void Color(EColor c) => Rlgl.Color4ub(c.R8, c.G8, c.B8, c.A8);

    private static EColor Fogged(EColor c, in ViewInfo view, float distance)
    {
        float f = view.FogAt(distance);
        if (f <= 0f) return c;
        var fog = view.settings.fogColor;
        return new EColor(c.r + (fog.r - c.r) * f, c.g + (fog.g - c.g) * f, c.b + (fog.b - c.b) * f, c.a);
    }

    // ---------------------------------------------------------------- lines

    public void DrawLines(List<LineRenderer> lines, in ViewInfo view)
    {
        if (lines.Count == 0) return;
        Batch.Begin(DrawMode.Quads, Rlgl.GetTextureIdDefault());
        for (int li = 0; li < lines.Count; li++)
        {
            var l = lines[li];
            var pts = l.positions;
            int n = pts.Count;
            if (n < 2 || l.width <= 0f) continue;
            var m = l.transform.drawMatrix;
            var first = l.useWorldSpace ? pts[0] : Vector3.Transform(pts[0], m);
            if (view.Culled(l.gameObject, first)) continue;
            if (lineSides.Length < n + 1) Array.Resize(ref lineSides, Math.Max(n + 1, lineSides.Length * 2));
            // Offsets at each point: the average of the neighbouring segments' sides (a mitre).
            for (int i = 0; i < n; i++)
            {
                var p = Point(l, m, i);
                // At an open end the point itself stands in for the missing neighbour, so the
                // direction is that of the single segment there; a loop wraps round to the other
                // end.
                var prev = i > 0 ? Point(l, m, i - 1) : (l.loop ? Point(l, m, n - 1) : p);
                var next = i < n - 1 ? Point(l, m, i + 1) : (l.loop ? Point(l, m, 0) : p);
                var dir = next - prev;
                if (dir.LengthSquared() < 1e-12f) dir = Vector3.UnitZ;
                Vector3 side;
                // A flat line's side is its direction turned a quarter in the ground plane: along
                // Z (0, 0, 1) it is (1, 0, 0). Otherwise the side is square to both the line and
                // the view, so the band faces the viewer.
                if (l.flat) side = new Vector3(dir.Z, 0, -dir.X);
                else side = Vector3.Cross(dir, view.position - p);
                // A vertical flat line, or one pointing straight at the viewer, has no side to
                // normalise, so X is used to avoid NaN.
                side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
                lineSides[i] = side * (l.width * 0.5f);
            }
            // A loop of 4 points has 4 segments, the last from 3 back to 0. Neighbouring segments
            // share the offsets at their joint, which leaves no gap.
            int segments = l.loop ? n : n - 1;
            for (int i = 0; i < segments; i++)
            {
                int j = (i + 1) % n;
                var a = Point(l, m, i);
                var b = Point(l, m, j);
                var c = Fogged(l.color, view, Vector3.Distance(a, view.position));
                Color(c);
                var ra = a - view.position;
                var rb = b - view.position;
                Vertex(ra - lineSides[i], 0, 0);
                Vertex(rb - lineSides[j], 0, 1);
                Vertex(rb + lineSides[j], 1, 1);
                Vertex(ra + lineSides[i], 1, 0);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector3 Point(LineRenderer l, in Matrix4x4 m, int i)
        => l.useWorldSpace ? l.positions[i] : Vector3.Transform(l.positions[i], m);

    // ---------------------------------------------------------------- lettering

    public void DrawTexts(List<TextMesh> texts, in ViewInfo view)
    {
        if (texts.Count == 0) return;
        var face = fonts.Largest;
        float tw = fonts.Texture.Width, th = fonts.Texture.Height;
        Batch.Begin(DrawMode.Quads, fonts.Texture.Id);
        for (int ti = 0; ti < texts.Count; ti++)
        {
            var t = texts[ti];
            var s = t.text;
            if (s.Length == 0) continue;
            var m = t.transform.drawMatrix;
            var pos = m.Translation;
            if (view.Culled(t.gameObject, pos)) continue;
            // Lettering reads from its front (the side its forward points away from).
            bool fromBehind = Vector3.Dot(view.position - pos, t.transform.forward) > 0f;
            if (!t.doubleSided && fromBehind) continue;
            // Two-sided lettering seen from behind is drawn turned round, so it reads, not mirrored.
            float flip = fromBehind ? -1f : 1f;
            var offset = pos - view.position;
            // Glyph corners get only rotation and scale from this copy; the offset from the viewer
            // is added afterwards, in place of the world position.
            var rs = m;
            rs.Translation = Vector3.Zero;

            // Makes characterSize the height of one line in local units: size 0.5 with a face line
            // height of 100 gives 0.005, so a glyph 60 wide becomes 0.3.
            float k = t.characterSize / face.lineHeight;
            int lines = 1;
            for (int i = 0; i < s.Length; i++) if (s[i] == '\n') lines++;
            float blockH = lines * face.lineHeight * k;
            // Local y points up and lines run down from top, so a lower anchor starts a whole
            // block height above the origin.
            float top = t.anchor switch
            {
                TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => blockH,
                _ => blockH * 0.5f,
            };
            float align = t.anchor switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => 1f,
                _ => 0.5f,
            };
            float dist = offset.Length();
            int start = 0;
            float lineTop = top;
            // Runs one step past the end so the last line, which has no newline after it, is drawn
            // too: in "AB\nC" step 2 draws "AB" and step 4 draws "C".
            for (int i = 0; i <= s.Length; i++)
            {
                if (i < s.Length && s[i] != '\n') continue;
                var run = s.AsSpan(start, i - start);
                float pen = -fonts.Measure(run, face, k) * align;
                for (int c = 0; c < run.Length; c++)
                {
                    ref readonly var g = ref face.glyphs[fonts.IndexOf(run[c])];
                    if (g.source.Width > 0 && g.source.Height > 0)
                    {
                        // Flipping negates both the start and the width, so the row runs the other
                        // way in local space. Offsets are subtracted in y because they grow
                        // downward in the atlas.
                        float x0 = (pen + g.offsetX * k) * flip, x1 = x0 + g.source.Width * k * flip;
                        float y0 = lineTop - g.offsetY * k, y1 = y0 - g.source.Height * k;
                        float u0 = g.source.X / tw, u1 = (g.source.X + g.source.Width) / tw;
                        float v0 = g.source.Y / th, v1 = (g.source.Y + g.source.Height) / th;
                        // The colour index counts through the whole text, newlines included, hence
                        // start + c. Fog uses one distance for the whole lettering.
                        Color(Fogged(t.ColorAt(start + c), view, dist));
                        Vertex(Vector3.Transform(new Vector3(x0, y0, 0), rs) + offset, u0, v0);
                        Vertex(Vector3.Transform(new Vector3(x0, y1, 0), rs) + offset, u0, v1);
                        Vertex(Vector3.Transform(new Vector3(x1, y1, 0), rs) + offset, u1, v1);
                        Vertex(Vector3.Transform(new Vector3(x1, y0, 0), rs) + offset, u1, v0);
                    }
                    pen += g.advance * k;
                }
                start = i + 1;
                lineTop -= face.lineHeight * k;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---------------------------------------------------------------- particles and glows

    public void DrawParticles(List<ParticleEmitter> emitters, in ViewInfo view)
    {
        if (emitters.Count == 0) return;
        Batch.Begin(DrawMode.Quads, softDot.Id);
        for (int ei = 0; ei < emitters.Count; ei++)
        {
            var e = emitters[ei];
            // Both culling and fog go by the emitter's position, so its particles appear, vanish
            // and fade into fog together.
            if (e.count == 0 || view.Culled(e.gameObject, e.transform.position)) continue;
            var baseColor = Fogged(e.color, view, Vector3.Distance(e.transform.position, view.position));
            for (int i = 0; i < e.count; i++)
            {
                ref readonly var p = ref e.particles[i];
                float life = p.life > 0 ? p.age / p.life : 1f;
                // Rises over the first 15% of life and falls over the rest: 0.075 and 0.575 both
                // give 0.5. A particle without a lifetime counts as finished and gets 0.
                float fade = life < 0.15f ? life / 0.15f : 1f - (life - 0.15f) / 0.85f;
                var c = baseColor.WithAlpha(baseColor.a * Math.Clamp(fade, 0f, 1f));
                // The quad grows with age, from size across at birth to twice that at the end of
                // life.
                float half = p.size * (1f + life) * 0.5f;
                var centre = p.position - view.position;
                Vector3 r, u;
                if (e.stretched && p.velocity.LengthSquared() > 1e-6f)
                {
                    // The streak lies along the velocity and lengthens with speed: at speed 10 and
                    // half 0.1 it reaches 0.6 each way but is only 0.03 to each side. Near-zero
                    // velocity cannot be normalised and takes the other branch.
                    u = p.velocity * 0.05f + Vector3.Normalize(p.velocity) * half;
                    r = Vector3.Normalize(Vector3.Cross(p.velocity, centre)) * half * 0.3f;
                }
                else
                {
                    r = view.right * half;
                    u = view.up * half;
                }
                Color(c);
                Vertex(centre - r + u, 0, 0);
                Vertex(centre - r - u, 0, 1);
                Vertex(centre + r - u, 1, 1);
                Vertex(centre + r + u, 1, 0);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A soft halo around each point light (street lamps, lit windows): the glow of emissive lamps.</summary>
    public void DrawGlows(List<Intercity.Engine.Light> lights, in ViewInfo view)
    {
        bool any = false;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Point || l.intensity <= 0f) continue;
            var pos = l.transform.drawPosition;
            if (view.Culled(l.gameObject, pos)) continue;
            var rel = pos - view.position;
            float dist = rel.Length();
            if (Vector3.Dot(rel, view.forward) < 0f) continue;
            // Begun at the first light that passes the tests, so a list with none to show opens no
            // batch; the End below depends on the same flag.
            if (!any)
            {
                Batch.Begin(DrawMode.Quads, softDot.Id);
                any = true;
            }
            // Pulled toward the viewer so the lamp's own head does not cut the halo.
            var centre = rel - rel / MathF.Max(dist, 0.001f) * MathF.Min(0.6f, dist * 0.5f);
            float half = MathF.Max(0.3f, l.range * 0.16f) * MathF.Min(l.intensity, 2f);
            float fade = 1f - view.FogAt(dist) * 0.85f;
            // Strength is carried by the RGB values and alpha is then set to 1, so a weak or
            // fogged glow gets darker, not more transparent. Full fog still leaves 15%.
            var c = l.color * (0.55f * MathF.Min(l.intensity, 1.5f) * fade);
            Color(c.WithAlpha(1f));
            var r = view.right * half;
            var u = view.up * half;
            Vertex(centre - r + u, 0, 0);
            Vertex(centre - r - u, 0, 1);
            Vertex(centre + r - u, 1, 1);
            Vertex(centre + r + u, 1, 0);
        }
        if (!any) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
