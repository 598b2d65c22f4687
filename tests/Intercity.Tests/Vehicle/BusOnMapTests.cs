/*
 * Spawns a real city map and a coach in a headless host, then checks that the coach settles on the
 * street at the map's start and can pull away from it. The coach and its controller are linked by
 * hand in both directions. Preferences go to a memory store for the test, and the finally block
 * puts the earlier store back even when an assertion fails.
 */
using System.Numerics;
using Intercity.Content;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Vehicle;

/// <summary>The coach on a real map piece, as a new drive puts it there.</summary>
public class BusOnMapTests
{
    [Fact]
    public void A_coach_set_down_at_Amsterdams_start_lands_on_the_street_and_drives_off()
    {
        var previous = PlayerPrefs.Use(new MemoryPreferenceStore());
        try
        {
            ContentRegistry.EnsureRegistered();
            using var host = new HeadlessHost(BusRig.Dt);
            var map = Resources.Spawn("Maps/Cities/Amsterdam", Vector3.Zero, Quaternion.Identity)!;
            host.StepFrames(2);
            var start = map.GetComponent<Map>()!.init_spawn!;
            // The controller only as the bus's partner: switched off, it does not start a drive of its own.
            var mainObject = new GameObject("Main");
            mainObject.SetActive(false);
            var main = mainObject.AddComponent<MainGameplay>(m => m.engine_on = true);
            var bus = Resources.Spawn("Vehicles/bus0", start.position + Vector3.UnitY * 2.5f, start.rotation)!;
            var v = bus.GetComponent<Game.Vehicle>()!;
            var vc = bus.GetComponent<VehicleController>()!;
            v.main = main;
            main.vehicle = v;
            main.vController = vc;
            // The coach is spawned 2.5 m above the start, so the handbrake holds it while it drops
            // and settles for three seconds.
            vc.handbrakeValue = 1f;
            host.RunSeconds(3f);
            Assert.All(vc.wheels, w => Assert.True(w.isGrounded));
            Assert.InRange(bus.transform.position.Y - start.position.Y, -0.05f, 0.05f);

            vc.handbrakeValue = 0f;
            vc.GearForward();
            vc.gas = 0.5f;
            var p0 = bus.transform.position;
            host.RunSeconds(10f);
            var moved = bus.transform.position - p0;
            Assert.True(Vector3.Dot(moved, start.forward) > 25f, "moved " + moved);
            Assert.Equal(0, v.damage);
            Assert.True(MathUtil.Angle(bus.transform.up, Vector3.UnitY) < 3f);
            // The odometer scales metres by 0.0594, so 25 m of travel must show as more than
            // 1.485.
            Assert.True(v.distance_in_game_km > 25f * 0.0594f);
        }
        finally { PlayerPrefs.Use(previous); }
    }
}
