using System.Globalization;
using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The desktop window's own settings, stored with the profile under keys of their own: full
/// screen on or off and the window size. The desktop applies them at launch and whenever the
/// settings panel changes them.
/// </summary>
public static class DisplaySettings
{
    public const string FullScreenKey = "desktop_fullscreen";
    public const string WidthKey = "desktop_window_width";
    public const string HeightKey = "desktop_window_height";
    public static readonly string[] Keys = { FullScreenKey, WidthKey, HeightKey };

    public const int MinWidth = 640, MinHeight = 360;
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    /// <summary>The sizes the settings panel steps through.</summary>
    public static readonly (int w, int h)[] Sizes = { (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };

    /// <summary>The desktop window, when there is one: (full screen, width, height) to apply now.</summary>
    public static Action<bool, int, int>? Apply { get; set; }

    public static bool GetFullScreen() => PlayerPrefs.GetInt(FullScreenKey, 0) == 1;
    public static (int w, int h) GetSize() => (PlayerPrefs.GetInt(WidthKey, DefaultWidth), PlayerPrefs.GetInt(HeightKey, DefaultHeight));

    /// <summary>True when a window size was stored (a --size on the command line still wins).</summary>
    public static bool HasStoredSize => PlayerPrefs.HasKey(WidthKey) && PlayerPrefs.HasKey(HeightKey);

    /// <summary>A window size inside the screen and never below 640×360 (the menus' smallest readable size).</summary>
    public static (int w, int h) Clamp(int w, int h, int screenW, int screenH)
    {
        int maxW = screenW > 0 ? Math.Max(MinWidth, screenW) : int.MaxValue;
        int maxH = screenH > 0 ? Math.Max(MinHeight, screenH) : int.MaxValue;
        return (Math.Clamp(w, MinWidth, maxW), Math.Clamp(h, MinHeight, maxH));
    }

    public static void ToggleFullScreen()
    {
        bool full = !GetFullScreen();
        PlayerPrefs.SetInt(FullScreenKey, full ? 1 : 0);
        var (w, h) = GetSize();
        Apply?.Invoke(full, w, h);
    }

    /// <summary>Steps to the next or previous size of the list from the stored one.</summary>
    public static void StepSize(bool next)
    {
        var (w, h) = GetSize();
        int i = Array.FindIndex(Sizes, s => s.w == w && s.h == h);
        if (i < 0) i = next ? -1 : 0;
        i = next ? (i + 1) % Sizes.Length : (i - 1 + Sizes.Length) % Sizes.Length;
        PlayerPrefs.Batch(() =>
        {
            PlayerPrefs.SetInt(WidthKey, Sizes[i].w);
            PlayerPrefs.SetInt(HeightKey, Sizes[i].h);
        });
        Apply?.Invoke(GetFullScreen(), Sizes[i].w, Sizes[i].h);
    }

    public static string Describe(int w, int h) => w.ToString(CultureInfo.InvariantCulture) + " × " + h.ToString(CultureInfo.InvariantCulture);
}
