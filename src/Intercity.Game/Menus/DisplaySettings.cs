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

    private sealed class ScreenState : WorldState
    {
        public (int w, int h) size;
        public Func<(int w, int h)>? window;
        protected override WorldState? ForNewWorld() => Copy();
    }

    /// <summary>The screen the game's window is on (0 × 0 while unknown): the settings offer only sizes that fit it.</summary>
    public static (int w, int h) Screen
    {
        get => GameWorld.Current.State<ScreenState>().size;
        set => GameWorld.Current.State<ScreenState>().size = value;
    }

    /// <summary>The size the game's window has now, when there is one (the player may have dragged its edges).</summary>
    public static Func<(int w, int h)>? WindowSize
    {
        get => GameWorld.Current.State<ScreenState>().window;
        set => GameWorld.Current.State<ScreenState>().window = value;
    }

    private sealed class WindowState : WorldState
    {
        public Action<bool, int, int>? apply;
        protected override WorldState? ForNewWorld() => Copy();
    }

    /// <summary>
    /// The desktop window of this world, when there is one: (full screen, width, height) to apply
    /// now. Kept per world, so a game in another world never resizes this one's window.
    /// </summary>
    public static Action<bool, int, int>? Apply
    {
        get => GameWorld.Current.State<WindowState>().apply;
        set => GameWorld.Current.State<WindowState>().apply = value;
    }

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

    /// <summary>
    /// The window size to show: the window's own while it is a window, else (full screen, or no
    /// window yet) the stored one kept inside the screen.
    /// </summary>
    public static (int w, int h) GetShownSize(bool fromWindow = true)
    {
        if (fromWindow && !GetFullScreen() && WindowSize is { } window) return window();
        var (w, h) = GetSize();
        return Clamp(w, h, Screen.w, Screen.h);
    }

    /// <summary>The sizes of the list that fit the screen (the smallest always does).</summary>
    public static (int w, int h)[] FittingSizes()
    {
        var (sw, sh) = Screen;
        var fit = Sizes.Where(s => (sw <= 0 || s.w <= sw) && (sh <= 0 || s.h <= sh)).ToArray();
        return fit.Length > 0 ? fit : new[] { Sizes[0] };
    }

    /// <summary>Steps to the next or previous size that fits the screen, from the one shown (the window's own).</summary>
    public static void StepSize(bool next)
    {
        var sizes = FittingSizes();
        var (w, h) = GetShownSize();
        int i = Array.FindIndex(sizes, s => s.w == w && s.h == h);
        if (i < 0) i = next ? -1 : 0;
        i = next ? (i + 1) % sizes.Length : (i - 1 + sizes.Length) % sizes.Length;
        var (nw, nh) = sizes[i];
        PlayerPrefs.Batch(() =>
        {
            PlayerPrefs.SetInt(WidthKey, nw);
            PlayerPrefs.SetInt(HeightKey, nh);
        });
        Apply?.Invoke(GetFullScreen(), nw, nh);
    }

    public static string Describe(int w, int h) => w.ToString(CultureInfo.InvariantCulture) + " × " + h.ToString(CultureInfo.InvariantCulture);
}
