namespace Intercity.Engine;

/// <summary>
/// Facts about the machine the game runs on, and the few things it asks of it.
/// Every value can be overridden (command line, tests) before the game starts.
/// </summary>
public static class Platform
{
    private static string? dataPath;

    /// <summary>Folder for the profile, bus pictures and photos: $XDG_DATA_HOME/intercity unless overridden.</summary>
    public static string persistentDataPath
    {
        get
        {
            if (dataPath == null)
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                if (string.IsNullOrEmpty(xdg))
                    xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                dataPath = Path.Combine(xdg, "intercity");
            }
            return dataPath;
        }
        set => dataPath = value;
    }

    /// <summary>Ensures the data folder exists and returns it.</summary>
    public static string EnsureDataFolder()
    {
        Directory.CreateDirectory(persistentDataPath);
        return persistentDataPath;
    }

    private static int? memoryOverride;

    /// <summary>Installed memory in MB, read from /proc/meminfo (or the GC's view elsewhere).</summary>
    public static int systemMemorySize
    {
        get
        {
            if (memoryOverride is int m) return m;
            try
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], out var kb)) return (int)(kb / 1024);
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        }
        set => memoryOverride = value;
    }

    private static string? languageOverride;

    /// <summary>The system language as an English name ("English", "Italian", "German", "French", "Spanish", ...).</summary>
    public static string systemLanguage
    {
        get
        {
            if (languageOverride != null) return languageOverride;
            var lang = Environment.GetEnvironmentVariable("LC_ALL");
            if (string.IsNullOrEmpty(lang)) lang = Environment.GetEnvironmentVariable("LC_MESSAGES");
            if (string.IsNullOrEmpty(lang)) lang = Environment.GetEnvironmentVariable("LANG");
            return LanguageFromLocale(lang);
        }
        set => languageOverride = value;
    }

    public static string LanguageFromLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale) || locale.Length < 2) return "English";
        return locale[..2].ToLowerInvariant() switch
        {
            "it" => "Italian",
            "de" => "German",
            "fr" => "French",
            "es" => "Spanish",
            "nl" => "Dutch",
            "pt" => "Portuguese",
            "ro" => "Romanian",
            "pl" => "Polish",
            _ => "English",
        };
    }

    /// <summary>Addresses the game opens (channel pages, privacy policy); configuration, never hard-wired.</summary>
    public static Action<string>? UrlOpener { get; set; }

    public static void OpenURL(string url)
    {
        Log.Info("Open URL: " + url);
        UrlOpener?.Invoke(url);
    }

    /// <summary>Asks the host to end the program after the current frame.</summary>
    public static void Quit() => GameWorld.Current.Quit();

    /// <summary>Quality level (0 low, 1 high); the renderer reads it.</summary>
    public static int qualityLevel { get; set; } = 1;

    /// <summary>Frame rate the desktop window aims for.</summary>
    public static int targetFrameRate { get; set; } = 60;
}
