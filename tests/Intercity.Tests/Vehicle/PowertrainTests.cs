using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Vehicle;

/// <summary>The vehicle package on its own: engine curve and limits, clutch and stalling, shifting, sound, skid marks.</summary>
public class PowertrainTests
{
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
        for (int i = 0; i < 100; i++) d.Step(dt, 1f, 0f, 0f);
        Assert.InRange(d.rpm, d.launchRPM - 1f, d.launchRPM + 1f);
        float omega = 1500f / 60f * MathF.Tau / d.CurrentRatio;
        d.Step(dt, 1f, 0f, omega);
        Assert.Equal(1500f, d.rpm, 1);                  // locked: the wheels set the engine speed
        float coast = d.Step(dt, 0f, 0f, omega);
        Assert.True(coast < 0f);                        // engine braking with the throttle shut
        // Neutral passes nothing and the engine revs freely.
        d.SetGear(1);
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

    [Fact]
    public void The_automatic_shifts_up_at_speed_and_down_when_the_engine_labours()
    {
        using var host = new HeadlessHost(BusRig.Dt);
        var d = Engine(host, x => x.gear = 2);
        float Omega(float rpm) => rpm / 60f * MathF.Tau / d.CurrentRatio;
        d.Step(0.01f, 1f, 0f, Omega(2000f));
        d.AutoShift(1f);
        Assert.Equal(3, d.gear);
        d.AutoShift(1f);
        Assert.Equal(3, d.gear); // not again while the shift runs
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
        sound.intensity = 0f;
        rig.Step();
        Assert.True(sound.currentVolume < outside * 0.7f);
        sound.enabled = false;
        Assert.False(sound.source.isPlaying);
    }

    [Fact]
    public void A_sliding_tyre_leaves_a_joined_strip_of_skid_marks()
    {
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
        Assert.True(rig.Tilt < 10f);
    }
}
