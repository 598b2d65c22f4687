/*
 * Exercises the switchable equipment of the bus: signals, headlights, reversing beeper, doors,
 * wipers and mirrors, plus lamps that work without a bus. Switches are called on the vehicle or
 * the main object; lamp states are read straight after the call, while timed motion is followed by
 * stepping frames. RunUntil returns the seconds that passed, or NaN when its limit runs out, so
 * IsFinite around it means that the event did happen. Blink rates are checked as the share of
 * frames in which a lamp is lit.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Vehicle;

/// <summary>Lamps, indicators and hazards, headlight phases, doors with kneeling, wipers and mirrors.</summary>
public class LightsAndAccessoriesTests
{
    /// <summary>
    /// Sets the rotation directly, one fifth of the angle per frame, so that code watching the
    /// heading sees it change gradually. For 80 degrees the frames show 16, 32, 48, 64 and 80;
    /// counting from 1 to 5 makes the last one land on the full angle.
    /// </summary>
    private static void TurnBy(BusRig rig, float degrees)
    {
        // Swing the bus round in a few frames, as a tight turn would.
        float h0 = rig.Heading;
        for (int i = 1; i <= 5; i++)
        {
            rig.bus.transform.rotation = MathUtil.FromEuler(0f, h0 + degrees * i / 5f, 0f);
            rig.Step();
        }
    }

    [Theory]
    [InlineData(-80f, true)]
    [InlineData(-70f, false)]
    [InlineData(80f, true)]  // turning the other way counts the same
    public void The_left_indicator_cancels_itself_08_s_after_a_turn_of_more_than_75_degrees(float turn, bool cancels)
    {
        using var rig = new BusRig();
        rig.Settle(0.5f);
        rig.main.TurnSignals(-1);
        Assert.True(rig.vehicle.leftBlinkers);
        TurnBy(rig, turn);
        // Time is counted from the end of the turn. For 70 degrees the indicator must outlast all
        // 3 s, which shows up as NaN.
        float passed = rig.RunUntil(() => !rig.vehicle.leftBlinkers, 3f);
        if (cancels) Assert.InRange(passed, 0.7f, 1.0f);
        else Assert.True(float.IsNaN(passed));
    }

    [Fact]
    public void Hazards_cancel_an_indicator_and_blink_for_035_s_of_every_second()
    {
        using var rig = new BusRig();
        rig.Settle(0.5f);
        rig.main.TurnSignals(1);
        rig.vehicle.Hazards();
        Assert.True(rig.vehicle.hazards);
        Assert.False(rig.vehicle.rightBlinkers);
        Assert.True(rig.vehicle.sound_blink!.isPlaying);

        int lit = 0, frames = 0;
        var left = rig.vehicle.blinkers_left[0];
        var right = rig.vehicle.blinkers_right[0];
        // Four seconds cover four whole blink periods, so the lit share should be near 0.35
        // wherever in a period the count begins. Comparing both sides in each frame also proves
        // that they blink together.
        for (int i = 0; i < (int)(4f / BusRig.Dt); i++)
        {
            rig.Step();
            Assert.Equal(left.isOn, right.isOn);
            if (left.isOn) lit++;
            frames++;
        }
        Assert.InRange(lit / (float)frames, 0.3f, 0.4f);

        // An indicator request switches the hazards off again.
        rig.main.TurnSignals(-1);
        Assert.False(rig.vehicle.hazards);
        Assert.True(rig.vehicle.leftBlinkers);
    }

    [Fact]
    public void Headlight_phases_step_round_and_light_their_lamps()
    {
        using var rig = new BusRig(id: 2); // has a top roll-bar lamp
        var v = rig.vehicle;
        rig.Step();
        // The switch returns the phase it has moved to, in the order 0, 1, 2 and back to 0. The
        // projected light follows it: range 40 at 10 degrees on low beam, range 75 at 5 degrees on
        // high beam.
        Assert.Equal(1, v.HeadlightSwitch());
        Assert.True(v.low_beam.All(l => l.isOn));
        Assert.DoesNotContain(v.high_beam, l => l.isOn);
        Assert.False(v.toprollbar_lights!.isOn);
        Assert.True(v.projection_light!.activeSelfFlag);
        Assert.Equal(40f, v.projection_light.GetComponent<Light>()!.range);
        Assert.Equal(10f, v.projection_light.transform.localEulerAngles.X, 2);

        Assert.Equal(2, v.HeadlightSwitch());
        Assert.True(v.low_beam.All(l => l.isOn)); // low beams stay lit on high beam
        Assert.True(v.high_beam.All(l => l.isOn));
        Assert.True(v.toprollbar_lights.isOn);
        Assert.Equal(75f, v.projection_light.GetComponent<Light>()!.range);
        Assert.Equal(5f, v.projection_light.transform.localEulerAngles.X, 2);

        Assert.Equal(0, v.HeadlightSwitch());
        Assert.False(v.low_beam.Any(l => l.isOn) || v.high_beam.Any(l => l.isOn) || v.toprollbar_lights.isOn);
        Assert.False(v.projection_light.activeSelfFlag);
        Assert.False(v.lights_state);
    }

    [Fact]
    public void A_lamp_swaps_its_material_and_flares_a_cabin_lamp_only_changes_colour()
    {
        using var rig = new BusRig();
        var on = new Material("on", Color.white);
        var off = new Material("off", Color.black);
        // Builds a lamp with the given number of renderers and one hidden flare. The setup
        // callback runs after the shared defaults, so a case can override them, and the material
        // named orig reveals whether a lamp swapped it at all.
        GameObject Lamp(Action<VehicleLight> setup, int slots, out VehicleLight lamp, out GameObject flare)
        {
            var go = new GameObject("lamp");
            for (int i = 0; i < slots; i++) go.AddComponent<MeshRenderer>(r => r.material = new Material("orig", Color.grey));
            var f = new GameObject("flare", go.transform);
            f.SetActive(false);
            lamp = go.AddComponent<VehicleLight>(l => { l.matOn = on; l.matOff = off; l.has_flares = true; l.flares.Add(f); setup(l); });
            flare = f;
            return go;
        }

        var plain = Lamp(_ => { }, 1, out var p, out var pf);
        p.TurnLight(true);
        Assert.Same(on, plain.GetComponent<MeshRenderer>()!.material);
        Assert.True(pf.activeSelfFlag);
        p.TurnLight(false);
        Assert.Same(off, plain.GetComponent<MeshRenderer>()!.material);
        Assert.False(pf.activeSelfFlag);

        // With doubleMat set, both renderers on the object must change, not just the first.
        var twin = Lamp(l => l.doubleMat = true, 2, out var t, out _);
        t.TurnLight(true);
        Assert.All(twin.GetComponents<MeshRenderer>(), r => Assert.Same(on, r.material));

        // A halo lamp keeps its own material and shows the light through its flare alone.
        var halo = Lamp(l => l.halo = true, 1, out var h, out var hf);
        h.TurnLight(true);
        Assert.Equal("orig", halo.GetComponent<MeshRenderer>()!.material!.name);
        Assert.True(hf.activeSelfFlag);

        // The colour goes onto the lamp's own material; if the shared one were assigned and
        // tinted, the other lamps using it would change too. The flare stays hidden although
        // has_flares is set.
        var cabin = Lamp(l => { l.interior_light = true; l.interior_color_on = Color.yellow; }, 1, out var c, out var cf);
        c.TurnLight(true);
        var m = cabin.GetComponent<MeshRenderer>()!.material!;
        Assert.Equal(Color.yellow, m.color);
        Assert.NotSame(on, m);
        Assert.False(cf.activeSelfFlag);
    }

    [Fact]
    public void Reversing_lights_play_the_beeper_quietly()
    {
        using var rig = new BusRig();
        rig.Step();
        var v = rig.vehicle;
        Assert.Equal(0.05f, v.sound_reverse!.volume);
        v.RearLights(true);
        Assert.True(v.rear_lights.All(l => l.isOn));
        Assert.True(v.sound_reverse.isPlaying);
        v.RearLights(false);
        Assert.False(v.sound_reverse.isPlaying);
        Assert.False(v.rearlights);
    }

    /// <summary>
    /// Travel goes from 0.25 to 0.6 × 0.25 = 0.15, so the body should sink by about 0.10 m; the
    /// accepted drop is 0.08 to 0.11.
    /// </summary>
    [Fact]
    public void Opening_the_doors_kneels_the_bus_to_60_percent_travel_and_closing_restores_it_exactly()
    {
        using var rig = new BusRig();
        rig.Settle();
        var v = rig.vehicle;
        float init = v.init_suspensionTravel;
        Assert.Equal(0.25f, init);
        float y0 = rig.Position.Y;

        v.Doors(true);
        Assert.All(v.doors, d => Assert.Equal(1, d.state));
        // suspensions_dir is back at 0 once the travel has reached its target, but the body still
        // needs a moment on its springs, hence the extra second before its height is read.
        Assert.True(float.IsFinite(rig.RunUntil(() => v.suspensions_dir == 0, 15f)));
        Assert.All(v.carWheels, w => Assert.InRange(w.suspensionTravel, 0.6f * init - 0.001f, 0.6f * init + 0.01f));
        rig.Run(1f);
        Assert.InRange(y0 - rig.Position.Y, 0.08f, 0.11f); // the body has come down with it
        // State 0 means a door at rest, either open at about 120 degrees or closed at 0, so the
        // angle has to tell which. Doors that are all still moving are accepted too.
        Assert.True(v.doors.All(d => d.state == 0 && d.angle >= 119.95f) || v.doors.All(d => d.state == 1));

        v.Doors(false);
        Assert.True(float.IsFinite(rig.RunUntil(() => v.suspensions_dir == 0, 15f)));
        // Compared without tolerance: a small remainder left at each stop would add up over a
        // route.
        Assert.All(v.carWheels, w => Assert.Equal(init, w.suspensionTravel));
        Assert.True(float.IsFinite(rig.RunUntil(() => v.doors.All(d => d.state == 0), 20f)));
        Assert.All(v.doors, d => Assert.Equal(0f, d.angle));
        rig.Run(2f);
        Assert.InRange(rig.Position.Y - y0, -0.005f, 0.005f);
    }

    [Fact]
    public void Wipers_switched_off_mid_sweep_keep_going_until_parked()
    {
        using var rig = new BusRig();
        var v = rig.vehicle;
        var w = v.wipers!;
        v.WiperSwitch();
        Assert.Equal(1, w.wipering);
        // Slow: out and back in 2.4 s.
        rig.RunUntil(() => w.angle1 > 80f, 3f);
        // The period is timed from one pass above 80 to the next. The wait for an angle below 10
        // in between is needed, since otherwise the last condition would hold at once and the
        // period would come out near zero.
        float t0 = rig.Time;
        rig.RunUntil(() => w.angle1 < 10f, 3f);
        rig.RunUntil(() => w.angle1 > 80f, 3f);
        float first = rig.Time - t0;
        Assert.InRange(first, 2.2f, 2.6f);
        Assert.InRange(MathF.Abs(w.angle0 + w.angle1), 0f, 75f * BusRig.Dt + 0.01f); // the first arm mirrors the second, one step behind

        rig.RunUntil(() => w.angle1 > 45f, 3f);
        // Two presses without a frame between them go through setting 2 to off, so the arm is
        // still far from its rest position when it is switched off.
        v.WiperSwitch();
        Assert.Equal(2, w.wipering);
        v.WiperSwitch();
        Assert.Equal(0, w.wipering);
        Assert.False(w.returned_wipers);
        rig.Step();
        Assert.True(w.angle1 > 5f);
        Assert.True(float.IsFinite(rig.RunUntil(() => w.returned_wipers, 2f)));
        float parked = w.angle1;
        // The arm stops once it is within 5 degrees of rest; the added term allows for one frame
        // of movement at 150 degrees per second. After that the angle must not change at all.
        Assert.True(parked <= 5f + 150f * BusRig.Dt);
        rig.Run(1f);
        Assert.Equal(parked, w.angle1);
    }

    [Fact]
    public void Mirrors_switch_their_cameras_and_pictures()
    {
        using var rig = new BusRig();
        rig.Step();
        var v = rig.vehicle;
        Assert.False(v.RearCamL!.enabled);
        v.SwitchMirrors(true);
        Assert.True(v.RearCamL.enabled && v.RearCamR!.enabled);
        // The mirror uses its interior material while the cameras run and its exterior one while
        // they are off, so it does not show a frozen picture.
        Assert.All(v.mirrors, m => Assert.Same(m.interior, m.GetComponent<MeshRenderer>()!.material));
        v.SwitchMirrors(false);
        Assert.False(v.RearCamR.enabled);
        Assert.All(v.mirrors, m => Assert.Same(m.exterior, m.GetComponent<MeshRenderer>()!.material));
    }

    [Fact]
    public void A_mirror_shows_its_picture_unsqueezed_on_its_tall_glass()
    {
        using var rig = new BusRig();
        var v = rig.vehicle;
        foreach (var cam in new[] { v.RearCamL!, v.RearCamR! })
        {
            // Pairs a camera with its mirror through the texture they share. Single throws if no
            // mirror, or more than one, shows that camera's picture.
            var mirror = v.mirrors.Single(m => m.interior!.renderTexture == cam.targetTexture);
            var mesh = mirror.GetComponent<MeshRenderer>()!.mesh!;
            var size = mesh.boundsMax - mesh.boundsMin;
            // Width over height of the glass from the mesh bounds. A camera aspect within 10 % of
            // it keeps the picture from looking stretched.
            float glass = size.X / size.Y;
            Assert.True(glass < 1f, "a coach's mirror stands tall");
            Assert.InRange(cam.aspect / glass, 0.9f, 1.1f);
        }
    }

    [Fact]
    public void Free_standing_lamps_blink_and_turn()
    {
        using var host = new HeadlessHost(BusRig.Dt);
        var halo = new GameObject("halo");
        var blink = new GameObject("blink").AddComponent<BlinkLight>(b => b.halos.Add(halo));
        // 11.5 s is ten periods of 1.15 s, so a partial period hardly affects the share; 0.5 /
        // 1.15 is about 0.43.
        int lit = 0, frames = (int)(11.5f / BusRig.Dt);
        for (int i = 0; i < frames; i++) { host.Step(); if (halo.activeSelfFlag) lit++; }
        Assert.InRange(lit / (float)frames, 0.4f, 0.47f); // 0.5 s of every 1.15 s

        var beacon = new GameObject("beacon");
        var refl = new GameObject("reflektor", beacon.transform);
        var b = beacon.AddComponent<BeaconLight>();
        host.RunSeconds(0.7f);
        // 450 × 0.7 = 315 degrees, counted from the creation of the beacon and not from the start
        // of the host, which has already run for 11.5 s. Both comparisons round to whole degrees.
        Assert.Equal(MathUtil.Wrap360(450f * 0.7f), b.angle, 0);
        Assert.Equal(b.angle, refl.transform.localEulerAngles.Y, 0);
    }
}
