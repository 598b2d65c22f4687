using Intercity.Engine;

namespace Intercity.Game;

/// <summary>The fixed paint palette of the garage and the buses.</summary>
public static class VehiclePaints
{
    private static readonly string[] palette =
    {
        "FFFFFF", "1D1D1D", "858585", "F51D1D", "9E3333",
        "73240E", "F2AA0F", "F5F361", "95A377", "A6F20C",
        "0CF2B1", "62E2F0", "415CF2", "8541F2", "D76DC7",
    };

    /// <summary>Palette colour <paramref name="id"/>; any other index is white.</summary>
    public static Color GetColorByID(int id) => id >= 0 && id < palette.Length ? HexToColor(palette[id]) : new Color(1, 1, 1, 1);

    /// <summary>Six hexadecimal digits (red, green, blue) as an opaque colour.</summary>
    public static Color HexToColor(string hex)
    {
        static byte B(string s, int at) =>
            s.Length >= at + 2 && byte.TryParse(s.AsSpan(at, 2), System.Globalization.NumberStyles.HexNumber, null, out var b) ? b : (byte)0;
        return Color.FromBytes(B(hex, 0), B(hex, 2), B(hex, 4), 255);
    }

    /// <summary>Turns the lettering's colour tags into the text renderer's colour markup.</summary>
    public static string ConvertTags(string m_txt) => m_txt
        .Replace("[/]", "</color>")
        .Replace("[BLACK]", "<#000000>")
        .Replace("[WHITE]", "<#ffffff>")
        .Replace("[RED]", "<#ff0000>")
        .Replace("[GREEN]", "<#00ff00>")
        .Replace("[BLUE]", "<#0000ff>")
        .Replace("[YELLOW]", "<#ffff66>")
        .Replace("[GRAY]", "<#a6a6a6>")
        .Replace("[GREY]", "<#a6a6a6>")
        .Replace("[PINK]", "<#ff3399>")
        .Replace("[VIOLET]", "<#9900ff>")
        .Replace("[BROWN]", "<#996633>");

    /// <summary>
    /// Shows colour markup on a text mesh: each "&lt;#rrggbb&gt;" colours the text up to the next
    /// "&lt;/color&gt;" (or the end); the tags themselves are not drawn.
    /// </summary>
    public static void ShowMarkup(TextMesh? mesh, string markup)
    {
        if (mesh == null) return;
        var plain = new System.Text.StringBuilder(markup.Length);
        var spans = new List<ColorSpan>();
        int spanStart = -1;
        Color spanColor = mesh.color;
        for (int i = 0; i < markup.Length;)
        {
            if (markup[i] == '<' && i + 9 <= markup.Length && markup[i + 1] == '#' && markup[i + 8] == '>')
            {
                if (spanStart >= 0 && plain.Length > spanStart) spans.Add(new ColorSpan(spanStart, plain.Length - spanStart, spanColor));
                spanColor = HexToColor(markup.Substring(i + 2, 6));
                spanStart = plain.Length;
                i += 9;
                continue;
            }
            if (string.CompareOrdinal(markup, i, "</color>", 0, 8) == 0)
            {
                if (spanStart >= 0 && plain.Length > spanStart) spans.Add(new ColorSpan(spanStart, plain.Length - spanStart, spanColor));
                spanStart = -1;
                i += 8;
                continue;
            }
            plain.Append(markup[i]);
            i++;
        }
        if (spanStart >= 0 && plain.Length > spanStart) spans.Add(new ColorSpan(spanStart, plain.Length - spanStart, spanColor));
        mesh.text = plain.ToString();
        mesh.SetSpans(spans);
    }
}
