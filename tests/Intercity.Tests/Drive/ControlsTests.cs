/*
 * Drives the game through simulated keys, gamepad axes and button presses, and checks pausing,
 * engine switching, steering, cruise control and the steering chooser. Each test boots its own
 * DriveFixture, sets input on the host, runs frames and then reads state from MainGameplay, the
 * vehicle controller or the bus. Input only takes effect when a frame is stepped, so the order of
 * setting, running and asserting matters. Gamepads have to be named before boot, and a stored
 * popup flag keeps the chooser out of tests that are not about it.
 */
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Drive;

public class ControlsTests
{
    [Fact]
    public void Escape_pauses_with_the_clock_stopped_and_the_pause_panel_showing_and_escape_again_resumes()
    {
        using var d = new DriveFixture(() => Level.SetSetDrivingPopup(1));
        d.Run(1f);
        d.Host.TapKey(KeyCode.Escape);
        Assert.True(MainGameplay.paused);
        Assert.True(d.Main.Panel_Pause!.active);
        Assert.False(d.Main.Panel_Dashboard!.active);
        // Clock and sky hour are both noted while paused; the two-second run below steps frames,
        // yet neither value may move at all.
        float stopped = d.Now;
        float hour = d.Main.sky_script!.hour;
        d.Run(2f);
        Assert.Equal(stopped, d.Now);
        Assert.Equal(hour, d.Main.sky_script.hour);
        Assert.True(d.Host.World.Audio.pause);

        d.Host.TapKey(KeyCode.Escape);
        Assert.False(MainGameplay.paused);
        Assert.False(d.Main.Panel_Pause.active);
        Assert.True(d.Main.Panel_Dashboard.active);
        Assert.False(d.Host.World.Audio.pause);
        d.Run(1f);
        // One second was run after resuming; the bound of 0.9 leaves room for frame rounding.
        Assert.True(d.Now > stopped + 0.9f);
    }

    [Fact]
    public void Escape_during_a_boarding_scene_neither_pauses_nor_leaves_the_pause_flag_set()
    {
        using var d = new DriveFixture(() => Level.SetSetDrivingPopup(1));
        d.Run(1f);
        // Set by hand to stand in for a boarding scene, so no passengers or stops are needed to
        // reach the state.
        d.Main.cinematic_mode = true;
        d.Host.TapKey(KeyCode.Escape);
        Assert.False(MainGameplay.paused);
        Assert.False(d.Main.Panel_Pause!.active);
        // The clock has to keep moving as well: a pause refused only in its flag and panel could
        // still have stopped time.
        float t = d.Now;
        d.Run(0.5f);
        Assert.True(d.Now > t);
    }

    [Fact]
    public void A_gamepad_axis_held_past_its_threshold_acts_once_until_it_returns_to_the_dead_band()
    {
        // The pad is named before the scene loads, because the connection is already expected to
        // be known right after boot.
        using var d = new DriveFixture(() => Level.SetSetDrivingPopup(1), beforeBoot: h => h.World.Input.joystickNames = new[] { "pad" });
        Assert.True(MainGameplay.controller_connected);
        d.Run(1f);
        // Later checks rely on the engine having started by itself within the first second, so
        // that the first push turns it off.
        Assert.True(d.Main.engine_on);

        // Pushed down and held: the engine goes off once, it does not flicker back on.
        d.Input.SetAxis("EngineHazards", -1f);
        d.Run(0.5f);
        Assert.False(d.Main.engine_on);
        // Eased back but still outside the dead band: still nothing.
        d.Input.SetAxis("EngineHazards", -0.3f);
        d.Run(0.2f);
        d.Input.SetAxis("EngineHazards", -1f);
        d.Run(0.2f);
        Assert.False(d.Main.engine_on);
        // Released, then pushed again: it acts again.
        d.Input.SetAxis("EngineHazards", 0f);
        // One frame must see the axis at 0. Without this step the game would only ever see -1 and
        // the next push would not count as new.
        d.Host.Step();
        d.Input.SetAxis("EngineHazards", -1f);
        d.Run(0.2f);
        Assert.True(d.Main.engine_on);
    }

    [Fact]
    public void With_a_gamepad_only_the_dashboard_shows_and_the_mapping_panel_opens()
    {
        // The first slot has an empty name, so a pad must be found in a later slot too.
        using var d = new DriveFixture(beforeBoot: h => h.World.Input.joystickNames = new[] { "", "pad" });
        d.Host.Step();
        Assert.True(d.Main.Panel_Dashboard!.active);
        Assert.False(d.Main.Panel_Left!.active);
        Assert.False(d.Main.Panel_Right!.active);
        Assert.True(d.Main.Panel_ControllerMapping!.active);
        Assert.True(d.Main.Panel_ControllerMapping.main_obj!.activeInHierarchy);
        // No steering choice is stored here, yet the chooser stays closed because a pad is
        // connected.
        Assert.False(d.Main.Panel_DrivingMode!.active);
    }
}

/// <summary>The keyboard drives in every mode, as a desktop player expects.</summary>
public class KeyboardDrivingTests
{
    [Theory]
    [InlineData(0)] // tilt
    [InlineData(1)] // buttons
    [InlineData(2)] // on-screen wheel
    [InlineData(3)] // real
    public void A_and_D_steer_in_every_driving_mode(int mode)
    {
        using var d = new DriveFixture(() => { Level.SetSetDrivingPopup(1); Level.SetDrivingMode(mode); });
        d.Run(0.5f);
        // The vehicle controller is read directly, so the test covers the steering value itself
        // and not how far the bus turned.
        var vc = d.Main.vController!;
        d.Host.KeyDown(KeyCode.D);
        d.Run(0.3f);
        Assert.Equal(1f, vc.steerInput);
        d.Host.KeyUp(KeyCode.D);
        d.Host.KeyDown(KeyCode.A);
        d.Run(0.3f);
        Assert.Equal(-1f, vc.steerInput);
        d.Host.KeyUp(KeyCode.A);
        d.Run(0.3f);
        // Full lock is compared exactly, but the return to centre only to three decimals, which
        // allows a tiny remainder.
        Assert.Equal(0f, vc.steerInput, 3);
    }

    [Fact]
    public void W_held_from_the_first_frame_drives_off_and_S_ends_cruise_control_with_the_brake_lamps_lit()
    {
        // W goes down before the scene boots, so the drive never sees the moment of pressing and
        // must act on the key being held.
        using var d = new DriveFixture(() => { Level.SetSetDrivingPopup(1); Level.SetDrivingMode(1); },
            beforeBoot: h => h.KeyDown(KeyCode.W));
        d.Run(8f);
        Assert.True(d.Main.vController!.vehicleSpeed_Km > 20f, "speed " + d.Main.vController.vehicleSpeed_Km);

        d.Host.KeyUp(KeyCode.W);
        // T switches cruise control on at the speed reached; W is released first so that the
        // throttle key plays no part.
        d.Host.TapKey(KeyCode.T);
        d.Run(0.5f);
        Assert.True(d.Bus.cruiseControl);
        Assert.DoesNotContain(d.Bus.stops, l => l.isOn);
        d.Host.KeyDown(KeyCode.S);
        d.Run(0.3f);
        Assert.False(d.Bus.cruiseControl);
        Assert.Equal(1f, d.Main.vController.brakeValue);
        // Assert.All passes on an empty collection, so the lamps must first be shown to exist.
        Assert.NotEmpty(d.Bus.stops);
        Assert.All(d.Bus.stops, l => Assert.True(l.isOn));
        d.Host.KeyUp(KeyCode.S);
        d.Run(0.3f);
        Assert.Equal(0f, d.Main.vController.brakeValue);
        Assert.DoesNotContain(d.Bus.stops, l => l.isOn);
    }
}

public class DrivingChooserTests
{
    [Fact]
    public void The_first_drive_chooser_stays_modal_until_a_steering_is_picked_then_pausing_works()
    {
        // With nothing stored in the profile, the chooser opens by itself.
        using var d = new DriveFixture();
        d.Run(1f);
        var m = d.Main;
        Assert.True(m.Panel_DrivingMode!.active);
        // Escape and P are both tried, each with half a second to take effect, since either could
        // open the pause menu over the chooser.
        d.Host.TapKey(KeyCode.Escape);
        d.Run(0.5f);
        d.Host.TapKey(KeyCode.P);
        d.Run(0.5f);
        Assert.False(MainGameplay.paused);
        Assert.False(m.Panel_Pause!.active);
        Assert.True(m.Panel_DrivingMode.active);

        Assert.True(d.Host.Press("btn_options_buttons"));
        // Leaves time for the panel to close and for a gear to be engaged before both are checked.
        d.Run(2f);
        Assert.False(m.Panel_DrivingMode.active);
        Assert.True(m.vController!.drivetrain!.gear >= 2, "a gear is in once the steering is chosen");
        d.Host.TapKey(KeyCode.Escape);
        Assert.True(MainGameplay.paused);
        Assert.True(m.Panel_Pause.active);
    }
}
