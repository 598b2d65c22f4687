using System.Buffers.Binary;
using System.Diagnostics;

namespace Intercity.Engine;

/// <summary>How wide each character of a font draws at one size, in pixels.</summary>
public interface IGlyphWidths
{
    float Advance(char c);
}

/// <summary>
/// Breaking a label's text into the lines it draws: at spaces where the next character would pass
/// the width, mid-word only when a single word is wider than the whole line, and at line breaks.
/// The window and the layout checks break text the same way, so what fits in one fits in the other.
/// </summary>
public static class TextLines
{
    public static float Measure(ReadOnlySpan<char> text, IGlyphWidths g)
    {
        float w = 0, line = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n') { w = MathF.Max(w, line); line = 0; continue; }
            line += g.Advance(ch);
        }
        return MathF.Max(w, line);
    }

    /// <summary>Fills <paramref name="lines"/> with (start, length, width) of each drawn line; true when nothing was cut by the line limit.</summary>
    public static bool Break(string text, float width, bool wrap, int maxLines, IGlyphWidths g, List<(int start, int length, float width)> lines)
    {
        lines.Clear();
        int lineStart = 0, lastSpace = -1;
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                lines.Add((lineStart, i - lineStart, w));
                lineStart = i + 1;
                w = 0;
                lastSpace = -1;
                continue;
            }
            float adv = g.Advance(ch);
            if (wrap && w + adv > width + 0.5f && i > lineStart && ch != ' ')
            {
                if (lastSpace > lineStart)
                {
                    lines.Add((lineStart, lastSpace - lineStart, Measure(text.AsSpan(lineStart, lastSpace - lineStart), g)));
                    lineStart = lastSpace + 1;
                    w = Measure(text.AsSpan(lineStart, i - lineStart), g);
                }
                else
                {
                    lines.Add((lineStart, i - lineStart, w));
                    lineStart = i;
                    w = 0;
                }
                lastSpace = -1;
            }
            if (ch == ' ') lastSpace = i;
            w += adv;
        }
        lines.Add((lineStart, text.Length - lineStart, w));
        if (maxLines > 0 && lines.Count > maxLines)
        {
            lines.RemoveRange(maxLines, lines.Count - maxLines);
            return false;
        }
        return true;
    }
}

/// <summary>
/// The widths of the game's font read straight from its TrueType file, without a window: the same
/// numbers the window's font atlas is rasterised with (advance × pixel height ÷ (ascent − descent),
/// cut to whole pixels), and the same character set, where a missing character draws as "?".
/// </summary>
public sealed class FontMetrics
{
    private readonly Dictionary<int, int> advanceUnits = new();
    private readonly float unitsPerPixelHeight;
    private readonly HashSet<int> set;

    public string File { get; }

    /// <summary>Every character the game's font atlas holds: Latin-1, Latin Extended-A, and the marks of the five languages.</summary>
    public static int[] Codepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 0x180; c++) cps.Add(c);
        cps.AddRange(new[]
        {
            0x218, 0x219, 0x21A, 0x21B,                                  // Romanian comma letters
            0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E,
            0x2022, 0x2026, 0x2030, 0x2039, 0x203A, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x2713,
        });
        return cps.ToArray();
    }

    /// <summary>The font file fontconfig picks for the game's sans family, or a well-known path; null when there is none.</summary>
    public static string? FindFontFile()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("DejaVu Sans");
            using var p = Process.Start(psi);
            if (p != null)
            {
                var path = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(3000);
                if (path.Length > 0 && System.IO.File.Exists(path) && IsTrueType(path)) return path;
            }
        }
        catch (System.ComponentModel.Win32Exception) { }
        catch (InvalidOperationException) { }
        foreach (var known in new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/dejavu/DejaVuSans.ttf", "C:\\Windows\\Fonts\\arial.ttf" })
            if (System.IO.File.Exists(known)) return known;
        return null;
    }

    private static bool IsTrueType(string path)
        => path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>Reads the horizontal metrics and the character map of a TrueType file.</summary>
    public FontMetrics(string file)
    {
        File = file;
        set = new HashSet<int>(Codepoints());
        var b = System.IO.File.ReadAllBytes(file);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        int hhea = -1, hmtx = -1, cmap = -1;
        for (int t = 0; t < tables; t++)
        {
            int rec = 12 + 16 * t;
            var tag = System.Text.Encoding.ASCII.GetString(b, rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(rec + 8));
            if (tag == "hhea") hhea = offset;
            else if (tag == "hmtx") hmtx = offset;
            else if (tag == "cmap") cmap = offset;
        }
        if (hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException(file + " lacks the tables a font needs");
        short ascent = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(hhea + 4));
        short descent = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(hhea + 6));
        int longMetrics = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(hhea + 34));
        unitsPerPixelHeight = ascent - descent;

        var glyphOf = ReadCharacterMap(b, cmap);
        foreach (var cp in set)
        {
            int glyph = glyphOf.TryGetValue(cp, out var gi) ? gi : 0;
            int m = Math.Min(glyph, longMetrics - 1);
            advanceUnits[cp] = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(hmtx + 4 * m));
        }
    }

    private static Dictionary<int, int> ReadCharacterMap(byte[] b, int cmap)
    {
        var map = new Dictionary<int, int>();
        int count = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(cmap + 2));
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(rec));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(rec + 2));
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(rec + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(sub));
            if (!(platform == 3 && encoding == 1 || platform == 0) || format != 4) continue;
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(sub + 6));
            int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(ends + 2 * s));
                int start = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(starts + 2 * s));
                int delta = BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(deltas + 2 * s));
                int rangeAt = ranges + 2 * s;
                int range = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(rangeAt));
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (range == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        int at = rangeAt + range + 2 * (c - start);
                        glyph = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    map[c] = glyph;
                }
            }
            return map;
        }
        return map;
    }

    /// <summary>Whole-pixel advance of a character at a pixel height, as the atlas holds it.</summary>
    public int Advance(int codepoint, int pixelSize)
    {
        if (!set.Contains(codepoint)) codepoint = '?';
        return (int)(advanceUnits[codepoint] * (pixelSize / unitsPerPixelHeight));
    }

    /// <summary>The widths at one pixel height, for <see cref="TextLines"/>.</summary>
    public IGlyphWidths At(int pixelSize) => new Sized(this, pixelSize);

    private sealed class Sized : IGlyphWidths
    {
        private readonly FontMetrics m;
        private readonly int size;
        public Sized(FontMetrics m, int size) { this.m = m; this.size = size; }
        public float Advance(char c) => m.Advance(c, size);
    }
}
