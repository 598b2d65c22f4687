/*
 * Steps a headless drive through its opening seconds and checks what has happened by given
 * moments. Sudden events are bracketed by one check shortly before and one shortly after they are
 * due. A setup action that stores SetDrivingPopup 1 makes the profile one that has already chosen
 * its driving mode; without it the mode chooser opens and holds back the dashboard and first gear.
 * The loading scene test builds its own host and preferences, because it starts one scene earlier
 * than the fixture does.
 */
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

public class StartUpTests
{
    /// <summary>
    /// The UI adds its names to a new list on each call, so a result is a snapshot that later
    /// frames leave alone.
    /// </summary>
    internal static List<string> VisibleNames(DriveFixture d)
    {
        var names = new List<string>();
        d.Host.World.UI.VisibleNames(names);
        return names;
    }

    [Fact]
    public void Sound_and_engine_come_up_half_a_second_in()
    {
        using var d = new DriveFixture(() => Level.SetSetDrivingPopup(1));
        // The checks at 0.45 s and 0.55 s leave a window of 0.1 s for the switch, so coming up too
        // early fails as surely as too late.
        d.RunUntilTime(0.45f);
        Assert.Equal(0f, d.Host.World.Audio.volume);
        Assert.False(d.Main.engine_on);
        d.RunUntilTime(0.55f);
        Assert.Equal(1f, d.Host.World.Audio.volume);
        Assert.False(d.Host.World.Audio.pause);
        Assert.True(d.Main.engine_on);
    }

    [Fact]
    public void Once_a_driving_mode_was_chosen_first_gear_goes_in_at_one_and_a_half_seconds()
    {
        using var d = new DriveFixture(() => Level.SetSetDrivingPopup(1));
        Assert.False(d.Main.Panel_DrivingMode!.active);
        d.RunUntilTime(1.45f);
        Assert.False(d.Main.fwgearset);
        Assert.False(d.Main.gear_drive_on!.activeSelfFlag);
        d.RunUntilTime(1.55f);
        Assert.True(d.Main.fwgearset);
        Assert.True(d.Main.gear_drive_on.activeSelfFlag);
        Assert.False(d.Main.gear_drive_off!.activeSelfFlag);
    }

    [Fact]
    public void The_first_drive_asks_for_the_driving_mode_and_engages_no_gear()
    {
        // With no setup action the popup flag is not stored, and that is what brings up the
        // chooser.
        using var d = new DriveFixture();
        d.Host.Step();
        Assert.True(d.Main.Panel_DrivingMode!.active);
        Assert.Contains("btn_options_buttons", VisibleNames(d));
        Assert.False(d.Main.Panel_Dashboard!.active);
        Assert.DoesNotContain("btn_accelerate", VisibleNames(d));
        // Three seconds is twice the 1.5 s at which gear goes in otherwise, so a missing gear here
        // means it is held back, not merely late.
        d.RunUntilTime(3f);
        Assert.False(d.Main.fwgearset);
        Assert.False(d.Main.gear_drive_on!.activeSelfFlag);
        // The hour is compared after rounding to one decimal place, so 11.96 would still pass.
        Assert.Equal(12f, d.Main.sky_script!.hour, 1);
    }

    [Fact]
    public void The_opening_cover_fades_out_and_is_switched_off()
    {
        using var d = new DriveFixture(() => Level.SetSetDrivingPopup(1));
        var cover = d.Main.transition!;
        d.Host.Step();
        Assert.True(cover.gameObject.activeSelfFlag);
        d.RunUntilTime(1.25f);
        Assert.InRange(cover.alpha, 0.4f, 0.6f);
        d.RunUntilTime(2.6f);
        Assert.False(cover.gameObject.activeSelfFlag);
    }
}

public class LoadingSceneTests
{
    [Fact]
    public void The_loading_scene_builds_the_drive_in_the_background_and_then_goes()
    {
        // Content has to be registered before the host can boot a scene by its name.
        Intercity.Content.ContentRegistry.EnsureRegistered();
        var previous = PlayerPrefs.Use(new MemoryPreferenceStore());
        try
        {
            Level.PrepareContinue();
            using var host = new HeadlessHost(DriveFixture.Dt);
            host.Boot(Intercity.Content.Scenes.LoadGameplayScene.Name);
            var bar = host.World.FindObjectOfType<ProgressBar>()!;
            var seen = new List<float>();
            // The condition also serves as the recorder: each call notes the bar's value. It tests
            // IsDestroyed first, so the value is not read from a bar that went away with its
            // scene.
            Assert.True(host.StepUntil(() =>
            {
                if (bar.gameObject.IsDestroyed) return true;
                seen.Add(bar.value);
                return false;
            }, 60));
            // The bar moved through the build before the screen went away.
            Assert.Contains(seen, v => v > 0f && v < 1f);
            Assert.NotNull(SceneManager.GetSceneByName("Gameplay"));
            Assert.Null(SceneManager.GetSceneByName("LoadGameplay"));
            var main = host.World.FindObjectOfType<MainGameplay>()!;
            host.RunSeconds(1f);
            Assert.True(main.go);
            Assert.Equal(10000, Level.GetMoney());
        }
        finally
        {
            // Runs even when an assertion throws. Use returns the store it replaces, so this call
            // puts the earlier preferences back and disposes the memory store.
            Level.loadGame = 0;
            PlayerPrefs.Use(previous)?.Dispose();
        }
    }
}

public class DrivingModeTests
{
    [Fact]
    public void A_first_drive_picks_its_mode_on_the_chooser_closes_the_tutorial_and_drives()
    {
        using var d = new DriveFixture();
        d.Run(0.5f);
        Assert.True(d.Host.Press("btn_options_buttons"));
        // One press stores both the mode and the popup flag; the flag is what keeps the chooser
        // shut on later drives.
        Assert.Equal(1, Level.GetDrivingMode());
        Assert.Equal(1, Level.GetSetDrivingPopup());
        d.Run(0.6f);
        Assert.False(d.Main.Panel_DrivingMode!.active);
        Assert.True(d.Host.Press("btn_close_info_panel"));
        d.Run(0.5f);
        Assert.True(d.Main.Panel_Dashboard!.active);
        Assert.True(d.Main.btn_steer_left!.activeSelfFlag);
        d.Host.KeyDown(KeyCode.W);
        d.Run(4f);
        Assert.True(d.Main.vController!.vehicleSpeed > 10f);
    }

    [Fact]
    public void Choosing_a_mode_closes_the_chooser_for_good_and_first_gear_follows()
    {
        using var d = new DriveFixture();
        // The moment for first gear has long passed by now, so DrivingModeSet has to bring it in
        // itself.
        d.RunUntilTime(3f);
        Assert.False(d.Main.fwgearset);
        Level.SetDrivingMode(2);
        d.Main.DrivingModeSet();
        d.Host.Step();
        Assert.True(d.Main.Panel_Tutorial_0!.active);
        Assert.True(d.Main.fwgearset);
        Assert.Equal(2, d.Main.vController!.drivingMode);
        // Closing the tutorial brings the driving panels with the wheel of mode 2.
        d.Main.HidePoints();
        d.Main.HideMainPanels(true);
        d.Run(0.5f);
        Assert.Equal(1, Level.GetTutorial());
        Assert.True(d.Main.Panel_Dashboard!.active);
        Assert.True(d.Main.steering_wheel!.activeSelfFlag);
        Assert.False(d.Main.btn_steer_left!.activeSelfFlag);

        // The restarted drive reads the same profile, so the flag stored by the choice must keep
        // the chooser closed.
        d.QuitAndRestart();
        d.Host.Step();
        Assert.False(d.Main.Panel_DrivingMode!.active);
    }
}
