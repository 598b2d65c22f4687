using System.Numerics;
using Intercity.Engine;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Intercity.Desktop.Rendering;

/// <summary>
/// The system sans font (found through fontconfig) rasterised at the few sizes the game uses
/// into one texture, together with a white square for shapes: panels, icons and text then all
/// draw from the same texture, in one draw call. Covers Latin-1, Latin Extended-A, the euro
/// sign and the typographic marks of the five languages; a character outside the set draws as
/// "?".
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public struct Glyph
    {
        public Rectangle source; // in atlas pixels
        public float offsetX, offsetY, advance;
    }

    public sealed class Face
    {
        public int size;
        public Glyph[] glyphs = Array.Empty<Glyph>();
        public float lineHeight;
    }

    /// <summary>Sizes at the reference height of 720 pixels, from the game's type scale; the world text uses the largest.</summary>
    public static readonly int[] TypeScale = { 16, 20, 28, 40, 64 };
    private const int Padding = 4;

    private readonly Dictionary<int, int> index = new();
    private int fallbackIndex;
    public Face[] Faces { get; private set; } = Array.Empty<Face>();
    public RlTexture Texture { get; private set; }
    public Rectangle WhiteRect { get; private set; }
    public string? FontFile { get; }
    public float Scale { get; private set; }
    private bool ownsTexture;

    public static int[] Codepoints() => FontMetrics.Codepoints();

    public FontAtlas(float scale)
    {
        FontFile = FindFontFile();
        Build(scale);
    }

    /// <summary>The glyph index of a character, or that of "?" when the set lacks it.</summary>
    public int IndexOf(int codepoint) => index.TryGetValue(codepoint, out var i) ? i : fallbackIndex;

    /// <summary>The smallest face at least <paramref name="pixelSize"/> high (crisp when equal), else the largest.</summary>
    public Face Pick(float pixelSize)
    {
        var faces = Faces;
        for (int i = 0; i < faces.Length; i++)
            if (faces[i].size >= pixelSize - 0.5f) return faces[i];
        return faces[^1];
    }

    public Face Largest => Faces[^1];

    /// <summary>Rebuilds the atlas for another window scale (sizes follow the window height).</summary>
    public void Build(float scale)
    {
        Release();
        Scale = scale;
        var sizes = new SortedSet<int>();
        foreach (var s in TypeScale) sizes.Add(Math.Max(8, (int)MathF.Round(s * scale)));
        sizes.Add(64); // world text keeps its sharpness at any window size
        var cps = Codepoints();
        index.Clear();
        for (int i = 0; i < cps.Length; i++) index[cps[i]] = i;
        fallbackIndex = index['?'];

        byte[]? file = null;
        if (FontFile != null)
        {
            try { file = File.ReadAllBytes(FontFile); }
            catch (IOException) { file = null; }
        }
        if (file == null || !BuildFromFile(file, sizes.ToArray(), cps))
            BuildFromDefaultFont(cps);
    }

    private bool BuildFromFile(byte[] file, int[] sizes, int[] cps)
    {
        var faceGlyphs = new GlyphInfo*[sizes.Length];
        try
        {
            fixed (byte* data = file)
            fixed (int* cp = cps)
                for (int s = 0; s < sizes.Length; s++)
                {
                    faceGlyphs[s] = Raylib.LoadFontData(data, file.Length, sizes[s], cp, cps.Length, FontType.Default);
                    if (faceGlyphs[s] == null) return false;
                }

            // Shelf packing, tallest faces first; a white square for shapes in the corner.
            const int width = 2048;
            int x = 16, y = 0, shelf = 16;
            var places = new (int x, int y)[sizes.Length, cps.Length];
            for (int s = sizes.Length - 1; s >= 0; s--)
                for (int g = 0; g < cps.Length; g++)
                {
                    var img = faceGlyphs[s][g].Image;
                    int w = img.Width + Padding * 2, h = img.Height + Padding * 2;
                    if (x + w > width) { x = 0; y += shelf; shelf = 0; }
                    places[s, g] = (x, y);
                    x += w;
                    shelf = Math.Max(shelf, h);
                }
            int height = 64;
            while (height < y + shelf) height *= 2;

            // Grey and alpha: white everywhere, coverage in alpha.
            var pixels = new byte[width * height * 2];
            for (int i = 0; i < pixels.Length; i += 2) pixels[i] = 255;
            for (int yy = 2; yy < 14; yy++)
                for (int xx = 2; xx < 14; xx++) pixels[(yy * width + xx) * 2 + 1] = 255;

            var faces = new Face[sizes.Length];
            for (int s = 0; s < sizes.Length; s++)
            {
                var face = new Face { size = sizes[s], glyphs = new Glyph[cps.Length], lineHeight = MathF.Ceiling(sizes[s] * 1.2f) };
                for (int g = 0; g < cps.Length; g++)
                {
                    var info = faceGlyphs[s][g];
                    var img = info.Image;
                    var (px, py) = places[s, g];
                    CopyGlyph(img, pixels, width, px + Padding, py + Padding);
                    face.glyphs[g] = new Glyph
                    {
                        source = new Rectangle(px + Padding, py + Padding, img.Width, img.Height),
                        offsetX = info.OffsetX,
                        offsetY = info.OffsetY,
                        advance = info.AdvanceX,
                    };
                }
                faces[s] = face;
            }

            uint id;
            fixed (byte* p = pixels)
                id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedGrayAlpha, 1);
            if (id == 0) return false;
            var tex = new RlTexture { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            Raylib.GenTextureMipmaps(ref tex);
            Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            Texture = tex;
            ownsTexture = true;
            WhiteRect = new Rectangle(6, 6, 4, 4);
            Faces = faces;
            return true;
        }
        finally
        {
            for (int s = 0; s < sizes.Length; s++)
                if (faceGlyphs[s] != null) Raylib.UnloadFontData(faceGlyphs[s], cps.Length);
        }
    }

    private static void CopyGlyph(Image img, byte[] dst, int dstWidth, int ox, int oy)
    {
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return;
        var src = (byte*)img.Data;
        int bpp = img.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (bpp == 0) return;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                byte a = bpp == 1 ? src[y * img.Width + x] : src[(y * img.Width + x) * bpp + bpp - 1];
                dst[((oy + y) * dstWidth + ox + x) * 2 + 1] = a;
            }
    }

    /// <summary>No font file: raylib's built-in font, ASCII only, one size.</summary>
    private void BuildFromDefaultFont(int[] cps)
    {
        Log.Warn("No TrueType font found; using the built-in font (no accents or euro sign)");
        var font = Raylib.GetFontDefault();
        var face = new Face { size = font.BaseSize, glyphs = new Glyph[cps.Length], lineHeight = font.BaseSize * 1.2f };
        for (int g = 0; g < cps.Length; g++)
        {
            int gi = Raylib.GetGlyphIndex(font, cps[g]);
            var info = font.Glyphs[gi];
            face.glyphs[g] = new Glyph { source = font.Recs[gi], offsetX = info.OffsetX, offsetY = info.OffsetY, advance = info.AdvanceX > 0 ? info.AdvanceX : font.Recs[gi].Width };
        }
        Faces = new[] { face };
        Texture = font.Texture;
        ownsTexture = false;
        var shapes = Raylib.GetShapesTextureRectangle();
        WhiteRect = shapes;
    }

    /// <summary>The font file fontconfig picks for the sans family, or a well-known path.</summary>
    public static string? FindFontFile() => FontMetrics.FindFontFile();

    /// <summary>Width of a run of text at a face and scale, in pixels.</summary>
    public float Measure(ReadOnlySpan<char> text, Face face, float scale) => TextLines.Measure(text, Widths(face, scale));

    private readonly FaceWidths widths = new();

    /// <summary>The widths of a face at a scale, for line breaking (one shared instance: no allocation).</summary>
    public IGlyphWidths Widths(Face face, float scale)
    {
        widths.atlas = this;
        widths.face = face;
        widths.scale = scale;
        return widths;
    }

    private sealed class FaceWidths : IGlyphWidths
    {
        public FontAtlas atlas = null!;
        public Face face = null!;
        public float scale;
        public float Advance(char c) => face.glyphs[atlas.IndexOf(c)].advance * scale;
    }

    private void Release()
    {
        if (ownsTexture && Texture.Id != 0) Raylib.UnloadTexture(Texture);
        Texture = default;
        ownsTexture = false;
    }

    public void Dispose() => Release();
}
