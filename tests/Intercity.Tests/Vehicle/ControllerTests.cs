using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Vehicle;

/// <summary>The driving controller: gear requests, the automatic pull-away, speed fields and steering modes.</summary>
public class ControllerTests
{
    /// <summary>
    /// Sends the bus gliding through the air at a set forward speed (no ground, no gravity, no air
    /// drag), so the speed reading is exact.
    /// </summary>
    private static void Roll(BusRig rig, float kmh)
    {
        rig.rb.useGravity = false;
        rig.vc.dragFactor = 0f;
        rig.bus.transform.position = new Vector3(0f, 200f, 0f);
        rig.rb.velocity = rig.bus.transform.forward * (kmh / 3.6f);
    }

    [Fact]
    public void A_gear_request_is_passed_once_and_only_the_last_of_a_frame_counts()
    {
        using var rig = new BusRig();
        rig.Settle(0.5f);
        rig.vc.GearForward();
        rig.vc.GearReverse();
        Assert.False(rig.vc.changed_gear);
        rig.Step();
        Assert.Equal(0, rig.vc.drivetrain!.gear);
        Assert.True(rig.vc.changed_gear);

        // Once passed, the gearbox is left alone: a gear set behind the controller's back stays.
        rig.vc.drivetrain.SetGear(1);
        rig.Step(3);
        Assert.Equal(1, rig.vc.drivetrain.gear);
    }

    [Fact]
    public void Manual_gearbox_steps_through_reverse_neutral_and_the_forward_gears_within_the_box()
    {
        using var rig = new BusRig(profile: () => Level.SetGear(1));
        var d = rig.vc.drivetrain!;
        d.automatic = false; // as the frame loop does for the manual gearbox
        Assert.True(rig.vc.manual);
        rig.Settle(0.5f);
        Assert.Equal(1, d.gear);

        // The throttle at a standstill in N selects nothing.
        rig.vc.gas = 1f;
        rig.Step(5);
        Assert.Equal(1, d.gear);
        rig.vc.gas = 0f;

        rig.vc.ManualDown();
        rig.Run(0.6f);
        Assert.Equal(0, d.gear);
        rig.vc.ManualDown(); // reverse is the bottom
        Assert.True(rig.vc.changed_gear);
        rig.vc.ManualUp();
        rig.Run(0.6f);
        Assert.Equal(1, d.gear);

        d.SetGear(d.gearCount - 1);
        rig.Step();
        rig.vc.ManualUp(); // the top gear is the top
        Assert.True(rig.vc.changed_gear);
    }

    [Theory]
    [InlineData(1, true)]   // neutral: pressing the throttle engages first gear
    [InlineData(0, false)]  // reverse requested: it stays in reverse
    public void Automatic_pulls_away_into_first_gear_unless_reverse_was_asked_for(int requested, bool pullsAway)
    {
        using var rig = new BusRig();
        rig.Settle(0.5f);
        if (requested == 0) rig.vc.GearReverse();
        rig.Run(0.6f);
        rig.vc.gas = 0.5f;
        rig.Step(2);
        Assert.Equal(pullsAway ? 2 : 0, rig.vc.drivetrain!.gear);
    }

    [Fact]
    public void Throttle_reaches_the_gearbox_only_with_the_engine_on_and_cruise_control_feeds_a_fixed_one()
    {
        using var rig = new BusRig(engineOn: false);
        rig.Settle(0.5f);
        rig.vc.gas = 1f;
        rig.Step();
        Assert.Equal(0f, rig.vc.throttleInput);
        rig.main.engine_on = true;
        rig.Step();
        Assert.Equal(1f, rig.vc.throttleInput);
        rig.vehicle.cruiseControl = true;
        rig.Step();
        Assert.Equal(0.2f, rig.vc.throttleInput);
    }

    [Fact]
    public void With_mph_100_kmh_reads_62_and_both_readings_hold_while_paused()
    {
        using var rig = new BusRig(profile: () => Level.SetSpeed(1));
        Roll(rig, 100f);
        rig.Step();
        Assert.Equal(100f, rig.vc.vehicleSpeed_Km, 2);
        Assert.Equal(62f, rig.vc.vehicleSpeed, 2);

        MainGameplay.paused = true;
        Roll(rig, 30f);
        rig.Step(3);
        Assert.Equal(100f, rig.vc.vehicleSpeed_Km, 2);
        Assert.Equal(62f, rig.vc.vehicleSpeed, 2);
        MainGameplay.paused = false;
        rig.Step();
        Assert.Equal(30f, rig.vc.vehicleSpeed_Km, 2);
    }

    [Theory]
    [InlineData(0f, 0.5f, 1.5f, 0.75f)]   // tilt at a standstill: full tilt × sensitivity
    [InlineData(100f, 0.5f, 1f, 0.25f)]   // halved at 100
    [InlineData(200f, 0.5f, 1f, 0f)]      // gone at 200
    public void Tilt_steering_fades_with_speed(float kmh, float tilt, float sensitivity, float expected)
    {
        using var rig = new BusRig(profile: () => { Level.SetDrivingMode(0); Level.SetSensitivity(sensitivity); });
        rig.host.World.Input.acceleration = new Vector3(tilt, -1f, 0f);
        Roll(rig, kmh);
        rig.Step(2); // the first frame reads last frame's speed
        Assert.Equal(expected, rig.vc.steerInput, 3);
    }

    [Fact]
    public void A_connected_gamepad_steers_in_every_mode_and_the_tilt_and_buttons_no_longer_do()
    {
        using var rig = new BusRig(profile: () => Level.SetDrivingMode(1), joysticks: new[] { "pad" });
        var input = rig.host.World.Input;
        Assert.True(rig.vc.controller_connected);
        input.SetAxis("Horizontal", 0.8f);
        input.acceleration = new Vector3(1f, -1f, 0f);
        rig.vc.steer = -1f;
        rig.Step();
        Assert.Equal(0.4f, rig.vc.steerInput, 3);
    }

    [Fact]
    public void Button_mode_turns_the_wheel_in_two_seconds_and_the_other_modes_at_once()
    {
        using var buttons = new BusRig(profile: () => Level.SetDrivingMode(1));
        Assert.Equal(2.0f, buttons.vc.steerTime);
        buttons.Settle(0.3f);
        buttons.vc.steer = 1f;
        buttons.Run(1.0f);
        Assert.InRange(buttons.vc.steering, 0.4f, 0.6f);
        buttons.Run(1.2f);
        Assert.Equal(1f, buttons.vc.steering);

        using var wheel = new BusRig(profile: () => Level.SetDrivingMode(2));
        Assert.Equal(0f, wheel.vc.steerTime);
        Assert.Equal(0f, wheel.vc.releaseTime);
        wheel.vc.steer = -1f;
        wheel.Step(2);
        Assert.Equal(-1f, wheel.vc.steering);
    }

    [Fact]
    public void Realistic_mode_hands_the_h_shifter_gear_every_frame_and_may_stall()
    {
        using var rig = new BusRig(profile: () => Level.SetDrivingMode(3));
        Assert.True(rig.vc.manual);
        Assert.True(rig.vc.realmode);
        var d = rig.vc.drivetrain!;
        d.autoClutch = false;
        d.canStall = true;
        rig.Settle(0.5f);
        rig.vc.clutch = 1f;
        rig.vc.gear_to_change = 2;
        rig.Step();
        Assert.Equal(2, d.gear);
        Assert.True(d.engineRunning);
        d.SetGear(3); // the H-shifter's gear wins again on the next frame
        rig.Run(0.6f);
        Assert.Equal(2, d.gear);
        // Letting the clutch up at a standstill in gear kills the engine.
        rig.vc.clutch = 0f;
        rig.Run(1.0f);
        Assert.False(d.engineRunning);
        Assert.True(d.rpm < 100f);
    }
}
