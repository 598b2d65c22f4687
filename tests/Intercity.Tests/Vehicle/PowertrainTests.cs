/*
 * Tests the drivetrain at two levels. A bare Drivetrain is stepped by hand with a chosen throttle
 * and wheel speed, which isolates the torque curve, clutch and shift rules; a full BusRig shows
 * the same parts moving a bus, along with engine sound and skid marks. Gears are indexes
 * throughout: 0 is reverse, 1 neutral and 2 first gear. In the bare tests the wheel speed is an
 * input that the drivetrain cannot change, so a test must pass a value that suits the gear it has
 * in mind.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Vehicle;

/// <summary>The vehicle package on its own: engine curve and limits, clutch and stalling, shifting, sound, skid marks.</summary>
public class PowertrainTests
{
    /// <summary>
    /// Sets limits of 250 and 1600 before running the setup callback, so a test can still override
    /// them. The numbers expected in the curve test follow from these two.
    /// </summary>
    private static Drivetrain Engine(HeadlessHost host, Action<Drivetrain>? setup = null)
        => new GameObject("engine").AddComponent<Drivetrain>(d => { d.maxPower = 250f; d.maxTorque = 1600f; setup?.Invoke(d); });

    [Fact]
    public void Torque_follows_the_curve_under_the_current_power_and_torque_limits()
    {
        using var host = new HeadlessHost(BusRig.Dt);
        var d = Engine(host);
        Assert.Equal(1600f, d.TorqueAt(1300f), 1);              // on the plateau
        Assert.True(d.TorqueAt(700f) < d.TorqueAt(1100f));       // rising from idle
        Assert.True(d.PowerAt(2000f) <= 250.01f);                // capped by power
        Assert.InRange(d.PowerAt(1900f), 230f, 250.01f);
        Assert.Equal(0f, d.TorqueAt(2500f));                     // past the governor
        // Lowering the current limits changes the curve at once: 0.8 × 1600 = 1280 and 0.8 × 250 =
        // 200. The initial values stay put, because crash damage and repair are worked out from
        // them.
        d.maxPower = 0.8f * d.initialMaxPower;
        d.maxTorque = 0.8f * d.initialMaxTorque;
        Assert.Equal(1280f, d.TorqueAt(1300f), 1);
        Assert.True(d.PowerAt(1950f) <= 200.01f);
        Assert.Equal(250f, d.initialMaxPower);
    }

    [Fact]
    public void The_clutch_slips_at_pull_away_and_locks_above_launch_speed()
    {
        using var host = new HeadlessHost(BusRig.Dt);
        var d = Engine(host, x => x.gear = 2);
        float dt = 0.01f;
        float t0 = d.Step(dt, 1f, 0f, 0f);
        Assert.True(t0 > 0f);                          // torque at a standstill: the clutch slips
        // One second at full throttle with the wheels held still: the slipping clutch keeps the
        // engine at launchRPM instead of letting it rev up or die.
        for (int i = 0; i < 100; i++) d.Step(dt, 1f, 0f, 0f);
        Assert.InRange(d.rpm, d.launchRPM - 1f, d.launchRPM + 1f);
        // Converts 1500 rpm to about 157 rad/s and divides by the ratio of the current gear,
        // giving the wheel speed at which a locked clutch turns the engine at exactly 1500.
        float omega = 1500f / 60f * MathF.Tau / d.CurrentRatio;
        d.Step(dt, 1f, 0f, omega);
        Assert.Equal(1500f, d.rpm, 1);                  // locked: the wheels set the engine speed
        float coast = d.Step(dt, 0f, 0f, omega);
        Assert.True(coast < 0f);                        // engine braking with the throttle shut
        // Neutral passes nothing and the engine revs freely.
        d.SetGear(1);
        // Two seconds are enough to run up to maxRPM, while the turning wheels get nothing in any
        // step.
        for (int i = 0; i < 200; i++) Assert.Equal(0f, d.Step(dt, 1f, 0f, omega));
        Assert.Equal(d.maxRPM, d.rpm, 1);
        // During a shift nothing reaches the wheels.
        d.Shift(3);
        Assert.True(d.shifting);
        Assert.Equal(0f, d.Step(dt, 1f, 0f, omega));
    }

    [Theory]
    [InlineData(true, false)]  // stalling off: the engine idles against the clutch
    [InlineData(false, true)]
    public void Dropping_the_clutch_at_a_standstill_stalls_only_when_stalling_is_allowed(bool noStall, bool stalls)
    {
        using var host = new HeadlessHost(BusRig.Dt);
        var d = Engine(host, x => { x.gear = 2; x.autoClutch = false; x.canStall = !noStall; });
        // A tenth of a second in first gear with the wheels still and no throttle. The automatic
        // clutch is off, so nothing opens the clutch to save the engine.
        for (int i = 0; i < 10; i++) d.Step(0.01f, 0f, 0f, 0f);
        Assert.Equal(!stalls, d.engineRunning);
        if (!stalls) return;
        // The starter brings it back after cranking.
        d.SetGear(1);
        d.StartEngine();
        for (int i = 0; i < 100; i++) d.Step(0.01f, 0f, 1f, 0f);
        Assert.True(d.engineRunning);
        Assert.True(d.rpm >= d.idleRPM);
    }

    [Theory]
    [InlineData(2, 0.6f, true)]   // first gear, some throttle: the coach pulls away
    [InlineData(2, 1.0f, true)]
    [InlineData(2, 0.0f, false)]  // no throttle: the engine dies against the load
    [InlineData(5, 0.6f, false)]  // fourth gear from a standstill: it dies too
    public void Real_mode_pulls_away_when_the_clutch_comes_up_with_throttle_and_stalls_only_when_done_badly(int gear, float gas, bool pullsAway)
    {
        using var rig = new BusRig(profile: () => Level.SetDrivingMode(3));
        var d = rig.vc.drivetrain!;
        d.autoClutch = false;
        d.automatic = false;
        d.canStall = true;
        rig.vc.handbrakeValue = 0f;
        rig.Settle(0.5f);
        // The pedal is held down for a second so that the gear is in and the engine has answered
        // the throttle, then released in one go. What follows depends on gear and throttle alone.
        rig.vc.clutch = 1f;
        rig.vc.gear_to_change = gear;
        rig.vc.gas = gas;
        rig.Run(1f);
        rig.vc.clutch = 0f;
        rig.Run(5f);
        Assert.Equal(pullsAway, d.engineRunning);
        if (pullsAway)
        {
            Assert.True(rig.SpeedKmh > 8f, "speed " + rig.SpeedKmh);
            // Exactly 1 means that the clutch has closed fully and the bus is not still creeping
            // on a slipping one.
            Assert.Equal(1f, d.clutchEngagement);
        }
    }

    [Fact]
    public void An_automatic_upshift_cuts_the_torque_so_the_engine_never_flares_past_the_shift_point()
    {
        using var rig = new BusRig();
        var d = rig.vc.drivetrain!;
        rig.Settle(0.5f);
        rig.vc.handbrakeValue = 0f;
        rig.vc.GearForward();
        rig.vc.gas = 1f;
        float maxDuringShift = 0f;
        int shifts = 0, lastGear = d.gear;
        rig.RunUntil(() =>
        {
            // Counts upshifts between forward gears only; the step from neutral into first is left
            // out by the test on lastGear. The old gear must be compared before it is overwritten
            // on the next line.
            if (d.gear > lastGear && lastGear >= 2) shifts++;
            lastGear = d.gear;
            if (d.shifting) maxDuringShift = MathF.Max(maxDuringShift, d.rpm);
            return rig.SpeedKmh >= 60f;
        }, 60f);
        Assert.True(shifts >= 2, "shifts " + shifts);
        // The lower bound also catches a run in which no shift was seen, as the maximum would then
        // still be 0.
        Assert.InRange(maxDuringShift, d.idleRPM, d.shiftUpRPMFullThrottle + 60f);
    }

    [Fact]
    public void A_low_gear_at_speed_is_refused_by_the_automatic_and_never_spins_the_engine_past_its_limit()
    {
        using var host = new HeadlessHost(BusRig.Dt);
        var d = Engine(host, x => x.gear = 6);
        float omega = 1400f / 60f * MathF.Tau / d.CurrentRatio;
        // One step lets the drivetrain take in the wheel speed before Shift has to judge the
        // requested gear against it.
        d.Step(0.01f, 0.5f, 0f, omega);
        d.Shift(2);
        Assert.Equal(6, d.gear);
        d.Shift(5); // one down is fine: about 1950 rpm
        Assert.Equal(5, d.gear);

        // The driver's own clutch and lever can force it: the engine stops at its limit, the clutch slips.
        var manual = Engine(host, x => { x.gear = 6; x.autoClutch = false; x.automatic = false; });
        manual.Step(0.01f, 0.5f, 0f, omega);
        // SetGear puts the gear in without the check that made Shift refuse it above, at the same
        // wheel speed.
        manual.SetGear(2);
        for (int i = 0; i < 100; i++) manual.Step(0.01f, 0.5f, 0f, omega);
        Assert.True(manual.engineRunning);
        Assert.InRange(manual.rpm, manual.maxRPM, manual.overRevRPM);
        Assert.True(manual.wheelTorque < 0f, "the slipping clutch brakes the wheels");
    }

    [Fact]
    public void The_automatic_shifts_up_at_speed_and_down_when_the_engine_labours()
    {
        using var host = new HeadlessHost(BusRig.Dt);
        var d = Engine(host, x => x.gear = 2);
        // Reads the ratio at each call, so the same rpm gives a different wheel speed after a gear
        // change: the first use is in gear 2, the later ones in gear 3.
        float Omega(float rpm) => rpm / 60f * MathF.Tau / d.CurrentRatio;
        d.Step(0.01f, 1f, 0f, Omega(2000f));
        d.AutoShift(1f);
        Assert.Equal(3, d.gear);
        d.AutoShift(1f);
        Assert.Equal(3, d.gear); // not again while the shift runs
        // 0.6 s at 700 rpm lets the running upshift finish; until then AutoShift would not change
        // gear again.
        for (int i = 0; i < 60; i++) d.Step(0.01f, 0.1f, 0f, Omega(700f));
        d.AutoShift(0.1f);
        Assert.Equal(2, d.gear);
        d.SetGear(1);
        d.AutoShift(1f); // neutral and reverse are never touched
        Assert.Equal(1, d.gear);
    }

    [Fact]
    public void The_engine_sound_follows_engine_speed_and_is_quieter_in_the_cab()
    {
        using var rig = new BusRig();
        var sound = rig.bus.GetComponent<EngineSound>()!;
        sound.enabled = true;
        rig.Settle(0.5f);
        float idlePitch = sound.currentPitch, idleVolume = sound.currentVolume;
        Assert.True(sound.source!.isPlaying);
        rig.vc.GearForward();
        rig.vc.gas = 1f;
        rig.RunUntil(() => rig.vc.drivetrain!.rpm > 1800f, 20f);
        Assert.True(sound.currentPitch > idlePitch + 0.2f);
        Assert.True(sound.currentVolume > idleVolume);
        float outside = sound.currentVolume;
        // Intensity 0 stands for listening in the cab. Only one frame passes, so the engine speed
        // has hardly moved and the drop of over 30 % comes from the intensity.
        sound.intensity = 0f;
        rig.Step();
        Assert.True(sound.currentVolume < outside * 0.7f);
        sound.enabled = false;
        Assert.False(sound.source.isPlaying);
    }

    [Fact]
    public void A_sliding_tyre_leaves_a_joined_strip_of_skid_marks()
    {
        // In this mode the wheel follows the steer input at once, so full lock and the handbrake
        // take hold together and make the tyres slide.
        using var rig = new BusRig(profile: () => Level.SetDrivingMode(2));
        var marks = new GameObject("skidmarks").AddComponent<SkidMarks>();
        rig.vc.skidmarks = marks;
        rig.Settle();
        rig.vc.GearForward();
        rig.vc.gas = 1f;
        rig.RunUntil(() => rig.SpeedKmh >= 60f, 40f);
        Assert.Equal(0, marks.count); // straight and steady: no marks
        rig.vc.gas = 0f;
        rig.vc.steer = 1f;
        rig.vc.handbrakeValue = 1f;
        rig.Run(2f);
        Assert.True(marks.count > 5);
        Assert.True(marks.Mesh.version > 0);
        // The slide must stay a slide: a bus tipping over could leave marks as well.
        Assert.True(rig.Tilt < 10f);
    }
}
