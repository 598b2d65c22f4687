/*
 * Turns a list of widgets into one ordered pass of 2-D shapes, pictures and glyphs. Collect fills
 * the list and reports the render textures it shows; Draw then walks that list in order, so later
 * widgets cover earlier ones. Draw stores the screen mapping and the clock first, because the
 * helpers read them from fields. Each helper maps its rect through Px, which gives a Vector4 with
 * the width in Z and the height in W, and adds shapes to one shared Shapes2D that Draw has begun.
 * Label and caret drawing share the cached text layouts.
 */
using System.Numerics;
using Intercity.Desktop.Window;
using Intercity.Engine;
using Raylib_cs;
using EColor = Intercity.Engine.Color;

namespace Intercity.Desktop.Rendering;

/// <summary>
/// Draws the widget tree over the 3-D view: panels, sprites (shapes, pictures, camera pictures,
/// icons, fill amounts, rotation), labels with colour runs, bars, sliders and text fields, in
/// the 1280×720 reference space scaled to the window. Text layout is kept per label and redone
/// only when the label, its width or the scale changes.
/// </summary>
internal sealed class UIRenderer
{
    private readonly Renderer renderer;
    private FontAtlas fonts => renderer.Fonts;
    private readonly Shapes2D s = new();
    private readonly List<Widget> list = new();
    private readonly Dictionary<Label, TextLayout> layouts = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<Label> stale = new();
    /// <summary>
    /// Layouts made ahead, so a label first shown in a steady frame (the gear's D lighting up
    /// as the bus pulls away) costs nothing; made up again on frames that build a screen.
    /// </summary>
    private readonly Spares<TextLayout> spareLayouts = new(32, static () => new TextLayout());
    /// <summary>
    /// Counts labels given a layout since the last Draw that ran to its end. Starting at 32, over
    /// the threshold of 4, makes the first such Draw top up the spares.
    /// </summary>
    private int freshLayouts = 32;
    private readonly Dictionary<KeyCode, string> keyNames = new();
    private ScreenSpace screen;
    private bool scissor;
    private UIRect scissorRect;
    private int frame;
    private double clock;

    /// <summary>Lines of one label, laid out for a width and a pixel size.</summary>
    private sealed class TextLayout
    {
        public int version = -1;
        public float width = -1, px = -1;
        public bool wrap;
        public int maxLines;
        public string text = "";
        /// <summary>
        /// Start and length index into text, so a line must be drawn from the string it was broken
        /// from; width is in window pixels.
        /// </summary>
        public readonly List<(int start, int length, float width)> lines = new(4);
        public int lastDrawn;
    }

    public UIRenderer(Renderer renderer) => this.renderer = renderer;

    /// <summary>
    /// Gathers the frame's widgets before the world is drawn, so that the pictures they show
    /// (the minimap, a mirror) are drawn this frame and the others not at all.
    /// </summary>
    public void Collect(GameWorld world)
    {
        world.UI.CollectDrawList(list);
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Sprite { renderTexture: { } rt }) renderer.ShowsNextFrame(rt);
    }

    /// <summary>Draws the widgets gathered by <see cref="Collect"/>.</summary>
    public void Draw(ScreenSpace screenSpace, double unscaledTime)
    {
        frame++;
        clock = unscaledTime;
        screen = screenSpace;
        if (list.Count == 0) return;

        // Sends what raylib still holds before the state changes: culling, depth and blending act
        // when a batch is flushed, so queued geometry would otherwise take the settings below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        var atlas = fonts.Texture;
        s.Begin(atlas.Id, atlas.Width, atlas.Height, fonts.WhiteRect);
        scissor = false;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (!Clip(w.clipRect)) continue;
            float alpha = w.drawAlpha;
            switch (w)
            {
                // A Button is also a Sprite and a Slider also a ProgressBar, so the derived type
                // is matched first; it uses the base drawing, then adds its hint or knob.
                case Button b:
                    DrawSprite(b, alpha);
                    if (b.shortcut != KeyCode.None) DrawKeyHint(b, alpha);
                    break;
                case Sprite sp:
                    DrawSprite(sp, alpha);
                    break;
                case Label l:
                    DrawLabel(l, alpha);
                    break;
                case Slider sl:
                    DrawBar(sl, alpha);
                    if (sl.thumb == null) DrawKnob(sl, alpha);
                    break;
                case ProgressBar pb:
                    DrawBar(pb, alpha);
                    break;
                case InputField f:
                    DrawField(f, alpha);
                    break;
                case Panel p when p.background:
                {
                    var r = Px(p.screenRect);
                    // Corner and border sizes need both the widget's scale and the window's. A
                    // border of 1 at a combined scale of 0.5 would be half a pixel, so it is held
                    // at one.
                    float sc = p.drawScale.Y * screen.scale;
                    s.RoundedRect(r.X, r.Y, r.Z, r.W, p.cornerRadius * sc, Fade(p.fillColor, alpha));
                    s.RoundedBorder(r.X, r.Y, r.Z, r.W, p.cornerRadius * sc, MathF.Max(1f, p.borderWidth * sc), Fade(p.borderColor, alpha));
                    break;
                }
            }
        }
        s.End();
        if (scissor) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        // Several labels new at once is a screen being built, which allocates anyway.
        if (freshLayouts >= 4) spareLayouts.TopUp();
        freshLayouts = 0;

        // Labels that went away: forget their layout now and then.
        if (frame % 600 == 0)
        {
            // A layout goes at the first sweep that finds it more than 600 frames old: last drawn
            // at frame 599 it goes at 1200, last drawn at 600 it stays until 1800. Labels are
            // gathered first so the dictionary is not changed while it is walked.
            foreach (var (label, layout) in layouts)
                if (frame - layout.lastDrawn > 600) stale.Add(label);
            foreach (var l in stale)
                if (layouts.Remove(l, out var gone)) spareLayouts.Give(gone);
            stale.Clear();
        }
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>Reference rect (top-left origin) to window pixels: x, y, width, height.</summary>
    private Vector4 Px(UIRect r)
        => new(r.x * screen.scale + screen.offset.X, r.y * screen.scale + screen.offset.Y, r.width * screen.scale, r.height * screen.scale);

    private static EColor Fade(EColor c, float alpha) => new(c.r, c.g, c.b, c.a * alpha);

    /// <summary>Sets the scissor for a widget's clip; false when nothing of it can show.</summary>
    private bool Clip(UIRect clip)
    {
        // A width of a million or more means no clip; the height plays no part in that test.
        bool bounded = clip.width < 1e6f;
        if (bounded && (clip.width <= 0f || clip.height <= 0f)) return false;
        if (!bounded)
        {
            // The shapes are ended before the scissor is lifted, so those already queued are still
            // cut by it, and then begun again.
            if (scissor)
            {
                s.End();
                Raylib.EndScissorMode();
                s.Begin(fonts.Texture.Id, fonts.Texture.Width, fonts.Texture.Height, fonts.WhiteRect);
                scissor = false;
            }
            return true;
        }
        if (scissor && clip == scissorRect) return true;
        // A new clip replaces the old one without EndScissorMode between. The scissor takes whole
        // pixels, position rounded down and size up: x 10.6 and width 20.2 become 10 and 21.
        s.End();
        var r = Px(clip);
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Z), (int)MathF.Ceiling(r.W));
        s.Begin(fonts.Texture.Id, fonts.Texture.Width, fonts.Texture.Height, fonts.WhiteRect);
        scissor = true;
        scissorRect = clip;
        return true;
    }

    // ---------------------------------------------------------------- sprites

    private void DrawSprite(Sprite sp, float alpha)
    {
        // An empty sprite draws nothing, not even its border. This return comes before Rotation,
        // as NoRotation at the end would otherwise be skipped.
        float fill = sp.fillAmount;
        if (fill <= 0f) return;
        var c = Fade(sp.drawColor, alpha);
        var r = Px(sp.screenRect);
        float sc = sp.drawScale.Y * screen.scale;
        // Everything up to NoRotation turns about the centre of the whole rect, so a partly filled
        // sprite does not swing about its filled part.
        s.Rotation(new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f), sp.rotation);
        bool radial = sp.fillDirection == FillDirection.Radial;

        if (sp.icon != null && sp is Button)
        {
            // A button wears its state colour as a plate, the icon in text colour on it.
            s.RoundedRect(r.X, r.Y, r.Z, r.W, sp.style == SpriteStyle.Circle ? MathF.Min(r.Z, r.W) * 0.5f : sp.cornerRadius * sc, c);
            // On a 50 by 50 button the icon starts 9 in and is 32 across. Above zero, the fill
            // amount has no effect here.
            float inset = MathF.Min(r.Z, r.W) * 0.18f;
            Icons.Draw(s, sp.icon, r.X + inset, r.Y + inset, r.Z - 2 * inset, r.W - 2 * inset, Fade(UIStyle.Text, alpha));
        }
        else if (sp.icon != null)
        {
            var f = radial ? r : Part(r, fill, sp.fillDirection);
            Icons.Draw(s, sp.icon, f.X, f.Y, f.Z, f.W, c);
        }
        else if (sp.texture != null || sp.renderTexture != null)
        {
            uint id;
            bool flipped = false;
            if (sp.renderTexture != null)
            {
                id = renderer.TargetTexture(sp.renderTexture);
                flipped = true; // render targets are stored bottom row first
            }
            else id = renderer.TextureId(sp.texture!);
            // Rect and texture coordinates are cut by the same fraction, so the picture is
            // uncovered, not squeezed: filled to 0.25 from the bottom, a 100 high rect shows its
            // lowest 25 pixels with v from 0.75 to 1. A radial fill shows the picture whole.
            var part = radial ? r : Part(r, fill, sp.fillDirection);
            var uv = PartUv(radial ? 1f : fill, sp.fillDirection);
            // Mirroring both ends keeps a partial fill on the same part of the picture: v 0.75 to
            // 1 becomes 0.25 to 0.
            if (flipped) uv = new Vector4(uv.X, 1f - uv.Y, uv.Z, 1f - uv.W);
            s.SwitchTexture(id);
            s.Image(part.X, part.Y, part.Z, part.W, uv.X, uv.Y, uv.Z, uv.W, c);
            s.SwitchTexture(fonts.Texture.Id);
        }
        else
        {
            switch (sp.style)
            {
                // Half width and half height are passed separately, so a rect that is not square
                // gives an ellipse. A partial linear fill becomes a rounded rect over the filled
                // part, its radius still taken from the whole sprite.
                case SpriteStyle.Circle:
                    if (radial || fill >= 0.999f)
                        s.Pie(new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * 0.5f), r.Z * 0.5f, r.W * 0.5f, radial ? sp.radialStart : 0f, (radial ? fill * sp.radialArc : 360f), c);
                    else
                    {
                        var f = Part(r, fill, sp.fillDirection);
                        s.RoundedRect(f.X, f.Y, f.Z, f.W, MathF.Min(r.Z, r.W) * 0.5f, c);
                    }
                    break;
                default:
                {
                    float radius = sp.style == SpriteStyle.RoundedRect ? sp.cornerRadius * sc : 0f;
                    // The sweep is the filled share of radialArc: a fill of 0.25 with an arc of
                    // 360 covers 90 degrees from radialStart.
                    if (radial) s.RadialRect(r.X, r.Y, r.Z, r.W, sp.radialStart, fill * sp.radialArc, c);
                    else
                    {
                        var f = Part(r, fill, sp.fillDirection);
                        s.RoundedRect(f.X, f.Y, f.Z, f.W, radius, c);
                    }
                    break;
                }
            }
        }
        // The border follows the whole rect, not the filled part, so a half-filled sprite keeps
        // its full outline.
        if (sp.borderWidth > 0f && sp.borderColor.a > 0f)
        {
            float radius = sp.style switch
            {
                SpriteStyle.RoundedRect => sp.cornerRadius * sc,
                SpriteStyle.Circle => MathF.Min(r.Z, r.W) * 0.5f,
                _ => 0f,
            };
            s.RoundedBorder(r.X, r.Y, r.Z, r.W, radius, MathF.Max(1f, sp.borderWidth * sc), Fade(sp.borderColor, alpha));
        }
        s.NoRotation();
    }

    /// <summary>The filled part of a rect for a linear fill.</summary>
    private static Vector4 Part(Vector4 r, float fill, FillDirection d)
    {
        // A fill over 1 counts as full, so the part never outgrows the rect. Right to left, a 200
        // wide rect at x 100 filled to 0.25 gives x 250 and width 50.
        if (fill >= 1f) return r;
        return d switch
        {
            FillDirection.RightToLeft => new Vector4(r.X + r.Z * (1 - fill), r.Y, r.Z * fill, r.W),
            FillDirection.BottomToTop => new Vector4(r.X, r.Y + r.W * (1 - fill), r.Z, r.W * fill),
            FillDirection.TopToBottom => new Vector4(r.X, r.Y, r.Z, r.W * fill),
            _ => new Vector4(r.X, r.Y, r.Z * fill, r.W),
        };
    }

    /// <summary>Texture coordinates (u0, v0, u1, v1) of the filled part of a picture.</summary>
    private static Vector4 PartUv(float fill, FillDirection d)
    {
        // These cases must match Part direction for direction, or the picture would slide or
        // stretch as the fill changes.
        if (fill >= 1f) return new Vector4(0, 0, 1, 1);
        return d switch
        {
            FillDirection.RightToLeft => new Vector4(1 - fill, 0, 1, 1),
            FillDirection.BottomToTop => new Vector4(0, 1 - fill, 1, 1),
            FillDirection.TopToBottom => new Vector4(0, 0, 1, fill),
            _ => new Vector4(0, 0, fill, 1),
        };
    }

    private void DrawKeyHint(Button b, float alpha)
    {
        var r = Px(b.screenRect);
        float px = FontScale.Small * b.drawScale.Y * screen.scale * 0.8f;
        if (r.W < px * 2.2f || r.Z < px * 2.2f) return;
        if (!keyNames.TryGetValue(b.shortcut, out var name))
        {
            name = KeyName(b.shortcut);
            keyNames[b.shortcut] = name;
        }
        // Keeps the normal size for the plate while px may grow. The test below also catches the
        // arrows, which are neither letters nor digits.
        float box = px;
        // A comma or a full stop is a speck at hint size: it is drawn larger in the same box.
        if (name.Length == 1 && !char.IsLetterOrDigit(name[0])) px *= 1.6f;
        var face = fonts.Pick(px);
        float k = px / face.size;
        float w = MathF.Max(fonts.Measure(name, face, k), box * 0.6f);
        float pad = box * 0.3f;
        float x = r.X + r.Z - w - pad * 2.5f, y = r.Y + pad;
        // Dark backing and full-white letters, so the hint reads over any button colour.
        s.RoundedRect(x - pad, y, w + pad * 2, box * 1.15f, box * 0.25f, Fade(new EColor(0, 0, 0, 0.62f), alpha));
        // The last term lifts enlarged signs and is zero for other names: with a box of 10 and px
        // 16 it moves them up by 3.3.
        float ty = y + box * 0.075f - (px - box) * 0.55f;
        DrawRun(name, 0, name.Length, face, k, MathF.Round(x), MathF.Round(ty), Fade(new EColor(1, 1, 1, 1f), alpha), null, alpha);
    }

    /// <summary>
    /// The digit case relies on the ten Alpha keys being consecutive: Alpha7 lies 7 above Alpha0
    /// and gives "7". Keys not listed show their enum name in capitals.
    /// </summary>
    private static string KeyName(KeyCode k) => k switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        KeyCode.Space => "SPACE",
        KeyCode.Comma => ",",
        KeyCode.Period => ".",
        KeyCode.Return => "ENTER",
        KeyCode.Escape => "ESC",
        KeyCode.LeftArrow => "←",
        KeyCode.RightArrow => "→",
        KeyCode.UpArrow => "↑",
        KeyCode.DownArrow => "↓",
        KeyCode.LeftShift or KeyCode.RightShift => "SHIFT",
        KeyCode.LeftControl or KeyCode.RightControl => "CTRL",
        _ => k.ToString().ToUpperInvariant(),
    };

    // ---------------------------------------------------------------- bars and fields

    private void DrawBar(ProgressBar pb, float alpha)
    {
        var r = Px(pb.screenRect);
        float sc = pb.drawScale.Y * screen.scale;
        float radius = pb.cornerRadius * sc;
        s.RoundedRect(r.X, r.Y, r.Z, r.W, radius, Fade(pb.backgroundColor, alpha));
        float v = pb.value;
        if (v <= 0f) return;
        if (pb.direction == FillDirection.Radial)
        {
            s.RadialRect(r.X, r.Y, r.Z, r.W, 0f, v * 360f, Fade(pb.fillColor, alpha));
            return;
        }
        var f = Part(r, v, pb.direction);
        s.RoundedRect(f.X, f.Y, f.Z, f.W, radius, Fade(pb.fillColor, alpha));
    }

    private void DrawKnob(Slider sl, float alpha)
    {
        var r = Px(sl.screenRect);
        float v = sl.value;
        // The knob is centred on the moving edge of the fill from DrawBar, so these cases must
        // agree with Part: bottom to top at 0.25, a 100 high bar has both 75 below its top.
        var p = sl.direction switch
        {
            FillDirection.RightToLeft => new Vector2(r.X + r.Z * (1 - v), r.Y + r.W * 0.5f),
            FillDirection.BottomToTop => new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * (1 - v)),
            FillDirection.TopToBottom => new Vector2(r.X + r.Z * 0.5f, r.Y + r.W * v),
            _ => new Vector2(r.X + r.Z * v, r.Y + r.W * 0.5f),
        };
        float radius = sl.thumbSize * sl.drawScale.Y * screen.scale * 0.5f;
        s.Circle(p + new Vector2(0, radius * 0.08f), radius * 1.05f, Fade(new EColor(0, 0, 0, 0.3f), alpha));
        s.Circle(p, radius, Fade(sl.thumbColor, alpha));
    }

    private void DrawField(InputField f, float alpha)
    {
        var r = Px(f.screenRect);
        float sc = f.drawScale.Y * screen.scale;
        s.RoundedRect(r.X, r.Y, r.Z, r.W, 6f * sc, Fade(f.fillColor, alpha));
        if (f.isSelected)
            s.RoundedBorder(r.X, r.Y, r.Z, r.W, 6f * sc, MathF.Max(1f, 1.5f * sc), Fade(UIStyle.Accent, alpha));
        // The product counts half seconds, and the caret hides in the odd ones: at 3.2 s the count
        // is 6 and it shows, at 3.7 s it is 7 and it does not.
        if (!f.isSelected || (long)(clock * 2.0) % 2 == 1) return;
        // The caret sits after the text of the field's label.
        float x = r.X + UIStyle.Padding * sc, top = r.Y + r.W * 0.2f, h = r.W * 0.6f;
        var label = f.label;
        if (label != null && label.isDrawn)
        {
            // Width and size are worked out just as in DrawLabel, so both get the same cached
            // layout; a difference would make each break the text again in turn.
            var lr = Px(label.screenRect);
            float px = label.fontSize * label.drawScale.Y * screen.scale;
            var layout = LayoutOf(label, lr.Z, px);
            var face = fonts.Pick(px);
            float lh = face.lineHeight / face.size * px;
            int n = layout.lines.Count;
            // Without lines the caret stands where a first line of zero width would, so the
            // label's alignment still places it.
            var last = n > 0 ? layout.lines[n - 1] : (start: 0, length: 0, width: 0f);
            x = LineX(label.alignment, lr, last.width) + last.width + 1f;
            // Adds the lines above the last one and half the spare line height to the block's top:
            // two lines of 24 with px 20 put the caret 24 + 2 below it.
            top = BlockTop(label.alignment, lr, n > 0 ? n * lh : lh) + (n > 0 ? (n - 1) * lh : 0f) + (lh - px) * 0.5f;
            h = px;
        }
        s.Rect(MathF.Round(x), top, MathF.Max(1f, 2f * sc), h, Fade(UIStyle.Text, alpha));
    }

    // ---------------------------------------------------------------- text

    private void DrawLabel(Label l, float alpha)
    {
        var text = l.displayText;
        if (text.Length == 0) return;
        var r = Px(l.screenRect);
        float px = l.fontSize * l.drawScale.Y * screen.scale;
        if (px < 2f) return;
        var layout = LayoutOf(l, r.Z, px);
        var face = fonts.Pick(px);
        float k = px / face.size;
        float lh = face.lineHeight / face.size * px;
        int n = layout.lines.Count;
        float top = BlockTop(l.alignment, r, n * lh);
        var color = Fade(l.color, alpha);
        bool spans = l.spans.Count > 0;
        for (int i = 0; i < n; i++)
        {
            var (start, length, width) = layout.lines[i];
            float x = MathF.Round(LineX(l.alignment, r, width));
            // Each line is rounded from the unrounded top, so the error does not add up down the
            // block.
            float y = MathF.Round(top + i * lh + (lh - px) * 0.5f);
            DrawRun(text, start, length, face, k, x, y, color, spans ? l : null, alpha);
        }
    }

    private void DrawRun(string text, int start, int length, FontAtlas.Face face, float k, float x, float y, EColor color, Label? spans, float alpha)
    {
        float pen = x;
        // The pen keeps its fraction and only the drawn position is rounded, so spacing errors do
        // not build up. Snapping is for a face at about its own size, where glyph pixels can match
        // window pixels.
        bool exact = MathF.Abs(k - 1f) < 0.01f;
        for (int c = start; c < start + length; c++)
        {
            ref readonly var g = ref face.glyphs[fonts.IndexOf(text[c])];
            if (g.source.Width > 0)
            {
                float gx = pen + g.offsetX * k, gy = y + g.offsetY * k;
                if (exact) { gx = MathF.Round(gx); gy = MathF.Round(gy); }
                // The plain colour arrives already faded, while a span's colour still needs the
                // alpha. The index c counts from the start of the whole text, not of this line.
                var col = spans != null ? Fade(spans.ColorAt(c), alpha) : color;
                s.Glyph(gx, gy, g.source.Width * k, g.source.Height * k, g.source, col);
            }
            pen += g.advance * k;
        }
    }

    /// <summary>
    /// In a rect at x 100 and 200 wide, a 50 wide line starts at 100, 175 or 250. A centred line
    /// wider than the rect hangs out on both sides.
    /// </summary>
    private static float LineX(TextAnchor a, Vector4 r, float width) => a switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.X + (r.Z - width) * 0.5f,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.X + r.Z - width,
        _ => r.X,
    };

    /// <summary>
    /// A 40 high block in a 100 high rect starts 0, 30 or 60 below the rect's top.
    /// </summary>
    private static float BlockTop(TextAnchor a, Vector4 r, float height) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.Y,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.Y + r.W - height,
        _ => r.Y + (r.W - height) * 0.5f,
    };

    /// <summary>The label's lines for this width and size: wrapped at spaces, cut to its line limit.</summary>
    private TextLayout LayoutOf(Label l, float width, float px)
    {
        if (!layouts.TryGetValue(l, out var t))
        {
            t = spareLayouts.Take();
            t.version = int.MinValue; // laid out afresh, whatever it held before
            layouts[l] = t;
            freshLayouts++;
        }
        // Marked before the cache test, so a layout that is reused unchanged still counts as drawn
        // and is not swept out.
        t.lastDrawn = frame;
        var text = l.displayText;
        // The text is compared by reference, which costs the same at any length; an equal but new
        // string is merely broken again. Position and alignment are not in the key because they
        // are applied when drawing.
        if (t.version == l.version && t.width == width && t.px == px && t.wrap == l.wrap && t.maxLines == l.maxLines && ReferenceEquals(t.text, text))
            return t;
        t.version = l.version;
        t.width = width;
        t.px = px;
        t.wrap = l.wrap;
        t.maxLines = l.maxLines;
        t.text = text;
        t.lines.Clear();

        var face = fonts.Pick(px);
        TextLines.Break(text, width, l.wrap, l.maxLines, fonts.Widths(face, px / face.size), t.lines);
        return t;
    }
}
