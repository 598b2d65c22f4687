using System.Globalization;
using System.Text;

namespace Intercity.Engine;

/// <summary>
/// The interface texts per language: key → text. The tables are content, the same for every world;
/// the active language belongs to the running game (<see cref="UISystem.language"/>). A key missing
/// in the active language falls back to <see cref="DefaultLanguage"/>, then to the key itself.
/// </summary>
public static class Localization
{
    public const string DefaultLanguage = "English";

    private static readonly Dictionary<string, Dictionary<string, string>> tables = new(StringComparer.Ordinal);
    private static readonly List<string> languages = new();
    private static readonly object gate = new();

    /// <summary>The toolkit's own stored entry for the player's language.</summary>
    public const string StoredKey = "Language";

    /// <summary>
    /// The active language of the current world. Setting it relabels every keyed label and stores
    /// the choice under <see cref="StoredKey"/>, so <see cref="LoadStoredLanguage"/> brings it back
    /// at the next start.
    /// </summary>
    public static string language
    {
        get => GameWorld.Current.UI.language;
        set
        {
            var ui = GameWorld.Current.UI;
            ui.language = value;
            PlayerPrefs.SetString(StoredKey, ui.language);
        }
    }

    /// <summary>Makes the stored language the current world's, when one was stored; true if so.</summary>
    public static bool LoadStoredLanguage()
    {
        if (!PlayerPrefs.HasKey(StoredKey)) return false;
        GameWorld.Current.UI.language = PlayerPrefs.GetString(StoredKey, DefaultLanguage);
        return true;
    }

    public static IReadOnlyList<string> knownLanguages
    {
        get { lock (gate) return languages.ToArray(); }
    }

    public static void Set(string lang, string key, string text)
    {
        lock (gate)
        {
            if (!tables.TryGetValue(lang, out var t))
            {
                t = new Dictionary<string, string>(StringComparer.Ordinal);
                tables[lang] = t;
                languages.Add(lang);
            }
            t[key] = text;
        }
    }

    /// <summary>The keys a language's table holds (a copy).</summary>
    public static string[] Keys(string lang)
    {
        lock (gate) return tables.TryGetValue(lang, out var t) ? t.Keys.ToArray() : Array.Empty<string>();
    }

    /// <summary>True when the language's own table has the key (no fallback).</summary>
    public static bool Has(string lang, string key)
    {
        lock (gate) return tables.TryGetValue(lang, out var t) && t.ContainsKey(key);
    }

    public static bool Exists(string key)
    {
        lock (gate)
            foreach (var t in tables.Values)
                if (t.ContainsKey(key)) return true;
        return false;
    }

    /// <summary>The text of <paramref name="key"/> in the current world's language.</summary>
    public static string Get(string key) => Get(key, language);

    public static string Get(string key, string lang)
    {
        lock (gate)
        {
            if (tables.TryGetValue(lang, out var t) && t.TryGetValue(key, out var s)) return s;
            if (tables.TryGetValue(DefaultLanguage, out var d) && d.TryGetValue(key, out s)) return s;
        }
        return key;
    }

    /// <summary>
    /// A whole number with the language's digit grouping: "12,500" in English, "12.500" in Italian,
    /// German and Spanish, "12 500" (with a space that never breaks a line) in French.
    /// </summary>
    public static string Number(long n) => Number(n, language);

    public static string Number(long n, string lang)
    {
        char sep = GroupSeparator(lang);
        ulong v = n < 0 ? (ulong)(-(n + 1)) + 1 : (ulong)n;
        Span<char> buf = stackalloc char[32];
        int i = buf.Length, digits = 0;
        do
        {
            if (digits > 0 && digits % 3 == 0) buf[--i] = sep;
            buf[--i] = (char)('0' + (int)(v % 10));
            v /= 10;
            digits++;
        } while (v != 0);
        if (n < 0) buf[--i] = '-';
        return new string(buf[i..]);
    }

    /// <summary>Euros as every screen of the game shows them: <see cref="Number(long)"/> and " €".</summary>
    public static string Money(long euros) => Number(euros) + " €";

    public static string Money(long euros, string lang) => Number(euros, lang) + " €";

    public static char GroupSeparator(string lang) => lang switch
    {
        "Italian" or "German" or "Spanish" => '.',
        "French" => '\u00A0',
        _ => ',',
    };

    /// <summary>
    /// Reads a table: the first row is "KEY" followed by language names, each further row a key and
    /// its texts. Fields may be quoted ("" for a quote, line breaks allowed); "\n" in a text is a
    /// line break; an empty cell leaves the key to the fallback. Returns the number of keys read.
    /// </summary>
    public static int LoadCsv(string csv)
    {
        var rows = ParseCsv(csv);
        if (rows.Count == 0) return 0;
        var header = rows[0];
        int n = 0;
        for (int r = 1; r < rows.Count; r++)
        {
            var row = rows[r];
            if (row.Count == 0 || row[0].Length == 0) continue;
            for (int c = 1; c < row.Count && c < header.Count; c++)
                if (header[c].Length > 0 && row[c].Length > 0) Set(header[c], row[0], row[c].Replace("\\n", "\n"));
            n++;
        }
        return n;
    }

    /// <summary>The rows of a table as <see cref="LoadCsv"/> reads them, the header first.</summary>
    public static List<List<string>> ReadTable(string csv) => ParseCsv(csv);

    private static List<List<string>> ParseCsv(string csv)
    {
        var rows = new List<List<string>>();
        var row = new List<string>();
        var field = new StringBuilder();
        bool quoted = false, any = false;
        for (int i = 0; i < csv.Length; i++)
        {
            char ch = csv[i];
            if (quoted)
            {
                if (ch == '"')
                {
                    if (i + 1 < csv.Length && csv[i + 1] == '"') { field.Append('"'); i++; }
                    else quoted = false;
                }
                else field.Append(ch);
                continue;
            }
            switch (ch)
            {
                case '"': quoted = true; any = true; break;
                case ',': row.Add(field.ToString()); field.Clear(); any = true; break;
                case '\r': break;
                case '\n':
                    if (any || field.Length > 0) row.Add(field.ToString());
                    if (row.Count > 0) rows.Add(row);
                    row = new List<string>();
                    field.Clear();
                    any = false;
                    break;
                default: field.Append(ch); any = true; break;
            }
        }
        if (any || field.Length > 0) row.Add(field.ToString());
        if (row.Count > 0) rows.Add(row);
        return rows;
    }
}

/// <summary>The toolkit's text markup: colour tags "[rrggbb]", "[rrggbbaa]", "[-]" and style tags.</summary>
public static class UIMarkup
{
    private static readonly string[] styleTags =
        { "[b]", "[/b]", "[i]", "[/i]", "[u]", "[/u]", "[s]", "[/s]", "[c]", "[/c]", "[sub]", "[/sub]", "[sup]", "[/sup]", "[/url]" };

    /// <summary>The text without any markup (what a player's own typed name must be reduced to).</summary>
    public static string Strip(string text) => Parse(text, null);

    /// <summary>Removes the tags; fills <paramref name="spans"/> (when given) with the coloured runs.</summary>
    public static string Parse(string text, List<ColorSpan>? spans)
    {
        spans?.Clear();
        if (text.IndexOf('[') < 0) return text;
        var sb = new StringBuilder(text.Length);
        var stack = new List<Color>();
        int spanStart = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '[')
            {
                int len = TagLength(text, i, out var colour, out bool pop);
                if (len > 0)
                {
                    if (colour is Color c || pop)
                    {
                        if (stack.Count > 0 && sb.Length > spanStart)
                            spans?.Add(new ColorSpan(spanStart, sb.Length - spanStart, stack[^1]));
                        if (pop) { if (stack.Count > 0) stack.RemoveAt(stack.Count - 1); }
                        else stack.Add(colour!.Value);
                        spanStart = sb.Length;
                    }
                    i += len - 1;
                    continue;
                }
            }
            sb.Append(text[i]);
        }
        if (stack.Count > 0 && sb.Length > spanStart)
            spans?.Add(new ColorSpan(spanStart, sb.Length - spanStart, stack[^1]));
        return sb.ToString();
    }

    private static int TagLength(string s, int i, out Color? colour, out bool pop)
    {
        colour = null;
        pop = false;
        if (string.CompareOrdinal(s, i, "[-]", 0, 3) == 0) { pop = true; return 3; }
        foreach (var t in styleTags)
            if (string.Compare(s, i, t, 0, t.Length, StringComparison.OrdinalIgnoreCase) == 0) return t.Length;
        if (string.Compare(s, i, "[url=", 0, 5, StringComparison.OrdinalIgnoreCase) == 0)
        {
            int close = s.IndexOf(']', i);
            return close < 0 ? 0 : close - i + 1;
        }
        for (int digits = 6; digits <= 8; digits += 2)
        {
            if (i + digits + 1 >= s.Length || s[i + digits + 1] != ']') continue;
            if (!uint.TryParse(s.AsSpan(i + 1, digits), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) continue;
            if (digits == 6) v = (v << 8) | 0xFF;
            colour = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return digits + 2;
        }
        return 0;
    }
}
