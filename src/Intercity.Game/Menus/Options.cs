using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The settings panel of the main menu: steering mode, speed unit, transmission, graphics level,
/// speed limiter and steering sensitivity, each stored the moment it changes and read by the next
/// drive.
/// </summary>
public class Options : Component
{
    public GameObject? steering_tilt, steering_buttons, steering_wheel, steering_real;
    public Label? metrics, transmission, graphics;
    public Slider? sensitivity_slider;
    public GameObject? speedlimiter_on, speedlimiter_off;
    /// <summary>The desktop window's settings, kept apart from the driving ones.</summary>
    public GameObject? fullscreen_on, fullscreen_off;
    public Label? window_size;
    /// <summary>English, Italian, German, French, Spanish: the one the game speaks is lit.</summary>
    public Button[] language_buttons = Array.Empty<Button>();
    private static readonly Color LanguageOn = new(0.75f, 0.5f, 0.05f, 0.95f), LanguageOff = new(0.2f, 0.23f, 0.28f, 0.85f);

    private static readonly string[] GraphicsKeys = { "Low", "Medium", "High" };

    public override void Start() => Refresh();

    /// <summary>Shows what is stored now.</summary>
    public void Refresh()
    {
        ShowSteering(Level.GetDrivingMode());
        SetKeyed(metrics, Level.GetSpeed() != 0 ? "MPH" : "KMH");
        SetKeyed(transmission, Level.GetGear() != 0 ? "MANUAL" : "AUTO");
        ShowGraphics(Level.GetDeviceRange());
        ShowLimiter(Level.GetSpeedLimiter() == 1);
        if (sensitivity_slider != null) sensitivity_slider.value = Level.GetSensitivity() - 0.5f;
        RefreshWindow();
        RefreshLanguage();
    }

    public void RefreshLanguage()
    {
        int on = Array.IndexOf(LaunchChoices.Languages, world.UI.language);
        for (int i = 0; i < language_buttons.Length; i++) language_buttons[i].color = i == on ? LanguageOn : LanguageOff;
    }

    /// <param name="fromWindow">false right after a change: the window takes a moment to follow, the stored size is already the new one.</param>
    public void RefreshWindow(bool fromWindow = true)
    {
        bool full = DisplaySettings.GetFullScreen();
        fullscreen_on?.SetActive(full);
        fullscreen_off?.SetActive(!full);
        var (w, h) = DisplaySettings.GetShownSize(fromWindow);
        if (window_size != null) window_size.text = DisplaySettings.Describe(w, h);
    }

    public void ChangeSteering(bool right)
    {
        int m = Level.GetDrivingMode();
        if (m < 0 || m > 3) return;
        m = right ? (m + 1) % 4 : (m + 3) % 4;
        ShowSteering(m);
        Level.SetDrivingMode(m);
    }

    public void ChangeMetrics(bool right)
    {
        bool miles = Level.GetSpeed() == 0;
        SetKeyed(metrics, miles ? "MPH" : "KMH");
        Level.SetSpeed(miles ? 1 : 0);
    }

    public void ChangeGear(bool right)
    {
        bool manual = Level.GetGear() == 0;
        SetKeyed(transmission, manual ? "MANUAL" : "AUTO");
        Level.SetGear(manual ? 1 : 0);
    }

    public void ChangeSpeedLimiter()
    {
        bool on = Level.GetSpeedLimiter() != 1;
        Level.SetSpeedLimiter(on ? 1 : 0);
        ShowLimiter(on);
    }

    public void ChangeGraphics(bool right)
    {
        int d = Level.GetDeviceRange();
        if (d >= 0 && d <= 2)
        {
            d = right ? (d + 1) % 3 : (d + 2) % 3;
            ShowGraphics(d);
            Level.SetDeviceRange(d);
        }
        Level.SetDeviceRangeManual(1);
    }

    private void ShowSteering(int m)
    {
        if (m < 0 || m > 3) return;
        steering_tilt?.SetActive(m == 0);
        steering_buttons?.SetActive(m == 1);
        steering_wheel?.SetActive(m == 2);
        steering_real?.SetActive(m == 3);
    }

    private void ShowGraphics(int d)
    {
        if (d >= 0 && d <= 2) SetKeyed(graphics, GraphicsKeys[d]);
    }

    private void ShowLimiter(bool on)
    {
        speedlimiter_on?.SetActive(on);
        speedlimiter_off?.SetActive(!on);
    }

    private static void SetKeyed(Label? l, string key)
    {
        if (l != null) l.key = key;
    }

    /// <summary>
    /// Settings a hand-edited or older profile may hold out of range go back to their defaults,
    /// one log line each, so the menu and the drive only ever see values they know.
    /// </summary>
    public static void RepairStoredSettings()
    {
        var lang = PlayerPrefs.GetString("lang", "");
        if (PlayerPrefs.HasKey("lang") && (!PlayerPrefs.Store.TryGetString("lang", out _) || (lang.Length > 0 && !LaunchChoices.IsLanguage(lang))))
        {
            Log.Info("Stored language \"" + lang + "\" is not one the game speaks; following the system language");
            PlayerPrefs.DeleteKey("lang");
        }
        if (!IntInRange("devicerange", 0, 2))
        {
            Log.Info("Stored graphics level is out of range; choosing it from the memory again");
            PlayerPrefs.DeleteKey("devicerange");
            PlayerPrefs.DeleteKey("devicerangemanual");
        }
        if (!IntInRange("drivingmode", 0, 3))
        {
            Log.Info("Stored steering mode is out of range; back to tilt");
            Level.SetDrivingMode(0);
        }
        if (PlayerPrefs.HasKey("sensitivity"))
        {
            bool ok = PlayerPrefs.Store.TryGetFloat("sensitivity", out var s) && float.IsFinite(s) && s >= 0.5f && s <= 1.5f;
            if (!ok)
            {
                Log.Info("Stored steering sensitivity is not a number from 0.5 to 1.5; back to 1");
                Level.SetSensitivity(1f);
            }
        }
    }

    private static bool IntInRange(string key, int min, int max)
    {
        if (!PlayerPrefs.HasKey(key)) return true;
        return PlayerPrefs.Store.TryGetInt(key, out var v) && v >= min && v <= max;
    }
}
