/*
 * Covers LaunchChoices.Apply, which settles language and graphics level from the profile, the
 * system language and the memory size, and the settings panel, whose buttons write to the profile
 * at once. Launch tests run on a bare host with an empty store; panel tests open the menu through
 * MenuFixture and compare the stored values with what the Options labels show. Window settings go
 * through static hooks on DisplaySettings, so sizes can be tested without a real window.
 */
using Intercity.Content.Scenes;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Menus;

/// <summary>The settings panel and the choices the game makes itself at every launch.</summary>
public class OptionsTests
{
    // A profile of its own: what an earlier test on this thread stored must not decide the launch.
    private static HeadlessHost FreshHost()
    {
        var host = new HeadlessHost();
        host.World.Prefs = new MemoryPreferenceStore();
        return host;
    }

    /// <summary>
    /// Dutch and Romanian stand for systems whose language the game does not speak: they end in
    /// English, while the five spoken ones are taken as they are.
    /// </summary>
    [Theory]
    [InlineData("Italian", "Italian")]
    [InlineData("French", "French")]
    [InlineData("German", "German")]
    [InlineData("Spanish", "Spanish")]
    [InlineData("Dutch", "English")]
    [InlineData("Romanian", "English")]
    [InlineData("English", "English")]
    public void With_no_language_chosen_the_game_speaks_the_systems_when_it_is_one_of_its_five(string system, string spoken)
    {
        using var host = FreshHost();
        LaunchChoices.Apply(4000, system);
        Assert.Equal(spoken, host.World.UI.language);
        Assert.False(PlayerPrefs.HasKey("lang"), "the launch stores nothing");
    }

    [Fact]
    public void A_chosen_language_wins_over_the_system_and_a_stored_name_the_game_does_not_speak_falls_back_once_logged()
    {
        using var host = FreshHost();
        PlayerPrefs.SetString("lang", "Spanish");
        LaunchChoices.Apply(4000, "German");
        Assert.Equal("Spanish", host.World.UI.language);

        // An unknown name is logged, erased and then treated as no choice, so the system language
        // decides. With the key gone, the next launch has nothing left to complain about.
        PlayerPrefs.SetString("lang", "Klingon");
        using var log = Log.StartCapture();
        LaunchChoices.Apply(4000, "German");
        Assert.Equal("German", host.World.UI.language);
        Assert.Single(log.Lines, l => l.Contains("Klingon"));
        Assert.False(PlayerPrefs.HasKey("lang"));
    }

    /// <summary>
    /// The cases sit on both sides of the two limits: below 1100 MB gives level 0, from 1100 up to
    /// 2499 level 1, and from 2500 level 2.
    /// </summary>
    [Theory]
    [InlineData(512, 0)]
    [InlineData(1099, 0)]
    [InlineData(1100, 1)]
    [InlineData(2499, 1)]
    [InlineData(2500, 2)]
    [InlineData(24000, 2)]
    public void The_graphics_level_follows_the_memory_until_the_player_picks_one(int memoryMb, int level)
    {
        using var host = FreshHost();
        using var log = Log.StartCapture();
        LaunchChoices.Apply(memoryMb, "English");
        Assert.Equal(level, Level.GetDeviceRange());
        Assert.Contains("DEVICE RAM: " + memoryMb, log.Lines);

        // Adding one modulo 3 gives a level that differs from the automatic one, 2 becoming 0, so
        // the last assertion can only hold if the manual mark stopped the second launch from
        // choosing again.
        Level.SetDeviceRange((level + 1) % 3);
        Level.SetDeviceRangeManual(1);
        LaunchChoices.Apply(memoryMb, "English");
        Assert.Equal((level + 1) % 3, Level.GetDeviceRange());
    }

    /// <summary>
    /// Besides numbers out of range, two cases store the wrong type under a key: text for the
    /// sensitivity and a number for the language.
    /// </summary>
    [Theory]
    [InlineData("devicerange", 7, "graphics")]
    [InlineData("devicerange", -1, "graphics")]
    [InlineData("drivingmode", 9, "steering mode")]
    [InlineData("sensitivity", 40f, "sensitivity")]
    [InlineData("sensitivity", "fast", "sensitivity")]
    [InlineData("lang", 3, "language")]
    public void A_bad_stored_setting_falls_back_with_one_log_line_and_the_menu_still_opens(string key, object value, string logged)
    {
        // Capture starts before the fixture is built, because the launch choices run inside its
        // profile callback and the menu reads settings while it boots.
        using var log = Log.StartCapture();
        using var m = new MenuFixture(() =>
        {
            switch (value)
            {
                case int i: PlayerPrefs.SetInt(key, i); break;
                case float f: PlayerPrefs.SetFloat(key, f); break;
                default: PlayerPrefs.SetString(key, (string)value); break;
            }
            // Without the first-run mark the opening menu would set the sensitivity back to 1, and
            // the bad value would disappear without the fallback having been tested.
            Level.SetFirstTime(1);
            LaunchChoices.Apply(4000, "English");
        });
        // Exactly one line may start with "Stored" and name the setting, however many times the
        // value is read while the menu opens.
        Assert.Single(log.Lines, l => l.Contains(logged, StringComparison.OrdinalIgnoreCase) && l.StartsWith("Stored", StringComparison.Ordinal));
        Assert.InRange(Level.GetDeviceRange(), 0, 2);
        Assert.InRange(Level.GetDrivingMode(), 0, 3);
        Assert.InRange(Level.GetSensitivity(), 0.5f, 1.5f);
        Assert.Contains("btn_new_game", m.Visible());
    }

    private static Options Open(MenuFixture m)
    {
        m.Press("btn_settings");
        return m.Menu.options!;
    }

    [Fact]
    public void A_fresh_profile_shows_tilt_kmh_automatic_the_limiter_on_and_the_slider_in_the_middle()
    {
        // The level is stored up front so the graphics label has a known value, MEDIUM for 1; the
        // other settings come from their defaults.
        using var m = new MenuFixture(() => Level.SetDeviceRange(1));
        var o = Open(m);
        Assert.True(o.steering_tilt!.activeSelfFlag && !o.steering_buttons!.activeSelfFlag && !o.steering_wheel!.activeSelfFlag && !o.steering_real!.activeSelfFlag);
        Assert.Equal(("KM/H", "AUTOMATIC", "MEDIUM"), (o.metrics!.displayText, o.transmission!.displayText, o.graphics!.displayText));
        Assert.True(o.speedlimiter_on!.activeSelfFlag && !o.speedlimiter_off!.activeSelfFlag);
        // The slider runs from 0 to 1 over sensitivities 0.5 to 1.5, so the default of 1 stands at
        // 0.5.
        Assert.Equal(0.5f, o.sensitivity_slider!.value, 3);
    }

    [Fact]
    public void Each_setting_button_stores_at_once_and_the_panel_shows_it()
    {
        using var m = new MenuFixture(() => Level.SetDeviceRange(2));
        var o = Open(m);

        m.Press("btn_settings_steeringmode_left");
        Assert.Equal(3, Level.GetDrivingMode()); // tilt, going left, wraps to the real mode
        Assert.True(o.steering_real!.activeSelfFlag && !o.steering_tilt!.activeSelfFlag);
        // Two steps right from mode 3 wrap through 0 to 1, which proves the stepper goes round in
        // both directions.
        m.Press("btn_settings_steeringmode_right");
        m.Press("btn_settings_steeringmode_right");
        Assert.Equal(1, Level.GetDrivingMode());

        m.Press("btn_settings_metrics_right");
        m.Press("btn_settings_transmission_left");
        m.Press("btn_settings_speedlimiter");
        Assert.Equal((1, 1, 0), (Level.GetSpeed(), Level.GetGear(), Level.GetSpeedLimiter()));
        Assert.Equal(("MPH", "MANUAL"), (o.metrics!.displayText, o.transmission!.displayText));
        Assert.True(o.speedlimiter_off!.activeSelfFlag && !o.speedlimiter_on!.activeSelfFlag);

        // From level 2 a step right wraps to 0. The press also sets the manual mark, without which
        // the launch below would choose level 2 again for 8000 MB.
        m.Press("btn_settings_graphics_right");
        Assert.Equal((0, 1, "LOW"), (Level.GetDeviceRange(), Level.GetDeviceRangeManual(), o.graphics!.displayText));
        LaunchChoices.Apply(8000, "English");
        Assert.Equal(0, Level.GetDeviceRange()); // the player's choice outlives the next launch
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1.5f)]
    public void Sliding_the_sensitivity_to_an_end_stores_that_end(float end, float stored)
    {
        using var m = new MenuFixture();
        var slider = Open(m).sensitivity_slider!;
        var r = slider.screenRect;
        float x = r.x + r.width * 0.5f, y = r.center.Y;
        m.Host.TouchDown(0, x, y);
        m.Host.Step();
        // The drag ends 40 units outside the slider, so the value must be held at the end and not
        // run past it: 0.5 on the left, 1.5 on the right.
        m.Host.TouchMove(0, end == 0 ? r.x - 40 : r.xMax + 40, y);
        m.Host.Step();
        m.Host.TouchUp(0, end == 0 ? r.x - 40 : r.xMax + 40, y);
        m.Host.Step();
        Assert.Equal(stored, Level.GetSensitivity(), 3);
    }

    [Fact]
    public void A_language_button_relabels_the_menu_at_once_and_is_stored_for_the_next_launch()
    {
        using var m = new MenuFixture();
        Open(m);
        m.Press("btn_lang_ger");
        Assert.Equal("German", PlayerPrefs.GetString("lang"));
        Assert.Equal("ZURÜCK", m.Host.World.Find("btn_back")!.transform.GetChild(0).gameObject.GetComponent<Label>()!.displayText);
        // The running language is put back to English so that the German found after the launch
        // can only have come from the profile, ahead of the French system.
        m.Host.World.UI.language = "English";
        LaunchChoices.Apply(4000, "French");
        Assert.Equal("German", m.Host.World.UI.language);
    }

    /// <summary>
    /// Width and height are limited separately: 800 by 100 keeps its width and only the height
    /// rises to 360, so the proportions may change.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(4000, 3000, 1920, 1080, 1920, 1080)]
    [InlineData(320, 200, 1920, 1080, 640, 360)]
    [InlineData(800, 100, 1280, 720, 800, 360)]
    public void A_window_size_stays_inside_the_screen_and_never_below_640_by_360(int w, int h, int sw, int sh, int ew, int eh)
    {
        Assert.Equal((ew, eh), DisplaySettings.Clamp(w, h, sw, sh));
    }

    [Fact]
    public void The_window_settings_are_stored_apart_and_handed_to_the_window()
    {
        using var m = new MenuFixture();
        var o = Open(m);
        var applied = new List<(bool, int, int)>();
        // Records the calls in place of a real window. The hook is static, so it is cleared in the
        // finally block even when a press fails.
        DisplaySettings.Apply = (f, w, h) => applied.Add((f, w, h));
        try
        {
            m.Press("btn_settings_windowsize_right");
            m.Press("btn_settings_fullscreen");
        }
        finally { DisplaySettings.Apply = null; }
        // Two presses give two calls, and each passes the full state: the fullscreen press repeats
        // the 1600 by 900 chosen just before it.
        Assert.Equal(new[] { (false, 1600, 900), (true, 1600, 900) }, applied);
        Assert.Equal("1600 × 900", o.window_size!.displayText);
        Assert.True(o.fullscreen_on!.activeSelfFlag);
    }

    [Fact]
    public void The_size_stepper_offers_only_sizes_that_fit_the_screen_and_shows_what_the_window_has()
    {
        using var m = new MenuFixture(() =>
        {
            // The stored 2560 by 1440 is larger than this screen, so the panel has to show the
            // size that fits, 1600 by 900.
            DisplaySettings.Screen = (1600, 900);
            PlayerPrefs.SetInt(DisplaySettings.WidthKey, 2560);
            PlayerPrefs.SetInt(DisplaySettings.HeightKey, 1440);
        });
        var o = Open(m);
        Assert.Equal("1600 × 900", o.window_size!.displayText);
        var shown = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            m.Press("btn_settings_windowsize_right");
            shown.Add(o.window_size.displayText);
        }
        // Only two sizes fit, so stepping right from 1600 × 900 wraps to the smaller one and
        // alternates; one step left from 1280 × 720 wraps back to the larger.
        Assert.Equal(new[] { "1280 × 720", "1600 × 900", "1280 × 720" }, shown);
        m.Press("btn_settings_windowsize_left");
        Assert.Equal(("1600 × 900", 1600), (o.window_size.displayText, PlayerPrefs.GetInt(DisplaySettings.WidthKey)));
        // A window the player dragged to another size shows that size when the panel opens again.
        DisplaySettings.WindowSize = () => (1111, 666);
        // The size is read from the window when the panel opens, hence the way out and in again
        // before the label is compared.
        m.Press("btn_back");
        m.Press("btn_settings");
        Assert.Equal("1111 × 666", o.window_size.displayText);
    }
}
