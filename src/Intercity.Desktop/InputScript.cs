/*
 * Turns the text of a timed test script into a list of events sorted by time, ready to be replayed
 * against the game. Load checks the path and reads the text, then hands it to Parse, which drops
 * comments and blank lines, has ParseLine read each remaining line, and sorts the result. The
 * first line that cannot be read ends the parse with an InputScriptException, so a script is taken
 * whole or not at all. Widget, axis, button, city and file names are carried as text; whether they
 * exist is not checked here.
 */
using System.Globalization;
using System.Numerics;
using Intercity.Engine;

namespace Intercity.Desktop;

/// <summary>
/// Decides which fields of a ScriptEvent mean something: the key actions fill Key, the touch
/// actions Position and Finger, Press fills Name and Index, Axis fills Name and Value. The button
/// actions, Screenshot, Dump and Autodrive fill Name alone, and Quit fills nothing. Fields left out
/// keep their defaults.
/// </summary>
internal enum ScriptAction
{
    KeyDown, KeyUp, KeyPress,
    TouchDown, TouchMove, TouchUp,
    Press,
    Axis, ButtonDown, ButtonUp,
    Screenshot, Dump, Quit,
    Autodrive,
}

/// <summary>One timed line of an input script.</summary>
internal readonly record struct ScriptEvent(
    int Line, double Time, ScriptAction Action,
    KeyCode Key = KeyCode.None, Vector2 Position = default, int Finger = 0,
    string? Name = null, int Index = 0, float Value = 0f)
{
    /// <summary>Writes files or ends the run: done once the frame is drawn, not before it.</summary>
    public bool IsOutput => Action is ScriptAction.Screenshot or ScriptAction.Dump or ScriptAction.Quit;
}

/// <summary>A line of a script that could not be read.</summary>
internal sealed class InputScriptException : Exception
{
    /// <summary>
    /// Counted from 1 as an editor shows it; 0 when the fault lies with the file as a whole.
    /// </summary>
    public int Line { get; }

    public InputScriptException(string source, int line, string message)
        : base($"{source}:{line}: {message}") => Line = line;
}

/// <summary>
/// Timed input events, one a line: keys, touches in reference pixels (top-left origin, as a
/// screenshot shows them), widget presses by name, named gamepad axes and buttons, screenshots,
/// state dumps and quitting. Times are unscaled seconds since start; lines run in time order,
/// lines with the same time in file order.
/// </summary>
internal sealed class InputScript
{
    public IReadOnlyList<ScriptEvent> Events { get; }

    /// <summary>
    /// Private, so a script comes only from Parse, which has already put the events in order.
    /// </summary>
    private InputScript(List<ScriptEvent> events) => Events = events;

    /// <summary>Far more than any hand-written or generated test drive needs.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    public static InputScript Load(string path)
    {
        string text;
        try
        {
            // A device or a pipe could hand over endless text: only a regular file of sensible size is read.
            var full = Path.GetFullPath(path);
            var kind = OutputFile.Kind(full);
            // A link is judged by its final target, so a link to a device is refused as the device
            // itself would be.
            if (kind == OutputFile.EntryKind.Link) kind = OutputFile.Kind(new FileInfo(full).ResolveLinkTarget(true)?.FullName ?? full);
            if (kind == OutputFile.EntryKind.None) throw new InputScriptException(path, 0, "the script does not exist");
            if (kind != OutputFile.EntryKind.Regular) throw new InputScriptException(path, 0, "the script is not a regular file");
            if (new FileInfo(full).Length > MaxBytes)
                throw new InputScriptException(path, 0, "the script is larger than " + MaxBytes / 1024 + " KB");
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The refusals thrown inside the try are not among the caught types, so they pass
            // through with their own message and are not wrapped a second time.
            throw new InputScriptException(path, 0, "cannot read the script: " + e.Message);
        }
        return Parse(text, path);
    }

    /// <summary>
    /// The source only labels error messages. Text with nothing but blanks and comments gives a
    /// script with no events.
    /// </summary>
    public static InputScript Parse(string text, string source = "script")
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            // Splitting on the line feed alone leaves a carriage return at the end of Windows
            // lines; the Trim below removes it.
            var line = lines[n];
            int hash = CommentStart(line);
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            // The number counts blank and comment lines too, so errors point at the real line of
            // the file.
            events.Add(ParseLine(line, n + 1, source));
        }
        // Stable: lines with equal times keep their order.
        var sorted = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Time).ThenBy(p => p.i).Select(p => p.e).ToList();
        return new InputScript(sorted);
    }

    /// <summary>A '#' starts a comment unless it picks the k-th widget of a press ("btn#2").</summary>
    private static int CommentStart(string line)
    {
        for (int i = 0; i < line.Length; i++)
        {
            if (line[i] != '#') continue;
            // In "btn#2 # twice" the first mark has text before it and a digit after it, so it
            // stays, and the second starts the comment. "btn #2" is cut down to "btn", because a
            // space comes before the mark.
            bool glued = i > 0 && !char.IsWhiteSpace(line[i - 1]) && i + 1 < line.Length && char.IsAsciiDigit(line[i + 1]);
            if (!glued) return i;
        }
        return -1;
    }

    private static ScriptEvent ParseLine(string line, int n, string source)
    {
        // Splits on any white space. The caller passes no blank line, so t[0] exists.
        var t = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        // The reason may name a word of the line: both are cut, so a runaway line stays one readable message.
        InputScriptException Bad(string why) => new(source, n, (why.Length > 100 ? why[..100] + "…" : why) + ": " + CommandLine.Quoted(line));

        // The finite test is needed because "NaN" and "Infinity" parse as numbers, and NaN would
        // also pass the test for less than zero.
        if (!double.TryParse(t[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time) || !double.IsFinite(time) || time < 0)
            throw Bad("a line starts with its time in seconds (0 or more)");
        if (t.Length < 2) throw Bad("missing the event after the time");

        // Only this copy is lowered; t[1] stays as written, since the name cases below search the
        // line for it.
        string verb = t[1].ToLowerInvariant();
        switch (verb)
        {
            case "key":
            {
                if (t.Length != 4) throw Bad("expected: <seconds> key down|up|press <Key>");
                var action = t[2].ToLowerInvariant() switch
                {
                    "down" => ScriptAction.KeyDown,
                    "up" => ScriptAction.KeyUp,
                    "press" => ScriptAction.KeyPress,
                    _ => throw Bad("key events are down, up or press"),
                };
                if (!TryParseKey(t[3], out var key)) throw Bad("unknown key " + t[3]);
                return new ScriptEvent(n, time, action, Key: key);
            }
            case "touch":
            {
                if (t.Length is not (5 or 6)) throw Bad("expected: <seconds> touch down|move|up <x> <y> [finger]");
                var action = t[2].ToLowerInvariant() switch
                {
                    "down" => ScriptAction.TouchDown,
                    "move" => ScriptAction.TouchMove,
                    "up" => ScriptAction.TouchUp,
                    _ => throw Bad("touch events are down, move or up"),
                };
                if (!TryFloat(t[3], out var x) || !TryFloat(t[4], out var y)) throw Bad("touch positions are numbers in reference pixels");
                int finger = 0;
                // Plain digits only: a sign fails the parse, so just the upper bound needs a test.
                if (t.Length == 6 && (!int.TryParse(t[5], NumberStyles.None, CultureInfo.InvariantCulture, out finger) || finger > 99))
                    throw Bad("a finger is a number from 0 to 99");
                return new ScriptEvent(n, time, action, Position: new Vector2(x, y), Finger: finger);
            }
            case "press":
            {
                if (t.Length < 3) throw Bad("expected: <seconds> press <widget name>[#k]");
                // Taken from the line and not from the words, so inner spaces survive: "2.5 press
                // Buy ticket#1" gives "Buy ticket" with index 1. The search cannot stop inside the
                // time, as a number never contains the verb.
                string rest = line[(line.IndexOf(t[1], StringComparison.Ordinal) + t[1].Length)..].Trim();
                int index = 0;
                // The last mark counts: "a#1#2" is the widget "a#1" with index 2.
                int hash = rest.LastIndexOf('#');
                if (hash > 0)
                {
                    if (!int.TryParse(rest.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out index))
                        throw Bad("#k picks the k-th widget of that name (0 is the first)");
                    rest = rest[..hash];
                }
                if (rest.Length == 0) throw Bad("missing the widget name");
                return new ScriptEvent(n, time, ScriptAction.Press, Name: rest, Index: index);
            }
            case "axis":
            {
                if (t.Length != 4) throw Bad("expected: <seconds> axis <name> <value>");
                // TryFloat has already refused NaN, which would slip past both comparisons.
                if (!TryFloat(t[3], out var v) || v < -1f || v > 1f) throw Bad("an axis value is a number from -1 to 1");
                return new ScriptEvent(n, time, ScriptAction.Axis, Name: t[2], Value: v);
            }
            case "button":
            {
                if (t.Length != 4) throw Bad("expected: <seconds> button down|up <name>");
                var action = t[2].ToLowerInvariant() switch
                {
                    "down" => ScriptAction.ButtonDown,
                    "up" => ScriptAction.ButtonUp,
                    _ => throw Bad("button events are down or up"),
                };
                return new ScriptEvent(n, time, action, Name: t[3]);
            }
            case "screenshot":
            case "dump":
            {
                if (t.Length < 3) throw Bad("expected: <seconds> " + verb + " <file>");
                // The rest of the line is the path, spaces included. "shot#2.png" stays whole,
                // while "shot #2.png" has lost everything from the mark on as a comment.
                string file = line[(line.IndexOf(t[1], StringComparison.Ordinal) + t[1].Length)..].Trim();
                return new ScriptEvent(n, time, verb == "dump" ? ScriptAction.Dump : ScriptAction.Screenshot, Name: file);
            }
            case "autodrive":
                if (t.Length != 3) throw Bad("expected: <seconds> autodrive <city id>|job|off");
                return new ScriptEvent(n, time, ScriptAction.Autodrive, Name: t[2]);
            case "quit":
                if (t.Length != 2) throw Bad("quit takes nothing after it");
                return new ScriptEvent(n, time, ScriptAction.Quit);
            default:
                throw Bad("unknown event " + t[1]);
        }
    }

    /// <summary>
    /// The finite test also catches overflow: "1e39" parses to infinity as a float.
    /// </summary>
    private static bool TryFloat(string s, out float v)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>
    /// Looked up before the enum's own names, so an alias wins over a key spelled the same.
    /// </summary>
    private static readonly Dictionary<string, KeyCode> keyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Enter"] = KeyCode.Return, ["Esc"] = KeyCode.Escape, ["Left"] = KeyCode.LeftArrow,
        ["Right"] = KeyCode.RightArrow, ["Up"] = KeyCode.UpArrow, ["Down"] = KeyCode.DownArrow,
        ["Shift"] = KeyCode.LeftShift, ["Ctrl"] = KeyCode.LeftControl, ["Control"] = KeyCode.LeftControl,
        ["Alt"] = KeyCode.LeftAlt,
    };

    /// <summary>Key names as the engine spells them (case ignored), digits, and a few common aliases.</summary>
    public static bool TryParseKey(string s, out KeyCode key)
    {
        if (keyAliases.TryGetValue(s, out key)) return true;
        // "7" becomes Alpha0 + 7, which relies on the ten digit keys having consecutive values.
        if (s.Length == 1 && char.IsAsciiDigit(s[0])) { key = KeyCode.Alpha0 + (s[0] - '0'); return true; }
        // Enum.TryParse also reads numbers, so without the test of the first character "13" would
        // pass as a raw key code. IsDefined then refuses values that have no name.
        if (s.Length > 0 && !char.IsAsciiDigit(s[0]) && s[0] != '-'
            && Enum.TryParse(s, ignoreCase: true, out key) && Enum.IsDefined(key) && key != KeyCode.None)
            return true;
        // A failed parse may have left another value in key; callers get None with every false.
        key = KeyCode.None;
        return false;
    }
}
