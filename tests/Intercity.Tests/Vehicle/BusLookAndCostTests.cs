/*
 * Checks three sides of the bus through a BusRig: the look stored for its vehicle slot, the
 * denting and repair of its body, and the memory a running drive takes. Each test builds its own
 * rig, calls the vehicle's methods directly and reads the resulting state back. The look is
 * written by a profile callback, which the rig runs after installing an in-memory store and before
 * spawning the bus.
 */
using System.Numerics;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Vehicle;

/// <summary>The bus's stored look, its body dents, and what a drive costs the frame in memory.</summary>
public class BusLookAndCostTests
{
    [Fact]
    public void The_stored_look_of_the_slot_dresses_the_bus()
    {
        using var rig = new BusRig(id: 3, profile: () =>
        {
            Level.SetVehicle(1);
            Level.SetVehiclePaint(1, 14);
            Level.SetVehicleNameplate(1, "B 123 XY");
            Level.SetCompanyName(1, "[RED]Euro[/] Lines");
            Level.SetVehicleWheelsF(1, 2);
            Level.SetVehicleWheelsR(1, -1);
        });
        rig.Step();
        var v = rig.vehicle;
        Assert.Equal(VehiclePaints.HexToColor("D76DC7"), v.main_material!.color);
        Assert.Equal("B 123 XY", v.license_plate_text!.text);
        Assert.Equal("Euro Lines", v.text_lateral_L!.text);
        // With the tags stripped, "Euro" is the first four characters of "Euro Lines", so the
        // single colour span starts at 0 and covers 4.
        Assert.Equal(new ColorSpan(0, 4, VehiclePaints.HexToColor("ff0000")), Assert.Single(v.text_lateral_R!.spans));
        Assert.All(v.wheels_f, w => Assert.StartsWith("wheel_f_2", w!.name));
        // The left-side pivot turns its wheel round so the rim faces out.
        Assert.Equal(180f, v.wheels_f[0]!.transform.localEulerAngles.Y, 1);
        Assert.Equal(0f, v.wheels_f[1]!.transform.localEulerAngles.Y, 1);
        Assert.All(v.wheels_r, w => Assert.Null(w)); // −1: no rear wheel models

        // Applying again swaps the models instead of piling them up.
        Level.SetVehicleWheelsR(1, 1);
        v.ApplyTuning();
        rig.Step();
        Assert.Equal(4, v.wheels_r.Length);
        Assert.Equal("wheel_f_1", v.wheels_r[0]!.name); // the tag axle runs single tyres
        Assert.Equal("wheel_r_1", v.wheels_r[3]!.name);
        int mounted = 0;
        foreach (var p in v.wheel_pivots_f.Concat(v.wheel_pivots_r))
            foreach (var c in p.children) if (!c.gameObject.IsDestroyed) mounted++;
        // Six is two front wheels plus four rear ones. Had the front pair been added a second
        // time, eight would be alive here; models already destroyed are skipped, as they may still
        // be listed under a pivot.
        Assert.Equal(6, mounted);
    }

    [Fact]
    public void A_hard_hit_dents_the_body_and_a_repair_beats_it_out()
    {
        using var rig = new BusRig();
        rig.Run(1.1f);
        var dent = Assert.Single(rig.vehicle.damage_scripts);
        Assert.Equal(0.5f, dent.hardness);
        var front = rig.bus.transform.TransformPoint(new Vector3(0f, 1f, 6f));
        // The collision is handed straight to the handler, with the contact 6 m ahead of the bus's
        // origin and a closing speed of 14 m/s.
        rig.vehicle.OnCollisionEnter(new Collision
        {
            gameObject = new GameObject("wall"),
            contacts = new[] { new ContactPoint { point = front } },
            relativeVelocity = rig.bus.transform.forward * -14f,
        });
        Assert.InRange(dent.MaxDent(), 0.05f, 0.5f);
        rig.vehicle.Repair();
        Assert.Equal(0f, dent.MaxDent(), 4);
    }

    [Fact]
    public void A_drive_with_lamps_wipers_and_steering_allocates_nothing_per_frame()
    {
        using var rig = new BusRig(profile: () => Level.SetDrivingMode(1));
        rig.Settle();
        rig.vc.GearForward();
        rig.vc.gas = 0.6f;
        rig.vehicle.Headlights(2);
        rig.vehicle.WiperSwitch();
        rig.main.TurnSignals(1);
        rig.Run(3f);
        rig.vc.steer = 1f;
        rig.Run(1f);
        long used = SteadyAllocation.Measure(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Steering flips every 20 frames, or 0.7 s, so the 100 measured frames hold five
                // stretches from lock to lock. Everything was switched on and run beforehand,
                // which keeps first-use allocations out of the count.
                rig.vc.steer = (i / 20) % 2 == 0 ? 1f : -1f;
                rig.Step();
            }
        });
        Assert.True(used == 0, used + " bytes in 100 frames");
    }
}
