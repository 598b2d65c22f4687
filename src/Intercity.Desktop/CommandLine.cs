/*
 * Turns the command line into a DesktopOptions and checks the paths it names. TryParse walks the
 * arguments once, fetching values through its local Value function, and stops at the first
 * mistake, which Fail turns into a message and a false result. It never touches the disk;
 * DataDirProblem and OutputProblem do that separately, and report a problem as text or null when
 * there is none. Of these, only DataDirProblem creates anything.
 */
using System.Globalization;

namespace Intercity.Desktop;

/// <summary>What the player or a test asked for on the command line.</summary>
internal sealed class DesktopOptions
{
    public string? DataDir;
    /// <summary>
    /// The default size cannot be told from a typed 1280x720 by its numbers, which is why SizeGiven
    /// exists.
    /// </summary>
    public int Width = 1280;
    public int Height = 720;
    /// <summary>--size was given: it wins over the size stored with the profile.</summary>
    public bool SizeGiven;
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames;
    public string? Screenshot;
    /// <summary>Each frame advances exactly this much; null follows the real clock.</summary>
    public float? FixedDt;
    /// <summary>"menu", "gameplay", or null for the intro.</summary>
    public string? Start;
    /// <summary>A registered scene to open instead (content previews).</summary>
    public string? Scene;
    public bool Headless;
    public string? InputScript;
    public bool Help;
    /// <summary>Write the world's summary to this file and exit.</summary>
    public string? WorldReport;
}

internal static class CommandLine
{
    public const string Usage =
        "Usage: Intercity [options]\n" +
        "  --data-dir DIR        profile and pictures folder\n" +
        "  --size WxH            window size (default: the stored one, else 1280x720), kept inside the screen, at least 640x360\n" +
        "  --frames N            quit after N frames\n" +
        "  --screenshot FILE     write a PNG of the last frame\n" +
        "  --fixed-dt S          advance every frame by S seconds\n" +
        "  --start menu|gameplay first scene\n" +
        "  --scene NAME          open this registered scene instead (content previews)\n" +
        "  --headless            no window, the same frame loop\n" +
        "  --input-script FILE   timed input events (see README)\n" +
        "  --world-report FILE   write the world's summary as JSON and exit\n";

    /// <summary>Reads the options; on a mistake returns false with a one-line reason.</summary>
    public static bool TryParse(string[] args, out DesktopOptions options, out string error)
    {
        // Filled in as parsing goes, so after a false result it may hold only some of the options
        // and should not be used. A repeated option takes its last value.
        options = new DesktopOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Value()
            {
                // The index does not move here, so "--data-dir --headless" is reported as a
                // missing folder instead of taking "--headless" as its name. A single dash passes,
                // so "-5" reaches the option's own check.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                // An empty or blank name names nothing.
                var v = args[++i];
                return string.IsNullOrWhiteSpace(v) ? null : v;
            }

            switch (a)
            {
                case "--help":
                case "-h":
                    // Parsing goes on after this, so a later mistake still makes the whole call
                    // fail.
                    options.Help = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--data-dir":
                    if ((options.DataDir = Value()) == null) return Fail(out error, "--data-dir needs a folder");
                    break;
                case "--screenshot":
                    if ((options.Screenshot = Value()) == null) return Fail(out error, "--screenshot needs a file name");
                    break;
                case "--input-script":
                    if ((options.InputScript = Value()) == null) return Fail(out error, "--input-script needs a file name");
                    break;
                case "--size":
                {
                    var v = Value();
                    // Writes straight into the options, and TryParseSize zeroes both numbers
                    // first, so a bad size does not leave the defaults in place.
                    if (v == null || !TryParseSize(v, out options.Width, out options.Height))
                        return Fail(out error, "--size needs WIDTHxHEIGHT, for example 1280x720");
                    options.SizeGiven = true;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None accepts digits only, so "+5", "1,000" and " 5" all fail,
                    // as does a number too large for an int.
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                        return Fail(out error, "--frames needs a whole number of at least 1");
                    options.Frames = n;
                    break;
                }
                case "--fixed-dt":
                {
                    var v = Value();
                    // Exponents such as 1.5e-2 are accepted. The finite check is needed because
                    // "NaN" parses, and both range comparisons are false for it.
                    if (v == null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
                        || !float.IsFinite(s) || s <= 0f || s > 1f)
                        return Fail(out error, "--fixed-dt needs seconds above 0 and at most 1, for example 0.0166667");
                    options.FixedDt = s;
                    break;
                }
                case "--start":
                {
                    var v = Value();
                    // A missing value arrives as null and fails here as well; the match is
                    // case-sensitive.
                    if (v != "menu" && v != "gameplay") return Fail(out error, "--start needs menu or gameplay");
                    options.Start = v;
                    break;
                }
                case "--world-report":
                    if ((options.WorldReport = Value()) == null) return Fail(out error, "--world-report needs a file name");
                    break;
                case "--scene":
                    if ((options.Scene = Value()) == null) return Fail(out error, "--scene needs a scene name");
                    break;
                default:
                    // Stray words end up here, and so does "--size=1280x720", since a value has to
                    // be its own argument.
                    return Fail(out error, "unknown option " + Quoted(a));
            }
        }
        return true;
    }

    private static bool TryParseSize(string s, out int w, out int h)
    {
        w = h = 0;
        int x = s.IndexOfAny(new[] { 'x', 'X' });
        // Rejects both a missing separator (-1) and a missing width (0), as in "x720".
        if (x <= 0) return false;
        // For "1280x720" the separator is at 4, giving 1280 and 720. "800x600x2" fails because
        // "600x2" is not a number. Each side must be between 64 and 16384.
        return int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w >= 64 && h >= 64 && w <= 16384 && h <= 16384;
    }

    /// <summary>Text from the command line or a script, quoted and cut to a length a reader can take in.</summary>
    public static string Quoted(string text, int max = 80)
    {
        // A text of 100 characters becomes 80 plus the ellipsis, 83 with the quotes.
        var shown = text.Length <= max ? text : text[..max] + "…";
        var b = new System.Text.StringBuilder(shown.Length + 2).Append('"');
        // A line break or escape character would otherwise split the one-line message or act on
        // the terminal.
        foreach (var c in shown) b.Append(char.IsControl(c) ? '?' : c);
        return b.Append('"').ToString();
    }

    /// <summary>Why the data folder cannot be used, or null when it can (made if missing).</summary>
    public static string? DataDirProblem(string dir)
    {
        string full;
        // Relative paths are resolved against the current directory, and malformed ones throw here
        // before the disk is consulted.
        try { full = Path.GetFullPath(dir); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "--data-dir " + Quoted(dir) + " is not a usable path";
        }
        if (Directory.Exists(full)) return null;
        // A link whose target is missing does not count as an existing file, so it is recognised
        // by its LinkTarget. Links to real folders were already accepted above.
        if (File.Exists(full) || new FileInfo(full).LinkTarget != null) return "--data-dir " + Quoted(dir) + " is not a folder";
        // Creates missing parent folders too. Failures such as denied access become a message
        // instead of an exception.
        try { Directory.CreateDirectory(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "--data-dir " + Quoted(dir) + " cannot be made: " + e.Message;
        }
        return null;
    }

    /// <summary>Why a file asked for cannot be written there, or null when it can.</summary>
    public static string? OutputProblem(string option, string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return option + " " + Quoted(path) + " is not a usable path";
        }
        // A non-null result is the reason for refusing the path, and it goes into the message as
        // it stands.
        if (Engine.OutputFile.Refusal(full) is string why) return option + " " + Quoted(path) + ": " + why;
        var folder = Path.GetDirectoryName(full);
        // Unlike the data folder, a missing output folder is reported, not created.
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) return option + " " + Quoted(path) + ": its folder does not exist";
        return null;
    }

    /// <summary>
    /// Sets the message and returns false, so a failing branch in TryParse is a single return
    /// statement.
    /// </summary>
    private static bool Fail(out string error, string message)
    {
        error = message;
        return false;
    }
}
